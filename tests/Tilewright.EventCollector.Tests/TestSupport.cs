/*
 * Supplies what the collector's tests share: stores in a place of their own, running collectors, a
 * captured log and sample events. OnSqlite and OnPostgres hand a StoreKind to a theory, which
 * passes it to TestStore or TestCollector. TestStore makes a folder or schema and the options that
 * point to it; TestCollector starts a host on those options and adds an HTTP client. Whoever
 * creates one of these must dispose it, as that is what removes the folder or schema.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using Xunit.Sdk;

namespace Tilewright.EventCollector.Tests;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>A throwaway PostgreSQL server, when scripts/test (or the developer) started one and named it here.</summary>
internal static class TestPostgres
{
    public const string Variable = "TILEWRIGHT_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset. Null is the sign for OnPostgresAttribute to skip.
    /// </summary>
    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public const string SkipReason =
        "no PostgreSQL server: set " + Variable + " to a connection string (scripts/test starts a throwaway cluster)";

    /// <summary>A schema of its own for one test, so tests running in parallel never see each other's events.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync()
    {
        // Tests marked with OnPostgres are skipped before they get here, so this meets only
        // callers that did not check for a server.
        var admin = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        // The N format gives 32 hex digits without dashes, so the name needs no quoting, and its
        // 47 characters stay below PostgreSQL's limit of 63.
        var schema = "collector_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // The name is made here of hex digits, never outside input.
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // With this search path, tables named without a schema are created and looked up in the
        // new one, so the store need not know about it.
        var scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return (scoped, async () =>
        {
            // The scoped connection string has a pool of its own, whose idle connections would
            // otherwise stay open after the schema is gone. The call reaches all pools of the
            // process; connections in use elsewhere are closed when they are returned.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>Runs a theory against the SQLite store.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OnSqliteAttribute : DataAttribute
{
    /// <summary>
    /// One row with one argument: a theory gets one run for each of these attributes it carries and
    /// takes the kind as its only parameter.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Sqlite]];
}

/// <summary>Runs a theory against PostgreSQL; skipped, with the reason, when no server is reachable.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OnPostgresAttribute : DataAttribute
{
    /// <summary>
    /// Only the variable is looked at and no connection is tried, so a connection string that does
    /// not work makes the tests fail instead of skipping them.
    /// </summary>
    public OnPostgresAttribute()
    {
        if (TestPostgres.ConnectionString is null)
            Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}

/// <summary>A store of the given kind in a folder or schema of its own, removed afterwards.</summary>
internal sealed class TestStore : IAsyncDisposable
{
    /// <summary>
    /// Deletes the folder or drops the schema; which one was settled in CreateAsync.
    /// </summary>
    private readonly Func<Task> cleanup;

    private TestStore(CollectorOptions options, Func<Task> cleanup)
    {
        Options = options;
        this.cleanup = cleanup;
    }

    /// <summary>Options that point a collector at this store.</summary>
    public CollectorOptions Options { get; }

    public static async Task<TestStore> CreateAsync(StoreKind kind)
    {
        if (kind == StoreKind.Postgres)
        {
            var (connectionString, drop) = await TestPostgres.CreateSchemaAsync();
            return new TestStore(new CollectorOptions { PostgresConnectionString = connectionString }, drop);
        }

        var dir = Directory.CreateTempSubdirectory("collector-test-").FullName;
        // The folder goes with everything in it, so whatever has the database file open should be
        // closed first, as TestCollector does.
        return new TestStore(new CollectorOptions { DataDirectory = dir }, () =>
        {
            Directory.Delete(dir, recursive: true);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Each call gives a new store on the same folder or schema, so a test can open it again to see
    /// what was kept. The caller owns the result; disposing the TestStore does not close it.
    /// </summary>
    public IEventStore Open() => Options.PostgresConnectionString is { } pg
        ? new PostgresEventStore(pg)
        : new SqliteEventStore(Options.ResolvedDataDirectory);

    public async Task<IEventStore> OpenInitializedAsync()
    {
        var store = Open();
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    public ValueTask DisposeAsync() => new(cleanup());
}

/// <summary>A collector on a free loopback port with a client for it and its log captured.</summary>
internal sealed class TestCollector : IAsyncDisposable
{
    private readonly TestStore store;

    /// <summary>
    /// The client can be made only once the host is running, because the port is not known before.
    /// </summary>
    private TestCollector(TestStore store, CollectorHost host, CapturedLog log)
    {
        this.store = store;
        Host = host;
        Log = log;
        Http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public CollectorHost Host { get; }
    public HttpClient Http { get; }
    public CapturedLog Log { get; }

    public static async Task<TestCollector> StartAsync(StoreKind kind = StoreKind.Sqlite,
        Func<CollectorOptions, CollectorOptions>? configure = null, TimeProvider? time = null)
    {
        var store = await TestStore.CreateAsync(kind);
        // Port 0 asks the system for a free port, so collectors can run side by side. The caller's
        // configure comes after this and may replace the address too.
        var options = store.Options with { Urls = "http://127.0.0.1:0" };
        if (configure is not null)
            options = configure(options);
        var log = new CapturedLog();
        try
        {
            return new TestCollector(store, await CollectorHost.StartAsync(options, log, time), log);
        }
        catch
        {
            // When the start fails, no TestCollector exists to dispose the store, so it is removed
            // here and the failure passed on.
            await store.DisposeAsync();
            throw;
        }
    }

    public Task<HttpResponseMessage> PostAsync(string body) =>
        Http.PostAsync(CollectorHost.EventsPath, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

    /// <summary>
    /// The query is appended to the path as it stands, so it has to bring its own question mark.
    /// </summary>
    public async Task<JsonArray> ListAsync(string query = "")
    {
        var text = await Http.GetStringAsync(CollectorHost.EventsPath + query);
        return JsonNode.Parse(text)!["events"]!.AsArray();
    }

    /// <summary>
    /// The order matters: the host must let go of the store before its folder or schema is removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        await store.DisposeAsync();
    }
}

/// <summary>
/// Keeps each log entry as one line of text. The queue is concurrent because the server's threads
/// write while a test reads.
/// </summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// This is the live queue and not a copy, so lines logged later show up in it.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Does nothing on purpose: tests still read the lines after the collector that used this
    /// provider has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Gives for example "Warning: Refused ... " with a space at the end when there is no
        /// exception. Of an exception only the message is kept, without type or stack trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel}: {formatter(state, exception)} {exception?.Message}");
    }
}

/// <summary>Bodies in the game client's wire format.</summary>
internal static class Payloads
{
    /// <summary>
    /// A new object for each call, so a test may add or change members freely. Members set to null
    /// are still written, as JSON null.
    /// </summary>
    public static JsonObject Event(string eventName = "start_session", string? requestId = null) => new()
    {
        ["event_name"] = eventName,
        ["request_id"] = requestId ?? NewId(),
        ["session_id"] = "5f0c4a8e-2b7d-4c1e-9a3f-0d6b8e2c4a1f",
        ["activity_id"] = "9a8b7c6d-5e4f-4a3b-8c2d-1e0f9a8b7c6d",
        ["client_time"] = "2025-03-14T09:26:53.589+03:00",
        ["marketplace"] = "googleplay",
        ["platform"] = "android",
        ["app_name"] = "com.velmor.tilewright",
        ["app_version"] = "0.1.0",
        ["velmorgames_id"] = "3c2b1a09-8f7e-4d6c-b5a4-938271605f4e",
        ["appsflyer_id"] = null,
        ["adjust_device_id"] = "adj-1234",
        ["adjust_network"] = null,
        ["adjust_ad_group"] = null,
        ["adjust_campaign"] = null,
        ["adjust_creative"] = null,
        ["adjust_click_label"] = null,
        ["adjust_tracker_name"] = null,
        ["adjust_tracker_token"] = null,
        ["adjust_cost_type"] = null,
        ["adjust_cost_amount"] = null,
        ["adjust_cost_currency"] = null,
        ["facebook_id"] = null,
        ["onesignal_id"] = null,
        ["onesignal_push_token"] = null,
        ["idfa"] = null,
        ["gaid"] = "1e2d3c4b-5a69-4788-9a0b-c1d2e3f4a5b6",
        ["os_version"] = "6.8",
        ["sdk_version"] = 1,
    };

    public static string Text(string eventName = "start_session", string? requestId = null) =>
        Event(eventName, requestId).ToJsonString();

    /// <summary>
    /// The id is settled once and used for both the record and its body, so the two agree.
    /// </summary>
    public static NewEvent New(string eventName = "start_session", string? requestId = null)
    {
        var id = requestId ?? NewId();
        return new NewEvent(id, eventName, Text(eventName, id));
    }

    public static string NewId() => Guid.NewGuid().ToString("D");
}
