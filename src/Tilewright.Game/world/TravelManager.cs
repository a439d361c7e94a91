namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;

/// <summary>The worlds the game knows by name; the first two have scenes.</summary>
public enum WorldName
{
    Level0 = 0,
    Level1 = 1,
    Level2 = 2,
    Level3 = 3,
    Level4 = 4,
}

/// <summary>Which world the player is in, remembered across launches.</summary>
public sealed class TravelSave
{
    public const string SaveKey = "ResourcePanel";

    public WorldName worldName;
}

/// <summary>
/// Remembers the world the player is in (the one loaded at start) and takes the player to another: the loading window
/// opens, a second of game time later the world being left is saved and the new one loads. Every world keeps its own
/// records under keys carrying its id, so flying back finds an island as it was left.
/// </summary>
public static class TravelManager
{
    /// <summary>Game seconds between opening the loading window and starting the scene load.</summary>
    public const float DelayForLoadingWindow = 1.0f;

    /// <summary>Real seconds the loading window tells of a journey that failed before it gives the island back.</summary>
    public const float FailedJourneyMessageSeconds = 3f;

    /// <summary>The worlds that have a scene, in scene-id order.</summary>
    public static readonly IReadOnlyList<WorldName> WorldNames = new[] { WorldName.Level0, WorldName.Level1 };

    /// <summary>Raised when a journey starts, while the world being left is still the current one.</summary>
    public static event Action OnTravelStart
    {
        add => S.TravelStart.Subscribe(value);
        remove => S.TravelStart.Unsubscribe(value);
    }

    public static event Action OnTravelEnd
    {
        add => S.TravelEnd.Subscribe(value);
        remove => S.TravelEnd.Unsubscribe(value);
    }

    private static State S => GameRun.Current.Worlds.Travel;

    private static State Loaded
    {
        get
        {
            var s = S;
            s.Service.Require();
            return s;
        }
    }

    /// <summary>Starts the record of where the player is (again): loads it and saves it with every save event.</summary>
    public static void Initialization() => GameRun.Current.Worlds.Travel.Service.Start();

    private static void Begin()
    {
        ApplicationLoader.SaveOnEveryEvent(Save);
        GameManager.OnLoadFailed -= OnLoadFailed;
        GameManager.OnLoadFailed += OnLoadFailed;
        S.Destination = null;
        var s = S;
        var loaded = SaveLoadDataManager.Load<TravelSave>(TravelSave.SaveKey);
        if (loaded == null)
        {
            s.Save = new TravelSave { worldName = WorldName.Level0 };
            s.CurrentWorldName = WorldName.Level0;
            Save();
            return;
        }

        if (!ContainsWorld(loaded.worldName))
        {
            // A world without a scene would leave the start waiting for a load that cannot happen.
            Log.Error($"The saved world {loaded.worldName} under {TravelSave.SaveKey}{SaveLoadDataManager.additionalName} has no scene; starting in {WorldName.Level0}.");
            loaded.worldName = WorldName.Level0;
        }

        s.Save = loaded;
        s.CurrentWorldName = loaded.worldName;
    }

    public static void Save() => SaveLoadDataManager.Save(TravelSave.SaveKey, Loaded.Save);

    public static int GetCurrentSceneId() => GetSceneId(Loaded.CurrentWorldName);

    public static WorldName GetCurrentWorld() => Loaded.Save.worldName;

    public static int GetSceneId(WorldName world)
    {
        for (var i = 0; i < WorldNames.Count; i++)
        {
            if (WorldNames[i] == world)
            {
                return i;
            }
        }

        return -1;
    }

    public static bool ContainsWorld(WorldName world) => GetSceneId(world) >= 0;

    public static bool IsOpenWorld(WorldName world) => world is WorldName.Level0 or WorldName.Level1;

    /// <summary>Whether a journey has started and its world has not loaded yet.</summary>
    public static bool IsTravelling => S.Destination != null;

    /// <summary>
    /// Starts a journey to <paramref name="world"/>: nothing when it is the current world, has no scene, is locked, or
    /// a journey is already under way. The loading window opens and <see cref="OnTravelStart"/> is raised; after
    /// <see cref="DelayForLoadingWindow"/> seconds of game time the scene load starts (which saves the world being
    /// left first), the journey is reported and the record names the new world (it reaches the store at the next
    /// save event).
    /// </summary>
    public static void TravelStart(WorldName world)
    {
        var s = Loaded;
        // A world still loading (the first one at start-up) would end this journey before it began.
        if (world == s.CurrentWorldName || !ContainsWorld(world) || !IsOpenWorld(world) || s.Destination != null
            || GameManager.CurrentLoad is { IsDone: false })
        {
            return;
        }

        s.Destination = world;
        s.LeftWorld = s.CurrentWorldName;
        WindowManager.OpenWindow(WindowType.LoadingWindow);

        // Reported in the world being left, whose quests may ask for the journey; named after the world it goes to.
        QuestManager.Event(Quests.Travel, world.ToString(), Quests.Fly, 1);
        s.TravelStart.Invoke();
        DelayCallManager.DelayCall(s.Arrive, DelayForLoadingWindow, true);
    }

    /// <summary>Opens the travel map over the game, from the airship or the developer key.</summary>
    public static void OpenTravelMap()
    {
        if (!IsTravelling)
        {
            WindowManager.OpenWindow(WindowType.TravelMapWindow);
        }
    }

    /// <summary>Announces that a journey has ended; called after every scene load, the first one included.</summary>
    public static void TravelEnd()
    {
        S.Destination = null;
        S.TravelEnd.Invoke();
    }

    // The second after the loading window opened: the world being left saves as the scene load starts, then the
    // record names the new world.
    private static void Arrive()
    {
        var s = S;
        if (s.Destination is not { } world)
        {
            return;
        }

        var sceneId = GetSceneId(world);
        GameManager.LoadScene(sceneId);
        Analytics.Travel(sceneId);
        s.Save.worldName = world;
        s.CurrentWorldName = world;
    }

    // A world that could not load leaves the player where he was: the record goes back to that world, so the next
    // save does not send the next start to a scene that cannot be entered.
    private static void OnLoadFailed(string error)
    {
        var s = S;
        if (s.Destination == null)
        {
            return;
        }

        Log.Error($"The journey to {s.Destination} failed ({error}); the player stays in {s.LeftWorld}.");
        s.Save.worldName = s.LeftWorld;
        s.CurrentWorldName = s.LeftWorld;
        s.Destination = null;

        // The island he stayed on is still there under the loading window's message: it goes after a moment.
        DelayCallManager.DelayCall(CloseLoadingWindowAfterFailure, FailedJourneyMessageSeconds, false);
    }

    private static void CloseLoadingWindowAfterFailure()
    {
        if (!IsTravelling && WindowManager.IsRegistered(WindowType.LoadingWindow))
        {
            WindowManager.CloseWindow(WindowType.LoadingWindow);
        }
    }

    /// <summary>A run's journey: the world it is in and the record behind it.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(TravelManager), Begin);
        public WorldName CurrentWorldName;
        public TravelSave Save = new();
        public readonly Notification TravelStart = new("TravelManager.OnTravelStart");
        public readonly Notification TravelEnd = new("TravelManager.OnTravelEnd");
        public readonly Action Arrive = TravelManager.Arrive;

        /// <summary>The world a journey under way goes to; null between journeys.</summary>
        public WorldName? Destination;

        /// <summary>The world the journey under way left.</summary>
        public WorldName LeftWorld;
    }
}
