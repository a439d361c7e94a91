namespace Tilewright.Autoplay.Tests;

using System.Diagnostics;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.Units;
using Tilewright.Game.World;
using Xunit.Abstractions;

/// <summary>
/// The scripted player plays both islands from a new game, headless, as CI runs it: the first island to the full,
/// the flight to the second, its quest chain, and the flight home, where it finds the first island as it left it.
/// </summary>
public sealed class PlayThroughTests
{
    /// <summary>The longest the first island may take a player who knows it, in game minutes.</summary>
    private const double TargetMinutes = 45;

    /// <summary>The shortest: an island done sooner gives too little to do for what it costs to make.</summary>
    private const double ShortestMinutes = 25;

    /// <summary>The second island's chain, for a player who knows it: between these, in game minutes.</summary>
    private const double SecondTargetMinutes = 40;

    private const double SecondShortestMinutes = 15;

    private readonly ITestOutputHelper output;

    public PlayThroughTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_scripted_player_finishes_the_first_island_flies_to_the_second_finishes_its_chain_and_finds_the_first_as_it_left_it()
    {
        var island = new IslandRun(seed: 7);
        var player = island.Player;

        // The second island as it stands the moment the player calls it done, before the flight home unloads it.
        List<(int Id, TileState State, bool DefaultOpen)>? secondTiles = null;
        List<string>? secondChain = null;
        List<Game.Quests.QuestSaveData>? secondSaves = null;
        var clock = Stopwatch.StartNew();
        island.Play(frames: (int)((TargetMinutes + SecondTargetMinutes) * 2 * 60 * 60), afterFrame: () =>
        {
            if (secondTiles == null && player.IslandTimes.Count == 2)
            {
                var there = island.Host.World;
                secondTiles = there.FindObjectsOfType<Tile>(includeInactive: true).Select(t => (t.TileId, t.State, t.isDefaultOpen)).ToList();
                secondChain = Assert.Single(there.FindObjectsOfType<QuestsHolder>(includeInactive: true)).Quests.Select(q => q.Description).ToList();
                secondSaves = QuestManager.GetCurrentWorldQuestsSave().Quests.ToList();
            }
        });
        output.WriteLine($"played in {clock.Elapsed.TotalSeconds:0.0} s of real time, {island.PlayerTime.TotalSeconds:0.0} s of it the player's");
        output.WriteLine(island.Log.ToString());

        var milestones = player.Log.Milestones;
        Assert.True(player.Outcome == AutoplayOutcome.Finished, $"{player.StuckReason}\n{island.Log}");
        Assert.Equal(["Level0", "Level1"], player.IslandTimes.Select(t => t.Island));
        Assert.InRange(player.IslandTimes[0].Seconds, ShortestMinutes * 60, TargetMinutes * 60);
        Assert.InRange(player.IslandTimes[1].Seconds, SecondShortestMinutes * 60, SecondTargetMinutes * 60);
        Assert.Contains(milestones, m => m.StartsWith($"Level0 done in {PlayLog.Clock(player.IslandTimes[0].Seconds)}", StringComparison.Ordinal));

        // The milestones of each stay: the first island, the second, and home again.
        var toSecond = IndexOf(milestones, "landing on Level1, leaving Level0");
        var home = IndexOf(milestones, "landing on Level0, leaving Level1");
        Assert.True(toSecond < home, island.Log.ToString());
        var first = milestones.Take(toSecond).ToList();
        var second = milestones.Skip(toSecond).Take(home - toSecond).ToList();
        var back = milestones.Skip(home).ToList();
        Assert.StartsWith("Level0 is as it was left: 29 tiles open", Assert.Single(back, m => m.StartsWith("Level0 is as", StringComparison.Ordinal)), StringComparison.Ordinal);

        // The second island: every tile open, each named as it opened, and its whole chain done in order.
        Assert.NotNull(secondTiles);
        Assert.All(secondTiles!, tile => Assert.Equal(TileState.Open, tile.State));
        foreach (var tile in secondTiles!.Where(t => !t.DefaultOpen))
        {
            Assert.Contains(second, m => m.StartsWith($"tile {tile.Id} opened", StringComparison.Ordinal));
        }

        Assert.Equal(secondChain!.Select(q => "quest completed: " + q), second.Where(m => m.StartsWith("quest completed: ", StringComparison.Ordinal)));
        Assert.Equal(secondChain!.Select(q => "reward taken: " + q), second.Where(m => m.StartsWith("reward taken: ", StringComparison.Ordinal)).Select(m => m[..m.IndexOf(" (", StringComparison.Ordinal)]));
        Assert.Equal(secondChain!.Count, secondSaves!.Count);
        Assert.All(secondSaves!, q => Assert.True(q.IsCompleted && q.IsGetReward, $"quest {q.QuestId}"));

        // Every tile of the island and of its cave is open, and the log names each one as it opened.
        var world = island.Host.World;
        var tiles = world.FindObjectsOfType<Tile>(includeInactive: true);
        Assert.Equal(29, tiles.Count);
        Assert.All(tiles, tile => Assert.Equal(TileState.Open, tile.State));
        foreach (var tile in tiles.Where(t => !t.isDefaultOpen))
        {
            Assert.Contains(first, m => m.StartsWith($"tile {tile.TileId} opened", StringComparison.Ordinal));
        }

        // Every building stands: both huts with a full house, the barracks with its soldiers, and each workshop at
        // the top level the island sells, bought level by level.
        var huts = world.FindObjectsOfType<WorkersBuilding>(includeInactive: true);
        Assert.Equal(2, huts.Count);
        Assert.All(huts, hut => Assert.True(hut.isWork && hut.SaveData.WorkersCount == hut.maxWorker, $"{hut.GameObject.Name}: {hut.SaveData.WorkersCount} of {hut.maxWorker}"));
        var barracks = Assert.Single(world.FindObjectsOfType<BarrackBuilding>(includeInactive: true));
        Assert.True(barracks.IsWork);
        Assert.True(barracks.Record.UnitsCount >= ScriptedPlayer.SoldierTarget, $"{barracks.Record.UnitsCount} soldiers");
        Assert.Contains(first, m => m.StartsWith("Barracks has 2 of", StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith("battle mode on", StringComparison.Ordinal));

        var shops = world.FindObjectsOfType<PlayerUpgradeBuilding>(includeInactive: true);
        Assert.Equal(
            new[] { PlayerUpgradeType.Axe, PlayerUpgradeType.Pick, PlayerUpgradeType.Sword, PlayerUpgradeType.Armor }.Order(),
            shops.Select(s => s.UpgradeType).Order());
        foreach (var shop in shops)
        {
            Assert.True(shop.isWork);
            // The workshop shows the hero's gear, which the second island's workshops took further.
            Assert.True(shop.currentLevel >= shop.maxLevel, $"{shop.UpgradeType} at {shop.currentLevel} of {shop.maxLevel}");
            for (var level = 1; level <= shop.maxLevel; level++)
            {
                Assert.Contains($"{shop.UpgradeType} level {level} bought", first);
            }
        }

        foreach (var building in new[] { "WorkersHutWood", "WorkersHutStone", "Barracks", "Axe", "Pick", "Sword", "Armor", "TownHall", "MeatSeller", "CrystalSeller", "Governor" })
        {
            Assert.Contains($"built {building}", first);
        }

        Assert.All(world.FindObjectsOfType<TownHall>(includeInactive: true), hall => Assert.True(hall.isWork));
        Assert.All(world.FindObjectsOfType<ResourceSeller>(includeInactive: true), seller => Assert.True(seller.isWork));
        Assert.All(world.FindObjectsOfType<IslandGovernor>(includeInactive: true), governor => Assert.True(governor.isWork));

        // The hostage is free, and a sale went through at each seller, the town hall and the governor.
        Assert.True(Assert.Single(world.FindObjectsOfType<Hostage>(includeInactive: true)).IsReleased);
        Assert.Contains("hostage freed", first);
        foreach (var seller in new[] { "MeatSeller", "CrystalSeller", "TownHall", "Governor" })
        {
            Assert.Contains(first, m => m.StartsWith("sold ", StringComparison.Ordinal) && m.Contains($" at {seller};", StringComparison.Ordinal));
        }

        // The island's whole chain of quests: each completed and its reward taken as the panel offered it, in order,
        // and the panel gone at the end; the save says the same.
        var chain = Assert.Single(world.FindObjectsOfType<QuestsHolder>(includeInactive: true)).Quests;
        Assert.NotEmpty(chain);
        // The last quest asks for the flight; its reward is taken on coming home.
        var homeQuests = first.Concat(back).ToList();
        var completed = homeQuests.Where(m => m.StartsWith("quest completed: ", StringComparison.Ordinal)).ToList();
        var taken = homeQuests.Where(m => m.StartsWith("reward taken: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(chain.Select(q => "quest completed: " + q.Description), completed);
        Assert.Equal(chain.Select(q => "reward taken: " + q.Description), taken.Select(m => m[..m.IndexOf(" (", StringComparison.Ordinal)]));
        Assert.Equal((chain.Count + secondChain.Count, chain.Count + secondChain.Count), (player.QuestsCompleted, player.RewardsTaken));
        Assert.All(QuestManager.GetCurrentWorldQuestsSave().Quests, q => Assert.True(q.IsCompleted && q.IsGetReward, $"quest {q.QuestId}"));
        Assert.Equal(chain.Count, QuestManager.GetCurrentWorldQuestsSave().Quests.Count);
        Assert.Equal(QuestPanel.QuestStatus.NoQuests, QuestPanel.Instance!.Status);

        // A line of stock per game minute, the three reward pickups taken for their videos, and no long wait.
        Assert.Equal((int)(player.GameSeconds / 60), player.Log.Minutes.Count);
        Assert.Equal(3, first.Count(m => m.StartsWith("reward pickup taken", StringComparison.Ordinal)));
        Assert.True(player.LongestWait <= 60, $"waited {player.LongestWait:0} s: {player.LongestWaitWhat}");
    }

    private static int IndexOf(IReadOnlyList<string> milestones, string start)
    {
        for (var i = 0; i < milestones.Count; i++)
        {
            if (milestones[i].StartsWith(start, StringComparison.Ordinal))
            {
                return i;
            }
        }

        Assert.Fail($"no milestone starts with \"{start}\"");
        return -1;
    }

}

/// <summary>
/// A short run, in a class of its own so that it runs beside the long playthrough instead of after it: the same seed
/// plays the same game, and a time limit stops it saying where it stands.
/// </summary>
public sealed class SameSeedTests
{
    [Fact]
    public void The_same_seed_plays_the_same_game_and_a_time_limit_stops_it_saying_where_it_stands()
    {
        var first = new IslandRun(seed: 3, limitMinutes: 2);
        first.Play();
        var second = new IslandRun(seed: 3, limitMinutes: 2);
        second.Play();

        Assert.Equal(AutoplayOutcome.Stuck, first.Player.Outcome);
        Assert.Contains("the time limit of 2 min passed", first.Player.StuckReason, StringComparison.Ordinal);
        Assert.Contains("the hero stands at", first.Player.StuckReason, StringComparison.Ordinal);
        Assert.Contains("signs:", first.Player.StuckReason, StringComparison.Ordinal);
        Assert.True(first.Player.Log.Milestones.Count > 3, first.Log.ToString());
        Assert.Equal(first.Log.ToString(), second.Log.ToString());
    }
}
