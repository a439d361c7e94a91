using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tilewright.EventCollector;

/// <summary>An event that passed the checks: the fields the store indexes, and the body as it arrived.</summary>
public sealed record NewEvent(string RequestId, string EventName, string Body);

/// <summary>
/// Checks an event body against the publisher client's wire format: every common member present with its JSON type,
/// nulls only where the client writes them, level members on level events, custom parameters as strings.
/// </summary>
public static class EventValidator
{
    /// <summary>
    /// The JSON types a common member may have. HasKind turns each into a test and a phrase for the
    /// error message, so a value added here needs its own case there; otherwise it falls into the
    /// default branch and is treated as Integer.
    /// </summary>
    private enum Kind
    {
        /// <summary>A string, never null.</summary>
        Text,
        /// <summary>A string or null.</summary>
        NullableText,
        /// <summary>A JSON number or null.</summary>
        NullableNumber,
        /// <summary>A JSON integer, never null.</summary>
        Integer,
    }

    // The members every event carries. The client fills the first block itself on every send, so those are never
    // null; the identifiers of attribution and push services may be absent and are then written as null.
    private static readonly (string Name, Kind Kind)[] CommonMembers =
    [
        ("event_name", Kind.Text),
        ("request_id", Kind.Text),
        ("session_id", Kind.Text),
        ("activity_id", Kind.Text),
        ("client_time", Kind.Text),
        ("marketplace", Kind.NullableText),
        ("platform", Kind.NullableText),
        ("app_name", Kind.NullableText),
        ("app_version", Kind.NullableText),
        ("velmorgames_id", Kind.Text),
        ("appsflyer_id", Kind.NullableText),
        ("adjust_device_id", Kind.NullableText),
        ("adjust_network", Kind.NullableText),
        ("adjust_ad_group", Kind.NullableText),
        ("adjust_campaign", Kind.NullableText),
        ("adjust_creative", Kind.NullableText),
        ("adjust_click_label", Kind.NullableText),
        ("adjust_tracker_name", Kind.NullableText),
        ("adjust_tracker_token", Kind.NullableText),
        ("adjust_cost_type", Kind.NullableText),
        ("adjust_cost_amount", Kind.NullableNumber),
        ("adjust_cost_currency", Kind.NullableText),
        ("facebook_id", Kind.NullableText),
        ("onesignal_id", Kind.NullableText),
        ("onesignal_push_token", Kind.NullableText),
        ("idfa", Kind.NullableText),
        ("gaid", Kind.NullableText),
        ("os_version", Kind.NullableText),
        ("sdk_version", Kind.Integer),
    ];

    /// <summary>
    /// Serves the per-property lookup in TryValidate, while the array above keeps the checking
    /// order. ToDictionary throws on a repeated key, so listing a name twice in CommonMembers would
    /// make the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, Kind> CommonKinds =
        CommonMembers.ToDictionary(m => m.Name, m => m.Kind, StringComparer.Ordinal);

    /// <summary>
    /// Matched by exact case. An event with one of these names must carry a level number and may
    /// carry a difficulty, both as JSON numbers; under other names the same two members count as
    /// custom parameters and must be strings.
    /// </summary>
    private static readonly HashSet<string> LevelEventNames =
        new(["game_level_start", "game_level_complete", "game_level_fail"], StringComparer.Ordinal);

    private const string LevelNumber = "game_level_number";
    private const string LevelDifficulty = "game_level_difficulty";
    /// <summary>
    /// Demands exactly three fraction digits and a signed offset with a colon, such as +03:00.
    /// </summary>
    private const string ClientTimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";
    private const int MaxEventNameLength = 200;

    /// <summary>Checks a body; on failure <paramref name="reason"/> says what is wrong, in words fit for the sender.</summary>
    public static bool TryValidate(ReadOnlyMemory<byte> body, out NewEvent? accepted, out string reason)
    {
        accepted = null;
        reason = "";
        var bytes = body.Span;
        if (bytes.StartsWith("\uFEFF"u8))
            body = body[3..];
        if (body.IsEmpty)
        {
            reason = "empty body";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            reason = $"not JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = $"the body must be a JSON object, not {Describe(root.ValueKind)}";
                return false;
            }

            if (!IsUnicode(body.Span, out reason))
                return false;

            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(body.Span);
            }
            catch (DecoderFallbackException e)
            {
                reason = $"not UTF-8 (byte {e.Index})";
                return false;
            }

            // The first occurrence of a common name is the common member; a later one is a custom parameter that
            // happens to share its name, which the client allows.
            var common = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var extras = new List<JsonProperty>();
            foreach (var property in root.EnumerateObject())
            {
                if (CommonKinds.ContainsKey(property.Name) && common.TryAdd(property.Name, property.Value))
                    continue;
                extras.Add(property);
            }

            foreach (var (name, kind) in CommonMembers)
            {
                if (!common.TryGetValue(name, out var value))
                {
                    reason = $"missing member \"{name}\"";
                    return false;
                }

                if (!HasKind(value, kind, out var expected))
                {
                    reason = $"member \"{name}\" must be {expected}, not {Describe(value.ValueKind)}";
                    return false;
                }
            }

            var eventName = common["event_name"].GetString()!;
            if (!IsFitEventName(eventName, out var nameFault))
            {
                reason = $"member \"event_name\" {nameFault}";
                return false;
            }

            var requestId = common["request_id"].GetString()!;
            if (!IsLowerCaseGuid(requestId))
            {
                reason = "member \"request_id\" must be a GUID in lower-case 8-4-4-4-12 form";
                return false;
            }

            var clientTime = common["client_time"].GetString()!;
            if (!DateTimeOffset.TryParseExact(clientTime, ClientTimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.None, out _))
            {
                reason = "member \"client_time\" must look like 2024-05-01T13:45:10.123+03:00";
                return false;
            }

            var isLevel = LevelEventNames.Contains(eventName);
            var sawLevelNumber = false;
            var sawDifficulty = false;
            foreach (var extra in extras)
            {
                if (isLevel && extra.Name == LevelNumber && !sawLevelNumber)
                {
                    sawLevelNumber = true;
                    if (extra.Value.ValueKind != JsonValueKind.Number || !extra.Value.TryGetInt32(out _))
                    {
                        reason = $"member \"{LevelNumber}\" must be a whole number";
                        return false;
                    }

                    continue;
                }

                if (isLevel && extra.Name == LevelDifficulty && !sawDifficulty)
                {
                    sawDifficulty = true;
                    // Left out when there is no difficulty; never null.
                    if (extra.Value.ValueKind != JsonValueKind.Number || !extra.Value.TryGetInt32(out _))
                    {
                        reason = $"member \"{LevelDifficulty}\" must be a whole number (left out when there is none)";
                        return false;
                    }

                    continue;
                }

                if (extra.Value.ValueKind != JsonValueKind.String)
                {
                    reason = $"member \"{extra.Name}\" must be a string (custom parameters are text), not {Describe(extra.Value.ValueKind)}";
                    return false;
                }
            }

            if (isLevel && !sawLevelNumber)
            {
                reason = $"missing member \"{LevelNumber}\" (a level event)";
                return false;
            }

            accepted = new NewEvent(requestId, eventName, text);
            return true;
        }
    }

    // Every member name and string, at any depth, must be Unicode: the parser takes invalid UTF-8 and escapes of half
    // a surrogate pair, but neither can be read as text, stored as such or shown on the page.
    private static bool IsUnicode(ReadOnlySpan<byte> json, out string reason)
    {
        reason = "";
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
        var member = "";
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String))
                continue;
            var fault = TextFault(reader.ValueSpan, out var shown);
            var isMemberName = reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1;
            if (fault is null)
            {
                if (isMemberName)
                    member = reader.GetString()!;
                continue;
            }

            reason = isMemberName ? $"member name \"{shown}\" {fault}" : $"member \"{member}\" {fault}";
            return false;
        }

        return true;
    }

    /// <summary>What makes a string token's raw text not Unicode, or null; <paramref name="shown"/> is that raw text
    /// fit to quote back (escapes as they came, undecodable bytes as U+FFFD).</summary>
    private static string? TextFault(ReadOnlySpan<byte> raw, out string shown)
    {
        shown = "";
        if (!Utf8.IsValid(raw))
        {
            shown = Encoding.UTF8.GetString(raw);
            return "is not valid UTF-8";
        }

        if (raw.IndexOf((byte)'\\') < 0)
            return null;
        shown = Encoding.UTF8.GetString(raw);
        if (UnicodeText.FindLoneSurrogateEscape(shown, 0, out var unit) < 0)
            return null;
        return $"holds half a surrogate pair (\\u{unit:x4}), which is not valid Unicode";
    }

    /// <summary>
    /// Sets expected on success as well as failure; the caller uses it only to complete "must be
    /// ..., not ...". Integer is the default branch and accepts the 64-bit range, wider than the 32
    /// bits allowed for level members.
    /// </summary>
    private static bool HasKind(JsonElement value, Kind kind, out string expected)
    {
        switch (kind)
        {
            case Kind.Text:
                expected = "a string";
                return value.ValueKind == JsonValueKind.String;
            case Kind.NullableText:
                expected = "a string or null";
                return value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
            case Kind.NullableNumber:
                expected = "a number or null";
                return value.ValueKind is JsonValueKind.Number or JsonValueKind.Null;
            default:
                expected = "a whole number";
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _);
        }
    }

    // The name is an index key and shown on the page: no control characters (broken surrogates are refused earlier,
    // with every other text that is not Unicode).
    private static bool IsFitEventName(string name, out string fault)
    {
        fault = "";
        if (name.Length == 0)
        {
            fault = "is empty";
            return false;
        }

        if (name.Length > MaxEventNameLength)
        {
            fault = $"is longer than {MaxEventNameLength} characters";
            return false;
        }

        if (name.Any(char.IsControl))
        {
            fault = "holds a control character";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The 36 characters are 32 hex digits and 4 dashes, the dashes at indexes 8, 13, 18 and 23.
    /// Capitals are refused because request ids are compared as text to find duplicates, and two
    /// spellings of one GUID would count as two events.
    /// </summary>
    internal static bool IsLowerCaseGuid(string s)
    {
        if (s.Length != 36)
            return false;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (i is 8 or 13 or 18 or 23)
            {
                if (c != '-')
                    return false;
            }
            else if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Words the actual type for error messages; the last arm catches Undefined, the one kind not
    /// named above it.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
