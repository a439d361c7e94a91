/*
 * Checks a workers' hut from payment through hiring, wood cutting, death of a worker and restoring
 * from saves, by running a simulated game world step by step. Most tests build a small two-tile
 * HutWorld, pay or restore the hut, then drive it through button clicks, a key, the hero's
 * position and elapsed time. Saved records must go into the preference store before the tiles
 * wake, which is why the world takes them as a constructor callback. Coins and wood are read from
 * Stock, which is reached statically, as is TilesManager.Instance. A last test repeats the payment
 * and the first delivery on the full game island.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Platform;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// A small island for a workers' hut: an open tile with the game's wood hut at its centre and trees from the game's
/// templates around it, another tile beside it (open or closed), the pop-up pool, and a tiles manager that brings
/// the units to life as the world does.
/// </summary>
internal sealed class HutWorld : IDisposable
{
    /// <summary>
    /// Tree positions are world coordinates, even for the second tile. Null trees give the default
    /// pair, while an empty array gives none. A closedTree both hides the second tile and puts one
    /// tree on it; without it that tile is open and empty.
    /// </summary>
    public HutWorld(IEnumerable<Vector3>? trees = null, Vector3? closedTree = null, Action<MemoryPreferenceStore>? saved = null)
    {
        // The Units initializer has already run when the constructor body starts, so the store
        // exists here. Records are written now because the hut and its payment sink are restored
        // as the tiles come to life further down.
        saved?.Invoke(Units.Game.Store);
        GeneratedSprites.AddAll();
        SpriteManager.Initialization();
        Units.Pools();
        World.GetOrAddSystem<UIEventSystem>();
        var home = TileWith(0, Vector3.Zero, TileState.Open, content =>
        {
            Hut = Place(content, "WorkersHutWood", Vector3.Zero).GetComponent<WorkersBuilding>()!;
            // Numbering starts at 1 because the tests look up the hut's records under unit 0 of
            // tile 0, and a tree sharing that number would share its key. The numbers are per
            // tile, so the tree on the second tile can be 1 as well.
            var id = 1;
            foreach (var at in trees ?? new[] { new Vector3(-1.9f, 0f, -1.9f), new Vector3(1.9f, 0f, -1.9f) })
            {
                Trees.Add(Tree(content, at, id++));
            }
        });
        HomeTile = home;
        Next = TileWith(1, new Vector3(5f, 0f, 0f), closedTree == null ? TileState.Open : TileState.Hidden, content =>
        {
            if (closedTree is { } at)
            {
                Trees.Add(Tree(content, at, 1));
            }
        });
        // The manager is added once both tiles stand, and the constructor returns only after it
        // reports Initialized, so tests can use the hut straight away.
        new GameObject("Tiles").AddComponent<TilesManager>();
        Units.RunUntil(() => TilesManager.Instance!.Initialized, "the tiles' units to come to life", 3f);
    }

    public UnitsWorld Units { get; } = new();

    public World World => Units.World;

    /// <summary>
    /// Filled in by the content callback while the first tile is being assembled, hence the
    /// null-forgiving start value.
    /// </summary>
    public WorkersBuilding Hut { get; private set; } = null!;

    public Tile HomeTile { get; }

    public Tile Next { get; }

    /// <summary>
    /// Home trees come first in the order given, then the tree of the closed tile. With no home
    /// trees, the closed tile's tree is at index 0.
    /// </summary>
    public List<TileResource> Trees { get; } = new();

    public MemoryPreferenceStore Store => Units.Game.Store;

    public void Dispose() => Units.Dispose();

    public void Run(float seconds) => Units.Run(seconds);

    public void RunUntil(Func<bool> condition, string what, float seconds = 10f) => Units.RunUntil(condition, what, seconds);

    public PlayerBackPack Hero(Vector3 at) => Units.Game.Hero(at);

    /// <summary>Pays the hut's price into its sink, as the hero's backpack would.</summary>
    public void Build()
    {
        // Each cost entry is paid in full straight into the sink, so Stock needs no wood
        // beforehand and holds none afterwards. Tests can therefore read any later wood in Stock
        // as a worker's delivery.
        var sink = Hut.GetComponent<NeedResources>()!;
        foreach (var cost in sink.Cost.Cost!)
        {
            sink.AddResource(cost.ResourceType, cost.Count);
        }
    }

    /// <summary>The amount pop-ups playing now.</summary>
    public int PopUps() => World.FindObjectsOfType<ResourceView>(includeInactive: true).Count(v => v.IsShowing);

    /// <summary>
    /// Names keep their order and duplicates, so a test can count how often an event was sent. An
    /// entry without a "name" property makes this throw.
    /// </summary>
    public static List<string> Events() =>
        MetricsService.RecentEvents.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    private static GameObject Place(GameObject content, string template, Vector3 at)
    {
        var made = UnitsWorld.FromContent(template, at);
        // The object is already at its world position, and passing true keeps it there when it
        // goes under the tile's content.
        made.Transform.SetParent(content.Transform, true);
        return made;
    }

    private static TileResource Tree(GameObject content, Vector3 at, int unitId)
    {
        var tree = Place(content, "Tree1", at).GetComponent<TileResource>()!;
        // Set while the tile is still inactive, so the number is in place before the tile collects
        // its units.
        tree.unitId = unitId;
        return tree;
    }

    // A tile collects its units as it wakes, so its content goes in before it does.
    private static Tile TileWith(int id, Vector3 at, TileState state, Action<GameObject> fill)
    {
        var obj = new GameObject("Tile" + id);
        // Kept inactive until the end, so that the id, state, price and content are all set before
        // anything on the tile wakes.
        obj.SetActive(false);
        obj.Transform.Position = at;
        var content = new GameObject("Content");
        // Passing false keeps the local position at zero, so the content sits at the tile's own
        // centre, for example x = 5 for the second tile.
        content.Transform.SetParent(obj.Transform, false);
        fill(content);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = id;
        tile.State = state;
        // A tile that is not open gets a price of 5 Tree1, attached before it wakes.
        if (state != TileState.Open)
        {
            obj.AddComponent<NeedResources>().Cost = new CostData(new Cost(ResourceType.Tree1, 5));
        }

        obj.SetActive(true);
        return tile;
    }
}

public sealed class WorkersBuildingTests
{
    /// <summary>
    /// The numbers are appended as text, not added: the defaults give the prefix followed by "000".
    /// Callers append "Save" themselves.
    /// </summary>
    private static string SaveKey(int tile = 0, int unit = 0) => WorkerBuildingSave.SaveKey + tile + unit + 0;

    [Fact]
    public void A_paid_hut_builds_its_first_worker_free_and_offers_the_second_for_15_coins()
    {
        using var w = new HutWorld();
        var hut = w.Hut;
        var stages = hut.GetComponentInChildren<StagesView>(includeInactive: true)!;
        Assert.Equal(0, hut.GetLevel());
        Assert.False(hut.isWork);
        Assert.Empty(hut.CurrentWorkers);
        Assert.True(stages.stages[0].ActiveSelf);
        Assert.False(stages.stages[1].ActiveSelf);

        w.Build();

        Assert.Equal(1, hut.GetLevel());
        Assert.True(hut.isWork);
        Assert.Single(hut.CurrentWorkers);
        Assert.Equal(1, hut.SaveData.WorkersCount);
        // The next price follows 5 + 10 × workers. The free first worker already counts, so it is
        // 5 + 10 × 1 = 15.
        Assert.Equal(15, hut.currentWorkerCost);
        Assert.False(stages.stages[0].ActiveSelf);
        Assert.True(stages.stages[1].ActiveSelf);
        var panel = hut.Window!;
        Assert.Equal("1/10", panel.workersCountText!.text);
        Assert.Equal("Lvl 1", panel.levelText!.text);
        Assert.Equal("15", panel.workerCostText!.text);
        Assert.Equal("Woodcutters", panel.titleText!.text);
        Assert.Contains("create_building", HutWorld.Events());
        Assert.Equal(1, hut.GetEventValue("UnitsCount"));
        Assert.Equal(1, hut.GetEventValue("Level"));
        Assert.Equal(0, hut.GetEventValue("Kill"));
        Assert.True(hut.CanComplete("BuyUnit"));

        // Saving is triggered by hand. The record is compared as text, so field names and their
        // order matter as well as the values.
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("""{"Level":1,"WorkersCount":1,"WarehouseCount":0}""", w.Store.GetString(SaveKey() + "Save"));
    }

    [Fact]
    public void Hiring_charges_each_worker_ten_more_until_the_house_is_full_and_then_refuses()
    {
        using var w = new HutWorld();
        w.Build();
        var hut = w.Hut;
        var panel = hut.Window!;

        // One coin short of the price of 15: the click must change neither the worker count nor
        // the coins.
        Stock.Add(ResourceType.Coin, 14);
        hut.OnWorkerButtonClick();
        Assert.Equal(1, hut.SaveData.WorkersCount);
        Assert.Equal(14, Stock.GetCount(ResourceType.Coin));

        // Tops the coins up to exactly 1000. The nine hires cost 15 + 25 + … + 95 = 495, leaving
        // 505, so the refusal at the end comes from the full house and not from a lack of coins.
        Stock.Add(ResourceType.Coin, 1000 - 14);
        var paid = new List<int>();
        while (hut.SaveData.WorkersCount < 10)
        {
            var before = Stock.GetCount(ResourceType.Coin);
            hut.OnWorkerButtonClick();
            paid.Add(before - Stock.GetCount(ResourceType.Coin));
        }

        Assert.Equal(new[] { 15, 25, 35, 45, 55, 65, 75, 85, 95 }, paid);
        Assert.Equal(10, hut.CurrentWorkers.Count);
        // The progress value is 10 although only nine workers were bought, because it includes the
        // free one. The "buy_unit" event is sent only for the nine purchases.
        Assert.Equal(10, hut.GetEventValue("BuyUnit"));
        Assert.False(hut.CanComplete("BuyUnit"));
        Assert.True(hut.CanComplete("Level"));
        Assert.Equal("10/10", panel.workersCountText!.text);
        Assert.False(panel.priceContainer!.ActiveSelf);
        Assert.Equal(GeneratedSprites.GreyButton, panel.workersButton!.GetComponent<UIImage>()!.sprite);
        Assert.Equal(9, HutWorld.Events().Count(e => e == "buy_unit"));

        var left = Stock.GetCount(ResourceType.Coin);
        hut.OnWorkerButtonClick();
        Assert.Equal(left, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(10, hut.CurrentWorkers.Count);
    }

    /// <summary>
    /// With 20 coins the hero can afford exactly one worker: 15 is paid, 5 remain and the next
    /// costs 25. Standing 1.8 from the hut opens the panel, and moving to 4 closes it; the 0.8
    /// second runs give it time to react.
    /// </summary>
    [Fact]
    public void The_panel_opens_by_the_hut_and_the_key_hires_a_worker()
    {
        using var w = new HutWorld();
        w.Build();
        Stock.Add(ResourceType.Coin, 20);
        var hero = w.Hero(new Vector3(0f, 0f, -1.8f));
        w.Run(0.8f);
        var panel = w.Hut.Window!;
        Assert.True(panel.IsShowNow);
        Assert.Contains(w.Hut, hero.ReachedWarehouses);
        Assert.Equal(GeneratedSprites.GreenButton, panel.workersButton!.GetComponent<UIImage>()!.sprite);

        // The key is down for one step and released for the next, which makes a single press.
        w.World.Input.SetKey(Key.E, true);
        w.Units.Step();
        w.World.Input.SetKey(Key.E, false);
        w.Units.Step();

        Assert.Equal(2, w.Hut.SaveData.WorkersCount);
        Assert.Equal(5, Stock.GetCount(ResourceType.Coin));
        Assert.Equal("2/10", panel.workersCountText!.text);
        Assert.Equal("25", panel.workerCostText!.text);

        hero.Transform.Position = new Vector3(0f, 0f, -4f);
        w.Run(0.8f);
        Assert.False(panel.IsShowNow);
        Assert.DoesNotContain(w.Hut, hero.ReachedWarehouses);
    }

    /// <summary>
    /// The two cases differ only in how far away the hero stands: at 5 the delivery shows a pop-up,
    /// at 12 it does not. The wood must reach Stock either way.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(12f, false)]
    public void A_worker_mines_the_nearest_trees_one_after_another_and_brings_the_wood_home(float heroDistance, bool popUp)
    {
        // Distances from the hut are about 2.69, 3.11 and 2.41. The nearest tree is given last, so
        // a list left in this order would fail the check that the first entry is no farther than
        // the third.
        using var w = new HutWorld(trees: new[] { new Vector3(-1.9f, 0f, -1.9f), new Vector3(2.2f, 0f, 2.2f), new Vector3(1.8f, 0f, -1.6f) });
        w.Hero(new Vector3(0f, 0f, -heroDistance));
        w.Build();
        var worker = w.Hut.CurrentWorkers[0];
        var nearest = w.Hut.AllResources[0];
        Assert.Equal(3, w.Hut.AllResources.Count);
        Assert.True(
            Vector3.Distance(nearest.Transform.Position, Vector3.Zero) <= Vector3.Distance(w.Hut.AllResources[2].Transform.Position, Vector3.Zero));
        // Worker and tree point at each other while the tree is taken. The tree's side must be
        // cleared once it is felled, or it would stay claimed.
        Assert.Same(nearest, worker.CurrentResource);
        Assert.Same(worker, nearest.CurrentWorker);

        w.RunUntil(() => worker.IsMining, "the worker to start on the nearest tree", 8f);
        w.RunUntil(() => nearest.CurrentCapacity == 0, "the first tree to be felled", 8f);
        Assert.True(worker.res!.ActiveSelf);
        Assert.Null(nearest.CurrentWorker);

        // Six from the first tree is under the load of ten, so he goes on to the next tree before going home.
        w.RunUntil(() => worker.CurrentResource != null, "the worker to take the next tree", 3f);
        Assert.NotSame(nearest, worker.CurrentResource);
        Assert.Equal(0, Stock.GetCount(ResourceType.Tree1));
        w.RunUntil(() => Stock.GetCount(ResourceType.Tree1) > 0, "the wood to arrive", 20f);
        // Counted at the first step that shows wood in Stock, before more time passes and the
        // pop-up can end.
        var shown = w.PopUps();

        // The load is checked between trees, not capped: 6 is below 10, so a second tree is taken
        // whole, and 6 + 6 = 12 comes home.
        Assert.Equal(12, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(0, worker.currentCapacity);
        Assert.False(worker.res!.ActiveSelf);
        Assert.Equal(popUp, shown > 0);
        Assert.Equal(0, w.Hut.GetWarehouseCount());
        Assert.Empty(w.Units.Game.Errors);
    }

    [Fact]
    public void Without_a_node_to_take_a_worker_waits_and_starts_as_soon_as_one_is_open()
    {
        // The empty array matters, since null would bring the default trees. The only tree is on
        // the hidden tile, so the worker has nothing to take until that tile opens.
        using var w = new HutWorld(trees: Array.Empty<Vector3>(), closedTree: new Vector3(4f, 0f, 0f));
        w.Build();
        var worker = w.Hut.CurrentWorkers[0];
        w.Run(2.5f);
        Assert.Null(worker.CurrentResource);
        Assert.False(worker.IsMining);

        TilesManager.Instance!.OpenTile(w.Next);
        w.RunUntil(() => worker.IsMining, "the worker to go to the tree on the opened tile", 10f);
        Assert.Same(w.Trees[0], worker.CurrentResource);
    }

    [Fact]
    public void A_dead_worker_lowers_the_count_and_the_price_at_once_and_must_be_hired_again()
    {
        using var w = new HutWorld();
        w.Build();
        // Exactly enough for two hires, 15 + 25 = 40, which makes three workers and a next price
        // of 35.
        Stock.Add(ResourceType.Coin, 40);
        w.Hut.OnWorkerButtonClick();
        w.Hut.OnWorkerButtonClick();
        Assert.Equal(3, w.Hut.CurrentWorkers.Count);
        Assert.Equal(35, w.Hut.currentWorkerCost);
        var victim = w.Hut.CurrentWorkers[1];
        w.Run(1f);
        // May be null: there are two trees for three workers, so the victim may be without one.
        var node = victim.CurrentResource;

        // No time passes between the blow and the checks below, so the count, price, panel and
        // tree claim must all be updated within this call. Only the object's destruction is given
        // time to follow.
        victim.GetComponent<Health>()!.ChangeHealth(-100f, null, DamageType.None);

        Assert.Equal(2, w.Hut.SaveData.WorkersCount);
        Assert.Equal(2, w.Hut.CurrentWorkers.Count);
        Assert.DoesNotContain(victim, w.Hut.CurrentWorkers);
        Assert.Equal(25, w.Hut.currentWorkerCost);
        Assert.Equal("2/10", w.Hut.Window!.workersCountText!.text);
        Assert.Equal("25", w.Hut.Window.workerCostText!.text);
        Assert.Equal(WorkerState.None, victim.CurrentState);
        if (node != null)
        {
            Assert.Null(node.CurrentWorker);
        }

        w.Run(0.2f);
        Assert.True(victim.GameObject.IsDestroyed);
        // Two more seconds show that no replacement appears by itself.
        w.Run(2f);
        Assert.Equal(2, w.Hut.CurrentWorkers.Count);
    }

    /// <summary>
    /// Counts outside the range are brought into 0 to 10: 25 becomes 10 with a price of 5 + 10 × 10
    /// = 105, and -4 becomes 0 with a price of 5. At level 0 the saved worker is ignored, the price
    /// is 0 and the payment view stays visible.
    /// </summary>
    [Theory]
    [InlineData("""{"Level":1,"WorkersCount":3,"WarehouseCount":0}""", 1, 3, 35)]
    [InlineData("""{"Level":1,"WorkersCount":25,"WarehouseCount":0}""", 1, 10, 105)]
    [InlineData("""{"Level":1,"WorkersCount":-4,"WarehouseCount":0}""", 1, 0, 5)]
    [InlineData("""{"Level":0,"WorkersCount":1,"WarehouseCount":0}""", 0, 0, 0)]
    public void A_saved_hut_comes_back_as_it_was_within_what_it_can_hold(string record, int level, int workers, int price)
    {
        using var w = new HutWorld(saved: store => store.SetString(SaveKey() + "Save", record));

        Assert.Equal(level, w.Hut.GetLevel());
        Assert.Equal(level == 1, w.Hut.isWork);
        Assert.Equal(workers, w.Hut.CurrentWorkers.Count);
        Assert.Equal(price, w.Hut.currentWorkerCost);
        Assert.Equal(level == 0, w.Hut.GetComponentInChildren<NeedResourcesViewBase>(includeInactive: true)!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the sink's record is stored, with the full 25 Tree1 paid, and none for the hut itself.
    /// The hut must therefore build itself from the payment and still give its free worker, without
    /// Build being called.
    /// </summary>
    [Fact]
    public void A_hut_paid_before_the_restart_is_working_as_soon_as_it_comes_to_life()
    {
        using var w = new HutWorld(saved: store =>
            store.SetString(NeedResources.SaveKeyPrefix + SaveKey() + "Save", """{"Cost":[{"ResourceType":"Tree1","Count":25}]}"""));

        Assert.Equal(1, w.Hut.GetLevel());
        Assert.True(w.Hut.isWork);
        Assert.Single(w.Hut.CurrentWorkers);
    }

    [Fact]
    public void A_warehouse_left_full_by_the_last_run_shows_its_sign_until_the_hero_empties_it()
    {
        // No workers are restored, so nothing adds wood and the hero must collect exactly the 12
        // stored.
        using var w = new HutWorld(saved: store => store.SetString(SaveKey() + "Save", """{"Level":1,"WorkersCount":0,"WarehouseCount":12}"""));
        var sign = w.Hut.WarehouseView!;
        Assert.True(sign.IsShowNow);
        Assert.Equal("12", sign.resourceCount!.text);
        Assert.Equal("Tree1", sign.resourceSprite!.sprite);

        w.Hero(new Vector3(0f, 0f, -1.8f));
        w.RunUntil(() => Stock.GetCount(ResourceType.Tree1) == 12, "the hero to empty the warehouse", 3f);
        // Allows the sign time to hide before its container is checked.
        w.Run(0.6f);

        Assert.Equal(0, w.Hut.GetWarehouseCount());
        Assert.False(sign.IsShowNow);
        Assert.False(sign.container!.ActiveSelf);
    }

    [Fact]
    public void A_freed_captive_made_from_the_worker_template_joins_the_hut_and_goes_to_work()
    {
        using var w = new HutWorld();
        w.Build();
        var joined = new List<Worker>();
        // Subscribed after Build, so the free first worker is not in the list and only the captive
        // is expected.
        w.Hut.OnSpawnUnit += joined.Add;
        var captive = GameObject.Instantiate(w.Hut.GetUnitTemplate()!, new Vector3(3f, 0f, -3f), Quaternion.Identity);
        captive.SetActive(true);

        // No coins were added to Stock, so joining is free, yet it raises the count and the next
        // price just as a hire does.
        w.Hut.AddUnit(captive);

        var worker = captive.GetComponent<Worker>()!;
        Assert.Equal(new[] { worker }, joined);
        Assert.Equal(2, w.Hut.SaveData.WorkersCount);
        Assert.Equal(25, w.Hut.currentWorkerCost);
        Assert.Equal(WorkerState.Work, worker.CurrentState);
        Assert.NotNull(worker.CurrentResource);
    }
}

/// <summary>The wood hut on the first island, paid by the hero and worked by its first worker.</summary>
public sealed class WorkersHutIslandTests
{
    /// <summary>
    /// The stored tile record opens tile 13, where the hut stands, before the island boots. From
    /// there the hero pays by being near the hut with 25 wood in Stock, with no direct call to the
    /// sink.
    /// </summary>
    [Fact]
    public void The_hero_pays_the_wood_hut_and_its_worker_fells_a_tree_and_brings_the_wood_home()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":13,"Value":{"IsOpen":true}}]}""");
        var game = new TestGame(store);
        game.BootIntoIsland(1.2f);
        var hut = TilesManager.Instance!.AllTiles.First(t => t.TileId == 13).GetComponentInChildren<WorkersBuilding>()!;
        Assert.Equal(0, hut.GetLevel());
        Assert.True(hut.AllResources.Count >= 3);

        // The hero walks to the hut's front with the wood for it, and pays.
        Stock.Add(ResourceType.Tree1, 25);
        var hero = PlayerController.Instance!;
        hero.Transform.Position = new Vector3(10.3f, 0f, -0.8f);
        game.RunUntil(() => hut.GetLevel() == 1, "the hut to be paid and built", 10f);
        var worker = Assert.Single(hut.CurrentWorkers);
        Assert.Equal(ResourceType.Tree1, worker.CurrentResource!.ResourceType);

        game.RunUntil(() => worker.IsMining, "the worker to start on a tree", 10f);
        // Compared with >= because a load can pass the maximum when the last tree gives more than
        // was still needed.
        game.RunUntil(() => worker.currentCapacity >= worker.MaxCapacity, "the worker's load to fill", 30f);
        var load = worker.currentCapacity;
        // Taken before the trip home, so the check below measures the delivery alone; its >=
        // tolerates other wood arriving meanwhile.
        var before = Stock.GetCount(ResourceType.Tree1);
        // The load dropping to zero marks the delivery. The checks follow with no further steps,
        // while the pop-up is still playing and the hero still stands by the hut.
        game.RunUntil(() => worker.currentCapacity == 0, "the worker to bring the wood home", 20f);

        Assert.True(Stock.GetCount(ResourceType.Tree1) >= before + load);
        Assert.True(hut.needShowResourcePut);
        Assert.True(hut.Window!.IsShowNow);
        Assert.Contains(game.World.FindObjectsOfType<ResourceView>(includeInactive: true), v => v.IsShowing && v.ResourceType == ResourceType.Tree1);
    }
}
