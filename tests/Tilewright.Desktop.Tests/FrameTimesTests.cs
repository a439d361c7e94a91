/*
 * Checks the frame figures at two levels: a FrameTimeLog fed by hand from a DrawCounter, then a
 * whole run of the program. The second test parses the console summary with SummaryLine and
 * compares its means with those worked out from the file the same run wrote. The folder field
 * names a fresh temporary path that Dispose removes after a test.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tilewright.Desktop.Tests;

/// <summary>--frame-times: each frame's work time, draw calls and triangles in the file, their summary on the console.</summary>
public sealed partial class FrameTimesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-frames-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The summary test writes no files, so the folder may not exist, and deleting a missing
        // directory would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_summary_gives_the_means_of_the_draw_calls_and_triangles_of_each_frame()
    {
        var log = new FrameTimeLog(4);
        var draws = new DrawCounter();
        foreach (var (quads, instances) in new[] { (3, 1), (1, 3), (0, 5), (7, 2) })
        {
            // Without the reset, each frame would also carry the counts of the frames before it.
            draws.Reset();
            draws.Quads(quads);
            draws.Mesh(12, instances);
            // The triangle counts 18, 38, 60 and 38 add up to 154, a mean of 38.5, which the
            // summary prints as 39.
            log.Add(2.0, draws.DrawCalls, draws.Triangles);
        }

        // Triangles per frame: 6 + 12, 2 + 36, 0 + 60, 14 + 24; two calls a frame.
        Assert.EndsWith("per frame 2 draw calls, 39 triangles", log.Summary());
    }

    [Fact]
    public void A_windowed_run_prints_and_writes_the_counts_of_every_frame()
    {
        // Without a display the test returns early and counts as passed, having checked nothing.
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var file = Path.Combine(folder, "frames.txt");
        var (code, stdout, stderr) = ProgramRun.Run(
            TimeSpan.FromSeconds(90),
            "--data", Path.Combine(folder, "data"), "--frames", "60", "--frame-times", file, "--size", "640x360");
        Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");

        var summary = SummaryLine().Match(stdout);
        Assert.True(summary.Success, $"no frame-time summary with draw calls and triangles:\n{stdout}");
        var printedDraws = double.Parse(summary.Groups["draws"].Value, CultureInfo.InvariantCulture);
        var printedTriangles = double.Parse(summary.Groups["triangles"].Value, CultureInfo.InvariantCulture);

        var rows = File.ReadAllLines(file).Select(line => line.Split(' ')).ToArray();
        Assert.Equal(60, rows.Length);
        Assert.All(rows, row => Assert.Equal(3, row.Length));
        var drawCalls = rows.Select(row => int.Parse(row[1], CultureInfo.InvariantCulture)).ToArray();
        var triangles = rows.Select(row => long.Parse(row[2], CultureInfo.InvariantCulture)).ToArray();
        Assert.All(rows, row => Assert.True(double.Parse(row[0], CultureInfo.InvariantCulture) > 0));
        Assert.All(drawCalls, d => Assert.True(d > 0, "a frame that drew the loading screen counted no draw calls"));
        // A quad is two triangles, so the leanest frame should hold at least twice as many
        // triangles as the smallest number of calls.
        Assert.True(triangles.Min() >= 2 * drawCalls.Min(), "fewer triangles than the quads drawn");

        // The counter starts again every frame: the loading screen's last frame costs what its early frames cost.
        Assert.True(drawCalls[^1] < 2 * drawCalls[5], $"draw calls pile up across frames: {drawCalls[5]} then {drawCalls[^1]}");
        // The summary prints whole numbers, so rounding alone can move a mean by up to half.
        Assert.Equal(drawCalls.Average(), printedDraws, 0.5);
        Assert.Equal(triangles.Average(), printedTriangles, 0.5);
    }

    /// <summary>
    /// The 60 here must match the --frames argument and the expected row count.
    /// </summary>
    [GeneratedRegex(@"frame time over 60 frames: median [0-9.]+ ms, 95th percentile [0-9.]+ ms; per frame (?<draws>[0-9]+) draw calls, (?<triangles>[0-9]+) triangles")]
    private static partial Regex SummaryLine();
}
