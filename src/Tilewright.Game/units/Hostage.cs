namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>
/// A captive soldier bound to a stake. Once its unit building stands, the hero walking up to it is offered its release
/// for reward tickets or a rewarded video; freed, it gets up and walks to the building as one of its soldiers. The
/// release is for good and saved: on the next launch the stake is gone and the soldier is among the saved ones.
/// </summary>
public sealed class Hostage : Component, ITileUnit, IQuestTarget, IQuestGoal
{
    /// <summary>The hero closer than this is offered the release.</summary>
    public const float OPENWINDOW_RANGE = 1.5f;

    /// <summary>Game seconds between two looks for the hero.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>The type key of the record.</summary>
    public const string SaveKey = "Hostage";

    /// <summary>The captive's bound-pose bool.</summary>
    public const string HostageParameter = "Hostage";


    /// <summary>The reward's name in analytics events.</summary>
    public const string RewardName = "hostage_release";

    /// <summary>Game seconds between the puff and the captive getting up.</summary>
    public const float ReleaseDelay = 0.1f;

    /// <summary>The error logged when no unit building is chosen.</summary>
    public const string NoBuildingError = "Не выбрана постройка!!!!!!!!!!!!!!!";

    [Tunable("the hostage's number, unique on its tile; part of its save key")]
    public int unitId;

    [Tunable("the unit building (with IUnitsBuilding) that takes the freed captive in")]
    public GameObject? building;

    [Tunable("played when the captive is freed")]
    public ParticleEmitter? particle;

    /// <summary>Seconds until the next look for the hero.</summary>
    [Runtime]
    public float openWindowCheckTime;

    private readonly Action saveHandler;
    private readonly Action onButtonClick;
    private readonly Action<bool> onVideoEnd;
    private readonly Action release;
    private RewardButtonDefault? rewardButton;
    private NavMeshObstacle? obstacle;
    private IUnitsBuilding? unitBuilding;
    private GameObject? hostage;
    private DelayCallManager.DelayCallData releaseDelay;
    private bool isWork;
    private bool subscribedToSave;

    public Hostage()
    {
        saveHandler = Save;
        onButtonClick = OnButtonClick;
        onVideoEnd = OnVideoEnd;
        release = FinishRelease;
    }

    public Tile? ParentTile { get; set; }

    public GameObject GetSceneObject => GameObject;

    public int UnitId
    {
        get => unitId;
        set => unitId = value;
    }

    public TileUnitType TileUnitType { get; set; } = TileUnitType.PlayerActivity;

    /// <summary>Freed (for good).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Bound and waiting to be freed.</summary>
    public bool IsWork => isWork;

    /// <summary>The captive unit, made from the building's template; null until activation.</summary>
    public GameObject? Captive => hostage;

    /// <summary>The release button.</summary>
    public RewardButtonDefault? RewardButton => rewardButton;

    /// <summary>"Hostage", the tile id, the unit id and the world id.</summary>
    public string FullSaveKey => TileUnitSaveKey.GetSaveKey(this, SaveKey);

    /// <summary>Where analytics files the offer: "hostage_" and the world id.</summary>
    public static string Placement => "hostage_" + GameManager.WorldId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Loads the record, sets the button up hidden, and binds the captive (or leaves, if freed before).</summary>
    public void Initialize()
    {
        IsReleased = SaveLoadDataManager.Load<bool>(FullSaveKey);
        if (!subscribedToSave)
        {
            subscribedToSave = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
        }

        rewardButton ??= GetComponentInChildren<RewardButtonDefault>(includeInactive: true);
        if (rewardButton != null)
        {
            rewardButton.Initialization(onButtonClick);
            HideWindow();
        }

        Activate();
    }

    /// <summary>Writes the record.</summary>
    public void Save() => SaveLoadDataManager.Save(FullSaveKey, IsReleased);

    public int GetEventValue(string eventName) => eventName == Quests.Free && IsReleased ? 1 : 0;

    public bool CanComplete(string eventName) => !(eventName == Quests.Free && IsReleased);

    /// <summary>It can be freed while it is bound.</summary>
    public bool CanActNow => !IsReleased;

    /// <summary>Offers the release: only once the building stands. With a video ready, analytics hears of the offer.</summary>
    public void ShowWindow()
    {
        if (rewardButton == null || rewardButton.IsShowNow || unitBuilding == null || unitBuilding.GetLevel() == 0)
        {
            return;
        }

        if (ApplovinManager.CanShowRewardedAd())
        {
            Analytics.OnShowAd(Placement, RewardName, 1);
        }

        rewardButton.Show();
    }

    public void HideWindow()
    {
        if (rewardButton != null && rewardButton.IsShowNow)
        {
            rewardButton.Hide();
        }
    }

    /// <summary>The button's tap, once it let it through: tickets when the stock holds the price, else a video.</summary>
    public void OnButtonClick()
    {
        if (!isWork || rewardButton == null)
        {
            return;
        }

        if (rewardButton.IsHasRewardTickets())
        {
            Analytics.OnTicketUse(Placement, RewardName, 1);
            Stock.Take(ResourceType.RewardTicket, rewardButton.GetTicketPrice(), GameAnalResType.playerActivity, "", needEvent: true);
            Release();
            return;
        }

        ApplovinManager.ShowRewardedAd(onVideoEnd);
    }

    /// <summary>The bonds burst in a puff; a moment later the captive stands up and joins its building.</summary>
    public void Release()
    {
        if (!isWork)
        {
            return;
        }

        if (obstacle != null)
        {
            obstacle.Enabled = false;
        }

        IsReleased = true;
        particle?.Play();
        SoundManager.PlaySound(SoundNames.Poof, volume: 1f, position: Transform.Position);
        isWork = false;
        HideWindow();
        releaseDelay.Cancel();
        releaseDelay = DelayCallManager.DelayCall(release, ReleaseDelay, true);

        QuestManager.Event(Quests.Hostage, Quests.All, Quests.Free, GameObject, 1);
    }

    protected override void Update()
    {
        if (isWork && HeroNearby.Look(ref openWindowCheckTime, CheckInterval, Transform.Position, OPENWINDOW_RANGE) is { } near)
        {
            if (near)
            {
                ShowWindow();
            }
            else
            {
                HideWindow();
            }
        }
    }

    protected override void OnDestroy()
    {
        releaseDelay.Cancel();
        if (subscribedToSave)
        {
            ApplicationLoader.SaveEvent -= saveHandler;
        }
    }

    private void Activate()
    {
        if (IsReleased)
        {
            GameObject.SetActive(false);
            return;
        }

        isWork = true;
        openWindowCheckTime = 0f;
        obstacle = GetComponentInChildren<NavMeshObstacle>(includeInactive: true);
        unitBuilding = building?.GetComponent<IUnitsBuilding>();
        if (unitBuilding == null)
        {
            Log.Error(NoBuildingError);
            isWork = false;
            return;
        }

        var template = unitBuilding.GetUnitTemplate();
        if (template == null || hostage != null)
        {
            return;
        }

        hostage = GameObject.Instantiate(template, Transform);
        hostage.GetComponent<NavigationMove>()?.DisableAgent();
        var agent = hostage.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = false;
        }

        hostage.Transform.Position = Transform.Position;
        hostage.Transform.Rotation = Transform.Rotation;
        hostage.SetActive(true);
        hostage.GetComponent<Health>()?.SetDeathState(true);
        hostage.GetComponent<NavigationMove>()?.DisableAgent();
        hostage.GetComponent<AnimationHolder>()?.Controller?.SetBool(HostageParameter, true);
        hostage.GetComponent<CanEnterDungeonsObject>()?.SetDungeon(ParentTile?.Dungeon);
    }

    // A video may end after the hostage's scene is gone, or after it was freed some other way.
    private void OnVideoEnd(bool earned)
    {
        if (!earned || !isWork || IsDestroyed)
        {
            return;
        }

        Analytics.OnAdWatched(Placement, RewardName, 1);
        Release();
    }

    private void FinishRelease()
    {
        releaseDelay = default;
        if (hostage != null && !hostage.IsDestroyed)
        {
            hostage.GetComponent<Health>()?.SetDeathState(false);
            hostage.GetComponent<AnimationHolder>()?.Controller?.SetBool(HostageParameter, false);
            unitBuilding?.AddUnit(hostage);
        }

        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(false);
        }
    }
}
