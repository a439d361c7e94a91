namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Units;

/// <summary>
/// The hero's riding: he sits on one of the mounts under his mount holder, half again as fast, in the riding pose, and
/// puts the bow away while he rides. He mounts through the mount button or a mount boost (the boost names the mount)
/// and gets down through the button, the boost's end, a new boost, a fall, a change of skin or a journey.
/// </summary>
public sealed class PlayerMount : Component
{
    public const string MoveParameter = "Move";

    /// <summary>The start of the message for a mount boost that names no mount.</summary>
    public const string WrongMountMessage = "Не верное название маунта: ";

    [Tunable("speed factor given to the hero while he rides")]
    public float speedMulty = 1.5f;

    [Tunable("the holder of the mount models, one child each")]
    public GameObject? mountsParent;

    [Tunable("the hero model's own parent, where it goes back on dismounting; the hero when left out")]
    public GameObject? playerView;

    [Tunable("the puff played on mounting and dismounting")]
    public ParticleEmitter? mountPoof;

    [Tunable("the hero's riding animations: seated, with the swing of his tools")]
    public AnimatorController? mountController;

    [Runtime]
    public bool isActiveNow;

    private readonly Dictionary<MountType, Mount> mounts = new();
    private readonly Action<UnitBoostData> boostStarted;
    private readonly Action<UnitBoostData> boostEnded;
    private readonly Action<PlayerSkinType> skinChanged;
    private readonly Action<Health> died;
    private AnimationHolder? playerAnimationHolder;
    private AnimationHolder? mountAnimationHolder;
    private NavMeshAgent? playerAgent;
    private PlayerController? playerController;
    private PlayerShooting? playerShooting;
    private Health? health;
    private GameObject? playerModel;
    private AnimatorController? defaultController;
    private Animator? rider;
    private Mount? ridden;
    private bool subscribed;

    public PlayerMount()
    {
        boostStarted = OnBoost;
        boostEnded = OnBoostEnd;
        skinChanged = OnChangePlayerSkin;
        died = OnDeath;
    }

    /// <summary>Raised after the hero has mounted.</summary>
    public static event Action OnMount
    {
        add => S.Mounted.Subscribe(value);
        remove => S.Mounted.Unsubscribe(value);
    }

    /// <summary>Raised after the hero has got down.</summary>
    public static event Action OnDisMount
    {
        add => S.Dismounted.Subscribe(value);
        remove => S.Dismounted.Unsubscribe(value);
    }

    /// <summary>The loaded world's hero's riding; null when there is no hero.</summary>
    public static PlayerMount? Instance => WorldScope.Current.Find<PlayerMount>(includeInactive: true);

    /// <summary>The mount ridden now; None exactly while the hero is on foot.</summary>
    public static MountType GetCurrentMount() => S.CurrentMountType;

    /// <summary>The hero model that rides now (it follows the skin).</summary>
    public GameObject? PlayerModel => playerModel;

    /// <summary>The mount model ridden now, or null.</summary>
    public Mount? Ridden => ridden;

    /// <summary>The mount model of <paramref name="type"/>, or null.</summary>
    public Mount? GetMount(MountType type) => mounts.GetValueOrDefault(type);

    private static State S => GameRun.Current.Player.Mount;

    /// <summary>
    /// Seats the hero on <paramref name="mountType"/> (on the first mount model there is, when that one has none); a
    /// hero already riding, or fallen, stays as he is.
    /// </summary>
    public void Mount(MountType mountType)
    {
        if (isActiveNow || (health != null && health.IsDeath) || mounts.Count == 0)
        {
            return;
        }

        if (!mounts.TryGetValue(mountType, out var mount))
        {
            foreach (var first in mounts.Values)
            {
                mount = first;
                break;
            }
        }

        var state = World.Run().Player.Mount;
        state.CurrentMountType = mount!.MountType;
        mountPoof?.Play();
        mount.GameObject.SetActive(true);
        ridden = mount;
        mountAnimationHolder = mount.AnimationHolder;

        if (playerModel != null)
        {
            var model = playerModel.Transform;
            model.SetParent(mount.Seat, keepWorld: false);
            model.LocalPosition = mount.playerModelPosition;
            model.LocalRotation = Quaternion.Identity;
        }

        rider = playerAnimationHolder?.Controller;
        if (rider != null && mountController != null)
        {
            defaultController = rider.controller ?? defaultController;
            rider.controller = mountController;
        }

        playerController?.SetSpeedMulty(speedMulty);
        if (playerShooting != null)
        {
            playerShooting.IsMounted = true;
        }

        isActiveNow = true;
        state.Mounted.Invoke();
    }

    /// <summary>Gets the hero down: the mount vanishes in its puff and he stands where he was, on foot.</summary>
    public void DisMount()
    {
        if (!isActiveNow)
        {
            return;
        }

        var state = World.Run().Player.Mount;
        ridden?.GameObject.SetActive(false);
        mountPoof?.Play();
        ridden = null;
        mountAnimationHolder = null;
        state.CurrentMountType = MountType.None;

        if (playerModel != null)
        {
            var model = playerModel.Transform;
            model.SetParent((playerView ?? GameObject).Transform, keepWorld: false);
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = Quaternion.Identity;
        }

        if (rider != null && defaultController != null && rider.controller == mountController)
        {
            rider.controller = defaultController;
        }

        rider = null;
        playerController?.ResetSpeedMulty();
        if (playerShooting != null)
        {
            playerShooting.IsMounted = false;
        }

        isActiveNow = false;
        state.Dismounted.Invoke();
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        World.Run().Player.Mount.CurrentMountType = MountType.None;
        playerAnimationHolder = GetComponent<AnimationHolder>();
        playerAgent = GetComponent<NavMeshAgent>();
        playerController = GetComponent<PlayerController>();
        playerShooting = GetComponent<PlayerShooting>();
        health = GetComponent<Health>();
        playerModel = GetComponent<PlayerSkin>()?.GetCurrentPlayerSkin()?.Container ?? playerAnimationHolder?.Controller?.GameObject;
        defaultController = playerAnimationHolder?.Controller?.controller;

        if (mountsParent != null)
        {
            for (var i = 0; i < mountsParent.Transform.ChildCount; i++)
            {
                if (mountsParent.Transform.GetChild(i).GameObject.GetComponent<Mount>() is { } mount)
                {
                    mounts.TryAdd(mount.MountType, mount);
                    mount.GameObject.SetActive(false);
                }
            }
        }

        subscribed = true;
        UnitsBoost.OnActivateBoost += boostStarted;
        UnitsBoost.OnChangeData += boostStarted;
        UnitsBoost.OnEndBoost += boostEnded;
        PlayerSkin.OnChangePlayerSkin += skinChanged;
        if (health != null)
        {
            health.OnDeath += died;
        }
    }

    protected override void Start()
    {
        // A mount boost still running from before (a restart) seats him at once; one resumed by a journey's end has
        // seated him already, and a second seating would only throw him off and on again.
        if (!isActiveNow && UnitsBoost.GetBooster(BoostType.PlayerMount) is { } running)
        {
            OnBoost(running);
        }
    }

    protected override void Update()
    {
        if (isActiveNow && mountAnimationHolder?.Controller is { } animator)
        {
            animator.SetBool(MoveParameter, playerAgent != null && !playerAgent.isStopped);
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        UnitsBoost.OnActivateBoost -= boostStarted;
        UnitsBoost.OnChangeData -= boostStarted;
        UnitsBoost.OnEndBoost -= boostEnded;
        PlayerSkin.OnChangePlayerSkin -= skinChanged;
        if (health != null)
        {
            health.OnDeath -= died;
        }
    }

    // A mount boost, started or started again: whatever he rides, he now rides the mount it names.
    private void OnBoost(UnitBoostData data)
    {
        if (data.BoostType != BoostType.PlayerMount)
        {
            return;
        }

        DisMount();
        if (ParseMount(data.AdditionalData) is { } type)
        {
            Mount(type);
        }
        else
        {
            Log.Error(WrongMountMessage + data.AdditionalData);
        }
    }

    private void OnBoostEnd(UnitBoostData data)
    {
        if (data.BoostType == BoostType.PlayerMount)
        {
            DisMount();
        }
    }

    // The worn model changed: he gets down, and the new model is the one that rides from now on.
    private void OnChangePlayerSkin(PlayerSkinType type)
    {
        DisMount();
        var model = GetComponent<PlayerSkin>()?.GetPlayerSkin(type)?.Container;
        if (model != null)
        {
            playerModel = model;
            defaultController = model.GetComponent<Animator>()?.controller ?? defaultController;
        }
    }

    // A fall ends a mount boost (whose end gets him down), or gets him down from his own mount.
    private void OnDeath(Health dead)
    {
        if (UnitsBoost.IsActive(BoostType.PlayerMount))
        {
            UnitsBoost.DeactivateBooster(BoostType.PlayerMount);
        }

        DisMount();
    }

    /// <summary>The mount a boost's data names exactly ("Cat", "Sheep"), or null for anything else, None included.</summary>
    public static MountType? ParseMount(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Enum.TryParse<MountType>(name, ignoreCase: false, out var type) ||
            type == MountType.None || Enum.GetName(type) != name)
        {
            return null;
        }

        return type;
    }

    /// <summary>A run's riding: the mount ridden now and the two announcements.</summary>
    internal sealed class State
    {
        public readonly Notification Mounted = new("PlayerMount.OnMount");
        public readonly Notification Dismounted = new("PlayerMount.OnDisMount");
        public MountType CurrentMountType;
    }
}
