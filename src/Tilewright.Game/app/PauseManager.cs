namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Freezes game time while anyone holds a pause, and gives back the time scale that was in force once the last holder
/// lets go. Pauses nest by owner: a video, the pause menu, a loading world or a lost window focus each hold their own,
/// and each releases only its own, so a menu closed over a running video does not start the game under it.
/// </summary>
public static class PauseManager
{
    /// <summary>Raised when game time is frozen (the first holder paused).</summary>
    public static event Action OnPause
    {
        add => S.Paused.Subscribe(value);
        remove => S.Paused.Unsubscribe(value);
    }

    /// <summary>Raised when game time runs again (the last holder let go).</summary>
    public static event Action OnUnPause
    {
        add => S.Unpaused.Subscribe(value);
        remove => S.Unpaused.Unsubscribe(value);
    }

    /// <summary>Whether game time is frozen by this service.</summary>
    public static bool isPause => S.Owners.Count > 0;

    /// <summary>Whether <paramref name="owner"/> holds a pause now.</summary>
    public static bool IsPausedBy(object owner) => S.Owners.Contains(owner);

    private static State S => GameRun.Current.App.Pause;

    /// <summary>Holds a pause for <paramref name="owner"/>; a second call by the same owner changes nothing.</summary>
    public static void Pause(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var s = S;
        if (s.Owners.Contains(owner))
        {
            return;
        }

        s.Owners.Add(owner);
        if (s.Owners.Count > 1)
        {
            return;
        }

        s.ScaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        s.Paused.Invoke();
    }

    /// <summary>Lets go of <paramref name="owner"/>'s pause; game time runs again when no other holder is left.</summary>
    public static void Unpause(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var s = S;
        if (!s.Owners.Remove(owner) || s.Owners.Count > 0)
        {
            return;
        }

        Time.TimeScale = s.ScaleBeforePause;
        s.Unpaused.Invoke();
    }

    /// <summary>A run's pause: who holds one and the time scale to give back.</summary>
    internal sealed class State
    {
        public readonly List<object> Owners = new(8);
        public float ScaleBeforePause = 1f;
        public readonly Notification Paused = new("PauseManager.OnPause");
        public readonly Notification Unpaused = new("PauseManager.OnUnPause");
    }
}
