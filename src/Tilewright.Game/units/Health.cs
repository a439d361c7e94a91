namespace Tilewright.Game.Units;

using Tilewright.Engine;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;

/// <summary>Which side a <see cref="Health"/> belongs to; target search picks its foes by it.</summary>
public enum HealthType
{
    None = 0,
    PlayerUnits = 1,
    PlayerBuildings = 2,
    Enemy = 3,
    Animal = 4,
}

/// <summary>The kind of a health change. Sword blows and melee units' blows are dealt as <see cref="None"/>.</summary>
public enum DamageType
{
    None = 0,
    Melee = 1,
    Arrow = 2,
}

/// <summary>One armour entry: every change of <see cref="DamageType"/> is multiplied by <see cref="Multi"/>.</summary>
public sealed class DamageMultiplier
{
    [Tunable("the kind of damage this entry applies to")]
    public DamageType DamageType;

    [Tunable("factor on every change of that kind: 0.5 halves it, 0 makes the unit immune")]
    public float Multi = 1f;
}

/// <summary>The blow of a fighting unit. Ranged units carry it too, but their arrows always deal 2.</summary>
public sealed class DamageInfo : Component
{
    [Tunable("damage of one melee blow")]
    public int Damage = 1;
}

/// <summary>One reaction a level designer attaches to a death: switches an object on or off.</summary>
public sealed class SceneReaction
{
    [Tunable("the object switched")]
    public GameObject? target;

    [Tunable("true shows the object, false hides it")]
    public bool setActive = true;

    public void Invoke() => target?.SetActive(setActive);
}

/// <summary>
/// The hit points of anything that can be hurt: applies the armour multipliers, announces every change and the
/// death (once), optionally heals itself fully a while after the last change, and counts as a "Kill" quest target.
/// </summary>
public sealed class Health : Component, IQuestTarget, IQuestGoal
{
    /// <summary>Seconds after the last change at which a self-healing unit is back to full.</summary>
    public const float AUTO_HEAL_DELAY = 3.5f;

    /// <summary>The animation bool set when the unit dies.</summary>
    public const string DeathParameter = "Death";

    /// <summary>The quest event a death reports.</summary>
    public const string KillEvent = "Kill";

    [Tunable("heals fully 3.5 s after the last change")]
    public bool autoHeal;

    [Tunable("maximum hit points")]
    public float maxHealth = 10f;

    [Tunable("side of the unit; target search picks foes by it")]
    public HealthType HealthType;

    [Tunable("body width; melee reach is measured from body edges and the slow visual is sized by it")]
    public float UnitWidth = 1f;

    [Tunable("the floating bar over the unit, if any")]
    public HealthBar? healthBar;

    [Tunable("damage factors by type; the first entry of a type counts, a type without one is unchanged")]
    public List<DamageMultiplier>? multipliers;

    [Tunable("what the scene does when the unit dies, after the death notification")]
    public List<SceneReaction> OnDeathSceneEvent = new();

    /// <summary>Seconds of game time until the pending auto-heal; 0 or less when none is pending.</summary>
    [Runtime]
    public float autoHealDelay;

    private readonly Notification<Health> death = new("Health.OnDeath");

    /// <summary>Currently dead.</summary>
    public bool IsDeath { get; set; }

    /// <summary>Has died at least once since it was created; never cleared (quests read it).</summary>
    public bool IsKilled { get; set; }

    public float CurrentHealth { get; set; }

    /// <summary>The source of the last change; reported as the killer.</summary>
    public GameObject? LastHitSource { get; set; }

    public float MaxHealth => maxHealth;

    /// <summary>Whether an auto-heal is waiting.</summary>
    public bool IsHealPending => autoHealDelay > 0f;

    /// <summary>Raised once per death, before the quest event and the scene's reactions.</summary>
    public event Action<Health> OnDeath
    {
        add => death.Subscribe(value);
        remove => death.Unsubscribe(value);
    }

    /// <summary>
    /// Raised on every change (the amount after the multipliers, this unit's object, the source or null) and on every
    /// restore (the new full value as the amount, the object, null).
    /// </summary>
    public event Action<float, GameObject, GameObject?>? OnChangeHealth;

    /// <summary>The change <see cref="ChangeHealth"/> would apply for <paramref name="count"/> of <paramref name="damageType"/>.</summary>
    public float GetDamageCount(float count, DamageType damageType)
    {
        if (multipliers == null)
        {
            return count;
        }

        foreach (var multiplier in multipliers)
        {
            if (multiplier != null && multiplier.DamageType == damageType)
            {
                return count * multiplier.Multi;
            }
        }

        return count;
    }

    /// <summary>Applies a signed change (negative is damage); ignored while dead. There is no upper clamp.</summary>
    public void ChangeHealth(float count, GameObject? source, DamageType damageType)
    {
        if (IsDeath)
        {
            return;
        }

        var amount = GetDamageCount(count, damageType);
        LastHitSource = source;
        CurrentHealth += amount;
        OnChangeHealth?.Invoke(amount, GameObject, source);
        healthBar?.UpdateValue(CurrentHealth);
        if (CurrentHealth <= 0f)
        {
            Die();
        }

        // Every change restarts the wait, so a unit that is left alone for the whole delay is back to full at once.
        autoHealDelay = !IsDeath && autoHeal ? AUTO_HEAL_DELAY : 0f;
    }

    /// <summary>Back to full. The change notification carries the full value, not the difference.</summary>
    public void RestoreHealth()
    {
        autoHealDelay = 0f;
        CurrentHealth = maxHealth;
        OnChangeHealth?.Invoke(maxHealth, GameObject, null);
        if (healthBar != null)
        {
            healthBar.UpdateValue(CurrentHealth);
            healthBar.Hide(0.5f);
        }
    }

    /// <summary>A new maximum, then full health.</summary>
    public void UpdateMaxHealth(float max)
    {
        maxHealth = max;
        healthBar?.SetMaxValue(max);
        RestoreHealth();
    }

    /// <summary>Switches the death flag and the unit's own collision volume, without the death sequence (respawns).</summary>
    public void SetDeathState(bool isDeath)
    {
        var volume = GetComponent<Collider>();
        if (volume != null)
        {
            volume.Enabled = !isDeath;
        }

        IsDeath = isDeath;
    }

    /// <summary>Runs the death sequence when the hit points are gone.</summary>
    public void CheckHealth()
    {
        if (CurrentHealth <= 0f)
        {
            Die();
        }
    }

    public int GetEventValue(string eventName) => eventName == KillEvent && IsKilled ? 1 : 0;

    public bool CanComplete(string eventName) => !(eventName == KillEvent && IsKilled);

    /// <summary>It can be fought while it stands.</summary>
    public bool CanActNow => !IsDeath;

    protected override void Awake()
    {
        RestoreHealth();
        healthBar?.SetMaxValue(maxHealth);
    }

    protected override void Update()
    {
        if (autoHealDelay <= 0f)
        {
            return;
        }

        autoHealDelay -= Time.DeltaTime;
        if (autoHealDelay <= 0f && !IsDeath)
        {
            RestoreHealth();
        }
    }

    protected override void OnDestroy() => autoHealDelay = 0f;

    // Once per death: only SetDeathState(false) brings the unit back for another.
    private void Die()
    {
        if (IsDeath)
        {
            return;
        }

        Log.Info("Death");

        CurrentHealth = 0f;
        SetDeathState(true);
        IsKilled = true;
        healthBar?.Hide(0f);
        death.Invoke(this);

        // An enemy counts as any enemy unless its quest target names it; other deaths only have quests look again.
        QuestManager.Event(Quests.Enemy, Quests.All, Quests.Kill, GameObject, HealthType == HealthType.Enemy || GetComponent<QuestTarget>() != null ? 1 : 0);
        foreach (var reaction in OnDeathSceneEvent)
        {
            reaction?.Invoke();
        }

        var holder = GetComponent<AnimationHolder>();
        holder?.Controller?.SetBool(DeathParameter, true);
    }
}
