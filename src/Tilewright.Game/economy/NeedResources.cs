namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.UI;

/// <summary>
/// A resource sink: the price of whatever must be paid for (a hidden tile, a building site, the airship, a dormant
/// enemy). Its owner hands it a save key, a completion action and an analytics source; while the hero stands within
/// <see cref="AddResourcesRange"/> the hero's backpack pays it in instalments. Every unit paid is remembered (and
/// written at the next save event), the sign shows the progress, and the completion action runs once when the price
/// is covered — again during initialisation after a restart.
/// </summary>
public sealed class NeedResources : Component
{
    /// <summary>Prefix of every sink's save key.</summary>
    public const string SaveKeyPrefix = "NeedResources";

    /// <summary>Seconds between two looks at the hero's distance.</summary>
    public const float CheckInterval = 0.1f;

    /// <summary>True once the price is paid and the completion action has run.</summary>
    [Runtime]
    public bool IsOpened;

    /// <summary>The price, one entry per resource type, in display order.</summary>
    public CostData Cost = new();

    /// <summary>How close, in world units, the hero must stand (to the sink's position) to pay.</summary>
    public float AddResourcesRange = 3f;

    /// <summary>The sign showing the progress; found under the sink when not set.</summary>
    public NeedResourcesViewBase? view;

    private readonly Notification onUpdateResourcesCount = new("NeedResources.OnUpdateResourcesCount");
    private readonly Action saveHandler;
    private CostData save = new();
    private readonly Stack<Cost> spareEntries = new();
    private Action? onEnoughResourcesAction;
    private bool isCheck;
    private float currentCheckTIme;
    private GameAnalResType resourceSourceType;
    private bool subscribedToSave;

    public NeedResources() => saveHandler = Save;

    /// <summary>Raised after every payment.</summary>
    public event Action OnUpdateResourcesCount
    {
        add => onUpdateResourcesCount.Subscribe(value);
        remove => onUpdateResourcesCount.Unsubscribe(value);
    }

    /// <summary>True once <see cref="Initialization"/> has finished.</summary>
    public bool Initialized { get; private set; }

    /// <summary>"NeedResources" followed by the owner's key; empty before initialisation.</summary>
    public string SaveKey { get; private set; } = "";

    /// <summary>The analytics source the payments are reported under.</summary>
    public GameAnalResType ResourceSourceType => resourceSourceType;

    /// <summary>What has been paid so far, one entry per type in the order types were first paid.</summary>
    public CostData Paid => save;

    /// <summary>Whether the hero was in range at the last look.</summary>
    public bool IsPlayerInRange => isCheck;

    /// <summary>
    /// Takes the owner's key, completion action and analytics source, loads the progress, and opens at once when the
    /// saved progress (or an empty price) already covers the price — the action then runs before <see cref="Initialized"/>.
    /// </summary>
    public void Initialization(string saveKey, Action? onEnoughResources, GameAnalResType source)
    {
        resourceSourceType = source;
        var key = SaveKeyPrefix + saveKey;

        // A second set-up under the same key keeps what was paid since the first one.
        if (Initialized && key == SaveKey)
        {
            onEnoughResourcesAction = onEnoughResources;
            return;
        }

        view ??= GetComponentInChildren<NeedResourcesViewBase>(includeInactive: true);
        if (Cost?.Cost is { Count: > 0 })
        {
            view?.GameObject.SetActive(true);
        }
        else
        {
            view?.GameObject.SetActive(false);
            view = null;
        }

        SaveKey = key;
        onEnoughResourcesAction = onEnoughResources;
        LoadSave();
        if (!subscribedToSave)
        {
            subscribedToSave = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
        }

        if (CostData.IsEnoughResources(Cost, save))
        {
            Open();
        }

        view?.UpdateView(Cost ?? new CostData(), save);
        Initialized = true;
    }

    /// <summary>Records a payment (from the backpack): the sign is redrawn, the amount reported, and a covered price opens the sink.</summary>
    public void AddResource(ResourceType resourceType, int count)
    {
        if (save.GetCost(resourceType) == null && spareEntries.Count > 0)
        {
            var entry = spareEntries.Pop();
            entry.ResourceType = resourceType;
            entry.Count = 0;
            save.Cost!.Add(entry);
        }

        save.AddCount(resourceType, count);
        view?.UpdateView(Cost ?? new CostData(), save);
        ResourceAnalytic.AddEvent(resourceType, count, resourceSourceType, "", true);

        onUpdateResourcesCount.Invoke();

        if (CostData.IsEnoughResources(Cost, save))
        {
            Open();
        }
    }

    /// <summary>The price.</summary>
    public CostData GetCost() => Cost;

    /// <summary>A new list: for each price entry, in price order, what is still to pay (fully paid entries stay, with 0).</summary>
    public CostData GetLeftResources()
    {
        var left = new CostData();
        var price = Cost?.Cost;
        if (price != null)
        {
            foreach (var entry in price)
            {
                if (entry != null)
                {
                    left.Cost!.Add(new Cost(entry.ResourceType, entry.Count - save.GetCount(entry.ResourceType)));
                }
            }
        }

        return left;
    }

    /// <summary>What is still to pay of one type (price minus paid), 0 when the price has no such entry.</summary>
    public int GetLeftCount(ResourceType resourceType)
    {
        var entry = Cost?.GetCost(resourceType);
        return entry == null ? 0 : entry.Count - save.GetCount(resourceType);
    }

    /// <summary>Completes the sink, once: the sign goes, <see cref="IsOpened"/> is set and the owner's action runs.</summary>
    public void Open()
    {
        if (IsOpened)
        {
            return;
        }

        view?.GameObject.SetActive(false);
        IsOpened = true;
        var action = onEnoughResourcesAction;
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"The completion of {SaveKey} failed: {e}");
        }
    }

    /// <summary>Writes the progress under <see cref="SaveKey"/>.</summary>
    public void Save()
    {
        if (SaveKey.Length > 0)
        {
            SaveLoadDataManager.Save(SaveKey, save);
        }
    }

    /// <summary>Reads the progress; missing or damaged progress starts from nothing paid.</summary>
    public void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<CostData>(SaveKey) ?? new CostData();
        loaded.Cost ??= new List<Cost>();
        loaded.Cost.RemoveAll(static c => c == null);

        // An entry made now for each type of the price, taken when its first instalment comes, so paying makes
        // nothing in the middle of play; the record still lists types in the order they were first paid.
        var types = Cost?.Cost?.Count ?? 0;
        loaded.Cost.Capacity = Math.Max(loaded.Cost.Capacity, loaded.Cost.Count + types);
        spareEntries.Clear();
        for (var i = 0; i < types; i++)
        {
            spareEntries.Push(new Cost());
        }

        save = loaded;
    }

    protected override void Update()
    {
        if (!Initialized || IsOpened)
        {
            return;
        }

        currentCheckTIme -= World.Clock.DeltaTime;
        if (currentCheckTIme > 0f)
        {
            return;
        }

        currentCheckTIme = CheckInterval;
        var backPack = PlayerBackPack.GetPlayerBackPack();
        if (backPack == null)
        {
            return;
        }

        if (System.Numerics.Vector3.Distance(backPack.Transform.Position, Transform.Position) <= AddResourcesRange)
        {
            if (!isCheck)
            {
                // The resource being paid comes on screen.
                var first = Cost?.Cost is { Count: > 0 } list ? list[0] : null;
                if (first != null)
                {
                    ShowInPanel(first.ResourceType);
                }
            }

            backPack.OnReachNeedResourcesZone(this);
            isCheck = true;
        }
        else
        {
            backPack.RemoveNeedResourcesZone(this);
            isCheck = false;
        }
    }

    protected override void OnDisable()
    {
        // A sink that leaves the scene must not stay on the backpack's list.
        if (isCheck)
        {
            PlayerBackPack.GetPlayerBackPack()?.RemoveNeedResourcesZone(this);
            isCheck = false;
        }
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= saveHandler;
        subscribedToSave = false;
    }

    private static void ShowInPanel(ResourceType type)
    {
        try
        {
            ResourcesPanel.OnCheckResource(type);
        }
        catch (Exception e)
        {
            Log.Error($"The resources panel could not show {type}: {e}");
        }
    }
}
