namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;

/// <summary>
/// The way off an island: a wreck on its tile, rebuilt a stage for every resource of its price paid in full. Once
/// rebuilt, the hero walking up to it gets a button over it that opens the travel map. An airship whose price is empty
/// is rebuilt from the start. Whether it is rebuilt is kept as a bool under "AirShip" + tile, unit and world id; the
/// price's progress is its sink's record.
/// </summary>
public sealed class AirShip : TileBuilding, IQuestTarget, IQuestGoal
{
    /// <summary>The hero closer than this gets the travel button.</summary>
    public const float OPEN_WINDOW_RANGE = 2.5f;

    public const string SaveKey = "AirShip";

    /// <summary>What analytics hears as each stage is reached: this and the stage.</summary>
    public const string StageEventPrefix = "airShipStage_";

    [Tunable("the button over the ship that opens the travel map; found among the children when left out")]
    public AirShipWindow? window;

    [Tunable("the price of the rebuild, one stage per entry; found on the object when left out")]
    public NeedResources? needResources;

    [Tunable("the ship's looks: the wreck, one per stage, the last the finished ship")]
    public StagesView? stageView;

    /// <summary>Rebuilt: the price is paid.</summary>
    [Runtime]
    public bool completed;

    [Runtime]
    public int currentStage;

    [Runtime]
    public int maxStage;

    /// <summary>The travel button is offered.</summary>
    [Runtime]
    public bool isWork;

    [Runtime]
    public float currentCheckTime;

    private readonly Action saveHandler;
    private readonly Action updateStage;
    private readonly Action onEnoughResources;
    private readonly Action openTravelMap;
    private bool subscribedToSave;
    private bool listening;

    public AirShip()
    {
        saveHandler = Save;
        updateStage = UpdateStage;
        onEnoughResources = OnEnoughResources;
        openTravelMap = OnOpenTravelMapButtonClick;
    }

    /// <summary>"AirShip", the tile id, the unit id and the world id: the key of the bool and, after "NeedResources", of the sink.</summary>
    public string FullSaveKey => TileUnitSaveKey.GetSaveKey(this, SaveKey);

    /// <summary>Whether the travel button is up.</summary>
    public bool IsWindowShown => window != null && window.IsShowNow;

    /// <summary>Reads whether it was rebuilt, then waits for its price (which may be paid already or be empty), or offers travel.</summary>
    public override void Initialize()
    {
        if (!FirstInitialize())
        {
            return;
        }

        if (!completed)
        {
            completed = SaveLoadDataManager.Load<bool>(FullSaveKey);
        }

        if (!subscribedToSave)
        {
            subscribedToSave = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
        }

        needResources ??= GetComponent<NeedResources>();
        maxStage = needResources?.Cost?.Cost?.Count ?? 0;
        if (completed)
        {
            currentStage = maxStage;
            stageView?.SetMaxStage(false);
            isWork = true;
        }
        else if (needResources == null)
        {
            OnEnoughResources();
        }
        else
        {
            needResources.OnUpdateResourcesCount += updateStage;
            listening = true;
            needResources.Initialization(FullSaveKey, onEnoughResources, GameAnalResType.building);
            currentStage = StageOfPayments();
            UpdateStage();
        }

        window ??= GetComponentInChildren<AirShipWindow>(includeInactive: true);
        window?.Initialization(openTravelMap);
    }

    /// <summary>Writes whether it is rebuilt.</summary>
    public void Save() => SaveLoadDataManager.Save(FullSaveKey, completed);

    /// <summary>After every payment: the stage is the number of price entries paid in full; a new one is reported and shown with a bump.</summary>
    public void UpdateStage()
    {
        var stage = StageOfPayments();
        if (stage != currentStage)
        {
            Analytics.TriggerEvent(StageEventPrefix + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        currentStage = stage;
        ShowStage(stage, true);
        isWork = currentStage == maxStage;
        QuestManager.Event(GameObject, Quests.Level, 0);
    }

    /// <summary>The price is paid: the finished ship, and the travel button from now on.</summary>
    public void OnEnoughResources()
    {
        stageView?.SetMaxStage(false);
        currentStage = maxStage;
        isWork = true;
        completed = true;
        Save();
        QuestManager.Event(GameObject, Quests.Level, 0);
    }

    /// <summary>The button's press: the travel map opens over the game and the button goes.</summary>
    public void OnOpenTravelMapButtonClick()
    {
        TravelManager.OpenTravelMap();
        HideWindow();
    }

    public override void ShowWindow()
    {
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

    /// <summary>For the quests: the stages rebuilt ("Level").</summary>
    public int GetEventValue(string eventName) => eventName == Quests.Level ? currentStage : 0;

    public bool CanComplete(string eventName) => !(eventName == Quests.Level && completed);

    protected override void Awake()
    {
        stageView ??= GetComponent<StagesView>();
        stageView?.SetStage(0, false);
    }

    // While the travel map is open over the game, the button is left as it is.
    protected override void Update()
    {
        if (isWork && TravelMapShown())
        {
            return;
        }

        LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);
    }

    protected override void OnDestroy()
    {
        if (subscribedToSave)
        {
            ApplicationLoader.SaveEvent -= saveHandler;
        }

        if (listening && needResources != null)
        {
            needResources.OnUpdateResourcesCount -= updateStage;
        }
    }

    private static bool TravelMapShown() =>
        WindowManager.IsRegistered(WindowType.TravelMapWindow) && WindowManager.GetWindow(WindowType.TravelMapWindow) is { IsShow: true };

    // Stages done: the price's entries less those with something still to pay.
    private int StageOfPayments()
    {
        var price = needResources?.Cost?.Cost;
        if (price == null)
        {
            return maxStage;
        }

        var left = 0;
        foreach (var entry in price)
        {
            if (entry != null && needResources!.GetLeftCount(entry.ResourceType) != 0)
            {
                left++;
            }
        }

        return maxStage - left;
    }

    // The looks spread over the stages: the first is the wreck, the last the finished ship, and a price of fewer
    // entries than the looks in between skips some. A ship with an empty price is finished at stage 0, not a wreck.
    private void ShowStage(int stage, bool withBump)
    {
        if (stageView == null)
        {
            return;
        }

        if (stage >= maxStage)
        {
            stageView.SetMaxStage(withBump);
            return;
        }

        stageView.Initialization();
        var lastLook = Math.Max(stageView.stages.Length - 1, 0);
        // Spread over the looks between the wreck and the finished ship, so every paid entry changes something even
        // when the price has more entries than there are looks.
        var look = stage <= 0 || lastLook < 2 ? Math.Min(stage * lastLook / maxStage, lastLook) : Math.Clamp(stage * lastLook / maxStage, 1, lastLook - 1);
        stageView.SetStage(look, withBump);
    }
}
