using System.Globalization;

namespace Tilewright.Desktop;

/// <summary>
/// Each frame's work time in milliseconds and what it drew, with the median and 95th percentile and the mean draw calls
/// and triangles for the report.
/// </summary>
internal sealed class FrameTimeLog
{
    private readonly List<Frame> frames;

    public FrameTimeLog(int expectedFrames) => frames = new List<Frame>(Math.Max(expectedFrames, 1024));

    public int Count => frames.Count;

    public void Add(double ms, int drawCalls = 0, long triangles = 0) => frames.Add(new Frame(ms, drawCalls, triangles));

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

    public double MeanDrawCalls => frames.Count == 0 ? 0 : frames.Average(f => (double)f.DrawCalls);

    public double MeanTriangles => frames.Count == 0 ? 0 : frames.Average(f => (double)f.Triangles);

    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frame time over {Count} frames: median {Percentile(0.5):0.00} ms, 95th percentile {Percentile(0.95):0.00} ms; per frame {MeanDrawCalls:0} draw calls, {MeanTriangles:0} triangles");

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

    private readonly record struct Frame(double Milliseconds, int DrawCalls, long Triangles);
}
