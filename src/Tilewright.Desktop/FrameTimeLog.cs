using System.Globalization;

namespace Tilewright.Desktop;

/// <summary>Each frame's work time in milliseconds, with the median and 95th percentile for the report.</summary>
internal sealed class FrameTimeLog
{
    private readonly List<double> milliseconds;

    public FrameTimeLog(int expectedFrames) => milliseconds = new List<double>(Math.Max(expectedFrames, 1024));

    public int Count => milliseconds.Count;

    public void Add(double ms) => milliseconds.Add(ms);

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (milliseconds.Count == 0)
        {
            return 0;
        }

        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frame time over {Count} frames: median {Percentile(0.5):0.00} ms, 95th percentile {Percentile(0.95):0.00} ms");

    /// <summary>One value a line, in frame order; the folder is made if missing.</summary>
    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var writer = new StreamWriter(path);
        foreach (var ms in milliseconds)
        {
            writer.WriteLine(ms.ToString("0.000", CultureInfo.InvariantCulture));
        }
    }
}
