namespace Tilewright.Game.Nodes;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;

/// <summary>
/// A tree, rock, crystal vein or carcass: a capacity that hits take away, yielding its resource in proportion. It
/// changes its look as it empties, and once empty either stays so, grows back <see cref="RecoveryTime"/> seconds after
/// the last hit that took something, or (a carcass) refills when its animal returns. The node never touches the stock:
/// whoever hits it credits what <see cref="OnHit"/> returns.
/// </summary>
public class Resource : Component
{
    /// <summary>Volume of the sound of a hit that takes something.</summary>
    public const float HitSoundVolume = 0.6f;

    [Tunable("capacity of a full node; each unit of hit power takes one")]
    public int DefaultCapacity = 10;

    [Tunable("resources yielded per unit of capacity taken; 0 or less counts as 1")]
    public int resourcePerCapacity = 1;

    [Tunable("what the node yields")]
    public ResourceType ResourceType = ResourceType.Tree1;

    [Tunable("seconds after the last hit that took something until the node is full again; 0 or less: never regrows")]
    public float RecoveryTime;

    [Tunable("level of the hero's tool (axe for wood, pick for ore) needed to take anything; workers are not asked")]
    public int MinEquipLevel;

    [Tunable("sound of every hit that takes something")]
    public string sound = "";

    [Tunable("the navigation obstacle stays after the node is emptied (a stump still blocks the way)")]
    public bool obstacleStatic;

    /// <summary>The worker that has claimed the node; read and written by workers only.</summary>
    [Runtime]
    public Component? CurrentWorker;

    private readonly Notification<Resource> endCapacity = new("Resource.OnEndCapacity");
    private readonly Notification<Resource> recoveryCapacity = new("Resource.OnRecoveryCapacity");
    private DelayCallManager.DelayCallData capacityRecoveryDelay;
    private Action? recoveryCall;
    private NavMeshObstacle? obstacle;
    private ResourceViewAnimation? animation;

    /// <summary>Capacity left.</summary>
    protected int currentCapacity;

    /// <summary>Capacity left.</summary>
    public int CurrentCapacity => currentCapacity;

    /// <summary>Whether a hit can take anything now; the hero's mining only works a node while this holds.</summary>
    public virtual bool IsCanCollect => currentCapacity > 0;

    /// <summary>The look shown now: 0 full, 1 below 80 %, 2 below 40 %, 3 empty.</summary>
    public int Stage => StageOf(currentCapacity, DefaultCapacity);

    /// <summary>The node's look, or null when it has none.</summary>
    public ResourceViewAnimation? Animation => animation;

    /// <summary>The obstacle that keeps walkers off while the node stands, or null.</summary>
    public NavMeshObstacle? Obstacle => obstacle;

    /// <summary>Raised with the node when a hit empties it.</summary>
    public event Action<Resource> OnEndCapacity
    {
        add => endCapacity.Subscribe(value);
        remove => endCapacity.Unsubscribe(value);
    }

    /// <summary>Raised with the node when it is full: when it comes to life and on every refill.</summary>
    public event Action<Resource> OnRecoveryCapacity
    {
        add => recoveryCapacity.Subscribe(value);
        remove => recoveryCapacity.Unsubscribe(value);
    }

    /// <summary>The look for <paramref name="capacity"/> of <paramref name="defaultCapacity"/>.</summary>
    public static int StageOf(int capacity, int defaultCapacity)
    {
        if (capacity <= 0)
        {
            return 3;
        }

        var percent = capacity * 100f / defaultCapacity;
        return percent < 40f ? 2 : percent < 80f ? 1 : 0;
    }

    /// <summary>Brings the node to life: its parts, its saved capacity, its look; then announces it full.</summary>
    public virtual void Initialize()
    {
        if (resourcePerCapacity <= 0)
        {
            resourcePerCapacity = 1;
        }

        FindParts();
        LoadSave();
        UpdateView();

        // A node that comes to life empty (mined out before a restart) no longer stands in anybody's way.
        if (currentCapacity <= 0 && !obstacleStatic)
        {
            SetObstacle(false);
        }

        recoveryCapacity.Invoke(this);
    }

    /// <summary>Reads the node's saved capacity; a plain node has none.</summary>
    public virtual void LoadSave()
    {
    }

    /// <summary>Writes the node's capacity; a plain node keeps none.</summary>
    public virtual void Save()
    {
    }

    /// <summary>
    /// A hit of <paramref name="power"/> by <paramref name="miner"/> (the hero or a worker). Returns the resources
    /// yielded and whether the node is empty. The hero passes <paramref name="correctEquipLevelData"/>: with a tool
    /// too weak for the node the hit shows its hint and takes nothing.
    /// </summary>
    public (int Amount, bool Depleted) OnHit(int power, GameObject? miner, CorrectEquipLevelData? correctEquipLevelData = null)
    {
        if (currentCapacity <= 0)
        {
            return (0, true);
        }

        var take = Math.Clamp(power, 0, currentCapacity);
        var amount = take * YieldPerCapacity;
        animation?.OnHit(amount, miner, ResourceType, correctEquipLevelData);
        if (correctEquipLevelData is { IsCorrectLevel: false } || take == 0)
        {
            return (0, false);
        }

        currentCapacity -= take;

        // Workers' hits count as "Collect"; the hero's (who passes his tool's level) as "CollectByPlayer" too.
        QuestManager.Event(Quests.Resource, ResourceTypes.NameOf(ResourceType), Quests.Collect, GameObject, amount);
        if (correctEquipLevelData != null)
        {
            QuestManager.Event(Quests.Resource, ResourceTypes.NameOf(ResourceType), Quests.CollectByPlayer, GameObject, amount);
        }

        if (!string.IsNullOrEmpty(sound))
        {
            ResourceSounds.PlayVaried(sound, HitSoundVolume, 0f, Transform.Position);
        }

        UpdateView();
        if (RecoveryTime > 0f)
        {
            // Every hit that takes something starts the wait again, so a tree being chopped never grows back mid-work.
            capacityRecoveryDelay.Cancel();
            capacityRecoveryDelay = DelayCallManager.DelayCall(recoveryCall ??= RecoveryCapacity, RecoveryTime, true);
        }

        if (currentCapacity > 0)
        {
            return (amount, false);
        }

        if (!obstacleStatic)
        {
            SetObstacle(false);
        }

        endCapacity.Invoke(this);
        return (amount, true);
    }

    /// <summary>The node grows back: full capacity and look, its obstacle back, announced full.</summary>
    public void RecoveryCapacity()
    {
        capacityRecoveryDelay.Cancel();
        capacityRecoveryDelay = default;
        animation?.RespawnAnimation();
        currentCapacity = DefaultCapacity;
        UpdateView();
        SetObstacle(true);
        recoveryCapacity.Invoke(this);
    }

    /// <summary>Shows the stage that the capacity left calls for.</summary>
    public void UpdateView() => animation?.SetStage(Stage);

    protected int YieldPerCapacity => resourcePerCapacity > 0 ? resourcePerCapacity : 1;

    protected override void Awake()
    {
        currentCapacity = DefaultCapacity;
        FindParts();
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= Save;
        capacityRecoveryDelay.Cancel();
        capacityRecoveryDelay = default;
    }

    private void FindParts()
    {
        obstacle ??= GetComponentInChildren<NavMeshObstacle>(includeInactive: true);
        animation ??= GetComponent<ResourceViewAnimation>() ?? GetComponentInChildren<ResourceViewAnimation>(includeInactive: true);
    }

    private void SetObstacle(bool enabled)
    {
        if (obstacle != null)
        {
            obstacle.Enabled = enabled;
        }
    }
}
