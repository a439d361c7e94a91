/*
 * Checks in what order and at what pace TilesManager wakes the units of open tiles. AddOpenTile
 * and AddUnit build the tiles by hand, and each RecordingUnit adds its name, the frame and whether
 * the manager was initialized to the shared woke list when its Initialize is called. The tests set
 * the budget first, run the game, then read that list.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>The units of open tiles coming to life at once, or a few a frame under a budget as a game played by hand does.</summary>
public sealed class UnitWakeTests
{
    private readonly TestGame game = new();
    /// <summary>
    /// Filled in the order of the Initialize calls, so its order is the waking order. xUnit makes a
    /// new instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<(string Name, long Frame, bool WorldStarted)> woke = new();

    /// <summary>Each frame's share of the waking: this many steps.</summary>
    private sealed class Steps(int perFrame) : ILoadBudget
    {
        private int taken;

        public void BeginFrame() => taken = 0;

        /// <summary>
        /// Counts the question itself. With perFrame 2 the first call gives 1 &lt; 2, true, and the
        /// second 2 &lt; 2, false. Asked after each unit, that lets two wake in a frame, and
        /// perFrame 1 lets one.
        /// </summary>
        public bool HasRoom() => ++taken < perFrame;
    }

    /// <summary>
    /// Zero steps stands for no budget at all. For six units the frames are 6 divided by the steps,
    /// rounded up: 4 a frame gives 2 frames, 50 a frame gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 6)]
    [InlineData(2, 3)]
    [InlineData(4, 2)]
    [InlineData(50, 1)]
    public void Units_wake_kind_by_kind_and_the_world_starts_after_the_last_of_them_whatever_the_budget(int stepsPerFrame, int frames)
    {
        game.Run.UnitsBudget = stepsPerFrame == 0 ? null : new Steps(stepsPerFrame);
        var manager = new GameObject("Tiles").AddComponent<TilesManager>();
        var first = AddOpenTile(0, Vector3.Zero);
        var second = AddOpenTile(1, new Vector3(5, 0, 0));
        // Added out of waking order and across two tiles, so the expected list can only come from
        // sorting by kind over both tiles: resources, building, activity, enemy, animal.
        AddUnit(first, TileUnitType.Animal, "animal0", manager);
        AddUnit(first, TileUnitType.Resource, "resource0", manager);
        AddUnit(first, TileUnitType.Building, "building0", manager);
        AddUnit(second, TileUnitType.Enemy, "enemy1", manager);
        AddUnit(second, TileUnitType.Resource, "resource1", manager);
        AddUnit(second, TileUnitType.PlayerActivity, "activity1", manager);
        // Stays at -1 if the event never comes, which fails the range check below.
        long startedAt = -1;
        manager.OnInitialize += () => startedAt = game.World.Clock.FrameCount;

        game.RunUntil(() => manager.Initialized, "the world to start", 3f);

        Assert.Equal(new[] { "resource0", "resource1", "building0", "activity1", "enemy1", "animal0" }, woke.Select(w => w.Name));
        Assert.All(woke, w => Assert.False(w.WorldStarted, $"{w.Name} woke after the world had started"));
        var firstFrame = woke[0].Frame;
        var lastFrame = woke[^1].Frame;
        // Both end frames count: waking from frame 5 to frame 7 takes 3 frames.
        Assert.Equal(frames, lastFrame - firstFrame + 1);
        Assert.All(woke.GroupBy(w => w.Frame), g => Assert.True(stepsPerFrame == 0 || g.Count() <= stepsPerFrame, $"{g.Count()} units woke in one frame"));
        // The world may start in the frame of the last unit or in the next one, not later.
        Assert.InRange(startedAt, lastFrame, lastFrame + 1);
        Assert.False(manager.UnitsWaking);
    }

    [Fact]
    public void Under_a_budget_a_tile_paid_for_in_play_wakes_its_units_a_second_later_a_few_a_frame()
    {
        game.Run.UnitsBudget = new Steps(1);
        var manager = new GameObject("Tiles").AddComponent<TilesManager>();
        AddOpenTile(0, Vector3.Zero);
        // Hidden at the start, so its units must still be asleep when the world starts.
        var paid = AddOpenTile(1, new Vector3(5, 0, 0), open: false);
        AddUnit(paid, TileUnitType.Animal, "animal", manager);
        AddUnit(paid, TileUnitType.Resource, "resource", manager);
        game.RunUntil(() => manager.Initialized, "the world to start", 3f);

        // Called directly, as if the cost had been paid, so no resources have to be carried to the
        // tile.
        paid.OnEnoughResources();
        var paidAt = game.World.Clock.FrameCount;
        game.RunSeconds(1.2f);

        Assert.Equal(new[] { "resource", "animal" }, woke.Select(w => w.Name));
        // At sixty frames a second, 59 to 62 frames is the one second of delay.
        Assert.InRange(woke[0].Frame - paidAt, 59, 62);
        Assert.Equal(woke[0].Frame + 1, woke[1].Frame);
    }

    /// <summary>
    /// The tile wakes only at the last SetActive, with its id, state, cost and Content child in
    /// place.
    /// </summary>
    private static Tile AddOpenTile(int id, Vector3 position, bool open = true)
    {
        var obj = new GameObject("Tile" + id);
        obj.Transform.Position = position;
        new GameObject("Content").Transform.SetParent(obj.Transform, keepWorld: false);
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = id;
        tile.State = open ? TileState.Open : TileState.Hidden;
        obj.AddComponent<Economy.NeedResources>().Cost = new Economy.CostData(new Economy.Cost(Economy.ResourceType.Tree1, 5));
        obj.AddComponent<NavMeshObstacle>().size = new Vector3(5, 1, 5);
        obj.SetActive(true);
        return tile;
    }

    /// <summary>
    /// Joins the unit and the tile in both directions by hand. The recording closure reads the
    /// clock and the manager when the unit wakes, not when it is added.
    /// </summary>
    private void AddUnit(Tile tile, TileUnitType type, string name, TilesManager manager)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(tile.Content!.Transform);
        var unit = obj.AddComponent<RecordingUnit>();
        unit.TileUnitType = type;
        unit.OnWake = () => woke.Add((name, game.World.Clock.FrameCount, manager.Initialized));
        tile.GetUnits().Add(unit);
        unit.ParentTile = tile;
    }

    private sealed class RecordingUnit : Component, ITileUnit
    {
        public Action OnWake = () => { };

        public Tile? ParentTile { get; set; }

        public GameObject GetSceneObject => GameObject;

        public int UnitId { get; set; }

        public TileUnitType TileUnitType { get; set; }

        public void Initialize() => OnWake();
    }
}
