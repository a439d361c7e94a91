namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>The first island played as a player would: only the joystick's axes steer the hero.</summary>
public sealed class IslandScenarioTests
{
    private readonly TestGame game = new();

    private Transform Hero => PlayerController.Instance!.Transform;

    [Fact]
    public void Walk_to_a_sign_pay_it_and_find_everything_again_after_reloading()
    {
        BootIntoLevel0();
        PressKey(Key.F2);
        Assert.Equal(210, Stock.GetCount(ResourceType.Tree1));

        var tile4 = TileById(4);
        Assert.Equal(TileState.WaitResources, tile4.State);
        Assert.Equal(TileState.Hidden, TileById(7).State);

        // North, towards tile 4's sign; the closed tile stops the hero at its edge while the sign is paid.
        // Round the first tree, which stands straight ahead of the start.
        Steer(Vector2.Normalize(new Vector2(-1, 1)), seconds: 0.25f);
        Steer(new Vector2(0, 1), seconds: 0.6f);
        Assert.InRange(Hero.Position.Z, 1.5f, 2.6f);
        game.RunUntil(() => tile4.State == TileState.Open, "tile 4 to open", seconds: 5f);
        Steer(Vector2.Zero, seconds: 0.1f);

        Assert.Equal(210 - 15, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(TileState.WaitResources, TileById(6).State);
        Assert.Equal(TileState.WaitResources, TileById(7).State);

        // Walk on over the new tile, then pay part of tile 7 and leave.
        Steer(Vector2.Normalize(new Vector2(1, 1)), seconds: 0.25f);
        Steer(new Vector2(0, 1), seconds: 0.65f);
        Steer(Vector2.Zero, seconds: 0.3f);
        Steer(new Vector2(0, -1), seconds: 1.5f);
        Steer(Vector2.Zero, seconds: 0.1f);
        var paidOn7 = TileById(7).GetComponent<NeedResources>()!.Paid.GetCount(ResourceType.Tree1);
        Assert.InRange(paidOn7, 1, 29);

        var stockBefore = Stock.GetCount(ResourceType.Tree1);
        GameManager.LoadScene(0);
        game.RunUntil(() => TilesManager.Instance?.Initialized == true && GameManager.CurrentLoad!.IsDone, "the world to reload");
        game.RunSeconds(0.2f);

        Assert.Equal(TileState.Open, TileById(4).State);
        Assert.Equal(TileState.WaitResources, TileById(7).State);
        Assert.Equal(paidOn7, TileById(7).GetComponent<NeedResources>()!.Paid.GetCount(ResourceType.Tree1));
        Assert.Equal(stockBefore, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal("""{"Tiles":[{"Key":4,"Value":{"IsOpen":true}}]}""", game.Store.GetString("TilesSave0Save"));
    }

    [Fact]
    public void The_hero_never_walks_onto_a_closed_tile_nor_into_the_water()
    {
        BootIntoLevel0();
        var directions = new[] { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0), new Vector2(0.7f, 0.7f) };
        var manager = TilesManager.Instance!;
        foreach (var direction in directions)
        {
            for (var frame = 0; frame < 150; frame++)
            {
                game.World.Input.Joystick = direction;
                game.Host.Step();
                var cell = ((int)MathF.Round(Hero.Position.X / 5) * 5, (int)MathF.Round(Hero.Position.Z / 5) * 5);
                var tile = manager.GetTile(cell);
                Assert.True(tile != null && tile.State == TileState.Open, $"the hero stood at {Hero.Position} off the open ground");
            }
        }
    }

    [Fact]
    public void The_hero_crosses_into_the_cave_and_starts_there_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");

        // Tiles on the way to the gate, paid in an earlier session.
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":5,"Value":{"IsOpen":true}},{"Key":8,"Value":{"IsOpen":true}},{"Key":11,"Value":{"IsOpen":true}}]}""");
        var first = new TestGame(store);
        BootIntoLevel0(first);
        var hero = PlayerController.Instance!;
        var walker = hero.GetComponent<CanEnterDungeonsObject>()!;

        // From the start tile east to tile 2, north over 5 and 8 to tile 11, then east into the gate.
        first.SteerUntil(new Vector2(1, 0), () => hero.Transform.Position.X >= 4.5f);
        first.SteerUntil(new Vector2(0, 1), () => hero.Transform.Position.Z >= 15f);
        first.SteerUntil(new Vector2(1, 0), () => walker.CurrentDungeon != null, seconds: 4f);
        Assert.Equal("Cave", walker.CurrentDungeon!.Name);
        Assert.True(hero.Transform.Position.X > 25f);

        // Walk to the cave's checkpoint and let the checker see it.
        first.SteerUntil(new Vector2(0, 1), () => hero.Transform.Position.Z >= 26.3f, seconds: 3f);
        first.RunSeconds(1.2f);
        first.Host.Stop();

        var second = new TestGame(store);
        BootIntoLevel0(second);
        var again = PlayerController.Instance!;
        Assert.Equal("Cave", again.GetComponent<CanEnterDungeonsObject>()!.CurrentDungeon?.Name);
        Assert.True(Vector3.Distance(new Vector3(30, 0, 26), again.Transform.Position) < 0.6f, $"hero at {again.Transform.Position}");
    }

    [Fact]
    public void A_listener_that_throws_when_the_world_comes_alive_stops_nothing_else_on_the_way()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":5,"Value":{"IsOpen":true}},{"Key":8,"Value":{"IsOpen":true}},{"Key":11,"Value":{"IsOpen":true}}]}""");
        store.SetString("PlayerCheckPointSaveSave", """{"WorldCheckPoints":[{"Key":0,"Value":3}]}""");
        var target = new TestGame(store);
        var errors = new ErrorLog();
        var later = 0;
        WorldManager.OnInitialization += () => throw new InvalidOperationException("panel broke");
        WorldManager.OnInitialization += () => later++;
        TravelManager.OnTravelEnd += () => throw new InvalidOperationException("journey log broke");

        BootIntoLevel0(target);
        target.RunSeconds(0.5f);

        // The hero still stands at the cave's checkpoint, in the cave, and the listeners after the broken ones ran.
        var hero = PlayerController.Instance!;
        Assert.True(Vector3.Distance(new Vector3(30, 0, 26), hero.Transform.Position) < 0.6f, $"hero at {hero.Transform.Position}");
        Assert.Equal("Cave", hero.GetComponent<CanEnterDungeonsObject>()!.CurrentDungeon?.Name);
        Assert.Equal(1, later);
        Assert.Contains(errors.Errors, e => e.Contains("WorldManager.OnInitialization") && e.Contains("panel broke"));
        Assert.Contains(errors.Errors, e => e.Contains("TravelManager.OnTravelEnd") && e.Contains("journey log broke"));
    }

    /// <summary>
    /// The developer keys work from the first frames on: a press while the loading window is up, long before the
    /// island and its resources panel exist, is in the stock and on the panel once the island is up.
    /// </summary>
    [Theory]
    [InlineData(Key.F1, ResourceType.Coin)]
    [InlineData(Key.F2, ResourceType.Tree1)]
    [InlineData(Key.F3, ResourceType.Rock1)]
    public void A_developer_key_pressed_while_the_loading_window_is_up_fills_the_stock(Key key, ResourceType resource)
    {
        game.Boot();
        game.RunSeconds(1f);
        Assert.True(WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow)!.IsShow);
        Assert.Null(ResourcesPanel.Instance);
        var before = Stock.GetCount(resource);

        PressKey(key);
        Assert.Equal(before + 210, Stock.GetCount(resource));

        game.RunUntil(() => TilesManager.Instance?.Initialized == true, "the island to come alive");
        game.RunSeconds(0.1f);
        Assert.Equal(before + 210, Stock.GetCount(resource));
        Assert.Contains(ResourcesPanel.Instance!.Items, item => item.IsActive && item.ResourceType == resource);

        // Held down over many frames, a key adds once.
        for (var frame = 0; frame < 30; frame++)
        {
            game.World.Input.SetKey(key, true);
            game.Host.Step();
        }

        game.World.Input.SetKey(key, false);
        game.Host.Step();
        Assert.Equal(before + 420, Stock.GetCount(resource));
    }

    [Fact]
    public void Wood_added_before_the_island_comes_alive_shows_on_one_counter_that_follows_the_payments()
    {
        game.Boot();
        game.RunUntil(() => ResourcesPanel.Instance != null, "the resources panel");
        Assert.False(TilesManager.Instance!.Initialized);
        PressKey(Key.F2);
        game.RunUntil(() => TilesManager.Instance.Initialized, "the island to come alive");

        // North to tile 4's sign; paying it takes wood out of the stock while the counter follows.
        Steer(new Vector2(0, 1), seconds: 0.8f);
        game.RunUntil(() => TileById(4).State == TileState.Open, "tile 4 to open", seconds: 5f);
        Steer(Vector2.Zero, seconds: 0.5f);

        var counters = ResourcesPanel.Instance!.Items.Where(i => i.IsActive && i.ResourceType == ResourceType.Tree1).ToList();
        var counter = Assert.Single(counters);
        Assert.Equal(Stock.GetCount(ResourceType.Tree1).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.countText!.text);
    }

    private void BootIntoLevel0() => BootIntoLevel0(game);

    private static void BootIntoLevel0(TestGame target) => target.BootIntoIsland(0.1f);

    private void PressKey(Key key) => game.PressKey(key);

    private void Steer(Vector2 stick, float seconds) => game.Steer(stick, seconds);


    private static Tile TileById(int id) => TilesManager.Instance!.AllTiles.First(t => t.TileId == id);
}
