namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Units;

/// <summary>What the hero does to a target in front of him, chosen by the target's tag.</summary>
public enum ActionType
{
    None = 0,
    Attack = 1,
    MineWood = 2,
    MineOre = 3,
}

/// <summary>
/// One kind of the hero's automatic work: which targets it accepts, what one hit does, and which target changes it
/// reports back (a target that can be worked again, one that cannot, one to forget). Its power is the current value of
/// its tool's level.
/// </summary>
public abstract class PlayerActionBase : Component
{
    [Tunable("the kind of target this action works")]
    public ActionType actionType;

    [Tunable("cosine of the half-angle of the cone a target must lie in while working, or within 1 unit")]
    public float actionDot = 0.2f;

    [Tunable("cosine of the half-angle of the cone a target farther than 1 unit must lie in to start work")]
    public float firstDot = 0.6f;

    /// <summary>Strength of one hit: the tool's value at its level.</summary>
    [Runtime]
    public int power;

    private bool subscribed;

    /// <summary>A watched target can be worked again (a tree grew back).</summary>
    public event Action<ActionType, Collider>? OnActiveTrigger;

    /// <summary>A watched target cannot be worked for now (a tree is a stump).</summary>
    public event Action<ActionType, Collider>? OnUnactiveTrigger;

    /// <summary>A watched target is gone for good (an enemy died, a carcass is eaten up).</summary>
    public event Action<ActionType, Collider>? OnRemoveTrigger;

    /// <summary>The equipment whose value is this action's power.</summary>
    public abstract PlayerUpgradeType Tool { get; }

    /// <summary>Whether the target can be worked now.</summary>
    public abstract bool IsCorrectTrigger(Collider volume);

    /// <summary>One hit on the target.</summary>
    public abstract void DoAction(TriggerData triggerData);

    /// <summary>Watches the target's changes; a target already watched is watched once.</summary>
    public abstract void Subscribes(Collider volume);

    /// <summary>
    /// Stops watching a target that left the hero's reach: its changes matter only while listed, and the watch list
    /// stays as small as the reach instead of growing with every target ever met.
    /// </summary>
    public abstract void Unsubscribes(Collider volume);

    public virtual void UpdatePower() => power = PlayerUpgrades.GetUpgradeData(Tool);

    public virtual void OnPlayerUpgrade(PlayerUpgradeType type, int level)
    {
        if (type == Tool)
        {
            UpdatePower();
        }
    }

    public int GetPower() => power;

    public void SetPower(int value) => power = value;

    public ActionType GetActionType() => actionType;

    public float GetActionDot() => actionDot;

    public float GetFirstDot() => firstDot;

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        PlayerUpgrades.OnPlayerUpgrade += OnPlayerUpgrade;

        // The levels may still be loading when the hero wakes; the power is read again once they are ready.
        if (!PlayerUpgrades.Initialized)
        {
            PlayerUpgrades.OnInitialize += OnUpgradesReady;
        }

        UpdatePower();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            PlayerUpgrades.OnPlayerUpgrade -= OnPlayerUpgrade;
            PlayerUpgrades.OnInitialize -= OnUpgradesReady;
        }
    }

    protected void RaiseActive(Collider volume) => OnActiveTrigger?.Invoke(actionType, volume);

    protected void RaiseUnactive(Collider volume) => OnUnactiveTrigger?.Invoke(actionType, volume);

    protected void RaiseRemove(Collider volume) => OnRemoveTrigger?.Invoke(actionType, volume);

    private void OnUpgradesReady()
    {
        PlayerUpgrades.OnInitialize -= OnUpgradesReady;
        UpdatePower();
    }
}

/// <summary>The sword: damages anything alive in front; a dead target is dropped from the hero's list.</summary>
public sealed class PlayerActionAttack : PlayerActionBase
{
    /// <summary>Volume of the sword's hit sound.</summary>
    public const float HitVolume = 0.2f;

    // The targets in reach, with room from the start for the few there are at once.
    private readonly Dictionary<Health, Collider> watched = new(4);
    private readonly Action<Health> onTargetDeath;

    public PlayerActionAttack()
    {
        actionType = ActionType.Attack;
        onTargetDeath = OnTargetDeath;
    }

    public override PlayerUpgradeType Tool => PlayerUpgradeType.Sword;

    /// <summary>The health a target volume stands for: on its object, or on a parent when the volume is a part.</summary>
    public static Health? HealthOf(Collider volume) =>
        volume.GetComponent<Health>() ?? volume.GetComponentInParent<Health>();

    public override bool IsCorrectTrigger(Collider volume) => HealthOf(volume) is { IsDeath: false };

    public override void DoAction(TriggerData triggerData)
    {
        var volume = triggerData.Volume;
        if (volume.IsDestroyed || HealthOf(volume) is not { } health)
        {
            return;
        }

        health.ChangeHealth(-power, GameObject, DamageType.None);
        ResourceSounds.PlayVaried(SoundNames.SwordHit, HitVolume, 0f, default);

        // The killing blow shows no number: the target is already on its way out.
        if (health.CurrentHealth > 0f)
        {
            DamageView.Spawn((int)health.GetDamageCount(power, DamageType.None), health.Transform.Position);
        }
    }

    public override void Subscribes(Collider volume)
    {
        if (HealthOf(volume) is not { } health)
        {
            return;
        }

        health.OnDeath -= onTargetDeath;
        health.OnDeath += onTargetDeath;
        watched[health] = volume;
    }

    public override void Unsubscribes(Collider volume)
    {
        if (!volume.IsDestroyed && HealthOf(volume) is { } health && watched.TryGetValue(health, out var known) && known == volume)
        {
            health.OnDeath -= onTargetDeath;
            watched.Remove(health);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var health in watched.Keys)
        {
            health.OnDeath -= onTargetDeath;
        }

        watched.Clear();
        base.OnDestroy();
    }

    private void OnTargetDeath(Health health)
    {
        health.OnDeath -= onTargetDeath;
        if (watched.Remove(health, out var volume))
        {
            RaiseRemove(volume);
        }
    }
}

/// <summary>
/// Mining with a tool: the axe for wood, the pick for ore. A node too hard for the tool's level still takes the hit
/// and shows its hint, but nothing reaches the stock.
/// </summary>
public abstract class PlayerActionMineBase : PlayerActionBase
{
    // The targets in reach, with room from the start for the few there are at once.
    private readonly Dictionary<Resource, Collider> watched = new(4);
    private readonly Action<Resource> onEndCapacity;
    private readonly Action<Resource> onRecoveryCapacity;

    protected PlayerActionMineBase()
    {
        onEndCapacity = OnEndCapacity;
        onRecoveryCapacity = OnRecoveryCapacity;
    }

    /// <summary>The node a target volume stands for.</summary>
    public static Resource? ResourceOf(Collider volume) =>
        volume.GetComponent<Resource>() ?? volume.GetComponentInParent<Resource>();

    public override bool IsCorrectTrigger(Collider volume) => ResourceOf(volume) is { IsCanCollect: true };

    public override void DoAction(TriggerData triggerData)
    {
        var volume = triggerData.Volume;
        if (volume.IsDestroyed || ResourceOf(volume) is not { } node)
        {
            return;
        }

        var level = PlayerUpgrades.GetSave(Tool);
        var correct = level >= node.MinEquipLevel;
        var result = node.OnHit(power, GameObject, new CorrectEquipLevelData(correct, node.MinEquipLevel, Tool));
        if (correct && result.Amount > 0)
        {
            Stock.Add(node.ResourceType, result.Amount, GameAnalResType.collectResource, "", true);
        }
    }

    public override void Subscribes(Collider volume)
    {
        if (ResourceOf(volume) is not { } node)
        {
            return;
        }

        node.OnEndCapacity -= onEndCapacity;
        node.OnRecoveryCapacity -= onRecoveryCapacity;
        node.OnEndCapacity += onEndCapacity;
        node.OnRecoveryCapacity += onRecoveryCapacity;
        watched[node] = volume;
    }

    public override void Unsubscribes(Collider volume)
    {
        if (!volume.IsDestroyed && ResourceOf(volume) is { } node && watched.TryGetValue(node, out var known) && known == volume)
        {
            node.OnEndCapacity -= onEndCapacity;
            node.OnRecoveryCapacity -= onRecoveryCapacity;
            watched.Remove(node);
        }
    }

    /// <summary>A node that runs out: inactive until it grows back; a carcass is forgotten as well.</summary>
    protected virtual void OnEndCapacity(Resource node)
    {
        if (watched.TryGetValue(node, out var volume))
        {
            RaiseUnactive(volume);
        }
    }

    protected Collider? WatchedVolume(Resource node) => watched.GetValueOrDefault(node);

    protected override void OnDestroy()
    {
        foreach (var node in watched.Keys)
        {
            node.OnEndCapacity -= onEndCapacity;
            node.OnRecoveryCapacity -= onRecoveryCapacity;
        }

        watched.Clear();
        base.OnDestroy();
    }

    private void OnRecoveryCapacity(Resource node)
    {
        if (watched.TryGetValue(node, out var volume))
        {
            RaiseActive(volume);
        }
    }
}

/// <summary>The axe on trees, and on the carcasses of hunted animals, which are dropped once eaten up.</summary>
public sealed class PlayerActionMine : PlayerActionMineBase
{
    public PlayerActionMine() => actionType = ActionType.MineWood;

    public override PlayerUpgradeType Tool => PlayerUpgradeType.Axe;

    protected override void OnEndCapacity(Resource node)
    {
        base.OnEndCapacity(node);
        if (node is AnimalResource && WatchedVolume(node) is { } volume)
        {
            RaiseRemove(volume);
        }
    }
}

/// <summary>The pick on rocks and crystal.</summary>
public sealed class PlayerActionMineOre : PlayerActionMineBase
{
    public PlayerActionMineOre() => actionType = ActionType.MineOre;

    public override PlayerUpgradeType Tool => PlayerUpgradeType.Pick;
}
