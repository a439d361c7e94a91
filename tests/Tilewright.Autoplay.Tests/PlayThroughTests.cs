namespace Tilewright.Autoplay.Tests;

using System.Diagnostics;
using Tilewright.Game.World;
using Xunit.Abstractions;

/// <summary>The scripted player plays the first island from a new game, headless, as CI runs it.</summary>
public sealed class PlayThroughTests
{
    /// <summary>The longest the first island may take a player who knows it, in game minutes.</summary>
    private const double TargetMinutes = 45;

    private readonly ITestOutputHelper output;

    public PlayThroughTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_scripted_player_finishes_the_first_island_within_the_game_time_target()
    {
        var island = new IslandRun(seed: 7);
        var clock = Stopwatch.StartNew();
        island.Play(frames: (int)(TargetMinutes * 2 * 60 * 60));
        output.WriteLine($"played in {clock.Elapsed.TotalSeconds:0.0} s of real time");
        output.WriteLine(island.Log.ToString());

        var player = island.Player;
        Assert.True(player.Outcome == AutoplayOutcome.Finished, $"{player.StuckReason}\n{island.Log}");
        Assert.InRange(player.GameSeconds, 60, TargetMinutes * 60);

        // Every tile of the island and of its cave is open, and the log names each one as it opened.
        var tiles = island.Host.World.FindObjectsOfType<Tile>(includeInactive: true);
        Assert.Equal(28, tiles.Count);
        Assert.All(tiles, tile => Assert.Equal(TileState.Open, tile.State));
        foreach (var tile in tiles.Where(t => !t.isDefaultOpen))
        {
            Assert.Contains(player.Log.Milestones, m => m.StartsWith($"tile {tile.TileId} opened", StringComparison.Ordinal));
        }

        // A line of stock per game minute, and the three reward pickups were taken for their videos.
        Assert.Equal((int)(player.GameSeconds / 60), player.Log.Minutes.Count);
        Assert.Equal(3, player.Log.Milestones.Count(m => m.StartsWith("reward pickup taken", StringComparison.Ordinal)));
        Assert.Contains("longest wait", island.Log.ToString(), StringComparison.Ordinal);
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
