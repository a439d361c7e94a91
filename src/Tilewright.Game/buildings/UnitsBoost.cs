namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.World;

/// <summary>The kinds of timed boost a potion starts.</summary>
public enum BoostType
{
    None = 0,
    MiningWorkers = 1,
    DamageArmy = 2,
    PlayerMount = 3,
}

/// <summary>One running or paused boost.</summary>
public sealed class UnitBoostData
{
    public BoostType BoostType;

    /// <summary>Wall-clock seconds (<see cref="UnixTime"/>) when it was last started.</summary>
    public double StartTime;

    /// <summary>Its length in seconds.</summary>
    public float Duration;

    /// <summary>Game seconds left.</summary>
    public float LeftTime;

    /// <summary>What the kind needs besides its time: the mount's name for a mount ride.</summary>
    public string AdditionalData = "";
}

/// <summary>The boosts each world holds while the hero is away from it, by world id.</summary>
public sealed class UnitBoostSave
{
    public const string SaveKey = "UnitBoost";

    public Dictionary<int, List<UnitBoostData>> WorldUnitBoostDatas = new();
}

/// <summary>
/// The run's timed boosts. They count down in game time, in steps of <see cref="CheckStep"/> seconds, so a pause stops
/// them. A boost belongs to the world it was started in: leaving the world keeps it in the save under that world and
/// ends it; coming back resumes it with the time it had left. Workers, soldiers, the mount, the potions and the HUD
/// listen to <see cref="OnActivateBoost"/>, <see cref="OnEndBoost"/> and <see cref="OnChangeData"/>.
/// </summary>
public static class UnitsBoost
{
    /// <summary>Game seconds between two countdown steps.</summary>
    public const float CheckStep = 0.2f;

    // A step due within this much is taken now: float sums of frame times fall a hair short of the step.
    private const float CheckSlack = 1e-4f;

    // Most steps one long frame takes; the rest of a stall is not counted against the boosts.
    private const int MaxStepsAFrame = 5;

    /// <summary>Raised when a boost starts or resumes.</summary>
    public static event Action<UnitBoostData> OnActivateBoost
    {
        add => S.Activate.Subscribe(value);
        remove => S.Activate.Unsubscribe(value);
    }

    /// <summary>Raised when a boost ends: its time is up, its world is left, or someone ended it.</summary>
    public static event Action<UnitBoostData> OnEndBoost
    {
        add => S.End.Subscribe(value);
        remove => S.End.Unsubscribe(value);
    }

    /// <summary>Raised when a running boost is started again: its time starts over at the new length.</summary>
    public static event Action<UnitBoostData> OnChangeData
    {
        add => S.Change.Subscribe(value);
        remove => S.Change.Unsubscribe(value);
    }

    private static State S => GameRun.Current.Buildings.Boosts;

    private static State Loaded
    {
        get
        {
            var s = S;
            s.Service.Require();
            return s;
        }
    }

    /// <summary>Starts the service (again): loads the saved boosts and hooks the frame, save and travel events.</summary>
    public static void Initialization() => S.Service.Start();

    /// <summary>
    /// Starts a boost of <paramref name="boostType"/> for <paramref name="duration"/> seconds. A kind already running
    /// starts over at the new length (it is not added to) and raises <see cref="OnChangeData"/>.
    /// </summary>
    public static void ActivateBoost(BoostType boostType, float duration, string? additionalData)
    {
        if (boostType == BoostType.None)
        {
            return;
        }

        var s = Loaded;
        var running = Find(s, boostType);
        if (running != null)
        {
            running.AdditionalData = additionalData ?? "";
            running.Duration = running.LeftTime = duration;
            running.StartTime = UnixTime.TimeSeconds;
            s.Change.Invoke(running);
            return;
        }

        var data = new UnitBoostData { BoostType = boostType, AdditionalData = additionalData ?? "" };
        s.Boosts.Add(data);
        s.Activate.Invoke(data);
        data.Duration = data.LeftTime = duration;
        data.StartTime = UnixTime.TimeSeconds;
    }

    /// <summary>Resumes a saved boost with the time it has left.</summary>
    public static void ActivateBoost(UnitBoostData boosterData)
    {
        ArgumentNullException.ThrowIfNull(boosterData);
        var s = Loaded;
        if (s.Boosts.Contains(boosterData))
        {
            return;
        }

        s.Boosts.Add(boosterData);
        RemoveBoosterFromSave(boosterData);
        s.Activate.Invoke(boosterData);
    }

    /// <summary>Ends <paramref name="boosterData"/>; it is gone from the save as well, so it does not come back.</summary>
    public static void DeactivateBooster(UnitBoostData boosterData)
    {
        ArgumentNullException.ThrowIfNull(boosterData);
        var s = Loaded;
        if (!s.Boosts.Remove(boosterData))
        {
            return;
        }

        ForgetSaved(s, boosterData);
        s.End.Invoke(boosterData);
    }

    /// <summary>Ends the running boost of <paramref name="boostType"/>, if any.</summary>
    public static void DeactivateBooster(BoostType boostType)
    {
        var running = Find(Loaded, boostType);
        if (running != null)
        {
            DeactivateBooster(running);
        }
    }

    /// <summary>Whether a boost of <paramref name="boostType"/> runs.</summary>
    public static bool IsActive(BoostType boostType) => Find(Loaded, boostType) != null;

    /// <summary>The running boost of <paramref name="boostType"/>, or null.</summary>
    public static UnitBoostData? GetBooster(BoostType boostType) => Find(Loaded, boostType);

    /// <summary>The running boosts.</summary>
    public static IReadOnlyList<UnitBoostData> GetBoosters() => Loaded.Boosts;

    /// <summary>Drops the first expired saved entry of the record's kind from the current world's list.</summary>
    public static void RemoveBoosterFromSave(UnitBoostData boosterData)
    {
        ArgumentNullException.ThrowIfNull(boosterData);
        var list = WorldList(Loaded, TravelManager.GetCurrentSceneId());
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].BoostType == boosterData.BoostType && IsExpired(list[i]))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Writes the saved boosts. The running ones are written under the current world too, so a boost taken in this
    /// visit is not lost when the game closes before the hero travels.
    /// </summary>
    public static void Save()
    {
        var s = Loaded;
        if (s.Boosts.Count > 0)
        {
            KeepUnder(s, TravelManager.GetCurrentSceneId());
        }

        SaveLoadDataManager.Save(UnitBoostSave.SaveKey, s.Save);
    }

    /// <summary>Reads the saved boosts; a missing or damaged record starts empty, and unreadable entries are dropped.</summary>
    public static void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<UnitBoostSave>(UnitBoostSave.SaveKey) ?? new UnitBoostSave();
        loaded.WorldUnitBoostDatas ??= new Dictionary<int, List<UnitBoostData>>();
        foreach (var list in loaded.WorldUnitBoostDatas.Values)
        {
            list?.RemoveAll(static d => d == null || d.BoostType == BoostType.None || !Enum.IsDefined(d.BoostType));
        }

        S.Save = loaded;
    }

    /// <summary>Counts the frame's game time down and takes a step every <see cref="CheckStep"/> seconds.</summary>
    public static void OnUpdate()
    {
        var s = S;
        if (!s.Service.IsStarted)
        {
            return;
        }

        // The overshoot carries into the next step, so the steps keep to game time (at 60 frames a second twelve
        // frames rarely sum to exactly 0.2 s, and starting each step afresh would lose a frame every step); a long
        // frame takes the steps it covered, up to a few.
        s.CheckTime -= Time.DeltaTime;
        for (var steps = 0; s.CheckTime <= CheckSlack && steps < MaxStepsAFrame; steps++)
        {
            s.CheckTime += CheckStep;
            CheckTime();
        }

        if (s.CheckTime <= CheckSlack)
        {
            s.CheckTime = CheckStep;
        }
    }

    /// <summary>One countdown step: every running boost loses <see cref="CheckStep"/> seconds; the expired ones end.</summary>
    public static void CheckTime()
    {
        var boosts = Loaded.Boosts;
        for (var i = 0; i < boosts.Count; i++)
        {
            boosts[i].LeftTime -= CheckStep;
        }

        for (var i = boosts.Count - 1; i >= 0; i--)
        {
            if (i < boosts.Count && IsExpired(boosts[i]))
            {
                DeactivateBooster(boosts[i]);
            }
        }
    }

    /// <summary>The hero leaves the current world: its running boosts are kept under it and end.</summary>
    public static void OnTravelStart()
    {
        var s = Loaded;
        KeepUnder(s, TravelManager.GetCurrentSceneId());
        for (var i = s.Boosts.Count - 1; i >= 0; i--)
        {
            if (i < s.Boosts.Count)
            {
                var data = s.Boosts[i];
                s.Boosts.RemoveAt(i);
                s.End.Invoke(data);
            }
        }

        Save();
    }

    /// <summary>The hero has arrived: the boosts kept under this world resume with the time they had left.</summary>
    public static void OnTravelEnd()
    {
        var s = Loaded;
        var list = WorldList(s, TravelManager.GetCurrentSceneId());
        s.Resuming.Clear();
        s.Resuming.AddRange(list);
        foreach (var data in s.Resuming)
        {
            // A kind that already runs (a reload of the same world) is not doubled.
            if (Find(s, data.BoostType) == null)
            {
                ActivateBoost(data);
            }
        }

        s.Resuming.Clear();
    }

    /// <summary>
    /// Whether the boost's time is up. Fifty steps of 0.2 s taken off 10 s leave a few millionths in floats, so a
    /// boost counts as done within half a step of zero: it ends on the step its length gives.
    /// </summary>
    public static bool IsExpired(UnitBoostData data) => data.LeftTime < CheckStep * 0.5f;

    private static void Begin()
    {
        var s = S;
        LoadSave();
        s.CheckTime = CheckStep;
        FrameUpdateEvent.OnUpdate -= OnUpdate;
        FrameUpdateEvent.OnUpdate += OnUpdate;
        ApplicationLoader.SaveOnEveryEvent(Save);
        TravelManager.OnTravelStart -= OnTravelStart;
        TravelManager.OnTravelStart += OnTravelStart;
        TravelManager.OnTravelEnd -= OnTravelEnd;
        TravelManager.OnTravelEnd += OnTravelEnd;
        GameManager.OnLoadFailed -= OnLoadFailed;
        GameManager.OnLoadFailed += OnLoadFailed;
    }

    // A journey whose world could not load leaves the hero where he was: the boosts it shelved come back at once.
    private static void OnLoadFailed(string error) => OnTravelEnd();

    private static UnitBoostData? Find(State s, BoostType boostType)
    {
        foreach (var data in s.Boosts)
        {
            if (data.BoostType == boostType)
            {
                return data;
            }
        }

        return null;
    }

    private static List<UnitBoostData> WorldList(State s, int worldId)
    {
        var lists = s.Save.WorldUnitBoostDatas;
        if (!lists.TryGetValue(worldId, out var list) || list == null)
        {
            list = new List<UnitBoostData>();
            lists[worldId] = list;
        }

        return list;
    }

    // Each running boost's record replaces the saved entries of its kind under the world.
    private static void KeepUnder(State s, int worldId)
    {
        var list = WorldList(s, worldId);
        foreach (var data in s.Boosts)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].BoostType == data.BoostType && !ReferenceEquals(list[i], data))
                {
                    list.RemoveAt(i);
                }
            }

            if (!list.Contains(data))
            {
                list.Add(data);
            }
        }
    }

    // An ended boost (time up, or ended by its user) must not be resumed by the next visit or launch.
    private static void ForgetSaved(State s, UnitBoostData data)
    {
        if (s.Save.WorldUnitBoostDatas.TryGetValue(TravelManager.GetCurrentSceneId(), out var list) && list != null)
        {
            list.Remove(data);
        }
    }

    /// <summary>A run's boosts: the running ones, the countdown and the saved record.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(UnitsBoost), Begin);
        public readonly List<UnitBoostData> Boosts = new(4);
        public readonly List<UnitBoostData> Resuming = new(4);
        public readonly Notification<UnitBoostData> Activate = new("UnitsBoost.OnActivateBoost");
        public readonly Notification<UnitBoostData> End = new("UnitsBoost.OnEndBoost");
        public readonly Notification<UnitBoostData> Change = new("UnitsBoost.OnChangeData");
        public float CheckTime;
        public UnitBoostSave Save = new();
    }
}
