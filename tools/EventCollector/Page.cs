/*
 * Renders the collector's status page as HTML strings from what the event store returns.
 * RenderFragmentAsync reads the counts and the latest events and builds two tables, calling
 * Summarise on each body for the cells that come out of the JSON. Document wraps such a fragment
 * in the full page, and Script then replaces the fragment in the browser without a reload. No
 * state is kept between calls, so each refresh queries the store again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tilewright.EventCollector;

/// <summary>
/// The small page at "/": counts per event name and the latest events. Everything shown is rendered and escaped
/// here on the server; the page's script only fetches the fragment again every few seconds and puts it in place.
/// </summary>
internal static class Page
{
    /// <summary>
    /// Script spells this path out in its own text, so a change here must be made there too.
    /// </summary>
    public const string FragmentPath = "/page/fragment";
    public const string ScriptPath = "/page/refresh.js";
    public const int LatestCount = 50;

    // Escapes <, >, &, quotes and the like; keeps letters of every script readable.
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    // Members shown in their own columns or too common to be worth a column.
    private static readonly HashSet<string> Shown = new(StringComparer.Ordinal)
    {
        "event_name", "request_id", "session_id", "activity_id", "client_time", "marketplace", "platform",
        "app_name", "app_version", "velmorgames_id", "appsflyer_id", "adjust_device_id", "adjust_network",
        "adjust_ad_group", "adjust_campaign", "adjust_creative", "adjust_click_label", "adjust_tracker_name",
        "adjust_tracker_token", "adjust_cost_type", "adjust_cost_amount", "adjust_cost_currency", "facebook_id",
        "onesignal_id", "onesignal_push_token", "idfa", "gaid", "os_version", "sdk_version",
    };

    /// <summary>
    /// Relies on the ids "live" and "state" in Document. The response goes in as markup, so its
    /// texts must already have passed through E. When a fetch fails, the old tables stay and just
    /// the state line changes.
    /// </summary>
    public const string Script =
        """
        // Fetches the server-rendered (already escaped) fragment and swaps it in.
        (function () {
          const live = document.getElementById("live");
          const state = document.getElementById("state");
          async function refresh() {
            try {
              const r = await fetch("/page/fragment", { cache: "no-store" });
              if (!r.ok) throw new Error("HTTP " + r.status);
              live.innerHTML = await r.text();
              state.textContent = "updated " + new Date().toLocaleTimeString();
            } catch (e) {
              state.textContent = "collector unreachable (" + e.message + ")";
            }
          }
          setInterval(refresh, 2000);
        })();
        """;

    /// <summary>
    /// The fragment is inserted as it is, so pass rendered markup, not plain text. The doubled
    /// dollar sign lets the single braces of the CSS stand literally. The script tag follows the
    /// elements that the script looks up as it starts.
    /// </summary>
    public static string Document(string fragment) =>
        $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <title>Tilewright event collector</title>
        <style>
          body { font: 14px system-ui, sans-serif; margin: 1.5em; color: #222; }
          table { border-collapse: collapse; margin-bottom: 1.5em; }
          th, td { border: 1px solid #ccc; padding: 3px 8px; text-align: left; vertical-align: top; }
          th { background: #f0f0f0; }
          td.num { text-align: right; }
          code, pre { font: 12px ui-monospace, monospace; }
          pre { white-space: pre-wrap; word-break: break-all; max-width: 70em; margin: 0; }
          #state { color: #888; }
        </style>
        </head>
        <body>
        <h1>Tilewright event collector</h1>
        <p id="state">refreshes every 2 s</p>
        <div id="live">
        {{fragment}}
        </div>
        <script src="{{ScriptPath}}"></script>
        </body>
        </html>
        """;

    public static async Task<string> RenderFragmentAsync(IEventStore store, CancellationToken cancellationToken)
    {
        // The counts and the list are two separate reads, so an event committed between them can
        // be in the list but not yet in the counts.
        var counts = await store.CountByNameAsync(cancellationToken);
        var latest = await store.ListAsync(new EventQuery(LatestCount), cancellationToken);
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"<h2>Events per name ({counts.Sum(c => c.Count)} in all)</h2>\n");
        s.Append("<table id=\"counts\"><tr><th>event</th><th>count</th></tr>\n");
        foreach (var c in counts)
            s.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(c.EventName)}</td><td class=\"num\">{c.Count}</td></tr>\n");
        s.Append("</table>\n");

        s.Append(CultureInfo.InvariantCulture, $"<h2>Latest {latest.Count} events, newest first</h2>\n");
        s.Append("<table id=\"events\"><tr><th>id</th><th>received (UTC)</th><th>event</th><th>client time</th>"
            + "<th>session</th><th>request</th><th>parameters</th><th>payload</th></tr>\n");
        // The store lists oldest first, so walking backwards puts the newest on top: ids 7, 8, 9
        // come out as 9, 8, 7. An empty list leaves the header row alone.
        for (var i = latest.Count - 1; i >= 0; i--)
        {
            var e = latest[i];
            var (clientTime, session, parameters) = Summarise(e.Body);
            // The payload cell shows the body as stored, not the cleaned copy that Summarise
            // parses.
            s.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"num\">{e.Id}</td><td>{E(e.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))}</td>"
                + $"<td>{E(e.EventName)}</td><td>{E(clientTime)}</td><td><code>{E(session)}</code></td>"
                + $"<td><code>{E(e.RequestId)}</code></td><td>{E(parameters)}</td>"
                + $"<td><details><summary>JSON</summary><pre>{E(e.Body)}</pre></details></td></tr>\n");
        }

        s.Append("</table>\n");
        return s.ToString();
    }

    private static string E(string text) => Html.Encode(text);

    // What sets an event apart: its level members and custom parameters, as "key=value" pairs.
    private static (string ClientTime, string Session, string Parameters) Summarise(string body)
    {
        try
        {
            // An event stored before broken text was refused must still show: its broken pieces as U+FFFD.
            using var doc = JsonDocument.Parse(UnicodeText.CleanJson(body));
            // Cleaning has to come before this: the parser accepts a lone surrogate escape, but
            // reading that text later throws InvalidOperationException, which the catch below does
            // not take.
            var root = doc.RootElement;
            var clientTime = root.TryGetProperty("client_time", out var t) ? t.ToString() : "";
            var session = root.TryGetProperty("session_id", out var sid) ? sid.ToString() : "";
            var extras = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The first use of a name in Shown is skipped, and later ones are listed. With
            // "platform":"a", "platform":"b", "level":3 the result is "platform=b, level=3".
            foreach (var p in root.EnumerateObject())
            {
                // A custom parameter may repeat a common member's name; the repeat is shown.
                if (Shown.Contains(p.Name) && seen.Add(p.Name))
                    continue;
                extras.Add($"{p.Name}={p.Value}");
            }

            return (clientTime, session, string.Join(", ", extras));
        }
        catch (JsonException)
        {
            // Malformed JSON leaves three cells blank, so the row still appears with its payload.
            return ("", "", "");
        }
    }
}
