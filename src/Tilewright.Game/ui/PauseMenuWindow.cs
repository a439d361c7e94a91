namespace Tilewright.Game.UI;

using Tilewright.Game.App;

/// <summary>
/// The pause menu, over the standing game: Resume, Settings, and Quit, which saves and ends the program as closing the
/// window does. Esc, the pad's B or Start close it again.
/// </summary>
public sealed class PauseMenuWindow : MenuWindow
{
    public const string ResumeId = "Resume";
    public const string SettingsId = "Settings";
    public const string QuitId = "Quit";

    public override WindowType WindowType => WindowType.PauseMenuWindow;

    protected override void Refresh()
    {
    }

    protected override void OnActivate(MenuControl control)
    {
        switch (control.id)
        {
            case ResumeId:
                CloseWindow();
                break;
            case SettingsId:
                WindowManager.OpenWindow(WindowType.SettingsWindow);
                break;
            case QuitId:
                ApplicationLoader.Quit();
                break;
        }
    }
}
