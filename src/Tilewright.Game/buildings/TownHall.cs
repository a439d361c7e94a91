namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// The island's town hall: once built (its sink paid) it buys the four basic materials for coins at fixed rates, one
/// batch a tap, from a panel that shows while the hero stands at it. It keeps nothing of its own besides its sink.
/// </summary>
public sealed class TownHall : TileBuilding
{
    /// <summary>The hero closer than this sees the panel.</summary>
    public const float OPEN_WINDOW_RANGE = 2.5f;

    [Tunable("the price of building the hall; found on the object when left empty, none for a hall built from the start")]
    public NeedResources? needResources;

    [Tunable("the hall's looks: the building site, then the hall")]
    public StagesView? stagesView;

    /// <summary>The panel among the children, found when the hall starts work.</summary>
    public TownHallWindow? window;

    [Runtime]
    public bool isWork;

    [Runtime]
    public float currentCheckTime;

    /// <summary>Each material the hall buys: how much one batch takes and how many coins it pays. Fixed rates.</summary>
    public readonly IReadOnlyDictionary<ResourceType, (int Give, int Coins)> exchangeData = new Dictionary<ResourceType, (int Give, int Coins)>
    {
        [ResourceType.Rock1] = (50, 50),
        [ResourceType.Tree1] = (50, 25),
        [ResourceType.Rock2] = (50, 125),
        [ResourceType.DeadTree1] = (50, 100),
    };

    private readonly Action startWork;

    public TownHall() => startWork = StartWork;

    public bool IsWindowShown => window != null && window.IsShowNow;

    /// <summary>Comes to life once its tile is open: waits for its price (which may be paid already), or starts work.</summary>
    public override void Initialize()
    {
        if (!FirstInitialize())
        {
            return;
        }

        needResources ??= GetComponent<NeedResources>();
        BuildWhenPaid(needResources, SinkKey, startWork);
    }

    /// <summary>The hall is built: its panel is set up and the hero is looked for.</summary>
    public void StartWork()
    {
        if (isWork)
        {
            return;
        }

        stagesView?.SetMaxStage(true);
        window ??= GetComponentInChildren<TownHallWindow>(includeInactive: true);
        if (window == null)
        {
            Log.ErrorOnce($"town hall window {Transform.GetPath()}", $"{Transform.GetPath()}: a town hall without a TownHallWindow among its children cannot be used.");
            return;
        }

        window.Initialization(exchangeData, OnExchangeResourceButtonClick);
        isWork = true;
    }

    /// <summary>Exchanges one batch of <paramref name="resourceType"/> for coins, when the stock holds a batch.</summary>
    public void OnExchangeResourceButtonClick(ResourceType resourceType)
    {
        if (!isWork || !exchangeData.TryGetValue(resourceType, out var offer) || !Stock.IsEnough(resourceType, offer.Give))
        {
            return;
        }

        ResourceExchange.Exchange(resourceType, offer.Give, ResourceType.Coin, offer.Coins, Transform.Position, ResourceType.Coin);
        window?.UpdateValues(exchangeData);
    }

    public override void ShowWindow()
    {
        if (window == null || window.IsShowNow)
        {
            return;
        }

        window.Show();
        window.UpdateValues(exchangeData);
    }

    public override void HideWindow()
    {
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    protected override void Awake()
    {
        // A site until it is built: its tile shows the hall's plot as soon as it opens.
        stagesView ??= GetComponent<StagesView>();
        stagesView?.SetStage(0, false);
    }

    protected override void Update() => LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);
}
