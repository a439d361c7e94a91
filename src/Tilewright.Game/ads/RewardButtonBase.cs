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

    [Tunable("the dimmed key cap shown while the button is up but another one has its key; optional")]
    public GameObject? idleKeyCap;

    [Tunable("the dimmed key cap's letter")]
    public UIText? idleKeyCapText;

    [Tunable("the frame lit around the button while its key is its own; optional")]
    public GameObject? mark;

    [Tunable("the action whose bound key and pad button press the button (PanelMain, or PanelSecond beside a panel's own button)")]
    public GameAction promptAction = GameAction.None;

    [Tunable("left for layouts that name a default key instead of the action: the panel action whose default key this is")]
    public Key promptKey = Key.E;

    [Tunable("left for layouts that name a default pad button instead of the action")]
    public Key padPromptKey = Key.PadA;

    /// <summary>The layout values of each button type.</summary>
    public Dictionary<RewardButtonType, RewardButtonOptionsData> rewardButtonOptions = RewardButtonOptionsData.Build();

    /// <summary>The gap kept between two buttons (or a button and a panel) on screen, in pixels at 720 lines.</summary>
    public const float LayoutGap = 8f;

    /// <summary>How quickly a button slides to its place beside another, per second.</summary>
    public const float LayoutSpeed = 10f;

    private Action? onButtonClick;
    private bool attached;

    // The layout beside other buttons: where the button was put, and how far (world units along the camera's right)
    // it stands aside now and is to stand aside; the rest is this frame's scratch of the layout, in pixels.
    private Vector3 homeLocal;
    private bool hasHome;
    private float aside;
    private float asideGoal;
    private Vector2 homeCentre;
    private Vector2 halfSize;
    private float pixelsPerUnit;
    private float shiftPixels;
    private bool measured;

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
        SetIdleCap(false);
        mark?.SetActive(false);
        showWorldElements?.Hide();
    }

    /// <summary>Where the button's face is on screen now (pixels, lower-left origin), for laying buttons out and for tests.</summary>
    public Rect ScreenRect => button?.GetComponent<UIRect>()?.GetScreenRect() ?? default;

    /// <summary>Whether the button is the one its key would press now (its cap lit and its frame on).</summary>
    public bool IsMarked { get; private set; }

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
        IsMarked = mine;
        SetKeyCap(mine);
        SetIdleCap(IsShowNow && !mine);
        if (mark != null && mark.ActiveSelf != mine)
        {
            mark.SetActive(mine);
        }

        var label = PromptKeys.CapLabel(promptAction);
        if (!mine)
        {
            if (idleKeyCapText != null && IsShowNow)
            {
                idleKeyCapText.text = label;
            }

            return;
        }

        if (keyCapText != null)
        {
            keyCapText.text = label;
        }

        // Input.GetKeyDown already sees nothing while a video has the devices; the check says so outright.
        if (!ApplovinManager.IsShowAdNow && PromptKeys.Pressed(this, promptAction))
        {
            button?.Click();
        }
    }

    protected override void LateUpdate()
    {
        if (!hasHome)
        {
            hasHome = true;
            homeLocal = Transform.LocalPosition;
        }

        if (IsShowNow)
        {
            var state = S;
            var frame = World.Clock.FrameCount;
            if (state.LaidOutFrame != frame)
            {
                state.LaidOutFrame = frame;
                LayOut(state.Shown, state.PanelRects);
            }
        }
        else
        {
            asideGoal = 0f;
        }

        var step = MathF.Min(1f, Time.UnscaledDeltaTime * LayoutSpeed);
        var next = aside + ((asideGoal - aside) * step);
        if (MathF.Abs(asideGoal - next) < 0.001f)
        {
            next = asideGoal;
        }

        if (next != aside)
        {
            aside = next;
            var parent = Transform.Parent;
            var right = Camera.Main?.Transform.Right ?? Vector3.UnitX;
            var home = parent != null ? parent.TransformPoint(homeLocal) : homeLocal;
            Transform.Position = home + (right * aside);
        }
    }

    /// <summary>
    /// Sets the buttons shown apart where their faces would meet on screen: each pair that meets moves apart sideways,
    /// half the overlap each, and a button that meets a panel's button moves off it; a few rounds settle three or
    /// more. Worked out from where the buttons were put, so the layout does not creep from frame to frame.
    /// </summary>
    internal static void LayOut(List<RewardButtonBase> shown, List<Rect> panels)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var gap = LayoutGap * Screen.Height / 720f;
        CollectPanelRects(panels);
        for (var i = 0; i < shown.Count; i++)
        {
            shown[i].Measure(camera);
        }

        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < shown.Count; i++)
            {
                var a = shown[i];
                if (!a.measured)
                {
                    continue;
                }

                for (var j = i + 1; j < shown.Count; j++)
                {
                    var b = shown[j];
                    if (!b.measured)
                    {
                        continue;
                    }

                    var dx = (b.homeCentre.X + b.shiftPixels) - (a.homeCentre.X + a.shiftPixels);
                    var overlapX = a.halfSize.X + b.halfSize.X + gap - MathF.Abs(dx);
                    var overlapY = a.halfSize.Y + b.halfSize.Y + gap - MathF.Abs(b.homeCentre.Y - a.homeCentre.Y);
                    if (overlapX > 0f && overlapY > 0f)
                    {
                        // The one on the left goes left; of two at one place, the one shown first.
                        var sign = dx > 0f || (dx == 0f && i < j) ? 1f : -1f;
                        a.shiftPixels -= sign * overlapX * 0.5f;
                        b.shiftPixels += sign * overlapX * 0.5f;
                    }
                }

                a.KeepOffPanels(gap, panels);
            }
        }

        for (var i = 0; i < shown.Count; i++)
        {
            var b = shown[i];
            b.asideGoal = b.measured && b.pixelsPerUnit > 0f ? b.shiftPixels / b.pixelsPerUnit : 0f;
        }
    }

    // Where the face would be with the button at home: its centre and half size in pixels, and pixels per world unit there.
    private void Measure(Camera camera)
    {
        measured = false;
        shiftPixels = 0f;
        var face = button?.GetComponent<UIRect>();
        if (face == null || !IsActiveAndEnabled)
        {
            return;
        }

        var parent = Transform.Parent;
        var home = parent != null ? parent.TransformPoint(homeLocal) : homeLocal;
        var centre = face.Transform.Position - Transform.Position + home;
        var view = camera.WorldToScreenPoint(centre);
        if (view.Z <= 0.01f)
        {
            return;
        }

        pixelsPerUnit = Screen.Height / (2f * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad) * view.Z);
        var scale = Transform.LossyScale;
        homeCentre = new Vector2(view.X, view.Y);
        halfSize = new Vector2(face.sizeDelta.X * scale.X, face.sizeDelta.Y * scale.Y) * (0.5f * pixelsPerUnit);
        measured = true;
    }

    // The screen rects of the panels' buttons shown now (buildings' windows), gathered once for a layout.
    private static void CollectPanelRects(List<Rect> panels)
    {
        panels.Clear();
        for (var k = 0; k < PromptKeys.ListedCount; k++)
        {
            if (PromptKeys.ListedAt(k) is not PromptKey panelKey || panelKey.Button is not { } other || !other.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var rect = other.GetComponent<UIRect>()?.GetScreenRect() ?? default;
            if (rect.Width > 0f)
            {
                panels.Add(rect);
            }
        }
    }

    // A panel's button (a building's window) stays where it is; a reward button on it moves aside, the nearer way.
    private void KeepOffPanels(float gap, List<Rect> panels)
    {
        for (var k = 0; k < panels.Count; k++)
        {
            var rect = panels[k];
            var cx = rect.X + (rect.Width * 0.5f);
            var cy = rect.Y + (rect.Height * 0.5f);
            var dx = homeCentre.X + shiftPixels - cx;
            var overlapX = halfSize.X + (rect.Width * 0.5f) + gap - MathF.Abs(dx);
            var overlapY = halfSize.Y + (rect.Height * 0.5f) + gap - MathF.Abs(homeCentre.Y - cy);
            if (overlapX > 0f && overlapY > 0f)
            {
                shiftPixels += dx >= 0f ? overlapX : -overlapX;
            }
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

    private void SetIdleCap(bool shown)
    {
        if (idleKeyCap != null && idleKeyCap.ActiveSelf != shown)
        {
            idleKeyCap.SetActive(shown);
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

        /// <summary>The screen rects of the panels' buttons, gathered for each layout; sized ahead so play allocates nothing.</summary>
        public readonly List<Rect> PanelRects = new(16);

        /// <summary>The frame whose layout of the shown buttons is done.</summary>
        public long LaidOutFrame = -1;
    }
}
