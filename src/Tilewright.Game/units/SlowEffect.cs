namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// The slow an arrow leaves on its target: the unit walks at a fraction of its speed for a few seconds under a small
/// visual. A unit carries at most one; a second arrow only starts the time again, it never slows further.
/// </summary>
public sealed class SlowEffect : Component
{
    /// <summary>Seconds a slowing arrow's slow lasts.</summary>
    public const float ArrowWorkTime = 3f;

    /// <summary>A slowed unit walks at its speed divided by this.</summary>
    public const float ArrowSpeedDivider = 3.5f;

    /// <summary>Height of the visual above the ground, in world units.</summary>
    public const float ParticleHeight = 0.3f;

    [Runtime]
    public float WorkTime;

    [Runtime]
    public float SpeedDivider = 1f;

    [Runtime]
    public float particleWidth = 0.1f;

    [Runtime]
    public ParticleEmitter? effectParticle;

    private NavMeshAgent? navAgent;
    private MoveBase? moveBase;
    private Health? health;
    private bool working;
    private bool removed;

    /// <summary>Whether the slow is on the unit's movement now.</summary>
    public bool IsWorking => working && !removed;

    /// <summary>
    /// Slows <paramref name="target"/> as an arrow does: a unit without a slow gets one with its visual; on a unit
    /// already slowed only the time and the divider are set again.
    /// </summary>
    public static SlowEffect AddTo(GameObject target, ParticleEmitter? particle)
    {
        var effect = target.GetComponent<SlowEffect>();
        if (effect == null || effect.removed)
        {
            effect = target.AddComponent<SlowEffect>();
            effect.SpawnParticle(particle);
        }

        effect.WorkTime = ArrowWorkTime;
        effect.SpeedDivider = ArrowSpeedDivider;
        return effect;
    }

    /// <summary>Creates the visual from <paramref name="particle"/> under the unit, unless it has one.</summary>
    public void SpawnParticle(ParticleEmitter? particle)
    {
        if (effectParticle != null || particle == null)
        {
            return;
        }

        var at = Transform.Position;
        var copy = GameObject.Instantiate(particle.GameObject, Transform);
        copy.SetActive(true);
        copy.Transform.Position = new Vector3(at.X, ParticleHeight, at.Z);
        copy.Transform.LocalScale = new Vector3(5f * particleWidth);
        effectParticle = copy.GetComponent<ParticleEmitter>();
        effectParticle?.Play();
    }

    protected override void Start()
    {
        navAgent = GetComponent<NavMeshAgent>();
        moveBase = GetComponent<MoveBase>();
        health = GetComponent<Health>();
        if (health != null && health.IsDeath)
        {
            Remove();
            return;
        }

        if (health != null)
        {
            particleWidth = health.UnitWidth;
            health.OnDeath += OnDeath;
        }

        if (navAgent == null || moveBase == null)
        {
            Remove();
            return;
        }

        working = true;
        if (SpeedDivider != 0f)
        {
            moveBase.SetSpeedMulty(1f / SpeedDivider);
        }
    }

    protected override void Update()
    {
        WorkTime -= Time.DeltaTime;
        if (WorkTime <= 0f)
        {
            Remove();
        }
    }

    protected override void OnDisable() => Remove();

    protected override void OnDestroy() => Remove();

    private void OnDeath(Health _) => Remove();

    private void Remove()
    {
        if (removed)
        {
            return;
        }

        removed = true;
        if (working && navAgent != null && moveBase != null)
        {
            moveBase.ResetSpeedMulty();
        }

        working = false;
        if (health != null)
        {
            health.OnDeath -= OnDeath;
        }

        if (effectParticle != null)
        {
            GameObject.Destroy(effectParticle.GameObject);
            effectParticle = null;
        }

        GameObject.Destroy(this);
    }
}
