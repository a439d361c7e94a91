/*
 * Checks the building that sells tool levels: what its window shows, which missing resource it
 * offers as a reward, and how a bought level reaches the hero. UpgradeWorld loads the upgrade
 * tables, hero and axe workshop from content, and PlayerUpgradeBuildingTests creates one with a
 * chosen price, fills the static Stock and moves the hero to open or close the window. The
 * building looks for the hero at intervals, so a move shows only after Look() has run the clock.
 * PlayerUpgradeIslandTests repeats the purchase in a whole game started from saved data and goes
 * on to fell an oak.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>An upgrade building on a small world: the hero, the scene's upgrade object (its tables and looks) and the axe's workshop from content.</summary>
internal sealed class UpgradeWorld : IDisposable
{
    /// <summary>
    /// Order matters here: the world comes first, then the tables with any price of the test's own,
    /// then the hero and the building that reads those tables. A null price keeps the one from
    /// content.
    /// </summary>
    public UpgradeWorld(CostData? axe1Price = null)
    {
        Game = new EconomyWorld();
        Upgrades = UnitsWorld.FromContent("PlayerUpgrades").GetComponent<PlayerUpgrades>()!;
        Config = Upgrades.GameObject.GetComponent<PlayerUpgradesConfig>()!;
        if (axe1Price != null)
        {
            // Entry 1 is what it costs to go from level 0 to level 1, the purchase these tests
            // make.
            Config.GetPlayerUpgrades(PlayerUpgradeType.Axe)!.LevelPowerData[1].Cost = axe1Price;
        }

        HeroObject = UnitsWorld.FromContent("Hero", new Vector3(0f, 0f, -2f));
        Hero = HeroObject.GetComponent<PlayerBackPack>()!;
        Building = UnitsWorld.FromContent("PlayerUpgradeBuildingAxe").GetComponent<PlayerUpgradeBuilding>()!;
        // An empty cost leaves nothing to pay for the building itself, so it can sell from the
        // start. It is set before the first step and before Initialize().
        Building.needResources!.Cost = new CostData();
        Game.Step();
        Building.Initialize();
    }

    public EconomyWorld Game { get; }

    public PlayerUpgrades Upgrades { get; }

    public PlayerUpgradesConfig Config { get; }

    public GameObject HeroObject { get; }

    public PlayerBackPack Hero { get; }

    public PlayerUpgradeBuilding Building { get; }

    public PlayerUpgradeWindow Window => Building.window!;

    public RewardButtonResource RewardButton => Building.rewardButton!;

    /// <summary>
    /// The order of the pairs is kept and becomes the order of the window's rows, so rows can be
    /// checked by index.
    /// </summary>
    public static CostData Price(params (ResourceType Type, int Count)[] entries) =>
        new(entries.Select(e => new Cost(e.Type, e.Count)).ToArray());

    /// <summary>Runs until the building has looked for the hero at least once more.</summary>
    public void Look() => Game.Run(PlayerUpgradeBuilding.HeroCheckInterval + 0.05f);

    /// <summary>
    /// Setting the position alone changes nothing in the window; the building notices at its next
    /// check, which Look() waits for. At z = -9 the hero is out of its range, at -2 he is within
    /// it.
    /// </summary>
    public void WalkAway()
    {
        Hero.Transform.Position = new Vector3(0f, 0f, -9f);
        Look();
    }

    public void WalkUp()
    {
        Hero.Transform.Position = new Vector3(0f, 0f, -2f);
        Look();
    }

    /// <summary>
    /// Searches only the skin worn now, inactive slots included. Single() throws if the slot is
    /// missing or doubled, while null means the slot is there but holds no item.
    /// </summary>
    public PlayerUpgradeItem? ItemOn(UpgradeContainerType type) =>
        WornModel.GetComponentsInChildren<PlayerUpgradeContainer>(includeInactive: true).Single(c => c.ContainerType == type).GetItem();

    /// <summary>The model of the skin the hero wears now.</summary>
    public GameObject WornModel => HeroObject.GetComponent<PlayerSkin>()!.GetCurrentPlayerSkin()!.Container;

    public void Dispose() => Game.Dispose();
}

public sealed class PlayerUpgradeBuildingTests : IDisposable
{
    private UpgradeWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Keeps the new world in the field so that Dispose() can release it when the test ends. A test
    /// that needs a second world has to dispose of that one itself.
    /// </summary>
    private UpgradeWorld World(CostData? axe1Price = null) => world = new UpgradeWorld(axe1Price);

    /// <summary>
    /// The price text is the second child of each row. Hidden rows are returned too, so a test can
    /// check that a row is not shown.
    /// </summary>
    private static (string Count, Color Color, bool Shown)[] Rows(PlayerUpgradeWindow window) =>
        window.Items.Select(r => (r.GetChild(1).GameObject.GetComponent<UIText>()!.text, r.GetChild(1).GameObject.GetComponent<UIText>()!.color, r.GameObject.ActiveSelf)).ToArray();

    [Fact]
    public void A_price_the_stock_cannot_pay_in_full_shows_the_short_row_in_red_offers_that_resource_and_refuses_to_sell()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 40), (ResourceType.Rock1, 30)));
        // Wood is covered, 50 against 40, and stone is not, 10 against 30, so the second row alone
        // should turn red.
        Stock.Add(ResourceType.Tree1, 50);
        Stock.Add(ResourceType.Rock1, 10);
        w.Look();

        Assert.True(w.Window.IsShowNow);
        var rows = Rows(w.Window);
        Assert.Equal(("40", Color.White, true), rows[0]);
        Assert.Equal(("30", new Color(1f, 0.29f, 0.29f, 1f), true), rows[1]);
        Assert.False(rows[2].Shown);
        Assert.Equal(10f, w.Window.Items[0].LocalPosition.Y);
        Assert.Equal(-30f, w.Window.Items[1].LocalPosition.Y);
        Assert.Equal(PlayerUpgradeWindow.IconBesidePrice, w.Window.upgradeItemSprite!.Transform.LocalPosition);
        Assert.Equal("Power +1", w.Window.title!.text);

        // The offer is the missing stone, sized by the table's rule (30 / 2), and its button is up with its own key.
        var offer = w.Building.currentRewardResource!;
        Assert.Equal(ResourceType.Rock1, offer.ResourceType);
        Assert.Equal(w.Config.GerRewardPercent(new Cost(ResourceType.Rock1, 30)), offer.Count);
        // Half of the full price, not of what is missing: the stock is 20 stones short, yet 15 are
        // offered.
        Assert.Equal(15, offer.Count);
        Assert.True(w.RewardButton.IsShowNow);
        Assert.Equal("+15", w.RewardButton.titleText!.text);
        Assert.Equal((Key.Q, Key.PadX), (App.Controls.KeyOf(w.RewardButton.PromptAction), App.Controls.PadOf(w.RewardButton.PromptAction)));
        var upgradeKey = w.Window.upgradeButton!.GameObject.GetComponent<UI.PromptKey>()!;
        Assert.Equal((Key.E, Key.PadA), (App.Controls.KeyOf(upgradeKey.Action), App.Controls.PadOf(upgradeKey.Action)));

        w.Window.upgradeButton!.Click();
        // Longer than a purchase takes to play out, so a sale that only showed its effects later
        // would be caught too.
        w.Game.Run(3f);
        Assert.Equal(0, PlayerUpgrades.GetSave(PlayerUpgradeType.Axe));
        Assert.Equal((50, 10), (Stock.GetCount(ResourceType.Tree1), Stock.GetCount(ResourceType.Rock1)));
        Assert.False(w.Building.startAnim);
    }

    [Fact]
    public void The_offer_is_kept_while_its_resource_is_still_short_and_made_again_once_it_suffices()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 40), (ResourceType.Rock1, 30), (ResourceType.Coin, 20)));
        // Nothing is in stock, so all three resources are short and any of them may be the first
        // offer. The rest of the test works from whichever was drawn.
        w.Look();
        var first = w.Building.currentRewardResource!;

        // Reopened, and with stock changes that leave the offered type short, the offer stays the same one.
        for (var i = 0; i < 5; i++)
        {
            w.WalkAway();
            Assert.False(w.Window.IsShowNow);
            Assert.False(w.RewardButton.IsShowNow);
            Assert.True(w.Building.IsSignShown);
            w.WalkUp();
            // Compares the object itself, so even a new offer of the same resource would fail
            // here.
            Assert.Same(first, w.Building.currentRewardResource);
        }

        // Once the offered resource suffices a new offer is made among those still short.
        var price = w.Building.GetCurrentCostData()!.GetCost(first.ResourceType)!;
        // The stock of it was zero, so adding the price makes it exactly enough, and exactly
        // enough already counts. The offer is replaced within Add(), without waiting for the
        // building's next check.
        Stock.Add(first.ResourceType, price.Count);
        var second = w.Building.currentRewardResource!;
        Assert.NotEqual(first.ResourceType, second.ResourceType);
        Assert.False(Stock.IsEnough(w.Building.GetCurrentCostData()!.GetCost(second.ResourceType)));

        // With everything in stock there is no offer, and its button goes.
        Stock.Add(ResourceType.Tree1, 100);
        Stock.Add(ResourceType.Rock1, 100);
        Stock.Add(ResourceType.Coin, 100);
        Assert.Null(w.Building.currentRewardResource);
        Assert.False(w.RewardButton.IsShowNow);
    }

    [Fact]
    public void The_missing_entry_offered_is_drawn_uniformly_from_the_runs_seeded_source()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 40), (ResourceType.Rock1, 30), (ResourceType.Coin, 20)));
        w.Look();
        var seen = new Dictionary<ResourceType, int>();
        var drawn = new List<ResourceType>();
        for (var i = 0; i < 300; i++)
        {
            // An offer still short would be kept, so it has to be cleared to force a new draw each
            // time round.
            w.Building.currentRewardResource = null;
            w.Building.UpdateWindow();
            var type = w.Building.currentRewardResource!.ResourceType;
            seen[type] = seen.GetValueOrDefault(type) + 1;
            drawn.Add(type);
        }

        Assert.Equal(3, seen.Count);
        // With three resources, 300 draws should give about 100 each. The band of 30 either way is
        // over three and a half standard deviations wide, and the seed makes the outcome the same
        // on each run.
        Assert.All(seen.Values, n => Assert.InRange(n, 70, 130));

        // The same seed draws the same offers.
        using var again = new UpgradeWorld(UpgradeWorld.Price((ResourceType.Tree1, 40), (ResourceType.Rock1, 30), (ResourceType.Coin, 20)));
        // The second world goes through the same steps as the first, because the offer made on
        // opening also uses up a draw. One draw more or less would shift the whole sequence.
        again.Look();
        var replay = new List<ResourceType>();
        for (var i = 0; i < 300; i++)
        {
            again.Building.currentRewardResource = null;
            again.Building.UpdateWindow();
            replay.Add(again.Building.currentRewardResource!.ResourceType);
        }

        Assert.Equal(drawn, replay);
    }

    [Fact]
    public void Buying_the_last_level_before_the_buildings_top_shows_MaxLevel_with_the_icon_centred_and_no_rows()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 5)));
        // Level 1 is now the building's top, so a single purchase from level 0 reaches it.
        w.Building.maxLevel = 1;
        Stock.Add(ResourceType.Tree1, 5);
        w.Look();
        Assert.Equal("Axe1", w.Building.UpgradeIconName);

        w.Window.upgradeButton!.Click();
        Assert.Equal(1, PlayerUpgrades.GetSave(PlayerUpgradeType.Axe));
        Assert.False(w.Window.IsShowNow);
        // Lets the item finish its flight. The purchase closed the window, so the hero then has to
        // leave and come back to see it again.
        w.Game.Run(3f);
        w.WalkAway();
        w.WalkUp();

        Assert.True(w.Window.IsShowNow);
        Assert.Equal("MaxLevel", w.Window.title!.text);
        Assert.Equal(PlayerUpgradeWindow.IconCentred, w.Window.upgradeItemSprite!.Transform.LocalPosition);
        Assert.All(w.Window.Items, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.False(w.Building.IsCanUpgrade);
        Assert.Null(w.Building.currentRewardResource);
        Assert.False(w.RewardButton.IsShowNow);
        // Below the top the icon shows the next level, here Axe1. At the top there is no next one,
        // so it stays at Axe1 instead of moving on to Axe2.
        Assert.Equal("Axe1", w.Building.UpgradeIconName);
        Assert.Equal(0, Stock.GetCount(ResourceType.Tree1));
    }

    [Fact]
    public void A_bought_level_flies_out_of_the_building_into_the_hero_who_then_wears_it()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 20), (ResourceType.Rock1, 10)));
        Stock.Add(ResourceType.Tree1, 25);
        Stock.Add(ResourceType.Rock1, 10);
        var events = new List<(PlayerUpgradeType, int)>();
        // The events are compared twice, after the click and after the arrival, to show that the
        // item reaching the hero does not report the upgrade again.
        PlayerUpgrades.OnPlayerUpgrade += (t, l) => events.Add((t, l));
        w.Look();
        // Held to follow the old axe by identity: it must still be worn right after the purchase
        // and be destroyed once the new one arrives.
        var before = w.ItemOn(UpgradeContainerType.Axe)!;
        Assert.Equal(0, before.GetLevel());

        w.Window.upgradeButton!.Click();

        // The level is raised and paid at once; the look changes only when the item arrives.
        Assert.Equal([(PlayerUpgradeType.Axe, 1)], events);
        Assert.Equal((5, 0), (Stock.GetCount(ResourceType.Tree1), Stock.GetCount(ResourceType.Rock1)));
        Assert.True(w.Building.startAnim);
        Assert.False(w.Building.isWork);
        Assert.Same(before, w.ItemOn(UpgradeContainerType.Axe));
        Assert.False(w.Window.IsShowNow);

        // A second tap during the animation buys nothing.
        Stock.Add(ResourceType.Tree1, 500);
        Stock.Add(ResourceType.Rock1, 500);
        Stock.Add(ResourceType.Coin, 500);
        w.Window.upgradeButton!.Click();
        Assert.Equal(1, PlayerUpgrades.GetSave(PlayerUpgradeType.Axe));

        // After a second it pops out of the spawn point, grows, shakes, then flies to the hero and shrinks into him.
        w.Game.Run(1.1f);
        // The item is picked up while it still hangs under the spawn point; the reference then
        // follows it through the flight.
        var flying = w.Building.itemSpawnPoint!.GameObject.GetComponentInChildren<PlayerUpgradeItem>(includeInactive: true);
        Assert.NotNull(flying);
        Assert.Equal(1, flying!.GetLevel());
        var spawnedAt = flying.Transform.Position;
        w.Game.Run(0.6f);
        var top = flying.Transform.Position.Y;
        w.Game.Run(0.25f);
        // Height is sampled 1.7 s and 1.95 s after the click, and either sample may be the one
        // that shows the arc, so the test does not depend on the exact moment of its peak.
        Assert.True(flying.Transform.Position.Y > spawnedAt.Y + 0.5f || top > spawnedAt.Y + 0.5f, "the item arcs up on its way");
        w.Game.Run(0.6f);

        var worn = w.ItemOn(UpgradeContainerType.Axe)!;
        Assert.Equal(1, worn.GetLevel());
        Assert.True(before.GameObject.IsDestroyed);
        // The item that flew is not the one he ends up wearing: it is destroyed on arrival, and
        // the slot holds another of the same level.
        Assert.True(flying.GameObject.IsDestroyed);
        Assert.False(w.Building.startAnim);
        Assert.True(w.Building.isWork);
        Assert.Equal([(PlayerUpgradeType.Axe, 1)], events);
        Assert.Equal("Axe2", w.Building.UpgradeIconName);
        Assert.Equal("Axe2", w.Building.distanceView!.sprite);
    }

    [Fact]
    public void The_purchase_is_reported_with_its_type_and_the_shown_level()
    {
        var w = World(UpgradeWorld.Price((ResourceType.Tree1, 5)));
        Stock.Add(ResourceType.Tree1, 5);
        w.Look();
        w.Window.upgradeButton!.Click();
        // The reported level is one above the saved one: buying level 1 is sent as 2. Looking for
        // a match anywhere in the list lets other events stand beside it.
        Assert.Contains(Platform.EventAnalyticsService.RecentEvents, e => e.Contains("\"PlayerUpgrade:Axe:2\"", StringComparison.Ordinal));
    }
}

/// <summary>The axe's workshop on the first island: an upgrade bought there arms the hero for the oaks.</summary>
public sealed class PlayerUpgradeIslandTests
{
    [Fact]
    public void On_the_island_the_axe_bought_at_its_workshop_flies_into_the_hero_and_then_fells_an_oak()
    {
        // The saves must be in the store before the game is created on it, since the island starts
        // from them. They open tiles 3 and 14, the first of which holds the oak.
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":14,"Value":{"IsOpen":true}}]}""");
        store.SetString("NeedResourcesWorkerBuildingSave1400Save", """{"Cost":[{"ResourceType":"Tree1","Count":10}]}""");

        // A player who has seen the rate-us window already: the first upgrade would otherwise bring it up over the walk.
        store.SetString("RateUsSaveSave", """{"IsCreated":true,"ShowStatus":true}""");
        var game = new TestGame(store);
        game.BootIntoIsland(1.2f);
        var building = game.World.FindObjectsOfType<PlayerUpgradeBuilding>().Single(b => b.UpgradeType == PlayerUpgradeType.Axe);
        // Shows that the saved state took effect. Without this check a save that was not picked up
        // would appear only as a timeout while waiting for the panel.
        Assert.True(building.isWork, "the paid workshop works");
        var oak = TilesManager.Instance!.AllTiles.First(t => t.TileId == 3).GameObject.GetComponentsInChildren<Nodes.TileResource>(includeInactive: true).First(n => n.Name == "Oak0");
        // The oak asks for an axe of level 1 and the hero starts at 0, so the wood at the end
        // depends on the purchase.
        Assert.Equal(1, oak.MinEquipLevel);

        var hero = Player.PlayerController.Instance!;
        // The hero is moved through his navigation agent, to a spot close enough for the workshop
        // to notice him.
        hero.GetComponent<NavMeshAgent>()!.Warp(building.Transform.Position + new Vector3(0f, 0f, -2.1f));
        Stock.Add(ResourceType.Tree1, 20);
        Stock.Add(ResourceType.Rock1, 10);
        game.RunUntil(() => building.window!.IsShowNow, "the workshop's panel", seconds: 2f);
        building.window!.upgradeButton!.Click();
        Assert.Equal(1, PlayerUpgrades.GetSave(PlayerUpgradeType.Axe));

        var axeSlot = hero.GetComponent<Player.PlayerWeapon>()!.GetContainer(UpgradeContainerType.Axe)!;
        // The slot can be empty for a moment while the axes are exchanged, hence the null check.
        // The new level is already saved at this point; what is awaited is the item's arrival.
        game.RunUntil(() => axeSlot.GetItem()?.GetLevel() == 1, "the hero to wear the new axe", seconds: 4f);
        Assert.False(building.startAnim);

        // Walk up to the oak: it now yields wood.
        hero.GetComponent<NavMeshAgent>()!.Warp(oak.Transform.Position + new Vector3(0.9f, 0f, -0.9f));
        game.Steer(new Vector2(-0.7f, 0.7f), 0.12f);
        game.Steer(Vector2.Zero, 0.1f);
        game.RunUntil(() => oak.CurrentCapacity < oak.DefaultCapacity, "the oak to give wood", seconds: 6f);
        // The oak counts as felled with the right tool only if the axe's own slot is in hand and
        // still holds the level just bought.
        Assert.Same(axeSlot, hero.GetComponent<Player.PlayerWeapon>()!.CurrentWeapon);
        Assert.Equal(1, axeSlot.GetItem()!.GetLevel());
    }
}
