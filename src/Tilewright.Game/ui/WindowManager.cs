namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The full-screen windows, registered once at start from the loaded scenes and opened and closed by type.
/// They live on the loader's persistent object, so they exist for the whole run.
/// </summary>
public static class WindowManager
{
    private static Dictionary<WindowType, WindowBase> windows => GameRun.Current.Interface.Windows;

    /// <summary>Registers the windows found in the loaded scenes, sets each up, then opens the loading window.</summary>
    /// <summary>Registers the windows of the loaded scenes (again), sets each up and opens the loading window.</summary>
    public static void Initialization() => GameRun.Current.Interface.Service.Start();

    internal static void Begin()
    {
        windows.Clear();
        foreach (var window in World.Current.FindObjectsOfType<WindowBase>(includeInactive: true))
        {
            if (!windows.TryAdd(window.WindowType, window))
            {
                Log.Warning($"A second {window.WindowType} ({window.GameObject.Transform.GetPath()}) is ignored.");
            }
        }

        foreach (var window in windows.Values)
        {
            window.Initialization();
        }

        OpenWindow(WindowType.LoadingWindow);
    }

    /// <summary>The registered window of this type, set up on first use; null when none is registered.</summary>
    public static WindowBase? GetWindow(WindowType type)
    {
        if (!windows.TryGetValue(type, out var window))
        {
            return null;
        }

        if (window.IsDestroyed)
        {
            windows.Remove(type);
            Log.Error($"The {type} window was destroyed.");
            return null;
        }

        if (!window.IsInitialized)
        {
            window.Initialization();
        }

        return window;
    }

    /// <summary>The registered window of this type as <typeparamref name="T"/>, or null.</summary>
    public static T? GetWindow<T>(WindowType type)
        where T : WindowBase => GetWindow(type) as T;

    /// <summary>Whether a window of this type is registered.</summary>
    public static bool IsRegistered(WindowType type) => windows.ContainsKey(type);

    public static void OpenWindow(WindowType type)
    {
        var window = GetWindow(type);
        if (window == null)
        {
            Log.Warning($"No {type} window to open.");
            return;
        }

        window.OpenWindow();
    }

    public static void CloseWindow(WindowType type)
    {
        var window = GetWindow(type);
        if (window == null)
        {
            Log.Warning($"No {type} window to close.");
            return;
        }

        window.CloseWindow();
    }

}
