/*
 * Runs the program through ProgramRun and judges it by its exit code, its error text and the files
 * it leaves. One test lets a scripted run reach its one-minute limit; the other passes autoplay's
 * own options without --autoplay and expects a refusal. xUnit makes a new instance for each case,
 * so the constructor and Dispose give each one a fresh folder and remove it afterwards.
 */
namespace Tilewright.Desktop.Tests;

/// <summary>The program's --autoplay: the scripted player plays a new game in a data folder of its own.</summary>
public sealed class AutoplayOptionTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayOptionTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_scripted_run_cut_short_logs_its_minutes_says_where_it_stands_and_exits_5()
    {
        var log = Path.Combine(folder, "autoplay.log");
        var data = Path.Combine(folder, "data");
        var (code, _, errors) = ProgramRun.Run(Timeout, "--headless", "--autoplay", "--autoplay-minutes", "1", "--autoplay-log", log, "--network", "on", "--seed", "5", "--data", data);

        Assert.Equal(5, code);
        Assert.Contains("autoplay: stopped at 01:00: the time limit of 1 min passed; the hero stands at", errors, StringComparison.Ordinal);
        var lines = File.ReadAllLines(log);
        // The limit is one minute of game time, so the stock line of minute 1 carries the same
        // 01:00 stamp as the stop itself.
        Assert.Contains(lines, l => l.StartsWith("[01:00] minute 1: Coin ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("tile 3 opened", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("longest wait", StringComparison.Ordinal));

        // What it played is saved like any game in the folder it was given.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("--autoplay-log", "x.log")]
    [InlineData("--autoplay-minutes", "3")]
    [InlineData("--autoplay-trace", null)]
    public void The_scripted_player_s_own_options_need_autoplay(string option, string? value)
    {
        // A null value marks a switch that takes no argument; it is left out so that no null
        // element reaches the command line.
        var args = value == null ? new[] { "--headless", option } : new[] { "--headless", option, value };
        var (code, _, errors) = ProgramRun.Run(Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains("go with --autoplay", errors, StringComparison.Ordinal);
    }
}
