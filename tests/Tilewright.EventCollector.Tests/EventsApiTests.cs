/*
 * Drives a running collector over HTTP and checks what clients see: the answer to each post, the
 * paged list, the counts and the errors for bad queries. Most tests start a TestCollector on a
 * fresh store, post bodies built by Payloads and read them back as JSON. The restart test instead
 * starts CollectorHost twice on one TestStore, because the storage has to outlive the first host.
 * Two kinds of id appear: request_id, chosen by the client and used to spot repeats, and the
 * numeric id given by the store, which orders the list and serves as the "after" position.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tilewright.EventCollector.Tests;

/// <summary>The HTTP endpoints over each store: clients retry, so a request id is stored once; the list pages.</summary>
public sealed class EventsApiTests
{
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_same_request_id_twice_is_answered_200_both_times_and_stored_once(StoreKind kind)
    {
        await using var c = await TestCollector.StartAsync(kind);
        var id = Payloads.NewId();
        var first = await c.PostAsync(Payloads.Text("install", id));
        // A retry is the same body; a resend after a refill would differ in its time, and still counts as the same id.
        var again = await c.PostAsync(Payloads.Text("install", id));
        // The third post keeps the id but changes client_time, which shows that repeats are judged
        // by request id and not by comparing bodies.
        var changed = await c.PostAsync(Payloads.Event("install", id).Also(o => o["client_time"] = "2025-03-14T10:00:00.000+03:00").ToJsonString());
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK],
            new[] { first.StatusCode, again.StatusCode, changed.StatusCode });
        // The status is 200 in both cases, so a client stops retrying; just the result field tells
        // a first arrival from a repeat.
        Assert.Equal("stored", (string)JsonNode.Parse(await first.Content.ReadAsStringAsync())!["result"]!);
        Assert.Equal("duplicate", (string)JsonNode.Parse(await again.Content.ReadAsStringAsync())!["result"]!);

        var stored = Assert.Single(await c.ListAsync())!;
        Assert.Equal(id, (string)stored["request_id"]!);
        // This is the time from the first body. The changed time of the third post must not have
        // overwritten it.
        Assert.Equal("2025-03-14T09:26:53.589+03:00", (string)stored["payload"]!["client_time"]!);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Concurrent_retries_of_one_event_beside_other_events_store_each_id_once(StoreKind kind)
    {
        await using var c = await TestCollector.StartAsync(kind);
        var ids = Enumerable.Range(0, 20).Select(_ => Payloads.NewId()).ToArray();
        // Every id posted five times at once, mixed, as clients whose answers were lost would.
        var posts = ids.SelectMany(id => Enumerable.Repeat(id, 5)).OrderBy(_ => Random.Shared.Next())
            .Select(id => c.PostAsync(Payloads.Text("ping", id))).ToArray();
        // 20 ids times 5 makes 100 requests, all started before the first answer is awaited.
        var responses = await Task.WhenAll(posts);
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        var results = await Task.WhenAll(responses.Select(async r => (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["result"]!));
        // One "stored" per id is expected, 20 in all; the other 80 answers report something else.
        Assert.Equal(ids.Length, results.Count(r => r == "stored"));

        var stored = await c.ListAsync("?limit=1000");
        // Sorted on both sides, as the posts were shuffled and raced each other. The limit of 1000
        // leaves room for surplus rows to show if an id were stored twice.
        Assert.Equal(ids.Order(), stored.Select(e => (string)e!["request_id"]!).Order());
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_list_pages_with_limit_after_and_event_name_newest_last(StoreKind kind)
    {
        await using var c = await TestCollector.StartAsync(kind);
        // The positions carry the expectations below: quest_done is at 3, 5 and 7, and ping at 4
        // and 6.
        var names = new[] { "install", "start_session", "start_activity", "quest_done", "ping", "quest_done", "ping", "quest_done" };
        var ids = new List<string>();
        foreach (var name in names)
        {
            var id = Payloads.NewId();
            ids.Add(id);
            // Each post is awaited before the next one starts, so the store's order is the order
            // of this list and ids[i] matches numbers[i].
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text(name, id))).StatusCode);
        }

        static string[] Ids(JsonArray a) => a.Select(e => (string)e!["request_id"]!).ToArray();
        static long[] Numbers(JsonArray a) => a.Select(e => (long)e!["id"]!).ToArray();

        var all = await c.ListAsync();
        Assert.Equal(ids, Ids(all));
        var numbers = Numbers(all);
        Assert.Equal(numbers.Order(), numbers);

        // Without "after": the latest ones, still oldest first.
        Assert.Equal(ids[^3..], Ids(await c.ListAsync("?limit=3")));
        // With "after": the next ones after that id.
        Assert.Equal(ids[3..5], Ids(await c.ListAsync($"?after={numbers[2]}&limit=2")));
        // Paging past the last event gives an empty list, not an error, so a reader can keep
        // polling with the last id it saw.
        Assert.Empty(await c.ListAsync($"?after={numbers[^1]}"));
        // Zero is a valid starting position that lies before the first event, so this returns all
        // eight.
        Assert.Equal(ids, Ids(await c.ListAsync("?after=0&limit=1000")));

        var quests = await c.ListAsync("?event_name=quest_done");
        Assert.Equal([ids[3], ids[5], ids[7]], Ids(quests));
        Assert.All(quests, e => Assert.Equal("quest_done", (string)e!["payload"]!["event_name"]!));
        // "after" excludes the event it names: of the quests at 3, 5 and 7, position 5 leaves just
        // the one at 7.
        Assert.Equal([ids[7]], Ids(await c.ListAsync($"?event_name=quest_done&after={numbers[5]}")));
        // With "after", a limit keeps the earliest matches, so the quest at 5 is returned and not
        // the one at 7.
        Assert.Equal([ids[5]], Ids(await c.ListAsync($"?event_name=quest_done&after={numbers[3]}&limit=1")));
        // Without "after", a limit keeps the latest matches, so the ping at 6 is returned and not
        // the one at 4.
        Assert.Equal([ids[6]], Ids(await c.ListAsync("?event_name=ping&limit=1")));
        // If the quotes reached the SQL as syntax, the OR would match all eight events; as plain
        // text the name matches none.
        Assert.Empty(await c.ListAsync("?event_name=" + Uri.EscapeDataString("x' OR '1'='1")));

        var counts = JsonNode.Parse(await c.Http.GetStringAsync("/api/v1/counts"))!;
        Assert.Equal(8, (long)counts["total"]!);
        // The first entry is the most frequent name, quest_done with 3, ahead of ping with 2 and
        // of install, which arrived first.
        Assert.Equal(("quest_done", 3L), ((string)counts["counts"]![0]!["event_name"]!, (long)counts["counts"]![0]!["count"]!));
    }

    /// <summary>
    /// The limit cases sit on both sides of the valid range: 0 and 1001 are refused, while 1 and
    /// 1000 are accepted in the paging test. An "after" of -1 is refused although 0 is fine, and an
    /// empty event_name is an error rather than "no filter".
    /// </summary>
    [Theory]
    [InlineData("?limit=0", "limit")]
    [InlineData("?limit=1001", "limit")]
    [InlineData("?limit=ten", "limit")]
    [InlineData("?limit=-1", "limit")]
    [InlineData("?after=-1", "after")]
    [InlineData("?after=x", "after")]
    [InlineData("?event_name=", "event_name")]
    public async Task A_bad_list_query_gets_400_naming_the_parameter(string query, string parameter)
    {
        await using var c = await TestCollector.StartAsync();
        var response = await c.Http.GetAsync(CollectorHost.EventsPath + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The message has to begin with the parameter's name, so a caller can see which part of
        // the query to correct.
        Assert.StartsWith(parameter, (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!, StringComparison.Ordinal);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Events_survive_a_restart_of_the_collector(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        // Port 0 lets the system pick a free port at each start. The two hosts may therefore get
        // different addresses, and each request uses the EventsUrl of its own host.
        var options = store.Options with { Urls = "http://127.0.0.1:0" };
        var id = Payloads.NewId();
        // The block disposes the first host before the second starts, so both never work on the
        // same storage at once.
        await using (var first = await CollectorHost.StartAsync(options, new CapturedLog()))
        {
            using var http = new HttpClient();
            var r = await http.PostAsync(first.EventsUrl, new StringContent(Payloads.Text("install", id)));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }

        await using var second = await CollectorHost.StartAsync(options, new CapturedLog());
        using var client = new HttpClient();
        // The stored id is still known after the restart: a late retry is not stored again.
        var retry = await client.PostAsync(second.EventsUrl, new StringContent(Payloads.Text("install", id)));
        Assert.Equal("duplicate", (string)JsonNode.Parse(await retry.Content.ReadAsStringAsync())!["result"]!);
        var list = JsonNode.Parse(await client.GetStringAsync(second.EventsUrl))!["events"]!.AsArray();
        // One event remains after two posts, one on each side of the restart.
        Assert.Equal(id, (string)Assert.Single(list)!["request_id"]!);
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same instance, which lets a test alter a
    /// payload in the middle of an expression. No copy is made, so the caller's object is changed
    /// too.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
