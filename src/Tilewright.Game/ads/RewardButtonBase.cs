namespace Tilewright.Game.Ads;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The button in the world that offers a reward for a rewarded video, or for reward tickets instead. It shows which of
/// the two a tap will cost (the ticket badge with its price, the ad badge, or neither for a free use) and guards the
/// tap: with enough tickets or a video ready the tap reaches its owner, otherwise a tip says why not. The owner then
/// spends the tickets or asks for the video and grants its reward.
/// While it is shown and the nearest shown button to the hero, it also answers a key: its key cap shows the prompt
/// (the keyboard's key, or the pad's button once the player last used the gamepad) and the key presses it as a tap would.
/// </summary>
public abstract class RewardButtonBase : Component, IPromptKeyOwner
{
    [Tunable("which layout values the button uses")]
    public RewardButtonType rewardButtonType = RewardButtonType.Ad;

    [Tunable("reward tickets that replace one video")]
    public int ticketPrice = 1;

    [Tunable("the tappable area")]
    public UIButton? button;

    [Tunable("the title, moved sideways to make room for the badge")]
    public UIText? titleText;

    [Tunable("the tip shown when a tap cannot be served")]
    public Tip? tip;

    [Tunable("the ticket badge")]
    public GameObject? ticket;

    [Tunable("the ad badge")]
    public GameObject? ad;

    [Tunable("the ticket badge's count")]
    public UIText? ticketCountText;

    [Tunable("shows and hides the button in the world")]
    public ShowWorldElements? showWorldElements;

    [Tunable("the next use is free: no badge")]
    public bool needFree;

    [Tunable("the enabled and disabled look of the button; optional")]
    public ButtonActive? buttonActive;

    [Tunable("the key cap shown while the button answers the prompt key; optional")]
    public GameObject? keyCap;

    [Tunable("the key cap's letter")]
    public UIText? keyCapText;

    [Tunable("the action whose bound key and pad button press the button (PanelMain, or PanelSecond beside a panel's own button)")]
    public GameAction promptAction = GameAction.None;

    [Tunable("left for layouts that name a default key instead of the action: the panel action whose default key this is")]
    public Key promptKey = Key.E;

    [Tunable("left for layouts that name a default pad button instead of the action")]
    public Key padPromptKey = Key.PadA;

    /// <summary>The layout values of each button type.</summary>
    public Dictionary<RewardButtonType, RewardButtonOptionsData> rewardButtonOptions = RewardButtonOptionsData.Build();

    private Action? onButtonClick;
    private bool attached;

    /// <summary>The button is shown.</summary>
    public bool IsShowNow { get; private set; }

    /// <summary>The action whose keys press the button.</summary>
    public GameAction PromptAction => promptAction;

    private static State S => GameRun.Current.Ads.RewardButtons;

    /// <summary>Shows a tip on every shown button (a developer key, to look at the tip without a broken network).</summary>
    public static void ShowTipOnShown(TipType tipType)
    {
        foreach (var shown in S.Shown)
        {
            if (!shown.IsDestroyed)
            {
                shown.tip?.Show(tipType);
            }
        }
    }

    /// <summary>Stores the owner's handler, attaches the tap guard to the button, and starts hidden.</summary>
    public void Initialization(Action onButtonClick)
    {
        this.onButtonClick = onButtonClick;
        if (!attached && button != null)
        {
            attached = true;
            button.Clicked += ButtonClick;
        }

        SetData();
        Hide();
    }

    /// <summary>Shows the button with the badge of the stock as it is now; nothing when it is already shown.</summary>
    public void Show()
    {
        if (IsShowNow)
        {
            return;
        }

        IsShowNow = true;
        var shown = S.Shown;
        shown.Remove(this);
        shown.Add(this);
        PromptKeys.Listen(this);
        if (needFree)
        {
            SetDataFree();
        }
        else
        {
            SetData();
            SetAdditionalData();
        }

        showWorldElements?.Show();
    }

    public void Hide()
    {
        IsShowNow = false;
        S.Shown.Remove(this);
        PromptKeys.Forget(this);
        SetKeyCap(false);
        showWorldElements?.Hide();
    }

    public void NeedFree(bool status) => needFree = status;

    public void ActiveButton(bool active) => buttonActive?.ActiveButton(active);

    public int GetTicketPrice() => ticketPrice;

    public RewardButtonOptionsData GetRewardButtonOptions() =>
        rewardButtonOptions.TryGetValue(rewardButtonType, out var options) ? options : new RewardButtonOptionsData(0f, 0f);

    public bool IsHasRewardTickets() => Stock.IsEnough(ResourceType.RewardTicket, ticketPrice);

    public bool IsInternetWorkCorrectly() => Device.IsNetworkReachable();

    public bool IsRewardAdAlreadyLoaded() => ApplovinManager.CanShowRewardedAd();

    /// <summary>The ticket badge with its price when the stock holds the price, else the ad badge; the title beside it.</summary>
    public void SetData()
    {
        if (ticketCountText != null)
        {
            ticketCountText.text = "x" + ticketPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var tickets = IsHasRewardTickets();
        ticket?.SetActive(tickets);
        ad?.SetActive(!tickets);
        var options = GetRewardButtonOptions();
        PlaceTitle(tickets ? options.TicketTitlePosX : options.AdTitlePosX);
    }

    /// <summary>A free use: no badge, the title in its place.</summary>
    public void SetDataFree()
    {
        ticket?.SetActive(false);
        ad?.SetActive(false);
        PlaceTitle(0f);
    }

    /// <summary>What a kind of button shows besides the badge; nothing here.</summary>
    public virtual void SetAdditionalData()
    {
    }

    /// <summary>
    /// The tap guard: with the ticket price in stock, or a video ready while the network is up, the owner gets the tap;
    /// otherwise the tip says why not. A free use needs neither, so it always reaches the owner.
    /// </summary>
    public void ButtonClick()
    {
        if (needFree || IsHasRewardTickets())
        {
            CallOwner();
        }
        else if (!IsInternetWorkCorrectly())
        {
            tip?.Show(TipType.NoInternet);
        }
        else if (IsRewardAdAlreadyLoaded())
        {
            CallOwner();
        }
        else
        {
            tip?.Show(TipType.LoadingAd);
        }
    }

    protected override void Awake()
    {
        if (promptAction == GameAction.None)
        {
            promptAction = Controls.PanelActionOfDefault(promptKey) is var byKey and not GameAction.None ? byKey : Controls.PanelActionOfDefault(padPromptKey);
        }

        SetKeyCap(false);
    }

    protected override void Update()
    {
        var mine = PromptKeys.Answers(this, promptAction);
        SetKeyCap(mine);
        if (!mine)
        {
            return;
        }

        if (keyCapText != null)
        {
            keyCapText.text = PromptKeys.CapLabel(promptAction);
        }

        // Input.GetKeyDown already sees nothing while a video has the devices; the check says so outright.
        if (!ApplovinManager.IsShowAdNow && PromptKeys.Pressed(this, promptAction))
        {
            button?.Click();
        }
    }

    public Vector3 PromptPosition => Transform.Position;

    public bool TakesKey(Key key) => IsShowNow && IsActiveAndEnabled && PromptKeys.IsKeyOf(promptAction, key);

    protected override void OnDestroy()
    {
        S.Shown.Remove(this);
        PromptKeys.Forget(this);
        if (attached && button != null && !button.IsDestroyed)
        {
            button.Clicked -= ButtonClick;
        }
    }

    private void PlaceTitle(float x)
    {
        if (titleText != null)
        {
            titleText.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }

    private void SetKeyCap(bool shown)
    {
        if (keyCap != null && keyCap.ActiveSelf != shown)
        {
            keyCap.SetActive(shown);
        }
    }

    private void CallOwner()
    {
        if (onButtonClick == null)
        {
            Log.Warning($"{Transform.GetPath()}: the reward button was tapped before its owner set it up.");
            return;
        }

        onButtonClick();
    }

    /// <summary>A run's reward buttons: those shown, in the order shown.</summary>
    internal sealed class State
    {
        public readonly List<RewardButtonBase> Shown = new();
    }
}
