/*
 * Drives CachedRequest, WebPostRequest and GameSession against a local HTTP collector, or against
 * a transport that answers from memory, and checks what arrives, what stays in the store and when
 * it is tried again. Frames run only when a test steps the world, through Step, Settle and
 * PumpUntil, which take a Pump bundling dispatcher, posts under way and world. World time and the
 * wall clock are moved by hand, while answers from the collector come in real time. The store
 * outlives a queue or session, so a test plays a restart by making a new one on it.
 * InitializeAsync must have set the collector's address before Url is read.
 */
namespace Tilewright.Game.Tests;

using System.Diagnostics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App;
using Velmor.Analytics;

/// <summary>
/// The publisher client's queue and transport over real HTTP: a small collector on a free loopback port answers as it
/// is told (200, 500, 204, 429, a reset connection, or too slowly). Time is the test world's clock, moved by hand.
/// </summary>
public sealed class PublisherTransportTests : IAsyncLifetime
{
    private readonly TestCollector collector = new();
    private readonly GameRun run;
    private readonly World world;
    private readonly MemoryPreferenceStore store = new();
    /// <summary>
    /// Gathers logged errors: the tests expect failed deliveries to leave it empty and a damaged
    /// stored queue to fill it.
    /// </summary>
    private readonly ErrorLog errors;

    public PublisherTransportTests()
    {
        world = TestRun.EnterWorld(store);
        run = GameRun.Current;
        errors = new ErrorLog();
        run.Publisher.Settings.UseNetwork = true;
        run.Publisher.Settings.AttemptTimeout = TimeSpan.FromSeconds(2);
    }

    private ManualWallClock WallClock => (ManualWallClock)run.WallClock;

    /// <summary>
    /// xUnit calls this after the constructor and before the test. The address is set here because
    /// it is known only once the collector listens.
    /// </summary>
    public async Task InitializeAsync()
    {
        await collector.StartAsync();
        run.Publisher.Settings.BaseAddress = new Uri(collector.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        errors.Dispose();
        await collector.DisposeAsync();
    }

    // ---- the queue over the transport ----

    [Fact]
    public async Task A_request_answered_200_leaves_the_store_at_once()
    {
        var (queue, pump, transport) = NewQueue();

        var posted = queue.PostJson(Url, """{"event_name":"a"}""");
        // The entry is stored as soon as PostJson returns, before any answer has been handled; a
        // crash at this point would not lose it from the store.
        Assert.Single(StoredEntries());

        // The task ends only when the answer has been handled in a frame, so the test has to pump;
        // awaiting it straight away would wait for frames that nobody steps.
        PumpUntil(pump, () => posted.IsCompleted, "the post");
        Assert.Equal(new PostResult(true, 200, "ok"), await posted);
        Assert.Empty(StoredEntries());
        Assert.Empty(queue.PendingRequests);
        Assert.Equal(new[] { """{"event_name":"a"}""" }, collector.Bodies);
        Assert.Equal("application/json", collector.ContentTypes.Single());
        Assert.Equal(1, transport.Attempts);
        Assert.Empty(errors.Errors);
    }

    /// <summary>
    /// Checks both sides of the waiting time. No second round comes within 59 s, and one comes by
    /// 66 s, since a pass has to fall after the 60 s are over.
    /// </summary>
    [Fact]
    public void A_request_answered_500_stays_queued_and_is_retried_no_sooner_than_60_s_after_its_last_try()
    {
        collector.Answer = 500;
        var (queue, pump, _) = NewQueue();

        queue.PostJson(Url, """{"event_name":"a"}""");
        Settle(pump);

        // One post is five attempts back to back.
        Assert.Equal(5, collector.Requests);
        Assert.Single(StoredEntries());

        Step(pump, 59);
        Assert.Equal(5, collector.Requests);

        // The first pass more than 60 s after the last try (passes run every 5 s) tries again.
        Step(pump, 7);
        Assert.Equal(10, collector.Requests);
        Assert.Single(StoredEntries());

        collector.Answer = 200;
        // The wait starts again from the second round, not from the first post: nothing goes out
        // up to second 126, one request does by second 133. It is answered 200, so a single
        // attempt is enough and the count grows by 1, not 5.
        Step(pump, 60);
        Assert.Equal(10, collector.Requests);
        Step(pump, 7);
        Assert.Equal(11, collector.Requests);
        Assert.Empty(StoredEntries());
        Assert.Empty(errors.Errors);
    }

    /// <summary>
    /// Only 200 confirms a request. A 204 is taken as a final answer for this post and not
    /// repeated, while 429 and a reset connection use up the five attempts. In all three cases the
    /// entry stays for a later try.
    /// </summary>
    [Theory]
    [InlineData(204, 1)]
    [InlineData(429, 5)]
    [InlineData(TestCollector.Reset, 5)]
    public void An_answer_other_than_200_or_a_reset_connection_leaves_the_request_queued(int answer, int attempts)
    {
        collector.Answer = answer;
        var (queue, pump, _) = NewQueue();

        var posted = queue.PostJson(Url, """{"event_name":"a"}""");
        PumpUntil(pump, () => posted.IsCompleted, "the post");

        Assert.Equal(attempts, collector.Requests);
        Assert.Single(StoredEntries());
        Assert.Single(queue.PendingRequests);
        Assert.Empty(errors.Errors);
    }

    [Fact]
    public void A_request_gets_at_most_ten_tries_in_one_launch_and_then_waits_for_the_next()
    {
        collector.Answer = 500;
        var (queue, pump, _) = NewQueue();
        queue.PostJson(Url, "{}");
        Settle(pump);

        // Fourteen rounds of 61 s are 854 s. Retries come at most about 65 s apart, so nine of
        // them after the first try need under 600 s; the limit, not lack of time, ends the
        // requests.
        for (var minute = 0; minute < 14; minute++)
        {
            Step(pump, 61);
        }

        Assert.Equal(CachedRequest.MaxTries * WebPostRequest.RepeatCount, collector.Requests);
        // With no tries left the request is still pending and stored, since using up the tries
        // must not lose the event.
        Assert.Equal(0, queue.PendingRequests.Single().TriesRemaining);
        Assert.Single(StoredEntries());

        // The next launch gives it ten new tries, and it goes through.
        queue.Dispose();
        collector.Answer = 200;
        // The count of tries is not carried over in the store, so the new queue sends the request
        // on loading. Settle moves no world time, which shows that no 60 s wait applies to it.
        var (_, next, _) = NewQueue();
        Settle(next);
        Assert.Empty(StoredEntries());
    }

    [Fact]
    public void A_restart_resends_stored_requests_younger_than_three_days_and_drops_the_older()
    {
        var now = WallClock.UtcNow;
        // The first entry is exactly three days old and must be dropped, so the limit itself
        // counts as too old. The second is an hour inside it. The manual clock stands still
        // between this and the load, which keeps that edge exact.
        StoreEntries(
            (now - TimeSpan.FromDays(3), """{"event_name":"old"}"""),
            (now - TimeSpan.FromDays(3) + TimeSpan.FromHours(1), """{"event_name":"young"}"""),
            (now - TimeSpan.FromSeconds(10), """{"event_name":"fresh"}"""));
        var lines = new List<string>();
        // Added before the queue is made, because the load and its message happen in the queue's
        // constructor.
        Log.AddSink((_, message) => lines.Add(message));

        var (queue, pump, _) = NewQueue();
        Assert.Contains("[CachedRequest] 2 pending requests loaded", lines);
        Settle(pump);

        // Posts run side by side and may arrive in any order, so the bodies are sorted before
        // comparing.
        Assert.Equal(new[] { """{"event_name":"fresh"}""", """{"event_name":"young"}""" }, collector.Bodies.Order());
        Assert.Empty(StoredEntries());
        Assert.Empty(queue.PendingRequests);
    }

    /// <summary>
    /// The cases are text that is not JSON, an object where a list is expected, a list with one
    /// unreadable and one good entry, and an entry whose address is not http. One bad entry does
    /// not cost the good one: in the third case it is still sent.
    /// </summary>
    [Theory]
    [InlineData("{not json", 0)]
    [InlineData("""{"Timestamp":1}""", 0)]
    [InlineData("""[{"Timestamp":"soon","Url":"http://x/","PayloadString":"{}"},{"Timestamp":KEEP,"Url":"URL","PayloadString":"{\"event_name\":\"kept\"}"}]""", 1)]
    [InlineData("""[{"Timestamp":KEEP,"Url":"file:///etc/passwd","PayloadString":"{}"}]""", 0)]
    public void A_damaged_stored_queue_is_logged_and_kept_aside_and_the_client_goes_on(string stored, int readable)
    {
        // Attribute arguments must be constants, so KEEP and URL stand for the current time and
        // the collector's address until here. The ordinal, case-sensitive replace leaves the
        // member name "Url" alone.
        var text = stored.Replace("KEEP", CachedRequest.ToStoredTimestamp(WallClock.UtcNow).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("URL", Url, StringComparison.Ordinal);
        store.SetString(CachedRequest.StoredRequestsKey, text);

        var (queue, pump, _) = NewQueue();
        Settle(pump);

        Assert.Contains(errors.Errors, e => e.Contains("StoredRequests", StringComparison.Ordinal) && e.Contains("damaged", StringComparison.Ordinal));
        // The text is kept aside whole, good entries included, and not just the part that could
        // not be read.
        Assert.Equal(text, store.GetString(CachedRequest.BrokenStoredRequestsKey));
        Assert.Equal(readable, collector.Requests);

        // New events are queued and delivered as ever.
        queue.PostJson(Url, """{"event_name":"new"}""");
        Settle(pump);
        Assert.Contains("""{"event_name":"new"}""", collector.Bodies);
        Assert.Empty(StoredEntries());
    }

    [Fact]
    public void A_second_damaged_queue_does_not_overwrite_the_first_one_kept_aside()
    {
        // An earlier damaged text is already there, so the new one has to go under the same key
        // with "-2" added. Otherwise the first would be lost.
        store.SetString(CachedRequest.BrokenStoredRequestsKey, "first");
        store.SetString(CachedRequest.StoredRequestsKey, "second");

        NewQueue();

        Assert.Equal("first", store.GetString(CachedRequest.BrokenStoredRequestsKey));
        Assert.Equal("second", store.GetString(CachedRequest.BrokenStoredRequestsKey + "-2"));
    }

    // ---- a full queue ----

    [Fact]
    public void A_full_queue_drops_pings_first_then_the_oldest_and_tells_the_count_once_the_drops_end()
    {
        var max = CachedRequest.MaxQueuedRequests;
        var transport = new SwitchedTransport();
        var warnings = Warnings();
        var (queue, pump) = NewQueue(transport);

        // One event, max pings and five later events make max + 6 requests, six more than fit. The
        // transport answers 500, so none leaves by delivery.
        queue.PostJson(Url, Event("first"));
        for (var i = 0; i < max; i++)
        {
            queue.PostJson(Url, Ping(i));
        }

        for (var i = 0; i < 5; i++)
        {
            queue.PostJson(Url, Event($"late{i}"));
        }

        Settle(pump);

        // Six over: the six oldest pings went, every event stayed, in order.
        var expected = new[] { Event("first") }.Concat(Enumerable.Range(6, max - 6).Select(Ping)).Concat(Enumerable.Range(0, 5).Select(i => Event($"late{i}")));
        Assert.Equal(expected, StoredEntries());

        // Events only from here: the pings left go first, then the oldest events.
        for (var i = 0; i < max; i++)
        {
            queue.PostJson(Url, Event($"more{i}"));
        }

        Settle(pump);
        Assert.Equal(Enumerable.Range(0, max).Select(i => Event($"more{i}")), StoredEntries());
        Assert.Equal(max, queue.PendingRequests.Count);
        // A warning for each drop would flood the log while the service is away, so nothing is
        // told until the drops end.
        Assert.DoesNotContain(warnings, w => w.Contains("dropped", StringComparison.Ordinal));

        // The service is back: the first delivery ends the run of drops, told once with its count.
        transport.Succeeds = true;
        // 70 s covers the 60 s wait plus the gap to the next pass, so the whole queue is tried
        // again and delivered.
        Step(pump, 70);
        Assert.Empty(StoredEntries());
        var told = Assert.Single(warnings, w => w.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains($"{max + 6} were dropped", told, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_queue_over_the_limit_is_cut_at_load_pings_first_and_the_save_shrinks_at_once()
    {
        var max = CachedRequest.MaxQueuedRequests;
        var now = WallClock.UtcNow;
        // Every fourth entry is a ping, starting with the first. The 50 to go are the pings 0, 4,
        // 8 up to 196; the events between them must stay, in their order.
        var stored = Enumerable.Range(0, max + 50).Select(i => i % 4 == 0 ? Ping(i) : Event($"e{i}")).ToList();
        // The entries have the same age, so their place in the list alone tells which is older.
        // The stored form holds no event type, only time, address and payload text, so a ping can
        // be known by its payload alone.
        StoreEntries(stored.Select(p => (now - TimeSpan.FromMinutes(1), p)).ToArray());
        var warnings = Warnings();

        var (queue, _) = NewQueue(new SwitchedTransport());

        var firstPings = stored.Where(p => p.Contains("\"ping\"", StringComparison.Ordinal)).Take(50).ToHashSet();
        Assert.Equal(stored.Where(p => !firstPings.Contains(p)), queue.PendingRequests.Select(r => r.PayloadString));
        // No frame is stepped before this check: the shortened queue must be back in the store
        // when the constructor returns.
        Assert.Equal(max, StoredEntries().Count);
        Assert.Contains(warnings, w => w.Contains($"more than {max} requests; 50 were dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_session_left_running_offline_keeps_its_lifecycle_events_and_the_latest_pings_only()
    {
        var max = CachedRequest.MaxQueuedRequests;
        var session = new GameSession(new SwitchedTransport());
        session.Run();
        var pump = Of(session);
        // Each round is a single frame of 61 s, enough for one ping, so max + 20 rounds bring more
        // pings than the queue has room for.
        for (var minute = 0; minute < max + 20; minute++)
        {
            world.Step(61f);
            Settle(pump);
        }

        var names = StoredEntries().Select(p => JsonDocument.Parse(p).RootElement.GetProperty("event_name").GetString()).ToList();
        // The three lifecycle events are the oldest entries and still survive, because pings are
        // dropped before them; pings fill the other max - 3 places.
        Assert.Equal(new[] { "install", "start_session", "start_activity" }.Concat(Enumerable.Repeat("ping", max - 3)), names);
        // Allows 2048 characters per entry on average, so a payload that grows much larger shows
        // up here.
        Assert.True(store.GetString(CachedRequest.StoredRequestsKey).Length < max * 2048, "the stored queue is larger than its limit allows");
    }

    // ---- the session over the queue ----

    [Fact]
    public void Held_events_go_out_at_Run_after_the_lifecycle_events_with_fresh_request_ids_and_the_time_of_sending()
    {
        var ids = new List<Guid>();
        // Records the ids as they are handed out, so the one given to the held event can be
        // compared with the one it is sent under.
        run.Publisher.Settings.NewId = () =>
        {
            ids.Add(Guid.NewGuid());
            return ids[^1];
        };
        var session = new GameSession();
        run.Publisher.Session = session;
        // Taken before the 90 s of frames. The difference checked further down is exactly 10
        // minutes, so it counts only what Advance adds: stepping frames moves the world's clock,
        // not this one.
        var heldAt = WallClock.LocalNow;
        session.SendCustomEvent("quest_complete", new[] { KeyValuePair.Create("worldId", "2"), KeyValuePair.Create("questId", "2003") });
        var heldRequestId = ids[^1].ToString("D");
        session.SendLevelStartEvent(1, null);
        Assert.Equal(2, session.HeldEvents);

        // Until Run nothing leaves, neither the held events nor a ping, although more than 60 s
        // pass.
        Step(Of(session), 90);
        Assert.Equal(0, collector.Requests);

        WallClock.Advance(TimeSpan.FromMinutes(10));
        session.Run();

        // Posts run side by side, so the queue shows the order they were sent in.
        var sent = StoredEntries().Select(p => JsonDocument.Parse(p).RootElement).ToList();
        Assert.Equal(new[] { "install", "start_session", "start_activity", "quest_complete", "game_level_start" }, sent.Select(e => e.GetProperty("event_name").GetString()));
        Settle(Of(session));

        var events = collector.Bodies.Select(b => JsonDocument.Parse(b).RootElement).ToList();
        // The 90 s before Run make a ping due at the first frame, so up to one extra body is taken
        // and pings are left out. Sorting the ids makes the order of arrival irrelevant.
        Assert.Equal(sent.Select(e => e.GetProperty("request_id").GetString()).Order(), events.Take(sent.Count + 1).Where(e => e.GetProperty("event_name").GetString() != "ping").Select(e => e.GetProperty("request_id").GetString()).Order());
        events = sent;
        Assert.Equal(events.Count, events.Select(e => e.GetProperty("request_id").GetString()).Distinct().Count());
        Assert.All(events, e => Assert.Equal(session.SessionId, e.GetProperty("session_id").GetString()));
        // Entry 3 is quest_complete. Its time and request id must come from the sending and not
        // from the moment it was held, while its parameters stay as given.
        var sentAt = DateTimeOffset.Parse(events[3].GetProperty("client_time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(TimeSpan.FromMinutes(10), sentAt.UtcDateTime - heldAt.ToUniversalTime());
        Assert.Equal("2003", events[3].GetProperty("questId").GetString());
        Assert.NotEqual(heldRequestId, events[3].GetProperty("request_id").GetString());
        Assert.Empty(StoredEntries());

        // The next launch (a new run on the same store) keeps the installation id and sends no "install".
        session.Shutdown(TimeSpan.FromSeconds(1));
        // The collector keeps its bodies across launches; this count marks where those of the next
        // launch begin.
        var arrived = collector.Bodies.Count;
        var installationId = store.GetString(GameSession.VelmorGamesIdKey);
        var (again, againWorld) = NextLaunch();
        again.Run();
        Settle(Of(again, againWorld));
        var later = collector.Bodies.Skip(arrived).Select(b => JsonDocument.Parse(b).RootElement).ToList();
        Assert.Equal(new[] { "start_activity", "start_session" }, later.Select(e => e.GetProperty("event_name").GetString()).Order());
        Assert.All(later, e => Assert.Equal(installationId, e.GetProperty("velmorgames_id").GetString()));
        Assert.NotEqual(session.SessionId, again.SessionId);
    }

    [Fact]
    public void Pings_start_60_s_after_start_up_once_running_and_a_pause_over_120_s_starts_a_new_activity()
    {
        var session = new GameSession();
        Step(Of(session), 70);
        Assert.Equal(0, collector.Requests);

        // The first frame after Run is more than 60 s after start-up: a ping at once, then one every 60 s.
        session.Run();
        Settle(Of(session));
        Assert.Equal(1, EventNames().Count(n => n == "ping"));
        // Exactly 60 s after the last ping none is sent, and one second more brings it: the
        // interval has to be exceeded.
        Step(Of(session), 60);
        Assert.Equal(1, EventNames().Count(n => n == "ping"));
        Step(Of(session), 1);
        Assert.Equal(2, EventNames().Count(n => n == "ping"));

        var activity = session.ActivityId;
        // 119 s and 121 s lie on either side of the 120 s limit. The short pause keeps the
        // activity id; the long one gives a new id, which the start_activity event must carry
        // itself.
        PauseFor(session, 119);
        Assert.Equal(activity, session.ActivityId);
        PauseFor(session, 121);
        Assert.NotEqual(activity, session.ActivityId);
        Assert.Equal("start_activity", EventNames().Last());
        var last = JsonDocument.Parse(collector.Bodies.Last()).RootElement;
        Assert.Equal(session.ActivityId, last.GetProperty("activity_id").GetString());
    }

    [Fact]
    public void A_second_session_in_one_run_is_refused_until_the_first_is_disposed()
    {
        var first = new GameSession();
        var e = Assert.Throws<InvalidOperationException>(() => new GameSession());
        Assert.Equal("GameSession object must be initialized once", e.Message);

        first.Dispose();
        // The dispatcher object goes away with a frame after Dispose, so one is stepped, without
        // moving time, before it is checked.
        world.Step(0f);
        Assert.True(first.Dispatcher.IsDestroyed);
        new GameSession().Dispose();
    }

    // ---- closing ----

    [Fact]
    public void At_close_a_post_under_way_that_is_confirmed_in_time_leaves_the_store()
    {
        collector.Delay = TimeSpan.FromMilliseconds(200);
        var session = new GameSession();
        session.Run();
        Assert.Equal(3, StoredEntries().Count);

        // The test steps no frames after Run, so Shutdown has to wait for the answers and handle
        // them itself. The 200 ms delay fits well within the 2 s it is given.
        session.Shutdown(TimeSpan.FromSeconds(2));

        Assert.Empty(StoredEntries());
    }

    [Fact]
    public void At_close_posts_still_under_way_after_the_budget_stay_queued_for_the_next_launch()
    {
        collector.Delay = TimeSpan.FromSeconds(30);
        var session = new GameSession();
        session.Run();
        var clock = Stopwatch.StartNew();

        // The answers would take 30 s, so the budget of 300 ms ends the waiting. The check below
        // allows 2 s of real time to leave room for a slow machine.
        session.Shutdown(TimeSpan.FromMilliseconds(300));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"closing took {clock.Elapsed}");
        Assert.Equal(new[] { "install", "start_session", "start_activity" }, StoredEntries().Select(p => JsonDocument.Parse(p).RootElement.GetProperty("event_name").GetString()));

        // The collector is quick again at the next launch: everything arrives.
        collector.Delay = TimeSpan.Zero;
        // Run is not called on the new session: making it loads the stored queue and sends it, so
        // the three old events are the only ones in play.
        var (next, nextWorld) = NextLaunch();
        Settle(Of(next, nextWorld));
        Assert.Empty(StoredEntries());
    }

    [Fact]
    public void A_collector_that_is_down_costs_the_frame_nothing_and_throws_nothing()
    {
        // Set before the session is made. No collector listens on this port, so connecting fails
        // instead of being answered.
        run.Publisher.Settings.BaseAddress = new Uri("http://127.0.0.1:" + TestCollector.FreePort());
        var session = new GameSession();
        var clock = Stopwatch.StartNew();
        session.Run();
        session.SendCustomEvent("x", null);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"sending took {clock.Elapsed}");

        Settle(Of(session));
        // Three lifecycle events and the custom one. Failed connections leave them queued and are
        // not logged as errors.
        Assert.Equal(4, StoredEntries().Count);
        Assert.Empty(errors.Errors);
    }

    // ---- helpers ----

    private static string Event(string name) => $$"""{"event_name":"{{name}}"}""";

    /// <summary>
    /// The number makes each ping's text different, so a test can tell which ones were dropped.
    /// </summary>
    private static string Ping(int n) => $$"""{"event_name":"ping","n":{{n}}}""";

    private static List<string> Warnings()
    {
        // The list returned keeps filling while the test runs, so Warnings has to be called before
        // the step whose messages matter.
        var lines = new List<string>();
        Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning)
            {
                lines.Add(message);
            }
        });
        return lines;
    }

    private (CachedRequest Queue, Pump Pump) NewQueue(IRequest transport)
    {
        run.Enter();
        var dispatcher = new GameObject("Dispatcher").AddComponent<GameSessionDispatcher>();
        var clock = world.Clock;
        var queue = new CachedRequest(transport, dispatcher, store, () => clock.RealTime, () => WallClock.UtcNow, run.Log);
        // InFlight is passed as a function because it must be read anew on each check; a plain
        // number would stay as it was when the pump was made.
        return (queue, new Pump(dispatcher, () => queue.InFlight, world));
    }

    /// <summary>A transport that answers at once: 500 until it is told to succeed, then 200.</summary>
    private sealed class SwitchedTransport : IRequest
    {
        public bool Succeeds { get; set; }

        public Task<PostResult> PostJson(string url, string json) =>
            Task.FromResult(Succeeds ? new PostResult(true, 200, "ok") : new PostResult(false, 500, null, "HTTP 500"));
    }

    /// <summary>
    /// Read from the settings each time, so it follows the address that InitializeAsync sets once
    /// the collector is running.
    /// </summary>
    private string Url => run.Publisher.Settings.EventsUrl;

    private (CachedRequest Queue, Pump Pump, WebPostRequest Transport) NewQueue()
    {
        run.Enter();
        var dispatcher = new GameObject("Dispatcher").AddComponent<GameSessionDispatcher>();
        // The caller gets the transport too, so it can check Attempts, the count kept on the
        // client's side.
        var transport = new WebPostRequest(run.Log, TimeSpan.FromSeconds(2));
        var clock = world.Clock;
        var queue = new CachedRequest(transport, dispatcher, store, () => clock.RealTime, () => WallClock.UtcNow, run.Log);
        return (queue, new Pump(dispatcher, () => queue.InFlight, world), transport);
    }

    // A later launch: a new run and world on the same store, clock and collector.
    private (GameSession Session, World World) NextLaunch()
    {
        // A clock of its own starts at the present wall time, so the age of stored requests
        // carries over while the new world starts its own time.
        var next = new GameRun(2, new ManualWallClock(WallClock.UtcNow));
        next.Enter();
        next.Log.RemoveConsole();
        // Has to come before the session is made, since the session reads the installation id and
        // the stored queue from these preferences.
        next.Preferences = store;
        var nextWorld = new World(next);
        next.World = nextWorld;
        next.Publisher.Settings.UseNetwork = true;
        next.Publisher.Settings.BaseAddress = new Uri(collector.BaseAddress);
        return (new GameSession(), nextWorld);
    }

    private List<string> EventNames() => collector.Bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("event_name").GetString()!).ToList();

    private void PauseFor(GameSession session, int seconds)
    {
        // Time goes on in frames while paused, and the pause is judged on resuming. The Settle
        // after it lets a new start_activity arrive before the test looks.
        world.SetApplicationPaused(true);
        Step(Of(session), seconds);
        world.SetApplicationPaused(false);
        Settle(Of(session));
    }

    private List<string> StoredEntries()
    {
        // Reads the store's memory, so it shows the queue as of the last change, whether or not it
        // has been flushed, in queue order.
        var text = store.GetString(CachedRequest.StoredRequestsKey, "");
        return text.Length == 0
            ? new List<string>()
            : JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("PayloadString").GetString()!).ToList();
    }

    private void StoreEntries(params (DateTime QueuedUtc, string Payload)[] entries)
    {
        // The member names of this anonymous type become the JSON names, and Url takes its name
        // and value from the property above. They must match what CachedRequest reads, or the
        // entries count as damaged.
        var list = entries.Select(e => new { Timestamp = CachedRequest.ToStoredTimestamp(e.QueuedUtc), Url, PayloadString = e.Payload });
        store.SetString(CachedRequest.StoredRequestsKey, JsonSerializer.Serialize(list));
    }

    // Frames of one real second each, waiting after each for the posts it started to be handled.
    private static void Step(Pump pump, int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            pump.World.Step(1f);
            // Settling within each second makes the answers of one frame take effect before the
            // clock moves on; otherwise retry times would depend on the speed of the machine.
            Settle(pump);
        }
    }

    // Frames that move no time, until nothing is under way and nothing waits for the main thread.
    private static void Settle(Pump pump)
    {
        // This frame comes first so that work already due, such as a retry or a ping, is started;
        // without it the check could find nothing under way and return too early.
        pump.World.Step(0f);
        // Both counts matter: a post may be over while its answer still waits in the dispatcher to
        // be handled.
        PumpUntil(pump, () => pump.InFlight() == 0 && pump.Dispatcher.Queued == 0, "the posts under way");
    }

    private static void PumpUntil(Pump pump, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is real time, since the world's clock stands still here, and it turns a
            // lost answer into a failed test instead of a hang.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"timed out waiting for {what}");
            // Sleeps until work arrives or 20 ms pass, so the loop does not spin. The frame after
            // it moves no time, so waiting long for an answer makes no retry or ping come due.
            pump.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(20));
            pump.World.Step(0f);
        }
    }

    /// <summary>
    /// A session of a later launch lives in another world, which must be passed in; otherwise this
    /// test's first world is stepped and the session gets no frames.
    /// </summary>
    private Pump Of(GameSession session, World? on = null) => new(session.Dispatcher, () => session.Queue.InFlight, on ?? world);

    /// <summary>What drives a client in a test: its dispatcher, its count of posts under way, and its world.</summary>
    private sealed record Pump(GameSessionDispatcher Dispatcher, Func<int> InFlight, World World);
}
