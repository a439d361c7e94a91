namespace Tilewright.Game.Units;

using Tilewright.Engine;
using Tilewright.Game.Player;

/// <summary>
/// On the hero: his bar over his head stays up while he is hurt or in a fight (swinging at an enemy, shooting at one,
/// or hit a moment ago) and shrinks away a few seconds after both are over, so a player always sees how a fight goes.
/// </summary>
public sealed class PlayerHealthBar : Component
{
    /// <summary>The tag of the things a swing at which is a fight.</summary>
    public const string EnemyTag = "Enemy";

    [Tunable("the bar over the hero; found among his children when left empty")]
    public HealthBar? bar;

    [Tunable("seconds after the last blow he took during which he still counts as fighting")]
    public float hitMemory = 2f;

    private Health? health;
    private PlayerActions? actions;
    private PlayerShooting? shooting;
    private float sinceHit = float.MaxValue;
    private bool subscribed;

    /// <summary>Whether the hero counts as in a fight now.</summary>
    public bool InFight
    {
        get
        {
            if (sinceHit < hitMemory)
            {
                return true;
            }

            if (actions != null && actions.IsActionNow && actions.CurrentVolume is { } target && target.GameObject.Tag == EnemyTag)
            {
                return true;
            }

            return shooting != null && shooting.IsShootingAnimationNow && shooting.CurrentTarget is { HealthType: HealthType.Enemy };
        }
    }

    /// <summary>Whether the hero is alive and below his full health.</summary>
    public bool Hurt => health != null && !health.IsDeath && health.CurrentHealth < health.MaxHealth;

    protected override void Awake()
    {
        health = GetComponent<Health>();
        actions = GetComponent<PlayerActions>();
        shooting = GetComponent<PlayerShooting>();
        bar ??= GetComponentInChildren<HealthBar>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (subscribed || health == null)
        {
            return;
        }

        subscribed = true;
        health.OnChangeHealth += OnChangeHealth;
    }

    protected override void OnDestroy()
    {
        if (subscribed && health != null)
        {
            health.OnChangeHealth -= OnChangeHealth;
        }
    }

    protected override void Update()
    {
        if (sinceHit < hitMemory)
        {
            sinceHit += Time.DeltaTime;
        }

        // While dead the bar stays down (his death hid it); it comes back with the next blow after he stands up.
        if (bar != null && health != null && !health.IsDeath && (Hurt || InFight))
        {
            bar.KeepShown();
        }
    }

    private void OnChangeHealth(float amount, GameObject unit, GameObject? source)
    {
        if (amount < 0f)
        {
            sinceHit = 0f;
        }
    }
}
