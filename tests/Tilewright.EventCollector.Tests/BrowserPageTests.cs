using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Playwright;

namespace Tilewright.EventCollector.Tests;

/// <summary>The collector's page in a real headless Chromium: what it lists, that it refreshes itself, and that text
/// from events never becomes markup, neither as first served nor after the script swaps in a new fragment.</summary>
public sealed class BrowserPageTests(TestBrowser browser) : IClassFixture<TestBrowser>
{
    private const int WaitMs = 15_000;
    private const int RefreshMs = 2_000;

    private sealed class OpenPage(IBrowserContext context, IPage page, bool ownClock) : IAsyncDisposable
    {
        private readonly List<string> errors = [];

        public IPage Page { get; } = page;

        /// <summary>What the browser reported as an error: console errors (a refused script or style among them),
        /// uncaught exceptions, failed requests and answers of 400 or more.</summary>
        public IReadOnlyList<string> Errors
        {
            get
            {
                lock (errors)
                    return errors.ToArray();
            }
        }

        public void Watch()
        {
            Page.Console += (_, m) => Add(m.Type == "error" ? $"console: {m.Text}" : null);
            Page.PageError += (_, e) => Add($"uncaught: {e}");
            Page.RequestFailed += (_, r) => Add($"request failed: {r.Url} {r.Failure}");
            Page.Response += (_, r) => Add(r.Status >= 400 ? $"{r.Status} for {r.Url}" : null);
        }

        private void Add(string? error)
        {
            if (error is null)
                return;
            lock (errors)
                errors.Add(error);
        }

        /// <summary>Waits until the page's own timer has fetched and put in a fresh fragment. On a page whose clock
        /// the test holds, the clock is moved on by one refresh interval first.</summary>
        public async Task WaitForRefreshAsync()
        {
            await Page.EvalOnSelectorAsync("#state", "e => { e.textContent = 'waiting'; }");
            if (ownClock)
                await Page.Clock.RunForAsync(RefreshMs);
            await Page.WaitForFunctionAsync("() => document.getElementById('state').textContent !== 'waiting'",
                null, new PageWaitForFunctionOptions { Timeout = WaitMs, PollingInterval = 50 });
            // Either "updated …" or what went wrong, e.g. "collector unreachable (HTTP 500)".
            Assert.StartsWith("updated ", await Page.InnerTextAsync("#state"), StringComparison.Ordinal);
        }

        /// <summary>The cells of a table's rows below its heading.</summary>
        public Task<string[][]> RowsAsync(string table) => Page.EvaluateAsync<string[][]>(
            "t => Array.from(document.querySelectorAll(t + ' tr')).slice(1).map(r => Array.from(r.cells, c => c.textContent))",
            table);

        public async ValueTask DisposeAsync() => await context.DisposeAsync();
    }

    // Opens the page; with ownClock its timers run only when the test moves its clock on, so that a test which
    // needs a refresh, but not the wait for it, takes no real time for it.
    private async Task<OpenPage> OpenAsync(TestCollector c, bool ownClock = false)
    {
        var context = await browser.NewContextAsync();
        if (ownClock)
            await context.Clock.InstallAsync();
        var open = new OpenPage(context, await context.NewPageAsync(), ownClock);
        open.Watch();
        var response = await open.Page.GotoAsync(c.Host.BaseAddress.ToString());
        Assert.Equal((int)HttpStatusCode.OK, response!.Status);
        return open;
    }

    [BrowserFact]
    public async Task The_page_loads_and_refreshes_with_no_error_in_the_browser()
    {
        await using var c = await TestCollector.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("install"))).StatusCode);
        await using var open = await OpenAsync(c, ownClock: true);
        Assert.Equal("Tilewright event collector", await open.Page.TitleAsync());
        await open.WaitForRefreshAsync();
        Assert.Empty(open.Errors);
    }

    [BrowserFact]
    public async Task The_page_lists_the_latest_events_newest_first_and_the_counts_per_name()
    {
        await using var c = await TestCollector.StartAsync();
        var names = Enumerable.Range(0, 52).Select(i => i % 5 == 0 ? "quest_done" : i == 51 ? "install" : "ping").ToArray();
        var ids = new List<string>();
        foreach (var name in names)
        {
            var id = Payloads.NewId();
            ids.Add(id);
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text(name, id))).StatusCode);
        }

        await using var open = await OpenAsync(c);
        Assert.Equal(new[] { new[] { "ping", "40" }, ["quest_done", "11"], ["install", "1"] }, await open.RowsAsync("#counts"));
        Assert.Contains("(52 in all)", await open.Page.InnerTextAsync("#live"), StringComparison.Ordinal);

        // The latest 50, newest first: event name in the third column, request id in the sixth.
        var events = await open.RowsAsync("#events");
        Assert.Equal(Page.LatestCount, events.Length);
        Assert.Equal(names[^50..].Reverse(), events.Select(r => r[2]));
        Assert.Equal(ids[^50..].AsEnumerable().Reverse(), events.Select(r => r[5]));
        var numbers = events.Select(r => long.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(numbers.OrderDescending(), numbers);
        Assert.Empty(open.Errors);
    }

    [BrowserFact]
    public async Task An_event_posted_after_the_page_opened_appears_without_a_reload()
    {
        await using var c = await TestCollector.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("install"))).StatusCode);
        await using var open = await OpenAsync(c);
        // A reload would lose this.
        await open.Page.EvaluateAsync("() => { window.sameDocument = true; }");
        Assert.DoesNotContain("arrived_later", await open.Page.InnerTextAsync("#live"), StringComparison.Ordinal);

        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("arrived_later"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text("arrived_later"))).StatusCode);
        await open.Page.Locator("#events td", new PageLocatorOptions { HasTextString = "arrived_later" }).First
            .WaitForAsync(new LocatorWaitForOptions { Timeout = WaitMs });

        Assert.Equal(new[] { new[] { "arrived_later", "2" }, ["install", "1"] }, await open.RowsAsync("#counts"));
        Assert.Equal(new[] { "arrived_later", "arrived_later", "install" }, (await open.RowsAsync("#events")).Select(r => r[2]));
        Assert.True(await open.Page.EvaluateAsync<bool>("() => window.sameDocument === true"));
        Assert.StartsWith("updated ", await open.Page.InnerTextAsync("#state"), StringComparison.Ordinal);
        Assert.Empty(open.Errors);
    }

    [BrowserFact]
    public async Task Hostile_text_in_an_event_shows_as_text_and_never_as_markup()
    {
        const string name = "<b id=\"injected\">bold</b>";
        const string img = "<img src=x onerror=\"window.injected = 'img'\">";
        const string script = "</script><script>window.injected = 'script'</script>";
        const string key = "<i id=\"injected\">key</i>";
        const string entity = "&amp; &lt;b&gt;";
        const string attribute = "\"><svg onload=\"window.injected = 'svg'\">";
        await using var c = await TestCollector.StartAsync();
        var hostile = Payloads.Event(name);
        hostile["note"] = img;
        hostile["close"] = script;
        hostile[key] = entity;
        hostile["app_name"] = attribute;
        // Written without the serializer's escapes, so the body itself holds the markup characters.
        var body = hostile.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Contains(script, body, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(body)).StatusCode);

        await using var open = await OpenAsync(c, ownClock: true);
        // As first served, and again once the page's script has put in a fresh fragment.
        for (var round = 0; round < 2; round++)
        {
            if (round == 1)
                await open.WaitForRefreshAsync();
            Assert.Equal(0, await open.Page.EvaluateAsync<int>(
                "() => document.querySelectorAll('#live img, #live script, #live svg, #live b, #live i, #injected').length"));
            Assert.Equal(1, await open.Page.EvaluateAsync<int>("() => document.scripts.length"));
            Assert.True(await open.Page.EvaluateAsync<bool>("() => window.injected === undefined"));

            Assert.Equal(new[] { new[] { name, "1" } }, await open.RowsAsync("#counts"));
            var row = Assert.Single(await open.RowsAsync("#events"));
            Assert.Equal(name, row[2]);
            Assert.Equal($"note={img}, close={script}, {key}={entity}", row[6]);
            // The payload column shows the body as it came, quotes and all.
            Assert.Equal("JSON" + body, row[7]);
        }

        Assert.Empty(open.Errors);
    }
}
