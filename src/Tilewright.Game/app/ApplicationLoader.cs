namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App.Save;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>
/// The entry of the game, on the loader scene's persistent object. When created it checks the save version, brings up
/// the application-wide managers in a fixed order, measures the frame rate and loads the world the player was last in.
/// It also owns the save event, raised when the program goes to the background, closes, and before every scene load.
/// </summary>
public sealed class ApplicationLoader : Component
{
    /// <summary>Stored under "SaveVersion"; a store holding any other version is erased at start.</summary>
    public const int saveVersion = 2;

    /// <summary>Seconds of real time between saves while the game is in front, so a crash loses at most this much.</summary>
    public const float AutoSaveInterval = 30f;

    private const string SaveVersionKey = "SaveVersion";

    private float sinceSave;
    private bool inBackground;

    /// <summary>Every owner of saved state subscribes its save handler here while it is alive.</summary>
    public static event Action SaveEvent
    {
        add => GameRun.Current.App.SaveEvent.Subscribe(value);
        remove => GameRun.Current.App.SaveEvent.Unsubscribe(value);
    }

    /// <summary>Makes <paramref name="save"/> run at every save event, once however often a start asks for it.</summary>
    public static void SaveOnEveryEvent(Action save)
    {
        SaveEvent -= save;
        SaveEvent += save;
    }

    /// <summary>
    /// Runs every save handler once, in subscription order; a failing handler is logged and the rest still run.
    /// The store is then flushed to disk, so a crash after a save loses nothing.
    /// </summary>
    public static void CallSaveEvent()
    {
        GameRun.Current.App.SaveEvent.Invoke();
        try
        {
            Preferences.Store.Flush();
        }
        catch (Exception e)
        {
            var where = Preferences.Store is FilePreferenceStore file ? $" in {file.DataFolder}" : "";
            Log.Error($"The save event ran, but writing the save to disk{where} failed; the game keeps it in memory and writes it again at the next save: {e}");
        }
    }

    /// <summary>
    /// The player quits from the game's own menu: everything is saved at once, then the program is asked to end the
    /// way closing its window does (it saves again on the way out).
    /// </summary>
    public static void Quit()
    {
        CallSaveEvent();
        GameRun.Current.App.QuitRequested = true;
    }

    /// <summary>Whether the player asked to quit.</summary>
    public static bool IsQuitRequested => GameRun.Current.App.QuitRequested;

    internal static int SaveHandlerCount => GameRun.Current.App.SaveEvent.Count;

    private static GameRun RunOf(Component component) => (GameRun)component.GameObject.World.Context;

    protected override void Awake()
    {
        Log.Enabled = false;
        CheckSaveVersion();
        SaveLoadDataManager.Save(SaveVersionKey, saveVersion);
        Time.TargetFrameRate = 60;
        GameObject.DontDestroyOnLoad(GameObject);

        RunOf(this).StartServices();

        if (FixGameRun.IsFIxGameRun)
        {
            return;
        }

        FPSTest.CheckFPS(_ => GameManager.LoadScene(TravelManager.GetCurrentSceneId()));
    }

    /// <summary>
    /// A store of any other version, or without a readable one, is erased so the game starts fresh; but never
    /// silently, and never without a copy of what was there.
    /// </summary>
    private static void CheckSaveVersion()
    {
        var stored = SaveLoadDataManager.Load(SaveVersionKey);
        var present = stored.Length > 0 || SaveLoadDataManager.Has(SaveVersionKey);
        var version = present ? SaveLoadDataManager.Load<int>(SaveVersionKey) : 0;
        if (version == saveVersion)
        {
            return;
        }

        // A first start has nothing to lose and nothing to say.
        if (Preferences.Store.Keys.Count > 0)
        {
            var why = !present ? "has no save version"
                : stored == version.ToString(System.Globalization.CultureInfo.InvariantCulture) ? $"is of version {version}, not {saveVersion}"
                : $"has a damaged save version ({(stored.Length > 20 ? stored[..20] + "..." : stored)})";
            var kept = SaveLoadDataManager.KeepAside($"the save {why}");
            var copy = kept == null ? "" : $" The old save is kept as {Path.GetFileName(kept)}.";
            Log.Warning($"The save {why}: it was erased and the game starts fresh.{copy}");
        }

        SaveLoadDataManager.ClearAll();
    }

    // Real time, not game time: game time stands still while the game is paused (a loading window, a video), and
    // what the player did before the pause should not wait for it to end.
    protected override void Update()
    {
        if (inBackground)
        {
            return;
        }

        sinceSave += Time.UnscaledDeltaTime;
        if (sinceSave >= AutoSaveInterval)
        {
            sinceSave = 0f;
            CallSaveEvent();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        inBackground = paused;
        if (paused)
        {
            sinceSave = 0f;
            CallSaveEvent();
        }
    }

    protected override void OnApplicationQuit() => CallSaveEvent();
}
