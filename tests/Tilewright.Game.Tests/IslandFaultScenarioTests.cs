namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>
/// The first island's faults, played as a player would: only the joystick's axes steer the hero; the store is set up
/// as an earlier session would have left it.
/// </summary>
public sealed class IslandFaultScenarioTests
{
    /// <summary>Camera rig minus hero, as the hero template places the rig.</summary>
    private static readonly Vector3 CameraOffset = new(0f, 18.7f, -14.35f);

    private static Transform Hero => PlayerController.Instance!.Transform;

    private static CanEnterDungeonsObject Walker => PlayerController.Instance!.GetComponent<CanEnterDungeonsObject>()!;

    // Checkpoint 1 stands on tile 7, checkpoint 2 on tile 12; both are closed here. The nearest open ground is 3 units
    // from the first (tile 4's or tile 8's edge, kept the hero's radius in) and 8.5 from the second (tile 8's corner).
    [Theory]
    [InlineData(1, 0f, 10f, 3.01f)]
    [InlineData(2, 0f, 20f, 8.55f)]
    public void A_hero_restored_at_a_checkpoint_on_a_closed_tile_starts_on_the_nearest_open_ground_and_stays_there(int checkpoint, float x, float z, float nearest)
    {
        var store = Store(openTiles: new[] { 4, 5, 8 });
        store.SetString("PlayerCheckPointSaveSave", $$"""{"WorldCheckPoints":[{"Key":0,"Value":{{checkpoint}}}]}""");
        var game = new TestGame(store);
        Boot(game);

        var surface = game.World.GetSystem<NavigationSurface>()!;
        Assert.True(surface.IsWalkable(Hero.Position), $"hero at {Hero.Position}, off the walkable ground");
        Assert.Equal(TileState.Open, TileAt(Hero.Position)!.State);
        Assert.Null(Walker.CurrentDungeon);
        Assert.InRange(Vector3.Distance(Hero.Position, new Vector3(x, 0f, z)), nearest - 0.1f, nearest);
        AssertCameraOnHero();

        // Whatever the stick does, the hero stays on the open ground.
        foreach (var stick in new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0.7f, 0.7f), new Vector2(1, 0), new Vector2(0, -1) })
        {
            for (var frame = 0; frame < 90; frame++)
            {
                game.World.Input.Joystick = stick;
                game.Host.Step();
                var tile = TileAt(Hero.Position);
                Assert.True(tile != null && tile.State == TileState.Open, $"steering {stick} the hero stood at {Hero.Position}, off the open ground");
            }
        }
    }

    // Tile 8 (5, 10) is open; checkpoint 1 at (0, 10) is nearer than checkpoint 0 once the hero stands there, but it
    // sits on tile 7, which is open in one row and closed in the other.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_checkpoint_is_recorded_only_on_open_ground(bool tile7Open, int recorded)
    {
        var store = Store(tile7Open ? new[] { 5, 7, 8 } : new[] { 5, 8 });
        var first = new TestGame(store);
        Boot(first);

        first.SteerUntil(new Vector2(1, 0), () => Hero.Position.X >= 4.5f);
        first.SteerUntil(new Vector2(0, 1), () => Hero.Position.Z >= 11f);
        first.RunSeconds(1.2f);
        Assert.Equal(recorded, PlayerCheckPoint.Record.WorldCheckPoints[0]);
        first.Host.Stop();
        Assert.Contains($$"""{"Key":0,"Value":{{recorded}}}""", store.GetString("PlayerCheckPointSaveSave"));

        // The next session starts at the recorded checkpoint, on open ground.
        var second = new TestGame(store);
        Boot(second);
        var expected = recorded == 1 ? new Vector3(0f, 0f, 10f) : Vector3.Zero;
        Assert.True(Vector3.Distance(expected, Hero.Position) < 0.6f, $"hero at {Hero.Position}");
        Assert.Equal(TileState.Open, TileAt(Hero.Position)!.State);
    }

    [Fact]
    public void A_save_taken_before_the_hero_is_placed_keeps_the_stored_checkpoint()
    {
        var store = Store(openTiles: new[] { 5, 8, 11 });
        store.SetString("PlayerCheckPointSaveSave", """{"WorldCheckPoints":[{"Key":0,"Value":3}]}""");
        var game = new TestGame(store);
        game.Boot();

        // The world is up but the hero is not placed yet: it still stands where the scene put it, by checkpoint 0.
        game.RunUntil(() => TilesManager.Instance != null && PlayerController.Instance != null, "the island to load");
        Assert.False(TilesManager.Instance!.Initialized);
        ApplicationLoader.CallSaveEvent();

        Assert.Equal("""{"WorldCheckPoints":[{"Key":0,"Value":3}]}""", store.GetString("PlayerCheckPointSaveSave"));
        game.RunUntil(() => TilesManager.Instance!.Initialized, "the island to come alive");
        game.RunSeconds(0.1f);
        Assert.Equal("Cave", Walker.CurrentDungeon?.Name);
    }

    // The cave's entrance stands on the east edge of tile 11 (5, 15), its arch along z. Walking along the edge past it
    // must not take the hero in; walking into it, facing it, must.
    [Theory]
    [InlineData(0f, 1f, 12f)]
    [InlineData(0.3f, 1f, 12f)] // pressing against the edge while walking past
    [InlineData(0f, -1f, 16.8f)]
    [InlineData(0.3f, -1f, 16.8f)]
    public void Walking_past_the_gate_sideways_never_teleports_walking_into_it_does(float stickX, float stickY, float startZ)
    {
        var game = new TestGame(Store(openTiles: new[] { 5, 8, 11 }));
        Boot(game);
        game.SteerUntil(new Vector2(1, 0), () => Hero.Position.X >= 4.5f);
        game.SteerUntil(new Vector2(0, 1), () => Hero.Position.Z >= startZ);
        SteerFor(game, new Vector2(1, 0), 0.8f);
        Assert.Null(Walker.CurrentDungeon);
        Assert.InRange(Hero.Position.X, 6.5f, 7.5f);

        // Along the edge, through the gate's trigger, to the far side and a while longer.
        var stick = Vector2.Normalize(new Vector2(stickX, stickY));
        var farSide = startZ > 15f ? 13f : 16.5f;
        for (var frame = 0; frame < 180; frame++)
        {
            game.World.Input.Joystick = stick;
            game.Host.Step();
            Assert.True(Walker.CurrentDungeon == null, $"steering {stick} past the gate the hero was taken in at {Hero.Position}");
        }

        Assert.True(startZ > 15f ? Hero.Position.Z <= farSide : Hero.Position.Z >= farSide, $"the hero did not get past the gate: {Hero.Position}");
        SteerFor(game, Vector2.Zero, 1f);
        Assert.Null(Walker.CurrentDungeon);

        // Back to the gate's middle and into it.
        var back = startZ > 15f ? new Vector2(0, 1) : new Vector2(0, -1);
        game.SteerUntil(back, () => MathF.Abs(Hero.Position.Z - 15f) < 0.4f);
        Assert.Null(Walker.CurrentDungeon);
        game.SteerUntil(new Vector2(1, 0), () => Walker.CurrentDungeon != null, seconds: 2f);
        Assert.Equal("Cave", Walker.CurrentDungeon!.Name);

        // The camera is at the hero on the frame of the jump, not sweeping across from the island.
        AssertCameraOnHero();
    }

    [Fact]
    public void Opening_a_tile_whose_neighbour_is_already_paid_opens_both()
    {
        // Tile 7's price was paid in full in an earlier session, but the tile never became purchasable: it waits for
        // the first paid tile of the island.
        var store = Store(openTiles: Array.Empty<int>());
        store.SetString("NeedResourcesTile 70Save", """{"Cost":[{"ResourceType":"Tree1","Count":30}]}""");
        var game = new TestGame(store);
        using var errors = new ErrorLog();
        Boot(game);
        game.PressKey(Key.F2);
        var tile4 = TileById(4);
        var tile7 = TileById(7);
        Assert.Equal(TileState.Hidden, tile7.State);

        // Round the first tree, which stands straight ahead of the start, then north to the sign.
        game.World.Input.Joystick = Vector2.Normalize(new Vector2(-1, 1));
        game.RunSeconds(0.25f);
        game.World.Input.Joystick = new Vector2(0, 1);
        game.RunUntil(() => tile4.State == TileState.Open, "tile 4 to open", seconds: 5f);
        game.World.Input.Joystick = Vector2.Zero;
        game.RunSeconds(1.5f);

        Assert.Empty(errors.Errors);
        Assert.Equal(TileState.Open, tile7.State);
        Assert.Equal(TileState.WaitResources, TileById(6).State);
        Assert.Equal(2, TilesManager.Instance!.GetOpenTilesCount());
        game.Host.Stop();
        Assert.Equal("""{"Tiles":[{"Key":4,"Value":{"IsOpen":true}},{"Key":7,"Value":{"IsOpen":true}}]}""", store.GetString("TilesSave0Save"));
    }

    [Fact]
    public void A_restored_checkpoint_puts_the_camera_at_the_hero_at_once()
    {
        var store = Store(openTiles: new[] { 5, 8, 11 });
        store.SetString("PlayerCheckPointSaveSave", """{"WorldCheckPoints":[{"Key":0,"Value":3}]}""");
        var game = new TestGame(store);
        game.Boot();
        game.RunUntil(() => PlayerCheckPointOf()?.IsWork == true, "the hero to be placed");

        Assert.True(Vector3.Distance(new Vector3(30, 0, 26), Hero.Position) < 0.6f, $"hero at {Hero.Position}");
        AssertCameraOnHero();
        game.Host.Step();
        AssertCameraOnHero();
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(6.4f, true)]
    [InlineData(7f, false)]
    public void Sounds_near_the_hero_are_heard_and_far_ones_are_dropped(float distance, bool heard)
    {
        var game = new TestGame(Store(openTiles: Array.Empty<int>()));
        Boot(game);

        var at = Hero.Position + new Vector3(distance, 0f, 0f);
        var source = SoundManager.PlaySound(SoundNames.Poof, position: at);
        game.Host.Step();

        Assert.NotNull(source);
        var voices = new List<AudioVoice>();
        foreach (var voice in game.World.GetSystem<AudioSystem>()!.Voices)
        {
            voices.Add(voice);
        }

        if (heard)
        {
            Assert.NotSame(SoundManager.EmptyAudioSource, source);
            var heardVoice = Assert.Single(voices, v => v.Source == source);
            Assert.True(heardVoice.Volume > 0f, $"the sound {distance} units from the hero plays silently");
        }
        else
        {
            Assert.Same(SoundManager.EmptyAudioSource, source);
            Assert.DoesNotContain(voices, v => v.Source == source);
        }
    }

    private static MemoryPreferenceStore Store(int[] openTiles)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        if (openTiles.Length > 0)
        {
            var entries = string.Join(",", openTiles.Select(id => "{\"Key\":" + id + ",\"Value\":{\"IsOpen\":true}}"));
            store.SetString("TilesSave0Save", $$"""{"Tiles":[{{entries}}]}""");
        }

        return store;
    }

    private static void Boot(TestGame game) => game.BootIntoIsland(0.1f);


    private static void SteerFor(TestGame game, Vector2 stick, float seconds)
    {
        game.Steer(stick, seconds);
        game.World.Input.Joystick = Vector2.Zero;
    }

    private static void AssertCameraOnHero()
    {
        var camera = World.Current.FindObjectOfType<PlayerCamera>()!.Transform.Position;
        var wanted = Hero.Position + CameraOffset;
        Assert.True(Vector3.Distance(camera, wanted) < 0.5f, $"the camera is at {camera}, {Vector3.Distance(camera, wanted):0.0} units from its place behind the hero at {Hero.Position}");
    }

    private static PlayerCheckPoint? PlayerCheckPointOf() => PlayerController.Instance?.GetComponent<PlayerCheckPoint>();

    private static Tile? TileAt(Vector3 position) =>
        TilesManager.Instance!.GetTile(((int)MathF.Round(position.X / 5) * 5, (int)MathF.Round(position.Z / 5) * 5));

    private static Tile TileById(int id) => TilesManager.Instance!.AllTiles.First(t => t.TileId == id);
}
