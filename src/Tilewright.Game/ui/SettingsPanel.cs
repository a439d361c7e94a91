namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;

/// <summary>
/// The gear at the top right of the HUD. A tap (or its key, O / the pad's Back, as bound) unfolds a column of three
/// toggles under it, music, sound and vibration, each flipping the sound manager's setting and crossed out while it is
/// off; a tap anywhere else while it is open closes it. Tapping the gear very quickly (about six taps within a second)
/// switches the frame-rate label on or off: every tap adds one to a counter that drains by a second each second.
/// Without the mouse: while the column is open the menu keys (the arrows or the d-pad, Enter or A, Esc or B) move
/// between the toggles, flip the framed one and close it; the open panel is nearer than any world panel, so those
/// keys reach nothing else.
/// </summary>
public sealed class SettingsPanel : Component, IPromptKeyOwner
{
    /// <summary>The unfolding's two states, as the panel's animation names them.</summary>
    public const string OpenState = "SettingsOpenButtonPanel";
    public const string CloseState = "SettingsOpenButtonPanelBack";

    /// <summary>Real seconds the column takes to unfold or fold.</summary>
    public const float UnfoldTime = 0.18f;

    /// <summary>The counter must go above this for the frame-rate label to switch.</summary>
    public const float ClicksToSwitchFPS = 5f;

    /// <summary>The frame-rate label's place and size on the screen, in pixels from the top left, and its font size.</summary>
    public const float FPSLabelX = 10f;
    public const float FPSLabelY = 200f;
    public const float FPSLabelWidth = 200f;
    public const float FPSLabelHeight = 50f;
    public const float FPSLabelFontSize = 30f;

    private const int ToggleCount = 3;

    [Tunable("the gear")]
    public UIButton? mainButton;

    public UIButton? musicButton;
    public UIButton? soundButton;
    public UIButton? vibrationButton;

    [Tunable("the music toggle's \"off\" marker")]
    public GameObject? musicActivityImage;

    [Tunable("the sound toggle's \"off\" marker")]
    public GameObject? soundActivityImage;

    [Tunable("the vibration toggle's \"off\" marker")]
    public GameObject? vibrationActivityImage;

    [Tunable("the column of toggles that unfolds from under the gear (its scale is the unfolding)")]
    public UIRect? panel;

    [Tunable("the full-screen image that catches taps while the panel is open")]
    public GameObject? blockClickImage;

    [Tunable("the frame-rate label; placed in screen pixels")]
    public UIText? fpsLabel;

    [Tunable("the frame that shows which toggle the keys flip")]
    public UIRect? focusFrame;

    [Tunable("the gear's key cap; optional")]
    public GameObject? keyCap;

    [Tunable("the gear's key cap letter")]
    public UIText? keyCapText;

    [Runtime]
    public float currentClicksTime;

    [Runtime]
    public bool needShowFPS;

    [Runtime]
    public bool panelOpen;

    private readonly UIButton?[] toggles = new UIButton?[ToggleCount];
    private readonly Action[] toggleHandlers = new Action[ToggleCount];
    private Action? onMain;
    private Action? onClose;
    private UIButton? blockButton;
    private Tween? unfold;
    private bool attached;
    private UIRect? fpsRect;

    // The start-up sampler stops once its probe is over, so the label samples the same way itself while shown.
    private int sampleFrames;
    private double sampleSeconds;
    private int shownFPS = -1;

    /// <summary>The toggle the keys flip: 0 music, 1 sound, 2 vibration.</summary>
    public int Focused { get; private set; }

    /// <summary>Whether the frame-rate label is shown: the saved setting the settings window switches too.</summary>
    public bool NeedShowFPS => needShowFPS;

    /// <summary>The panel of the loaded HUD, or null when none is up.</summary>
    public static SettingsPanel? Instance => World.Current.FindObjectOfType<SettingsPanel>();

    // Closed, it stands where every HUD button does, so a world panel that shares the gear's key wins it; open, at the hero.
    public Vector3 PromptPosition => panelOpen ? PlayerBackPack.GetPlayerBackPack()?.Transform.Position ?? Vector3.Zero : PromptKeys.HudPosition;

    public bool TakesKey(Key key) =>
        IsActiveAndEnabled && (PromptKeys.IsKeyOf(GameAction.Settings, key)
            || (panelOpen && (PromptKeys.IsKeyOf(GameAction.MenuUp, key) || PromptKeys.IsKeyOf(GameAction.MenuDown, key)
                || PromptKeys.IsKeyOf(GameAction.MenuConfirm, key) || PromptKeys.IsKeyOf(GameAction.MenuBack, key))));

    /// <summary>A tap of the gear: counts towards the frame-rate label and opens or closes the column.</summary>
    public void OnMainButton()
    {
        currentClicksTime += 1f;
        if (currentClicksTime > ClicksToSwitchFPS)
        {
            EnableDisableShowFPS();
        }

        panelOpen = !panelOpen;
        Play(panelOpen ? OpenState : CloseState);
        if (blockClickImage != null && blockClickImage.ActiveSelf != panelOpen)
        {
            blockClickImage.SetActive(panelOpen);
        }

        // While open, the arrows move between the toggles instead of walking the hero.
        if (panelOpen)
        {
            Controls.TakeMenuKeys(this);
        }
        else
        {
            Controls.ReleaseMenuKeys(this);
        }
    }

    /// <summary>The tap catcher's tap: closes the open column, counting as a gear tap.</summary>
    public void ClosePanel()
    {
        if (panelOpen)
        {
            OnMainButton();
        }
    }

    public void OnMusicButton()
    {
        var settings = SoundManager.Settings;
        settings.MusicEnabled = !settings.MusicEnabled;
        ShowMarkers();
    }

    public void OnSoundButton()
    {
        var settings = SoundManager.Settings;
        settings.SoundEnabled = !settings.SoundEnabled;
        ShowMarkers();
    }

    public void OnVibrationButton()
    {
        var settings = SoundManager.Settings;
        settings.VibrationEnabled = !settings.VibrationEnabled;
        ShowMarkers();
    }

    /// <summary>Switches the frame-rate label on or off and starts the tap counter again.</summary>
    public void EnableDisableShowFPS() => SetShowFPS(!GameSettings.ShowFps);

    /// <summary>Shows or hides the frame-rate label (a saved setting may set it at start); the tap counter starts again.</summary>
    public void SetShowFPS(bool shown)
    {
        currentClicksTime = 0f;
        if (GameSettings.ShowFps != shown)
        {
            GameSettings.ShowFps = shown;
        }

        ShowFPSLabel(shown);
    }

    // The label follows the saved setting, whichever of the gear and the settings window switched it.
    private void ShowFPSLabel(bool shown)
    {
        needShowFPS = shown;
        if (fpsLabel != null && fpsLabel.GameObject.ActiveSelf != shown)
        {
            fpsLabel.GameObject.SetActive(shown);
        }
    }

    protected override void Awake()
    {
        toggles[0] = musicButton;
        toggles[1] = soundButton;
        toggles[2] = vibrationButton;
        toggleHandlers[0] = OnMusicButton;
        toggleHandlers[1] = OnSoundButton;
        toggleHandlers[2] = OnVibrationButton;
        onMain = OnMainButton;
        onClose = ClosePanel;
        blockButton = blockClickImage?.GetComponent<UIButton>();
        if (blockClickImage != null)
        {
            blockClickImage.SetActive(false);
        }

        if (panel != null)
        {
            panel.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            panel.GameObject.SetActive(false);
        }

        ShowFPSLabel(GameSettings.ShowFps);
        SetKeyCap(false);
    }

    protected override void Start()
    {
        ShowMarkers();
        if (attached)
        {
            return;
        }

        attached = true;
        if (mainButton != null)
        {
            mainButton.Clicked += onMain;
        }

        if (blockButton != null)
        {
            blockButton.Clicked += onClose;
        }

        for (var i = 0; i < ToggleCount; i++)
        {
            if (toggles[i] != null)
            {
                toggles[i]!.Clicked += toggleHandlers[i];
            }
        }
    }

    protected override void OnEnable() => PromptKeys.Listen(this);

    protected override void OnDisable()
    {
        PromptKeys.Forget(this);
        Controls.ReleaseMenuKeys(this);
        SetKeyCap(false);
    }

    protected override void Update()
    {
        if (currentClicksTime > 0f)
        {
            currentClicksTime = MathF.Max(0f, currentClicksTime - Time.UnscaledDeltaTime);
        }

        if (needShowFPS != GameSettings.ShowFps)
        {
            ShowFPSLabel(GameSettings.ShowFps);
        }

        if (needShowFPS && fpsLabel != null)
        {
            PlaceFPSLabel(fpsLabel);
            SampleFPS(fpsLabel);
        }

        ReadKeys();
        ShowFocus();
    }

    protected override void OnDestroy()
    {
        PromptKeys.Forget(this);
        if (!attached)
        {
            return;
        }

        if (mainButton is { IsDestroyed: false })
        {
            mainButton.Clicked -= onMain;
        }

        if (blockButton is { IsDestroyed: false })
        {
            blockButton.Clicked -= onClose;
        }

        for (var i = 0; i < ToggleCount; i++)
        {
            if (toggles[i] is { IsDestroyed: false } toggle)
            {
                toggle.Clicked -= toggleHandlers[i];
            }
        }
    }

    // The label keeps its place and size in screen pixels whatever the window's size, as a debug read-out does; it sits
    // on the panel's full-screen rectangle, so its anchor is the screen's top left.
    private void PlaceFPSLabel(UIText label)
    {
        fpsRect ??= label.GameObject.GetComponent<UIRect>();
        if (fpsRect is not { } rect || rect.Canvas is not { } canvas)
        {
            return;
        }

        var units = 1f / canvas.ScaleFactor;
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(0f, 1f);
        rect.sizeDelta = new Vector2(FPSLabelWidth, FPSLabelHeight) * units;
        rect.AnchoredPosition = new Vector2(FPSLabelX, -FPSLabelY) * units;
        label.fontSize = FPSLabelFontSize * units;
    }

    // A sample every half second of real time: the frames drawn over the time they took, as the start-up sampler takes
    // them; until the first is in, the sampler's last value.
    private void SampleFPS(UIText label)
    {
        sampleFrames++;
        sampleSeconds += Time.UnscaledDeltaTime;
        if (sampleSeconds >= FPSDisplay.SampleSeconds)
        {
            shownFPS = (int)Math.Round(sampleFrames / sampleSeconds);
            sampleFrames = 0;
            sampleSeconds = 0;
        }

        label.text = NumberTexts.Count(shownFPS >= 0 ? shownFPS : FPSDisplay.LastFPS);
    }

    private void ReadKeys()
    {
        var mine = PromptKeys.Answers(this, GameAction.Settings);
        SetKeyCap(mine);
        if (mine && keyCapText != null)
        {
            keyCapText.text = PromptKeys.CapLabel(GameAction.Settings);
        }

        if (mine && PromptKeys.Pressed(this, GameAction.Settings))
        {
            mainButton?.Click();
            return;
        }

        if (!panelOpen)
        {
            return;
        }

        if (PromptKeys.Pressed(this, GameAction.MenuBack))
        {
            ClosePanel();
        }
        else if (PromptKeys.Pressed(this, GameAction.MenuUp))
        {
            Focused = (Focused + ToggleCount - 1) % ToggleCount;
        }
        else if (PromptKeys.Pressed(this, GameAction.MenuDown))
        {
            Focused = (Focused + 1) % ToggleCount;
        }
        else if (PromptKeys.Pressed(this, GameAction.MenuConfirm))
        {
            toggles[Focused]?.Click();
        }
    }

    private void ShowFocus()
    {
        if (focusFrame == null)
        {
            return;
        }

        var shown = panelOpen && toggles[Focused] != null;
        if (focusFrame.GameObject.ActiveSelf != shown)
        {
            focusFrame.GameObject.SetActive(shown);
        }

        if (shown)
        {
            focusFrame.Transform.LocalPosition = toggles[Focused]!.Transform.LocalPosition;
        }
    }

    private void ShowMarkers()
    {
        var settings = SoundManager.Settings;
        SetActive(musicActivityImage, !settings.MusicEnabled);
        SetActive(soundActivityImage, !settings.SoundEnabled);
        SetActive(vibrationActivityImage, !settings.VibrationEnabled);
    }

    // The column grows down from under the gear and folds back up, in real time so it moves while the game is paused.
    private void Play(string state)
    {
        if (panel == null)
        {
            return;
        }

        unfold?.Kill();
        var opening = state == OpenState;
        if (opening)
        {
            panel.GameObject.SetActive(true);
            Focused = 0;
        }

        unfold = panel.Transform.DoScaleY(opening ? 1f : 0f, UnfoldTime).SetEase(opening ? Ease.OutBack : Ease.InQuad).SetUpdate(true);
        if (!opening)
        {
            var folded = panel.GameObject;
            unfold.OnComplete(() =>
            {
                if (!panelOpen && !folded.IsDestroyed)
                {
                    folded.SetActive(false);
                }
            });
        }
    }

    private void SetKeyCap(bool shown) => SetActive(keyCap, shown);

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
