namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>
/// A flying arrow: launched on a ballistic arc at a target, it strikes when it comes within 1.5 of it (dealing its
/// damage as an arrow, showing the number and, when asked, slowing the target) and vanishes; one that never comes
/// close vanishes after a time that grows with the distance. An arrow whose target is dead flies on harmlessly.
/// </summary>
public sealed class Arrow : Component
{
    /// <summary>The arc's launch angle in degrees.</summary>
    public const float LaunchAngle = 25f;

    /// <summary>An arrow strikes when it is this close to its target's position.</summary>
    public const float HitDistance = 1.5f;

    /// <summary>Seconds of flight per unit of distance before an arrow that missed vanishes.</summary>
    public const float FlightTimePerUnit = 0.25f;

    /// <summary>Seconds a vanished arrow lingers before it is removed.</summary>
    public const float RemoveDelay = 1f;

    /// <summary>The world's pull on an arrow, before <see cref="gravityScale"/>.</summary>
    public const float GlobalGravity = -9.81f;

    /// <summary>Arrows aim this high above their target's feet.</summary>
    public static readonly Vector3 AimOffset = new(0f, 1f, 0f);

    [Tunable("the arrow's model; hidden when it vanishes")]
    public GameObject? view;

    [Tunable("the slow's visual, put under a slowed target")]
    public ParticleEmitter? effectParticle;

    [Tunable("scale of the pull on the arrow; the arc is planned with it")]
    public float gravityScale = 1f;

    [Runtime]
    public int damage;

    [Runtime]
    public bool hasSlowEffect;

    [Runtime]
    public bool isFlyNow;

    [Runtime]
    public Vector3 lastPosition;

    private Health? target;
    private GameObject? source;
    private Vector3 velocity;
    private float vanishIn = -1f;
    private float removeIn = -1f;

    public Health? Target => target;

    public Vector3 Velocity => velocity;

    /// <summary>A vanished arrow goes back to its shooter's quiver (switched off) instead of being destroyed.</summary>
    public bool ReturnToQuiver { get; set; }

    /// <summary>Switched off in a quiver, ready to fly again.</summary>
    public bool IsSpare => !GameObject.ActiveSelf && !isFlyNow && removeIn < 0f;

    /// <summary>
    /// The launch velocity from <paramref name="s"/> to <paramref name="t"/> at <paramref name="angle"/> degrees under
    /// the world's gravity times <paramref name="gravityScale"/>; a speed of 1 where the arc has none.
    /// </summary>
    public static Vector3 CalcBallisticVelocityVector(Vector3 s, Vector3 t, float angle, float gravityScale)
    {
        var d = t - s;
        var dist = d.Length();
        var a = angle * (MathF.PI / 180f);
        d.Y = dist * MathF.Tan(a);
        var v2 = (dist + ((t.Y - s.Y) / MathF.Tan(a))) * (MathF.Abs(GlobalGravity) * gravityScale) / MathF.Sin(2f * a);
        var v = MathF.Sqrt(v2);
        if (float.IsNaN(v))
        {
            v = 1f;
        }

        return d.LengthSquared() > 0f ? v * Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>Launches the arrow from where it stands at <paramref name="toTarget"/>; returns the seconds until it vanishes.</summary>
    public float FlyToTarget(Health toTarget, int damageCount, GameObject? shooter, bool slows)
    {
        var position = Transform.Position;
        var source = SoundManager.PlaySound(SoundNames.BowFire, volume: 0.6f, position: position);
        if (source != null)
        {
            source.pitch = World.Run().LooksRandom.Range(0.9f, 1.1f);
        }

        target = toTarget;
        damage = damageCount;
        this.source = shooter;
        hasSlowEffect = slows;
        view?.SetActive(true);
        velocity = CalcBallisticVelocityVector(position, toTarget.Transform.Position + AimOffset, LaunchAngle, gravityScale);
        lastPosition = Vector3.Zero;
        removeIn = -1f;
        vanishIn = Vector3.Distance(position, toTarget.Transform.Position) * FlightTimePerUnit;
        isFlyNow = true;
        return vanishIn;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (removeIn >= 0f)
        {
            removeIn -= dt;
            if (removeIn < 0f)
            {
                Remove();
            }

            return;
        }

        if (vanishIn >= 0f)
        {
            vanishIn -= dt;
            if (vanishIn < 0f)
            {
                Vanish();
                return;
            }
        }

        if (!isFlyNow)
        {
            return;
        }

        velocity.Y += GlobalGravity * gravityScale * dt;
        var t = Transform;
        t.Position += velocity * dt;
        if (lastPosition != Vector3.Zero && velocity.LengthSquared() > 1e-6f)
        {
            t.Rotation = MathUtil.LookRotation(Vector3.Normalize(velocity));
        }

        lastPosition = t.Position;
        if (target != null && Vector3.Distance(t.Position, target.Transform.Position) < HitDistance)
        {
            isFlyNow = false;
            Hit();
        }
    }

    private void Hit()
    {
        var struck = target;
        if (struck == null || struck.IsDestroyed || struck.IsDeath)
        {
            // It flies on and vanishes at its time.
            isFlyNow = true;
            target = null;
            return;
        }

        Vanish();
        struck.ChangeHealth(-damage, source, DamageType.Arrow);
        DamageView.Spawn((int)struck.GetDamageCount(damage, DamageType.Arrow), struck.Transform.Position);
        if (hasSlowEffect)
        {
            SlowEffect.AddTo(struck.GameObject, effectParticle);
        }

        var sound = SoundManager.PlaySound(SoundNames.SwordHit, volume: 0.6f, position: Transform.Position);
        if (sound != null)
        {
            sound.pitch = World.Run().LooksRandom.Range(0.9f, 1.1f);
        }
    }

    private void Vanish()
    {
        view?.SetActive(false);
        isFlyNow = false;
        vanishIn = -1f;
        velocity = Vector3.Zero;
        removeIn = RemoveDelay;
    }

    private void Remove()
    {
        removeIn = -1f;
        target = null;
        source = null;
        if (ReturnToQuiver)
        {
            GameObject.SetActive(false);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }
}
