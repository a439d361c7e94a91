/*
 * Checks the HTML page that shows counts and the latest events, the fragment it reloads, and the
 * script that reloads it. The first test posts events with markup in names, keys and values and
 * requires that it comes back as escaped text in both the full page and the fragment. The second
 * checks that page, script and fragment refer to each other by the right paths, that newer events
 * come first, and that a later event shows up in the next fragment.
 */
using System.Net;

namespace Tilewright.EventCollector.Tests;

public sealed class PageTests
{
    /// <summary>
    /// Markup that would run as a script if it reached the page unescaped. Its quotes matter too,
    /// since they are expected back as &amp;#x27;.
    /// </summary>
    private const string Attack = "<script>alert('x')</script>";

    [Fact]
    public async Task The_page_shows_counts_and_latest_events_with_every_outside_text_escaped()
    {
        await using var c = await TestCollector.StartAsync();
        var hostile = Payloads.Event("quest_done");
        hostile["worldId"] = "2";
        hostile["note"] = Attack;
        // Starts with a quote and a bracket, which would close an attribute and its tag before
        // opening a new element.
        hostile["app_name"] = "\"><img src=x onerror=alert(1)>";
        // Puts markup into a key, not just a value. The value already looks like an entity, so it
        // must be escaped again to &amp;amp;, or a browser would show a bare ampersand.
        hostile["<b>key</b>"] = "&amp;";
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(hostile.ToJsonString())).StatusCode);
        // Posted twice without a fixed request id, so each body gets its own id and both count as
        // separate events.
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("<i>named</i>"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("<i>named</i>"))).StatusCode);

        // The same checks run on both addresses, because the fragment replaces content in an open
        // page and needs the same escaping.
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
            // The page shows fields as key=value, so this is how the entity would look if it had
            // been passed through unescaped.
            Assert.DoesNotContain("=&amp;,", html, StringComparison.Ordinal);
            Assert.Contains("&lt;script&gt;alert(&#x27;x&#x27;)&lt;/script&gt;", html, StringComparison.Ordinal);
            Assert.Contains("&lt;i&gt;named&lt;/i&gt;", html, StringComparison.Ordinal);
            Assert.Contains("worldId=2", html, StringComparison.Ordinal);
            Assert.Contains("&lt;b&gt;key&lt;/b&gt;=&amp;amp;", html, StringComparison.Ordinal);

            // Counts per name: the repeated name twice, the other once.
            Assert.Matches("<td>&lt;i&gt;named&lt;/i&gt;</td><td class=\"num\">2</td>", html);
            Assert.Matches("<td>quest_done</td><td class=\"num\">1</td>", html);
            // The two events with the repeated name plus the one quest_done make three.
            Assert.Contains("(3 in all)", html, StringComparison.Ordinal);
            // The policy allows scripts from the collector's own address, which fits the page
            // loading /page/refresh.js as a file.
            Assert.Contains("script-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_page_refreshes_itself_from_the_fragment_and_lists_newest_first()
    {
        await using var c = await TestCollector.StartAsync();
        foreach (var name in new[] { "first_event", "second_event" })
            await c.PostAsync(Payloads.Text(name));

        var page = await c.Http.GetStringAsync("/");
        Assert.Contains("<script src=\"/page/refresh.js\"></script>", page, StringComparison.Ordinal);
        // The script is not run here; the test reads its text for the fragment's path and for the
        // timer that repeats the refresh.
        var script = await c.Http.GetStringAsync("/page/refresh.js");
        Assert.Contains("fetch(\"/page/fragment\"", script, StringComparison.Ordinal);
        Assert.Contains("setInterval(refresh", script, StringComparison.Ordinal);

        var fragment = await c.Http.GetStringAsync("/page/fragment");
        // The counts also contain the event names, so the text is cut to start at the events table
        // before positions are compared. If the table were missing, IndexOf would give -1 and the
        // slice would throw.
        var events = fragment[fragment.IndexOf("<table id=\"events\"", StringComparison.Ordinal)..];
        // second_event was posted last and must stand first, the reverse of the order in which the
        // JSON list returns events.
        Assert.True(events.IndexOf("second_event", StringComparison.Ordinal) < events.IndexOf("first_event", StringComparison.Ordinal));

        // An event that arrives after the page was loaded shows in the next fragment.
        await c.PostAsync(Payloads.Text("third_event"));
        Assert.Contains("third_event", await c.Http.GetStringAsync("/page/fragment"), StringComparison.Ordinal);
    }
}
