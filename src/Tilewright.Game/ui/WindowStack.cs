namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The windows open over the game, the latest on top: each holds a pause of its own and, while any is open, the keys
/// are the windows' (the game's own reads see none, the pointer still reaches the interface). The topmost hears the
/// keys; a window opened over another fades the one under it away, and closing it brings that one back.
/// </summary>
public static class WindowStack
{
    private static State S => GameRun.Current.Interface.Stack;

    /// <summary>The topmost open window, or null when the game is in front.</summary>
    public static WindowBase? Top => S.Windows.Count > 0 ? S.Windows[^1] : null;

    /// <summary>How many windows are open over the game.</summary>
    public static int Count => S.Windows.Count;

    /// <summary>The frame the current top came to the top; its keys start on the frame after.</summary>
    internal static long TopSince => S.TopSince;

    internal static void Push(WindowBase window)
    {
        var s = S;
        if (s.Windows.Contains(window))
        {
            return;
        }

        Top?.Cover(true);
        s.Windows.Add(window);
        s.TopSince = window.GameObject.World.Clock.FrameCount;
        PauseManager.Pause(window);
        Controls.TakeMenuKeys(window);
        window.GameObject.World.Input.KeysCaptured = true;
    }

    internal static void Remove(WindowBase window)
    {
        var s = S;
        var at = s.Windows.IndexOf(window);
        if (at < 0)
        {
            return;
        }

        s.Windows.RemoveAt(at);
        PauseManager.Unpause(window);
        Controls.ReleaseMenuKeys(window);
        if (at == s.Windows.Count && Top is { } under)
        {
            under.Cover(false);
            s.TopSince = window.GameObject.World.Clock.FrameCount;
        }

        window.GameObject.World.Input.KeysCaptured = s.Windows.Count > 0;
    }

    /// <summary>A run's open windows, bottom first.</summary>
    internal sealed class State
    {
        public readonly List<WindowBase> Windows = new(4);
        public long TopSince = -1;
    }
}
