using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmor.Analytics;

/// <summary>
/// One event as the publisher's service receives it: the members every event carries, in the order the service
/// documents them. Its text form (<see cref="ToString"/>) is the compact JSON object that is posted; absent values
/// are written as null.
/// </summary>
public class NetworkPayloadBase
{
    // The body is application/json for a machine, never inlined into a page, so only what JSON itself requires is
    // escaped: "+03:00" stays readable instead of becoming "\u002B03:00".
    private static JsonWriterOptions WriterOptions => new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private AttributionIds attribution = new();

    /// <summary>A payload of <paramref name="eventName"/>, which must not be empty.</summary>
    public NetworkPayloadBase(string eventName)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            throw new ArgumentException("An event needs a name.", nameof(eventName));
        }

        EventName = eventName;
    }

    public string EventName { get; }

    public string? RequestId { get; set; }

    public string? SessionId { get; set; }

    public string? ActivityId { get; set; }

    public string? ClientTime { get; set; }

    public string? Marketplace { get; set; }

    public string? Platform { get; set; }

    public string? AppName { get; set; }

    public string? AppVersion { get; set; }

    public string? VelmorgamesId { get; set; }

    /// <summary>The installation's ids with the outside services, written between "velmorgames_id" and "os_version".</summary>
    public AttributionIds Attribution
    {
        get => attribution;
        set => attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string? OSVersion { get; set; }

    public int SdkVersion { get; set; } = Variables.SdkVersion;

    /// <summary>The members every event carries, in the documented order.</summary>
    internal static readonly string[] CommonMembers =
    [
        "event_name", "request_id", "session_id", "activity_id", "client_time", "marketplace", "platform", "app_name",
        "app_version", "velmorgames_id", "appsflyer_id", "adjust_device_id", "adjust_network", "adjust_ad_group",
        "adjust_campaign", "adjust_creative", "adjust_click_label", "adjust_tracker_name", "adjust_tracker_token",
        "adjust_cost_type", "adjust_cost_amount", "adjust_cost_currency", "facebook_id", "onesignal_id",
        "onesignal_push_token", "idfa", "gaid", "os_version", "sdk_version",
    ];

    /// <summary>The compact JSON object that is posted.</summary>
    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("event_name", EventName);
            w.WriteString("request_id", RequestId);
            w.WriteString("session_id", SessionId);
            w.WriteString("activity_id", ActivityId);
            w.WriteString("client_time", ClientTime);
            w.WriteString("marketplace", Marketplace);
            w.WriteString("platform", Platform);
            w.WriteString("app_name", AppName);
            w.WriteString("app_version", AppVersion);
            w.WriteString("velmorgames_id", VelmorgamesId);
            var ids = attribution;
            w.WriteString("appsflyer_id", ids.AppsflyerId);
            w.WriteString("adjust_device_id", ids.AdjustId);
            w.WriteString("adjust_network", ids.AdjustNetwork);
            w.WriteString("adjust_ad_group", ids.AdjustAdGroup);
            w.WriteString("adjust_campaign", ids.AdjustCampaign);
            w.WriteString("adjust_creative", ids.AdjustCreative);
            w.WriteString("adjust_click_label", ids.AdjustClickLabel);
            w.WriteString("adjust_tracker_name", ids.AdjustTrackerName);
            w.WriteString("adjust_tracker_token", ids.AdjustTrackerToken);
            w.WriteString("adjust_cost_type", ids.AdjustCostType);
            if (ids.AdjustCostAmount is { } amount && double.IsFinite(amount))
            {
                w.WriteNumber("adjust_cost_amount", amount);
            }
            else
            {
                w.WriteNull("adjust_cost_amount");
            }

            w.WriteString("adjust_cost_currency", ids.AdjustCostCurrency);
            w.WriteString("facebook_id", ids.FacebookId);
            w.WriteString("onesignal_id", ids.OneSignalId);
            w.WriteString("onesignal_push_token", ids.OneSignalPushToken);
            w.WriteString("idfa", ids.Idfa);
            w.WriteString("gaid", ids.Gaid);
            w.WriteString("os_version", OSVersion);
            w.WriteNumber("sdk_version", SdkVersion);
            WriteExtraMembers(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Members of a kind of event, written after the common ones.</summary>
    protected virtual void WriteExtraMembers(Utf8JsonWriter writer)
    {
    }
}

/// <summary>A level event: the common members, the level number and, when one is given, the difficulty.</summary>
public sealed class LevelPayload : NetworkPayloadBase
{
    public LevelPayload(string eventName, int levelNumber, int? levelDifficulty)
        : base(eventName)
    {
        LevelNumber = levelNumber;
        LevelDifficulty = levelDifficulty;
    }

    public int LevelNumber { get; }

    /// <summary>The difficulty; without one the member is left out entirely.</summary>
    public int? LevelDifficulty { get; }

    protected override void WriteExtraMembers(Utf8JsonWriter writer)
    {
        writer.WriteNumber("game_level_number", LevelNumber);
        if (LevelDifficulty is { } difficulty)
        {
            writer.WriteNumber("game_level_difficulty", difficulty);
        }
    }
}

/// <summary>
/// A custom event: the common members followed by the caller's parameters as top-level string members, in the
/// caller's order. A parameter named like a common member (or given twice) would make the object ambiguous for the
/// service, so it is left out and reported in <see cref="DroppedParameters"/>.
/// </summary>
public sealed class CustomPayload : NetworkPayloadBase
{
    private readonly List<KeyValuePair<string, string>> parameters = new();

    public CustomPayload(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
        : base(eventName)
    {
        if (parameters == null)
        {
            return;
        }

        var seen = new HashSet<string>(CommonMembers, StringComparer.Ordinal);
        var dropped = new List<string>();
        foreach (var (key, value) in parameters)
        {
            if (key == null || !seen.Add(key))
            {
                dropped.Add(key ?? "(null)");
                continue;
            }

            this.parameters.Add(new(key, value ?? ""));
        }

        DroppedParameters = dropped;
    }

    /// <summary>The parameters as they are sent, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Parameters => parameters;

    /// <summary>Names of parameters that were left out because they clashed with a common member or an earlier one.</summary>
    public IReadOnlyList<string> DroppedParameters { get; } = [];

    protected override void WriteExtraMembers(Utf8JsonWriter writer)
    {
        foreach (var (key, value) in parameters)
        {
            writer.WriteString(key, value);
        }
    }
}
