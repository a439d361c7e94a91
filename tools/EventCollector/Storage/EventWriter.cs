using System.Threading.Channels;

namespace Tilewright.EventCollector;

/// <summary>
/// The one writer in front of a store. Posts that arrive together are committed together (one transaction, one sync),
/// so many clients at once cost a few commits rather than one each, and ids rise in commit order, which keeps
/// "after=ID" paging from skipping an event that committed late.
/// </summary>
public sealed class EventWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private sealed record Pending(NewEvent Event, TaskCompletionSource<bool> Done);

    private readonly IEventStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(
        new BoundedChannelOptions(16 * MaxBatch) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task _loop;

    public EventWriter(IEventStore store, TimeProvider time, ILogger log)
    {
        _store = store;
        _time = time;
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Stores the event; true when it was new, false when its request id was already stored. Completes
    /// only once the event is committed; throws when the store failed, and then the event is not stored.</summary>
    public async Task<bool> AddAsync(NewEvent e, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync(new Pending(e, done), cancellationToken);
        return await done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
                batch.Add(next);
            if (batch.Count == 0)
                continue;
            if (await TryWriteAsync(batch))
                continue;
            // One bad event must not cost the others in its batch their place: store them one by one.
            foreach (var single in batch)
                await TryWriteAsync([single]);
        }
    }

    private async Task<bool> TryWriteAsync(IReadOnlyList<Pending> batch)
    {
        try
        {
            var inserted = await _store.InsertBatchAsync(batch.Select(p => p.Event).ToArray(), _time.GetUtcNow(),
                CancellationToken.None);
            for (var i = 0; i < batch.Count; i++)
                batch[i].Done.TrySetResult(inserted[i]);
            return true;
        }
        catch (Exception e)
        {
            if (batch.Count == 1)
            {
                _log.LogError(e, "Could not store event {RequestId}; it was answered 503 and the client keeps it",
                    batch[0].Event.RequestId);
                batch[0].Done.TrySetException(e);
            }

            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }
}
