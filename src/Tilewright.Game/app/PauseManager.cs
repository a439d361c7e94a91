using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>Freezes game time and gives back the time scale that was in force. Pauses do not nest.</summary>
public static class PauseManager
{
    private static float scaleBeforePause = 1f;

    /// <summary>Raised when game time is frozen.</summary>
    public static event Action? OnPause;

    /// <summary>Raised when game time runs again.</summary>
    public static event Action? OnUnPause;

    /// <summary>Whether game time is frozen by this service.</summary>
    public static bool isPause { get; private set; }

    public static void Pause()
    {
        if (isPause)
        {
            return;
        }

        isPause = true;
        scaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        OnPause?.Invoke();
    }

    public static void Unpause()
    {
        if (!isPause)
        {
            return;
        }

        isPause = false;
        Time.TimeScale = scaleBeforePause;
        OnUnPause?.Invoke();
    }

    internal static void ResetForTests()
    {
        isPause = false;
        scaleBeforePause = 1f;
        OnPause = null;
        OnUnPause = null;
    }
}
