namespace Tilewright.Game.UI;

using System.Globalization;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>
/// The settings, a page at a time under a row of tabs: sound (music, sound, vibration: the very switches of the HUD's
/// gear; and the master volume), display (full screen, window size, interface size, the frame-rate label) and controls.
/// Every change is applied and saved at once. Esc or the pad's B go back to the window under it.
/// </summary>
public sealed partial class SettingsWindow : MenuWindow
{
    public const string TabPrefix = "Tab:";
    public const string MusicId = "Music";
    public const string SoundId = "Sound";
    public const string VibrationId = "Vibration";
    public const string MasterVolumeId = "MasterVolume";
    public const string FullscreenId = "Fullscreen";
    public const string WindowSizeId = "WindowSize";
    public const string InterfaceScaleId = "InterfaceScale";
    public const string ShowFpsId = "ShowFps";
    public const string BackId = "Back";

    /// <summary>The master volume and the interface size move in steps of this many percent.</summary>
    public const int PercentStep = 5;

    [Tunable("the object holding one child per page, named as its tab's id after \"Tab:\"")]
    public GameObject? pages;

    private string page = "";

    public override WindowType WindowType => WindowType.SettingsWindow;

    /// <summary>The page shown, by name.</summary>
    public string Page => page;

    /// <summary>Shows the page named <paramref name="name"/> and marks its tab.</summary>
    public void ShowPage(string name)
    {
        if (pages == null)
        {
            return;
        }

        var found = false;
        for (var i = 0; i < pages.Transform.ChildCount; i++)
        {
            var child = pages.Transform.GetChild(i).GameObject;
            var shown = child.Name == name;
            found |= shown;
            if (child.ActiveSelf != shown)
            {
                child.SetActive(shown);
            }
        }

        if (!found)
        {
            Log.Warning($"The settings have no page named {name}.");
            return;
        }

        page = name;
        foreach (var control in AllControls)
        {
            if (control.kind == MenuControlKind.Tab)
            {
                control.SetOn(control.id.AsSpan(TabPrefix.Length).SequenceEqual(name));
            }
        }

        OnPageShown(name);
    }

    public override void OpenWindow()
    {
        Initialization();
        if (page.Length == 0 && FirstControl() is { kind: MenuControlKind.Tab } first)
        {
            ShowPage(first.id[TabPrefix.Length..]);
        }

        base.OpenWindow();
    }

    protected override void Refresh()
    {
        var sounds = SoundManager.Settings;
        Show(MusicId, sounds.MusicEnabled);
        Show(SoundId, sounds.SoundEnabled);
        Show(VibrationId, sounds.VibrationEnabled);
        ShowPercent(MasterVolumeId, GameSettings.MasterVolume, 0f, 1f);
        Show(FullscreenId, GameSettings.Fullscreen);
        Control(WindowSizeId)?.SetValue(SizeText(GameSettings.WindowWidth, GameSettings.WindowHeight));
        ShowPercent(InterfaceScaleId, GameSettings.InterfaceScale, GameSettings.MinInterfaceScale, GameSettings.MaxInterfaceScale);
        Show(ShowFpsId, GameSettings.ShowFps);
        RefreshControls();
    }

    protected override void OnActivate(MenuControl control)
    {
        if (control.kind == MenuControlKind.Tab)
        {
            ShowPage(control.id[TabPrefix.Length..]);
            return;
        }

        if (control.id == BackId)
        {
            CloseWindow();
            return;
        }

        var handled = false;
        ActivateControls(control, ref handled);
        if (handled)
        {
            return;
        }

        // A press flips a toggle and takes the next of a choice; a slider is stepped and dragged.
        OnAdjust(control, 1);
    }

    protected override void OnAdjust(MenuControl control, int step)
    {
        var sounds = SoundManager.Settings;
        switch (control.id)
        {
            case MusicId:
                sounds.MusicEnabled = !sounds.MusicEnabled;
                break;
            case SoundId:
                sounds.SoundEnabled = !sounds.SoundEnabled;
                break;
            case VibrationId:
                sounds.VibrationEnabled = !sounds.VibrationEnabled;
                break;
            case MasterVolumeId:
                GameSettings.MasterVolume = Stepped(GameSettings.MasterVolume, step);
                break;
            case FullscreenId:
                GameSettings.Fullscreen = !GameSettings.Fullscreen;
                break;
            case ShowFpsId:
                GameSettings.ShowFps = !GameSettings.ShowFps;
                break;
            case WindowSizeId:
                StepWindowSize(step);
                break;
            case InterfaceScaleId:
                GameSettings.InterfaceScale = Stepped(GameSettings.InterfaceScale, step);
                break;
            default:
                return;
        }

        // The sound switches are the sound manager's record: kept at once, as the gear's are.
        SoundManager.Save();
        Refresh();
    }

    protected override void OnDrag(MenuControl control, float share)
    {
        switch (control.id)
        {
            case MasterVolumeId:
                GameSettings.MasterVolume = Snapped(share);
                break;
            case InterfaceScaleId:
                GameSettings.InterfaceScale = Snapped(MathUtil.Lerp(GameSettings.MinInterfaceScale, GameSettings.MaxInterfaceScale, share));
                break;
            default:
                return;
        }

        Refresh();
    }

    /// <summary>"1280 x 720"; before a size was ever chosen, the window's own.</summary>
    public static string SizeText(int width, int height) =>
        width > 0 && height > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{width} x {height}")
            : string.Create(CultureInfo.InvariantCulture, $"{Screen.Width} x {Screen.Height}");

    /// <summary>"80 %" for 0.8.</summary>
    public static string PercentText(float share) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(share * 100f)} %");

    private static float Stepped(float value, int step) => Snapped(value + (step * PercentStep / 100f));

    private static float Snapped(float value) => MathF.Round(value * 100f / PercentStep) * PercentStep / 100f;

    // The next or the previous of the sizes that fit the monitor; a size of the player's own goes to its neighbour.
    private static void StepWindowSize(int step)
    {
        var sizes = GameSettings.WindowSizes;
        var current = GameSettings.HasWindowSize ? (GameSettings.WindowWidth, GameSettings.WindowHeight) : (Screen.Width, Screen.Height);
        var area = (long)current.Item1 * current.Item2;
        var at = -1;
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == current)
            {
                at = i;
                break;
            }
        }

        int next;
        if (at >= 0)
        {
            next = Math.Clamp(at + step, 0, sizes.Count - 1);
        }
        else
        {
            next = step > 0 ? sizes.Count - 1 : 0;
            for (var i = 0; i < sizes.Count; i++)
            {
                var size = (long)sizes[i].Width * sizes[i].Height;
                if (step > 0 && size > area)
                {
                    next = i;
                    break;
                }

                if (step < 0 && size < area)
                {
                    next = i;
                }
            }
        }

        GameSettings.SetWindowSize(sizes[next].Width, sizes[next].Height);
    }

    private void Show(string id, bool on)
    {
        if (Control(id) is { } control)
        {
            control.SetOn(on);
            control.SetValue(on ? "On" : "Off");
        }
    }

    private void ShowPercent(string id, float value, float min, float max)
    {
        if (Control(id) is { } control)
        {
            control.SetValue(PercentText(value));
            control.SetFill(max > min ? (value - min) / (max - min) : 0f);
        }
    }

    partial void OnPageShown(string name);

    partial void RefreshControls();

    partial void ActivateControls(MenuControl control, ref bool handled);
}
