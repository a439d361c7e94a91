namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>
/// A market stall on a tile that, once built (its sink paid), buys one resource for another at a fixed rate: one batch
/// of <see cref="needCount"/> for <see cref="receiveCount"/>, or every whole batch the stock holds at once. Its panel
/// shows both offers while the hero stands at the stall and follows the stock while it is open. Nothing is saved
/// besides the sink. The island's governor sells to every seller at once through
/// <see cref="GetAllResourceSellerChangeData"/>.
/// </summary>
public sealed class ResourceSeller : TileBuilding
{
    /// <summary>The hero closer than this sees the panel.</summary>
    public const float OPEN_WINDOW_RANGE = 2.5f;

    [Tunable("the resource the seller buys")]
    public ResourceType needResourceType = ResourceType.Tree1;

    [Tunable("the resource it pays with")]
    public ResourceType receiveResourceType = ResourceType.Coin;

    [Tunable("how much of the bought resource one batch takes")]
    public int needCount = 50;

    [Tunable("how much one batch pays")]
    public int receiveCount = 25;

    [Tunable("the price of building the stall; found on the object when left empty, none for a stall built from the start")]
    public NeedResources? needResources;

    [Tunable("the stall's looks: the building site, then the stall")]
    public StagesView? stagesView;

    /// <summary>The panel among the children, found when the seller starts work.</summary>
    public ResourceSellerWindow? window;

    [Runtime]
    public bool isWork;

    [Runtime]
    public float currentCheckTime;

    private readonly Action updateWindow;
    private readonly Action startWork;
    private bool listening;

    public ResourceSeller()
    {
        updateWindow = UpdateWindow;
        startWork = StartWork;
    }

    public bool IsWindowShown => window != null && window.IsShowNow;

    /// <summary>Comes to life once its tile is open: waits for its price, or starts work when there is none (or it was paid).</summary>
    public override void Initialize()
    {
        if (!FirstInitialize())
        {
            return;
        }

        needResources ??= GetComponent<NeedResources>();
        BuildWhenPaid(needResources, SinkKey, startWork);
    }

    /// <summary>The stall is built: its panel is set up and the hero is looked for.</summary>
    public void StartWork()
    {
        if (isWork)
        {
            return;
        }

        if (needCount <= 0)
        {
            Log.ErrorOnce($"seller {Transform.GetPath()}", $"{Transform.GetPath()}: a seller whose batch takes {needCount} {needResourceType} can offer nothing.");
        }

        stagesView?.SetMaxStage(true);
        window ??= GetComponentInChildren<ResourceSellerWindow>(includeInactive: true);
        if (window == null)
        {
            Log.ErrorOnce($"seller window {Transform.GetPath()}", $"{Transform.GetPath()}: a seller without a ResourceSellerWindow among its children cannot be used.");
            return;
        }

        window.Initialization(OnExchangeCountResourceButtonClick, OnExchangeAllResourceButtonClick, needResourceType, receiveResourceType);
        UpdateWindow();
        isWork = true;
    }

    /// <summary>Fills both rows from the stock as it is now.</summary>
    public void UpdateWindow()
    {
        if (window == null)
        {
            return;
        }

        var (allNeed, _, allReceive) = GetAllResourceSellerChangeData();
        window.UpdateValues(needCount, receiveCount, allNeed, allReceive);
    }

    /// <summary>
    /// What exchanging every whole batch would do now: (amount given, the type given, amount received). The amount
    /// received keeps the rate exactly and drops a fraction of a unit, so 95 at 30 for 7 gives 90 for 21.
    /// </summary>
    public (int Given, ResourceType Type, int Received) GetAllResourceSellerChangeData()
    {
        if (needCount <= 0)
        {
            return (0, needResourceType, 0);
        }

        var stock = Stock.GetCount(needResourceType);
        var given = stock > 0 ? stock / needCount * needCount : 0;
        var received = (int)((float)receiveCount / needCount * given);
        return (given, needResourceType, received);
    }

    /// <summary>One batch, when the stock holds one.</summary>
    public void OnExchangeCountResourceButtonClick()
    {
        if (!isWork || needCount <= 0 || !Stock.IsEnough(needResourceType, needCount))
        {
            return;
        }

        Exchange(needCount, receiveCount);
    }

    /// <summary>Every whole batch the stock holds, when it holds at least one.</summary>
    public void OnExchangeAllResourceButtonClick()
    {
        var (given, _, received) = GetAllResourceSellerChangeData();
        if (!isWork || given <= 0 || !Stock.IsEnough(needResourceType, given))
        {
            return;
        }

        Exchange(given, received);
    }

    public override void ShowWindow()
    {
        if (window == null || window.IsShowNow)
        {
            return;
        }

        window.Show();
        UpdateWindow();
        Listen(true);
        ResourcesPanel.OnCheckResource(needResourceType);
    }

    public override void HideWindow()
    {
        Listen(false);
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    protected override void Awake()
    {
        // A site until it is built: its tile shows the stall's plot as soon as it opens.
        stagesView ??= GetComponent<StagesView>();
        stagesView?.SetStage(0, false);
    }

    protected override void Update() => LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);

    protected override void OnDestroy() => Listen(false);

    private void Exchange(int given, int received)
    {
        var hero = PlayerBackPack.GetPlayerBackPack();
        var at = hero != null ? hero.Transform.Position : Transform.Position;
        ResourceExchange.Exchange(needResourceType, given, receiveResourceType, received, at, receiveResourceType);
        UpdateWindow();

        // The report carries the seller's rate, whichever of the two offers was taken.
        Analytics.ChangeResources(needResourceType, needCount, receiveResourceType, receiveCount);

        QuestManager.Event(Quests.ResourceSeller, ResourceTypes.NameOf(needResourceType), Quests.Sell, given);
        QuestManager.Event(Quests.ResourceSeller, ResourceTypes.NameOf(receiveResourceType), Quests.Receive, received);
    }

    // Removed before it is added, so the panel never listens twice.
    private void Listen(bool on)
    {
        if (listening)
        {
            Stock.OnUpdateStock -= updateWindow;
            listening = false;
        }

        if (on)
        {
            Stock.OnUpdateStock += updateWindow;
            listening = true;
        }
    }
}
