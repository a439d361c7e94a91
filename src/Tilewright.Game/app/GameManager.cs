using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>Loads world scenes: the only way a world is entered.</summary>
public static class GameManager
{
    /// <summary>The world whose scene is loaded; every per-world save key carries it.</summary>
    public static int WorldId;

    public static bool IsGameStarted;

    /// <summary>Raised when the loading window's bar completes.</summary>
    public static event Action? OnEndLoadingGameAction;

    public static event Action<int>? OnStartLevel;

    /// <summary>Raised with the reason when a world scene cannot be loaded; the current scene keeps running.</summary>
    public static event Action<string>? OnLoadFailed;

    /// <summary>The scene load under way, if any; the loading window reads its progress.</summary>
    public static SceneLoadOperation? CurrentLoad { get; private set; }

    /// <summary>
    /// Saves, drops pending delayed calls, freezes game time and starts loading the scene <c>"Level" + worldId</c>,
    /// which replaces the current world. Game time runs again once it has loaded.
    /// </summary>
    public static void LoadScene(int worldId)
    {
        ApplicationLoader.CallSaveEvent();
        DelayCallManager.StopAll();
        PauseManager.Pause();
        var scenes = World.Current.Scenes;
        scenes.SceneLoaded -= OnSceneLoaded;
        scenes.SceneLoaded += OnSceneLoaded;
        var operation = scenes.LoadSceneAsync("Level" + worldId);
        operation.Completed += OnLoadFinished;
        CurrentLoad = operation;
    }

    public static void OnEndLoadingGame() => OnEndLoadingGameAction?.Invoke();

    public static void OnTap()
    {
        OnStartLevel?.Invoke(0);
        IsGameStarted = true;
    }

    internal static void ResetForTests()
    {
        WorldId = 0;
        IsGameStarted = false;
        CurrentLoad = null;
        OnEndLoadingGameAction = null;
        OnStartLevel = null;
        OnLoadFailed = null;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        WorldId = TravelManager.GetCurrentSceneId();
        PauseManager.Unpause();
        World.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        TravelManager.TravelEnd();
    }

    private static void OnLoadFinished(SceneLoadOperation operation)
    {
        if (operation.Error == null)
        {
            return;
        }

        // A world that cannot be loaded must not leave the game frozen: the current scene keeps running.
        World.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        PauseManager.Unpause();
        OnLoadFailed?.Invoke(operation.Error);
    }
}
