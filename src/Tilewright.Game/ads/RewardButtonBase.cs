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
public abstract class RewardButtonBase : Component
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

    [Tunable("the keyboard key that presses the button")]
    public Key promptKey = Key.E;

    [Tunable("the gamepad button that presses it")]
    public Key padPromptKey = Key.PadA;

    /// <summary>The layout values of each button type.</summary>
    public Dictionary<RewardButtonType, RewardButtonOptionsData> rewardButtonOptions = RewardButtonOptionsData.Build();

    private Action? onButtonClick;
    private bool attached;
    private string keyLabel = "";
    private string padLabel = "";

    /// <summary>The button is shown.</summary>
    public bool IsShowNow { get; private set; }

    private static State S => GameRun.Current.Ads.RewardButtons;

    /// <summary>The shown button the prompt key presses now, if any: the nearest to the hero, the latest shown of equals.</summary>
    public static RewardButtonBase? Answering()
    {
        var s = S;
        var frame = Time.FrameCount;
        if (s.Frame != frame)
        {
            // Chosen once a frame, so two buttons can never both take one press.
            s.Frame = frame;
            s.Observe(World.Current.Input);
            s.Answering = s.Pick();
        }

        return s.Answering;
    }

    /// <summary>Whether the player last used the gamepad rather than the keyboard or the mouse.</summary>
    public static bool LastUsedGamepad => S.Gamepad;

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
        keyLabel = KeyLabel(promptKey);
        padLabel = KeyLabel(padPromptKey);
        SetKeyCap(false);
    }

    protected override void Update()
    {
        // Asked by every button, shown or not, so the device the player last used is known before one shows.
        var answering = Answering();
        var mine = IsShowNow && ReferenceEquals(answering, this);
        SetKeyCap(mine);
        if (!mine)
        {
            return;
        }

        if (keyCapText != null)
        {
            keyCapText.text = LastUsedGamepad ? padLabel : keyLabel;
        }

        // Input.GetKeyDown already sees nothing while a video has the devices; the check says so outright.
        if (!ApplovinManager.IsShowAdNow && (Pressed(promptKey) || Pressed(padPromptKey)))
        {
            button?.Click();
        }
    }

    protected override void OnDestroy()
    {
        S.Shown.Remove(this);
        if (attached && button != null && !button.IsDestroyed)
        {
            button.Clicked -= ButtonClick;
        }
    }

    /// <summary>What a key cap shows for a key: its letter, or the pad button's letter.</summary>
    public static string KeyLabel(Key key)
    {
        var name = key.ToString();
        return name.StartsWith("Pad", StringComparison.Ordinal) ? name[3..] : name;
    }

    private static bool Pressed(Key key) => key != Key.None && Input.GetKeyDown(key);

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

    /// <summary>A run's reward buttons: those shown, in the order shown, and which of them the prompt key presses.</summary>
    internal sealed class State
    {
        public readonly List<RewardButtonBase> Shown = new();
        public long Frame = -1;
        public RewardButtonBase? Answering;
        public bool Gamepad;

        /// <summary>
        /// Notes which device the player is using: the gamepad while its stick is pushed or a pad button held, the
        /// keyboard or mouse while a key or the mouse button is held; with neither (or both) it stays as it was.
        /// </summary>
        public void Observe(InputState input)
        {
            var pad = input.GamepadStick != Vector2.Zero;
            for (var key = Key.PadA; key <= Key.PadY && !pad; key++)
            {
                pad = input.GetKey(key) || input.GetKeyDown(key);
            }

            var keyboard = input.PointerDown || input.PointerPressed;
            for (var key = Key.None + 1; key < Key.PadA && !keyboard; key++)
            {
                keyboard = input.GetKey(key) || input.GetKeyDown(key);
            }

            if (pad != keyboard)
            {
                Gamepad = pad;
            }
        }

        public RewardButtonBase? Pick()
        {
            var hero = PlayerBackPack.GetPlayerBackPack();
            RewardButtonBase? best = null;
            var bestDistance = float.MaxValue;
            for (var i = Shown.Count - 1; i >= 0; i--)
            {
                var candidate = Shown[i];
                if (candidate.IsDestroyed || !candidate.IsShowNow || !candidate.IsActiveAndEnabled)
                {
                    continue;
                }

                if (hero == null)
                {
                    return candidate;
                }

                // Walked from the latest shown back, so of two at the same distance the later one stays.
                var distance = Vector3.DistanceSquared(candidate.Transform.Position, hero.Transform.Position);
                if (distance < bestDistance)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }

            return best;
        }
    }
}
