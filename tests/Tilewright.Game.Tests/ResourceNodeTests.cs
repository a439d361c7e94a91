/*
 * Checks how resource nodes on tiles and animal carcasses yield, run empty, regrow, get saved and
 * show themselves, by running real components in a small simulated world. Each test builds its
 * objects through the helpers or from the content folder, wakes them, strikes them with OnHit and
 * reads back capacity, visible stage, pop-ups, flying pieces, sounds or the stored text. Time
 * moves only when a test calls Step or Run on the shared EconomyWorld, so delays are checked by
 * running just short of them and then past them. Saving is likewise triggered by hand through
 * CallSaveEvent. Helper-built tile nodes need Initialize before they are hit, while a carcass gets
 * one frame and is then driven by OnDeath and OnRespawn.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.World;

public sealed class ResourceNodeTests : IDisposable
{
    /// <summary>
    /// These two ids end up in the stored key, so a change to either must be matched in StoredKey
    /// or the save tests will look in the wrong place.
    /// </summary>
    private const int TileId = 3;
    private const int UnitId = 7;

    // "Resource" + tile + unit + world, as the save store keeps it.
    private const string StoredKey = "Resource370Save";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// world, and Dispose tears it down before the next one in this class starts.
    /// </summary>
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    // ---- a small world: a tile, a node with four stages and an obstacle, a hero, the pools ----

    private Tile OpenTile(TileState state = TileState.Open)
    {
        var obj = new GameObject("Tile");
        // The object stays inactive while its component is added and filled in, so whatever runs
        // on activation finds the id and state already set. Node follows the same order.
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = TileId;
        tile.State = state;
        obj.SetActive(true);
        return tile;
    }

    /// <summary>A node on <paramref name="tile"/> whose stages are the children Full, Cut, Thin and Empty of View/Model.</summary>
    private TileResource Node(Tile? tile, int capacity = 10, int perCapacity = 1, float recovery = 0f, int minLevel = 0, bool obstacleStatic = false, Vector3 at = default)
    {
        var obj = new GameObject("Node");
        obj.SetActive(false);
        obj.Transform.Position = at;
        var node = obj.AddComponent<TileResource>();
        node.DefaultCapacity = capacity;
        node.resourcePerCapacity = perCapacity;
        node.RecoveryTime = recovery;
        node.MinEquipLevel = minLevel;
        node.obstacleStatic = obstacleStatic;
        node.unitId = UnitId;
        node.sound = SoundNames.Chop;
        obj.AddComponent<NavMeshObstacle>();

        var view = new GameObject("View");
        view.Transform.SetParent(obj.Transform, false);
        var model = new GameObject("Model");
        model.Transform.SetParent(view.Transform, false);
        // The order of the children matters as well as their names: the stage view picks among the
        // children of its container, from untouched to exhausted.
        foreach (var stage in new[] { "Full", "Cut", "Thin", "Empty" })
        {
            new GameObject(stage).Transform.SetParent(model.Transform, false);
        }

        view.AddComponent<ResourceViewAnimation>();
        view.AddComponent<StagesView>().single = true;
        view.GetComponent<StagesView>()!.container = model;

        if (tile != null)
        {
            // The parent is set before the node is activated, and the world position is kept, so a
            // node placed with the at argument stays where the test put it.
            obj.Transform.SetParent(tile.Transform, true);
            node.ParentTile = tile;
        }

        obj.SetActive(true);
        return node;
    }

    /// <summary>
    /// Joins the names of all active stage children, so a comparison with a single name also proves
    /// that the others are hidden. Two stages left on would read "Full,Cut" and fail.
    /// </summary>
    private static string ShownStage(Resource node)
    {
        var model = node.Animation!.ViewModel!;
        return string.Join(",", model.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// Strikes once per power, in order, with no striker, and writes each result as amount and
    /// depleted flag. With 2 units at 2 per unit, powers 5 and 5 give "4 True; 0 True".
    /// </summary>
    private static string Hits(Resource node, CorrectEquipLevelData? data, params int[] powers) =>
        string.Join("; ", powers.Select(p => node.OnHit(p, null, data)).Select(r => $"{r.Amount} {r.Depleted}"));

    /// <summary>
    /// Builds an instance from the game's own content rather than a hand-made copy, so these tests
    /// also depend on the values in the content folder. The game's component types are registered
    /// before the template is asked for, and a template that can't be built fails the test with the
    /// library's error text.
    /// </summary>
    private static GameObject FromContent(string template)
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        ComponentTypes.Register(typeof(Resource).Assembly);
        var built = library.GetTemplate(World.Current, template, out var error);
        Assert.True(built != null, error);
        return GameObject.Instantiate(built!);
    }

    /// <summary>The view pool with the game's own pop-up and tip, and a piece pool.</summary>
    private void Pools()
    {
        var holder = new GameObject("ObjectPool");
        // The pool is kept inactive until its template list is complete, so that it wakes with
        // both views known. The templates themselves are switched off so they aren't counted as
        // showing.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        foreach (var name in new[] { "ResourceView", "TipView" })
        {
            var template = FromContent(name);
            template.SetActive(false);
            pool.templates.Add(template.GetComponent<ViewPoolObject>()!);
        }

        holder.SetActive(true);
        game.PiecePool();
    }

    /// <summary>
    /// Counts only pieces in flight. Pieces that have landed and wait in the pool for reuse are
    /// left out.
    /// </summary>
    private int FlyingPieces() => game.World.FindObjectsOfType<ResourcePoolObject>().Count(p => p.IsFlying);

    private List<T> Showing<T>()
        where T : PopUpView => game.World.FindObjectsOfType<T>().Where(v => v.IsShowing).ToList();

    private int SoundsPlaying(string clip) => game.World.FindObjectsOfType<AudioSource>().Count(s => s.clip == clip && s.IsPlaying);

    /// <summary>
    /// Sets up clips, the sound manager and a listener. A test that counts playing sounds calls
    /// this first, otherwise a count of zero would prove nothing.
    /// </summary>
    private void Ears()
    {
        GeneratedSounds.AddAll();
        SoundManager.Initialization();
        new GameObject("Ear").AddComponent<AudioListener>();
    }

    // ---- yields and stages ----

    [Theory]
    [InlineData(10, 2, new[] { 3 }, "6 False", 7, "Cut")]
    [InlineData(2, 2, new[] { 5, 5 }, "4 True; 0 True", 0, "Empty")]
    [InlineData(10, 1, new[] { 2 }, "2 False", 8, "Full")]
    [InlineData(10, 1, new[] { 6 }, "6 False", 4, "Cut")]
    [InlineData(10, 1, new[] { 7 }, "7 False", 3, "Thin")]
    [InlineData(10, 1, new[] { 9, 1, 1 }, "9 False; 1 True; 0 True", 0, "Empty")]
    [InlineData(10, 0, new[] { 3 }, "3 False", 7, "Cut")]
    [InlineData(10, -2, new[] { 3 }, "3 False", 7, "Cut")]
    [InlineData(5, 3, new[] { 0, -4 }, "0 False; 0 False", 5, "Full")]
    public void A_hit_takes_at_most_what_is_left_yields_per_unit_and_shows_the_stage_of_what_remains(
        int capacity, int perCapacity, int[] powers, string results, int left, string stage)
    {
        // The cases pin the stage limits for a node of 10: 8 left still shows Full, 7 and 4 show
        // Cut, 3 shows Thin, and only 0 shows Empty.
        var node = Node(OpenTile(), capacity, perCapacity);
        node.Initialize();

        // Power is spent on units, and each unit taken pays perCapacity: power 3 at 2 per unit
        // pays 6 and leaves 7. A perCapacity of 0 or -2 pays as 1, and a power of zero or less
        // takes nothing.
        Assert.Equal(results, Hits(node, null, powers));
        Assert.Equal(left, node.CurrentCapacity);
        Assert.Equal(stage, ShownStage(node));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Emptying_a_node_announces_it_once_and_lifts_its_obstacle_unless_it_stays(bool obstacleStatic)
    {
        Ears();
        var node = Node(OpenTile(), capacity: 2, perCapacity: 2, obstacleStatic: obstacleStatic);
        var ended = new List<Resource>();
        // Subscribed before Initialize, so an end event raised by the set-up itself would also be
        // caught by the single-event check below.
        node.OnEndCapacity += ended.Add;
        node.Initialize();
        Assert.True(node.IsCanCollect);

        Assert.Equal("4 True", Hits(node, null, 5));
        Assert.Equal(1, SoundsPlaying(SoundNames.Chop));
        // Hits on an empty node report depleted but pay nothing. No time passes between the hits,
        // so the first chop is still playing and a second one would raise the count to 2.
        Assert.Equal("0 True; 0 True", Hits(node, null, 5, 1));

        Assert.Same(node, Assert.Single(ended));
        // An ordinary node stops blocking the way once it is empty, whereas one marked
        // obstacleStatic keeps its obstacle enabled.
        Assert.Equal(obstacleStatic, node.Obstacle!.Enabled);
        Assert.False(node.IsCanCollect);
        Assert.Equal(1, SoundsPlaying(SoundNames.Chop));
    }

    // ---- the hero's tool ----

    [Fact]
    public void A_tool_too_weak_shows_the_level_tip_and_takes_nothing()
    {
        // Sound and pools are both set up although nothing but the tip should appear, so the empty
        // checks at the end can't pass merely because there was nothing to show or play with.
        Ears();
        Pools();
        var hero = game.Hero();
        var node = Node(OpenTile(), capacity: 16, minLevel: 2, at: new Vector3(0f, 0f, 1.5f));
        node.Initialize();
        // The false flag is what makes the hit fail. The required level appears in the tip's text,
        // and the tool type picks its picture, here "Pick1".
        var tooWeak = new CorrectEquipLevelData(false, 2, PlayerUpgradeType.Pick);

        var result = node.OnHit(3, hero.GameObject, tooWeak);
        game.Step();

        Assert.Equal((0, false), result);
        Assert.Equal(16, node.CurrentCapacity);
        Assert.Equal("Full", ShownStage(node));
        var tip = Assert.Single(Showing<TipView>());
        Assert.Equal("Need 2 lvl", tip.lvlText!.text);
        Assert.Equal("Pick1", tip.sprite!.sprite);
        Assert.Empty(Showing<ResourceView>());
        Assert.Equal(0, FlyingPieces());
        Assert.Equal(0, SoundsPlaying(SoundNames.Chop));
    }

    [Theory]
    [InlineData(2, 3, 6, 6)]
    [InlineData(10, 2, 20, 15)]
    public void A_hit_by_the_hero_shows_the_amount_and_throws_pieces_that_land_in_him(int power, int perCapacity, int yield, int pieces)
    {
        // The pop-up always tells the full yield, but the number of pieces thrown is limited: a
        // yield of 6 throws 6, while 10 units at 2 each pay 20 and throw only 15.
        Pools();
        var hero = game.Hero();
        var node = Node(OpenTile(), capacity: 20, perCapacity: perCapacity, at: new Vector3(0f, 0f, 1.5f));
        node.Initialize();

        var result = node.OnHit(power, hero.GameObject, new CorrectEquipLevelData(true, 0, PlayerUpgradeType.Axe));
        game.Step();

        Assert.Equal((yield, false), result);
        Assert.Equal("+" + yield, Assert.Single(Showing<ResourceView>()).countText!.text);
        Assert.Empty(Showing<TipView>());
        Assert.Equal(pieces, FlyingPieces());

        // By now the pieces have reached the hero. Each must be back in the pool, since a piece
        // that landed without being returned would make the waiting count too low.
        game.Run(1.2f);
        Assert.Equal(0, FlyingPieces());
        Assert.Equal(pieces, ResourcesPool.WaitingCount);
    }

    [Theory]
    [InlineData(5f, true, true)]
    [InlineData(10f, true, false)]
    [InlineData(20f, false, false)]
    public void A_worker_far_from_the_hero_shows_less_the_farther_it_is(float distance, bool bumps, bool piecesAndPopUp)
    {
        Pools();
        game.Hero();
        // The worker stands one unit from the node in every case, so only the distance from the
        // hero changes what is shown. At 5 there is everything, at 10 only the bump, at 20
        // nothing.
        var node = Node(OpenTile(), at: new Vector3(distance, 0f, 0f));
        var worker = new GameObject("Worker");
        worker.Transform.Position = new Vector3(distance, 0f, 1f);
        node.Initialize();
        var model = node.Animation!.ViewModel!;

        // Distance affects the show only: the worker is paid 2 in all three cases.
        Assert.Equal((2, false), node.OnHit(2, worker, null));
        game.Step();
        Assert.Equal(piecesAndPopUp, FlyingPieces() > 0);
        // The squash is a short movement, so a single look could miss it. Ten frames are sampled,
        // and any height more than 0.001 away from 1 counts.
        var squashed = false;
        for (var frame = 0; frame < 10; frame++)
        {
            squashed |= MathF.Abs(model.LocalScale.Y - 1f) > 1e-3f;
            game.Step();
        }

        Assert.Equal(bumps, squashed);
        Assert.Equal(piecesAndPopUp ? 1 : 0, Showing<ResourceView>().Count);
        // The scale must return to exactly one, or repeated hits would slowly deform the model.
        game.Run(0.5f);
        Assert.Equal(Vector3.One, model.LocalScale);
    }

    // ---- regrowth ----

    [Fact]
    public void Every_hit_that_takes_something_restarts_the_whole_regrowth_delay()
    {
        var node = Node(OpenTile(), recovery: 5f);
        var refills = 0;
        node.OnRecoveryCapacity += _ => refills++;
        node.Initialize();
        // Initialize itself raises the refill event once, which is why the count ends at 2 and not
        // at 1 after a single regrowth.
        Assert.Equal(1, refills);

        node.OnHit(3, null);
        game.Run(4f);
        Assert.Equal(7, node.CurrentCapacity);
        node.OnHit(3, null);

        // The hits fall at 0 and 4 seconds, so this point is 8.8. Without a restart the node would
        // have filled at 5; with it the refill is due at 9, between this check and the one at 9.2.
        game.Run(4.8f);
        Assert.Equal(4, node.CurrentCapacity);
        Assert.Equal("Cut", ShownStage(node));
        game.Run(0.4f);
        Assert.Equal(10, node.CurrentCapacity);
        Assert.Equal("Full", ShownStage(node));
        Assert.Equal(2, refills);
    }

    [Fact]
    public void An_emptied_regrowing_node_comes_back_whole_with_its_obstacle_and_hits_on_it_while_empty_do_not_delay_it()
    {
        var node = Node(OpenTile(), capacity: 4, recovery: 3f);
        var refilled = new List<Resource>();
        node.Initialize();
        // Subscribed after Initialize, so the refill event from the set-up isn't in the list and
        // only the regrowth is counted.
        node.OnRecoveryCapacity += refilled.Add;

        Assert.Equal("4 True", Hits(node, null, 9));
        Assert.False(node.Obstacle!.Enabled);
        game.Run(2f);
        // This hit comes 2 seconds into a delay of 3. Had it restarted the delay, the node would
        // return at 5 seconds, but it must be back by 3.2.
        Assert.Equal("0 True", Hits(node, null, 9));
        game.Run(1.2f);

        Assert.Same(node, Assert.Single(refilled));
        Assert.Equal(4, node.CurrentCapacity);
        Assert.True(node.Obstacle.Enabled);
        Assert.True(node.IsCanCollect);
    }

    [Fact]
    public void A_node_that_never_regrows_stays_empty()
    {
        // A RecoveryTime of zero means no regrowth at all, not an instant one, so half a minute
        // later nothing has come back.
        var node = Node(OpenTile(), capacity: 4, recovery: 0f);
        node.Initialize();
        node.OnHit(4, null);

        game.Run(30f);

        Assert.Equal(0, node.CurrentCapacity);
        Assert.Equal("Empty", ShownStage(node));
    }

    // ---- what a tile node keeps ----

    [Fact]
    public void An_emptied_node_on_an_open_tile_is_still_empty_after_a_restart()
    {
        var node = Node(OpenTile(), capacity: 4);
        node.Initialize();
        node.OnHit(4, null);
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("""{"Capacity":0}""", game.Store.GetString(StoredKey));

        game.Restart();
        // The rebuilt node has the same tile and unit ids as the first, so it reads the same
        // stored key.
        var again = Node(OpenTile(), capacity: 4);
        var full = 0;
        again.OnRecoveryCapacity += _ => full++;
        again.Initialize();

        Assert.Equal(0, again.CurrentCapacity);
        Assert.Equal("Empty", ShownStage(again));
        Assert.False(again.IsCanCollect);
        Assert.False(again.Obstacle!.Enabled);
        Assert.Equal("0 True", Hits(again, null, 1));
        // The refill event is raised once on Initialize even though the node was loaded empty, so
        // a listener can't take that event as proof that there is something to collect.
        Assert.Equal(1, full);
    }

    /// <summary>
    /// With a full node of 6, a stored 40 becomes 6 and -3 becomes 0. Unreadable text is treated
    /// like a missing entry, and the node starts full instead of failing.
    /// </summary>
    [Theory]
    [InlineData("""{"Capacity":4}""", 4, "Cut")]
    [InlineData("""{"Capacity":40}""", 6, "Full")]
    [InlineData("""{"Capacity":-3}""", 0, "Empty")]
    [InlineData("{not json", 6, "Full")]
    [InlineData(null, 6, "Full")]
    public void A_saved_capacity_is_clamped_to_a_full_node_and_a_missing_or_damaged_one_starts_full(string? stored, int capacity, string stage)
    {
        if (stored != null)
        {
            game.Store.SetString(StoredKey, stored);
        }

        var node = Node(OpenTile(), capacity: 6);
        node.Initialize();

        Assert.Equal(capacity, node.CurrentCapacity);
        Assert.Equal(stage, ShownStage(node));
    }

    [Fact]
    public void A_regrowing_node_starts_full_and_is_never_saved()
    {
        // The stored 1 would be a valid capacity, yet the node starts at 6: a node with a
        // RecoveryTime above zero doesn't read the store.
        game.Store.SetString(StoredKey, """{"Capacity":1}""");
        var node = Node(OpenTile(), capacity: 6, recovery: 30f);
        node.Initialize();
        Assert.Equal(6, node.CurrentCapacity);

        node.OnHit(5, null);
        ApplicationLoader.CallSaveEvent();

        Assert.Equal("""{"Capacity":1}""", game.Store.GetString(StoredKey));
    }

    [Fact]
    public void A_node_on_a_tile_that_is_not_open_cannot_be_worked_and_is_not_saved_until_the_tile_opens()
    {
        var tile = OpenTile(TileState.WaitResources);
        var node = Node(tile, capacity: 6);
        node.Initialize();

        Assert.False(node.IsCanCollect);
        ApplicationLoader.CallSaveEvent();
        Assert.False(game.Store.HasKey(StoredKey));

        // Only the tile's state changes here and Initialize isn't called again, so the node must
        // look at its tile each time it is asked, not remember the answer from its start.
        tile.State = TileState.Open;
        Assert.True(node.IsCanCollect);
        node.OnHit(2, null);
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("""{"Capacity":4}""", game.Store.GetString(StoredKey));
    }

    [Fact]
    public void A_destroyed_node_neither_refills_nor_saves()
    {
        var tile = OpenTile();
        var regrowing = Node(tile, capacity: 6, recovery: 1f);
        // Both nodes share the same tile and unit ids, hence one stored key, so a save by either
        // of them would make the key appear.
        var kept = Node(tile, capacity: 6);
        regrowing.Initialize();
        kept.Initialize();
        var refills = 0;
        regrowing.OnRecoveryCapacity += _ => refills++;
        regrowing.OnHit(2, null);
        kept.OnHit(2, null);

        GameObject.Destroy(regrowing.GameObject);
        GameObject.Destroy(kept.GameObject);
        // Two seconds is well past the regrowth delay of 1, so a refill still pending for the
        // destroyed node would have fired. The error list also has to stay empty.
        game.Run(2f);
        ApplicationLoader.CallSaveEvent();

        Assert.Equal(0, refills);
        Assert.False(game.Store.HasKey(StoredKey));
        Assert.Empty(game.Errors);
    }

    // ---- the game's nodes ----

    [Theory]
    [InlineData("Tree1", "ResourceWood", ResourceType.Tree1, 0, true)]
    [InlineData("Tree1Oak", "ResourceWood", ResourceType.Tree1, 1, false)]
    [InlineData("Tree1Birch", "ResourceWood", ResourceType.Tree1, 0, true)]
    [InlineData("Rock1", "ResourceOre", ResourceType.Rock1, 0, false)]
    [InlineData("Rock1Big", "ResourceOre", ResourceType.Rock1, 2, false)]
    [InlineData("Crystal1", "ResourceOre", ResourceType.Crystal1, 1, true)]
    public void The_game_s_nodes_are_worked_by_their_tool_empty_to_their_last_look_and_regrow_as_they_say(
        string template, string tag, ResourceType yields, int toolLevel, bool regrows)
    {
        var tile = OpenTile();
        var obj = FromContent(template);
        obj.Transform.SetParent(tile.Transform, false);
        var node = obj.GetComponent<TileResource>()!;
        node.ParentTile = tile;
        node.Initialize();

        Assert.Equal(tag, obj.Tag);
        Assert.Equal(yields, node.ResourceType);
        Assert.Equal(toolLevel, node.MinEquipLevel);
        Assert.Equal(TileUnitType.Resource, node.TileUnitType);
        Assert.True(obj.GetComponent<SphereCollider>()!.isTrigger);
        Assert.True(node.Obstacle!.Enabled);
        Assert.Equal("Full", ShownStage(node));

        var total = 0;
        // Takes one unit at a time until the node refuses. The limit of 1000 turns a node that
        // never empties into a failed check instead of an endless loop.
        while (node.IsCanCollect && total < 1000)
        {
            total += node.OnHit(1, null).Amount;
        }

        // Uses the same rule as a hit: a perCapacity below 1 counts as 1.
        Assert.Equal(node.DefaultCapacity * Math.Max(1, node.resourcePerCapacity), total);
        Assert.Equal("Empty", ShownStage(node));
        Assert.False(node.Obstacle.Enabled);
        Assert.Equal(regrows, node.RecoveryTime > 0f);
        // One second beyond the node's own delay. A node without regrowth gets about a second too,
        // and must still be unworkable afterwards.
        game.Run(node.RecoveryTime + 1f);
        Assert.Equal(regrows, node.IsCanCollect);
    }

    [Fact]
    public void A_node_in_a_tile_s_content_is_one_of_its_units_comes_to_life_with_the_tile_and_is_kept_under_its_ids()
    {
        var obj = new GameObject("Tile");
        // The tile is kept inactive until the rock hangs under Content, so the tile finds it when
        // it wakes. The test never sets ParentTile itself, so that link has to come from the
        // tile's side.
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = 12;
        var content = new GameObject("Content");
        content.Transform.SetParent(obj.Transform, false);
        var rock = FromContent("Rock1");
        rock.Transform.SetParent(content.Transform, false);
        var node = rock.GetComponent<TileResource>()!;
        node.unitId = 4;
        obj.SetActive(true);

        Assert.Same(node, Assert.Single(tile.GetUnits()));
        Assert.Same(tile, node.ParentTile);
        tile.SetState(TileState.Open);
        // The queue takes the place of a direct Initialize call. The node is struck right after it
        // with no frame between, so it has to be ready when Add returns.
        new UnitWakeQueue().Add(new[] { tile }, null, null);
        node.OnHit(3, null);
        ApplicationLoader.CallSaveEvent();

        // The key is built from tile 12, unit 4 and world 0. The saved 5 is what a power of 3
        // leaves of the rock's 8 units.
        Assert.Equal("""{"Capacity":5}""", game.Store.GetString("Resource" + "12" + "4" + "0" + "Save"));
    }

    // ---- a carcass ----

    private AnimalResource Carcass()
    {
        var node = FromContent("Meat1").GetComponent<AnimalResource>()!;
        // One frame lets the new animal start up before a test looks at it, which is why the
        // carcass tests don't call Initialize.
        game.Step();
        return node;
    }

    [Fact]
    public void A_living_animal_shows_itself_and_its_carcass_becomes_workable_a_moment_after_it_dies()
    {
        var node = Carcass();
        var carcass = node.resourceView!;
        var animal = node.animalView!;
        Assert.Equal("Animal", node.GameObject.Tag);
        Assert.False(carcass.ActiveSelf);
        Assert.True(animal.ActiveSelf);
        Assert.Equal(node.DefaultCapacity, node.CurrentCapacity);

        // The views swap at once, but the tag stays "Animal" for a moment. Only after the short
        // delay does it become "ResourceWood".
        node.OnDeath();
        Assert.True(carcass.ActiveSelf);
        Assert.False(animal.ActiveSelf);
        Assert.True(node.particle!.IsPlaying);
        Assert.Equal("Animal", node.GameObject.Tag);
        game.Run(0.15f);
        Assert.Equal("ResourceWood", node.GameObject.Tag);
        Assert.True(node.GetComponent<SphereCollider>()!.Enabled);

        // The carcass holds 4 units, so the second hit of 2 empties it. Emptying puts the animal
        // tag back and stops the particles without waiting for a respawn.
        Assert.Equal("2 False; 2 True", Hits(node, null, 2, 2));
        Assert.Equal("Animal", node.GameObject.Tag);
        Assert.False(node.particle.IsPlaying);
        Assert.Equal("Empty", ShownStage(node));
    }

    [Fact]
    public void A_carcass_never_regrows_by_time_and_is_whole_again_when_its_animal_returns()
    {
        var node = Carcass();
        var refills = new List<Resource>();
        node.OnRecoveryCapacity += refills.Add;
        node.OnDeath();
        game.Run(0.2f);
        node.OnHit(node.DefaultCapacity, null);
        game.Run(60f);
        Assert.Equal(0, node.CurrentCapacity);
        Assert.Empty(refills);

        // Respawning, not time, refills a carcass. It raises the refill event once and restores
        // the living view, the tag and the Full stage together.
        node.OnRespawn();

        Assert.Same(node, Assert.Single(refills));
        Assert.Equal(node.DefaultCapacity, node.CurrentCapacity);
        Assert.False(node.resourceView!.ActiveSelf);
        Assert.True(node.animalView!.ActiveSelf);
        Assert.Equal("Animal", node.GameObject.Tag);
        Assert.Equal("Full", ShownStage(node));
    }

    [Fact]
    public void An_animal_back_within_the_moment_after_its_death_is_not_left_workable_as_a_carcass()
    {
        var node = Carcass();
        node.OnDeath();
        // The respawn comes before the delayed change to a workable carcass is due, so it has to
        // call that change off. Half a second is enough for a forgotten one to show.
        node.OnRespawn();

        game.Run(0.5f);

        Assert.Equal("Animal", node.GameObject.Tag);
        Assert.False(node.resourceView!.ActiveSelf);
    }

    [Fact]
    public void A_hunted_animal_falls_before_its_carcass_shows_and_one_back_meanwhile_stays_standing()
    {
        var node = Carcass();
        // With a fall time set, death starts two separate delays: the short one that makes the
        // carcass workable and this longer one that swaps the views.
        node.fallTime = 0.9f;
        node.OnDeath();

        // Workable a moment after the death, while the body still plays its fall.
        game.Run(0.5f);
        Assert.Equal("ResourceWood", node.GameObject.Tag);
        Assert.True(node.animalView!.ActiveSelf);
        Assert.False(node.resourceView!.ActiveSelf);
        // Now a full second after the death, so the fall of 0.9 is over and the swap has taken
        // place.
        game.Run(0.5f);
        Assert.False(node.animalView.ActiveSelf);
        Assert.True(node.resourceView.ActiveSelf);

        // Killed and back before the fall is over: the late swap must not hide the living animal.
        node.OnRespawn();
        node.OnDeath();
        game.Run(0.3f);
        node.OnRespawn();
        game.Run(1f);
        Assert.True(node.animalView.ActiveSelf);
        Assert.False(node.resourceView.ActiveSelf);
    }

    [Fact]
    public void A_content_carcass_regrowth_set_by_mistake_is_ignored()
    {
        var obj = FromContent("Meat1");
        obj.SetActive(false);
        var node = obj.GetComponent<AnimalResource>()!;
        // Set while the object is inactive, so the value is in place before the node wakes and
        // would be picked up if carcasses honoured it.
        node.RecoveryTime = 5f;
        obj.SetActive(true);
        game.Step();
        node.OnDeath();
        game.Run(0.2f);

        // Takes a single unit, so the carcass is damaged but not empty. Six seconds exceed the 5
        // set above, and the missing unit must still be missing.
        node.OnHit(1, null);
        game.Run(6f);

        Assert.Equal(node.DefaultCapacity - 1, node.CurrentCapacity);
    }
}
