namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The island governor's house: once built (its sink paid), standing at it shows a reward button that sells, in one
/// go, everything every resource seller of the island would buy from the stock now, for their coins together — paid
/// with a rewarded video or reward tickets. The offer follows the stock while the button shows. The governor keeps no
/// record of its own; whether it is built is its sink's.
/// </summary>
public sealed class IslandGovernor : TileBuilding
{
    /// <summary>The hero closer than this sees the button.</summary>
    public const float OPEN_WINDOW_RANGE = 2.5f;

    public const string Placement = "island_governor_reward";

    private const string RewardName = "Coin";

    [Tunable("the price of building the house; found on the object when left empty, none for a house built from the start")]
    public NeedResources? needResources;

    [Tunable("the house's looks: the building site, then the house")]
    public StagesView? stagesView;

    /// <summary>The button among the children, found when the governor starts work.</summary>
    public RewardButtonResource? rewardButtonResource;

    [Runtime]
    public bool isWork;

    [Runtime]
    public float currentCheckTime;

    /// <summary>Coins the whole sale would give now.</summary>
    [Runtime]
    public int tempAllReceiveCount;

    private readonly List<ResourceSeller> resourceSellers = new();

    // What the whole sale would take now, one entry per seller in collection order; the entries are kept and refilled
    // (the offer is worked out again at every change of the stock while the button shows).
    private readonly List<Cost> tempAllNeed = new();

    private readonly Action updateWindow;
    private readonly Action startWork;
    private readonly Action<bool> onVideoEnd;
    private bool listening;

    public IslandGovernor()
    {
        updateWindow = UpdateWindow;
        startWork = StartWork;
        onVideoEnd = OnVideoEnd;
    }

    /// <summary>The sellers of the governor's island, active or not, as collected when it came to life.</summary>
    public IReadOnlyList<ResourceSeller> ResourceSellers => resourceSellers;

    /// <summary>What the whole sale would take now, one entry per seller.</summary>
    public IReadOnlyList<Cost> TempAllNeed => tempAllNeed;

    public bool IsWindowShown => rewardButtonResource != null && rewardButtonResource.IsShowNow;

    /// <summary>Collects the island's sellers, then waits for its price (which may be paid already), or starts work.</summary>
    public override void Initialize()
    {
        if (!FirstInitialize())
        {
            return;
        }

        resourceSellers.Clear();
        foreach (var seller in World.FindObjectsOfType<ResourceSeller>(includeInactive: true))
        {
            if (seller.GameObject.Scene == GameObject.Scene)
            {
                resourceSellers.Add(seller);
                tempAllNeed.Add(new Cost(seller.needResourceType, 0));
            }
        }

        needResources ??= GetComponent<NeedResources>();
        BuildWhenPaid(needResources, SinkKey, startWork);
    }

    /// <summary>The house is built: its button is set up with the offer as it stands.</summary>
    public void StartWork()
    {
        if (isWork)
        {
            return;
        }

        stagesView?.SetMaxStage(true);
        rewardButtonResource ??= GetComponentInChildren<RewardButtonResource>(includeInactive: true);
        if (rewardButtonResource == null)
        {
            Log.ErrorOnce($"governor button {Transform.GetPath()}", $"{Transform.GetPath()}: a governor without a RewardButtonResource among its children cannot sell.");
            return;
        }

        rewardButtonResource.Initialization(OnExchangeAllResourceButtonClick, ResourceType.Coin, 0);
        UpdateWindow();
        isWork = true;
    }

    /// <summary>Works the offer out from the stock as it is now and shows its coins on the button.</summary>
    public void UpdateWindow()
    {
        tempAllReceiveCount = 0;
        for (var i = 0; i < resourceSellers.Count; i++)
        {
            var (given, type, received) = resourceSellers[i].GetAllResourceSellerChangeData();
            tempAllReceiveCount += received;
            tempAllNeed[i].ResourceType = type;
            tempAllNeed[i].Count = given;
        }

        rewardButtonResource?.FillResourceData(ResourceType.Coin, tempAllReceiveCount);
    }

    /// <summary>The button's tap, once it let it through: tickets when the stock holds the price, else a video.</summary>
    public void OnExchangeAllResourceButtonClick()
    {
        if (!isWork || tempAllReceiveCount <= 0 || rewardButtonResource == null)
        {
            return;
        }

        if (rewardButtonResource.IsHasRewardTickets())
        {
            Analytics.OnTicketUse(Placement, RewardName, tempAllReceiveCount);
            Stock.Take(ResourceType.RewardTicket, rewardButtonResource.GetTicketPrice(), GameAnalResType.changeResources);
            TakeReward();
            return;
        }

        ApplovinManager.ShowRewardedAd(onVideoEnd);
    }

    /// <summary>Sells the offer as it stands: every seller's lot leaves the stock and their coins come in.</summary>
    public void TakeReward()
    {
        var count = tempAllReceiveCount;
        if (count <= 0)
        {
            return;
        }

        var hero = PlayerBackPack.GetPlayerBackPack();
        var at = hero != null ? hero.Transform.Position : Transform.Position;

        // Each take tells the stock's listeners, this governor among them, which works the offer out again: the lots
        // taken are the ones counted before the first take.
        Listen(false);
        ResourceExchange.Exchange(tempAllNeed, tempAllNeed.Count, ResourceType.Coin, count, at);
        Listen(IsWindowShown);
        UpdateWindow();
    }

    public override void ShowWindow()
    {
        if (rewardButtonResource == null || rewardButtonResource.IsShowNow)
        {
            return;
        }

        UpdateWindow();
        rewardButtonResource.Show();
        if (ApplovinManager.CanShowRewardedAd())
        {
            Analytics.OnShowAd(Placement, RewardName, tempAllReceiveCount);
        }

        Listen(true);
        ResourcesPanel.OnCheckResource(ResourceType.Coin);
    }

    public override void HideWindow()
    {
        Listen(false);
        if (rewardButtonResource != null && rewardButtonResource.IsShowNow)
        {
            rewardButtonResource.Hide();
        }
    }

    protected override void Awake()
    {
        // A site until it is built: its tile shows the house's plot as soon as it opens.
        stagesView ??= GetComponent<StagesView>();
        stagesView?.SetStage(0, false);
    }

    protected override void Update() => LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);

    protected override void OnDestroy() => Listen(false);

    // The sale is what the offer holds when the video ends. The offer follows the stock only while the button shows,
    // so it is worked out again here: a stock that changed meanwhile is sold as it is, never more than it holds.
    private void OnVideoEnd(bool earned)
    {
        if (!earned || IsDestroyed || !isWork)
        {
            return;
        }

        UpdateWindow();
        if (tempAllReceiveCount <= 0)
        {
            return;
        }

        Analytics.OnAdWatched(Placement, RewardName, tempAllReceiveCount);
        TakeReward();
    }

    // Removed before it is added, so the offer is never worked out twice for one change.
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
