namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>Freezes game time and gives back the time scale that was in force. Pauses do not nest.</summary>
public static class PauseManager
{
    /// <summary>Raised when game time is frozen.</summary>
    public static event Action OnPause
    {
        add => S.Paused.Subscribe(value);
        remove => S.Paused.Unsubscribe(value);
    }

    /// <summary>Raised when game time runs again.</summary>
    public static event Action OnUnPause
    {
        add => S.Unpaused.Subscribe(value);
        remove => S.Unpaused.Unsubscribe(value);
    }

    /// <summary>Whether game time is frozen by this service.</summary>
    public static bool isPause => S.IsPaused;

    private static State S => GameRun.Current.App.Pause;

    public static void Pause()
    {
        var s = S;
        if (s.IsPaused)
        {
            return;
        }

        s.IsPaused = true;
        s.ScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        s.Paused.Invoke();
    }

    public static void Unpause()
    {
        var s = S;
        if (!s.IsPaused)
        {
            return;
        }

        s.IsPaused = false;
        Time.TimeScale = s.ScaleBeforePause;
        s.Unpaused.Invoke();
    }

    /// <summary>A run's pause: whether it is on and the time scale to give back.</summary>
    internal sealed class State
    {
        public bool IsPaused;
        public float ScaleBeforePause = 1f;
        public readonly Notification Paused = new("PauseManager.OnPause");
        public readonly Notification Unpaused = new("PauseManager.OnUnPause");
    }
}
