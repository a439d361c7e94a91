/*
 * Keeps events in one SQLite table and tells the caller which events of a batch were new.
 * InitializeAsync must run first: it opens the one long-lived writer connection and creates the
 * table that the reads also need. InsertBatchAsync uses that writer, while ListAsync and
 * CountByNameAsync each open a short-lived pooled connection from the same connection string. The
 * unique request_id turns a repeated event into a no-op, and the growing id gives the list its
 * order and its paging position.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tilewright.EventCollector;

/// <summary>Events in a SQLite file (WAL mode: the page and the list read while the writer commits).</summary>
public sealed class SqliteEventStore : IEventStore
{
    public const string FileName = "events.db";

    private readonly string _connectionString;
    /// <summary>
    /// Null before InitializeAsync and again after DisposeAsync; InsertBatchAsync throws in both
    /// states.
    /// </summary>
    private SqliteConnection? _writer;

    public SqliteEventStore(string directory)
    {
        // SQLite creates a missing database file but not a missing folder, so the folder has to
        // exist before the first open.
        Directory.CreateDirectory(directory);
        Path = System.IO.Path.Combine(directory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(cancellationToken);
        // journal_mode is remembered in the database file, but synchronous belongs to the
        // connection, so it has to be set on the writer that commits. The IF NOT EXISTS clauses
        // let this run again on an existing file.
        await using var command = _writer.CreateCommand();
        // WAL keeps readers off the writer's back; FULL syncs each commit, so an answered event survives a power cut.
        command.CommandText =
            """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                request_id TEXT NOT NULL UNIQUE,
                event_name TEXT NOT NULL,
                received_at TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_by_name ON events (event_name, id);
            """;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Writes the batch in one transaction, so a failure or cancellation before the commit leaves
    /// none of its rows. The result matches the input by index: for A, B, A with B already stored
    /// it is true, false, false. Batches share one connection and no lock is taken here, so callers
    /// must not overlap them.
    /// </summary>
    public async Task<bool[]> InsertBatchAsync(IReadOnlyList<NewEvent> events, DateTimeOffset receivedAt,
        CancellationToken cancellationToken)
    {
        var connection = _writer ?? throw new InvalidOperationException("the store is not initialised");
        var inserted = new bool[events.Count];
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            """
            INSERT INTO events (request_id, event_name, received_at, body)
            VALUES ($request_id, $event_name, $received_at, $body)
            ON CONFLICT (request_id) DO NOTHING
            """;
        var requestId = command.Parameters.Add("$request_id", SqliteType.Text);
        var eventName = command.Parameters.Add("$event_name", SqliteType.Text);
        var received = command.Parameters.Add("$received_at", SqliteType.Text);
        var body = command.Parameters.Add("$body", SqliteType.Text);
        // Converted to UTC at fixed width, so text order is time order: 14:00 at +02:00 is stored
        // as 12:00:00.0000000Z. The whole batch shares this value.
        received.Value = receivedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        for (var i = 0; i < events.Count; i++)
        {
            requestId.Value = events[i].RequestId;
            eventName.Value = events[i].EventName;
            body.Value = events[i].Body;
            // A request_id already present changes 0 rows instead of raising an error, so 1 means
            // a new row.
            inserted[i] = await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        }

        await transaction.CommitAsync(cancellationToken);
        return inserted;
    }

    public async Task<IReadOnlyList<StoredEvent>> ListAsync(EventQuery query, CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // Rows come back in ascending id in all four cases. Without AfterId the inner query takes
        // the newest rows and the outer one turns them round: ids 1 to 10 with limit 3 give 8, 9,
        // 10. With AfterId 4 the same limit gives 5, 6, 7, so the last id of a page serves as the
        // next AfterId.
        command.CommandText = (query.AfterId is null, query.EventName is null) switch
        {
            (true, true) => "SELECT * FROM (SELECT id, request_id, event_name, received_at, body FROM events ORDER BY id DESC LIMIT $limit) ORDER BY id",
            (true, false) => "SELECT * FROM (SELECT id, request_id, event_name, received_at, body FROM events WHERE event_name = $name ORDER BY id DESC LIMIT $limit) ORDER BY id",
            (false, true) => "SELECT id, request_id, event_name, received_at, body FROM events WHERE id > $after ORDER BY id LIMIT $limit",
            (false, false) => "SELECT id, request_id, event_name, received_at, body FROM events WHERE id > $after AND event_name = $name ORDER BY id LIMIT $limit",
        };
        command.Parameters.AddWithValue("$limit", query.Limit);
        // Tests for null, not zero: AfterId 0 pages from the oldest row, while null asks for the
        // newest ones.
        if (query.AfterId is { } after)
            command.Parameters.AddWithValue("$after", after);
        if (query.EventName is { } name)
            command.Parameters.AddWithValue("$name", name);
        var list = new List<StoredEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                reader.GetString(4)));
        }

        return list;
    }

    public async Task<IReadOnlyList<EventNameCount>> CountByNameAsync(CancellationToken cancellationToken)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The name as second sort key keeps the order stable when counts are equal.
        command.CommandText = "SELECT event_name, COUNT(*) FROM events GROUP BY event_name ORDER BY COUNT(*) DESC, event_name";
        var list = new List<EventNameCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            list.Add(new EventNameCount(reader.GetString(0), reader.GetInt64(1)));
        return list;
    }

    /// <summary>
    /// The writer is disposed first, which only hands it back to the pool; clearing the pool then
    /// closes it. The new connection is never opened and just selects the pool by its connection
    /// string.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync();
        _writer = null;
        // Pooled connections would keep the file open (and its WAL unmerged) after the store is gone.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
