/*
 * Drives GameSession against a collector started inside the test process and compares three views
 * of the same events: the bodies logged as posted, the requests still kept in the preference
 * store, and what the collector lists over HTTP. The constructor builds the run and its world,
 * then InitializeAsync starts the collector and points the publisher at it, so a session may only
 * be made inside a test. Step and Settle move the game's frames and wait for posts to finish.
 * Faults set on the collector, a relay that loses answers and a second launch on the same store
 * supply the failures.
 */
namespace Tilewright.Game.Tests;

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tilewright.Engine;
using Tilewright.EventCollector;
using Tilewright.Game.App;
using Velmor.Analytics;

/// <summary>
/// The game's publisher client against the real event collector (SQLite in a folder of its own, a free loopback
/// port): both sides must speak the same wire format, and the queue must get every event stored exactly once through
/// faults, lost answers and restarts. Time on the client side is the test world's clock, moved by hand.
/// </summary>
public sealed class PublisherCollectorTests : IAsyncLifetime
{
    /// <summary>
    /// A limit in real time for HTTP calls and waiting loops, so a stuck post fails the test
    /// instead of hanging it. The game's own clock is not involved.
    /// </summary>
    private static readonly TimeSpan ShortWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Holds the queue of unsent requests as text. It is handed to the next launch as well, which
    /// is what lets events survive a restart.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();
    private readonly GameRun run;
    private readonly World world;
    /// <summary>
    /// Collects the log of every launch in a test. Reading it works on a snapshot, so lines may be
    /// added meanwhile.
    /// </summary>
    private readonly ConcurrentQueue<(Tilewright.Engine.LogLevel Level, string Message)> lines = new();
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("publisher-collector-").FullName;
    private readonly HttpClient http = new() { Timeout = ShortWait };
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
    /// body.
    /// </summary>
    private CollectorHost collector = null!;

    public PublisherCollectorTests()
    {
        world = TestRun.EnterWorld(store);
        run = GameRun.Current;
        run.Publisher.Settings.UseNetwork = true;
        // Shorter than ShortWait, so one attempt without an answer ends before Settle gives up.
        run.Publisher.Settings.AttemptTimeout = TimeSpan.FromSeconds(2);
        run.Log.AddSink((level, message) => lines.Enqueue((level, message)));
    }

    private ManualWallClock WallClock => (ManualWallClock)run.WallClock;

    public async Task InitializeAsync()
    {
        collector = await CollectorHost.StartAsync(
            new CollectorOptions { Urls = "http://127.0.0.1:0", DataDirectory = dataDirectory },
            Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
        // Port 0 lets the system choose a free port, so the address is known only once the
        // collector has started.
        run.Publisher.Settings.BaseAddress = collector.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The collector has to stop before its data folder is deleted, since its database lives
        // there.
        await collector.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [Fact]
    public async Task Every_kind_of_payload_the_client_sends_is_accepted_stored_once_and_reads_back_as_sent()
    {
        // GameSession is given no run as an argument, so the run is entered before one is created.
        run.Enter();
        run.Publisher.Settings.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Kathmandu-like", new TimeSpan(5, 45, 0), "UTC+05:45", "UTC+05:45");
        var session = new GameSession();
        session.Attribution = new AttributionIds { AdjustId = "adj-4f2a9c", Gaid = "1e2d3c4b-5a69-4788-9a0b-c1d2e3f4a5b6" };

        // Held before Run and refilled then; the rest go out at once.
        session.SendCustomEvent("quest_complete", new[] { KeyValuePair.Create("worldId", "2"), KeyValuePair.Create("questId", "2003") });
        session.Run();
        // A null difficulty here, 0 in the next call: the first must be left out of the payload
        // and the second sent, as checked further down.
        session.SendLevelStartEvent(3, null);
        session.SendLevelWinEvent(3, 0);
        // Set between two events on purpose: the win before it carries a null cost and the failure
        // after it carries 0.35.
        session.Attribution = session.Attribution with { AdjustCostAmount = 0.35 };
        session.SendLevelFailEvent(4, 2);
        session.SendCustomEvent("open_tile", null);
        session.SendCustomEvent("sign_named", new[] { KeyValuePair.Create("text", "Zoë's \"tile\" ✓ <b>"), KeyValuePair.Create("empty", "") });
        // Just over a minute of one-second frames, enough for exactly one ping at the end of the
        // list below.
        Step(session, world, 61);

        // What went on the wire, as the transport logged it.
        var sent = Posted();
        // Quest_complete was sent before Run, yet it follows the three opening events, because
        // held events go out only after them.
        Assert.Equal(
            new[] { "install", "start_session", "start_activity", "quest_complete", "game_level_start", "game_level_complete", "game_level_fail", "open_tile", "sign_named", "ping" },
            sent.Select(p => Parse(p).GetProperty("event_name").GetString()));


        Assert.Empty(StoredPayloads());
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("[POST] Error", StringComparison.Ordinal));
        Assert.Equal(sent.Count, lines.Count(l => l.Message == """[POST] Ok : {"result":"stored"}"""));
        var stored = await StoredEventsAsync();
        Assert.Equal(sent.Count, stored.Count);
        foreach (var text in sent)
        {
            var requestId = Parse(text).GetProperty("request_id").GetString();
            var match = Assert.Single(stored, e => e.GetProperty("request_id").GetString() == requestId);
            Assert.Equal(Parse(text).GetProperty("event_name").GetString(), match.GetProperty("event_name").GetString());

            // The collector keeps the body as it arrived: same members, same order, same text.
            Assert.Equal(text, match.GetProperty("payload").GetRawText());
        }

        // Works only while each event name occurs once in this test, as ToDictionary throws on a
        // repeated key.
        var byName = stored.Select(e => e.GetProperty("payload")).ToDictionary(p => p.GetProperty("event_name").GetString()!);
        Assert.False(byName["game_level_start"].TryGetProperty("game_level_difficulty", out _));
        Assert.Equal(0, byName["game_level_complete"].GetProperty("game_level_difficulty").GetInt32());
        Assert.Equal(0.35, byName["game_level_fail"].GetProperty("adjust_cost_amount").GetDouble());
        Assert.Equal(JsonValueKind.Null, byName["game_level_complete"].GetProperty("adjust_cost_amount").ValueKind);
        // The offset of 5:45 shows that minutes are kept: 17:45 there is 12:00 UTC.
        Assert.Equal("2025-03-01T17:45:00.000+05:45", byName["quest_complete"].GetProperty("client_time").GetString());
        Assert.Equal("2003", byName["quest_complete"].GetProperty("questId").GetString());
        Assert.Equal("Zoë's \"tile\" ✓ <b>", byName["sign_named"].GetProperty("text").GetString());
    }

    [Theory]
    [InlineData(FaultKind.Status500)]
    [InlineData(FaultKind.Status429)]
    [InlineData(FaultKind.Status204)]
    [InlineData(FaultKind.Drop)]
    public async Task Events_refused_by_the_collector_stay_queued_and_are_delivered_once_after_the_retry_time(FaultKind fault)
    {
        run.Enter();
        // A rate of 1.0 makes every post fail. The 204 case matters because HTTP counts it as
        // success, yet the event must stay queued.
        collector.Faults.Set(1.0, fault);
        var session = new GameSession();
        session.Run();
        Settle(session, world);

        var queued = StoredPayloads();
        Assert.Equal(new[] { "install", "start_session", "start_activity" }, queued.Select(p => Parse(p).GetProperty("event_name").GetString()));
        Assert.Empty(await StoredEventsAsync());

        // The collector is back at once, but a failed request waits a full minute after its last try.
        collector.Faults.Set(0, fault);
        Step(session, world, 59);
        Assert.Equal(queued, StoredPayloads());
        Assert.Empty(await StoredEventsAsync());

        // Together with the 59 seconds before, this makes 66, past the one-minute wait. A ping may
        // be stored by then too, which AssertStoredOnce allows.
        Step(session, world, 7);
        Assert.Empty(StoredPayloads());
        AssertStoredOnce(await StoredEventsAsync(), queued);
    }

    [Fact]
    public async Task A_post_whose_answer_is_lost_after_the_collector_stored_it_is_retried_and_still_stored_once()
    {
        run.Enter();
        await using var relay = await AnswerLosingRelay.StartAsync(collector.EventsUrl);
        // The client now talks to the relay, while StoredEventsAsync still asks the collector
        // directly and so sees what was really stored.
        run.Publisher.Settings.BaseAddress = relay.BaseAddress;
        var session = new GameSession();
        session.Run();
        Settle(session, world);

        // Every attempt reached the collector and was stored or found stored; the client saw only resets.
        var queued = StoredPayloads();
        Assert.Equal(3, queued.Count);
        // Three events, each tried at least RepeatCount times, and all those tries passed through
        // the relay.
        Assert.True(relay.Forwarded >= 3 * WebPostRequest.RepeatCount, $"{relay.Forwarded} posts forwarded");
        AssertStoredOnce(await StoredEventsAsync(), queued);

        relay.LoseAnswers = false;
        Step(session, world, 66);

        Assert.Empty(StoredPayloads());
        // The collector recognises the repeated post and answers duplicate, which the client must
        // accept as delivery and take the event off its queue.
        Assert.Contains(lines, l => l.Message == """[POST] Ok : {"result":"duplicate"}""");
        var stored = await StoredEventsAsync();
        AssertStoredOnce(stored, queued);
        // Sorted by name, so the order of arrival is not checked. The ping comes from the 66
        // seconds just run.
        Assert.Equal(new[] { "install", "ping", "start_activity", "start_session" }, stored.Select(e => e.GetProperty("event_name").GetString()).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_restart_resends_what_the_last_launch_left_stored_and_nothing_is_stored_twice(bool collectorStoredThem)
    {
        run.Enter();
        var session = new GameSession();
        if (collectorStoredThem)
        {
            // The collector stores the posts, but the game ends before their answers are handled on the main thread.
            session.Run();
            session.SendCustomEvent("quest_complete", new[] { KeyValuePair.Create("questId", "2003") });
            // Three opening events and the quest. This wait only asks the collector and runs no
            // frame, so the client's queue keeps all four.
            await WaitForStoredAsync(4);
        }
        else
        {
            collector.Faults.Set(1.0, FaultKind.Status500);
            session.Run();
            session.SendCustomEvent("quest_complete", new[] { KeyValuePair.Create("questId", "2003") });
            Settle(session, world);
            session.Shutdown(TimeSpan.FromSeconds(1));
            Assert.Empty(await StoredEventsAsync());
            // Lifted only after the first session has shut down, so nothing from that launch can
            // still be delivered.
            collector.Faults.Set(0, FaultKind.Status500);
        }

        var left = StoredPayloads();
        Assert.Equal(new[] { "install", "start_session", "start_activity", "quest_complete" }, left.Select(p => Parse(p).GetProperty("event_name").GetString()));

        // The next launch sends what was stored as soon as its session is made, before it runs.
        WallClock.Advance(TimeSpan.FromMinutes(5));
        var (next, nextWorld) = NextLaunch();
        Settle(next, nextWorld);
        Assert.Empty(StoredPayloads());
        AssertStoredOnce(await StoredEventsAsync(), left);

        next.Run();
        Settle(next, nextWorld);
        var stored = await StoredEventsAsync();
        AssertStoredOnce(stored, left);
        // Four left from the first launch plus two from the second, whose Run opens a session
        // without a second install.
        Assert.Equal(6, stored.Count);
        Assert.Single(stored, e => e.GetProperty("event_name").GetString() == "install");
        Assert.Equal(2, stored.Count(e => e.GetProperty("payload").GetProperty("session_id").GetString() == next.SessionId));
        Assert.Empty(StoredPayloads());
    }

    // ---- helpers ----

    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;

    /// <summary>
    /// Looks for each payload by request_id, then checks that no id repeats in the whole list.
    /// Events beyond the given payloads are allowed, provided they are unique too.
    /// </summary>
    private static void AssertStoredOnce(IReadOnlyList<JsonElement> stored, IEnumerable<string> payloads)
    {
        foreach (var payload in payloads)
        {
            var requestId = Parse(payload).GetProperty("request_id").GetString();
            Assert.Single(stored, e => e.GetProperty("request_id").GetString() == requestId);
        }

        Assert.Equal(stored.Count, stored.Select(e => e.GetProperty("request_id").GetString()).Distinct().Count());
    }

    /// <summary>
    /// Takes the part after the arrow, a space and a line break, five characters in all, which is
    /// the body. The http prefix keeps out the result lines, which also begin with [POST].
    /// </summary>
    private List<string> Posted() =>
        lines.Where(l => l.Message.StartsWith("[POST] http", StringComparison.Ordinal))
            .Select(l => l.Message[(l.Message.IndexOf(" -> \n", StringComparison.Ordinal) + 5)..])
            .ToList();

    /// <summary>
    /// The stored text is a JSON array whose entries carry each payload as a string, so a payload
    /// has to be parsed once more to read its members. With nothing stored, the list is empty.
    /// </summary>
    private List<string> StoredPayloads()
    {
        var text = store.GetString(CachedRequest.StoredRequestsKey, "");
        return text.Length == 0
            ? new List<string>()
            : Parse(text).EnumerateArray().Select(e => e.GetProperty("PayloadString").GetString()!).ToList();
    }

    /// <summary>What the collector lists, oldest first.</summary>
    private async Task<List<JsonElement>> StoredEventsAsync()
    {
        // A relative address made only of a query keeps the path of EventsUrl. The limit is far
        // above what a test sends.
        var text = await http.GetStringAsync(new Uri(collector.EventsUrl, "?limit=1000"));
        return Parse(text).GetProperty("events").EnumerateArray().ToList();
    }

    private async Task WaitForStoredAsync(int count)
    {
        var clock = Stopwatch.StartNew();
        // Asks before the first delay, then about every 20 milliseconds, and fails once ShortWait
        // has passed in real time.
        while ((await StoredEventsAsync()).Count < count)
        {
            Assert.True(clock.Elapsed < ShortWait, $"the collector did not get {count} events in time");
            await Task.Delay(20);
        }
    }

    // A later launch: a new run and world on the same store, talking to the same collector.
    private (GameSession Session, World World) NextLaunch()
    {
        // The new clock starts at the present test time and from then on runs apart from the first
        // one.
        var next = new GameRun(2, new ManualWallClock(WallClock.UtcNow));
        next.Enter();
        next.Log.RemoveConsole();
        next.Log.AddSink((level, message) => lines.Enqueue((level, message)));
        // The store and the settings below must be in place before GameSession is made, because
        // making it already sends what was left.
        next.Preferences = store;
        var nextWorld = new World(next);
        next.World = nextWorld;
        next.Publisher.Settings.UseNetwork = true;
        next.Publisher.Settings.AttemptTimeout = TimeSpan.FromSeconds(2);
        next.Publisher.Settings.BaseAddress = collector.BaseAddress;
        return (new GameSession(), nextWorld);
    }

    // Frames of one real second each, waiting after each for the posts it started to be handled.
    private static void Step(GameSession session, World on, int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            on.Step(1f);
            Settle(session, on);
        }
    }

    // Frames that move no time, until nothing is under way and nothing waits for the main thread.
    private static void Settle(GameSession session, World on)
    {
        var clock = Stopwatch.StartNew();
        on.Step(0f);
        // Both counts are needed: a post leaves the first when its request ends, but its answer
        // takes effect only when a frame runs the queued work. Requests waiting for a later retry
        // are not under way, so this ends while they are still stored.
        while (session.Queue.InFlight > 0 || session.Dispatcher.Queued > 0)
        {
            Assert.True(clock.Elapsed < ShortWait, "timed out waiting for the posts under way");
            // Sleeps until work arrives, 20 milliseconds at most, and the frame after it handles
            // that work on this thread without moving the game's time.
            session.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(20));
            on.Step(0f);
        }
    }

    /// <summary>
    /// Sits between the client and the collector and passes each post on; while <see cref="LoseAnswers"/> is set it
    /// drops the client's connection once the collector has answered, as a network that fails on the way back would.
    /// </summary>
    private sealed class AnswerLosingRelay : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly HttpClient forward = new() { Timeout = ShortWait };
        private readonly Uri target;
        /// <summary>
        /// Raised by request handlers that may run at once, hence the interlocked increment and the
        /// volatile read.
        /// </summary>
        private int forwarded;

        /// <summary>
        /// Private because an instance is usable only once StartAsync has learned its port and set
        /// BaseAddress.
        /// </summary>
        private AnswerLosingRelay(WebApplication app, Uri target)
        {
            this.app = app;
            this.target = target;
        }

        /// <summary>
        /// Written by the test while handlers on other threads read it; volatile makes the change
        /// visible to them.
        /// </summary>
        public volatile bool LoseAnswers = true;

        public Uri BaseAddress { get; private set; } = null!;

        /// <summary>Posts passed on and answered by the collector.</summary>
        public int Forwarded => Volatile.Read(ref forwarded);

        public static async Task<AnswerLosingRelay> StartAsync(Uri target)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            var relay = new AnswerLosingRelay(builder.Build(), target);
            // The same path as on the collector, so the client needs only another base address to
            // go through the relay.
            relay.app.MapPost(CollectorHost.EventsPath, relay.Pass);
            await relay.app.StartAsync();
            var address = relay.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            relay.BaseAddress = new Uri(address);
            return relay;
        }

        public async ValueTask DisposeAsync()
        {
            // Gives open connections one second to finish, so a lingering one cannot hold up the
            // end of the test.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await app.StopAsync(stop.Token);
            await app.DisposeAsync();
            // Closed last, since a handler still running during the stop may be using it.
            forward.Dispose();
        }

        private async Task Pass(HttpContext context)
        {
            // The body is read in full and its bytes are passed on unchanged, so the collector
            // sees what the client sent.
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            using var content = new ByteArrayContent(body.ToArray());
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var answer = await forward.PostAsync(target, content);
            var answerText = await answer.Content.ReadAsByteArrayAsync();
            // Counted only after the collector's full answer is in, so a counted post has already
            // been dealt with there.
            Interlocked.Increment(ref forwarded);
            if (LoseAnswers)
            {
                // Cuts the connection without any response, so the client cannot tell whether its
                // event was stored.
                context.Abort();
                return;
            }

            // Status and type go first, because headers can no longer change once the body is
            // being sent.
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await context.Response.Body.WriteAsync(answerText);
        }
    }
}
