namespace Tilewright.Game.UI;


/// <summary>The full-screen windows registered at start, opened and closed by type.</summary>
public enum WindowType
{
    LoadingWindow,
    RateUsWindow,
    TravelMapWindow,
    PauseMenuWindow,
    SettingsWindow,
}
