using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;

namespace Velmor.Analytics;

/// <summary>
/// A persistent queue in front of the transport. Every event is written to the store under "StoredRequests" before it
/// is posted and removed only when the service answers 200; the rest is retried from the queue no sooner than a minute
/// after its last try, up to ten tries per launch, until it is three days old. The store's synced write to disk comes
/// on the next frame, once for every change of a frame, so queuing (a launch queues three events at once) never
/// stalls the frame that queues; closing writes whatever is still unwritten. The queue holds at most
/// <see cref="MaxQueuedRequests"/>: past that pings go first, then the oldest events. All queue state is read and
/// written on the main thread: a post's completion comes back through the dispatcher's
/// <see cref="IMainThreadDispatcher.RunOnce"/>.
/// </summary>
public sealed class CachedRequest : IRequest, IDisposable
{
    public const string StoredRequestsKey = "StoredRequests";

    /// <summary>Where a stored queue that cannot be read is kept, so nothing in it is lost to a bug or a hand edit.</summary>
    public const string BrokenStoredRequestsKey = StoredRequestsKey + ".broken";

    /// <summary>Least real seconds between two tries of one request.</summary>
    public const float RequestRepeatInterval = 60f;

    /// <summary>Real seconds between two passes over the queue.</summary>
    public const float RequestPollInterval = 5f;

    /// <summary>Tries per request per launch.</summary>
    public const int MaxTries = 10;

    /// <summary>Age after which a stored request is given up (three days).</summary>
    public const float CacheTimeoutSec = 259200f;

    /// <summary>
    /// Most requests kept. The whole queue is rewritten into the save at every change, and a game left running
    /// offline queues a ping a minute: past this, pings (which only say the game was running) are dropped first, then
    /// the oldest events.
    /// </summary>
    public const int MaxQueuedRequests = 200;

    private const string LogTag = "CachedRequest";

    private readonly IRequest request;
    private readonly IMainThreadDispatcher mainThreadDispatcher;
    private readonly IPreferenceStore store;
    private readonly Func<double> realTime;
    private readonly Func<DateTime> utcNow;
    private readonly LogSinks log;
    private readonly List<RequestRuntimeInfo> pendingRequests = new();
    private readonly Action onUpdate;
    private double lastPollTime;
    private int inFlight;
    private int droppedInBurst;
    private bool disposed;

    // Set by a change not yet written to disk; the write waits for a pass of the dispatcher after the one in progress.
    private bool unflushed;
    private int passesSinceChange;

    /// <summary>A queue over <paramref name="request"/> in the current run's store and world clock.</summary>
    public CachedRequest(IRequest request, IMainThreadDispatcher mainThreadDispatcher)
        : this(request, mainThreadDispatcher, Preferences.Store, static () => Time.RealSeconds, CurrentUtc(), Log.Sinks)
    {
    }

    /// <summary>A queue in <paramref name="store"/>, timed by <paramref name="realTime"/> (seconds since start) and <paramref name="utcNow"/>.</summary>
    public CachedRequest(IRequest request, IMainThreadDispatcher mainThreadDispatcher, IPreferenceStore store, Func<double> realTime, Func<DateTime> utcNow, LogSinks log)
    {
        this.request = request ?? throw new ArgumentNullException(nameof(request));
        this.mainThreadDispatcher = mainThreadDispatcher ?? throw new ArgumentNullException(nameof(mainThreadDispatcher));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        this.utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        this.log = log ?? throw new ArgumentNullException(nameof(log));

        var now = utcNow();
        foreach (var stored in LoadStored())
        {
            var age = now - stored.QueuedAtUtc;
            if (age.TotalSeconds < CacheTimeoutSec)
            {
                pendingRequests.Add(new RequestRuntimeInfo(stored));
            }
        }

        var dropped = DropOverLimit();
        if (dropped > 0)
        {
            log.Write(LogLevel.Warning, $"[{LogTag}] the stored queue held more than {MaxQueuedRequests} requests; {dropped} were dropped (pings first, then the oldest)");
            Persist();
        }

        log.Write(LogLevel.Info, $"[{LogTag}] {pendingRequests.Count} pending requests loaded");
        onUpdate = DispatcherOnUpdate;
        mainThreadDispatcher.OnUpdate += onUpdate;
        SendCachedRequestsRegardingTimeout();
    }

    /// <summary>Runs work on the main thread: a per-frame tick, and a hand-off of actions from any thread.</summary>
    public interface IMainThreadDispatcher
    {
        event Action OnUpdate;

        /// <summary>Runs <paramref name="action"/> once on the main thread at the next frame; may be called from any thread.</summary>
        void RunOnce(Action action);
    }

    /// <summary>The requests not yet confirmed, in the order they were queued.</summary>
    public IReadOnlyList<RequestRuntimeInfo> PendingRequests => pendingRequests;

    /// <summary>Posts started and not yet handled.</summary>
    public int InFlight => inFlight;

    public Task<PostResult> PostJson(string url, string json) => PostJson(url, json, useCache: true);

    /// <summary>With <paramref name="useCache"/> the request is stored first and retried until confirmed; without it the transport is called directly.</summary>
    public Task<PostResult> PostJson(string url, string json, bool useCache)
    {
        if (!useCache)
        {
            return Post(url, json);
        }

        var entry = new RequestRuntimeInfo(new PendingRequestInfo(ToStoredTimestamp(utcNow()), url, json));
        AddRequest(entry);

        // The first post is a try like any other: a pass does not post it again while it is under way, and a failure
        // waits the full interval before the next one.
        var done = new TaskCompletionSource<PostResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Attempt(entry, done);
        return done.Task;
    }

    /// <summary>Stops the per-frame passes; what is stored stays stored for the next launch.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        mainThreadDispatcher.OnUpdate -= onUpdate;
        FlushStore();
        ReportDropped();
    }

    /// <summary>The stored form's timestamp of <paramref name="utc"/>: UTC ticks with the top bit set, the mark of a local time.</summary>
    public static long ToStoredTimestamp(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).Ticks | LocalKindFlag;

    /// <summary>The universal time of a stored timestamp, whichever kind it was written as.</summary>
    public static DateTime FromStoredTimestamp(long timestamp) =>
        (timestamp & LocalKindFlag) != 0
            ? new DateTime(timestamp & TicksMask, DateTimeKind.Utc)
            : DateTime.FromBinary(timestamp).ToUniversalTime();

    private const long LocalKindFlag = unchecked((long)0x8000_0000_0000_0000);
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    private static Func<DateTime> CurrentUtc()
    {
        var clock = GameRun.Current.WallClock;
        return () => clock.UtcNow;
    }

    private void DispatcherOnUpdate()
    {
        // The first pass after a change may still be the frame that made it; the next one is a later frame.
        if (unflushed && passesSinceChange++ > 0)
        {
            FlushStore();
        }

        var now = realTime();
        if (now - lastPollTime > RequestPollInterval)
        {
            lastPollTime = now;
            SendCachedRequestsRegardingTimeout();
        }
    }

    /// <summary>One pass: every due request, newest first, is tried once more.</summary>
    internal void SendCachedRequestsRegardingTimeout()
    {
        if (disposed)
        {
            return;
        }

        var now = realTime();
        for (var i = pendingRequests.Count - 1; i >= 0; i--)
        {
            var entry = pendingRequests[i];
            if (entry.TriesRemaining == 0 || entry.InFlight || now - entry.LastTryTime <= RequestRepeatInterval)
            {
                continue;
            }

            Attempt(entry, null);
        }
    }

    private void Attempt(RequestRuntimeInfo entry, TaskCompletionSource<PostResult>? done)
    {
        entry.LastTryTime = realTime();
        entry.TriesRemaining--;
        entry.InFlight = true;
        inFlight++;
        _ = AttemptAsync(entry, done);
    }

    // Everything after the await runs on whatever thread finished the post; it only hands the result over.
    private async Task AttemptAsync(RequestRuntimeInfo entry, TaskCompletionSource<PostResult>? done)
    {
        PostResult result;
        Exception? error = null;
        try
        {
            result = await Post(entry.Url, entry.PayloadString).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
            result = new PostResult(false, -1, null, e.Message);
        }

        mainThreadDispatcher.RunOnce(() =>
        {
            inFlight--;
            entry.InFlight = false;
            HandleResult(result, error, entry);
            done?.TrySetResult(result);
        });
    }

    private Task<PostResult> Post(string url, string json)
    {
        try
        {
            return request.PostJson(url, json);
        }
        catch (Exception e)
        {
            return Task.FromException<PostResult>(e);
        }
    }

    private void HandleResult(PostResult result, Exception? error, RequestRuntimeInfo entry)
    {
        if (error != null)
        {
            log.Write(LogLevel.Warning, $"[{LogTag}] a post to {entry.Url} failed: {error.GetType().Name}: {error.Message}");
            return;
        }

        if (result.Success && result.StatusCode == 200)
        {
            RemoveRequest(entry);
        }
    }

    private void AddRequest(RequestRuntimeInfo entry)
    {
        pendingRequests.Add(entry);
        droppedInBurst += DropOverLimit();
        Persist();
    }

    private void RemoveRequest(RequestRuntimeInfo entry)
    {
        if (pendingRequests.Remove(entry))
        {
            Persist();
        }

        // A delivery made room: the run of drops is over, and it is told once, with its count.
        if (pendingRequests.Count < MaxQueuedRequests)
        {
            ReportDropped();
        }
    }

    /// <summary>Drops requests past <see cref="MaxQueuedRequests"/>: the oldest ping first, then the oldest of all. Returns how many.</summary>
    private int DropOverLimit()
    {
        var dropped = 0;
        while (pendingRequests.Count > MaxQueuedRequests)
        {
            var ping = pendingRequests.FindIndex(static e => e.IsPing);
            pendingRequests.RemoveAt(ping >= 0 ? ping : 0);
            dropped++;
        }

        return dropped;
    }

    private void ReportDropped()
    {
        if (droppedInBurst == 0)
        {
            return;
        }

        log.Write(LogLevel.Warning, $"[{LogTag}] the queue was full ({MaxQueuedRequests} requests): {droppedInBurst} were dropped, pings first, then the oldest");
        droppedInBurst = 0;
    }

    // The list is the in-memory copy of the store and is written back whole; old entries dropped at load go with it.
    private void Persist()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartArray();
                foreach (var entry in pendingRequests)
                {
                    w.WriteStartObject();
                    w.WriteNumber("Timestamp", entry.Timestamp);
                    w.WriteString("Url", entry.Url);
                    w.WriteString("PayloadString", entry.PayloadString);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            store.SetString(StoredRequestsKey, System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"[{LogTag}] the queue could not be stored: {e.Message}");
            return;
        }

        if (!unflushed)
        {
            unflushed = true;
            passesSinceChange = 0;
        }
    }

    /// <summary>Makes the stored queue durable, if a change is still unwritten.</summary>
    private void FlushStore()
    {
        if (!unflushed)
        {
            return;
        }

        unflushed = false;
        try
        {
            store.Flush();
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"[{LogTag}] the queue could not be written to disk: {e.Message}");
        }
    }

    private List<PendingRequestInfo> LoadStored()
    {
        var result = new List<PendingRequestInfo>();
        string text;
        try
        {
            text = store.GetString(StoredRequestsKey, "");
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"[{LogTag}] the stored queue could not be read: {e.Message}");
            return result;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return result;
        }

        var bad = 0;
        string? problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("not a JSON array");
            }

            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (TryReadEntry(item, out var entry, out var why))
                {
                    result.Add(entry);
                }
                else
                {
                    bad++;
                    problem ??= why;
                }
            }
        }
        catch (JsonException e)
        {
            result.Clear();
            KeepAside(text, $"it is not a readable queue ({e.Message})");
            return result;
        }

        if (bad > 0)
        {
            KeepAside(text, $"{bad} of its entries could not be read ({problem}); the {result.Count} others are kept");
        }

        return result;
    }

    private static bool TryReadEntry(JsonElement item, out PendingRequestInfo entry, out string problem)
    {
        entry = null!;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "an entry is not an object";
            return false;
        }

        if (!item.TryGetProperty("Timestamp", out var timestamp) || timestamp.ValueKind != JsonValueKind.Number || !timestamp.TryGetInt64(out var ticks))
        {
            problem = "an entry has no whole-number Timestamp";
            return false;
        }

        if (!item.TryGetProperty("Url", out var url) || url.ValueKind != JsonValueKind.String
            || !Uri.TryCreate(url.GetString(), UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            problem = "an entry has no http(s) Url";
            return false;
        }

        if (!item.TryGetProperty("PayloadString", out var payload) || payload.ValueKind != JsonValueKind.String)
        {
            problem = "an entry has no PayloadString";
            return false;
        }

        try
        {
            entry = new PendingRequestInfo(ticks, url.GetString()!, payload.GetString()!);
            _ = entry.QueuedAtUtc;
        }
        catch (ArgumentException)
        {
            problem = "an entry's Timestamp is out of range";
            return false;
        }

        problem = "";
        return true;
    }

    private void KeepAside(string text, string why)
    {
        var key = BrokenStoredRequestsKey;
        for (var n = 2; store.HasKey(key); n++)
        {
            key = $"{BrokenStoredRequestsKey}-{n}";
        }

        store.SetString(key, text);
        log.Write(LogLevel.Error, $"[{LogTag}] the stored queue under {StoredRequestsKey} is damaged: {why}. Its text is kept under {key}.");
    }
}

/// <summary>What is stored of a queued request: when it was first queued, where it goes and what it says.</summary>
public class PendingRequestInfo
{
    public PendingRequestInfo(long timestamp, string url, string payloadString)
    {
        Timestamp = timestamp;
        Url = url;
        PayloadString = payloadString;
    }

    /// <summary>The moment the request was first queued, in the stored form (see <see cref="CachedRequest.ToStoredTimestamp"/>).</summary>
    public long Timestamp { get; }

    public string Url { get; }

    public string PayloadString { get; }

    /// <summary>The moment the request was first queued, as universal time.</summary>
    public DateTime QueuedAtUtc => CachedRequest.FromStoredTimestamp(Timestamp);
}

/// <summary>A queued request with what this launch knows of it: its last try and the tries it has left.</summary>
public sealed class RequestRuntimeInfo : PendingRequestInfo
{
    public RequestRuntimeInfo(PendingRequestInfo stored)
        : base(stored.Timestamp, stored.Url, stored.PayloadString)
    {
    }

    /// <summary>Real seconds since start of the last try; a new entry is due at once.</summary>
    public double LastTryTime { get; internal set; } = float.MinValue;

    public byte TriesRemaining { get; internal set; } = CachedRequest.MaxTries;

    /// <summary>Whether a post of it is under way.</summary>
    public bool InFlight { get; internal set; }

    private bool? isPing;

    /// <summary>Whether it is a ping, the first kind of request dropped from a full queue.</summary>
    public bool IsPing => isPing ??= EventNameOf(PayloadString) == Variables.PingEventName;

    private static string? EventNameOf(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("event_name", out var name)
                && name.ValueKind == JsonValueKind.String
                ? name.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
