/*
 * Plays journeys between worlds on the whole game, from TravelManager.TravelStart through the
 * loading window and the scene load to the new island's tiles. Each test boots into the first
 * island, starts a journey and steps frames, then compares the managers' state with what the
 * preference store holds. The two can differ on purpose: the current world changes when the load
 * starts, the stored record only at the next save. The failure case runs on a temporary copy of
 * the content with one unreadable scene.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>Journeys between the worlds through the real scenes: what starts them, their order, and what each world keeps.</summary>
public sealed class TravelTests
{
    /// <summary>
    /// The store key of the record whose text contains the current world's name; the tests search
    /// that text for the name.
    /// </summary>
    private const string RecordKey = "ResourcePanelSave";

    private readonly TestGame game = new();

    /// <summary>
    /// Level0 is the world the game boots into, and the others are still locked at that point.
    /// </summary>
    [Theory]
    [InlineData(WorldName.Level0)]
    [InlineData(WorldName.Level2)]
    [InlineData(WorldName.Level3)]
    [InlineData(WorldName.Level4)]
    public void A_journey_to_the_current_world_or_a_locked_one_does_not_start(WorldName to)
    {
        game.BootIntoIsland(2.5f);
        var started = 0;
        TravelManager.OnTravelStart += () => started++;

        TravelManager.TravelStart(to);
        // Two seconds is longer than the one second between the start of a journey and its load,
        // so a load wrongly scheduled would show up in the checks.
        game.RunSeconds(2f);

        Assert.Equal(0, started);
        Assert.False(TravelManager.IsTravelling);
        Assert.False(WindowManager.GetWindow(WindowType.LoadingWindow)!.IsShow);
        Assert.Equal(WorldName.Level0, TravelManager.GetCurrentWorld());
        Assert.Equal(0, TilesManager.Instance!.worldId);
    }

    [Fact]
    public void A_journey_opens_the_loading_window_loads_a_second_later_and_the_store_names_the_old_world_until_the_next_save()
    {
        game.BootIntoIsland(2.5f);
        Assert.Contains("Level0", game.Store.GetString(RecordKey, ""));
        var started = 0;
        var ended = 0;
        TravelManager.OnTravelStart += () => started++;
        TravelManager.OnTravelEnd += () => ended++;

        // The load in progress is told apart by reference: a different object in CurrentLoad means
        // that the journey's own load has begun.
        var bootLoad = GameManager.CurrentLoad;
        TravelManager.TravelStart(WorldName.Level1);
        // A second request during a journey is ignored, so OnTravelStart is raised once.
        TravelManager.TravelStart(WorldName.Level1);
        Assert.Equal(1, started);
        Assert.True(WindowManager.GetWindow(WindowType.LoadingWindow)!.IsShow);

        // Game time: the load waits its second, and the world being left is still the current one meanwhile.
        game.RunSeconds(0.9f);
        Assert.Same(bootLoad, GameManager.CurrentLoad);
        Assert.Equal(WorldName.Level0, TravelManager.GetCurrentWorld());

        // With 0.9 seconds gone, the limit of 0.5 means the load must begin before 1.4 seconds.
        // The current world changes at that moment, while the stored record still names the old
        // one.
        game.RunUntil(() => !ReferenceEquals(GameManager.CurrentLoad, bootLoad), "the scene load to start", 0.5f);
        Assert.Equal(WorldName.Level1, TravelManager.GetCurrentWorld());
        Assert.Contains("Level0", game.Store.GetString(RecordKey, ""));

        game.RunUntil(() => TilesManager.Instance is { worldId: 1, Initialized: true }, "the second island to come alive");
        Assert.Equal(1, ended);
        Assert.Equal(1, GameManager.WorldId);
        Assert.False(TravelManager.IsTravelling);
        Assert.Contains("Level0", game.Store.GetString(RecordKey, ""));

        // Arriving does not write the record; this save does. A game closed between the two would
        // leave the old world in the store.
        ApplicationLoader.CallSaveEvent();
        Assert.Contains("Level1", game.Store.GetString(RecordKey, ""));
        game.RunSeconds(2.5f);
        Assert.False(WindowManager.GetWindow(WindowType.LoadingWindow)!.IsShow);
    }

    [Fact]
    public void Flying_to_the_second_island_and_back_finds_the_first_as_it_was_left()
    {
        game.BootIntoIsland(2.5f);

        // Tiles 4 and 7 paid, tile 5's price part paid, wood in stock, the first quest half done, the hero on tile 7.
        Pay(4, ResourceType.Tree1, 15);
        // Gives tile 4 time to open before the next tiles are paid.
        game.RunSeconds(1.5f);
        Pay(7, ResourceType.Tree1, 30);
        Pay(5, ResourceType.Tree1, 7);
        Stock.Add(ResourceType.Rock1, 33);
        QuestManager.Event(Quests.Resource, "Tree1", Quests.CollectByPlayer, 4);
        game.RunSeconds(1.5f);
        // Moves the hero to the checkpoint at (0, 0, 10) without steering. The spot is about 0.78
        // away from it, and after the frames below the record for world 0 must name checkpoint 1.
        PlayerController.Instance!.GetComponent<NavMeshAgent>()!.Warp(new Vector3(0.5f, 0f, 10.6f));
        game.RunSeconds(1.5f);
        Assert.Equal(1, PlayerCheckPoint.Record.WorldCheckPoints[0]);
        // Both counts are read just before leaving, so the comparison on return does not depend on
        // what the island added to the stock meanwhile.
        var wood = Stock.GetCount(ResourceType.Tree1);
        var stone = Stock.GetCount(ResourceType.Rock1);

        Fly(WorldName.Level1, 1);
        var landed = PlayerController.Instance!.Transform.Position;
        Assert.Contains(game.World.FindObjectsOfType<CheckPoint>(), p => Vector3.Distance(p.Transform.Position, landed) < 1f);

        Fly(WorldName.Level0, 0);
        Assert.Equal(TileState.Open, TileOf(4).State);
        Assert.Equal(TileState.Open, TileOf(7).State);
        Assert.Equal(TileState.WaitResources, TileOf(5).State);
        // The 7 paid towards tile 5 must come back as a part payment, neither lost nor enough to
        // open the tile. Tiles 4 and 7 are thus the two counted as open below.
        Assert.Equal(7, TileOf(5).GetComponent<NeedResources>()!.Paid.GetCount(ResourceType.Tree1));
        Assert.Equal(2, TilesManager.Instance!.GetOpenTilesCount());
        Assert.Equal(wood, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(stone, Stock.GetCount(ResourceType.Rock1));
        Assert.Equal(4, QuestManager.GetCurrentQuestSave()!.Count);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), PlayerController.Instance!.Transform.Position) < 1f, $"the hero stands at {PlayerController.Instance.Transform.Position}");
    }

    /// <summary>
    /// Searches the current island afresh at each call, because a journey replaces the tiles and a
    /// kept reference would belong to the island left behind. Single throws if the id is missing or
    /// appears twice.
    /// </summary>
    private static Tile TileOf(int id) => TilesManager.Instance!.AllTiles.Single(t => t.TileId == id);

    /// <summary>
    /// Puts the resources straight into the tile's price, without the hero having to carry them
    /// there.
    /// </summary>
    private static void Pay(int tileId, ResourceType type, int count) => TileOf(tileId).GetComponent<NeedResources>()!.AddResource(type, count);

    private void Fly(WorldName to, int worldId)
    {
        TravelManager.TravelStart(to);
        // Both conditions are needed: the island being left is initialized too, so only the world
        // id shows that the new one has taken its place.
        game.RunUntil(() => TilesManager.Instance is { Initialized: true } tiles && tiles.worldId == worldId, $"world {worldId} to come alive");
        game.RunSeconds(1.5f);
        Assert.Equal(worldId, GameManager.WorldId);
    }
}

/// <summary>A journey to a world whose scene cannot be read: the hero stays, and nothing of his island is lost.</summary>
public sealed class FailedJourneyTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test object a folder of its own, so runs side by side
    /// do not collide and Dispose deletes only its own copy.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilewright-broken-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copies the content's JSON files with their folder structure. The real content stays
    /// untouched, and the game in the test reads the copy through contentRoot.
    /// </summary>
    public FailedJourneyTests()
    {
        var content = ContentLibrary.FindRoot()!;
        foreach (var file in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // Cut off in the middle of an object, so parsing it fails. It has to be written after the
        // copying, since File.Copy throws when the target already exists.
        File.WriteAllText(Path.Combine(root, "scenes", "Level1.json"), "{ \"objects\": [ { \"name\": ");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_journey_that_cannot_load_keeps_the_hero_home_with_his_boosts_and_gives_the_island_back()
    {
        var game = new TestGame(contentRoot: root);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);
        TutorialPanel.Instance?.HidePanel();
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 30f, "");
        game.RunSeconds(1f);

        TravelManager.TravelStart(WorldName.Level1);
        // Takes the journey past its one-second wait, so the load has been tried and has failed by
        // the checks below.
        game.RunSeconds(1.5f);

        Assert.False(TravelManager.IsTravelling);
        Assert.Equal(WorldName.Level0, TravelManager.GetCurrentWorld());
        Assert.Equal(0, GameManager.WorldId);
        var boost = UnitsBoost.GetBooster(BoostType.MiningWorkers);
        Assert.NotNull(boost);
        // About 2.5 of the boost's 30 seconds have been played, which leaves some 27.5. The range
        // accepts a pause in the countdown but not a boost restarted at its full 30 seconds.
        Assert.InRange(boost!.LeftTime, 27f, 29.5f);
        var window = WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow)!;
        Assert.True(window.IsShow);
        Assert.Equal(LoadingWindow.LoadFailedText, window.barText!.text);

        // The message stays for a set time after the failure; the extra second takes the test past
        // it, and then the window must be closed and an island present again.
        game.RunSeconds(TravelManager.FailedJourneyMessageSeconds + 1f);
        Assert.False(window.IsShow);
        Assert.NotNull(TilesManager.Instance);

        // A save made after the failed journey must still name the home world, or the next start
        // would go to a world that cannot be loaded.
        ApplicationLoader.CallSaveEvent();
        Assert.Contains("Level0", game.Store.GetString("ResourcePanelSave", ""));
    }
}
