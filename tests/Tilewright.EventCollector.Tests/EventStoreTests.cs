/*
 * Checks an event store through its interface: which inserts count as new, what order listings
 * come in, how names are counted and what survives reopening. Most tests run once per store kind;
 * each creates its own test database, opens an initialized store on it and compares what comes
 * back with the events it inserted. The last two put an EventWriter in front of a store and send
 * it many adds at once, so they compare totals and sorted ids rather than arrival order. The final
 * one swaps the database for an in-memory store that refuses one id, which makes a failing batch
 * repeatable.
 */
using Microsoft.Extensions.Logging.Abstractions;

namespace Tilewright.EventCollector.Tests;

/// <summary>The store's contract, on SQLite and, where a server is reachable, on PostgreSQL.</summary>
public sealed class EventStoreTests
{
    /// <summary>
    /// Passed in as the arrival time, so stored times can be compared exactly without reading a
    /// clock.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_batch_stores_each_request_id_once_also_within_the_batch(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind);
        // Declared after the test database, so it is disposed first: await using releases in
        // reverse order.
        await using var store = await test.OpenInitializedAsync();
        var a = Payloads.New("install");
        var b = Payloads.New("start_session");
        var c = Payloads.New("start_activity");

        // The flags follow the input order. The third event reuses a's id with another body, so it
        // is false even though a arrived in the same batch.
        Assert.Equal(new[] { true, true, false }, await store.InsertBatchAsync([a, b, a with { Body = "{}" }], Noon, default));
        // Here the duplicates surround the new event, so a known id must neither fail the batch
        // nor shift the flags. The later time shows below which call stored which row.
        Assert.Equal(new[] { false, true, false }, await store.InsertBatchAsync([b, c, a], Noon.AddSeconds(1), default));
        Assert.Empty(await store.InsertBatchAsync([], Noon, default));

        var all = await store.ListAsync(new EventQuery(100), default);
        Assert.Equal([a.RequestId, b.RequestId, c.RequestId], all.Select(e => e.RequestId));
        // The first arrival is kept as it came.
        Assert.Equal(a.Body, all[0].Body);
        Assert.Equal(Noon, all[0].ReceivedAt);
        Assert.Equal(Noon.AddSeconds(1), all[2].ReceivedAt);
        Assert.Equal([1L, 1L, 1L], (await store.CountByNameAsync(default)).Select(n => n.Count));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Listing_takes_the_latest_or_the_ones_after_an_id_filtered_by_name(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind);
        await using var store = await test.OpenInitializedAsync();
        // Every third event from index 0 is a ping, giving 10 pings and 20 quest_done. Splitting
        // the insert 10 and 20 checks that ids keep rising across batches.
        var events = Enumerable.Range(0, 30).Select(i => Payloads.New(i % 3 == 0 ? "ping" : "quest_done")).ToArray();
        await store.InsertBatchAsync(events[..10], Noon, default);
        await store.InsertBatchAsync(events[10..], Noon, default);
        var all = await store.ListAsync(new EventQuery(1000), default);
        Assert.Equal(events.Select(e => e.RequestId), all.Select(e => e.RequestId));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Id < p.Second.Id));

        // Without an id the limit keeps the newest rows, yet they still come back oldest first.
        Assert.Equal(all.TakeLast(5), await store.ListAsync(new EventQuery(5), default));
        // With an id the limit counts forward from it, exclusive: after all[6] come indexes 7 to
        // 10, so a reader can page on without gaps.
        Assert.Equal(all.Skip(7).Take(4), await store.ListAsync(new EventQuery(4, all[6].Id), default));
        Assert.Equal(all.Where(e => e.EventName == "ping").TakeLast(3),
            await store.ListAsync(new EventQuery(3, EventName: "ping"), default));
        // The name filter applies before the limit: the pings after index 14 are at 15, 18, 21, 24
        // and 27, and the first two are taken.
        Assert.Equal(all.Where(e => e.EventName == "ping" && e.Id > all[14].Id).Take(2),
            await store.ListAsync(new EventQuery(2, all[14].Id, "ping"), default));
        // Names match case-sensitively on both databases.
        Assert.Empty(await store.ListAsync(new EventQuery(10, EventName: "PING"), default));

        var counts = await store.CountByNameAsync(default);
        // The larger count comes first, although ping was inserted first.
        Assert.Equal([new EventNameCount("quest_done", 20), new EventNameCount("ping", 10)], counts);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Text_is_kept_exactly_and_quotes_in_it_change_no_statement(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind);
        await using var store = await test.OpenInitializedAsync();
        var name = "x'); DROP TABLE events; --";
        var odd = new NewEvent(Payloads.NewId(), name, "{\"t\":\"Grünhauer 猛 🪓 \\u0000 '\\\"\"}");
        Assert.Equal(new[] { true }, await store.InsertBatchAsync([odd], Noon, default));
        // Filtering by the same name sends the quotes through the query as well as the insert.
        var back = Assert.Single(await store.ListAsync(new EventQuery(10, EventName: name), default));
        Assert.Equal(odd.Body, back.Body);
        Assert.Equal(name, back.EventName);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_reopened_store_keeps_its_events_and_their_ids(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind);
        var a = Payloads.New("install");
        var b = Payloads.New("ping");
        // The inner block disposes the first store before the second opens, so the duplicate found
        // below can only come from what was persisted.
        await using (var store = await test.OpenInitializedAsync())
            await store.InsertBatchAsync([a], Noon, default);

        await using var reopened = await test.OpenInitializedAsync();
        Assert.Equal(new[] { false, true }, await reopened.InsertBatchAsync([a, b], Noon, default));
        var all = await reopened.ListAsync(new EventQuery(10), default);
        Assert.Equal([a.RequestId, b.RequestId], all.Select(e => e.RequestId));
        Assert.True(all[0].Id < all[1].Id);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_writer_answers_every_concurrent_add_once_committed(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind);
        await using var store = await test.OpenInitializedAsync();
        var events = Enumerable.Range(0, 600).Select(_ => Payloads.New("ping")).ToArray();
        bool[] results;
        await using (var writer = new EventWriter(store, TimeProvider.System, NullLogger.Instance))
        {
            // Each event twice, all at once: one add of each id is new, the other a duplicate.
            var adds = events.Concat(events).Select(e => Task.Run(() => writer.AddAsync(e, default))).ToArray();
            results = await Task.WhenAll(adds);
        }

        // Which of the two adds wins is left to timing, so only the total is fixed: 600 true out
        // of 1200.
        Assert.Equal(events.Length, results.Count(r => r));
        var stored = await store.ListAsync(new EventQuery(1000), default);
        Assert.Equal(events.Select(e => e.RequestId).Order(), stored.Select(e => e.RequestId).Order());
    }

    [Fact]
    public async Task The_writer_sets_one_bad_event_apart_and_stores_the_rest_of_its_batch()
    {
        var store = new PickyStore("f0000000-0000-4000-8000-000000000bad");
        await using var writer = new EventWriter(store, TimeProvider.System, NullLogger.Instance);
        var good = Enumerable.Range(0, 50).Select(_ => Payloads.New()).ToArray();
        var bad = Payloads.New(requestId: store.Refused);
        // The refused event sits at index 50, between two copies of the 50 good ones, making 101
        // adds.
        var adds = good.Append(bad).Concat(good).Select(e => Task.Run(() => writer.AddAsync(e, default))).ToArray();

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => adds[good.Length]);
        Assert.Contains("refused", failure.Message, StringComparison.Ordinal);
        // The refused add is left out because WhenAll would rethrow its failure. The other 100
        // must all complete, 50 of them as new.
        var others = await Task.WhenAll(adds.Where((_, i) => i != good.Length));
        Assert.Equal(good.Length, others.Count(r => r));
        Assert.Equal(good.Select(e => e.RequestId).Order(), store.Stored.Order());
    }

    /// <summary>Refuses any batch holding one request id, as a database refuses a row it cannot take.</summary>
    private sealed class PickyStore(string refused) : IEventStore
    {
        /// <summary>
        /// Doubles as the lock object, since HashSet is not safe for concurrent use; Stored hands
        /// out a copy for the same reason.
        /// </summary>
        private readonly HashSet<string> stored = [];

        public string Refused { get; } = refused;

        public IReadOnlyCollection<string> Stored
        {
            get
            {
                lock (stored)
                    return stored.ToArray();
            }
        }

        public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task<bool[]> InsertBatchAsync(IReadOnlyList<NewEvent> events, DateTimeOffset receivedAt,
            CancellationToken cancellationToken)
        {
            // Checked before anything is added, so a refused batch leaves no trace and its good
            // events can be sent again and still count as new.
            if (events.Any(e => e.RequestId == Refused))
                throw new InvalidOperationException("refused");
            // ToArray runs the lazy Select inside the lock. Add returns false for an id already
            // present, which gives the duplicate flag.
            lock (stored)
                return Task.FromResult(events.Select(e => stored.Add(e.RequestId)).ToArray());
        }

        public Task<IReadOnlyList<StoredEvent>> ListAsync(EventQuery query, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<IReadOnlyList<EventNameCount>> CountByNameAsync(CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
