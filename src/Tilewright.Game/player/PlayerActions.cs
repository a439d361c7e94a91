namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Units;

/// <summary>
/// The hero's automatic work. Whatever stands in his reach and in front of him is worked without a button: enemies
/// and animals with the sword, trees with the axe, rock and crystal with the pick. It keeps the targets in reach per
/// kind, starts and stops the swing, and on each swing lands a hit on every valid target, each with its kind's action.
/// It also owns the hero's death: he falls, and 2 s later stands at his checkpoint at full health.
/// </summary>
public sealed partial class PlayerActions : Component
{
    /// <summary>Radius of the hero's reach at rest and while working.</summary>
    public const float IdleRadius = 1f;

    public const float ActionRadius = 1.5f;

    /// <summary>A start of work while walking waits this long, so passing by a tree does not stop the hero.</summary>
    public const float MovingStartDelay = 0.1f;

    /// <summary>The spread of the hits of one swing: the i-th target is hit after (0.1 / L)·2^i s.</summary>
    public const float HitSpread = 0.1f;

    public const float VibrationDelay = 0.05f;

    /// <summary>Seconds between the hero's death and his return at the checkpoint.</summary>
    public const float RespawnDelay = 2f;

    public const string AttackParameter = "Attack";

    /// <summary>The target kind of a scene tag; None for tags the hero ignores.</summary>
    public static ActionType ActionTypeOf(string tag) => tag switch
    {
        "Enemy" or "Animal" => ActionType.Attack,
        "ResourceWood" => ActionType.MineWood,
        "ResourceOre" => ActionType.MineOre,
        _ => ActionType.None,
    };

    [Tunable("the hero's tool and weapon in hand")]
    public PlayerWeapon? weapon;

    [Tunable("the hero's reach: radius 1 at rest, 1.5 while working")]
    public CapsuleCollider? playerVolume;

    // Kinds in the order their lists were first made; the first valid target of the first kind picks the tool.
    private readonly List<(ActionType Type, List<TriggerData> List)> triggers = new(4);

    // Each kind's list, made when the hero wakes and listed in `triggers` only when its first target comes in reach.
    private readonly Dictionary<ActionType, List<TriggerData>> kindLists = new();
    private readonly Dictionary<ActionType, PlayerActionBase> playerActions = new();
    private readonly List<TriggerData> validScratch = new();
    private readonly List<float> distanceScratch = new();

    // Targets that left the reach and swing hits that landed, kept to be used again: reach and swings change all
    // through a fight, and nothing of it should be garbage.
    private readonly Stack<TriggerData> spareTriggers = new();
    private readonly Stack<DelayedHit> spareHits = new();
    private readonly Action startAction;
    private readonly Action respawn;
    private readonly Action<ActionType, Collider> onActiveTrigger;
    private readonly Action<ActionType, Collider> onUnactiveTrigger;
    private readonly Action<ActionType, Collider> onRemoveTrigger;
    private AnimationHolder? animationHolder;
    private PlayerController? playerController;
    private Health? health;
    private readonly AnimationEventSubscription relay = new();
    private Collider? volume;
    private DelayCallManager.DelayCallData startActionCall;
    private DelayCallManager.DelayCallData respawnCall;
    private bool canDoAction;
    private bool busy;
    private bool actionNow;
    private bool subscribed;
    private bool rangeFollows;
    private Vector3 rangeOffset;

    private readonly Notification<bool> busyStatus = new("PlayerActions.OnChangeBusyStatus");

    /// <summary>True when the hero becomes busy with work, false when he stops; the bow is put away while busy.</summary>
    public event Action<bool> OnChangeBusyStatus
    {
        add => busyStatus.Subscribe(value);
        remove => busyStatus.Unsubscribe(value);
    }

    public bool IsBusy => busy;

    /// <summary>A swing is under way (started and not stopped).</summary>
    public bool IsActionNow => actionNow;

    public PlayerActions()
    {
        startAction = StartAction;
        respawn = Respawn;
        onActiveTrigger = OnActiveTrigger;
        onUnactiveTrigger = OnUnactiveTrigger;
        onRemoveTrigger = OnRemoveTrigger;
    }

    public bool CanDoAction => canDoAction;

    /// <summary>The current target, which chose the tool in hand.</summary>
    public Collider? CurrentVolume => volume;

    /// <summary>The targets in reach of one kind, in order of arrival; empty when there are none.</summary>
    public IReadOnlyList<TriggerData> GetTriggers(ActionType type) => ListOf(type) ?? (IReadOnlyList<TriggerData>)Array.Empty<TriggerData>();

    /// <summary>The kinds with a list, in the order the lists were made.</summary>
    public IEnumerable<ActionType> Kinds => triggers.Select(t => t.Type);

    protected override void Awake()
    {
        animationHolder = GetComponent<AnimationHolder>();
        playerController = GetComponent<PlayerController>();
        health = GetComponent<Health>();
        weapon ??= GetComponent<PlayerWeapon>();
        playerVolume ??= GetComponent<CapsuleCollider>();
        AddAction(GetComponent<PlayerActionAttack>(), ActionType.Attack);
        AddAction(GetComponent<PlayerActionMine>(), ActionType.MineWood);
        AddAction(GetComponent<PlayerActionMineOre>(), ActionType.MineOre);
        SetRadius(IdleRadius);

        // A reach on a volume of its own follows the hero from outside his hierarchy: a cave gate or a price sign that
        // looks for a character in the parents of a volume must meet his body, not his reach.
        if (playerVolume != null && playerVolume.GameObject != GameObject && playerVolume.GetComponentInParent<PlayerActions>(includeInactive: true) == this)
        {
            rangeOffset = playerVolume.Transform.LocalPosition;
            playerVolume.Transform.SetParent(null, keepWorld: true);
            (playerVolume.GetComponent<PlayerActionVolume>() ?? playerVolume.GameObject.AddComponent<PlayerActionVolume>()).owner = this;
            rangeFollows = true;
        }
    }

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        if (health != null)
        {
            health.OnDeath += OnDeath;
        }

        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset += OnRelayReset;
        }

        SubscribeRelay();
    }

    protected override void OnDestroy()
    {
        if (rangeFollows && playerVolume != null && !playerVolume.IsDestroyed)
        {
            GameObject.Destroy(playerVolume.GameObject);
        }

        startActionCall.Cancel();
        respawnCall.Cancel();
        if (health != null)
        {
            health.OnDeath -= OnDeath;
        }

        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset -= OnRelayReset;
        }

        relay.Drop(OnAnimationEvent);
    }

    protected override void Update()
    {
        CountDownRespawn();
        if (rangeFollows && playerVolume != null && !playerVolume.IsDestroyed)
        {
            playerVolume.Transform.Position = Transform.Position + rangeOffset;
        }

        if (canDoAction)
        {
            if (busy)
            {
                return;
            }

            busy = true;
            busyStatus.Invoke(true);
            var moving = playerController != null && playerController.IsMove();
            startActionCall.Cancel();
            startActionCall = DelayCallManager.DelayCall(startAction, moving ? MovingStartDelay : 0f);
            return;
        }

        startActionCall.Cancel();
        StopAction();
        if (busy)
        {
            busy = false;
            busyStatus.Invoke(false);
        }
    }

    protected override void LateUpdate() => CheckFacing();

    private void AddAction(PlayerActionBase? action, ActionType type)
    {
        if (action != null)
        {
            playerActions[type] = action;
            kindLists.TryAdd(type, new List<TriggerData>(4));
        }
    }

    private void SetRadius(float radius)
    {
        if (playerVolume != null)
        {
            playerVolume.radius = radius;
        }
    }
}
