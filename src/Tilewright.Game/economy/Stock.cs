namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;

/// <summary>
/// Every amount the player owns, one global store with no scene presence. There is no limit and no clamp: callers
/// check <see cref="IsEnough(ResourceType, int)"/> or bound amounts by <see cref="GetCount"/> before they take.
/// Adds and takes that ask for it raise <see cref="OnUpdateStock"/> and then <see cref="OnAddResource"/> /
/// <see cref="OnTakeResource"/>. The record is loaded by the run's start (<see cref="Initialization"/>).
/// </summary>
public static class Stock
{
    /// <summary>The stock's save record.</summary>
    public sealed class StockSave
    {
        public const string SaveKey = "StockSave";

        /// <summary>Amount per type; a type never added has no entry.</summary>
        public Dictionary<ResourceType, int>? Resources;
    }

    /// <summary>An amount of a type was added with notification: (type, count).</summary>
    public static event Action<ResourceType, int> OnAddResource
    {
        add => S.AddResource.Subscribe(value);
        remove => S.AddResource.Unsubscribe(value);
    }

    /// <summary>An amount of a type was taken with notification: (type, count).</summary>
    public static event Action<ResourceType, int> OnTakeResource
    {
        add => S.TakeResource.Subscribe(value);
        remove => S.TakeResource.Unsubscribe(value);
    }

    /// <summary>Raised once per add or take notification, before that notification's other listeners.</summary>
    public static event Action OnUpdateStock
    {
        add => S.UpdateStock.Subscribe(value);
        remove => S.UpdateStock.Unsubscribe(value);
    }

    /// <summary>The record the run's start loaded.</summary>
    internal static StockSave Record
    {
        get
        {
            var s = S;
            s.Service.Require();

            // Null only after a start that failed (logged): the game then goes on with what the store holds.
            return s.Save ?? LoadSaveAndReturn();
        }
    }

    private static State S => GameRun.Current.Economy.Stock;

    /// <summary>Starts the stock (again): loads the record and saves it with every save event.</summary>
    public static void Initialization() => GameRun.Current.Economy.Stock.Service.Start();

    private static void Begin()
    {
        LoadSave();
        ApplicationLoader.SaveOnEveryEvent(Save);
    }

    /// <summary>Reads the record under "StockSave"; a missing or damaged one starts the first run with Tree1 0 and Coin 0.</summary>
    public static void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<StockSave>(StockSave.SaveKey);
        if (loaded?.Resources == null)
        {
            loaded = new StockSave { Resources = new Dictionary<ResourceType, int>() };
            loaded.Resources[ResourceType.Tree1] = 0;
            loaded.Resources[ResourceType.Coin] = 0;
        }

        foreach (var (type, count) in loaded.Resources.ToList())
        {
            // Nothing in the game takes more than is held, so a negative amount is a damaged record.
            if (count < 0)
            {
                Log.Error($"The saved stock under {StockSave.SaveKey}{SaveLoadDataManager.additionalName} holds {count} {type}; it starts at 0.");
                loaded.Resources[type] = 0;
            }
        }

        S.Save = loaded;
    }

    /// <summary>Writes the record under "StockSave".</summary>
    public static void Save() => SaveLoadDataManager.Save(StockSave.SaveKey, Record);

    /// <summary>Adds <paramref name="count"/> of one type; reports it when <paramref name="source"/> is not None.</summary>
    public static void Add(ResourceType resourceType, int count, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        var resources = Resources;
        resources.TryGetValue(resourceType, out var held);
        resources[resourceType] = held + count;
        if (source != GameAnalResType.None)
        {
            ResourceAnalytic.AddEvent(resourceType, count, source, ItemId, false);
        }

        if (needEvent)
        {
            RaiseAdd(resourceType, count);
        }
    }

    /// <summary>Takes <paramref name="count"/> of one type without any check; a type never held is left alone, silently.</summary>
    public static void Take(ResourceType resourceType, int count, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        var resources = Resources;
        if (!resources.TryGetValue(resourceType, out var held))
        {
            return;
        }

        resources[resourceType] = held - count;
        if (source != GameAnalResType.None)
        {
            ResourceAnalytic.AddEvent(resourceType, count, source, ItemId, true);
        }

        if (needEvent)
        {
            RaiseTake(resourceType, count);
        }
    }

    public static void Add(Cost? cost, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        if (cost == null)
        {
            return;
        }

        Add(cost.ResourceType, cost.Count, source, ItemId, false);
        if (needEvent)
        {
            RaiseAdd(cost.ResourceType, cost.Count);
        }
    }

    public static void Take(Cost? cost, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        if (cost == null)
        {
            return;
        }

        Take(cost.ResourceType, cost.Count, source, ItemId, false);
        if (needEvent)
        {
            RaiseTake(cost.ResourceType, cost.Count);
        }
    }

    /// <summary>Adds every entry in list order, each with its own notification and report.</summary>
    public static void Add(CostData? costData, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        var list = costData?.Cost;
        if (list == null)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            Add(list[i], source, ItemId, needEvent);
        }
    }

    /// <summary>Takes every entry in list order, each with its own notification and report.</summary>
    public static void Take(CostData? costData, GameAnalResType source = GameAnalResType.None, string ItemId = "", bool needEvent = true)
    {
        var list = costData?.Cost;
        if (list == null)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            Take(list[i], source, ItemId, needEvent);
        }
    }

    /// <summary>Whether the type has an entry holding at least <paramref name="count"/>; no entry is not enough even for 0.</summary>
    public static bool IsEnough(ResourceType resourceType, int count) =>
        Resources.TryGetValue(resourceType, out var held) && held >= count;

    /// <summary>Whether one price entry can be paid; an absent entry cannot.</summary>
    public static bool IsEnough(Cost? cost) => cost != null && IsEnough(cost.ResourceType, cost.Count);

    /// <summary>Whether every entry can be paid; an absent list cannot, an empty one can.</summary>
    public static bool IsEnough(CostData? costData)
    {
        var list = costData?.Cost;
        if (list == null)
        {
            return false;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (!IsEnough(list[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The amount held; 0 for a type without an entry.</summary>
    public static int GetCount(ResourceType resourceType) => Resources.TryGetValue(resourceType, out var held) ? held : 0;

    private static Dictionary<ResourceType, int> Resources => Record.Resources ??= new Dictionary<ResourceType, int>();

    private static StockSave LoadSaveAndReturn()
    {
        LoadSave();
        return S.Save!;
    }

    private static void RaiseAdd(ResourceType resourceType, int count)
    {
        var s = S;
        s.UpdateStock.Invoke();
        s.AddResource.Invoke(resourceType, count);
    }

    private static void RaiseTake(ResourceType resourceType, int count)
    {
        var s = S;
        s.UpdateStock.Invoke();
        s.TakeResource.Invoke(resourceType, count);
    }

    /// <summary>A run's stock: the record and who hears of its changes.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(Stock), Begin);
        public StockSave? Save;
        public readonly Notification<ResourceType, int> AddResource = new("Stock.OnAddResource");
        public readonly Notification<ResourceType, int> TakeResource = new("Stock.OnTakeResource");
        public readonly Notification UpdateStock = new("Stock.OnUpdateStock");
    }
}
