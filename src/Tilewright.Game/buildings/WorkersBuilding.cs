namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>
/// A workers' hut on a tile: a site until its price is paid, then a building whose workers gather one resource. Each
/// worker takes the free node of that resource nearest the hut, mines it and carries the yield home, where it goes
/// straight into the stock (with a pop-up while the hero is near enough to see it). The first worker comes free with
/// the hut; the hero hires more for coins at the panel that opens while he stands by, each dearer than the last.
/// Built or not, the workers owned and the warehouse are saved per hut.
/// </summary>
public sealed class WorkersBuilding : TileBuilding, IUnitsBuilding, IQuestTarget, IQuestGoal, IWarehouse
{
    /// <summary>How close, in world units, the hero stands to use the hut (its panel, its warehouse).</summary>
    public const float WAREHOUSE_RANGE = 2.25f;

    /// <summary>How close the hero must be to see the delivery pop-ups.</summary>
    public const float ShowResourcePutRange = 10f;

    /// <summary>The building id under which analytics report the hut and its hires.</summary>
    public const string AnalyticsBuildingId = "Workers";

    /// <summary>The unit and building id of a hire in analytics.</summary>
    public const string AnalyticsWorkerId = "worker";

    [Tunable("most workers the hut can have")]
    public int maxWorker = 10;

    [Tunable("what its workers gather")]
    public ResourceType resourceType = ResourceType.Tree1;

    [Tunable("price in coins of the first paid worker")]
    public int workerCost = 5;

    [Tunable("coins the price grows by per worker owned")]
    public int workerCostGrowing = 10;

    [Tunable("animals whose carcass yields the resource count as nodes too")]
    public bool animals;

    [Tunable("the worker template")]
    public GameObject? workerTemplate;

    [Tunable("where spawned workers are kept; the hut's parent when left empty")]
    public GameObject? workersParent;

    [Tunable("where a new worker steps out (the door); the hut's own position when left empty")]
    public GameObject? spawnPoint;

    [Runtime]
    public int currentWorkerCost;

    [Runtime]
    public bool isWork;

    [Runtime]
    public bool needShowResourcePut;

    private readonly List<Resource> allResources = new();
    private readonly List<Worker> currentWorkers = new();
    private readonly Notification<Worker> onSpawnUnit = new("WorkersBuilding.OnSpawnUnit");
    private readonly Action saveHandler;
    private readonly Action onBuilt;
    private readonly Action onWorkerButtonClick;
    private readonly Action onLevelButtonClick;
    private readonly Action<Worker> onWorkerDeath;
    private WorkerBuildingSave save = new();
    private NeedResources? needResources;
    private StagesView? stagesView;
    private WorkerBuildingWarehouseView? warehouseVIew;
    private WorkersBuildingWindow? window;
    private float currentWarehouseCheckTIme;
    private bool initialized;

    // The backpack that has the hut on its list, so a hut that leaves takes itself off it.
    private PlayerBackPack? heroInZone;

    public WorkersBuilding()
    {
        saveHandler = Save;
        onBuilt = OnBuilt;
        onWorkerButtonClick = OnWorkerButtonClick;
        onLevelButtonClick = OnLevelButtonClick;
        onWorkerDeath = OnWorkerDeath;
    }

    /// <summary>Raised with each new worker (hired, free, or a freed captive who joins).</summary>
    public event Action<Worker> OnSpawnUnit
    {
        add => onSpawnUnit.Subscribe(value);
        remove => onSpawnUnit.Unsubscribe(value);
    }

    public ResourceType ResourceType => resourceType;

    /// <summary>The hut's record as it stands.</summary>
    public WorkerBuildingSave SaveData => save;

    /// <summary>The live workers.</summary>
    public IReadOnlyList<Worker> CurrentWorkers => currentWorkers;

    /// <summary>The nodes its workers may take, nearest the hut first.</summary>
    public IReadOnlyList<Resource> AllResources => allResources;

    public WorkersBuildingWindow? Window => window;

    public WorkerBuildingWarehouseView? WarehouseView => warehouseVIew;

    /// <summary>"WorkerBuildingSave" with the tile, the unit and the world.</summary>
    public string SaveKey => TileUnitSaveKey.GetSaveKey(this, WorkerBuildingSave.SaveKey);

    /// <summary>
    /// Loads the record (a new hut owns its first worker), collects the nodes, and either waits for its price or
    /// starts working at once when it is paid already (or has no price).
    /// </summary>
    public override void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        save = SaveLoadDataManager.Load<WorkerBuildingSave>(SaveKey) ?? new WorkerBuildingSave { Level = 0, WorkersCount = 1 };

        // A record from a hut that held more (or a damaged one) is brought back within what this hut can hold.
        save.WorkersCount = Math.Clamp(save.WorkersCount, 0, Math.Max(0, maxWorker));
        save.WarehouseCount = Math.Max(0, save.WarehouseCount);
        save.Level = Math.Clamp(save.Level, 0, 1);
        ApplicationLoader.SaveOnEveryEvent(saveHandler);
        CollectResources();
        if (save.Level == 0)
        {
            if (needResources != null)
            {
                needResources.Initialization(SaveKey, onBuilt, GameAnalResType.building);
                return;
            }

            save.Level = 1;
        }

        StartWork();
    }

    /// <summary>The price is paid: the hut is built and goes to work.</summary>
    public void OnBuilt()
    {
        save.Level = 1;
        StartWork();
        Analytics.CreateBuilding(AnalyticsBuildingId, resourceType);
        Tutorial.TryCompleteStep(TutorialStepType.Building, UnitId);
    }

    /// <summary>The hut is built: its look, its panel, its sign, its workers.</summary>
    public void StartWork()
    {
        stagesView?.SetStage(save.Level, false);
        window ??= GetComponentInChildren<WorkersBuildingWindow>(includeInactive: true);
        window?.Initialization(null, onWorkerButtonClick, onLevelButtonClick);
        warehouseVIew ??= GetComponentInChildren<WorkerBuildingWarehouseView>(includeInactive: true);
        if (warehouseVIew != null)
        {
            warehouseVIew.Initialization(resourceType);
            UpdateWarehouseView();
        }

        SpawnWorkers();
        isWork = true;

        QuestManager.Event(GameObject, Quests.Level, 0);
    }

    /// <summary>Hires one worker for the current price; refused silently when the hut is full or coins are short.</summary>
    public void OnWorkerButtonClick()
    {
        if (save.WorkersCount >= maxWorker || !Stock.IsEnough(ResourceType.Coin, currentWorkerCost))
        {
            return;
        }

        var price = currentWorkerCost;
        Stock.Take(ResourceType.Coin, price, GameAnalResType.building);
        save.WorkersCount++;
        SpawnWorkers();

        QuestManager.Event(GameObject, Quests.BuyUnit, 1);
        Analytics.BuyUnit(AnalyticsWorkerId, AnalyticsWorkerId, save.WorkersCount, price, resourceType);
    }

    /// <summary>The hut has no further level.</summary>
    public void OnLevelButtonClick()
    {
    }

    /// <summary>The next worker's price, shown on the panel with the count.</summary>
    public void UpdateCost()
    {
        currentWorkerCost = workerCost + (workerCostGrowing * save.WorkersCount);

        // The panel counts levels from the built hut, which reads "Lvl 1".
        window?.UpdateValues(save.WorkersCount, maxWorker, Math.Max(0, save.Level - 1), currentWorkerCost);
    }

    /// <summary>Makes workers until as many live as the hut owns.</summary>
    public void SpawnWorkers()
    {
        var missing = save.WorkersCount - currentWorkers.Count;
        for (var i = 0; i < missing && workerTemplate != null; i++)
        {
            Log.Info("Spawn");
            var at = spawnPoint != null ? spawnPoint.Transform.Position : Transform.Position;
            var parent = workersParent != null ? workersParent.Transform : Transform.Parent;
            var made = GameObject.Instantiate(workerTemplate, at, Transform.Rotation, parent);
            made.SetActive(true);
            var worker = made.GetComponent<Worker>();
            if (worker == null)
            {
                Log.Error($"{Transform.GetPath()}: the worker template has no Worker.");
                GameObject.Destroy(made);
                break;
            }

            currentWorkers.Add(worker);
            worker.Initialization(this, onWorkerDeath);
            worker.SetState(WorkerState.Work);
            onSpawnUnit.Invoke(worker);
        }

        QuestManager.Event(GameObject, Quests.UnitsCount, 0);
        UpdateCost();
    }

    /// <summary>The free node a worker should take: the nearest to the hut that can be mined now and nobody has claimed.</summary>
    public Resource? GetResource(Vector3 position)
    {
        for (var i = 0; i < allResources.Count; i++)
        {
            var node = allResources[i];
            if (node != null && !node.IsDestroyed && node.IsCanCollect && (node.CurrentWorker == null || node.CurrentWorker.IsDestroyed))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>A worker hands in <paramref name="count"/>: the warehouse passes it straight on into the stock.</summary>
    public void PutResource(int count)
    {
        save.WarehouseCount += count;
        var delivered = save.WarehouseCount;
        save.WarehouseCount = 0;
        if (delivered > 0)
        {
            Stock.Add(resourceType, delivered, GameAnalResType.collectResource);
        }

        if (needShowResourcePut && delivered > 0)
        {
            ResourceView.PopUp(delivered, Transform.Position, resourceType);
        }

        UpdateWarehouseView();
    }

    public int GetWarehouseCount() => save.WarehouseCount;

    public int TakeFromWareHouse()
    {
        var count = save.WarehouseCount;
        save.WarehouseCount = 0;
        UpdateWarehouseView();
        return count;
    }

    /// <summary>A worker died: the hut owns one fewer (it must be hired again), and the body goes a moment later.</summary>
    public void OnWorkerDeath(Worker worker)
    {
        save.WorkersCount = Math.Max(0, save.WorkersCount - 1);
        currentWorkers.Remove(worker);
        UpdateCost();
        GameObject.Destroy(worker.GameObject, 0.1f);
    }

    public GameObject? GetUnitTemplate() => workerTemplate;

    /// <summary>A freed captive made from the worker template joins the hut and goes to work.</summary>
    public void AddUnit(GameObject unit)
    {
        var worker = unit.GetComponent<Worker>();
        if (worker == null)
        {
            Log.Error($"{Transform.GetPath()}: {unit.Name} is no worker and cannot join the hut.");
            return;
        }

        save.WorkersCount++;
        currentWorkers.Add(worker);
        unit.Transform.SetParent(workersParent != null ? workersParent.Transform : Transform.Parent, true);
        worker.Initialization(this, onWorkerDeath);
        worker.SetState(WorkerState.Work);
        UpdateCost();
        onSpawnUnit.Invoke(worker);
    }

    public int GetLevel() => save.Level;

    public int GetEventValue(string eventName) => eventName switch
    {
        "UnitsCount" or "BuyUnit" => currentWorkers.Count,
        "Level" => save.Level,
        _ => 0,
    };

    public bool CanComplete(string eventName) => eventName != "BuyUnit" || save.WorkersCount < maxWorker;

    /// <summary>Refreshes the price and opens the panel.</summary>
    public override void ShowWindow()
    {
        UpdateCost();
        if (window != null && !window.IsShowNow)
        {
            window.Show();
        }
    }

    public override void HideWindow()
    {
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    /// <summary>Writes the record.</summary>
    public void Save()
    {
        if (initialized)
        {
            SaveLoadDataManager.Save(SaveKey, save);
        }
    }

    protected override void Awake()
    {
        needResources = GetComponent<NeedResources>();
        stagesView = GetComponentInChildren<StagesView>(includeInactive: true);
        stagesView?.SetStage(0, false);
    }

    protected override void Update()
    {
        if (!isWork)
        {
            return;
        }

        if (!HeroCheckDue(ref currentWarehouseCheckTIme))
        {
            return;
        }

        var hero = PlayerBackPack.GetPlayerBackPack();
        if (hero == null)
        {
            return;
        }

        var distance = Vector3.Distance(hero.Transform.Position, Transform.Position);
        needShowResourcePut = distance < ShowResourcePutRange;
        if (distance < WAREHOUSE_RANGE)
        {
            hero.OnReachWarehouseZone(this);
            heroInZone = hero;
            ShowWindow();
        }
        else
        {
            hero.RemoveWarehouseZone(this);
            heroInZone = null;
            HideWindow();
        }
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= saveHandler;
        if (heroInZone != null && !heroInZone.IsDestroyed)
        {
            heroInZone.RemoveWarehouseZone(this);
        }
    }

    // Every node of the resource on the island's tiles (and, when allowed, every animal whose carcass yields it),
    // nearest the hut first; gathered once, as the nodes never move far.
    private void CollectResources()
    {
        allResources.Clear();
        var tiles = TilesManager.Instance?.AllTiles;
        if (tiles == null)
        {
            return;
        }

        foreach (var tile in tiles)
        {
            foreach (var unit in tile.GetUnits())
            {
                if (unit.TileUnitType == TileUnitType.Resource && unit is Resource node && node.ResourceType == resourceType)
                {
                    allResources.Add(node);
                }
                else if (animals && unit.TileUnitType == TileUnitType.Animal &&
                    unit.GetSceneObject.GetComponentInChildren<Resource>(includeInactive: true) is { } carcass && carcass.ResourceType == resourceType)
                {
                    allResources.Add(carcass);
                }
            }
        }

        var home = Transform.Position;
        allResources.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, home).CompareTo(Vector3.DistanceSquared(b.Transform.Position, home)));
    }

    private void UpdateWarehouseView()
    {
        if (warehouseVIew == null)
        {
            return;
        }

        // The sign shows only while something waits for the hero; deliveries pass straight on into the stock.
        var count = save.WarehouseCount;
        warehouseVIew.UpdateView(count);
        if (count > 0 && !warehouseVIew.IsShowNow)
        {
            warehouseVIew.Show();
        }
        else if (count <= 0 && warehouseVIew.IsShowNow)
        {
            warehouseVIew.Hide();
        }
    }
}
