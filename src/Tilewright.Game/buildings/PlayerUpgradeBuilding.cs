namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>
/// A smithy for one piece of the hero's equipment, standing on a tile. Once its site is paid, the hero standing by
/// sees the next level's price and the power it adds; buying it throws the price into the building, and the new item
/// pops out of it, flies into the hero and is then shown on him. When the stock lacks part of the price, the panel's
/// reward button offers some of the missing resource for a video or tickets. With the panel closed, a sign over the
/// building shows the next level's icon. Nothing is saved here but the site's sink: the levels are the hero's.
/// </summary>
public sealed class PlayerUpgradeBuilding : TileBuilding
{
    /// <summary>The hero closer than this sees the panel.</summary>
    public const float OPEN_WINDOW_RANGE = 2.5f;

    public const string RewardPlacement = "player_upgrade_reward";

    /// <summary>Most pieces of the price thrown into the building.</summary>
    public const int MaxDropPieces = 15;

    // The upgrade animation, in game seconds.
    public const float SpawnDelay = 1f;
    public const float GrowTime = 0.3f;
    public const float ShakeTime = 0.3f;
    public const float ShakeStrength = -0.15f;
    public const float FlyTime = 0.5f;
    public const float ShrinkTime = 0.4f;
    public const float LandTime = 0.1f;

    [Tunable("the equipment it sells levels of")]
    public PlayerUpgradeType upgradeType = PlayerUpgradeType.Axe;

    [Tunable("it sells levels only while the hero's level is below this")]
    public int maxLevel = 4;

    [Tunable("where the new item pops out")]
    public Transform? itemSpawnPoint;

    [Tunable("the sign with the next level's icon, shown while the panel is closed")]
    public WorldSprite? distanceView;

    [Tunable("shows and hides that sign")]
    public ShowWorldElements? distanceViewShowWorldElements;

    [Tunable("the building's look: stage 0 the site, stage 1 the working smithy; optional")]
    public StagesView? stagesView;

    /// <summary>The current reward offer, or null.</summary>
    public Cost? currentRewardResource;

    /// <summary>Built, and not busy with the upgrade animation.</summary>
    public bool isWork;

    /// <summary>The upgrade animation is running.</summary>
    public bool startAnim;

    /// <summary>The site's sink, or null for a building that stands from the start.</summary>
    public NeedResources? needResources;

    public float currentCheckTime;

    public PlayerUpgradeWindow? window;

    public RewardButtonResource? rewardButton;

    private readonly Action updateWindow;
    private readonly Action spawnItem;
    private readonly Action shakeItem;
    private readonly Action flyItem;
    private readonly Action landItem;
    private readonly Action finishAnimation;
    private readonly List<Cost> notEnough = new(3);
    private readonly Vector3[] path = new Vector3[2];
    private PlayerUpgradeItem? flyingTemplate;
    private GameObject? flyingItem;
    private bool listensToStock;
    private bool signShown;

    public PlayerUpgradeBuilding()
    {
        updateWindow = UpdateWindow;
        spawnItem = SpawnItem;
        shakeItem = ShakeItem;
        flyItem = FlyItem;
        landItem = LandItem;
        finishAnimation = FinishAnimation;
    }

    public PlayerUpgradeType UpgradeType => upgradeType;

    /// <summary>The hero's saved level of the equipment sold here.</summary>
    public int currentLevel => PlayerUpgrades.GetSave(upgradeType);

    public int nextPowerUpgrade => GetNextUpgradePower();

    /// <summary>A next level exists and has a price.</summary>
    public bool IsCanUpgrade => GetCurrentCostData() is { Cost.Count: > 0 };

    /// <summary>Whether the sign with the next level's icon is up.</summary>
    public bool IsSignShown => signShown;

    /// <summary>The name of the icon <see cref="GetUpgradeIcon"/> shows, "" when there is none.</summary>
    public string UpgradeIconName => GetUpgradeIconName();

    public override void Initialize()
    {
        BuildWhenPaid(needResources, SinkKey, StartWork);
    }

    /// <summary>The site is paid (or there is none): the panel and the reward button are set up and selling begins.</summary>
    public void StartWork()
    {
        if (window != null)
        {
            window.Initialization(OnUpgradeButtonClick, OnRewardButtonClick);
        }

        rewardButton?.Initialization(OnRewardButtonClick, ResourceType.Coin, 0);

        // The site was open ground; the built workshop's walls keep walkers out.
        if (GameObject.GetComponent<NavMeshObstacle>() is { } walls)
        {
            walls.Enabled = true;
        }

        stagesView?.SetStage(1, withBump: isWork || (needResources != null && needResources.Initialized));
        isWork = true;
        UpdateWindow();
        SetSign();
        if (window == null || !window.IsShowNow)
        {
            ShowSign(true);
        }
    }

    /// <summary>Buys the next level: refused during the animation, at the top, or while the stock cannot pay it all.</summary>
    public void OnUpgradeButtonClick()
    {
        if (startAnim)
        {
            return;
        }

        var costData = GetCurrentCostData();
        if (costData?.Cost is not { Count: > 0 } || !Stock.IsEnough(costData))
        {
            return;
        }

        StartUpgradeAnimation();
        PlayerUpgrades.PlayerUpgrade(upgradeType, false);
        var hero = PlayerBackPack.GetPlayerBackPack();
        hero?.GameObject.GetComponent<DropResourcesAnimation>()?.StartAnimation(costData, Transform, DropResourcesAnimationType.All, false, MaxDropPieces);
        Stock.Take(costData, GameAnalResType.playerUpgrade, "", needEvent: true);
        Analytics.CustomEvent("PlayerUpgrade", new EventData { { "type", upgradeType.ToString() }, { "level", currentLevel + 1 } });

        // Quests hear of the new level from PlayerUpgrades.OnPlayerUpgrade, like every other change of a level.
        SetSign();
    }

    /// <summary>Takes the offer current at the tap: for tickets when the stock holds the button's price, else for a video.</summary>
    public void OnRewardButtonClick()
    {
        var offer = currentRewardResource;
        if (offer == null || rewardButton == null)
        {
            return;
        }

        var reward = new Cost(offer.ResourceType, offer.Count);
        var name = ResourceTypes.NameOf(reward.ResourceType);
        if (Stock.IsEnough(ResourceType.RewardTicket, rewardButton.GetTicketPrice()))
        {
            Analytics.OnTicketUse(RewardPlacement, name, reward.Count);
            Stock.Take(ResourceType.RewardTicket, rewardButton.GetTicketPrice(), GameAnalResType.playerUpgrade);
            TakeReward(reward);
            return;
        }

        ApplovinManager.ShowRewardedAd(earned =>
        {
            // A video may end after the building is gone (the scene was left while it played).
            if (!earned || IsDestroyed)
            {
                return;
            }

            Analytics.OnAdWatched(RewardPlacement, name, reward.Count);
            TakeReward(reward);
        });
    }

    /// <summary>Adds a reward to the stock and pops it up over the building.</summary>
    public void TakeReward(Cost tempReward)
    {
        Stock.Add(tempReward.ResourceType, tempReward.Count, GameAnalResType.playerUpgrade, "", needEvent: true);
        ResourceView.PopUp(tempReward.Count, Transform.Position, tempReward.ResourceType);
    }

    /// <summary>Redraws the panel and the reward offer; also the stock's listener while the panel is up.</summary>
    public void UpdateWindow()
    {
        if (!isWork)
        {
            return;
        }

        var next = GetCurrentUpgradeLevel();
        var cost = next?.Cost is { Cost.Count: > 0 } price ? price : null;
        UpdateRewardButton(cost);
        window?.UpdateValues(cost, GetNextUpgradePower(), GetUpgradeIcon());
    }

    /// <summary>The next level's entry, or null at the building's or the table's top.</summary>
    public LevelPowerData? GetCurrentUpgradeLevel()
    {
        var levels = PlayerUpgradesConfig.Instance?.GetPlayerUpgrades(upgradeType)?.LevelPowerData;
        var level = currentLevel;
        if (levels == null || level >= maxLevel || level >= levels.Length - 1)
        {
            return null;
        }

        return levels[level + 1];
    }

    public CostData? GetCurrentCostData() => GetCurrentUpgradeLevel()?.Cost;

    /// <summary>What the next level adds: its value minus the current one's.</summary>
    public int GetNextUpgradePower()
    {
        var config = PlayerUpgradesConfig.Instance;
        if (config == null)
        {
            return 0;
        }

        var level = currentLevel;
        return config.GetPlayerUpgrades(upgradeType, level + 1) - config.GetPlayerUpgrades(upgradeType, level);
    }

    /// <summary>The next level's icon; at the top, the current level's (or the last one's past the table's end).</summary>
    public Sprite? GetUpgradeIcon()
    {
        var name = GetUpgradeIconName();
        return name.Length == 0 ? null : SpriteManager.GetSprite(name);
    }

    public override void ShowWindow()
    {
        if (window == null || window.IsShowNow)
        {
            return;
        }

        window.Show();
        ShowSign(false);
        UpdateWindow();
        Stock.OnUpdateStock -= updateWindow;
        Stock.OnUpdateStock += updateWindow;
        listensToStock = true;
    }

    public override void HideWindow()
    {
        if (listensToStock)
        {
            Stock.OnUpdateStock -= updateWindow;
            listensToStock = false;
        }

        if (window == null || !window.IsShowNow)
        {
            return;
        }

        window.Hide();
        if (isWork)
        {
            ShowSign(true);
        }

        rewardButton?.Hide();
    }

    protected override void Awake()
    {
        needResources ??= GameObject.GetComponent<NeedResources>();
        window ??= GetComponentInChildren<PlayerUpgradeWindow>(includeInactive: true);
        rewardButton ??= GetComponentInChildren<RewardButtonResource>(includeInactive: true);
        window?.Hide();
        stagesView?.SetStage(0, withBump: false);
    }

    protected override void Update() => LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);

    protected override void OnDestroy()
    {
        if (listensToStock)
        {
            Stock.OnUpdateStock -= updateWindow;
        }
    }

    private string GetUpgradeIconName()
    {
        var next = GetCurrentUpgradeLevel();
        if (next != null && next.Icon.Length > 0)
        {
            return next.Icon;
        }

        var levels = PlayerUpgradesConfig.Instance?.GetPlayerUpgrades(upgradeType)?.LevelPowerData;
        if (levels == null || levels.Length == 0)
        {
            return "";
        }

        var level = currentLevel;
        return (level >= levels.Length ? levels[^1] : levels[Math.Max(0, level)])?.Icon ?? "";
    }

    private void SetSign()
    {
        if (distanceView != null)
        {
            // By name, so the sign keeps its picture when the sprites are loaded later.
            distanceView.sprite = GetUpgradeIconName();
        }
    }

    private void ShowSign(bool shown)
    {
        if (signShown == shown)
        {
            return;
        }

        signShown = shown;
        if (distanceViewShowWorldElements == null)
        {
            distanceView?.GameObject.SetActive(shown);
        }
        else if (shown)
        {
            distanceViewShowWorldElements.Show();
        }
        else
        {
            distanceViewShowWorldElements.Hide();
        }
    }

    /// <summary>
    /// Keeps the offer while the price still has its type and the stock still cannot pay that entry; otherwise picks
    /// one of the entries the stock cannot pay, uniformly from the run's random source, or none when all can be paid.
    /// </summary>
    private void RefreshRewardOffer(CostData? price)
    {
        if (price?.Cost is not { Count: > 0 } entries)
        {
            currentRewardResource = null;
            return;
        }

        if (currentRewardResource != null && price.GetCost(currentRewardResource.ResourceType) is { } offered && !Stock.IsEnough(offered))
        {
            return;
        }

        notEnough.Clear();
        foreach (var entry in entries)
        {
            if (entry != null && !Stock.IsEnough(entry))
            {
                notEnough.Add(entry);
            }
        }

        if (notEnough.Count == 0)
        {
            currentRewardResource = null;
            return;
        }

        var pick = notEnough[World.Run().GameRandom.Next(notEnough.Count)];
        var amount = PlayerUpgradesConfig.Instance?.GerRewardPercent(pick) ?? 0;
        currentRewardResource = new Cost(pick.ResourceType, amount);
    }

    private void UpdateRewardButton(CostData? price)
    {
        var before = currentRewardResource;
        RefreshRewardOffer(price);
        if (rewardButton == null)
        {
            return;
        }

        var offer = currentRewardResource;
        if (offer == null)
        {
            rewardButton.Hide();
            return;
        }

        if (window == null || !window.IsShowNow)
        {
            return;
        }

        // The offer is reported when it is put before the player, not again at every change of the stock under it.
        if ((!rewardButton.IsShowNow || !ReferenceEquals(before, offer)) && ApplovinManager.CanShowRewardedAd())
        {
            Analytics.OnShowAd(RewardPlacement, ResourceTypes.NameOf(offer.ResourceType), offer.Count);
        }

        rewardButton.FillResourceData(offer.ResourceType, offer.Count);
        rewardButton.Show();
    }

    private void StartUpgradeAnimation()
    {
        isWork = false;
        HideWindow();
        ShowSign(false);
        var template = PlayerUpgradeTemplates.Instance?.GetTemplate(upgradeType, currentLevel + 1);
        if (template == null || startAnim)
        {
            isWork = true;
            return;
        }

        startAnim = true;
        flyingTemplate = template;
        Tweens.DelayedCall(SpawnDelay, spawnItem);
    }

    private void SpawnItem()
    {
        if (flyingTemplate == null || flyingTemplate.IsDestroyed)
        {
            EndAnimation();
            return;
        }

        var parent = itemSpawnPoint ?? Transform;
        var item = GameObject.Instantiate(flyingTemplate.GameObject, parent);
        item.SetActive(true);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalScale = Vector3.Zero;
        flyingItem = item;
        item.Transform.DoScale(flyingTemplate.Transform.LocalScale, GrowTime).OnComplete(shakeItem);
    }

    private void ShakeItem()
    {
        if (flyingItem == null || flyingItem.IsDestroyed)
        {
            EndAnimation();
            return;
        }

        flyingItem.Transform.DoShakeScale(ShakeTime, new Vector3(ShakeStrength), 10, 90f, true, TweenSystem.Of(World).Random).OnComplete(flyItem);
    }

    private void FlyItem()
    {
        var hero = PlayerBackPack.GetPlayerBackPack();
        if (flyingItem == null || flyingItem.IsDestroyed || hero == null)
        {
            EndAnimation();
            return;
        }

        var from = flyingItem.Transform.Position;
        var to = hero.Transform.Position;
        path[0] = Vector3.Lerp(from, to, 0.5f) + new Vector3(0f, 2f, 0f);
        path[1] = to + Vector3.UnitY;
        flyingItem.Transform.DoPath(path, FlyTime).SetEase(Ease.Linear).OnComplete(landItem);
    }

    private void LandItem()
    {
        var hero = PlayerBackPack.GetPlayerBackPack();
        if (flyingItem == null || flyingItem.IsDestroyed || hero == null)
        {
            EndAnimation();
            return;
        }

        var item = flyingItem.Transform;
        item.SetParent(hero.Transform, keepWorld: true);
        item.DoScale(0f, ShrinkTime);
        item.DoLocalMove(Vector3.UnitY, LandTime).OnComplete(finishAnimation);
        isWork = true;
        if (window == null || !window.IsShowNow)
        {
            ShowSign(true);
        }
    }

    private void FinishAnimation()
    {
        EndAnimation();
        PlayerUpgrades.UpdateViewObject(upgradeType);
    }

    // However the animation ends, the item goes and the building sells again.
    private void EndAnimation()
    {
        if (flyingItem != null && !flyingItem.IsDestroyed)
        {
            flyingItem.Transform.DoKill();
            GameObject.Destroy(flyingItem);
        }

        flyingItem = null;
        flyingTemplate = null;
        startAnim = false;
        if (!isWork)
        {
            isWork = true;
            ShowSign(window == null || !window.IsShowNow);
        }
    }
}
