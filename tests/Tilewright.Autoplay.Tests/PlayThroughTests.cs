namespace Tilewright.Autoplay.Tests;

using System.Diagnostics;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.Units;
using Tilewright.Game.World;
using Xunit.Abstractions;

/// <summary>The scripted player plays the first island from a new game, headless, as CI runs it.</summary>
public sealed class PlayThroughTests
{
    /// <summary>The longest the first island may take a player who knows it, in game minutes.</summary>
    private const double TargetMinutes = 45;

    /// <summary>The shortest: an island done sooner gives too little to do for what it costs to make.</summary>
    private const double ShortestMinutes = 25;

    private readonly ITestOutputHelper output;

    public PlayThroughTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_scripted_player_finishes_the_first_island_with_its_buildings_within_the_game_time_target()
    {
        var island = new IslandRun(seed: 7);
        var clock = Stopwatch.StartNew();
        island.Play(frames: (int)(TargetMinutes * 2 * 60 * 60));
        output.WriteLine($"played in {clock.Elapsed.TotalSeconds:0.0} s of real time");
        output.WriteLine(island.Log.ToString());

        var player = island.Player;
        var milestones = player.Log.Milestones;
        Assert.True(player.Outcome == AutoplayOutcome.Finished, $"{player.StuckReason}\n{island.Log}");
        Assert.InRange(player.GameSeconds, ShortestMinutes * 60, TargetMinutes * 60);

        // Every tile of the island and of its cave is open, and the log names each one as it opened.
        var world = island.Host.World;
        var tiles = world.FindObjectsOfType<Tile>(includeInactive: true);
        Assert.Equal(28, tiles.Count);
        Assert.All(tiles, tile => Assert.Equal(TileState.Open, tile.State));
        foreach (var tile in tiles.Where(t => !t.isDefaultOpen))
        {
            Assert.Contains(milestones, m => m.StartsWith($"tile {tile.TileId} opened", StringComparison.Ordinal));
        }

        // Every building stands: both huts with a full house, the barracks with its soldiers, and each workshop at
        // the top level the island sells, bought level by level.
        var huts = world.FindObjectsOfType<WorkersBuilding>(includeInactive: true);
        Assert.Equal(2, huts.Count);
        Assert.All(huts, hut => Assert.True(hut.isWork && hut.SaveData.WorkersCount == hut.maxWorker, $"{hut.GameObject.Name}: {hut.SaveData.WorkersCount} of {hut.maxWorker}"));
        var barracks = Assert.Single(world.FindObjectsOfType<BarrackBuilding>(includeInactive: true));
        Assert.True(barracks.IsWork);
        Assert.True(barracks.Record.UnitsCount >= ScriptedPlayer.SoldierTarget, $"{barracks.Record.UnitsCount} soldiers");
        Assert.Contains(milestones, m => m.StartsWith("Barracks has 2 of", StringComparison.Ordinal));
        Assert.Contains(milestones, m => m.StartsWith("battle mode on", StringComparison.Ordinal));

        var shops = world.FindObjectsOfType<PlayerUpgradeBuilding>(includeInactive: true);
        Assert.Equal(
            new[] { PlayerUpgradeType.Axe, PlayerUpgradeType.Pick, PlayerUpgradeType.Sword, PlayerUpgradeType.Armor }.Order(),
            shops.Select(s => s.UpgradeType).Order());
        foreach (var shop in shops)
        {
            Assert.True(shop.isWork);
            Assert.Equal(shop.maxLevel, shop.currentLevel);
            for (var level = 1; level <= shop.maxLevel; level++)
            {
                Assert.Contains($"{shop.UpgradeType} level {level} bought", milestones);
            }
        }

        foreach (var building in new[] { "WorkersHutWood", "WorkersHutStone", "Barracks", "Axe", "Pick", "Sword", "Armor", "TownHall", "MeatSeller", "CrystalSeller", "Governor" })
        {
            Assert.Contains($"built {building}", milestones);
        }

        Assert.All(world.FindObjectsOfType<TownHall>(includeInactive: true), hall => Assert.True(hall.isWork));
        Assert.All(world.FindObjectsOfType<ResourceSeller>(includeInactive: true), seller => Assert.True(seller.isWork));
        Assert.All(world.FindObjectsOfType<IslandGovernor>(includeInactive: true), governor => Assert.True(governor.isWork));

        // The hostage is free, and a sale went through at each seller, the town hall and the governor.
        Assert.True(Assert.Single(world.FindObjectsOfType<Hostage>(includeInactive: true)).IsReleased);
        Assert.Contains("hostage freed", milestones);
        foreach (var seller in new[] { "MeatSeller", "CrystalSeller", "TownHall", "Governor" })
        {
            Assert.Contains(milestones, m => m.StartsWith("sold ", StringComparison.Ordinal) && m.Contains($" at {seller};", StringComparison.Ordinal));
        }

        // The island's whole chain of quests: each completed and its reward taken as the panel offered it, in order,
        // and the panel gone at the end; the save says the same.
        var chain = Assert.Single(world.FindObjectsOfType<QuestsHolder>(includeInactive: true)).Quests;
        Assert.NotEmpty(chain);
        var completed = milestones.Where(m => m.StartsWith("quest completed: ", StringComparison.Ordinal)).ToList();
        var taken = milestones.Where(m => m.StartsWith("reward taken: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(chain.Select(q => "quest completed: " + q.Description), completed);
        Assert.Equal(chain.Select(q => "reward taken: " + q.Description), taken.Select(m => m[..m.IndexOf(" (", StringComparison.Ordinal)]));
        Assert.Equal((chain.Count, chain.Count), (player.QuestsCompleted, player.RewardsTaken));
        Assert.All(QuestManager.GetCurrentWorldQuestsSave().Quests, q => Assert.True(q.IsCompleted && q.IsGetReward, $"quest {q.QuestId}"));
        Assert.Equal(chain.Count, QuestManager.GetCurrentWorldQuestsSave().Quests.Count);
        Assert.Equal(QuestPanel.QuestStatus.NoQuests, QuestPanel.Instance!.Status);

        // A line of stock per game minute, the three reward pickups taken for their videos, and no long wait.
        Assert.Equal((int)(player.GameSeconds / 60), player.Log.Minutes.Count);
        Assert.Equal(3, milestones.Count(m => m.StartsWith("reward pickup taken", StringComparison.Ordinal)));
        Assert.True(player.LongestWait <= 60, $"waited {player.LongestWait:0} s: {player.LongestWaitWhat}");
    }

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
