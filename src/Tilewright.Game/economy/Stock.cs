using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// Every amount the player owns, one global store with no scene presence. There is no limit and no clamp: callers
/// check <see cref="IsEnough(ResourceType, int)"/> or bound amounts by <see cref="GetCount"/> before they take.
/// Adds and takes that ask for it raise <see cref="OnAddResource"/> / <see cref="OnTakeResource"/>, whose first
/// listener raises <see cref="OnUpdateStock"/>.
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

    private static readonly HandlerList<Action<ResourceType, int>> onAddResource = new();
    private static readonly HandlerList<Action<ResourceType, int>> onTakeResource = new();
    private static readonly HandlerList<Action> onUpdateStock = new();
    private static readonly Action<ResourceType, int> relay = RaiseUpdateStock;

    private static StockSave? save;

    /// <summary>An amount of a type was added with notification: (type, count).</summary>
    public static event Action<ResourceType, int> OnAddResource
    {
        add => onAddResource.Add(value);
        remove => onAddResource.Remove(value);
    }

    /// <summary>An amount of a type was taken with notification: (type, count).</summary>
    public static event Action<ResourceType, int> OnTakeResource
    {
        add => onTakeResource.Add(value);
        remove => onTakeResource.Remove(value);
    }

    /// <summary>Raised once per add or take notification, before that notification's other listeners.</summary>
    public static event Action OnUpdateStock
    {
        add => onUpdateStock.Add(value);
        remove => onUpdateStock.Remove(value);
    }

    /// <summary>The loaded record; loaded on first use if start-up has not done it.</summary>
    internal static StockSave Record => save ?? LoadSaveAndReturn();

    /// <summary>Loads the record, saves it with every save event and installs the stock-updated relay ahead of every listener.</summary>
    public static void Initialization()
    {
        LoadSave();
        ApplicationLoader.SaveEvent -= Save;
        ApplicationLoader.SaveEvent += Save;
        onAddResource.Remove(relay);
        onTakeResource.Remove(relay);
        onAddResource.AddFirst(relay);
        onTakeResource.AddFirst(relay);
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

        save = loaded;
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
            Raise(onAddResource, resourceType, count, nameof(OnAddResource));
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
            Raise(onTakeResource, resourceType, count, nameof(OnTakeResource));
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
            Raise(onAddResource, cost.ResourceType, cost.Count, nameof(OnAddResource));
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
            Raise(onTakeResource, cost.ResourceType, cost.Count, nameof(OnTakeResource));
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

    internal static void ResetForTests()
    {
        save = null;
        onAddResource.Clear();
        onTakeResource.Clear();
        onUpdateStock.Clear();
    }

    private static Dictionary<ResourceType, int> Resources => (save ?? LoadSaveAndReturn()).Resources ??= new Dictionary<ResourceType, int>();

    private static StockSave LoadSaveAndReturn()
    {
        LoadSave();
        return save!;
    }

    private static void RaiseUpdateStock(ResourceType resourceType, int count)
    {
        var handlers = onUpdateStock.Current;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Listeners.Failed(nameof(OnUpdateStock), e);
            }
        }
    }

    private static void Raise(HandlerList<Action<ResourceType, int>> list, ResourceType resourceType, int count, string what)
    {
        var handlers = list.Current;
        for (var i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](resourceType, count);
            }
            catch (Exception e)
            {
                Listeners.Failed(what, e);
            }
        }
    }
}
