namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;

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

/// <summary>Remembers the world the player is in (the one loaded at start) and announces the end of every journey.</summary>
public static class TravelManager
{
    /// <summary>Game seconds between opening the loading window and starting the scene load.</summary>
    public const float DelayForLoadingWindow = 1.0f;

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

    /// <summary>Announces that a journey has ended; called after every scene load, the first one included.</summary>
    public static void TravelEnd() => S.TravelEnd.Invoke();

    /// <summary>A run's journey: the world it is in and the record behind it.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(TravelManager), Begin);
        public WorldName CurrentWorldName;
        public TravelSave Save = new();
        public readonly Notification TravelStart = new("TravelManager.OnTravelStart");
        public readonly Notification TravelEnd = new("TravelManager.OnTravelEnd");
    }
}
