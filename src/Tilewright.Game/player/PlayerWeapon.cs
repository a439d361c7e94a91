namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;

/// <summary>
/// The tool in the hero's hand: the sword with the shield on the arm for fights, the axe for trees, the pick for rock,
/// each shown and put away with a short scale, and the swing trail while a blow lands. Put away, the shield goes back
/// on the hero's back.
/// </summary>
public sealed class PlayerWeapon : Component
{
    public const float ShowTime = 0.3f;

    public const float HideDelay = 0.3f;

    public const float HideTime = 0.3f;

    public const float ShieldSwapTime = 0.15f;

    /// <summary>Size of the shield on the back; the back slot is modelled at the size it hangs there.</summary>
    public const float BackShieldScale = 1f;

    private readonly Dictionary<UpgradeContainerType, PlayerUpgradeContainer> weaponContainers = new();
    private readonly Dictionary<string, PlayerUpgradeContainer> tagToWeapon = new();
    private readonly Notification<PlayerUpgradeType> changeWeapon = new("PlayerWeapon.OnChangeWeapon");
    private PlayerUpgradeContainer? currentWeapon;
    private PlayerUpgradeContainer? prevWeapon;
    private GameObject? shieldHand;
    private GameObject? back;
    private PlayerWeaponTrailEffect? trail;
    private Tween? showTween;
    private AnimationHolder? animationHolder;
    private Action<PlayerSkinType>? skinChanged;
    private bool built;

    // The scales of each slot and of the shield, kept to be played again, with their callbacks: the tool comes out
    // and goes away all through work and fights, and none of it should be garbage.
    private readonly Dictionary<PlayerUpgradeContainer, SlotMotion> motions = new();
    private readonly Action hideAfterShow;
    private Tween? armIn;
    private Tween? armOut;
    private Tween? backIn;
    private Tween? backOut;
    private Action? armOff;
    private Action? backOff;

    public PlayerWeapon() => hideAfterShow = () =>
    {
        showTween = null;
        HideAnim();
    };

    /// <summary>
    /// Raised with the item's equipment when the tool in hand changes to another slot that holds one; the inventory
    /// panel listens.
    /// </summary>
    public event Action<PlayerUpgradeType> OnChangeWeapon
    {
        add => changeWeapon.Subscribe(value);
        remove => changeWeapon.Unsubscribe(value);
    }

    /// <summary>The slot in hand now, or null.</summary>
    public PlayerUpgradeContainer? CurrentWeapon => currentWeapon;

    /// <summary>A tool is in hand (shown, or small enough that it is still on its way).</summary>
    public bool IsTakeWeapon => currentWeapon != null && (currentWeapon.GameObject.ActiveSelf || currentWeapon.Transform.LocalScale.X <= 0.4f);

    /// <summary>The shield is on the arm.</summary>
    public bool IsTakeShield => shieldHand != null && shieldHand.ActiveSelf;

    /// <summary>The slot of one attachment point, or null.</summary>
    public PlayerUpgradeContainer? GetContainer(UpgradeContainerType type) => weaponContainers.GetValueOrDefault(type);

    /// <summary>The shield on the back (the back slot's parent), or null.</summary>
    public GameObject? BackShield => back;

    protected override void Awake()
    {
        animationHolder = GetComponent<AnimationHolder>();
        skinChanged = OnChangePlayerSkin;
        PlayerSkin.OnChangePlayerSkin += skinChanged;
    }

    protected override void OnDestroy()
    {
        if (skinChanged != null)
        {
            PlayerSkin.OnChangePlayerSkin -= skinChanged;
        }
    }

    /// <summary>The skin changed: the tool in hand is put away and the slots of the new model are collected.</summary>
    public void OnChangePlayerSkin(PlayerSkinType type)
    {
        var model = GetComponent<PlayerSkin>()?.GetPlayerSkin(type)?.Container;
        if (model == null)
        {
            return;
        }

        if (IsTakeWeapon)
        {
            HideAnim();
        }

        currentWeapon = null;
        Rebuild(model);
    }

    protected override void OnEnable()
    {
        if (!built)
        {
            Rebuild();
        }
    }

    /// <summary>Collects the slots of the model the hero wears now.</summary>
    public void Rebuild() =>
        Rebuild(GetComponent<PlayerSkin>()?.GetCurrentPlayerSkin()?.Container ?? animationHolder?.Controller?.GameObject ?? GameObject);

    /// <summary>Collects the slots of <paramref name="model"/> (after a change of skin, the new one).</summary>
    public void Rebuild(GameObject model)
    {
        built = true;
        weaponContainers.Clear();
        tagToWeapon.Clear();
        foreach (var container in model.GetComponentsInChildren<PlayerUpgradeContainer>(includeInactive: true))
        {
            weaponContainers.TryAdd(container.ContainerType, container);
        }

        AddTag("Enemy", UpgradeContainerType.Sword);
        AddTag("ResourceWood", UpgradeContainerType.Axe);
        AddTag("ResourceOre", UpgradeContainerType.Pick);
        shieldHand = GetContainer(UpgradeContainerType.ShieldHand)?.GameObject;
        back = GetContainer(UpgradeContainerType.ShieldBack)?.Transform.Parent?.GameObject;

        // The back slot sits on a bone of its own; when it has no parent of its own the slot itself is the shield.
        if (back == null || back == model)
        {
            back = GetContainer(UpgradeContainerType.ShieldBack)?.GameObject;
        }

        trail = model.GetComponentInChildren<PlayerWeaponTrailEffect>(includeInactive: true);
        foreach (var slot in weaponContainers.Values)
        {
            MotionOf(slot);
        }

        // The shield's kept motions belong to the slots found before.
        backIn = null;
        var arm = shieldHand;
        armOff = arm == null ? null : () => arm.SetActive(false);
        var onBack = back;
        backOff = onBack == null ? null : () => onBack.SetActive(false);
    }

    /// <summary>Takes the tool for a target's tag: the axe for wood, the pick for ore, the sword for anything else.</summary>
    public void TakeWeapon(string tag)
    {
        if (!tagToWeapon.TryGetValue(tag, out var slot))
        {
            tagToWeapon.TryGetValue("Enemy", out slot);
        }

        if (slot == null)
        {
            return;
        }

        if (slot != currentWeapon && slot.GetItem() is { } item && item.GetUpgradeType() != PlayerUpgradeType.None)
        {
            changeWeapon.Invoke(item.GetUpgradeType());
        }

        currentWeapon = slot;
        ShowAnim(slot);
    }

    /// <summary>Puts the tool in hand away (after its show has finished) and the shield on the back.</summary>
    public void HideWeapon() => HideAnim();

    public void HideAnim()
    {
        if (showTween != null && showTween.IsActive && !showTween.IsComplete)
        {
            showTween.OnComplete(hideAfterShow);
            return;
        }

        prevWeapon = currentWeapon;
        if (prevWeapon != null)
        {
            var slot = prevWeapon;
            var motion = MotionOf(slot);
            slot.Transform.DoKill();

            // Replayed as built rather than handed to DoScale as a spare: a hide still under way (the hero stepping
            // in and out of reach) has just been killed, and a spare killed this frame would not be taken.
            if (motion.Hide == null || !TweenSystem.Of(World).Replay(motion.Hide))
            {
                motion.Hide = slot.Transform.DoScale(0f, HideTime).SetEase(Ease.Linear).SetDelay(HideDelay).OnComplete(motion.Deactivate);
            }
        }

        if (IsTakeShield)
        {
            ShieldToBack();
        }
    }

    public void ShowTrail()
    {
        if (IsTakeWeapon && trail != null)
        {
            trail.GameObject.SetActive(true);
        }
    }

    public void HideTrail()
    {
        if (IsTakeWeapon && trail != null)
        {
            trail.GameObject.SetActive(false);
        }
    }

    private void ShowAnim(PlayerUpgradeContainer slot)
    {
        slot.Transform.DoKill();
        slot.Transform.LocalScale = Vector3.Zero;
        slot.GameObject.SetActive(true);
        var motion = MotionOf(slot);
        showTween = motion.Show = slot.Transform.DoScale(1f, ShowTime, motion.Show).SetEase(Ease.Linear);
        if (slot.ContainerType == UpgradeContainerType.Sword && !IsTakeShield)
        {
            ShieldToHand();
        }
    }

    private void ShieldToHand()
    {
        if (shieldHand == null)
        {
            return;
        }

        var arm = shieldHand.Transform;
        arm.DoKill();
        shieldHand.SetActive(true);
        arm.LocalScale = Vector3.Zero;
        armIn = arm.DoScale(1f, HideTime, armIn).SetEase(Ease.Linear).SetDelay(HideDelay);
        if (back != null)
        {
            back.Transform.DoKill();
            backOut = back.Transform.DoScale(0f, ShieldSwapTime, backOut).SetDelay(HideDelay).OnComplete(backOff);
        }
    }

    private void ShieldToBack()
    {
        if (back != null)
        {
            back.Transform.DoKill();
            back.SetActive(true);
            if (backIn == null || !TweenSystem.Of(World).Replay(backIn))
            {
                backIn = back.Transform.DoScale(BackShieldScale, HideTime).SetEase(Ease.Linear).SetDelay(HideDelay);
            }
        }

        if (shieldHand != null)
        {
            armOut = shieldHand.Transform.DoScale(0f, ShieldSwapTime, armOut).SetDelay(HideDelay).OnComplete(armOff);
        }
    }

    // Made with the slots; a slot met otherwise (a model changed without a rebuild) gets its own on the spot.
    private SlotMotion MotionOf(PlayerUpgradeContainer slot)
    {
        if (!motions.TryGetValue(slot, out var motion))
        {
            motions[slot] = motion = new SlotMotion(slot);
        }

        return motion;
    }

    private void AddTag(string tag, UpgradeContainerType type)
    {
        if (GetContainer(type) is { } slot)
        {
            tagToWeapon[tag] = slot;
        }
    }

    /// <summary>A slot's show and hide, and the callback that switches it off once hidden.</summary>
    private sealed class SlotMotion(PlayerUpgradeContainer slot)
    {
        public Tween? Show { get; set; }

        public Tween? Hide { get; set; }

        public Action Deactivate { get; } = () => slot.GameObject.SetActive(false);
    }
}

/// <summary>The swing trail: sits on the item in hand while a blow lands, and goes back to its own parent after.</summary>
public sealed class PlayerWeaponTrailEffect : Component
{
    private Transform? parent;
    private bool captured;

    protected override void OnEnable()
    {
        if (!captured)
        {
            captured = true;
            parent = Transform.Parent;
        }
    }

    /// <summary>Moves the trail onto the item, at the item's trail point.</summary>
    public void ParentTrail(PlayerUpgradeItem item)
    {
        if (!captured)
        {
            captured = true;
            parent = Transform.Parent;
        }

        Transform.SetParent(item.Transform, keepWorld: false);
        Transform.LocalPosition = item.GetTrailPos();
        Transform.LocalRotation = MathUtil.Euler(item.GetTrailRot());
    }

    public void UnparentTrail() => Transform.SetParent(parent, keepWorld: true);

    public void SetCorrectPos(Vector3 position) => Transform.Position = position;
}
