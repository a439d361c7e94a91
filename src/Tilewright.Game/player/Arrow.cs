using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// A flying arrow, shot by the hero or a ranged unit: a ballistic arc at 25° towards its target's chest, a hit when it
/// passes within 1.5 of the target (damage, a number, and the slow when asked), or a quiet end once its time is up.
/// </summary>
public sealed class Arrow : Component
{
    /// <summary>The launch angle above the line to the target, degrees.</summary>
    public const float LaunchAngle = 25f;

    /// <summary>Seconds of flight allowed per unit of distance before the arrow gives up.</summary>
    public const float TimeoutPerUnit = 0.25f;

    /// <summary>The arrow hits when it comes this close to its target.</summary>
    public const float HitDistance = 1.5f;

    /// <summary>Seconds an arrow lingers (hidden) after it stops, before it is destroyed.</summary>
    public const float DestroyDelay = 1f;

    [Tunable("the flying body; its velocity carries the arrow")]
    public Rigidbody? rb;

    [Tunable("the arrow's model, hidden when it stops")]
    public GameObject? view;

    [Tunable("the visual left with the slow on the target")]
    public ParticleEmitter? effectParticle;

    private Health? target;
    private int damage;
    private bool hasSlowEffect;
    private GameObject? source;
    private Vector3 lastPosition;
    private bool isFlyNow;
    private DelayCallManager.DelayCallData hitDelay;
    private bool vanished;

    public Health? Target => target;

    public bool IsFlyNow => isFlyNow;

    /// <summary>Whether the arrow has stopped (hit or timed out).</summary>
    public bool IsVanished => vanished;

    /// <summary>
    /// Sends the arrow at <paramref name="target"/>; returns the seconds after which it gives up (0.25 s per unit of
    /// distance).
    /// </summary>
    public float FlyToTarget(Health target, int damage, GameObject? source, bool hasSlowEffect)
    {
        ResourceSounds.PlayVaried(SoundNames.BowFire, 0.6f, 0f, Transform.Position);
        this.target = target;
        this.damage = damage;
        this.source = source;
        this.hasSlowEffect = hasSlowEffect;
        rb ??= GetComponent<Rigidbody>();
        var gravityScale = GetComponent<CustomGravity>()?.gravityScale ?? 1f;
        var velocity = CalcBallisticVelocityVector(Transform.Position, target.Transform.Position + Vector3.UnitY, LaunchAngle, gravityScale);
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.velocity = velocity;
        }

        var delay = Vector3.Distance(Transform.Position, target.Transform.Position) * TimeoutPerUnit;
        hitDelay.Cancel();
        hitDelay = DelayCallManager.DelayCall(Vanish, delay);
        isFlyNow = true;
        return delay;
    }

    /// <summary>
    /// The launch velocity from <paramref name="source"/> towards <paramref name="target"/> at <paramref name="angle"/>
    /// degrees above the line between them. Where the square root has no value the speed is 1.
    /// </summary>
    public static Vector3 CalcBallisticVelocityVector(Vector3 source, Vector3 target, float angle, float gravityScale)
    {
        var d = target - source;
        var dist = d.Length();
        var a = angle * MathF.PI / 180f;
        d.Y = dist * MathF.Tan(a);
        var g = MathF.Abs(CustomGravity.globalGravity) * gravityScale;
        var v2 = (dist + ((target.Y - source.Y) / MathF.Tan(a))) * g / MathF.Sin(2f * a);
        var v = MathF.Sqrt(v2);
        if (float.IsNaN(v))
        {
            v = 1f;
        }

        return d.LengthSquared() > 0f ? v * Vector3.Normalize(d) : Vector3.Zero;
    }

    protected override void Update()
    {
        if (!isFlyNow)
        {
            return;
        }

        if (lastPosition != Vector3.Zero && rb != null && rb.velocity.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = MathUtil.LookRotation(rb.velocity);
        }

        lastPosition = Transform.Position;
        if (target != null && !target.IsDestroyed && Vector3.Distance(Transform.Position, target.Transform.Position) < HitDistance)
        {
            isFlyNow = false;
            Hit();
        }
    }

    protected override void OnDestroy() => hitDelay.Cancel();

    private void Hit()
    {
        // A target gone or dead in flight takes nothing; the arrow flies on and ends at its time.
        if (target == null || target.IsDestroyed || target.IsDeath)
        {
            return;
        }

        hitDelay.Cancel();
        Vanish();
        target.ChangeHealth(-damage, source, DamageType.Arrow);
        DamageView.Spawn((int)target.GetDamageCount(damage, DamageType.Arrow), target.Transform.Position);
        if (hasSlowEffect)
        {
            SlowEffect.AddTo(target.GameObject, effectParticle);
        }

        ResourceSounds.PlayVaried(SoundNames.SwordHit, 0.6f, 0f, Transform.Position);
    }

    private void Vanish()
    {
        if (vanished || IsDestroyed)
        {
            return;
        }

        vanished = true;
        view?.SetActive(false);
        if (rb != null)
        {
            rb.isKinematic = true;
            rb.velocity = Vector3.Zero;
        }

        isFlyNow = false;
        GameObject.Destroy(GameObject, DestroyDelay);
    }
}

/// <summary>Gravity of its own for a body: the arrow's arc can be flattened or steepened without touching the world's.</summary>
public sealed class CustomGravity : Component
{
    /// <summary>The gravity every scale multiplies, units per second squared (downwards).</summary>
    public const float globalGravity = -9.81f;

    [Tunable("multiplier on the gravity this body falls with")]
    public float gravityScale = 1f;

    private Rigidbody? m_rb;

    protected override void OnEnable()
    {
        m_rb ??= GetComponent<Rigidbody>();
        if (m_rb != null)
        {
            m_rb.useGravity = false;
        }
    }

    // Applied as a change of velocity every frame: the same fall as a force at every physics step, at any frame rate.
    protected override void Update()
    {
        if (m_rb != null && !m_rb.isKinematic)
        {
            m_rb.velocity += new Vector3(0f, globalGravity * gravityScale * Time.DeltaTime, 0f);
        }
    }
}
