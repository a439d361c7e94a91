namespace Tilewright.EventCollector;

/// <summary>An event as stored: its arrival number (rising in the order events were committed) and its body.</summary>
public sealed record StoredEvent(long Id, string RequestId, string EventName, DateTimeOffset ReceivedAt, string Body);

/// <summary>A listing request. Without <see cref="AfterId"/> the latest <see cref="Limit"/> events; with it the first
/// <see cref="Limit"/> events after that id. Either way oldest first, newest last.</summary>
public sealed record EventQuery(int Limit, long? AfterId = null, string? EventName = null);

public sealed record EventNameCount(string EventName, long Count);

/// <summary>Where events are kept. One writer calls <see cref="InsertBatchAsync"/> at a time; reads may run beside it.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Stores the events in one transaction. An event whose request id is already stored (or earlier in the same
    /// batch) is skipped. Returns, per event, whether it was new. When this throws, nothing of the batch is stored.
    /// </summary>
    Task<bool[]> InsertBatchAsync(IReadOnlyList<NewEvent> events, DateTimeOffset receivedAt,
        CancellationToken cancellationToken);

    Task<IReadOnlyList<StoredEvent>> ListAsync(EventQuery query, CancellationToken cancellationToken);

    /// <summary>How many events arrived per event name, the most frequent first.</summary>
    Task<IReadOnlyList<EventNameCount>> CountByNameAsync(CancellationToken cancellationToken);
}
