namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>One target in the hero's reach.</summary>
public sealed class TriggerData
{
    public TriggerData(Collider volume, bool isActive)
    {
        Volume = volume;
        IsActive = isActive;
    }

    /// <summary>The target's volume; its object carries the target's health or node.</summary>
    public Collider Volume { get; }

    /// <summary>The target can be worked now (alive; the node not used up).</summary>
    public bool IsActive { get; set; }

    /// <summary>The target lies inside the hero's facing cone.</summary>
    public bool CorrectPos { get; set; }
}

/// <summary>
/// The hero's automatic work. Whatever stands in his reach and in front of him is worked without a button: enemies
/// and animals with the sword, trees with the axe, rock and crystal with the pick. It keeps the targets in reach per
/// kind, starts and stops the swing, and on each swing lands a hit on every valid target, each with its kind's action.
/// It also owns the hero's death: he falls, and 2 s later stands at his checkpoint at full health.
/// </summary>
public sealed class PlayerActions : Component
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
    private readonly List<(ActionType Type, List<TriggerData> List)> triggers = new();
    private readonly Dictionary<ActionType, PlayerActionBase> playerActions = new();
    private readonly List<TriggerData> validScratch = new();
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (!rangeFollows)
        {
            VolumeEnter(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!rangeFollows)
        {
            VolumeExit(other);
        }
    }

    /// <summary>A volume entered the hero's reach.</summary>
    internal void VolumeEnter(Collider other)
    {
        var type = ActionTypeOf(other.GameObject.Tag);
        if (type == ActionType.None || !playerActions.TryGetValue(type, out var action))
        {
            return;
        }

        var list = ListOf(type);
        if (list == null)
        {
            list = new List<TriggerData>();
            triggers.Add((type, list));
        }

        foreach (var entry in list)
        {
            if (entry.Volume == other)
            {
                return;
            }
        }

        var data = new TriggerData(other, action.IsCorrectTrigger(other));
        list.Add(data);
        action.Subscribes(other);
        action.OnActiveTrigger -= OnActiveTrigger;
        action.OnUnactiveTrigger -= OnUnactiveTrigger;
        action.OnRemoveTrigger -= OnRemoveTrigger;
        action.OnActiveTrigger += OnActiveTrigger;
        action.OnUnactiveTrigger += OnUnactiveTrigger;
        action.OnRemoveTrigger += OnRemoveTrigger;
        if (data.IsActive)
        {
            CheckFacing();
        }
    }

    /// <summary>A volume left the hero's reach.</summary>
    internal void VolumeExit(Collider other)
    {
        var type = ActionTypeOf(other.GameObject.Tag);
        if (type == ActionType.None)
        {
            // A carcass turns from "Animal" into "ResourceWood" while listed: look for it under every kind.
            RemoveEverywhere(other);
            return;
        }

        if (!RemoveFirst(type, other))
        {
            RemoveEverywhere(other);
        }

        UpdateCanDoAction();
    }

    protected override void Update()
    {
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
            startActionCall = DelayCallManager.DelayCall(StartAction, moving ? MovingStartDelay : 0f);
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

    /// <summary>
    /// Marks each target that lies in the hero's cone. A target farther than 1 unit must be inside the narrow cone to
    /// start work; once work is under way, or for a target within 1 unit, the wide cone is enough.
    /// </summary>
    public void CheckFacing()
    {
        var position = Transform.Position;
        var forward = Transform.Forward;
        foreach (var (type, list) in triggers)
        {
            if (!playerActions.TryGetValue(type, out var action))
            {
                continue;
            }

            foreach (var entry in list)
            {
                if (entry.Volume.IsDestroyed)
                {
                    entry.CorrectPos = false;
                    continue;
                }

                var d = entry.Volume.Transform.Position - position;
                var distance = d.Length();
                var threshold = distance > 1f && !actionNow ? action.firstDot : action.actionDot;
                var u = distance > 0f ? d / distance : Vector3.Zero;
                entry.CorrectPos = Vector3.Dot(u, forward) > threshold;
            }
        }

        UpdateCanDoAction();
    }

    private void StartAction()
    {
        if (!canDoAction)
        {
            return;
        }

        SetAttack(true);
        volume = null;
        foreach (var (_, list) in triggers)
        {
            foreach (var entry in list)
            {
                if (!entry.Volume.IsDestroyed && entry.CorrectPos && entry.IsActive)
                {
                    volume = entry.Volume;
                    break;
                }
            }

            if (volume != null)
            {
                break;
            }
        }

        // The tool is chosen here and kept until the work stops, whatever the later targets are.
        weapon?.TakeWeapon(volume?.GameObject.Tag ?? "");
        actionNow = true;
        SetRadius(ActionRadius);
    }

    private void StopAction()
    {
        if (volume == null && !busy)
        {
            return;
        }

        SetAttack(false);
        if (weapon != null && weapon.IsTakeWeapon)
        {
            weapon.HideAnim();
        }

        volume = null;
        actionNow = false;
        SetRadius(IdleRadius);
    }

    private void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case "StartHit":
                StartHit();
                break;
            case "EndHit":
                UpdateCanDoAction();
                weapon?.HideTrail();
                break;
        }
    }

    /// <summary>
    /// The swing lands: every valid target of every kind is hit, nearest to the blade first. With L targets listed of
    /// a kind the i-th is hit after (0.1 / L)·2^i s; a lone target at once.
    /// </summary>
    public void StartHit()
    {
        var strikePoint = Transform.Position + Transform.Right + (Vector3.Normalize(Transform.Forward) * 0.1f);
        foreach (var (type, list) in triggers)
        {
            if (!playerActions.TryGetValue(type, out var action))
            {
                continue;
            }

            var step = list.Count == 1 ? 0f : HitSpread / list.Count;
            validScratch.Clear();
            foreach (var entry in list)
            {
                if (entry.CorrectPos && entry.IsActive && !entry.Volume.IsDestroyed)
                {
                    validScratch.Add(entry);
                }
            }

            // A stable order: targets at equal distance keep their order of arrival.
            var ordered = validScratch
                .OrderBy(e => Vector3.Distance(e.Volume.Transform.Position, strikePoint))
                .ToList();
            volume = ordered.Count > 0 ? ordered[0].Volume : null;
            for (var i = 0; i < ordered.Count; i++)
            {
                var entry = ordered[i];
                var delay = step * MathF.Pow(2f, i);
                if (delay <= 0f)
                {
                    Hit(action, entry);
                }
                else
                {
                    DelayCallManager.DelayCall(() => Hit(action, entry), delay);
                }
            }
        }

        weapon?.ShowTrail();
    }

    private static void Hit(PlayerActionBase action, TriggerData entry)
    {
        DelayCallManager.DelayCall(() => EasyVibration.Vibrate(VibrationType.Norm20), VibrationDelay);
        action.DoAction(entry);
    }

    private void OnDeath(Health dead)
    {
        triggers.Clear();
        canDoAction = false;
        startActionCall.Cancel();
        StopAction();
        GetComponent<UnitDeathAnimation>()?.StartAnimation();
        GetComponent<DropResourcesAnimation>()?.StopAnimation();
        if (playerController != null)
        {
            playerController.IsWork = false;
        }

        Analytics.PlayerOnDeath(KillerId(dead.LastHitSource), dead.LastHitSource?.Name);
        respawnCall.Cancel();
        respawnCall = DelayCallManager.DelayCall(Respawn, RespawnDelay);
    }

    private void Respawn()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (health != null)
        {
            health.RestoreHealth();
            health.SetDeathState(false);
        }

        animationHolder?.Controller?.SetBool(Health.DeathParameter, false);
        GetComponent<UnitDeathAnimation>()?.OnRespawn();
        GetComponent<PlayerCheckPoint>()?.Teleport();
        if (playerController != null)
        {
            playerController.IsWork = true;
        }
    }

    private static string? KillerId(GameObject? killer)
    {
        var unit = killer?.GetComponent<ITileUnit>();
        return unit?.ParentTile == null ? null : Analytics.KillerId(unit.ParentTile.TileId, unit.UnitId);
    }

    private void OnRelayReset()
    {
        SubscribeRelay();
        UpdateCanDoAction();
        busy = false;
    }

    private void SubscribeRelay()
    {
        relay.Follow(animationHolder, OnAnimationEvent);
    }

    private void OnActiveTrigger(ActionType type, Collider target) => SetActive(type, target, true);

    private void OnUnactiveTrigger(ActionType type, Collider target) => SetActive(type, target, false);

    private void OnRemoveTrigger(ActionType type, Collider target)
    {
        RemoveFirst(type, target);
        UpdateCanDoAction();
    }

    private void SetActive(ActionType type, Collider target, bool active)
    {
        var list = ListOf(type);
        if (list != null)
        {
            foreach (var entry in list)
            {
                if (entry.Volume == target)
                {
                    entry.IsActive = active;
                    break;
                }
            }
        }

        UpdateCanDoAction();
    }

    private bool RemoveFirst(ActionType type, Collider target)
    {
        var list = ListOf(type);
        if (list == null)
        {
            return false;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Volume == target)
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    private void RemoveEverywhere(Collider target)
    {
        foreach (var (type, _) in triggers)
        {
            if (RemoveFirst(type, target))
            {
                break;
            }
        }

        UpdateCanDoAction();
    }

    private void UpdateCanDoAction()
    {
        foreach (var (_, list) in triggers)
        {
            foreach (var entry in list)
            {
                if (entry.CorrectPos && entry.IsActive)
                {
                    canDoAction = true;
                    return;
                }
            }
        }

        canDoAction = false;
    }

    private List<TriggerData>? ListOf(ActionType type)
    {
        foreach (var (kind, list) in triggers)
        {
            if (kind == type)
            {
                return list;
            }
        }

        return null;
    }

    private void AddAction(PlayerActionBase? action, ActionType type)
    {
        if (action != null)
        {
            playerActions[type] = action;
        }
    }

    private void SetRadius(float radius)
    {
        if (playerVolume != null)
        {
            playerVolume.radius = radius;
        }
    }

    private void SetAttack(bool on) => animationHolder?.Controller?.SetBool(AttackParameter, on);
}

/// <summary>The hero's reach when it is a volume of its own: hands what enters and leaves it to his actions.</summary>
public sealed class PlayerActionVolume : Component
{
    [Runtime]
    public PlayerActions? owner;

    protected override void OnTriggerEnter(Collider other) => owner?.VolumeEnter(other);

    protected override void OnTriggerExit(Collider other) => owner?.VolumeExit(other);
}
