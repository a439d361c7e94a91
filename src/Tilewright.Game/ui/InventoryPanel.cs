namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;

/// <summary>
/// The HUD column of the hero's upgraded equipment at the bottom left: one entry per piece he has upgraded (its level's
/// icon and "lvl N"), and under the list the open button with the icon and level of the tool in his hand. The open
/// button, the list itself, its arrows, a key (I) and a pad button (B), as bound, slide the list in and out. The panel stays
/// invisible until the hero owns a first upgrade: a starting piece raised above level 0, or a piece beyond the starting
/// four (the bow). The four pieces every hero carries at level 0 are no upgrade, so they get no entry until raised.
/// </summary>
public sealed class InventoryPanel : Component, IPromptKeyOwner
{
    public const float DownOffset = 60f;
    public const float HeightStep = 143f;
    public const float ArrowDownPosStep = 78f;
    public const float PanelOneStep = 55f;
    public const float OpenStartPosY = 0f;
    public const float OpenEndPosY = -1000f;
    public const float ArmoryGridOffset = 55f;

    public const float ShowTime = 0.15f;
    public const float SlideTime = 0.35f;
    public const float ListFadeDelay = 0.15f;
    public const float ListFadeTime = 0.25f;
    public const float OpenButtonFadeTime = 0.4f;

    [Tunable("the whole panel")]
    public CanvasGroup? canvasGroup;

    [Tunable("the open button's fade")]
    public CanvasGroup? openButtonCanvasGroup;

    [Tunable("the sliding list's fade")]
    public CanvasGroup? panelContainerCanvasGroup;

    public UIButton? openButton;

    public UIButton? panelOpenButton;

    public UIButton? arrowUpButton;

    public UIButton? arrowDownButton;

    [Tunable("the icon of the tool in hand")]
    public UIImage? openButtonImage;

    [Tunable("\"Lvl N\" of the tool in hand")]
    public UIText? openButtonText;

    [Tunable("holds the entries; as tall as they are less the offset")]
    public UIRect? armoryGrid;

    [Tunable("the sliding list")]
    public UIRect? panelContainer;

    [Tunable("the list's plate")]
    public UIRect? panel;

    [Tunable("the list and its arrows; set above the open button when the panel starts")]
    public UIRect? listRoot;

    [Tunable("the action whose bound key and pad button slide the list in and out")]
    public GameAction toggleAction = GameAction.Inventory;

    [Tunable("the letters of the key caps on the tabs; they show the bound key, or the pad's button")]
    public List<UIText> keyCapTexts = new();

    public ArmoryInventoryItem[] armoryInventoryItems = Array.Empty<ArmoryInventoryItem>();

    /// <summary>The equipment of the tool in hand.</summary>
    public PlayerUpgradeType playerUpgradeType = PlayerUpgradeType.Axe;

    public bool isOpen;

    public bool isInitialize;

    // "Lvl 1" … made once: the open button changes with every tool the hero takes up, in the middle of work and fights.
    private static readonly string[] LevelTexts = Enumerable.Range(1, 12).Select(n => "Lvl " + n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private readonly Action onInitialize;
    private readonly Action<PlayerUpgradeType, int> onPlayerUpgrade;
    private readonly Action<PlayerUpgradeType> onChangeWeapon;
    private readonly Action openButtonClick;
    private PlayerWeapon? weapon;
    private bool subscribed;

    public InventoryPanel()
    {
        onInitialize = OnInitialize;
        onPlayerUpgrade = OnPlayerUpgrade;
        onChangeWeapon = OnChangeWeapon;
        openButtonClick = OpenButton;
    }

    /// <summary>The panel is fully shown.</summary>
    public bool isVisible => canvasGroup != null && canvasGroup.alpha >= 1f;

    /// <summary>Entries on the list now.</summary>
    public int VisibleCount
    {
        get
        {
            var n = 0;
            foreach (var item in armoryInventoryItems)
            {
                if (item.isVisible)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The entry of <paramref name="type"/>, or null.</summary>
    public ArmoryInventoryItem? GetArmoryItem(PlayerUpgradeType type)
    {
        foreach (var item in armoryInventoryItems)
        {
            if (item.GetPlayerUpgradeType() == type)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Once, when the levels are ready: an entry for every upgrade the hero owns, and the tool in hand.</summary>
    public void OnInitialize()
    {
        if (isInitialize || !PlayerUpgrades.Initialized)
        {
            return;
        }

        foreach (var (type, level) in PlayerUpgrades.GetSave())
        {
            OnPlayerUpgrade(type, level);
        }

        UpdateOpenButton();
        isInitialize = true;
    }

    /// <summary>A level changed (or a piece was given): the panel appears, the entry shows the level, the list grows.</summary>
    public void OnPlayerUpgrade(PlayerUpgradeType type, int level)
    {
        if (!IsUpgrade(type, level))
        {
            return;
        }

        if (!isVisible)
        {
            Show();
        }

        GetArmoryItem(type)?.Show(level);
        UpdateOpenButton();
        UpdatePanelSize();
    }

    public void OnChangeWeapon(PlayerUpgradeType type)
    {
        playerUpgradeType = type;
        UpdateOpenButton();
    }

    /// <summary>Slides the list in or out.</summary>
    public void OpenButton()
    {
        isOpen = !isOpen;
        if (panelContainer != null)
        {
            panelContainer.Transform.DoKill();
            panelContainer.Transform.DoLocalMoveY(isOpen ? OpenStartPosY : OpenEndPosY, SlideTime).SetEase(Ease.Linear).SetUpdate(true);
        }

        if (panelContainerCanvasGroup != null)
        {
            Tweens.Kill(panelContainerCanvasGroup);
            panelContainerCanvasGroup.DoFade(isOpen ? 1f : 0f, ListFadeTime).SetDelay(ListFadeDelay).SetEase(Ease.Linear).SetUpdate(true);
            panelContainerCanvasGroup.SetInput(isOpen);
        }

        if (openButtonCanvasGroup != null)
        {
            Tweens.Kill(openButtonCanvasGroup);
            openButtonCanvasGroup.DoFade(isOpen ? 0f : 1f, OpenButtonFadeTime).SetEase(Ease.Linear).SetUpdate(true);
        }

        SetArrows();
    }

    /// <summary>Sizes the list for its entries: 143 units each.</summary>
    public void UpdatePanelSize()
    {
        var n = VisibleCount;
        SetHeight(panelOpenButton?.GameObject.GetComponent<UIRect>(), n * HeightStep);
        SetHeight(panelContainer, n * HeightStep);
        SetHeight(armoryGrid, (n * HeightStep) - ArmoryGridOffset);
        arrowDownButton?.Transform.SetLocalPositionAndKeep(0f, n * ArrowDownPosStep);
        panel?.Transform.SetLocalPositionAndKeep(0f, n * PanelOneStep);

        // The entries stack from the bottom of the grid, one step each, in the order the scene lists them.
        var i = 0;
        foreach (var item in armoryInventoryItems)
        {
            if (item.isVisible)
            {
                var position = item.Transform.LocalPosition;
                item.Transform.LocalPosition = new System.Numerics.Vector3(position.X, (HeightStep - ArmoryGridOffset) * 0.5f + (i * HeightStep), position.Z);
                i++;
            }
        }
    }

    /// <summary>The open button shows the tool in hand: its level's icon and "Lvl N" (level 0 reads "Lvl 1").</summary>
    public void UpdateOpenButton()
    {
        var level = PlayerUpgrades.GetSave(playerUpgradeType);
        if (openButtonImage != null)
        {
            openButtonImage.sprite = ArmoryInventoryItem.IconOf(playerUpgradeType, level);
        }

        if (openButtonText != null)
        {
            openButtonText.text = level >= 0 && level < LevelTexts.Length ? LevelTexts[level] : "Lvl " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Puts the list above the open button, 60 units clear of its middle plus half its height.</summary>
    public void SetStartPosition()
    {
        if (listRoot == null || openButtonImage == null)
        {
            return;
        }

        var height = openButtonImage.GameObject.GetComponent<UIRect>()?.sizeDelta.Y ?? 0f;
        listRoot.AnchoredPosition = new System.Numerics.Vector2(listRoot.AnchoredPosition.X, (height * 0.5f) + DownOffset);
    }

    /// <summary>Fades the panel in and lets it take taps; the list counts as out from now on.</summary>
    public void Show()
    {
        if (canvasGroup != null)
        {
            canvasGroup.SetInput(true);
            Tweens.Kill(canvasGroup);
            canvasGroup.DoFade(1f, ShowTime).SetUpdate(true);
        }

        isOpen = true;
        SetArrows();
    }

    protected override void Start()
    {
        if (armoryInventoryItems.Length == 0)
        {
            armoryInventoryItems = GameObject.GetComponentsInChildren<ArmoryInventoryItem>(includeInactive: true).ToArray();
        }

        foreach (var button in new[] { openButton, panelOpenButton, arrowUpButton, arrowDownButton })
        {
            if (button != null)
            {
                button.Clicked += openButtonClick;
            }
        }

        PlayerUpgrades.OnInitialize += onInitialize;
        PlayerUpgrades.OnPlayerUpgrade += onPlayerUpgrade;
        subscribed = true;
        FindWeapon();

        // Hidden, taking no taps, with the list out and its open button faded, until the first upgrade.
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.SetInput(false);
        }

        if (openButtonCanvasGroup != null)
        {
            openButtonCanvasGroup.alpha = 0f;
        }

        SetStartPosition();
        UpdatePanelSize();
        playerUpgradeType = PlayerUpgradeType.Axe;
        OnInitialize();
    }

    protected override void Update()
    {
        if (weapon == null)
        {
            FindWeapon();
        }

        for (var i = 0; i < keyCapTexts.Count; i++)
        {
            if (keyCapTexts[i] is { IsDestroyed: false } letter)
            {
                letter.text = PromptKeys.CapLabel(toggleAction);
            }
        }

        if (isVisible && PromptKeys.Pressed(this, toggleAction))
        {
            OpenButton();
        }
    }

    // Where every HUD button stands, as the battle button does: an open menu near the hero takes its key first.
    public System.Numerics.Vector3 PromptPosition => PromptKeys.HudPosition;

    public bool TakesKey(Key key) => isVisible && IsActiveAndEnabled && PromptKeys.IsKeyOf(toggleAction, key);

    protected override void OnEnable() => PromptKeys.Listen(this);

    protected override void OnDisable() => PromptKeys.Forget(this);

    protected override void OnDestroy()
    {
        PromptKeys.Forget(this);
        if (subscribed)
        {
            PlayerUpgrades.OnInitialize -= onInitialize;
            PlayerUpgrades.OnPlayerUpgrade -= onPlayerUpgrade;
        }

        if (weapon != null && !weapon.IsDestroyed)
        {
            weapon.OnChangeWeapon -= onChangeWeapon;
        }
    }

    // Every piece raised above level 0 is an upgrade; a piece beyond the four every hero starts with is one from level 0.
    private static bool IsUpgrade(PlayerUpgradeType type, int level) =>
        type != PlayerUpgradeType.None && (level > 0 || !PlayerUpgrades.StartingUpgrades.Contains(type));

    private static void SetHeight(UIRect? rect, float height)
    {
        if (rect != null)
        {
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, height);
        }
    }

    private void FindWeapon()
    {
        weapon = WorldScope.Of(this).Find<PlayerWeapon>();
        if (weapon != null)
        {
            weapon.OnChangeWeapon += onChangeWeapon;
        }
    }

    private void SetArrows()
    {
        arrowDownButton?.GameObject.SetActive(isOpen);
        arrowUpButton?.GameObject.SetActive(!isOpen);
    }
}

/// <summary>Moves a transform in its parent's x and y, keeping its depth.</summary>
internal static class TransformPlacement
{
    public static void SetLocalPositionAndKeep(this Transform transform, float x, float y) =>
        transform.LocalPosition = new System.Numerics.Vector3(x, y, transform.LocalPosition.Z);
}
