using System.Globalization;

namespace Tilewright.Desktop;

/// <summary>
/// Each frame's work time in milliseconds and what it asked the graphics card to do, with the median and 95th
/// percentile and the means per frame for the report: GL draw calls and triangles, and apart the mesh draws, the
/// immediate-mode quads and the batch flushes they make up (see <see cref="DrawCounter"/>).
/// </summary>
internal sealed class FrameTimeLog
{
    private readonly List<Frame> frames;

    public FrameTimeLog(int expectedFrames) => frames = new List<Frame>(Math.Max(expectedFrames, 1024));

    public int Count => frames.Count;

    public void Add(double ms, int drawCalls = 0, long triangles = 0) => frames.Add(new Frame(ms, drawCalls, 0, 0, 0, 0, triangles));

    /// <summary>A frame of <paramref name="ms"/> that drew what <paramref name="draws"/> counted.</summary>
    public void Add(double ms, DrawCounter draws) =>
        frames.Add(new Frame(ms, draws.DrawCalls, draws.MeshDraws, draws.QuadsDrawn, draws.BatchFlushes, draws.MeshTriangles, draws.Triangles));

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (frames.Count == 0)
        {
            return 0;
        }

        var sorted = new double[frames.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = frames[i].Milliseconds;
        }

        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double MeanDrawCalls => Mean(f => f.DrawCalls);

    public double MeanTriangles => Mean(f => f.Triangles);

    public double MeanMeshDraws => Mean(f => f.MeshDraws);

    public double MeanQuads => Mean(f => f.Quads);

    public double MeanBatchFlushes => Mean(f => f.Flushes);

    public double MeanMeshTriangles => Mean(f => f.MeshTriangles);

    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frame time over {Count} frames: median {Percentile(0.5):0.00} ms, 95th percentile {Percentile(0.95):0.00} ms; per frame {MeanDrawCalls:0} draw calls, {MeanTriangles:0} triangles");

    /// <summary>What the draw calls are, as the floor program takes them: mesh draws, quads and batch flushes per frame.</summary>
    public string Breakdown() => string.Create(
        CultureInfo.InvariantCulture,
        $"per frame {MeanMeshDraws:0} mesh draws, {MeanQuads:0} quads, {MeanBatchFlushes:0} batch flushes (the floor: --meshes {MeanMeshDraws:0} --triangles {MeanMeshTriangles:0} --quads {MeanQuads:0} --flushes {MeanBatchFlushes:0})");

    /// <summary>One frame a line, in frame order: work time (ms), draw calls, triangles; the folder is made if missing.</summary>
    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var writer = new StreamWriter(path);
        foreach (var frame in frames)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame.Milliseconds:0.000} {frame.DrawCalls} {frame.Triangles}"));
        }
    }

    private double Mean(Func<Frame, double> of) => frames.Count == 0 ? 0 : frames.Average(of);

    private readonly record struct Frame(double Milliseconds, int DrawCalls, int MeshDraws, int Quads, int Flushes, long MeshTriangles, long Triangles);
}
