using System.Globalization;
using Tilewright.Game.World;
using Velmor.Analytics;

namespace Tilewright.Desktop;

/// <summary>What the command line asks for.</summary>
internal sealed record Options
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; 0 runs until closed.</summary>
    public int Frames { get; init; }

    public bool CheckContent { get; init; }

    public string? Screenshot { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool SizeGiven { get; init; }

    public string? DataFolder { get; init; }

    public string? ContentFolder { get; init; }

    /// <summary>File that receives each frame's work time; the frame cap is lifted while it is set.</summary>
    public string? FrameTimes { get; init; }

    /// <summary>A journey started on a given frame of the window, as the travel map's Land button starts one, for measuring a world switch.</summary>
    public (int Frame, WorldName World)? TravelAt { get; init; }

    /// <summary>Keys a script holds on given frames, added to the devices' or the replay's input.</summary>
    public ScriptedInput? Play { get; init; }

    /// <summary>The run's seed; null lets the host pick one.</summary>
    public int? Seed { get; init; }

    /// <summary>A file of timed inputs that replaces the devices.</summary>
    public string? Replay { get; init; }

    /// <summary>A file that receives the input of every frame, as a replay.</summary>
    public string? Record { get; init; }

    /// <summary>Shadows from a shadow map of the sun instead of blobs (for hardware GL; costly on software GL).</summary>
    public bool ShadowMap { get; init; }

    /// <summary>The publisher's event service base address; null leaves it to the environment or the default.</summary>
    public string? PublisherUrl { get; init; }

    /// <summary>Draws every model made in code on a grid to this PNG, then exits.</summary>
    public string? Gallery { get; init; }

    /// <summary>Whether the network is reachable: the machine's own answer, or forced on or off (for tests).</summary>
    public NetworkSetting Network { get; init; } = NetworkSetting.Machine;

    /// <summary>Seconds a rewarded video runs; null keeps the game's default.</summary>
    public float? AdSeconds { get; init; }

    /// <summary>The scripted player plays the first island from a new game instead of the devices.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Where the scripted player writes its log; null writes it to standard output.</summary>
    public string? AutoplayLog { get; init; }

    /// <summary>The scripted player also writes the hero's place, the stick and its goal once a game second.</summary>
    public bool AutoplayTrace { get; init; }

    /// <summary>Game minutes the scripted player may take before it gives up.</summary>
    public int AutoplayMinutes { get; init; } = 120;

    /// <summary>Shortest and longest rewarded video --ad-seconds accepts.</summary>
    public const float MinAdSeconds = 0.5f;

    public const float MaxAdSeconds = 120f;

    /// <summary>Largest window side --size accepts; beyond it no GPU makes a framebuffer.</summary>
    public const int MaxSide = 16384;

    public const string Usage =
        "usage: Tilewright [--headless] [--frames N] [--size WxH] [--screenshot FILE] [--check-content] [--data DIR] [--content DIR] [--frame-times FILE] [--travel-at FRAME:WORLD] [--shadow-map] [--play KEY@FRAME[-FRAME],...] [--seed N] [--replay FILE] [--record FILE] [--publisher-url URL] [--gallery FILE] [--network machine|on|off] [--ad-seconds N] [--autoplay [--autoplay-log FILE] [--autoplay-minutes N] [--autoplay-trace]]";

    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            string NextPath() => UsablePath(arg, Next());
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--check-content" => options with { CheckContent = true },
                "--frames" => options with { Frames = ParseCount(Next(), arg) },
                "--screenshot" => options with { Screenshot = NextPath() },
                "--data" => options with { DataFolder = NextPath() },
                "--content" => options with { ContentFolder = NextPath() },
                "--frame-times" => options with { FrameTimes = NextPath() },
                "--travel-at" => options with { TravelAt = ParseTravel(Next()) },
                "--shadow-map" => options with { ShadowMap = true },
                "--play" => options with { Play = ScriptedInput.Parse(Next()) },
                "--seed" => options with { Seed = ParseSeed(Next()) },
                "--replay" => options with { Replay = NextPath() },
                "--record" => options with { Record = NextPath() },
                "--gallery" => options with { Gallery = NextPath() },
                "--publisher-url" => options with { PublisherUrl = ParsePublisherUrl(Next()) },
                "--size" => ParseSize(options, Next()),
                "--network" => options with { Network = ParseNetwork(Next()) },
                "--ad-seconds" => options with { AdSeconds = ParseAdSeconds(Next()) },
                "--autoplay" => options with { Autoplay = true },
                "--autoplay-trace" => options with { AutoplayTrace = true },
                "--autoplay-log" => options with { AutoplayLog = NextPath() },
                "--autoplay-minutes" => options with { AutoplayMinutes = ParseCount(Next(), arg) },
                _ => throw new ArgumentException($"unknown option '{arg}'"),
            };
        }

        if (options.Replay != null && options.Record != null &&
            string.Equals(Path.GetFullPath(options.Replay), Path.GetFullPath(options.Record), StringComparison.Ordinal))
        {
            throw new ArgumentException("--record would write over the file --replay reads");
        }

        if (options.Autoplay && options.Replay != null)
        {
            throw new ArgumentException("--autoplay plays in the devices' place, as --replay does; give one of them");
        }

        if (!options.Autoplay && (options.AutoplayLog != null || options.AutoplayTrace || args.Contains("--autoplay-minutes")))
        {
            throw new ArgumentException("--autoplay-log, --autoplay-minutes and --autoplay-trace go with --autoplay");
        }

        return options;
    }

    private static string ParsePublisherUrl(string text) =>
        Velmor.Analytics.PublisherSettings.TryParseBaseAddress(text, out _, out var error) ? text : throw new ArgumentException($"--publisher-url: {error}");

    /// <summary>The options given that a run without a window does nothing with.</summary>
    public IReadOnlyList<string> IgnoredWhenHeadless()
    {
        var ignored = new List<string>();
        if (!Headless)
        {
            return ignored;
        }

        if (SizeGiven)
        {
            ignored.Add("--size");
        }

        if (Screenshot != null)
        {
            ignored.Add("--screenshot");
        }

        if (FrameTimes != null)
        {
            ignored.Add("--frame-times");
        }

        if (ShadowMap)
        {
            ignored.Add("--shadow-map");
        }

        if (TravelAt != null)
        {
            ignored.Add("--travel-at");
        }

        return ignored;
    }

    /// <summary>FRAME:WORLD, e.g. <c>1800:Level1</c>.</summary>
    private static (int Frame, WorldName World) ParseTravel(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) ||
            !Enum.TryParse<WorldName>(parts[1], ignoreCase: false, out var world) || !Enum.IsDefined(world) || int.TryParse(parts[1], out _))
        {
            throw new ArgumentException($"--travel-at takes FRAME:WORLD, e.g. 1800:{WorldName.Level1}, not '{text}'");
        }

        return (frame, world);
    }

    /// <summary>A path option's value, refused when it is empty or cannot name a file at all.</summary>
    private static string UsablePath(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ArgumentException($"{option} needs a path, not an empty value");
        }

        try
        {
            Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{text}' is not a usable path ({e.Message})");
        }

        return text;
    }

    private static NetworkSetting ParseNetwork(string text) => text switch
    {
        "machine" => NetworkSetting.Machine,
        "on" => NetworkSetting.On,
        "off" => NetworkSetting.Off,
        _ => throw new ArgumentException($"--network takes machine, on or off, not '{text}'"),
    };

    private static float ParseAdSeconds(string text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds is >= MinAdSeconds and <= MaxAdSeconds
            ? seconds
            : throw new ArgumentException($"--ad-seconds takes seconds from {MinAdSeconds.ToString(CultureInfo.InvariantCulture)} to {MaxAdSeconds.ToString(CultureInfo.InvariantCulture)}, not '{text}'");

    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"--seed takes a whole number from 0 to {int.MaxValue}, not '{text}'");

    private static int ParseCount(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} takes a positive whole number, not '{text}'");

    private static Options ParseSize(Options options, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 64 and <= MaxSide && h is >= 64 and <= MaxSide)
        {
            return options with { Width = w, Height = h, SizeGiven = true };
        }

        throw new ArgumentException($"--size takes WIDTHxHEIGHT, each from 64 to {MaxSide}, not '{text}'");
    }
}

/// <summary>Where the game's answer to "is the network reachable?" comes from.</summary>
internal enum NetworkSetting
{
    /// <summary>The machine's own answer.</summary>
    Machine,

    /// <summary>Always reachable.</summary>
    On,

    /// <summary>Never reachable.</summary>
    Off,
}
