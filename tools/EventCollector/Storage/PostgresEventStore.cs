/*
 * Keeps events in one PostgreSQL table through a pooled data source. InitializeAsync must have run
 * against the database before the other methods, which expect the table to exist. InsertBatchAsync
 * writes a batch in one transaction and relies on the unique request_id to skip repeats. ListAsync
 * and CountByNameAsync each run a single query on a connection of their own, so they can run
 * beside a write and see only what has been committed.
 */
using Npgsql;
using NpgsqlTypes;

namespace Tilewright.EventCollector;

/// <summary>Events in PostgreSQL, for when one machine's disk is not enough. The table lives in the connection's
/// search path, so a test can give each case a schema of its own.</summary>
public sealed class PostgresEventStore : IEventStore
{
    /// <summary>
    /// Owned by this object: it hands out pooled connections and is closed by DisposeAsync, after
    /// which the store cannot be used.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    public PostgresEventStore(string connectionString)
    {
        // Creating the data source opens no connection, so an unreachable server shows up only at
        // the first command.
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // Can be run at every start, since existing objects are left alone. For the same reason, a
        // column changed here does not reach a table that already exists. The index on
        // (event_name, id) serves listings of one name in id order.
        await using var command = _dataSource.CreateCommand(
            """
            CREATE TABLE IF NOT EXISTS events (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                request_id text NOT NULL UNIQUE,
                event_name text NOT NULL,
                received_at timestamptz NOT NULL,
                body text NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_by_name ON events (event_name, id);
            """);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<bool[]> InsertBatchAsync(IReadOnlyList<NewEvent> events, DateTimeOffset receivedAt,
        CancellationToken cancellationToken)
    {
        // Position i answers for events[i]; EventWriter depends on this to give each waiting post
        // its own result.
        var inserted = new bool[events.Count];
        if (events.Count == 0)
            return inserted;
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Disposing the transaction without a commit rolls it back, so an exception anywhere below
        // leaves nothing of the batch stored.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // One round trip for the whole batch; each statement returns a row only when it inserted.
        await using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var e in events)
        {
            // Parameters are unnamed and bind by the order they are added, $1 to $4. A skipped
            // conflict still uses up an identity value, so ids rise but may have gaps.
            var command = new NpgsqlBatchCommand(
                """
                INSERT INTO events (request_id, event_name, received_at, body) VALUES ($1, $2, $3, $4)
                ON CONFLICT (request_id) DO NOTHING RETURNING id
                """);
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = e.RequestId });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = e.EventName });
            // Npgsql accepts a DateTime for timestamptz only when its kind is Utc, which
            // UtcDateTime guarantees.
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = receivedAt.UtcDateTime });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = e.Body });
            batch.BatchCommands.Add(command);
        }

        // The reader has its own block because the connection stays busy until it is closed, and
        // the commit below needs that connection.
        await using (var reader = await batch.ExecuteReaderAsync(cancellationToken))
        {
            var i = 0;
            do
            {
                // Each statement yields one result set, in batch order, holding a row if it
                // inserted and none if it was skipped. For request ids A, B, A with none stored
                // before, the result is true, true, false, as the third statement meets the row of
                // the first.
                inserted[i++] = await reader.ReadAsync(cancellationToken);
            } while (await reader.NextResultAsync(cancellationToken));
        }

        await transaction.CommitAsync(cancellationToken);
        return inserted;
    }

    public async Task<IReadOnlyList<StoredEvent>> ListAsync(EventQuery query, CancellationToken cancellationToken)
    {
        // Without AfterId the inner query takes the newest rows and the outer one turns them back
        // to ascending order: for ids 1 to 10 and a limit of 3 it picks 10, 9, 8 and returns 8, 9,
        // 10. With AfterId 4 the result is 5, 6, 7, and passing 7 next continues the paging.
        var sql = (query.AfterId is null, query.EventName is null) switch
        {
            (true, true) => "SELECT * FROM (SELECT id, request_id, event_name, received_at, body FROM events ORDER BY id DESC LIMIT $1) AS latest ORDER BY id",
            (true, false) => "SELECT * FROM (SELECT id, request_id, event_name, received_at, body FROM events WHERE event_name = $2 ORDER BY id DESC LIMIT $1) AS latest ORDER BY id",
            (false, true) => "SELECT id, request_id, event_name, received_at, body FROM events WHERE id > $3 ORDER BY id LIMIT $1",
            (false, false) => "SELECT id, request_id, event_name, received_at, body FROM events WHERE id > $3 AND event_name = $2 ORDER BY id LIMIT $1",
        };
        await using var command = _dataSource.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = query.Limit });
        // Positional parameters must all be bound up to the highest one used.
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)query.EventName ?? DBNull.Value });
        // Stating the type matters for the optional values, as DBNull alone does not tell the
        // server what type the parameter has.
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint, Value = (object?)query.AfterId ?? DBNull.Value });
        var list = new List<StoredEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            // Columns are read by position, so the order in all four queries must stay id,
            // request_id, event_name, received_at, body. The timestamp comes back in UTC, hence
            // the zero offset.
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                new DateTimeOffset(reader.GetDateTime(3), TimeSpan.Zero), reader.GetString(4)));
        }

        return list;
    }

    public async Task<IReadOnlyList<EventNameCount>> CountByNameAsync(CancellationToken cancellationToken)
    {
        // Ties are ordered by name, so rows with equal counts do not change places between page
        // refreshes. COUNT(*) is a bigint, which is why it is read with GetInt64.
        await using var command = _dataSource.CreateCommand(
            "SELECT event_name, COUNT(*) FROM events GROUP BY event_name ORDER BY COUNT(*) DESC, event_name");
        var list = new List<EventNameCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            list.Add(new EventNameCount(reader.GetString(0), reader.GetInt64(1)));
        return list;
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
