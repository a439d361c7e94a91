namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>A barracks' record: whether it is built, and how many soldiers it owns.</summary>
public sealed class BarrackBuildingSave
{
    /// <summary>The type key of the record, completed by the tile, unit and world ids.</summary>
    public const string SaveKey = "BarrackBuildingSave";

    /// <summary>0 while it is a site, 1 once built.</summary>
    public int Level;

    /// <summary>Soldiers owned; the first one comes free with the building.</summary>
    public int UnitsCount = 1;
}

/// <summary>
/// The barracks: a site until its price is paid, then a hall that trains soldiers for coins. The soldiers wait behind
/// it and guard the ground about it until the battle mode takes them out with the hero. While the hero stands at it,
/// its hire panel shows the count and the price of the next soldier, which grows with every one owned. The count and
/// the level are saved; a soldier that falls is lost and must be bought again, and each launch trains back exactly the
/// saved number.
/// </summary>
public sealed class BarrackBuilding : TileBuilding, IUnitsBuilding, IQuestTarget, IQuestGoal
{
    /// <summary>The hero closer than this opens the hire panel.</summary>
    public const float OPENWINDOW_RANGE = 2.25f;

    /// <summary>New soldiers stand this far behind the barracks…</summary>
    public const float SpawnBehind = 2f;

    /// <summary>…and up to this far to either side of its middle.</summary>
    public const float SpawnSpread = 0.5f;

    /// <summary>Game seconds a fallen soldier lies before it is taken away.</summary>
    public const float DeadUnitRemoveDelay = 0.1f;

    /// <summary>The building's name in analytics events.</summary>
    public const string BuildingId = "Barrack";

    [Tunable("most soldiers the barracks holds")]
    public int maxUnits;

    [Tunable("coins for the first bought soldier")]
    public int unitCost = 5;

    [Tunable("coins more for every soldier owned")]
    public int unitCostGrowing = 10;

    [Tunable("the soldier template")]
    public GameObject? unitTemplate;

    [Tunable("where soldiers are kept in the scene tree; the barracks itself when left empty")]
    public GameObject? unitsParent;

    [Tunable("the hire panel; found among the children when left empty")]
    public WorkersBuildingWindow? window;

    [Tunable("the site and the hall as stages; found on the object when left empty")]
    public StagesView? stagesView;

    /// <summary>Seconds until the next look for the hero.</summary>
    [Runtime]
    public float openWindowCheckTime;

    /// <summary>The price of the next soldier.</summary>
    [Runtime]
    public int currentUnitCost;

    private readonly List<PlayerArmyUnit> currentUnits = new(16);
    private readonly Notification<PlayerArmyUnit> spawnUnit = new("BarrackBuilding.OnSpawnUnit");
    private readonly Action saveHandler;
    private readonly Action<PlayerArmyUnit> onUnitDeath;
    private BarrackBuildingSave save = new();
    private NeedResources? needResources;
    private bool isWork;
    private bool subscribedToSave;
    private bool windowReady;

    public BarrackBuilding()
    {
        saveHandler = Save;
        onUnitDeath = OnUnitDeath;
    }

    /// <summary>Built and training.</summary>
    public bool IsWork => isWork;

    /// <summary>The record as it stands.</summary>
    public BarrackBuildingSave Record => save;

    /// <summary>"BarrackBuildingSave", the tile id, the unit id and the world id.</summary>
    public string SaveKey => TileUnitSaveKey.GetSaveKey(this, BarrackBuildingSave.SaveKey);

    /// <summary>A soldier was trained or taken in; the army adds it while a battle is on.</summary>
    public event Action<PlayerArmyUnit> OnSpawnUnit
    {
        add => spawnUnit.Subscribe(value);
        remove => spawnUnit.Unsubscribe(value);
    }

    /// <summary>Loads the record and either waits for the site's price or starts training.</summary>
    public override void Initialize()
    {
        save = SaveLoadDataManager.Load<BarrackBuildingSave>(SaveKey) ?? new BarrackBuildingSave { Level = 0, UnitsCount = 1 };
        save.UnitsCount = Math.Clamp(save.UnitsCount, 0, Math.Max(0, maxUnits));
        if (!subscribedToSave)
        {
            subscribedToSave = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
        }

        if (save.Level == 0)
        {
            needResources ??= GetComponent<NeedResources>();
            if (needResources != null)
            {
                needResources.Initialization(SaveKey, OnBuilt, GameAnalResType.building);
                return;
            }

            save.Level = 1;
        }

        StartWork();
    }

    /// <summary>Registers with the army, shows the hall, sets up the panel and trains the saved soldiers.</summary>
    public void StartWork()
    {
        if (isWork)
        {
            return;
        }

        PlayerArmy.Instance?.AddBarrack(this);
        stagesView?.SetStage(save.Level, withBump: true);
        window ??= GetComponentInChildren<WorkersBuildingWindow>(includeInactive: true);
        if (window != null && !windowReady)
        {
            windowReady = true;
            window.Initialization(null, OnUnitButtonClick, OnLevelButtonClick);
        }

        UpdateCost();
        SpawnUnits();
        isWork = true;
        openWindowCheckTime = 0f;

        QuestManager.Event(GameObject, Quests.Level, 0);
    }

    /// <summary>Buys one soldier, when there is room and the stock holds the price.</summary>
    public void OnUnitButtonClick()
    {
        if (!isWork || save.UnitsCount >= maxUnits || Stock.GetCount(ResourceType.Coin) < currentUnitCost)
        {
            return;
        }

        var price = currentUnitCost;
        Stock.Take(ResourceType.Coin, price, GameAnalResType.building);
        save.UnitsCount++;
        SpawnUnits();
        Analytics.BuyUnit("warrior", "barrack", save.UnitsCount, price, ResourceType.None);

        QuestManager.Event(GameObject, Quests.BuyUnit, 1);
    }

    /// <summary>The barracks has one level only.</summary>
    public void OnLevelButtonClick()
    {
    }

    /// <summary>The price of the next soldier, shown on the panel.</summary>
    public void UpdateCost()
    {
        currentUnitCost = unitCost + (unitCostGrowing * save.UnitsCount);
        window?.UpdateValues(save.UnitsCount, maxUnits, save.Level, currentUnitCost);
    }

    /// <summary>Trains soldiers until as many stand as the record owns.</summary>
    public void SpawnUnits()
    {
        var parent = (unitsParent ?? GameObject).Transform;
        while (currentUnits.Count < save.UnitsCount && unitTemplate != null)
        {
            Log.Info("Spawn");
            var unit = GameObject.Instantiate(unitTemplate, parent);
            var agent = unit.GetComponent<NavMeshAgent>();
            if (agent != null)
            {
                agent.Enabled = false;
            }

            var side = World.Run().GameRandom.Range(-SpawnSpread, SpawnSpread);
            var place = Transform.Position - (Transform.Forward * SpawnBehind) + (Transform.Right * side);
            unit.Transform.Position = place;
            unit.Transform.Rotation = Transform.Rotation;
            unit.SetActive(true);
            unit.GetComponent<CanEnterDungeonsObject>()?.SetDungeon(ParentTile?.Dungeon);
            if (agent != null)
            {
                agent.Enabled = true;
                agent.Warp(place);
            }

            var soldier = unit.GetComponent<PlayerArmyUnit>();
            if (soldier == null)
            {
                Log.Error($"{Transform.GetPath()}: the soldier template {unitTemplate.Name} has no PlayerArmyUnit.");
                GameObject.Destroy(unit);
                break;
            }

            currentUnits.Add(soldier);
            soldier.Initialization(this, onUnitDeath);
            soldier.SetState(PlayerArmyUnitState.None);
            spawnUnit.Invoke(soldier);
        }

        UpdateCost();

        QuestManager.Event(GameObject, Quests.UnitsCount, 0);
    }

    /// <summary>The soldiers standing now, in the order they were trained or taken in.</summary>
    public IReadOnlyList<PlayerArmyUnit> GetUnits() => currentUnits;

    /// <summary>A soldier fell: it no longer counts, and its body is taken away a moment later.</summary>
    public void OnUnitDeath(PlayerArmyUnit unit)
    {
        if (!currentUnits.Remove(unit))
        {
            return;
        }

        save.UnitsCount = Math.Max(0, save.UnitsCount - 1);
        GameObject.Destroy(unit.GameObject, DeadUnitRemoveDelay);
    }

    public GameObject? GetUnitTemplate() => unitTemplate;

    /// <summary>A freed captive joins: it counts as owned, is kept with the others and walks home.</summary>
    public void AddUnit(GameObject unit)
    {
        var soldier = unit.GetComponent<PlayerArmyUnit>();
        if (soldier == null)
        {
            Log.Error($"{Transform.GetPath()}: {unit.Name} has no PlayerArmyUnit and cannot join the barracks.");
            return;
        }

        save.UnitsCount++;
        currentUnits.Add(soldier);
        unit.Transform.SetParent((unitsParent ?? GameObject).Transform, keepWorld: true);
        soldier.Initialization(this, onUnitDeath);
        soldier.SetState(PlayerArmyUnitState.GoToBase);
        spawnUnit.Invoke(soldier);
        UpdateCost();
    }

    public int GetLevel() => save.Level;

    public int GetEventValue(string eventName) => eventName switch
    {
        "UnitsCount" or "BuyUnit" => currentUnits.Count,
        "Level" => save.Level,
        _ => 0,
    };

    public bool CanComplete(string eventName) => eventName != "BuyUnit" || save.UnitsCount < maxUnits;

    public override void ShowWindow()
    {
        if (window == null || window.IsShowNow)
        {
            return;
        }

        window.Show();
        UpdateCost();
    }

    public override void HideWindow()
    {
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    /// <summary>Writes the record.</summary>
    public void Save() => SaveLoadDataManager.Save(SaveKey, save);

    protected override void Awake()
    {
        stagesView ??= GetComponent<StagesView>();
        stagesView?.SetStage(0, withBump: false);
    }

    protected override void Update() => LookForHero(isWork, ref openWindowCheckTime, OPENWINDOW_RANGE);

    protected override void OnDestroy()
    {
        if (subscribedToSave)
        {
            ApplicationLoader.SaveEvent -= saveHandler;
        }
    }

    // The site's price is paid.
    private void OnBuilt()
    {
        save.Level = 1;
        StartWork();
        Analytics.CreateBuilding(BuildingId, ResourceType.None);
    }
}
