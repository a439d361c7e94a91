// Load check of the event collector: many clients post at once for a while, then every request id that was answered
// 200 must be in the collector's list exactly once. Loopback only.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

var url = "http://127.0.0.1:5080";
var clients = 200;
var seconds = 60.0;
var resendShare = 0.05;
// Options are read as name and value pairs, hence the step of two. Numbers use the invariant
// culture, so 0.05 parses alike on every machine.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--url": url = args[i + 1].TrimEnd('/'); break;
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--resend-share": resendShare = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var host = new Uri(url).Host;
if (!IPAddress.TryParse(host, out var address) ? host != "localhost" : !IPAddress.IsLoopback(address))
{
    Console.Error.WriteLine("EventLoad: only a collector on this machine (loopback) may be loaded");
    return 2;
}

var eventsUrl = url + "/api/v1/events";
// A fresh name for each run lets the read-back filter out events that earlier runs left in the
// store.
var run = Guid.NewGuid().ToString("N")[..8];
var eventName = "load_" + run;
// Each client has at most one post in flight, so this cap never makes one wait for a connection
// and inflate its latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    Timeout = TimeSpan.FromSeconds(30),
};

// Shared by all workers, hence the concurrent collections here and Interlocked on the two
// counters.
var answered = new ConcurrentBag<string>();
var failures = new ConcurrentDictionary<string, int>();
var latencies = new ConcurrentBag<double>();
long resends = 0, resendsOk = 0;
var deadline = Stopwatch.StartNew();
var limit = TimeSpan.FromSeconds(seconds);
Console.WriteLine($"EventLoad: {clients} clients posting to {eventsUrl} for {seconds} s (event name {eventName})");

// Each client posts, waits for the answer and posts again. The deadline is checked only between
// posts, so the last one may end after it.
var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
{
    var random = new Random(client);
    var mine = new List<(string Id, string Body)>();
    while (deadline.Elapsed < limit)
    {
        string id, body;
        // The count check comes first because a client has nothing to resend before its first 200.
        // With 0.05, about one post in twenty is a resend.
        var resend = mine.Count > 0 && random.NextDouble() < resendShare;
        if (resend)
        {
            // A client whose answer was lost sends the same event again.
            (id, body) = mine[random.Next(mine.Count)];
        }
        else
        {
            id = Guid.NewGuid().ToString("D");
            body = Payload(eventName, id, client);
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.PostAsync(eventsUrl, new StringContent(body, Encoding.UTF8, "application/json"));
            // Recorded for any status code, but not for a post that threw.
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // A successful resend is only counted. Adding its id to answered again would
                // inflate the number of new events.
                if (resend)
                {
                    Interlocked.Increment(ref resendsOk);
                }
                else
                {
                    answered.Add(id);
                    mine.Add((id, body));
                }
            }
            else
            {
                failures.AddOrUpdate(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // An HttpClient timeout arrives as TaskCanceledException. The id is not kept, since
            // without an answer the event may or may not be stored; neither outcome counts as
            // missing.
            failures.AddOrUpdate(e.GetType().Name, 1, (_, n) => n + 1);
        }

        if (resend)
            Interlocked.Increment(ref resends);
    }
})).ToArray();
await Task.WhenAll(workers);
// Taken after the last worker ends, so the rates include the time spent past the deadline.
var elapsed = deadline.Elapsed.TotalSeconds;

// Read back every event of this run.
var stored = new Dictionary<string, int>(StringComparer.Ordinal);
// Each page starts after the last id seen, which relies on the list coming in ascending id. Only
// an empty page ends the loop: 2500 events in full pages take 1000, 1000, 500 and then an empty
// one.
long after = 0;
while (true)
{
    using var doc = JsonDocument.Parse(await http.GetStringAsync($"{eventsUrl}?event_name={eventName}&after={after}&limit=1000"));
    var page = doc.RootElement.GetProperty("events");
    if (page.GetArrayLength() == 0)
        break;
    foreach (var e in page.EnumerateArray())
    {
        var id = e.GetProperty("request_id").GetString()!;
        // Counts sightings instead of keeping a set, so an event stored twice shows up as 2.
        stored[id] = stored.GetValueOrDefault(id) + 1;
        after = e.GetProperty("id").GetInt64();
    }
}

// Checked in one direction only: a stored id that was never answered is no error, because its
// answer may have been lost.
var missing = answered.Count(id => !stored.ContainsKey(id));
var twice = stored.Count(p => p.Value > 1);
var sorted = latencies.Order().ToArray();
// Picks a sample by rank without interpolation: of 250 latencies, p50 is index 125 and p99 is
// index 247 (247.5 cut down). Min keeps p = 1 inside the array, and no samples give 0.
double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"posts answered 200: {answered.Count} new + {resendsOk} resends of {resends}; other answers: {(failures.IsEmpty ? "none" : string.Join(", ", failures.Select(f => $"{f.Key} x{f.Value}")))}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"stored: {stored.Count} events; answered but missing: {missing}; stored more than once: {twice}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"rate: {answered.Count / elapsed:F0} new events/s ({(answered.Count + resendsOk) / elapsed:F0} posts/s) over {elapsed:F1} s; latency p50 {Percentile(0.5):F1} ms, p99 {Percentile(0.99):F1} ms"));
// Only lost or doubled events fail the run; other status codes and exceptions are printed but
// leave the exit code at 0.
return missing == 0 && twice == 0 ? 0 : 1;

// Only the name, id, client and time vary. They go in without JSON escaping, which works because
// none of them can contain a quote or backslash.
static string Payload(string eventName, string id, int client)
{
    var time = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    // With two dollar signs a single brace is literal JSON and a double brace marks an inserted
    // value.
    return $$"""{"event_name":"{{eventName}}","request_id":"{{id}}","session_id":"5f0c4a8e-2b7d-4c1e-9a3f-0d6b8e2c4a1f","activity_id":"9a8b7c6d-5e4f-4a3b-8c2d-1e0f9a8b7c6d","client_time":"{{time}}","marketplace":"googleplay","platform":"android","app_name":"com.velmor.tilewright","app_version":"0.1.0","velmorgames_id":"3c2b1a09-8f7e-4d6c-b5a4-938271605f4e","appsflyer_id":null,"adjust_device_id":null,"adjust_network":null,"adjust_ad_group":null,"adjust_campaign":null,"adjust_creative":null,"adjust_click_label":null,"adjust_tracker_name":null,"adjust_tracker_token":null,"adjust_cost_type":null,"adjust_cost_amount":null,"adjust_cost_currency":null,"facebook_id":null,"onesignal_id":null,"onesignal_push_token":null,"idfa":null,"gaid":null,"os_version":"6.8","sdk_version":1,"client":"{{client}}"}""";
}
