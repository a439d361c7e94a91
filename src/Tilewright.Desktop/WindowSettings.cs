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

    /// <summary>The settings in <paramref name="folder"/>, or the defaults when the file is missing or damaged.</summary>
    public static WindowSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new WindowSettings();
        }

        try
        {
            var loaded = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), JsonOptions) ?? new WindowSettings();
            return loaded.Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); the window starts at {DefaultWidth}x{DefaultHeight}.");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings whole: a temporary file first, then renamed over the old one.</summary>
    public void Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, JsonSerializer.Serialize(this, JsonOptions));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
