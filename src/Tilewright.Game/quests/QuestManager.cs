namespace Tilewright.Game.Quests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;

/// <summary>
/// The quests of the run: which quest of the current world is current, how far it has come, and when it completes.
/// Game parts report what happens as named events (<see cref="Event(string, string, string, int)"/>); scene targets
/// answer how far they are. The progress of every world is one record under <see cref="SaveKey"/>, loaded when the
/// run starts and written at every save event. Each world's chain and targets live with its scene
/// (<see cref="QuestsHolder"/>). The quest panel grants the reward, then calls <see cref="OnTakeReward"/>,
/// <see cref="MoveToNextQuest"/> and <see cref="CheckQuestComplete"/>.
/// </summary>
public static class QuestManager
{
    public const string SaveKey = "QuestManagerSave";

    private static QuestsState S => GameRun.Current.Quests;

    /// <summary>Raised with the quest and its index in the chain when the current quest completes.</summary>
    public static event Action<QuestData, int> OnCompleteQuest
    {
        add => S.CompleteQuest.Subscribe(value);
        remove => S.CompleteQuest.Unsubscribe(value);
    }

    /// <summary>Raised with the quest and its progress when the current quest's count changes.</summary>
    public static event Action<QuestData, QuestSaveData> OnUpdateQuest
    {
        add => S.UpdateQuest.Subscribe(value);
        remove => S.UpdateQuest.Unsubscribe(value);
    }

    /// <summary>Starts the quests (again): loads the progress and saves it with every save event.</summary>
    public static void Initialization() => S.Service.Start();

    // The run's start: the record, its save handler, and the run-wide events quests count.
    internal static void Begin()
    {
        LoadSave();
        ApplicationLoader.SaveOnEveryEvent(Save);
        Stock.OnAddResource -= OnStockAdd;
        Stock.OnAddResource += OnStockAdd;
        Stock.OnTakeResource -= OnStockTake;
        Stock.OnTakeResource += OnStockTake;
        PlayerUpgrades.OnPlayerUpgrade -= OnPlayerUpgrade;
        PlayerUpgrades.OnPlayerUpgrade += OnPlayerUpgrade;
    }

    /// <summary>Registers <paramref name="target"/> with the quests of its own world; nothing when that world has no chain.</summary>
    public static void AddQuestTarget(QuestTarget target)
    {
        var registry = QuestsHolder.Of(target)?.Targets;
        registry?.AddQuestTarget(target);
        target.Registered(registry);
    }

    /// <summary>Takes <paramref name="target"/> off its world's registry; harmless when it never registered.</summary>
    public static void RemoveQuestTarget(QuestTarget target)
    {
        QuestsHolder.Of(target)?.Targets.RemoveQuestTarget(target);
        target.Registered(null);
    }

    /// <summary>
    /// Reads the progress map. Nothing stored starts an empty one; a damaged record is logged (the store keeps a copy
    /// of the save as it was) and starts empty, and a damaged world entry starts that world again.
    /// </summary>
    public static void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<Dictionary<int, QuestsSave>>(SaveKey) ?? new Dictionary<int, QuestsSave>();
        foreach (var (worldId, record) in loaded)
        {
            if (record == null)
            {
                continue;
            }

            if (record.CurrentQuestIndex < 0)
            {
                Log.Error($"The quest record of world {worldId} under {SaveKey}{SaveLoadDataManager.additionalName} stands at quest {record.CurrentQuestIndex}; its chain starts again at the first quest.");
                record.CurrentQuestIndex = 0;
            }

            record.Quests ??= new List<QuestSaveData>();
            record.Quests.RemoveAll(static q => q == null);
        }

        S.Save = loaded;
    }

    /// <summary>Writes the progress map under "QuestManagerSave".</summary>
    public static void Save() => SaveLoadDataManager.Save(SaveKey, Progress);

    /// <summary>The chain of the current world (<see cref="GameManager.WorldId"/>), or null.</summary>
    public static QuestsHolder? GetCurrentWorldQuestsHolder()
    {
        var holder = WorldScope.Current.Get<QuestsHolder>();
        if (holder == null || holder.WorldId == GameManager.WorldId)
        {
            return holder;
        }

        Log.ErrorOnce(
            "QuestsHolder world " + holder.WorldId,
            $"The scene's quest chain is for world {holder.WorldId}, but world {GameManager.WorldId} is loaded: its quests are not counted.");
        return null;
    }

    /// <summary>The current world's progress, created and kept when the map has none for it.</summary>
    public static QuestsSave GetCurrentWorldQuestsSave()
    {
        var progress = Progress;
        var worldId = GameManager.WorldId;
        if (!progress.TryGetValue(worldId, out var record) || record == null)
        {
            record = new QuestsSave { WorldId = worldId };
            progress[worldId] = record;
        }

        return record;
    }

    /// <summary>The current quest of the current world; null without a chain or past its end.</summary>
    public static QuestData? GetCurrentQuestData()
    {
        var holder = GetCurrentWorldQuestsHolder();
        if (holder == null)
        {
            return null;
        }

        var index = GetCurrentWorldQuestsSave().CurrentQuestIndex;
        return index >= 0 && index < holder.Quests.Count ? holder.Quests[index] : null;
    }

    /// <summary>The current quest's progress, created when it has none; null when there is no current quest.</summary>
    public static QuestSaveData? GetCurrentQuestSave()
    {
        var quest = GetCurrentQuestData();
        return quest == null ? null : SaveOf(quest);
    }

    /// <summary>Reports an event that has no scene object: "Stock" "Tree1" "Collect" 5.</summary>
    public static void Event(string firstName, string secondName, string eventName, int count) =>
        Event(firstName, secondName, "", eventName, null, count);

    /// <summary>
    /// Reports an event caused by <paramref name="source"/>; a <see cref="QuestTarget"/> on it gives the names in place
    /// of the event's own.
    /// </summary>
    public static void Event(QuestEvents e, GameObject? source, int count) =>
        Event(e.FirstName, e.SecondName, e.UniqueName, e.EventName, source, count);

    /// <summary>
    /// Reports an event of <paramref name="source"/> named by the reporter (a tile, a node of its type); a
    /// <see cref="QuestTarget"/> on the source gives its names instead. No allocation: reporters call it on every hit.
    /// </summary>
    public static void Event(string firstName, string secondName, string eventName, GameObject? source, int count) =>
        Event(firstName, secondName, "", eventName, source, count);

    /// <summary>Reports an event of <paramref name="source"/> under its quest target's names; nothing when it has no target.</summary>
    public static void Event(GameObject source, string eventName, int count)
    {
        if (source.GetComponent<QuestTarget>() is { } target)
        {
            Event(target.FirstName, target.SecondName, target.UniqueName, eventName, null, count);
        }
    }

    /// <summary>
    /// Re-evaluates the current quest: an auto-completing quest reads its value from its targets; a quest that has
    /// reached its count, or can no longer make progress, completes; otherwise a changed count is announced.
    /// </summary>
    public static void CheckQuestComplete()
    {
        var s = S;
        var quest = GetCurrentQuestData();
        if (quest == null)
        {
            s.IsQuestValueUpdated = false;
            return;
        }

        var progress = SaveOf(quest);
        if (progress.IsCompleted)
        {
            s.IsQuestValueUpdated = false;
            return;
        }

        var old = progress.Count;
        if (quest.AutoComplete)
        {
            CheckQuestAutoComplete(quest, progress);
        }

        if (progress.Count >= quest.Count || !CanComplete(quest))
        {
            CompleteQuest();
        }
        else if (s.IsQuestValueUpdated || progress.Count != old)
        {
            s.UpdateQuest.Invoke(quest, progress);
        }

        s.IsQuestValueUpdated = false;
    }

    /// <summary>Sets the progress count to the value of the quest's targets.</summary>
    public static void CheckQuestAutoComplete(QuestData quest, QuestSaveData save) =>
        save.Count = GetCurrentWorldQuestsHolder()?.Targets.GetValue(quest) ?? 0;

    /// <summary>Marks the current quest completed, announces it and reports it to analytics.</summary>
    public static void CompleteQuest()
    {
        var quest = GetCurrentQuestData();
        if (quest == null)
        {
            return;
        }

        SaveOf(quest).IsCompleted = true;
        var index = GetCurrentWorldQuestsSave().CurrentQuestIndex;
        S.CompleteQuest.Invoke(quest, index);
        Analytics.OnCompleteQuest(quest.QuestId, index);
    }

    /// <summary>Whether a quest follows the current one in the chain.</summary>
    public static bool IsNextQuestExists()
    {
        var holder = GetCurrentWorldQuestsHolder();
        return holder != null && GetCurrentWorldQuestsSave().CurrentQuestIndex + 1 < holder.Quests.Count;
    }

    /// <summary>Makes the next quest current, if there is one; the last quest stays current after its reward.</summary>
    public static void MoveToNextQuest()
    {
        if (IsNextQuestExists())
        {
            GetCurrentWorldQuestsSave().CurrentQuestIndex++;
        }
    }

    /// <summary>Marks the current quest's reward as taken.</summary>
    public static void OnTakeReward()
    {
        if (GetCurrentQuestSave() is { } progress)
        {
            progress.IsGetReward = true;
        }
    }

    /// <summary>
    /// Where the player should go now for the current quest: the nearest of its targets that can still make progress
    /// and that the player can act on (a tile whose sign is up, a standing node, a building whose sign or panel is
    /// up), else the nearest place named by its <see cref="QuestData.Goal"/>; null without a quest, while its reward
    /// waits, or when nothing shows the way. Cheap enough for every frame: it reads the world's registry only.
    /// </summary>
    public static Vector3? FindGoal(Vector3 from)
    {
        var holder = GetCurrentWorldQuestsHolder();
        var quest = holder == null ? null : GetCurrentQuestData();
        if (holder == null || quest == null || SaveOf(quest).IsCompleted)
        {
            return null;
        }

        return holder.Targets.FindGoal(quest, from);
    }

    private static Dictionary<int, QuestsSave> Progress
    {
        get
        {
            var s = S;
            s.Service.Require();

            // Null only after a start that failed (logged): the quests then go on with what the store holds.
            if (s.Save == null)
            {
                LoadSave();
            }

            return s.Save!;
        }
    }

    private static bool CanComplete(QuestData quest) => GetCurrentWorldQuestsHolder()?.Targets.CanComplete(quest) ?? true;

    // The record of the quest in the current world's progress; a quest that has none yet gets a new one.
    private static QuestSaveData SaveOf(QuestData quest)
    {
        var quests = GetCurrentWorldQuestsSave().Quests;
        foreach (var record in quests)
        {
            if (record.QuestId == quest.QuestId)
            {
                return record;
            }
        }

        var created = new QuestSaveData { QuestId = quest.QuestId };
        quests.Add(created);
        return created;
    }

    private static void Event(string firstName, string secondName, string uniqueName, string eventName, GameObject? source, int count)
    {
        var quest = GetCurrentQuestData();
        if (quest == null)
        {
            return;
        }

        var wanted = quest.QuestEvents;
        if (!string.Equals(wanted.EventName, eventName, StringComparison.Ordinal))
        {
            return;
        }

        var progress = SaveOf(quest);
        if (progress.IsCompleted)
        {
            return;
        }

        if (source != null && source.GetComponent<QuestTarget>() is { } target)
        {
            firstName = target.FirstName;
            secondName = target.SecondName;
            uniqueName = target.UniqueName;
        }

        if (!string.Equals(wanted.FirstName, firstName, StringComparison.Ordinal))
        {
            return;
        }

        if (wanted.UniqueName.Length > 0
            ? !string.Equals(wanted.UniqueName, uniqueName, StringComparison.Ordinal)
            : wanted.SecondName != Quests.All && !string.Equals(wanted.SecondName, secondName, StringComparison.Ordinal))
        {
            return;
        }

        if (!quest.AutoComplete)
        {
            if (count != 0)
            {
                S.IsQuestValueUpdated = true;
            }

            progress.Count += count;
        }

        CheckQuestComplete();
    }

    private static void OnStockAdd(ResourceType type, int count) => Event(Quests.Stock, ResourceTypes.NameOf(type), Quests.Collect, count);

    private static void OnStockTake(ResourceType type, int count) => Event(Quests.Stock, ResourceTypes.NameOf(type), Quests.Spend, count);

    private static void OnPlayerUpgrade(PlayerUpgradeType type, int level) => Event(Quests.PlayerUpgrade, type.ToString(), Quests.Level, 1);
}
