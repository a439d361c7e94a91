/*
 * Checks the exact JSON text that PayloadBuilder gives for lifecycle, level and custom events, and
 * beside it the time format, the OS version text and the publisher's address settings. Builder()
 * fixes the ids, the clock, the time zone and the request ids, so a payload can be compared with
 * the text that Common() spells out by hand. The builder reads two fields of the test instance:
 * utcNow, which a test may move, and nextId, which numbers the request ids. xUnit makes a new
 * instance for each test, so the numbering starts again every time. WarningLog catches warnings
 * for the settings test.
 */
namespace Tilewright.Game.Tests;

using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Velmor.Analytics;

/// <summary>The publisher's wire format: each kind of payload's text, member by member, with ids and time fixed.</summary>
public sealed class PublisherPayloadTests
{
    /// <summary>
    /// A zone of its own without daylight rules keeps the expected offset at +03:00, whatever
    /// machine or date the tests run on.
    /// </summary>
    private static readonly TimeZoneInfo PlusThree = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");

    /// <summary>
    /// Builder() passes a lambda over this field, not its value, so a test can move the time after
    /// the builder is made.
    /// </summary>
    private DateTime utcNow = new(2025, 3, 1, 9, 30, 15, 42, DateTimeKind.Utc);
    /// <summary>
    /// Raised before it is used, so the first id of a test is number 1. Guid prints its first
    /// argument as the first eight hex digits: 1 gives 00000001-0000-0000-0000-000000000000.
    /// </summary>
    private int nextId;

    /// <summary>
    /// The three ids differ by their digit, so two swapped ones show in the text: ones go out as
    /// velmorgames_id, twos as session_id, threes as activity_id.
    /// </summary>
    private PayloadBuilder Builder() =>
        new("11111111-1111-1111-1111-111111111111", "22222222-2222-2222-2222-222222222222", "33333333-3333-3333-3333-333333333333",
            new ClientInfo("com.velmor.tilewright", "1.4.0", () => utcNow, PlusThree, () => new Guid(++nextId, 0, 0, new byte[8])));

    /// <summary>
    /// Returns the object without its closing brace; the caller adds the event's own members and
    /// then "}". Tests compare the whole text, so a common member that is moved, renamed, added or
    /// lost fails them. The OS version depends on the machine and is therefore taken from
    /// PayloadBuilder, which means these comparisons do not check its value.
    /// </summary>
    private static string Common(string eventName, string requestId, string clientTime, string? gaid = null, string? adjustId = null) =>
        "{" +
        $"\"event_name\":\"{eventName}\"," +
        $"\"request_id\":\"{requestId}\"," +
        "\"session_id\":\"22222222-2222-2222-2222-222222222222\"," +
        "\"activity_id\":\"33333333-3333-3333-3333-333333333333\"," +
        $"\"client_time\":\"{clientTime}\"," +
        "\"marketplace\":\"googleplay\"," +
        "\"platform\":\"android\"," +
        "\"app_name\":\"com.velmor.tilewright\"," +
        "\"app_version\":\"1.4.0\"," +
        "\"velmorgames_id\":\"11111111-1111-1111-1111-111111111111\"," +
        "\"appsflyer_id\":null," +
        (adjustId == null ? "\"adjust_device_id\":null," : $"\"adjust_device_id\":\"{adjustId}\",") +
        "\"adjust_network\":null,\"adjust_ad_group\":null,\"adjust_campaign\":null,\"adjust_creative\":null," +
        "\"adjust_click_label\":null,\"adjust_tracker_name\":null,\"adjust_tracker_token\":null,\"adjust_cost_type\":null," +
        "\"adjust_cost_amount\":null,\"adjust_cost_currency\":null," +
        "\"facebook_id\":null,\"onesignal_id\":null,\"onesignal_push_token\":null,\"idfa\":null," +
        (gaid == null ? "\"gaid\":null," : $"\"gaid\":\"{gaid}\",") +
        $"\"os_version\":\"{PayloadBuilder.OsVersion}\"," +
        "\"sdk_version\":1";

    /// <summary>
    /// Sets two attribution ids and leaves the rest unset. The unset ones must still be there as
    /// null, since the expected text names them in their fixed places.
    /// </summary>
    [Fact]
    public void A_lifecycle_event_is_the_common_members_in_order_with_nulls_for_what_is_not_set()
    {
        var builder = Builder();
        builder.Attribution = new AttributionIds { Gaid = "aaaaaaaa-bbbb-cccc-dddd-eeeeeeeeeeee", AdjustId = "adj-1" };

        var text = builder.BuildDefaultPayload("start_session").ToString();

        Assert.Equal(
            Common("start_session", "00000001-0000-0000-0000-000000000000", "2025-03-01T12:30:15.042+03:00", "aaaaaaaa-bbbb-cccc-dddd-eeeeeeeeeeee", "adj-1") + "}",
            text);
    }

    // Each attribution id and the member the service reads it from.
    private static readonly (string Wire, string Property)[] AttributionWireNames =
    [
        ("appsflyer_id", nameof(AttributionIds.AppsflyerId)),
        ("adjust_device_id", nameof(AttributionIds.AdjustId)),
        ("adjust_network", nameof(AttributionIds.AdjustNetwork)),
        ("adjust_ad_group", nameof(AttributionIds.AdjustAdGroup)),
        ("adjust_campaign", nameof(AttributionIds.AdjustCampaign)),
        ("adjust_creative", nameof(AttributionIds.AdjustCreative)),
        ("adjust_click_label", nameof(AttributionIds.AdjustClickLabel)),
        ("adjust_tracker_name", nameof(AttributionIds.AdjustTrackerName)),
        ("adjust_tracker_token", nameof(AttributionIds.AdjustTrackerToken)),
        ("adjust_cost_type", nameof(AttributionIds.AdjustCostType)),
        ("adjust_cost_amount", nameof(AttributionIds.AdjustCostAmount)),
        ("adjust_cost_currency", nameof(AttributionIds.AdjustCostCurrency)),
        ("facebook_id", nameof(AttributionIds.FacebookId)),
        ("onesignal_id", nameof(AttributionIds.OneSignalId)),
        ("onesignal_push_token", nameof(AttributionIds.OneSignalPushToken)),
        ("idfa", nameof(AttributionIds.Idfa)),
        ("gaid", nameof(AttributionIds.Gaid)),
    ];

    /// <summary>
    /// Reads the payload by member name instead of comparing text, so order plays no part here.
    /// What counts is that each value arrives under the right name.
    /// </summary>
    [Fact]
    public void Every_attribution_id_goes_out_under_its_wire_name_with_its_own_value()
    {
        // A value of its own in every id, so an id left out or two swapped show.
        var ids = new AttributionIds
        {
            AppsflyerId = "af-1", AdjustId = "adj-2", AdjustNetwork = "net-3", AdjustAdGroup = "group-4", AdjustCampaign = "camp-5",
            AdjustCreative = "creative-6", AdjustClickLabel = "label-7", AdjustTrackerName = "tracker-8", AdjustTrackerToken = "token-9",
            AdjustCostType = "CPI", AdjustCostAmount = 0.35, AdjustCostCurrency = "EUR", FacebookId = "fb-13", OneSignalId = "os-14",
            OneSignalPushToken = "push-15", Idfa = "idfa-16", Gaid = "gaid-17",
        };
        var builder = Builder();
        builder.Attribution = ids;

        var payload = JsonDocument.Parse(builder.BuildDefaultPayload("install").ToString()).RootElement;

        // Every id of the record has a wire name: one added to it cannot be left off the wire unnoticed.
        Assert.Equal(
            typeof(AttributionIds).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).Order(),
            AttributionWireNames.Select(w => w.Property).Order());
        foreach (var (wire, property) in AttributionWireNames)
        {
            var value = typeof(AttributionIds).GetProperty(property)!.GetValue(ids);
            // Stops at a property that has a wire name but was given no value in ids above;
            // otherwise it would be reported as a wrong value on the wire.
            Assert.NotNull(value);
            var sent = payload.GetProperty(wire);
            // AdjustCostAmount is a double and goes out as a JSON number, the other ids as
            // strings. Both sides become text in the invariant culture, so 0.35 reads "0.35" even
            // on a machine that writes decimals with a comma.
            var text = sent.ValueKind == JsonValueKind.Number ? sent.GetDouble().ToString(CultureInfo.InvariantCulture) : sent.GetString();
            Assert.True(Convert.ToString(value, CultureInfo.InvariantCulture) == text, $"{wire} is '{text}', not {property}'s '{value}'");
        }
    }

    /// <summary>
    /// Null and 0 must not be mixed up: null leaves the difficulty member out, while 0 is a
    /// difficulty like another and is written. A builder that tested for zero instead of null would
    /// fail the second comparison.
    /// </summary>
    [Fact]
    public void A_level_event_adds_its_number_and_leaves_the_difficulty_out_when_there_is_none()
    {
        var builder = Builder();

        Assert.Equal(
            Common("game_level_start", "00000001-0000-0000-0000-000000000000", "2025-03-01T12:30:15.042+03:00") + ",\"game_level_number\":3}",
            builder.BuildLevelPayload("game_level_start", 3, null).ToString());
        // The same builder makes this payload, so its request id is number 2, while the time
        // stands still because nothing moved utcNow.
        Assert.Equal(
            Common("game_level_complete", "00000002-0000-0000-0000-000000000000", "2025-03-01T12:30:15.042+03:00") + ",\"game_level_number\":3,\"game_level_difficulty\":0}",
            builder.BuildLevelPayload("game_level_complete", 3, 0).ToString());
    }

    [Fact]
    public void A_custom_event_carries_its_parameters_as_top_level_strings_after_the_common_members()
    {
        var builder = Builder();
        var parameters = new[] { KeyValuePair.Create("worldId", "2"), KeyValuePair.Create("questId", "2003"), KeyValuePair.Create("note", "a \"quoted\" +ü") };

        Assert.Equal(
            Common("quest_complete", "00000001-0000-0000-0000-000000000000", "2025-03-01T12:30:15.042+03:00") + ",\"worldId\":\"2\",\"questId\":\"2003\",\"note\":\"a \\\"quoted\\\" +ü\"}",
            builder.BuildCustomPayload("quest_complete", parameters).ToString());
        // Null instead of a parameter list is accepted and adds nothing to the common members.
        Assert.Equal(
            Common("plain", "00000002-0000-0000-0000-000000000000", "2025-03-01T12:30:15.042+03:00") + "}",
            builder.BuildCustomPayload("plain", null).ToString());
    }

    [Fact]
    public void A_parameter_named_like_a_common_member_or_given_twice_is_left_out_so_the_object_stays_unambiguous()
    {
        // One name clashes with a common member and one comes twice. The builder's own request id
        // must win, and DroppedParameters lists the refused names in the order given:
        // "request_id", then the second "a".
        var payload = (CustomPayload)Builder().BuildCustomPayload("x", new[]
        {
            KeyValuePair.Create("request_id", "forged"), KeyValuePair.Create("a", "1"), KeyValuePair.Create("a", "2"),
        });

        using var document = JsonDocument.Parse(payload.ToString());
        Assert.Equal("00000001-0000-0000-0000-000000000000", document.RootElement.GetProperty("request_id").GetString());
        Assert.Equal(new[] { "request_id", "a" }, payload.DroppedParameters);
        // Counts by enumeration because GetProperty returns a single member even when the name
        // occurs twice, and so would hide a duplicate.
        Assert.Equal(1, document.RootElement.EnumerateObject().Count(p => p.Name == "a"));
    }

    [Fact]
    public void Refilling_a_payload_gives_a_new_request_id_and_time_and_keeps_its_own_members()
    {
        var builder = Builder();
        var payload = builder.BuildLevelPayload("game_level_fail", 7, 2);
        // Taken before the refill, so it keeps the first values whatever UpdateDefaultPayload does
        // to the payload object itself.
        var first = JsonDocument.Parse(payload.ToString()).RootElement.Clone();

        // 09:30:15.042 UTC plus five minutes and a millisecond is 09:35:15.043, which the +3 zone
        // shows as 12:35:15.043.
        utcNow = utcNow.AddMinutes(5).AddMilliseconds(1);
        // Changed on the builder after the payload was made, so the refill has to take the
        // activity id from the builder and not from the first build.
        builder.ActivityId = "44444444-4444-4444-4444-444444444444";
        var second = JsonDocument.Parse(builder.UpdateDefaultPayload(payload).ToString()).RootElement;

        Assert.NotEqual(first.GetProperty("request_id").GetString(), second.GetProperty("request_id").GetString());
        Assert.Equal("2025-03-01T12:35:15.043+03:00", second.GetProperty("client_time").GetString());
        Assert.Equal("44444444-4444-4444-4444-444444444444", second.GetProperty("activity_id").GetString());
        Assert.Equal("game_level_fail", second.GetProperty("event_name").GetString());
        Assert.Equal(2, second.GetProperty("game_level_difficulty").GetInt32());
    }

    /// <summary>
    /// Covers a negative offset with a half hour, zero and a positive one. Zero is written as
    /// +00:00 and not as Z, and the 7 ms are padded to .007.
    /// </summary>
    [Theory]
    [InlineData(-5.5, "-05:30")]
    [InlineData(0, "+00:00")]
    [InlineData(9, "+09:00")]
    public void The_client_time_has_milliseconds_and_the_offset_with_a_colon(double hours, string offset)
    {
        var time = new DateTimeOffset(2025, 12, 31, 23, 59, 58, 7, TimeSpan.FromHours(hours));
        Assert.Equal("2025-12-31T23:59:58.007" + offset, PayloadBuilder.ToRfc3339String(time));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_event_without_a_name_is_refused_when_it_is_made(string? name)
    {
        // ThrowsAny also accepts classes derived from ArgumentException, so null may raise
        // ArgumentNullException. The parameter name has to be the same for null and for empty.
        var e = Assert.ThrowsAny<ArgumentException>(() => new NetworkPayloadBase(name!));
        Assert.Equal("eventName", e.ParamName);
    }

    [Fact]
    public void The_os_release_is_a_short_version_text()
    {
        // One digit and up to 31 more characters make at most 32, with no spaces, dashes or
        // slashes among them.
        Assert.Matches(@"^[0-9][0-9A-Za-z.]{0,31}$", PayloadBuilder.GetOSVersion());
    }

    /// <summary>
    /// The events path is appended to the base address: a trailing slash is not doubled, and a path
    /// such as /collector is kept, where resolving a rooted path against the address would replace
    /// it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/api/v1/events")]
    [InlineData("https://events.example.org/", "https://events.example.org/api/v1/events")]
    [InlineData("http://host:81/collector", "http://host:81/collector/api/v1/events")]
    public void The_endpoint_is_the_base_address_plus_the_events_path(string address, string endpoint)
    {
        var settings = new PublisherSettings { BaseAddress = new Uri(address) };
        Assert.Equal(endpoint, settings.EventsUrl);
    }

    /// <summary>
    /// The cases are another scheme, no scheme, a user name with password, a query, and an empty
    /// text. The parser answers false instead of throwing, and its error names the publisher
    /// address so the reader knows which setting is meant.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("http://user:pw@host/")]
    [InlineData("http://host/?q=1")]
    [InlineData("")]
    public void A_base_address_that_is_not_plain_http_is_refused_with_a_reason(string address)
    {
        Assert.False(PublisherSettings.TryParseBaseAddress(address, out _, out var error));
        Assert.Contains("publisher address", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_option_wins_over_the_environment_and_a_bad_environment_value_falls_back_to_the_default()
    {
        TestRun.Enter();
        Assert.Equal("http://a:1/", PublisherSettings.Resolve("http://a:1", "http://b:2").ToString());
        Assert.Equal("http://b:2/", PublisherSettings.Resolve(null, "http://b:2").ToString());
        // Opened just before the bad value is resolved, so the warning found below comes from that
        // call. It must name the environment variable.
        using var warnings = new WarningLog();
        Assert.Equal("http://127.0.0.1:5080/", PublisherSettings.Resolve(null, "nonsense").ToString());
        Assert.Contains(warnings.Lines, l => l.Contains(PublisherSettings.BaseAddressVariable, StringComparison.Ordinal));
    }
}

/// <summary>Collects the warning lines written to the log while a test runs.</summary>
internal sealed class WarningLog : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveSink the same delegate that the constructor gave
    /// to AddSink.
    /// </summary>
    private readonly Action<Tilewright.Engine.LogLevel, string> sink;

    public WarningLog()
    {
        sink = (level, message) =>
        {
            if (level == Tilewright.Engine.LogLevel.Warning)
            {
                Lines.Add(message);
            }
        };
        Tilewright.Engine.Log.AddSink(sink);
    }

    public List<string> Lines { get; } = new();

    public void Dispose() => Tilewright.Engine.Log.RemoveSink(sink);
}
