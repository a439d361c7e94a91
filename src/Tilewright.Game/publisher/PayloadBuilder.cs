using System.Globalization;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.Platform;

namespace Velmor.Analytics;

/// <summary>What a payload says about the application and the machine, and where its ids and time come from.</summary>
public sealed record ClientInfo(string AppName, string AppVersion, Func<DateTime> UtcNow, TimeZoneInfo TimeZone, Func<Guid> NewId)
{
    /// <summary>The current run's application settings, wall clock, time zone and id source.</summary>
    public static ClientInfo FromRun(GameRun run)
    {
        var clock = run.WallClock;
        var settings = run.Publisher.Settings;
        return new ClientInfo(run.Platform.AnalyticsSettings.AppName, run.Platform.AnalyticsSettings.AppVersion, () => clock.UtcNow, settings.TimeZone, settings.NewId);
    }
}

/// <summary>
/// Holds the identifiers that tie events together and fills the members every payload carries. Filling a payload again
/// gives it a new request id and the time of filling; its name and its level or custom members stay.
/// </summary>
public sealed class PayloadBuilder
{
    public const string Marketplace = "googleplay";
    public const string Platform = "android";

    /// <summary>The client-time format: local time with milliseconds and the UTC offset with a colon.</summary>
    public const string ClientTimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";

    private readonly ClientInfo client;
    private AttributionIds attribution = new();

    /// <summary>A builder of one installation, session and activity; none of the three may be empty.</summary>
    public PayloadBuilder(string velmorgamesId, string sessionId, string activityId, ClientInfo client)
    {
        ArgumentException.ThrowIfNullOrEmpty(velmorgamesId);
        ArgumentException.ThrowIfNullOrEmpty(sessionId);
        ArgumentException.ThrowIfNullOrEmpty(activityId);
        ArgumentNullException.ThrowIfNull(client);
        VelmorgamesId = velmorgamesId;
        SessionId = sessionId;
        ActivityId = activityId;
        this.client = client;
    }

    /// <summary>The operating system's release text, read once per process.</summary>
    public static string OsVersion => OsRelease.Text;

    public string VelmorgamesId { get; }

    public string SessionId { get; }

    /// <summary>The current activity; the session replaces it when a new activity starts.</summary>
    public string ActivityId { get; set; }

    /// <summary>The ids every payload filled from now on carries; one value, handed on whole.</summary>
    public AttributionIds Attribution
    {
        get => attribution;
        set => attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The client-time text of <paramref name="time"/>.</summary>
    public static string ToRfc3339String(DateTimeOffset time) => time.ToString(ClientTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The cached release text.</summary>
    public static string GetOSVersion() => OsVersion;

    /// <summary>A new identifier in the 36-character lower-case form with hyphens.</summary>
    public string NewId() => client.NewId().ToString("D");

    public NetworkPayloadBase BuildDefaultPayload(string eventName) => FillPayload(new NetworkPayloadBase(eventName));

    public NetworkPayloadBase BuildLevelPayload(string eventName, int levelNumber, int? difficulty) =>
        FillPayload(new LevelPayload(eventName, levelNumber, difficulty));

    public NetworkPayloadBase BuildCustomPayload(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters) =>
        FillPayload(new CustomPayload(eventName, parameters));

    /// <summary>Fills an existing payload again (an event held until the session ran) and returns it.</summary>
    public NetworkPayloadBase UpdateDefaultPayload(NetworkPayloadBase payload) => FillPayload(payload);

    /// <summary>Sets every common member from the builder and the moment of filling; returns the same payload.</summary>
    public NetworkPayloadBase FillPayload(NetworkPayloadBase payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        payload.RequestId = NewId();
        payload.SessionId = SessionId;
        payload.ActivityId = ActivityId;
        payload.ClientTime = ToRfc3339String(LocalNow());
        payload.Marketplace = Marketplace;
        payload.Platform = Platform;
        payload.AppName = client.AppName;
        payload.AppVersion = client.AppVersion;
        payload.VelmorgamesId = VelmorgamesId;
        payload.Attribution = attribution;
        payload.OSVersion = GetOSVersion();
        payload.SdkVersion = Variables.SdkVersion;
        return payload;
    }

    private DateTimeOffset LocalNow()
    {
        var utc = DateTime.SpecifyKind(client.UtcNow(), DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTime(new DateTimeOffset(utc), client.TimeZone);
    }
}
