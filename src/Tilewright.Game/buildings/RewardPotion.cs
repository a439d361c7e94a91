namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// A potion on a stand that starts a timed boost. The hero walking up to it is offered it for a rewarded video or
/// reward tickets (the first time, where it says so, for free); taken, the boost starts, the bottle is gone from the
/// stand, and after the cooldown a full one stands there again. Whether the free use is spent is saved per potion.
/// </summary>
public sealed class RewardPotion : Component, ITileUnit
{
    /// <summary>The hero closer than this is offered the potion.</summary>
    public const float OPENWINDOW_RANGE = 1.5f;

    /// <summary>Game seconds between two looks for the hero, and the step the cooldown drains by.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>The type key of the record.</summary>
    public const string SaveKey = "RewardPotion";

    /// <summary>Where analytics files the offer.</summary>
    public const string Placement = "potion_use";

    /// <summary>Loudness of the drinking sound.</summary>
    public const float UseVolume = 0.15f;

    [Tunable("the potion's number, unique on its tile; part of its save key")]
    public int unitId;

    [Tunable("the boost the potion starts")]
    public BoostType boostType = BoostType.MiningWorkers;

    [Tunable("seconds the boost lasts")]
    public float duration = 60f;

    [Tunable("the first use costs nothing")]
    public bool freeFirstUse = true;

    [Tunable("seconds until a taken potion stands full again")]
    public float cooldown = 120f;

    [Tunable("what the boost needs besides its time: the mount's name for a ride")]
    public string additionalData = "";

    [Tunable("the sound played when the potion is taken")]
    public string useSound = "Potion";

    [Tunable("the bottle, hidden while the potion cools down")]
    public GameObject? view;

    [Runtime]
    public float currentCooldown;

    [Runtime]
    public bool isUsedFirstTime;

    [Runtime]
    public float openWindowCheckTime;

    [Runtime]
    public bool isWork;

    [Runtime]
    public bool isShowNow;

    private readonly Action saveHandler;
    private readonly Action onButtonClick;
    private readonly Action<bool> onVideoEnd;
    private readonly Action<UnitBoostData> onEndBoost;
    private RewardButtonDefault? rewardButton;
    private bool subscribed;

    public RewardPotion()
    {
        saveHandler = Save;
        onButtonClick = ButtonClick;
        onVideoEnd = OnVideoEnd;
        onEndBoost = OnEndBoost;
    }

    public Tile? ParentTile { get; set; }

    public GameObject GetSceneObject => GameObject;

    public int UnitId
    {
        get => unitId;
        set => unitId = value;
    }

    public TileUnitType TileUnitType { get; set; } = TileUnitType.PlayerActivity;

    /// <summary>The potion's button.</summary>
    public RewardButtonDefault? RewardButton => rewardButton;

    /// <summary>"RewardPotion", the tile id, the unit id and the world id.</summary>
    public string FullSaveKey => TileUnitSaveKey.GetSaveKey(this, SaveKey);

    /// <summary>Whether the potion is cooling down.</summary>
    public bool IsCoolingDown => currentCooldown > 0f;

    /// <summary>Loads the record, sets the button up hidden, and starts looking for the hero.</summary>
    public void Initialize()
    {
        rewardButton ??= GetComponentInChildren<RewardButtonDefault>(includeInactive: true);
        Load();
        if (!subscribed)
        {
            subscribed = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
            UnitsBoost.OnEndBoost += onEndBoost;
        }

        if (rewardButton == null)
        {
            Log.Error($"{Transform.GetPath()}: a potion without a RewardButtonDefault among its children cannot be taken.");
            return;
        }

        rewardButton.Initialization(onButtonClick);
        rewardButton.NeedFree(IsFree());
        isShowNow = false;
        rewardButton.Hide();
        openWindowCheckTime = 0f;
        isWork = true;
    }

    /// <summary>The first use is free and not yet spent.</summary>
    public bool IsFree() => freeFirstUse && !isUsedFirstTime;

    public void Load() => isUsedFirstTime = SaveLoadDataManager.Load<bool>(FullSaveKey);

    public void Save() => SaveLoadDataManager.Save(FullSaveKey, isUsedFirstTime);

    /// <summary>Offers the potion; during a cooldown the button stays down until the hero comes up anew.</summary>
    public void ShowUI()
    {
        if (isShowNow || rewardButton == null)
        {
            return;
        }

        isShowNow = true;
        if (IsCoolingDown)
        {
            return;
        }

        rewardButton.NeedFree(IsFree());
        rewardButton.Show();
        if (ApplovinManager.CanShowRewardedAd())
        {
            Analytics.OnShowAd(Placement, boostType.ToString(), 1);
        }
    }

    public void HideUI()
    {
        if (!isShowNow)
        {
            return;
        }

        isShowNow = false;
        rewardButton?.Hide();
    }

    /// <summary>
    /// The button's tap, once its guard let it through: free the first time, else tickets when the stock holds the
    /// price, else a video. A tap during the cooldown does nothing.
    /// </summary>
    public void ButtonClick()
    {
        if (!isWork || IsCoolingDown || rewardButton == null)
        {
            return;
        }

        if (IsFree())
        {
            ActivateBoost();
            rewardButton.NeedFree(false);
            return;
        }

        var price = rewardButton.GetTicketPrice();
        if (Stock.GetCount(ResourceType.RewardTicket) >= price)
        {
            Analytics.OnTicketUse(Placement, boostType.ToString(), 1);
            Stock.Take(ResourceType.RewardTicket, price, GameAnalResType.playerActivity);
            ActivateBoost();
            return;
        }

        if (ApplovinManager.CanShowRewardedAd())
        {
            ApplovinManager.ShowRewardedAd(onVideoEnd);
        }
    }

    /// <summary>Starts the boost, empties the stand and starts the cooldown.</summary>
    public void ActivateBoost()
    {
        if (IsCoolingDown)
        {
            return;
        }

        ResourceSounds.Play(useSound, UseVolume);
        isUsedFirstTime = true;
        UnitsBoost.ActivateBoost(boostType, duration, additionalData);
        currentCooldown = cooldown;
        view?.SetActive(false);
        HideUI();
    }

    /// <summary>Any boost ended: the button is offered again if the hero still stands here and the potion is full.</summary>
    public void OnEndBoost(UnitBoostData data)
    {
        if (!isShowNow)
        {
            return;
        }

        isShowNow = false;
        ShowUI();
    }

    protected override void Update()
    {
        if (!isWork)
        {
            return;
        }

        openWindowCheckTime -= Time.DeltaTime;
        if (openWindowCheckTime > 0f)
        {
            return;
        }

        openWindowCheckTime = CheckInterval;
        if (currentCooldown > 0f)
        {
            currentCooldown -= CheckInterval;
        }

        if (currentCooldown <= 0f && view != null && !view.ActiveSelf)
        {
            // Full again: a hero waiting at the stand is offered it at once rather than after stepping away.
            view.SetActive(true);
            isShowNow = false;
        }

        if (HeroNearby.Distance(Transform.Position) < OPENWINDOW_RANGE)
        {
            ShowUI();
        }
        else
        {
            HideUI();
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        ApplicationLoader.SaveEvent -= saveHandler;
        UnitsBoost.OnEndBoost -= onEndBoost;
    }

    // A video may end after the potion's scene is gone (the hero travelled while it played).
    private void OnVideoEnd(bool earned)
    {
        if (!earned || !isWork || IsDestroyed)
        {
            return;
        }

        Analytics.OnAdWatched(Placement, boostType.ToString(), 1);
        ActivateBoost();
    }
}
