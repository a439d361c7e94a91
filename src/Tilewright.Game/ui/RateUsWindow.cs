namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>Whether the rate-us window has opened by itself, kept for the game's lifetime.</summary>
public sealed class RateUsSave
{
    public const string SaveKey = "RateUsSave";

    /// <summary>False only in a record that was never written (the default value of a missing one).</summary>
    public bool IsCreated;

    /// <summary>The window has opened by itself; it never does again.</summary>
    public bool ShowStatus;
}

/// <summary>
/// Asks the player to rate the game with one to five stars. It opens by itself once in the game's lifetime, a moment
/// after the hero's first upgrade, and again whenever the HUD's rate-us button is pressed. A rating of
/// <see cref="minRateCount"/> stars or more opens the game's store page; every rating is reported. The game waits
/// while the window is open. The close button needs two taps the first time (a tap that only skims it does not close
/// a request the player never read), one after that.
/// Keys, for the keyboard and the pad alike: 1 to 5, or left and right, choose the stars; Enter (A) rates; Esc (B)
/// is the close button. While open the window is nearer than anything in the world, so no key reaches the game under it.
/// </summary>
public sealed class RateUsWindow : WindowBase, IPromptKeyOwner
{
    /// <summary>The store-page address the rating opens, followed by the package id.</summary>
    public const string StoreAddress = "market://details?id=";

    /// <summary>Game seconds after the first hero upgrade before the window opens by itself.</summary>
    public const float UpgradeDelay = 2.5f;

    /// <summary>Game seconds after the first end of a unit boost before the window opens by itself.</summary>
    public const float BoostEndDelay = 0.2f;

    // The digits that choose a star, first star first; fixed, as a menu's keys are.
    private static readonly Key[] StarKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    [Tunable("the game's package id on the store")]
    public string GoogleStoreAppId = "";

    [Tunable("the game's numeric store id on the other platform; not used on this one")]
    public string AppleStoreAppId = "";

    [Tunable("taps on the close button that close the window the first time")]
    public int clickToClose = 2;

    [Tunable("stars from which the rating opens the store page")]
    public int minRateCount = 4;

    [Tunable("the rate button, shown once a star is chosen")]
    public ButtonShow? rateUsButton;

    [Tunable("the rate button's enabled look")]
    public ButtonActive? rateUsButtonActive;

    public UIButton? closeButton;

    [Tunable("the stars, in order; collected from below the window when left out")]
    public List<RateUsStar> rateUsStars = new();

    [Tunable("the rate button's key cap letter; optional")]
    public UIText? rateKeyCapText;

    [Tunable("the close button's key cap letter; optional")]
    public UIText? closeKeyCapText;

    [Runtime]
    public int clickCount;

    private RateUsSave save = new();
    private Action? onRate;
    private Action? onClose;
    private Action? onSave;
    private Action<PlayerUpgradeType, int>? onUpgrade;
    private Action<UnitBoostData>? onBoostEnd;
    private Action? onTravelStart;
    private bool subscribed;
    private bool opening;

    public override WindowType WindowType => WindowType.RateUsWindow;

    /// <summary>The window's saved record.</summary>
    public RateUsSave Record => save;

    /// <summary>How many stars are chosen now.</summary>
    public int SelectedCount
    {
        get
        {
            var count = 0;
            foreach (var star in rateUsStars)
            {
                if (star.IsSelectStar)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public Vector3 PromptPosition => PlayerBackPack.GetPlayerBackPack()?.Transform.Position ?? Vector3.Zero;

    // While it is up the window takes every key, so nothing in the world or on the HUD hears one under it.
    public bool TakesKey(Key key) => IsShow && key != Key.None;

    public override void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        clickCount = 0;
        onRate = RateUsButton;
        onClose = CloseButton;
        if (RateButton() is { } rate)
        {
            rate.Clicked += onRate;
        }

        if (closeButton != null)
        {
            closeButton.Clicked += onClose;
        }

        if (rateUsStars.Count == 0)
        {
            rateUsStars.AddRange(GameObject.GetComponentsInChildren<RateUsStar>());
        }

        for (var i = 0; i < rateUsStars.Count; i++)
        {
            rateUsStars[i].Initialization(i, OnSelectStar);
        }

        onSave = Save;
        ApplicationLoader.SaveEvent += onSave;

        // A journey drops every pending delayed call, the window's own opening among them; it is asked again later.
        onTravelStart = () => opening = false;
        TravelManager.OnTravelStart += onTravelStart;
        LoadSave();
        ShowSubscribes();
        base.Initialization();
    }

    /// <summary>The window stands on the window stack: it has the keys, and Esc or the pad's B is a tap of its close button.</summary>
    public override bool IsModal => true;

    /// <summary>Esc or the pad's B: a tap of the close button, so the first close still takes two.</summary>
    public override void OnBack() => closeButton?.Click();

    /// <summary>The stars, the rate button and the close button by key, heard while the window is the topmost.</summary>
    public override void HandleKeys(InputState input) => ReadKeys(input);

    /// <summary>Shows the window and holds the game still under it.</summary>
    public override void OpenWindow()
    {
        if (IsShow)
        {
            return;
        }

        Show();
        PromptKeys.Listen(this);
        PauseManager.Pause(this);
    }

    /// <summary>Lets the game run again and hides the window.</summary>
    public override void CloseWindow()
    {
        PauseManager.Unpause(this);
        PromptKeys.Forget(this);
        Hide();
    }

    /// <summary>Stars 0 to <paramref name="index"/> light up and count as chosen; the rate button comes up.</summary>
    public void OnSelectStar(int index)
    {
        for (var i = 0; i < rateUsStars.Count; i++)
        {
            rateUsStars[i].SelectStar(i <= index);
        }

        rateUsButton?.Show();
        rateUsButtonActive?.ActiveButton(true);
    }

    /// <summary>Reports the rating, opens the store page first for a good one, and closes.</summary>
    public void RateUsButton()
    {
        var count = SelectedCount;
        if (count == 0)
        {
            return;
        }

        if (count >= minRateCount)
        {
            Device.OpenUrl(StoreAddress + GoogleStoreAppId);
        }

        Analytics.OnRateApp(count);
        CloseWindow();
    }

    /// <summary>A tap of the close button: the window closes once the taps reach <see cref="clickToClose"/>; they are never reset.</summary>
    public void CloseButton()
    {
        clickCount++;
        if (clickCount >= clickToClose)
        {
            CloseWindow();
        }
    }

    /// <summary>Opens the window after <paramref name="delay"/> game seconds, unless it has opened by itself before.</summary>
    public void ShowWindow(float delay)
    {
        if (save.ShowStatus || opening)
        {
            return;
        }

        opening = true;
        DelayCallManager.DelayCall(OpenByItself, delay);
    }

    /// <summary>While the window has never opened by itself, it waits for the first hero upgrade (and the first boost end).</summary>
    public void ShowSubscribes()
    {
        if (save.ShowStatus || subscribed)
        {
            return;
        }

        subscribed = true;
        onUpgrade = OnPlayerUpgrade;
        PlayerUpgrades.OnPlayerUpgrade += onUpgrade;
        onBoostEnd = OnEndBoost;
        UnitsBoost.OnEndBoost += onBoostEnd;
    }

    public void OnPlayerUpgrade(PlayerUpgradeType type, int level) => ShowWindow(UpgradeDelay);

    /// <summary>
    /// The first end of a unit boost: the window opens a moment later, once in the game's lifetime. A journey shelves
    /// its world's boosts, which raises their ends too; those do not count.
    /// </summary>
    public void OnEndBoost(UnitBoostData boost)
    {
        if (!TravelManager.IsTravelling)
        {
            ShowWindow(BoostEndDelay);
        }
    }

    public void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<RateUsSave>(RateUsSave.SaveKey);
        if (loaded is { IsCreated: true })
        {
            save = loaded;
        }
        else
        {
            CreateDefaultSave();
        }
    }

    public void Save() => SaveLoadDataManager.Save(RateUsSave.SaveKey, save);

    public void CreateDefaultSave()
    {
        save = new RateUsSave { IsCreated = true };
        Save();
    }

    protected override void Update()
    {
        if (!IsShow)
        {
            return;
        }

        var pad = PromptKeys.LastUsedGamepad;
        if (rateKeyCapText != null)
        {
            rateKeyCapText.text = Controls.Label(GameAction.MenuConfirm, pad);
        }

        if (closeKeyCapText != null)
        {
            closeKeyCapText.text = Controls.Label(GameAction.MenuBack, pad);
        }
    }

    protected override void OnDestroy()
    {
        // The base takes the window off the window stack, or the keys would stay captured with it gone.
        base.OnDestroy();
        PromptKeys.Forget(this);
        PauseManager.Unpause(this);
        if (onSave != null)
        {
            ApplicationLoader.SaveEvent -= onSave;
        }

        if (onTravelStart != null)
        {
            TravelManager.OnTravelStart -= onTravelStart;
        }

        if (onUpgrade != null)
        {
            PlayerUpgrades.OnPlayerUpgrade -= onUpgrade;
        }

        if (onBoostEnd != null)
        {
            UnitsBoost.OnEndBoost -= onBoostEnd;
        }

        if (closeButton is { IsDestroyed: false } && onClose != null)
        {
            closeButton.Clicked -= onClose;
        }

        if (RateButton() is { IsDestroyed: false } rate && onRate != null)
        {
            rate.Clicked -= onRate;
        }
    }

    private UIButton? RateButton() => rateUsButtonActive?.GetButton();

    private void OpenByItself()
    {
        opening = false;

        // Over the loading window it would pause the journey until closed; the next upgrade or boost end asks again.
        if (save.ShowStatus || TravelManager.IsTravelling)
        {
            return;
        }

        WindowManager.OpenWindow(WindowType.RateUsWindow);
        save.ShowStatus = true;
        Save();
        if (subscribed && onUpgrade != null)
        {
            subscribed = false;
            PlayerUpgrades.OnPlayerUpgrade -= onUpgrade;
            if (onBoostEnd != null)
            {
                UnitsBoost.OnEndBoost -= onBoostEnd;
            }
        }
    }

    // Keys press the window's own buttons, so a key does exactly what a tap does. The window has the keys while it is
    // the topmost, so they are read from the devices' state itself; Esc and the pad's B come through OnBack.
    private void ReadKeys(InputState input)
    {
        for (var i = 0; i < StarKeys.Length && i < rateUsStars.Count; i++)
        {
            if (input.GetKeyDown(StarKeys[i]))
            {
                rateUsStars[i].Press();
                return;
            }
        }

        var selected = SelectedCount;
        if (Controls.WentDown(input, GameAction.MenuRight) && rateUsStars.Count > 0)
        {
            rateUsStars[Math.Min(selected, rateUsStars.Count - 1)].Press();
        }
        else if (Controls.WentDown(input, GameAction.MenuLeft) && selected > 1)
        {
            rateUsStars[selected - 2].Press();
        }
        else if (Controls.WentDown(input, GameAction.MenuConfirm) && rateUsButton is { IsShowNow: true })
        {
            RateButton()?.Click();
        }
    }
}

/// <summary>One star of the rate-us window: a button with a lit and an unlit picture.</summary>
public sealed class RateUsStar : Component
{
    public UIButton? button;

    [Tunable("the unlit picture")]
    public GameObject? nonActiveStar;

    [Tunable("the lit picture")]
    public GameObject? activeStar;

    private Action? onClick;
    private Action<int>? onSelect;
    private int index;

    public bool IsSelectStar { get; private set; }

    /// <summary>Shows the unlit picture; a tap calls <paramref name="onSelectStar"/> with <paramref name="starIndex"/>.</summary>
    public void Initialization(int starIndex, Action<int> onSelectStar)
    {
        index = starIndex;
        onSelect = onSelectStar;
        button ??= GameObject.GetComponent<UIButton>();
        if (button != null && onClick == null)
        {
            onClick = () => onSelect?.Invoke(index);
            button.Clicked += onClick;
        }

        SelectStar(false);
    }

    public void SelectStar(bool selected)
    {
        IsSelectStar = selected;
        if (selected)
        {
            SelectStarImage();
        }
        else
        {
            UnSelectStarImage();
        }
    }

    public void SelectStarImage() => Pictures(true);

    public void UnSelectStarImage() => Pictures(false);

    /// <summary>Presses the star's button, as a tap would.</summary>
    public void Press() => button?.Click();

    protected override void OnDestroy()
    {
        if (button is { IsDestroyed: false } && onClick != null)
        {
            button.Clicked -= onClick;
        }
    }

    private void Pictures(bool lit)
    {
        if (activeStar != null && activeStar.ActiveSelf != lit)
        {
            activeStar.SetActive(lit);
        }

        if (nonActiveStar != null && nonActiveStar.ActiveSelf == lit)
        {
            nonActiveStar.SetActive(!lit);
        }
    }
}

/// <summary>
/// The HUD's rate-us button beside the gear: a tap, or its key (R / the pad's left shoulder, as bound), opens the
/// rate-us window.
/// </summary>
public sealed class ShowRateUsWindow : Component, IPromptKeyOwner
{
    public UIButton? button;

    [Tunable("the key cap; optional")]
    public GameObject? keyCap;

    [Tunable("the key cap's letter")]
    public UIText? keyCapText;

    private Action? onClick;

    public Vector3 PromptPosition => PromptKeys.HudPosition;

    public bool TakesKey(Key key) => IsActiveAndEnabled && PromptKeys.IsKeyOf(GameAction.RateUs, key);

    public void OnShowRateUsWindow() => WindowManager.OpenWindow(WindowType.RateUsWindow);

    protected override void Awake()
    {
        button ??= GameObject.GetComponent<UIButton>();
        onClick = OnShowRateUsWindow;
        if (button != null)
        {
            button.Clicked += onClick;
        }

        if (keyCap != null)
        {
            keyCap.SetActive(false);
        }
    }

    protected override void OnEnable() => PromptKeys.Listen(this);

    protected override void OnDisable() => PromptKeys.Forget(this);

    protected override void Update()
    {
        var mine = PromptKeys.Answers(this, GameAction.RateUs);
        if (keyCap != null && keyCap.ActiveSelf != mine)
        {
            keyCap.SetActive(mine);
        }

        if (!mine)
        {
            return;
        }

        if (keyCapText != null)
        {
            keyCapText.text = PromptKeys.CapLabel(GameAction.RateUs);
        }

        if (PromptKeys.Pressed(this, GameAction.RateUs))
        {
            button?.Click();
        }
    }

    protected override void OnDestroy()
    {
        if (button is { IsDestroyed: false } && onClick != null)
        {
            button.Clicked -= onClick;
        }
    }
}
