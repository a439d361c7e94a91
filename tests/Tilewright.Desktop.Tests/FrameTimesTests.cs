/*
 * Tests the counting of draw work from the single counter up to the whole program. DrawCounter
 * gathers one frame's meshes, quads and batch flushes and is reset between frames; FrameTimeLog
 * takes each frame's figures and turns them into the means of Summary and Breakdown. The first
 * three tests drive these two classes directly with small numbers worked out by hand. The last
 * runs the program in a window and checks the rows it wrote against the means it printed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tilewright.Desktop.Tests;

/// <summary>--frame-times: each frame's work time, draw calls and triangles in the file, their summary on the console.</summary>
public sealed partial class FrameTimesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-frames-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The constructor does not create the folder and only the windowed test names paths in it, so
    /// it may not exist here, and Directory.Delete throws on a missing folder.
    /// </summary>
    public void Dispose()
    {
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
            draws.Reset();
            draws.Quads(quads);
            draws.Mesh(12, instances);
            // The triangles add up to 18 + 38 + 60 + 38 = 154, a mean of 38.5 that must print as
            // 39; rounding halves to even would give 38. The third frame has no quads and so makes
            // only its mesh draw, which puts the mean of the calls at 7 / 4 = 1.75, printed as 2.
            log.Add(2.0, draws.DrawCalls, draws.Triangles);
        }

        // Triangles per frame: 6 + 12, 2 + 36, 0 + 60, 14 + 24; two calls a frame.
        Assert.EndsWith("per frame 2 draw calls, 39 triangles", log.Summary());
    }

    // What a frame asks of the batch, in order: "q3:A" is three quads of texture A (a number; 0 or D the plain texture,
    // with D its id), "t2:A" two triangles, "m" a mesh draw, "f" a flush (a mode change, a render target).
    [Theory]
    [InlineData("q1:7 q1:7 q1:7", 0, 3, 1)]
    [InlineData("q1:7 q1:8 q1:7", 0, 3, 3)]
    [InlineData("q5:7 m q1:7", 1, 6, 2)]
    [InlineData("q1:7 f q1:7 f f", 0, 2, 2)]
    [InlineData("q1:0 t2:0 q1:0", 0, 3, 3)]
    [InlineData("q1:D q1:0 t2:D t4:0", 0, 5, 2)]
    [InlineData("t3:0", 0, 2, 1)]
    [InlineData("q0:7 m m f", 2, 0, 0)]
    public void A_batch_flush_is_counted_for_each_run_of_one_texture_and_mode_and_quads_apart_from_meshes(string frame, int meshes, int quads, int flushes)
    {
        // Texture 0 and the default texture's id must count as the same texture. In "q1:D q1:0
        // t2:D t4:0" the two quad steps therefore share one run and the two triangle steps
        // another, giving 2 flushes.
        const uint plain = 3;
        var draws = new DrawCounter { DefaultTexture = plain };
        foreach (var step in frame.Split(' '))
        {
            if (step == "m")
            {
                draws.Mesh(12, 1);
                continue;
            }

            if (step == "f")
            {
                // A flush with no run open adds nothing: "q1:7 f q1:7 f f" counts 2, not 3.
                draws.Flush();
                continue;
            }

            var count = int.Parse(step[1..step.IndexOf(':')], CultureInfo.InvariantCulture);
            var textureName = step[(step.IndexOf(':') + 1)..];
            var texture = textureName == "D" ? plain : uint.Parse(textureName, CultureInfo.InvariantCulture);
            if (step[0] == 'q')
            {
                draws.Quads(count, texture);
            }
            else
            {
                // Triangles are counted as quads, two to a quad and rounded up: t2 adds 1 and t3
                // adds 2. They also form a mode of their own, so "q1:0 t2:0 q1:0" makes three runs
                // although the texture stays the same.
                draws.Fan(count, texture);
            }
        }

        // Several rows end without "f", so a run that is still open must already be included in
        // BatchFlushes. A mesh draw ends the run before it, which is why "q5:7 m q1:7" counts 2
        // flushes with one texture.
        Assert.Equal((meshes, quads, flushes), (draws.MeshDraws, draws.QuadsDrawn, draws.BatchFlushes));
        Assert.Equal(meshes + flushes, draws.DrawCalls);

        // A new frame starts from nothing, with no run open.
        draws.Reset();
        // Texture 7 is also the one some rows end on. If Reset left that run open, this quad would
        // join it and no flush would be counted.
        draws.Quads(1, 7);
        Assert.Equal((0, 1, 1, 1), (draws.MeshDraws, draws.QuadsDrawn, draws.BatchFlushes, draws.DrawCalls));
    }

    [Fact]
    public void The_breakdown_gives_the_means_of_mesh_draws_quads_and_flushes_as_the_floor_takes_them()
    {
        var log = new FrameTimeLog(2);
        var draws = new DrawCounter();
        draws.Mesh(100, 3);
        draws.Quads(10, 4);
        draws.Quads(10, 5);
        // The counter is reset and filled again for the second frame, so Add has to take the
        // figures now rather than keep the counter to read later.
        log.Add(1.0, draws);
        draws.Reset();
        draws.Mesh(100, 1);
        draws.Mesh(50, 1);
        draws.Quads(20, 4);
        log.Add(1.0, draws);

        // Meshes 1 and 2, quads 20 and 20, flushes 2 and 1; mesh triangles 300 and 150; GL draws 3 and 3.
        Assert.EndsWith("per frame 3 draw calls, 265 triangles", log.Summary());
        // Meshes and flushes both average 1.5 and print as 2, so together they show 4 beside 3
        // draw calls: each mean is rounded on its own. The floor's 225 triangles are the mesh
        // triangles alone, (300 + 150) / 2; the summary's 265 also has 40 a frame from the 20
        // quads.
        Assert.Equal("per frame 2 mesh draws, 20 quads, 2 batch flushes (the floor: --meshes 2 --triangles 225 --quads 20 --flushes 2)", log.Breakdown());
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
        // Columns are work time, draw calls and triangles. Sixty rows make a counter that is never
        // reset easy to see: with equal frames the last row would show ten times the sixth, well
        // over the factor of two allowed below.
        var drawCalls = rows.Select(row => int.Parse(row[1], CultureInfo.InvariantCulture)).ToArray();
        var triangles = rows.Select(row => long.Parse(row[2], CultureInfo.InvariantCulture)).ToArray();
        Assert.All(rows, row => Assert.True(double.Parse(row[0], CultureInfo.InvariantCulture) > 0));
        Assert.All(drawCalls, d => Assert.True(d > 0, "a frame that drew the loading screen counted no draw calls"));
        Assert.True(triangles.Min() >= 2 * drawCalls.Min(), "fewer triangles than the quads drawn");

        // The counter starts again every frame: the loading screen's last frame costs what its early frames cost.
        Assert.True(drawCalls[^1] < 2 * drawCalls[5], $"draw calls pile up across frames: {drawCalls[5]} then {drawCalls[^1]}");
        // The summary prints whole numbers, so a mean taken from the rows may differ from it by up
        // to a half.
        Assert.Equal(drawCalls.Average(), printedDraws, 0.5);
        Assert.Equal(triangles.Average(), printedTriangles, 0.5);

        // Apart: the draw calls are the mesh draws and the batch's flushes, each flush holding at least a quad.
        var breakdown = BreakdownLine().Match(stdout);
        Assert.True(breakdown.Success, $"no line of mesh draws, quads and batch flushes:\n{stdout}");
        var meshes = int.Parse(breakdown.Groups["meshes"].Value, CultureInfo.InvariantCulture);
        var quads = int.Parse(breakdown.Groups["quads"].Value, CultureInfo.InvariantCulture);
        var flushes = int.Parse(breakdown.Groups["flushes"].Value, CultureInfo.InvariantCulture);
        Assert.True(flushes > 0 && quads >= flushes, $"{quads} quads in {flushes} flushes");
        // Three separately rounded means can be off by at most 1.5 in total, and as whole numbers
        // by at most 1.
        Assert.InRange(meshes + flushes, printedDraws - 1, printedDraws + 1);
    }

    [GeneratedRegex(@"^per frame (?<meshes>[0-9]+) mesh draws, (?<quads>[0-9]+) quads, (?<flushes>[0-9]+) batch flushes \(the floor: --meshes [0-9]+ --triangles [0-9]+ --quads [0-9]+ --flushes [0-9]+\)$", RegexOptions.Multiline)]
    private static partial Regex BreakdownLine();

    /// <summary>
    /// The frame count is part of the pattern, so it has to change together with the --frames
    /// argument of the windowed run.
    /// </summary>
    [GeneratedRegex(@"frame time over 60 frames: median [0-9.]+ ms, 95th percentile [0-9.]+ ms; per frame (?<draws>[0-9]+) draw calls, (?<triangles>[0-9]+) triangles")]
    private static partial Regex SummaryLine();
}
