using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// The entry of the game, on the loader scene's persistent object. When created it checks the save version, brings up
/// the application-wide managers in a fixed order, measures the frame rate and loads the world the player was last in.
/// It also owns the save event, raised when the program goes to the background, closes, and before every scene load.
/// </summary>
public sealed class ApplicationLoader : Component
{
    /// <summary>Stored under "SaveVersion"; a store holding any other version is erased at start.</summary>
    public const int saveVersion = 2;

    private const string SaveVersionKey = "SaveVersion";

    /// <summary>Every owner of saved state subscribes its save handler here while it is alive.</summary>
    public static event Action SaveEvent
    {
        add => GameRun.Current.SaveEvent.Subscribe(value);
        remove => GameRun.Current.SaveEvent.Unsubscribe(value);
    }

    /// <summary>
    /// The managers brought up at start, in this order; each registers its own save handler where it persists state.
    /// </summary>
    internal static IReadOnlyList<(string Name, Action Initialize)> StartupManagers { get; } = new (string, Action)[]
    {
        (nameof(SoundManager), SoundManager.Initialization),
        (nameof(SpriteManager), SpriteManager.Initialization),
        (nameof(Stock), Stock.Initialization),
        (nameof(WindowManager), WindowManager.Initialization),
        (nameof(Analytics), Analytics.Initialization),
        (nameof(TravelManager), TravelManager.Initialization),
    };

    /// <summary>
    /// Runs every save handler once, in subscription order; a failing handler is logged and the rest still run.
    /// The store is then flushed to disk, so a crash after a save loses nothing.
    /// </summary>
    public static void CallSaveEvent()
    {
        GameRun.Current.SaveEvent.Invoke();
        try
        {
            Preferences.Store.Flush();
        }
        catch (Exception e)
        {
            Log.Error("SaveError" + e);
        }
    }

    internal static int SaveHandlerCount => GameRun.Current.SaveEvent.Count;

    protected override void Awake()
    {
        Log.Enabled = false;

        if (SaveLoadDataManager.Load<int>(SaveVersionKey) != saveVersion)
        {
            SaveLoadDataManager.ClearAll();
        }

        SaveLoadDataManager.Save(SaveVersionKey, saveVersion);
        Time.TargetFrameRate = 60;
        GameObject.DontDestroyOnLoad(GameObject);

        foreach (var (name, initialize) in StartupManagers)
        {
            try
            {
                initialize();
            }
            catch (Exception e)
            {
                Log.Error($"{name} failed to start: {e}");
            }
        }

        if (FixGameRun.IsFIxGameRun)
        {
            return;
        }

        FPSTest.CheckFPS(_ => GameManager.LoadScene(TravelManager.GetCurrentSceneId()));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            CallSaveEvent();
        }
    }

    protected override void OnApplicationQuit() => CallSaveEvent();
}
