using System.Text.Json;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// What the window looked like when the program last closed: its windowed size, whether it was borderless full
/// screen, and the anti-aliasing the quality settings ended with (multisampling is chosen when the window is made).
/// </summary>
internal sealed record WindowSettings
{
    public const string FileName = "window.json";

    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public int AntiAliasing { get; init; } = DefaultAntiAliasing;

    /// <summary>
    /// Four samples, except on software GL (LIBGL_ALWAYS_SOFTWARE): there multisampling costs about 10 ms a frame at
    /// 1280×720, more than the rest of the frame, for edges a virtual display does not show smoother.
    /// </summary>
    public static int DefaultAntiAliasing =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ? 1 : 4;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>The largest window file read; one the program writes is under 100 bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The settings in <paramref name="folder"/>, or the defaults when the file is missing or cannot be read; one that
    /// cannot be read (damaged, a folder, a pipe, too big) is kept aside as <c>window.json.broken-&lt;time&gt;</c>.
    /// </summary>
    public static WindowSettings Load(string folder) => Load(folder, out _);

    /// <summary>As <see cref="Load(string)"/>; <paramref name="fromFile"/> says whether a readable file gave them.</summary>
    public static WindowSettings Load(string folder, out bool fromFile)
    {
        fromFile = false;
        var path = Path.Combine(folder, FileName);
        var contents = DataFile.Read(path, MaxFileBytes, "window file");
        if (!contents.Exists)
        {
            return new WindowSettings();
        }

        var problem = contents.Problem;
        if (contents.Bytes is not null)
        {
            try
            {
                // A byte-order mark left by a hand edit is no damage.
                var json = contents.Bytes.AsSpan();
                json = json.StartsWith("\uFEFF"u8) ? json[3..] : json;
                var loaded = JsonSerializer.Deserialize<WindowSettings>(json, JsonOptions) ?? new WindowSettings();
                fromFile = true;
                return loaded.Sanitised();
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }

        var aside = DataFile.MoveAside(path, out var moveProblem);
        var kept = aside is null ? $"it could not be moved aside ({moveProblem})" : $"moved it aside to {Path.GetFileName(aside)}";
        Log.Warning($"{path} cannot be read ({problem}); {kept}; the window starts at {DefaultWidth}x{DefaultHeight}.");
        return new WindowSettings();
    }

    /// <summary>Writes the settings whole: a synced temporary file first, then renamed over the old one.</summary>
    public void Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            DataFile.Replace(path, stream => JsonSerializer.Serialize(stream, this, JsonOptions));
        }
        catch (Exception e) when (DataFile.IsFileFault(e))
        {
            Log.Warning($"Cannot write {path}: {e.Message}");
        }
    }

    /// <summary>Sizes below a usable window and unknown sample counts fall back to the defaults.</summary>
    public WindowSettings Sanitised() => this with
    {
        Width = Width is >= 64 and <= 16384 ? Width : DefaultWidth,
        Height = Height is >= 64 and <= 16384 ? Height : DefaultHeight,
        AntiAliasing = AntiAliasing is 1 or 2 or 4 or 8 ? AntiAliasing : DefaultAntiAliasing,
    };
}
