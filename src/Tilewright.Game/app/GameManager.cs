namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>Loads world scenes: the only way a world is entered.</summary>
public static class GameManager
{
    /// <summary>The world whose scene is loaded; every per-world save key carries it.</summary>
    public static int WorldId
    {
        get => S.WorldId;
        set => S.WorldId = value;
    }

    public static bool IsGameStarted
    {
        get => S.IsGameStarted;
        set => S.IsGameStarted = value;
    }

    /// <summary>Raised when the loading window's bar completes.</summary>
    public static event Action OnEndLoadingGameAction
    {
        add => S.EndLoadingGame.Subscribe(value);
        remove => S.EndLoadingGame.Unsubscribe(value);
    }

    public static event Action<int> OnStartLevel
    {
        add => S.StartLevel.Subscribe(value);
        remove => S.StartLevel.Unsubscribe(value);
    }

    /// <summary>Raised with the reason when a world scene cannot be loaded; the current scene keeps running.</summary>
    public static event Action<string> OnLoadFailed
    {
        add => S.LoadFailed.Subscribe(value);
        remove => S.LoadFailed.Unsubscribe(value);
    }

    /// <summary>The scene load under way, if any; the loading window reads its progress.</summary>
    public static SceneLoadOperation? CurrentLoad => S.CurrentLoad;

    private static State S => GameRun.Current.App.Game;

    /// <summary>
    /// Saves, drops pending delayed calls, freezes game time and starts loading the scene <c>"Level" + worldId</c>,
    /// which replaces the current world. Game time runs again once it has loaded.
    /// </summary>
    public static void LoadScene(int worldId)
    {
        ApplicationLoader.CallSaveEvent();
        DelayCallManager.StopAll();
        PauseManager.Pause(S);
        var scenes = World.Current.Scenes;
        scenes.SceneLoaded -= OnSceneLoaded;
        scenes.SceneLoaded += OnSceneLoaded;
        var operation = scenes.LoadSceneAsync("Level" + worldId);
        operation.Completed += OnLoadFinished;
        S.CurrentLoad = operation;
    }

    public static void OnEndLoadingGame() => S.EndLoadingGame.Invoke();

    public static void OnTap()
    {
        S.StartLevel.Invoke(0);
        IsGameStarted = true;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        WorldId = TravelManager.GetCurrentSceneId();
        PauseManager.Unpause(S);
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
        PauseManager.Unpause(S);
        S.LoadFailed.Invoke(operation.Error);
    }

    /// <summary>A run's world loading: which world is in, whether play has begun, and the load under way.</summary>
    internal sealed class State
    {
        public int WorldId;
        public bool IsGameStarted;
        public SceneLoadOperation? CurrentLoad;
        public readonly Notification EndLoadingGame = new("GameManager.OnEndLoadingGameAction");
        public readonly Notification<int> StartLevel = new("GameManager.OnStartLevel");
        public readonly Notification<string> LoadFailed = new("GameManager.OnLoadFailed");
    }
}
