/*
 * Checks when CachedRequest's stored queue gets from the preference store to the "disk", and that
 * the disk copy is enough for a later launch. DiskStore separates the two steps: SetString changes
 * memory only, and Flush copies memory to Disk and counts the write. NewQueue ties a queue to that
 * store, a dispatcher and the test world's clock, and the tests then step frames by hand. Silent
 * keeps posts open for ever and Accepting confirms them at once, so a test picks whether requests
 * stay or go.
 */
namespace Tilewright.Game.Tests;

using System.Text.Json;
using Tilewright.Engine;
using Velmor.Analytics;

/// <summary>
/// When the publisher's queue reaches the disk: a store whose flush copies what it holds to a "disk", so a test can
/// read what a crash would leave after each frame.
/// </summary>
public sealed class PublisherQueueDiskTests
{
    private const string Url = "http://127.0.0.1:9/api/v1/events";

    /// <summary>
    /// Made before the constructor body runs, because EnterWorld there takes it as the world's
    /// preferences.
    /// </summary>
    private readonly DiskStore store = new();
    private readonly World world;
    private readonly GameRun run;

    public PublisherQueueDiskTests()
    {
        world = TestRun.EnterWorld(store);
        run = GameRun.Current;
    }

    /// <summary>Memory that reaches the "disk" only when flushed.</summary>
    private sealed class DiskStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore memory = new();

        public Dictionary<string, string> Disk { get; } = new();

        public int Flushes { get; private set; }

        public IReadOnlyCollection<string> Keys => memory.Keys;

        public string GetString(string key, string defaultValue = "") => memory.GetString(key, defaultValue);

        public void SetString(string key, string value) => memory.SetString(key, value);

        public bool HasKey(string key) => memory.HasKey(key);

        public void DeleteKey(string key) => memory.DeleteKey(key);

        public void DeleteAll() => memory.DeleteAll();

        public void Flush()
        {
            Flushes++;
            // Cleared first, so a key deleted from memory disappears from the disk too and Disk
            // equals memory as of the last flush.
            Disk.Clear();
            foreach (var key in memory.Keys)
            {
                Disk[key] = memory.GetString(key);
            }
        }
    }

    /// <summary>A transport whose posts never finish, so every request stays queued.</summary>
    private sealed class Silent : IRequest
    {
        public Task<PostResult> PostJson(string url, string json) => new TaskCompletionSource<PostResult>().Task;
    }

    /// <summary>A transport that answers 200 at once.</summary>
    private sealed class Accepting : IRequest
    {
        public Task<PostResult> PostJson(string url, string json) => Task.FromResult(new PostResult(true, 200, "ok"));
    }

    /// <summary>
    /// The first frame after the posts writes nothing, the second writes all three in one flush,
    /// and frames without a change add no further flush: five frames still count one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(5, 3, 1)]
    public void Events_queued_in_one_frame_are_stored_at_once_and_reach_the_disk_in_one_write_on_a_later_frame(int frames, int onDisk, int flushes)
    {
        var (queue, _) = NewQueue(new Silent());
        foreach (var name in new[] { "install", "start_session", "start_activity" })
        {
            queue.PostJson(Url, $$"""{"event_name":"{{name}}"}""");
        }

        // Before any frame the store already holds the three events in memory; only the flush is
        // put off.
        Assert.Equal(3, Entries(store.GetString(CachedRequest.StoredRequestsKey)).Count);
        for (var i = 0; i < frames; i++)
        {
            world.Step(0.016f);
        }

        Assert.Equal(onDisk, Entries(store.Disk.GetValueOrDefault(CachedRequest.StoredRequestsKey, "")).Count);
        Assert.Equal(flushes, store.Flushes);
    }

    [Fact]
    public void Closing_writes_what_the_frames_had_not_yet_written_and_a_later_launch_sends_it()
    {
        var (queue, _) = NewQueue(new Silent());
        queue.PostJson(Url, """{"event_name":"a"}""");
        queue.PostJson(Url, """{"event_name":"b"}""");
        Assert.Empty(store.Disk);

        // No frame has run since the posts, so the write found below can come only from Dispose.
        queue.Dispose();

        var onDisk = store.Disk[CachedRequest.StoredRequestsKey];
        Assert.Equal(new[] { """{"event_name":"a"}""", """{"event_name":"b"}""" }, Entries(onDisk));

        // The next launch reads only what reached the disk.
        var next = new MemoryPreferenceStore();
        // The fresh store gets just this one text, so the two pending requests counted below must
        // have been rebuilt from it. The silent transport keeps them pending.
        next.SetString(CachedRequest.StoredRequestsKey, onDisk);
        run.Enter();
        var dispatcher = new GameObject("NextDispatcher").AddComponent<GameSessionDispatcher>();
        var again = new CachedRequest(new Silent(), dispatcher, next, () => world.Clock.RealTime, () => run.WallClock.UtcNow, run.Log);
        Assert.Equal(2, again.PendingRequests.Count);
    }

    [Fact]
    public void A_request_confirmed_leaves_the_disk_too_a_frame_later()
    {
        var (queue, dispatcher) = NewQueue(new Accepting());
        queue.PostJson(Url, """{"event_name":"a"}""");
        // The transport confirms at once, but the answer is handled through the dispatcher during
        // a frame. The loop gives up after 20 rounds of at most 50 ms waiting each, and the
        // assertion after it then fails.
        for (var i = 0; i < 20 && (queue.PendingRequests.Count > 0 || dispatcher.Queued > 0); i++)
        {
            dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50));
            world.Step(0.016f);
        }

        Assert.Empty(queue.PendingRequests);
        // Removal changes the store first; these two frames give the flush its time, as in the
        // frame counts above.
        world.Step(0.016f);
        world.Step(0.016f);

        // The indexer throws on a missing key, so the queue must be on disk as an empty list and
        // not be absent.
        Assert.Empty(Entries(store.Disk[CachedRequest.StoredRequestsKey]));
    }

    private (CachedRequest Queue, GameSessionDispatcher Dispatcher) NewQueue(IRequest transport)
    {
        run.Enter();
        var dispatcher = new GameObject("Dispatcher").AddComponent<GameSessionDispatcher>();
        var clock = world.Clock;
        var queue = new CachedRequest(transport, dispatcher, store, () => clock.RealTime, () => run.WallClock.UtcNow, run.Log);
        return (queue, dispatcher);
    }

    /// <summary>
    /// An empty text means nothing was stored; it is caught here because JsonDocument.Parse throws
    /// on it.
    /// </summary>
    private static List<string> Entries(string text) => text.Length == 0
        ? new List<string>()
        : JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("PayloadString").GetString()!).ToList();
}
