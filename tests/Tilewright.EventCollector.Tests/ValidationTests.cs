/*
 * Checks over HTTP which event bodies the collector accepts and which it refuses. Each test starts
 * a collector of its own, posts a body that began as a valid payload from Payloads, and looks at
 * the answer and mostly at the store too. Two tables feed the theories: a good body must be stored
 * exactly as sent, a bad one must get 400 with a fitting reason, leave a warning in the log and
 * store nothing. The helpers alter a payload either as a JSON object or as raw text, and the last
 * two tests cover broken UTF-8 and the size limit.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tilewright.EventCollector.Tests;

public sealed class ValidationTests
{
    private static string With(Action<JsonObject> change, string eventName = "start_session")
    {
        var o = Payloads.Event(eventName);
        change(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Sets the level number before the change runs, so a row can still overwrite it or take it
    /// away. In the other order the rows for a missing or mistyped number would be made valid
    /// again.
    /// </summary>
    private static string Level(string name, Action<JsonObject> change) => With(o =>
    {
        o["game_level_number"] = 3;
        change(o);
    }, name);

    // A body with a member added as raw JSON text, for escapes that a JsonObject would not write as given.
    private static string WithRaw(string member, string eventName = "custom") =>
        Payloads.Text(eventName)[..^1] + "," + member + "}";

    public static TheoryData<string, string> GoodBodies => new()
    {
        { "lifecycle event", Payloads.Text("install") },
        { "every nullable member null", With(o => { foreach (var k in new[] { "marketplace", "platform", "app_name", "app_version", "adjust_device_id", "gaid", "os_version", "adjust_cost_amount" }) o[k] = null; }) },
        { "cost amount a fraction", With(o => o["adjust_cost_amount"] = 0.25) },
        { "level start without difficulty", Level("game_level_start", _ => { }) },
        { "level win with difficulty 0", Level("game_level_complete", o => o["game_level_difficulty"] = 0) },
        { "level fail with difficulty", Level("game_level_fail", o => o["game_level_difficulty"] = 2) },
        { "custom event with parameters", With(o => { o["worldId"] = "2"; o["questId"] = "2003"; }, "quest_done") },
        { "custom parameter named like a level member", With(o => o["game_level_number"] = "7", "custom") },
        { "non-ASCII text", With(o => { o["hero"] = "Grünhauer 猛"; o["emoji"] = "🪓"; }, "pick_up_ärt") },
        { "negative UTC offset", With(o => o["client_time"] = "2025-12-31T23:59:59.999-05:30") },
        { "UTF-8 byte order mark", "\uFEFF" + Payloads.Text() },
        // The client writes a custom key equal to a common member's name as a second member of that name.
        { "custom key repeating a common member", Payloads.Text("custom")[..^1] + ",\"event_name\":\"shadow\",\"sdk_version\":\"x\"}" },
        { "surrogate pair as escapes", WithRaw("\"emoji\":\"\\ud83e\\ude93\",\"\\ud83e\\ude93\":\"axe\"") },
        { "escaped backslash before u", WithRaw("\"path\":\"C:\\\\ud800\\\\\"") },
    };

    /// <summary>
    /// Assert.Single proves that one post makes one stored event, and the two comparisons after it
    /// check the text and the name read out of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodBodies))]
    public async Task A_body_in_the_wire_format_is_stored_as_it_came(string name, string body)
    {
        await using var c = await TestCollector.StartAsync();
        var response = await c.PostAsync(body);
        // Assert.True with a message is used instead of Assert.Equal, so that a failing row shows
        // its name and the collector's own reason.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{name}: {await response.Content.ReadAsStringAsync()}");
        var stored = Assert.Single(await c.Host.Store.ListAsync(new EventQuery(10), CancellationToken.None));
        // Compares character for character, so member order, escapes and repeated members must
        // survive storing. Only a leading byte order mark is dropped.
        Assert.Equal(body.TrimStart('\uFEFF'), stored.Body);
        using var doc = System.Text.Json.JsonDocument.Parse(body.TrimStart('\uFEFF'));
        // EnumerateObject yields repeated members in document order, so First takes the one the
        // client wrote as the event's name. For the row with a repeated key that is "custom", not
        // "shadow"; GetProperty would return the last one and expect the wrong name.
        Assert.Equal(doc.RootElement.EnumerateObject().First(p => p.Name == "event_name").Value.GetString(), stored.EventName);
    }

    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "empty", "", "empty body" },
        { "not JSON", "event_name=install", "not JSON" },
        { "cut off", Payloads.Text()[..40], "not JSON" },
        { "trailing text", Payloads.Text() + "x", "not JSON" },
        { "an array", "[" + Payloads.Text() + "]", "must be a JSON object" },
        { "a string", "\"install\"", "must be a JSON object" },
        { "no event_name", With(o => o.Remove("event_name")), "missing member \"event_name\"" },
        { "event_name null", With(o => o["event_name"] = null), "\"event_name\" must be a string" },
        { "event_name a number", With(o => o["event_name"] = 5), "\"event_name\" must be a string" },
        { "event_name empty", With(o => o["event_name"] = ""), "\"event_name\" is empty" },
        { "event_name with a control character", With(o => o["event_name"] = "a\u0000b"), "control character" },
        { "event_name too long", With(o => o["event_name"] = new string('e', 201)), "longer than 200" },
        { "no request_id", With(o => o.Remove("request_id")), "missing member \"request_id\"" },
        { "request_id null", With(o => o["request_id"] = null), "\"request_id\" must be a string" },
        { "request_id not a GUID", With(o => o["request_id"] = "req-1"), "\"request_id\" must be a GUID" },
        { "request_id upper case", With(o => o["request_id"] = Guid.NewGuid().ToString("D").ToUpperInvariant()), "\"request_id\" must be a GUID" },
        { "request_id without hyphens", With(o => o["request_id"] = Guid.NewGuid().ToString("N")), "\"request_id\" must be a GUID" },
        { "session_id null", With(o => o["session_id"] = null), "\"session_id\" must be a string" },
        { "nullable member left out", With(o => o.Remove("gaid")), "missing member \"gaid\"" },
        { "nullable text a number", With(o => o["os_version"] = 14), "\"os_version\" must be a string or null" },
        { "cost amount text", With(o => o["adjust_cost_amount"] = "1.5"), "\"adjust_cost_amount\" must be a number or null" },
        { "sdk_version missing", With(o => o.Remove("sdk_version")), "missing member \"sdk_version\"" },
        { "sdk_version text", With(o => o["sdk_version"] = "1"), "\"sdk_version\" must be a whole number" },
        { "sdk_version null", With(o => o["sdk_version"] = null), "\"sdk_version\" must be a whole number" },
        { "sdk_version a fraction", With(o => o["sdk_version"] = 1.5), "\"sdk_version\" must be a whole number" },
        { "client_time without milliseconds", With(o => o["client_time"] = "2025-03-14T09:26:53+03:00"), "\"client_time\"" },
        { "client_time without offset", With(o => o["client_time"] = "2025-03-14T09:26:53.589"), "\"client_time\"" },
        { "client_time in Z form", With(o => o["client_time"] = "2025-03-14T09:26:53.589Z"), "\"client_time\"" },
        { "level event without number", Level("game_level_start", o => o.Remove("game_level_number")), "missing member \"game_level_number\"" },
        { "level number as text", Level("game_level_complete", o => o["game_level_number"] = "3"), "\"game_level_number\" must be a whole number" },
        { "level number a fraction", Level("game_level_fail", o => o["game_level_number"] = 3.5), "\"game_level_number\" must be a whole number" },
        { "difficulty null", Level("game_level_start", o => o["game_level_difficulty"] = null), "\"game_level_difficulty\" must be a whole number" },
        { "difficulty text", Level("game_level_start", o => o["game_level_difficulty"] = "1"), "\"game_level_difficulty\" must be a whole number" },
        { "custom parameter a number", With(o => o["worldId"] = 2, "quest_done"), "\"worldId\" must be a string" },
        { "custom parameter an object", With(o => o["extra"] = new JsonObject { ["a"] = "b" }, "quest_done"), "\"extra\" must be a string" },
        { "custom parameter null", With(o => o["extra"] = null, "quest_done"), "\"extra\" must be a string" },
        { "oversized", With(o => o["blob"] = new string('x', CollectorOptions.DefaultMaxBodyBytes)), "larger than 65536 bytes" },
        { "custom parameter with a lone high surrogate", WithRaw("\"note\":\"\\ud800\""), "member \"note\" holds half a surrogate pair (\\ud800), which is not valid Unicode" },
        { "custom parameter with a lone low surrogate", WithRaw("\"note\":\"a\\uDC00b\""), "member \"note\" holds half a surrogate pair (\\udc00)" },
        { "surrogates in the wrong order", WithRaw("\"note\":\"\\udc00\\ud800\""), "member \"note\" holds half a surrogate pair (\\udc00)" },
        { "high surrogate before a plain escape", WithRaw("\"note\":\"\\ud800\\u0041\""), "member \"note\" holds half a surrogate pair (\\ud800)" },
        { "high surrogate at the end after a pair", WithRaw("\"note\":\"\\ud83e\\ude93\\ud83e\""), "member \"note\" holds half a surrogate pair (\\ud83e)" },
        { "lone surrogate in a member name", WithRaw("\"b\\udc00\":\"1\""), "member name \"b\\udc00\" holds half a surrogate pair (\\udc00)" },
        { "lone surrogate in event_name", Payloads.Text("custom").Replace("\"custom\"", "\"cus\\ud800tom\"", StringComparison.Ordinal), "member \"event_name\" holds half a surrogate pair" },
        { "lone surrogate in a nullable common member", With(o => o["os_version"] = "x").Replace("\"x\"", "\"\\ud800\"", StringComparison.Ordinal), "member \"os_version\" holds half a surrogate pair" },
        { "lone surrogate nested", WithRaw("\"extra\":{\"a\":[\"\\ud800\"]}"), "member \"extra\" holds half a surrogate pair" },
    };

    /// <summary>
    /// Follows one refusal through the answer, the log and the store, in that order, with the same
    /// error text tying the first two together.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_body_gets_400_with_its_reason_is_logged_and_is_not_stored(string name, string body,
        string reason)
    {
        await using var c = await TestCollector.StartAsync();
        var response = await c.PostAsync(body);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{name}: {(int)response.StatusCode} {text}");
        var error = (string)JsonNode.Parse(text)!["error"]!;
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Looks for the whole error sent to the client, not just the row's fragment, so the log
        // and the answer cannot drift apart.
        Assert.Contains(c.Log.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
        // Has to come before the good event below is posted, which would itself be in the store.
        Assert.Empty(await c.Host.Store.ListAsync(new EventQuery(10), CancellationToken.None));

        // The refusal leaves the collector working: a good event right after it is stored.
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text())).StatusCode);
    }

    /// <summary>
    /// Works on bytes because text cannot carry the damage: encoding a string yields well-formed
    /// UTF-8.
    /// </summary>
    [Fact]
    public async Task Invalid_UTF8_is_refused()
    {
        await using var c = await TestCollector.StartAsync();
        var bytes = Encoding.UTF8.GetBytes(With(o => o["name"] = "AB", "custom"));
        // Finds the first capital A in the whole body, so the payload must have none ahead of the
        // added "name" member. Otherwise another member would be damaged and the expected error
        // would not match.
        var at = Array.IndexOf(bytes, (byte)'A');
        // 0xC3 opens a two-byte sequence and needs a second byte from 0x80 to 0xBF. Overwriting
        // just A and B leaves the quotes and braces whole, so the body fails for its encoding and
        // not for its JSON.
        bytes[at] = 0xC3;
        bytes[at + 1] = 0x28; // not a continuation byte
        var response = await c.Http.PostAsync(CollectorHost.EventsPath, new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("member \"name\" is not valid UTF-8", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);
        Assert.Empty(await c.Host.Store.ListAsync(new EventQuery(10), CancellationToken.None));
    }

    /// <summary>
    /// Posts two bodies to one collector with a lowered limit; the small one passing shows that the
    /// big one was refused for its size.
    /// </summary>
    [Fact]
    public async Task The_body_limit_is_a_setting_and_counts_bytes_not_characters()
    {
        await using var c = await TestCollector.StartAsync(configure: o => o with { MaxBodyBytes = 2048 });
        var small = Payloads.Text();
        // Pad with a three-byte letter until the body is over the limit in bytes though under it in characters.
        var room = 2048 - small.Length - 10;
        // Dropping the brace and adding the new member's own characters is a net gain of 7, so the
        // result is always 2048 - 10 + 7 = 2045 characters long. Each padding letter takes two
        // bytes more than its one character: a payload of 500 ASCII characters gets 1538 letters
        // and comes to 5121 bytes.
        var big = small[..^1] + ",\"p\":\"" + new string('猛', room) + "\"}";
        // Guards the test's own premise. Should the standard payload grow close to 2048
        // characters, too few letters would fit to pass the limit, and this line would tell.
        Assert.True(big.Length < 2048 && Encoding.UTF8.GetByteCount(big) > 2048);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync(big)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(small)).StatusCode);
    }
}
