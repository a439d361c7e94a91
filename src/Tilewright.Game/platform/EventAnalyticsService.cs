namespace Tilewright.Game.Platform;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>Direction of a resource flow as the event-analytics service names it.</summary>
public enum ResourceFlowType
{
    Undefined = 0,

    /// <summary>Resources gained; sent as "source".</summary>
    Source = 1,

    /// <summary>Resources spent; sent as "sink".</summary>
    Sink = 2,
}

/// <summary>
/// The event-analytics service as the desktop game has it: every event becomes one compact JSON line (UTC time,
/// kind, fields) appended to <see cref="FileName"/> in the data folder. Without a folder the events are only kept in
/// memory. A failure to write is logged once and never reaches the game; the event is still kept in memory.
/// </summary>
public static class EventAnalyticsService
{
    /// <summary>The file the events are appended to, inside <see cref="Folder"/>.</summary>
    public const string FileName = "events.jsonl";

    /// <summary>How many recent lines are kept in memory; older ones are dropped so a long run stays small.</summary>
    public const int MemoryLimit = JsonLinesFile.MemoryLimit;

    /// <summary>The data folder the file lives in; null keeps events in memory only. Setting it is <see cref="Open"/>.</summary>
    public static string? Folder
    {
        get => S.File.Folder;
        set => S.File.Open(value);
    }

    /// <summary>The most recent event lines, oldest first.</summary>
    public static IReadOnlyList<string> RecentEvents => S.File.RecentLines;

    /// <summary>Whether <see cref="Initialize"/> has run in this run.</summary>
    public static bool IsInitialized => S.Initialized;

    /// <summary>The build the service reports events under, as set by <see cref="ConfigureBuild"/>.</summary>
    public static string? Build => S.Build;

    /// <summary>When set, every call throws, as a broken service would (tests).</summary>
    public static bool Fails
    {
        get => S.Fails;
        set => S.Fails = value;
    }

    private static State S => GameRun.Current.Platform.EventAnalytics;

    /// <summary>Appends from now on to <see cref="FileName"/> in <paramref name="dataFolder"/> (null: memory only).</summary>
    public static void Open(string? dataFolder) => S.File.Open(dataFolder);

    /// <summary>Flushes and closes the file; later events open it again.</summary>
    public static void Close() => S.File.Close();

    /// <summary>The application's version, reported as the build on every platform.</summary>
    public static void ConfigureBuild(string build)
    {
        var s = S;
        s.ThrowIfFailing();
        s.Build = build;
        s.File.Write("build", w => w.WriteString("build", build ?? ""));
    }

    /// <summary>Brings the service up with the game's keys; the keys are checked, never written anywhere.</summary>
    public static void Initialize(SdkKey gameKey, SdkKey secretKey)
    {
        var s = S;
        s.ThrowIfFailing();
        if (gameKey.IsEmpty || secretKey.IsEmpty)
        {
            Log.Error("The event-analytics service has no game key or secret key in this build; it stays down.");
            return;
        }

        s.Initialized = true;
        s.File.Write("initialize", w => w.WriteString("build", s.Build ?? ""));
    }

    /// <summary>A design event: an identifier that packs the event's values, e.g. quest_complete:2:2003:2.</summary>
    public static void DesignEvent(string eventId)
    {
        var s = S;
        s.ThrowIfFailing();
        s.File.Write("design", w => w.WriteString("eventId", eventId ?? ""));
    }

    /// <summary>A resource event: resources gained ("source") or spent ("sink") of a currency, with item type and id.</summary>
    public static void ResourceEvent(ResourceFlowType flow, string currency, int amount, string itemType, string itemId)
    {
        var s = S;
        s.ThrowIfFailing();
        s.File.Write("resource", w =>
        {
            w.WriteString("flow", FlowName(flow));
            w.WriteString("currency", currency ?? "");
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType ?? "");
            w.WriteString("itemId", itemId ?? "");
        });
    }

    /// <summary>The text the service uses for a flow direction.</summary>
    public static string FlowName(ResourceFlowType flow) => flow switch
    {
        ResourceFlowType.Source => "source",
        ResourceFlowType.Sink => "sink",
        _ => "undefined",
    };

    /// <summary>A run's event-analytics service: its log file, its build and whether it is up.</summary>
    internal sealed class State
    {
        public readonly JsonLinesFile File = new(FileName, static () => GameRun.Current.WallClock.UtcNow);
        public string? Build;
        public bool Initialized;
        public bool Fails;

        public void ThrowIfFailing()
        {
            if (Fails)
            {
                throw new OutletFailedException("The event-analytics service");
            }
        }
    }
}
