/*
 * Small scenes are put together by the Add helpers at the bottom, run for a set time and then
 * checked for tile states, crossings and saved records. Timing carries much of the meaning: a
 * short first run settles the tiles' states, and only after about a second do units start or the
 * hero move to a checkpoint. RecordingUnit writes its name into a list shared by the units of a
 * test, which turns the order of starting into something to compare. Saved records are put into
 * the game's store before the first run, and read back from it after Save.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>Tiles, teleports and checkpoints in small worlds built by code.</summary>
public sealed class WorldTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's game or
    /// store.
    /// </summary>
    private readonly TestGame game = new();

    private World World => game.World;

    /// <summary>
    /// Conditions 0, 1 and 2 form a chain: paying for a brings the count to 1 and shows b, paying
    /// for b brings it to 2 and shows c. The tile inside the dungeon also has condition 1 but stays
    /// hidden, because its dungeon keeps a count of its own.
    /// </summary>
    [Fact]
    public void A_new_world_makes_tiles_purchasable_by_their_dungeons_count()
    {
        var manager = AddManager(worldId: 1);
        var start = AddTile(0, new Vector3(0, 0, 0), condition: 0, open: true);
        var a = AddTile(1, new Vector3(0, 0, 5), condition: 0);
        var b = AddTile(2, new Vector3(5, 0, 5), condition: 1);
        var c = AddTile(3, new Vector3(0, 0, 10), condition: 2);
        var dungeon = new GameObject("Dungeon").AddComponent<Dungeon>();
        var inside = AddTile(4, new Vector3(30, 0, 0), condition: 1, parent: dungeon.Transform);
        var units = new List<string>();
        // Added in the wrong order on purpose of the check: the animal comes first here, yet the
        // resource must start first.
        AddUnit(b, TileUnitType.Animal, "b-animal", units);
        AddUnit(b, TileUnitType.Resource, "b-resource", units);
        AddUnit(start, TileUnitType.Building, "start-building", units);

        // After 0.1 seconds the states are settled, but units have not started; that takes the
        // further second below.
        game.RunSeconds(0.1f);
        Assert.Equal(new[] { TileState.Open, TileState.WaitResources, TileState.Hidden, TileState.Hidden, TileState.Hidden },
            new[] { start.State, a.State, b.State, c.State, inside.State });
        Assert.False(a.Content!.ActiveSelf);

        game.RunSeconds(1f);
        Assert.True(manager.Initialized);
        Assert.Equal(new[] { "start-building" }, units);

        a.OnEnoughResources();
        Assert.Equal(TileState.Open, a.State);
        Assert.True(a.Content!.ActiveSelf);

        // The open island's count reached b's condition; the dungeon's count did not move.
        Assert.Equal(TileState.WaitResources, b.State);
        Assert.Equal(TileState.Hidden, c.State);
        Assert.Equal(TileState.Hidden, inside.State);
        // Two tiles are open by now, start and a, yet the count is 1: a tile open from the
        // beginning is not counted. It is missing from the saved record below for the same reason.
        Assert.Equal(1, manager.GetOpenTilesCount(null));
        Assert.Equal(0, manager.GetOpenTilesCount(dungeon));

        b.OnEnoughResources();
        game.RunSeconds(1.1f);

        // Units of a paid tile come to life a second later, in kind order.
        Assert.Equal(new[] { "start-building", "b-resource", "b-animal" }, units);
        // The count has reached 2 with a and b paid, which is c's condition.
        Assert.Equal(TileState.WaitResources, c.State);

        manager.Save();
        Assert.Equal("""{"Tiles":[{"Key":1,"Value":{"IsOpen":true}},{"Key":2,"Value":{"IsOpen":true}}]}""", game.Store.GetString("TilesSave1Save"));
        // Tiles are looked up by their X and Z position: b stands at (5, 0, 5), and nothing stands
        // at X 5, Z 10.
        Assert.Same(b, manager.GetTile((5, 5)));
        Assert.Null(manager.GetTile((5, 10)));
    }

    [Fact]
    public void Paid_tiles_are_open_again_after_a_restart_and_their_units_start_in_kind_order()
    {
        // The digit in the key is the world id, here 0, and the record must be in the store before
        // the first run. Tile 5 has condition 4, which two tiles could not meet, so only the
        // record can open it.
        game.Store.SetString("TilesSave0Save", """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":5,"Value":{"IsOpen":true}}]}""");
        AddManager(worldId: 0);
        var three = AddTile(3, new Vector3(0, 0, 0), condition: 0);
        var five = AddTile(5, new Vector3(5, 0, 0), condition: 4);
        var units = new List<string>();
        AddUnit(five, TileUnitType.Resource, "five-resource", units);
        AddUnit(three, TileUnitType.Enemy, "three-enemy", units);
        AddUnit(three, TileUnitType.Building, "three-building", units);

        game.RunSeconds(0.1f);
        Assert.Equal(TileState.Open, three.State);
        Assert.Equal(TileState.Open, five.State);
        Assert.Empty(units);

        game.RunSeconds(1f);
        // Kind decides, not the order of creation: the resource on tile 5 starts before the
        // building on tile 3, and that building before the enemy added ahead of it.
        Assert.Equal(new[] { "five-resource", "three-building", "three-enemy" }, units);
    }

    [Fact]
    public void The_hero_walking_into_a_gate_facing_it_crosses_and_backing_in_does_not()
    {
        var (dungeon, enter, exit) = AddDungeon();
        var hero = AddCharacter("Hero", new Vector3(0, 0, -3), auto: true);
        game.RunSeconds(0.1f);

        // Backing into the entrance: standing in it, facing away.
        hero.Transform.Position = enter.Transform.Position;
        hero.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
        // The entrance is at Z 2 and its box reaches 0.75 to either side, from 1.25 to 2.75. At
        // 1.6 the hero is well inside it, so only the facing can hold him back.
        hero.Transform.Position += new Vector3(0, 0, -0.4f);
        game.RunSeconds(1.2f);
        Assert.Null(hero.CurrentDungeon);

        // Facing it.
        hero.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitZ);
        game.RunSeconds(0.6f);

        Assert.Same(dungeon, hero.CurrentDungeon);
        Assert.True(Vector3.Distance(exit.GetPortPosition(), hero.Transform.Position) < 0.01f);
        // He comes out facing against the entrance's forward direction, within about eight
        // degrees.
        Assert.True(Vector3.Dot(hero.Transform.Forward, -enter.Transform.Forward) > 0.99f);
        Assert.True(hero.CanUseDungeons);
    }

    /// <summary>
    /// Three characters stand 0.3 apart in one gate, none of them crossing automatically. The two
    /// given permission both go, and the third stays although it touches the same gate. Crossing
    /// uses the permission up, unlike for the automatic hero in the test above, who keeps it.
    /// </summary>
    [Fact]
    public void Characters_in_a_gate_cross_only_when_they_may_and_both_go_at_one_check()
    {
        var (dungeon, enter, _) = AddDungeon();
        var first = AddCharacter("First", enter.Transform.Position, auto: false);
        var second = AddCharacter("Second", enter.Transform.Position + new Vector3(0.3f, 0, 0), auto: false);
        var idle = AddCharacter("Worker", enter.Transform.Position - new Vector3(0.3f, 0, 0), auto: false);
        game.RunSeconds(0.1f);
        first.CanUseDungeons = true;
        second.CanUseDungeons = true;

        game.RunSeconds(0.6f);

        Assert.Same(dungeon, first.CurrentDungeon);
        Assert.Same(dungeon, second.CurrentDungeon);
        Assert.Null(idle.CurrentDungeon);
        Assert.False(first.CanUseDungeons);
    }

    [Fact]
    public void The_way_to_another_area_is_the_right_gate()
    {
        var (d, dEnter, dExit) = AddDungeon();
        var (e, eEnter, _) = AddDungeon("E", new Vector3(60, 0, 0));
        var walker = AddCharacter("Walker", Vector3.Zero, auto: false);
        game.RunSeconds(0.1f);

        Assert.Same(dEnter, walker.GetNeedTeleportPosition(d));
        walker.SetDungeon(d);
        Assert.Same(dExit, walker.GetNeedTeleportPosition(null));
        // From inside D the way to E is E's own entrance, not D's exit; the exit is the answer
        // only for the open island, which null stands for.
        Assert.Same(eEnter, walker.GetNeedTeleportPosition(e));
    }

    [Fact]
    public void The_hero_starts_at_its_checkpoint_and_remembers_the_nearest_one_not_ahead()
    {
        AddManager(worldId: 0);
        for (var i = 0; i < 4; i++)
        {
            AddTile(i, new Vector3(0, 0, i * 5), condition: 0, open: true);
        }

        var row = new GameObject("CheckPoints");
        for (var i = 0; i < 4; i++)
        {
            var point = new GameObject("CheckPoint" + i);
            point.Transform.SetParent(row.Transform);
            point.Transform.Position = new Vector3(0, 0, i * 5);
            point.AddComponent<CheckPoint>();
        }

        // World 0 remembers checkpoint 1, at Z 5, which is where the hero must land. The entry for
        // world 1 is there to show that saving world 0 leaves it alone.
        game.Store.SetString("PlayerCheckPointSaveSave", """{"WorldCheckPoints":[{"Key":0,"Value":1},{"Key":1,"Value":4}]}""");
        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(20, 0, 20);
        var checkPoint = hero.AddComponent<PlayerCheckPoint>();

        game.RunSeconds(0.5f);
        Assert.False(checkPoint.IsWork);
        game.RunSeconds(0.7f);
        Assert.Equal(new Vector3(0, 0, 5), hero.Transform.Position);

        // Checkpoints stand at Z 0, 5, 10 and 15, so at 10.2 the nearest is number 2, just passed.
        hero.Transform.Position = new Vector3(0, 0, 10.2f);
        checkPoint.Save();
        Assert.Equal(2, PlayerCheckPoint.Record.WorldCheckPoints[0]);

        // Nearer to checkpoint 3, but not yet past it.
        hero.Transform.Position = new Vector3(0, 0, 14.5f);
        checkPoint.Save();
        Assert.Equal(2, PlayerCheckPoint.Record.WorldCheckPoints[0]);

        hero.Transform.Position = new Vector3(0, 0, 15.2f);
        checkPoint.Save();
        Assert.Equal("""{"WorldCheckPoints":[{"Key":0,"Value":3},{"Key":1,"Value":4}]}""", game.Store.GetString("PlayerCheckPointSaveSave"));
    }

    /// <summary>
    /// The world id also selects the save key: 1 gives "TilesSave1Save". It has to be set before
    /// the first run.
    /// </summary>
    private TilesManager AddManager(int worldId)
    {
        var manager = new GameObject("Tiles").AddComponent<TilesManager>();
        manager.worldId = worldId;
        return manager;
    }

    /// <summary>
    /// The object is off while its parts are added and filled in, and goes on last, so the tile
    /// first becomes active with its id, condition, state and cost in place.
    /// </summary>
    private static Tile AddTile(int id, Vector3 position, int condition, bool open = false, Transform? parent = null)
    {
        var obj = new GameObject("Tile" + id);
        if (parent != null)
        {
            obj.Transform.SetParent(parent);
        }

        obj.Transform.Position = position;
        new GameObject("Content").Transform.SetParent(obj.Transform, keepWorld: false);
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = id;
        tile.OpenTilesCondition = condition;
        tile.State = open ? TileState.Open : TileState.Hidden;
        var sink = obj.AddComponent<NeedResources>();
        sink.Cost = new CostData(new Cost(ResourceType.Tree1, 5));
        obj.AddComponent<NavMeshObstacle>().size = new Vector3(5, 1, 5);
        obj.SetActive(true);
        return tile;
    }

    /// <summary>
    /// The unit is tied both ways, listed by the tile and pointing back to it. Its own list is
    /// swapped for the shared one before a frame runs, or its start would be recorded where no test
    /// looks.
    /// </summary>
    private static void AddUnit(Tile tile, TileUnitType type, string name, List<string> log)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(tile.Content!.Transform);
        var unit = obj.AddComponent<RecordingUnit>();
        unit.TileUnitType = type;
        unit.Log = log;
        tile.GetUnits().Add(unit);
        unit.ParentTile = tile;
    }

    /// <summary>
    /// The exit stands at the given origin and the entrance is shifted by the same distance from
    /// the default. With the origin at X 60 the entrance is at (30, 0, 2), clear of D's gate at (0,
    /// 0, 2).
    /// </summary>
    private (Dungeon Dungeon, DungeonTeleport Enter, DungeonTeleport Exit) AddDungeon(string name = "D", Vector3? at = null)
    {
        var origin = at ?? new Vector3(30, 0, 0);
        var dungeon = new GameObject(name).AddComponent<Dungeon>();
        dungeon.enter = AddGate(name + "Enter", new Vector3(0, 0, 2) + (origin - new Vector3(30, 0, 0)));
        dungeon.exit = AddGate(name + "Exit", origin);
        return (dungeon, dungeon.enter, dungeon.exit);
    }

    /// <summary>
    /// The box is raised by 1 and is 2 high, so it stands on the ground at the gate's position.
    /// </summary>
    private static DungeonTeleport AddGate(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        new GameObject("View").Transform.SetParent(obj.Transform, keepWorld: false);
        var box = obj.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(2, 2, 1.5f);
        return obj.AddComponent<DungeonTeleport>();
    }

    /// <summary>
    /// Kept off until the collider and the automatic flag are set, as for tiles.
    /// </summary>
    private static CanEnterDungeonsObject AddCharacter(string name, Vector3 position, bool auto)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().radius = 0.4f;
        var character = obj.AddComponent<CanEnterDungeonsObject>();
        character.autoTeleportation = auto;
        obj.SetActive(true);
        return character;
    }

    private sealed class RecordingUnit : Component, ITileUnit
    {
        public List<string> Log = new();

        public Tile? ParentTile { get; set; }

        public GameObject GetSceneObject => GameObject;

        public int UnitId { get; set; }

        public TileUnitType TileUnitType { get; set; }

        public void Initialize() => Log.Add(Name);
    }
}
