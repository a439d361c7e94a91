/*
 * Checks the collector's HTML page, the fragment that refreshes it and the JSON list of events,
 * with a collector started for each test. Events come in by three ways: posted over HTTP, inserted
 * through the store, or written into the SQLite file, the last two to get text past the checks on
 * posted bodies. The tests then read the output over HTTP and look for exact pieces of markup or
 * JSON, so a change to the page's layout or encoding shows up here.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tilewright.EventCollector.Tests;

public sealed class PageTests
{
    private const string Attack = "<script>alert('x')</script>";

    [Fact]
    public async Task The_page_shows_counts_and_latest_events_with_every_outside_text_escaped()
    {
        await using var c = await TestCollector.StartAsync();
        // Each member tries another place: plain text as a control, a tag in a value, a quote that
        // would close an attribute, and markup in a member name whose value already looks like an
        // entity.
        var hostile = Payloads.Event("quest_done");
        hostile["worldId"] = "2";
        hostile["note"] = Attack;
        hostile["app_name"] = "\"><img src=x onerror=alert(1)>";
        hostile["<b>key</b>"] = "&amp;";
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(hostile.ToJsonString())).StatusCode);
        // Payloads.Text makes a new request_id for each call, so these two posts are separate
        // events that share a name.
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("<i>named</i>"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("<i>named</i>"))).StatusCode);

        foreach (var path in new[] { "/", "/page/fragment" })
        {
            var response = await c.Http.GetAsync(path);
            Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
            var html = await response.Content.ReadAsStringAsync();

            // Nothing from the events arrives as markup: no tag, no attribute break-out, no entity passed through.
            Assert.DoesNotContain("<script>alert", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<img", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<i>named", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<b>key", html, StringComparison.Ordinal);
            // Sent on unescaped, the value would appear as an entity straight after the equals
            // sign and a browser would show a bare ampersand. Escaped, its own ampersand is
            // encoded again, which gives the doubled form checked below.
            Assert.DoesNotContain("=&amp;,", html, StringComparison.Ordinal);
            Assert.Contains("&lt;script&gt;alert(&#x27;x&#x27;)&lt;/script&gt;", html, StringComparison.Ordinal);
            Assert.Contains("&lt;i&gt;named&lt;/i&gt;", html, StringComparison.Ordinal);
            Assert.Contains("worldId=2", html, StringComparison.Ordinal);
            Assert.Contains("&lt;b&gt;key&lt;/b&gt;=&amp;amp;", html, StringComparison.Ordinal);

            // Counts per name: the repeated name twice, the other once.
            Assert.Matches("<td>&lt;i&gt;named&lt;/i&gt;</td><td class=\"num\">2</td>", html);
            // Assert.Matches takes a regular expression, but these patterns hold no special
            // characters and so match as plain text.
            Assert.Matches("<td>quest_done</td><td class=\"num\">1</td>", html);
            Assert.Contains("(3 in all)", html, StringComparison.Ordinal);
            // GetValues throws when the header is missing and Single when it has more than one
            // value, so both paths must send it exactly once.
            Assert.Contains("script-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Stored_text_that_is_not_unicode_still_shows_on_the_page_and_in_the_list(StoreKind kind)
    {
        await using var c = await TestCollector.StartAsync(kind);
        // Bodies as an older collector stored them, before it refused such text: JSON escapes of half a surrogate
        // pair in a value and in a member name, and a body that is not JSON at all.
        var lone = Payloads.New("quest_done");
        // The slice drops the closing brace so that members can be added before a new one. The
        // doubled backslashes put JSON escapes into the body, not the characters themselves. The
        // last member is a whole pair and has to survive.
        lone = lone with { Body = lone.Body[..^1] + ",\"note\":\"x\\ud800y\",\"b\\udc00\":\"1\",\"ok\":\"\\ud83e\\ude93\"}" };
        var notJson = new NewEvent(Payloads.NewId(), "garbled", "{\"event_name\":\"garbled\", \\ud800");
        // Inserting through the store goes round the HTTP endpoint, which would answer such bodies
        // with a refusal.
        await c.Host.Store.InsertBatchAsync([lone, notJson, Payloads.New("ping")], DateTimeOffset.UtcNow, default);

        foreach (var path in new[] { "/", "/page/fragment" })
        {
            var response = await c.Http.GetAsync(path);
            var html = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {(int)response.StatusCode} {html}");
            // The halves d83e and de93 combine to 0x10000 + 0x3E * 0x400 + 0x293 = 0x1FA93, which
            // the HTML encoder writes as a numeric reference because it lies above U+FFFF.
            Assert.Contains("note=x\uFFFDy, b\uFFFD=1, ok=&#x1FA93;", html, StringComparison.Ordinal);
            Assert.Contains("<td>garbled</td>", html, StringComparison.Ordinal);
            Assert.Contains("(3 in all)", html, StringComparison.Ordinal);
        }

        var list = await c.ListAsync();
        Assert.Equal(3, list.Count);
        // The list runs in the order of insertion, the reverse of the page, so index 0 is the
        // event with the lone surrogates.
        var payload = list[0]!["payload"]!.AsObject();
        Assert.Equal("x\uFFFDy", (string)payload["note"]!);
        Assert.Equal("1", (string)payload["b\uFFFD"]!);
        Assert.Equal("\U0001FA93", (string)payload["ok"]!);
        // A body that cannot be parsed is returned whole as a JSON string instead of an object;
        // its escape is then just ordinary characters and comes back unchanged.
        Assert.Equal(notJson.Body, (string)list[1]!["payload"]!);
        Assert.Equal("ping", (string)list[2]!["event_name"]!);
        // The store keeps them as they came.
        Assert.Equal(lone.Body, (await c.Host.Store.ListAsync(new EventQuery(3), default))[0].Body);
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF8_written_straight_into_the_SQLite_file_still_show()
    {
        await using var c = await TestCollector.StartAsync();
        // The cast holds because StartAsync uses SQLite unless told otherwise. The second
        // connection writes to the file while the collector has it in use.
        await using (var db = new SqliteConnection($"Data Source={((SqliteEventStore)c.Host.Store).Path}"))
        {
            await db.OpenAsync();
            // Casting a blob to TEXT keeps its bytes as they are. A string parameter would be
            // encoded as valid UTF-8 and could not carry the bad bytes.
            await using var insert = db.CreateCommand();
            // event_name "bad" + 0xFF, and a body whose string holds a stray continuation byte.
            insert.CommandText =
                "INSERT INTO events (request_id, event_name, received_at, body) VALUES ($id, CAST(X'626164FF' AS TEXT), "
                + "'2025-03-14T12:00:00.0000000Z', CAST(X'7B226E6F7465223A2278807A227D' AS TEXT))";
            insert.Parameters.AddWithValue("$id", Payloads.NewId());
            await insert.ExecuteNonQueryAsync();
        }

        var page = await c.Http.GetAsync("/");
        var html = await page.Content.ReadAsStringAsync();
        Assert.True(page.StatusCode == HttpStatusCode.OK, html);
        Assert.Contains("<td>bad\uFFFD</td>", html, StringComparison.Ordinal);
        Assert.Contains("note=x\uFFFDz", html, StringComparison.Ordinal);
        var stored = Assert.Single(await c.ListAsync())!;
        Assert.Equal("bad\uFFFD", (string)stored["event_name"]!);
        Assert.Equal("x\uFFFDz", (string)stored["payload"]!["note"]!);
    }

    [Fact]
    public async Task The_page_refreshes_itself_from_the_fragment_and_lists_newest_first()
    {
        await using var c = await TestCollector.StartAsync();
        // Each post is awaited before the next, which fixes the order of arrival that the test
        // relies on.
        foreach (var name in new[] { "first_event", "second_event" })
            await c.PostAsync(Payloads.Text(name));

        var page = await c.Http.GetStringAsync("/");
        Assert.Contains("<script src=\"/page/refresh.js\"></script>", page, StringComparison.Ordinal);
        // The script is only read as text here; nothing runs it.
        var script = await c.Http.GetStringAsync("/page/refresh.js");
        Assert.Contains("fetch(\"/page/fragment\"", script, StringComparison.Ordinal);
        Assert.Contains("setInterval(refresh", script, StringComparison.Ordinal);

        var fragment = await c.Http.GetStringAsync("/page/fragment");
        // The names also stand in the counts per name, so the search starts at the events table.
        // If that table is missing, the slice throws.
        var events = fragment[fragment.IndexOf("<table id=\"events\"", StringComparison.Ordinal)..];
        Assert.True(events.IndexOf("second_event", StringComparison.Ordinal) < events.IndexOf("first_event", StringComparison.Ordinal));

        // An event that arrives after the page was loaded shows in the next fragment.
        await c.PostAsync(Payloads.Text("third_event"));
        Assert.Contains("third_event", await c.Http.GetStringAsync("/page/fragment"), StringComparison.Ordinal);
    }
}
