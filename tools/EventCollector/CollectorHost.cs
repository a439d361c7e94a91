/*
 * Receives events over HTTP, checks them and stores each once, and serves them back as JSON lists,
 * counts and a small web page. StartAsync does the assembly in a fixed order: open the store,
 * create the writer, the fault setting and the refusal log, map the routes, start listening, and
 * only then build the host object. A posted event passes the fault draw, the size limit and the
 * validator before it reaches the writer, while the reading routes go to the store directly.
 * DisposeAsync takes things down so that nothing is closed while something that depends on it
 * still runs.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tilewright.EventCollector;

/// <summary>
/// A running collector: the HTTP endpoints over one store. The program starts one from the command line; tests (the
/// collector's and the game's) start one on a free loopback port with <c>Urls = "http://127.0.0.1:0"</c>.
/// </summary>
public sealed class CollectorHost : IAsyncDisposable
{
    public const string EventsPath = "/api/v1/events";
    /// <summary>
    /// Used when a request names no limit. A limit above the maximum is refused, not cut down to
    /// it.
    /// </summary>
    public const int DefaultListLimit = 100;
    public const int MaxListLimit = 1000;

    // Answers are JSON, never HTML: quotes and non-ASCII letters stay readable in the client's log.
    private static readonly JsonWriterOptions JsonAnswer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly WebApplication _app;
    private readonly EventWriter _writer;
    private readonly RefusalLog _refusals;
    private bool _disposed;

    /// <summary>
    /// Private, because StartAsync must finish first: a host exists only once its server is
    /// listening and its address is known.
    /// </summary>
    private CollectorHost(WebApplication app, IEventStore store, EventWriter writer, RefusalLog refusals,
        FaultInjection faults, Uri baseAddress)
    {
        _app = app;
        Store = store;
        _writer = writer;
        _refusals = refusals;
        Faults = faults;
        BaseAddress = baseAddress;
    }

    /// <summary>The first address the collector listens on, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    public Uri EventsUrl => new(BaseAddress, EventsPath);

    public IEventStore Store { get; }

    /// <summary>The fault setting; a test may change it while the collector runs.</summary>
    public FaultInjection Faults { get; }

    /// <summary>Completes when the program is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Opens the store (creating it on first start) and starts listening.</summary>
    /// <param name="logging">Replaces the console log when given (tests capture the log this way).</param>
    /// <param name="time">The clock of arrival times and of the refusal log's intervals; a test may step it.</param>
    public static async Task<CollectorHost> StartAsync(CollectorOptions options, ILoggerProvider? logging = null,
        TimeProvider? time = null, CancellationToken cancellationToken = default)
    {
        time ??= TimeProvider.System;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        // Kestrel's limit is twice the collector's but at least 1 MiB: a limit of 65,536 bytes
        // gives 1,048,576, one of 2,000,000 gives 4,000,000. That leaves the handler room to see
        // the first byte too many and answer itself. The 2L makes the product a long, so a large
        // setting does not overflow.
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The handler enforces the collector's own limit with a 400; Kestrel's only guards against abuse.
            k.Limits.MaxRequestBodySize = Math.Max(1 << 20, 2L * options.MaxBodyBytes);
            k.AddServerHeader = false;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // Drops the framework's information lines, such as those for each request, and keeps the
        // collector's own.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (logging is not null)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logging);
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("EventCollector");

        // A connection string that is not null selects PostgreSQL; otherwise events go to SQLite
        // in the resolved data directory.
        IEventStore store = options.PostgresConnectionString is { } pg
            ? new PostgresEventStore(pg)
            : new SqliteEventStore(options.ResolvedDataDirectory);
        // No host exists yet to own the store and the app, so a failed start has to release them
        // here before the error goes on to the caller.
        try
        {
            await store.InitializeAsync(cancellationToken);
        }
        catch
        {
            await store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        var writer = new EventWriter(store, time, log);
        var faults = new FaultInjection(options.FailShare, options.FailWith, options.FailSeed);
        var refusals = new RefusalLog(log, time);
        // Routes are mapped before the server starts, so the first request already finds them.
        Map(app, store, writer, refusals, faults, options.MaxBodyBytes, log);
        // As above, with the writer now to be released as well, ahead of the store it writes to.
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await writer.DisposeAsync();
            await store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        // Read only after the start: with port 0 in the setting, the real port is known once the
        // server has bound it.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("the server reports no addresses");
        var baseAddress = new Uri(addresses.Addresses.First().Replace("[::]", "localhost", StringComparison.Ordinal) + "/");
        var faultText = options.FailShare > 0
            ? $"; faults: {options.FailShare.ToString(CultureInfo.InvariantCulture)} of event posts get {options.FailWith} (seed {options.FailSeed})"
            : "";
        log.LogInformation("Event collector listening on {Addresses}, storing in {Storage}{Faults}",
            string.Join(", ", addresses.Addresses), options.DescribeStorage(), faultText);
        return new CollectorHost(app, store, writer, refusals, faults, baseAddress);
    }

    /// <summary>
    /// Static, since it runs before there is a host: the handlers capture the objects passed in
    /// here.
    /// </summary>
    private static void Map(WebApplication app, IEventStore store, EventWriter writer, RefusalLog refusals,
        FaultInjection faults, int maxBody, ILogger log)
    {
        app.MapPost(EventsPath, async (HttpContext context) =>
        {
            // Drawn before the body is read, so a post that gets a fault is not validated, stored
            // or noted as refused, and the client has to send it again.
            var fault = faults.Draw();
            if (fault is not null)
            {
                await AnswerFaultAsync(context, fault.Value);
                return;
            }

            var remote = context.Connection.RemoteIpAddress?.ToString() ?? "?";
            // Null stands for too long, not for empty: an empty body goes on to the validator.
            var body = await ReadLimitedAsync(context.Request, maxBody, context.RequestAborted);
            if (body is null)
            {
                var reason = $"body larger than {maxBody} bytes";
                refusals.Refused(remote, reason);
                await AnswerAsync(context, StatusCodes.Status400BadRequest, "error", reason);
                return;
            }

            if (!EventValidator.TryValidate(body.Value, out var accepted, out var why))
            {
                refusals.Refused(remote, why);
                await AnswerAsync(context, StatusCodes.Status400BadRequest, "error", why);
                return;
            }

            bool isNew;
            try
            {
                // The result says whether the event was new; one that was stored before gives
                // false. Validation has succeeded, so the event is not null.
                isNew = await writer.AddAsync(accepted!, context.RequestAborted);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client has gone, so there is no one to answer.
                return;
            }
            catch (Exception)
            {
                // The writer logged the cause; the client keeps the event and sends it again later.
                await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable, "error", "storage unavailable");
                return;
            }

            if (!isNew)
                log.LogDebug("Event {RequestId} arrived again; stored once", accepted!.RequestId);
            // A duplicate also gets 200, because the event is safely in the store and the client
            // can stop sending it.
            await AnswerAsync(context, StatusCodes.Status200OK, "result", isNew ? "stored" : "duplicate");
        });

        app.MapGet(EventsPath, async (HttpContext context) =>
        {
            if (!TryReadQuery(context.Request.Query, out var query, out var reason))
            {
                await AnswerAsync(context, StatusCodes.Status400BadRequest, "error", reason);
                return;
            }

            // Awaited before the answer is begun, so if this call fails no half-written JSON has
            // gone out.
            var events = await store.ListAsync(query!, context.RequestAborted);
            context.Response.ContentType = "application/json; charset=utf-8";
            // Disposing the writer at the end of the handler flushes what it still holds into the
            // response.
            await using var json = new Utf8JsonWriter(context.Response.Body, JsonAnswer);
            json.WriteStartObject();
            json.WriteStartArray("events");
            foreach (var e in events)
            {
                json.WriteStartObject();
                json.WriteNumber("id", e.Id);
                json.WriteString("request_id", e.RequestId);
                json.WriteString("event_name", e.EventName);
                json.WriteString("received_at", e.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                json.WritePropertyName("payload");
                WritePayload(json, e.Body);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });

        app.MapGet("/api/v1/counts", async (HttpContext context) =>
        {
            var counts = await store.CountByNameAsync(context.RequestAborted);
            context.Response.ContentType = "application/json; charset=utf-8";
            await using var json = new Utf8JsonWriter(context.Response.Body, JsonAnswer);
            json.WriteStartObject();
            // The total is added up from the rows themselves: counts of 3 and 2 give 5, and no
            // rows give 0.
            json.WriteNumber("total", counts.Sum(c => c.Count));
            json.WriteStartArray("counts");
            foreach (var c in counts)
            {
                json.WriteStartObject();
                json.WriteString("event_name", c.EventName);
                json.WriteNumber("count", c.Count);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });

        // The full page wraps the same fragment that the next route serves alone, so both show the
        // events through one renderer.
        app.MapGet("/", async (HttpContext context) =>
        {
            var fragment = await Page.RenderFragmentAsync(store, context.RequestAborted);
            SetPageHeaders(context.Response, "text/html; charset=utf-8");
            await context.Response.WriteAsync(Page.Document(fragment), context.RequestAborted);
        });

        app.MapGet(Page.FragmentPath, async (HttpContext context) =>
        {
            var fragment = await Page.RenderFragmentAsync(store, context.RequestAborted);
            SetPageHeaders(context.Response, "text/html; charset=utf-8");
            await context.Response.WriteAsync(fragment, context.RequestAborted);
        });

        app.MapGet(Page.ScriptPath, async (HttpContext context) =>
        {
            SetPageHeaders(context.Response, "text/javascript; charset=utf-8");
            await context.Response.WriteAsync(Page.Script, context.RequestAborted);
        });
    }

    // The body as it came, but for what a reader could not take: text that is not Unicode (stored before it was
    // refused) with its broken pieces as U+FFFD, and a body that is not JSON at all as a string.
    private static void WritePayload(Utf8JsonWriter json, string body)
    {
        try
        {
            // Validation must stay on. It makes a body that is not JSON throw here, and the catch
            // writes it as a string; unchecked, it would go into the answer raw and make the whole
            // list unreadable.
            json.WriteRawValue(UnicodeText.CleanJson(body), skipInputValidation: false);
        }
        catch (JsonException)
        {
            // The writer puts U+FFFD for a lone surrogate in a string value itself.
            json.WriteStringValue(body);
        }
    }

    /// <summary>
    /// Has to run before the body is written, since headers can't change once the response has
    /// started.
    /// </summary>
    private static void SetPageHeaders(HttpResponse response, string contentType)
    {
        response.ContentType = contentType;
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        // Event texts are outside input: even if one slipped through unescaped it could run no script.
        response.Headers.ContentSecurityPolicy =
            "default-src 'none'; script-src 'self'; connect-src 'self'; style-src 'unsafe-inline'; frame-ancestors 'none'";
    }

    private static async Task AnswerFaultAsync(HttpContext context, FaultKind fault)
    {
        switch (fault)
        {
            case FaultKind.Drop:
                // Cuts the connection, so the client gets no status at all.
                context.Abort();
                return;
            case FaultKind.Status204:
                // A 204 carries no body, so this case sets the status alone and skips AnswerAsync.
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case FaultKind.Status429:
                // Set first, because AnswerAsync starts the response.
                context.Response.Headers.RetryAfter = "60";
                await AnswerAsync(context, StatusCodes.Status429TooManyRequests, "error", "injected fault: too many requests");
                return;
            default:
                await AnswerAsync(context, StatusCodes.Status500InternalServerError, "error", "injected fault: server error");
                return;
        }
    }

    /// <summary>
    /// Writes an object with a single member, such as {"result":"stored"}. Status and content type
    /// come before the writer, whose output starts the response.
    /// </summary>
    private static async Task AnswerAsync(HttpContext context, int status, string member, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await using var json = new Utf8JsonWriter(context.Response.Body, JsonAnswer);
        json.WriteStartObject();
        json.WriteString(member, text);
        json.WriteEndObject();
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadLimitedAsync(HttpRequest request, int max,
        CancellationToken cancellationToken)
    {
        // A declared length over the limit is refused without reading. A chunked body declares
        // none, the comparison with null is false, and the loop below does the counting.
        if (request.ContentLength > max)
            return null;
        // One byte more than allowed tells a full body from one too long. With a limit of 10, a
        // body of 10 leaves room for one more read, which returns 0 and ends the loop; a body of
        // 11 brings the length to 11 and is refused.
        var buffer = ArrayPool<byte>.Shared.Rent(max + 1);
        try
        {
            var length = 0;
            while (true)
            {
                // The slice is bounded by the limit, not the buffer, as the pool may hand out a
                // larger array. It is never empty here, so 0 can only mean the end of the body.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, max + 1 - length), cancellationToken);
                if (read == 0)
                    break;
                length += read;
                if (length > max)
                    return null;
            }

            // Copied, because the buffer goes back to the pool on the way out and its next user
            // will overwrite it.
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// On success the query is set and the reason empty; on failure the query is null and the
    /// reason is the text for the client. A missing parameter is fine, a malformed one is not.
    /// </summary>
    internal static bool TryReadQuery(IQueryCollection q, out EventQuery? query, out string reason)
    {
        query = null;
        reason = "";
        var limit = DefaultListLimit;
        if (q.TryGetValue("limit", out var limitText))
        {
            // NumberStyles.None takes digits alone, so "+5", "-1" and " 5" are refused, as are 0
            // and 1001. A repeated parameter is joined with a comma, so limit=1&limit=2 reads
            // "1,2" and fails too.
            if (!int.TryParse(limitText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit)
                || limit < 1 || limit > MaxListLimit)
            {
                reason = $"limit must be a whole number from 1 to {MaxListLimit}";
                return false;
            }
        }

        // Stays null when the parameter is missing, which keeps that case apart from after=0.
        long? after = null;
        if (q.TryGetValue("after", out var afterText))
        {
            if (!long.TryParse(afterText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var a))
            {
                reason = "after must be an event id (a whole number, 0 or more)";
                return false;
            }

            after = a;
        }

        string? name = null;
        if (q.TryGetValue("event_name", out var nameText))
        {
            // Taken as sent, without trimming.
            name = nameText.ToString();
            if (name.Length == 0)
            {
                reason = "event_name must not be empty";
                return false;
            }
        }

        query = new EventQuery(limit, after, name);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        // Set before the first await, so a second call returns at once instead of stopping things
        // twice.
        _disposed = true;
        // The server stops first, so that requests no longer bring events to the writer. The
        // writer then goes before the store it writes to, and the app last, since its services
        // provide the logger that the writer and the refusal log use.
        await _app.StopAsync();
        _refusals.Dispose();
        await _writer.DisposeAsync();
        await Store.DisposeAsync();
        await _app.DisposeAsync();
    }
}
