using System.Globalization;
using System.Text;
using System.Text.Json;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>Direction of a resource flow as the event-analytics service names it.</summary>
public enum ResourceFlowType
{
    Undefined = 0,

    /// <summary>Resources gained; sent as "source".</summary>
    Source = 1,

    /// <summary>Resources spent; sent as "sink".</summary>
    Sink = 2,
}

/// <summary>
/// The event-analytics service as the desktop game has it: every event becomes one compact JSON line (UTC time,
/// kind, fields) appended to <see cref="FileName"/> in the data folder. Without a folder the events are only kept in
/// memory. A failure to write is logged once and never reaches the game; the event is still kept in memory.
/// </summary>
public static class EventAnalyticsService
{
    /// <summary>The file the events are appended to, inside <see cref="Folder"/>.</summary>
    public const string FileName = "events.jsonl";

    /// <summary>How many recent lines are kept in memory; older ones are dropped so a long run stays small.</summary>
    public const int MemoryLimit = 1000;

    /// <summary>The data folder the file lives in; null keeps events in memory only. Setting it is <see cref="Open"/>.</summary>
    public static string? Folder
    {
        get => S.Folder;
        set => S.Open(value);
    }

    /// <summary>The most recent event lines, oldest first.</summary>
    public static IReadOnlyList<string> RecentEvents => S.RecentEvents;

    private static State S => GameRun.Current.EventAnalytics;

    /// <summary>Appends from now on to <see cref="FileName"/> in <paramref name="dataFolder"/> (null: memory only).</summary>
    public static void Open(string? dataFolder) => S.Open(dataFolder);

    /// <summary>Flushes and closes the file; later events open it again.</summary>
    public static void Close() => S.Close();

    /// <summary>A design event: an identifier that packs the event's values, e.g. quest_complete:2:2003:2.</summary>
    public static void DesignEvent(string eventId) => S.DesignEvent(eventId);

    /// <summary>A resource event: resources gained ("source") or spent ("sink") of a currency, with item type and id.</summary>
    public static void ResourceEvent(ResourceFlowType flow, string currency, int amount, string itemType, string itemId) =>
        S.ResourceEvent(flow, currency, amount, itemType, itemId);

    /// <summary>The text the service uses for a flow direction.</summary>
    public static string FlowName(ResourceFlowType flow) => flow switch
    {
        ResourceFlowType.Source => "source",
        ResourceFlowType.Sink => "sink",
        _ => "undefined",
    };

    /// <summary>A run's event log: the file it appends to and the recent lines.</summary>
    internal sealed class State
    {
        private readonly List<string> recent = new();
        private readonly MemoryStream buffer = new();
        private string? folder;
        private StreamWriter? writer;
        private bool failureLogged;

        /// <summary>The data folder the file lives in; null keeps events in memory only. Setting it is <see cref="Open"/>.</summary>
        public string? Folder => folder;

        /// <summary>The most recent event lines, oldest first.</summary>
        public IReadOnlyList<string> RecentEvents => recent;

        /// <summary>Appends from now on to <see cref="FileName"/> in <paramref name="dataFolder"/> (null: memory only).</summary>
        public void Open(string? dataFolder)
        {
            Close();
            folder = string.IsNullOrWhiteSpace(dataFolder) ? null : dataFolder;
            failureLogged = false;
        }

        /// <summary>Flushes and closes the file; later events open it again.</summary>
        public void Close()
        {
            try
            {
                writer?.Dispose();
            }
            catch (Exception e)
            {
                ReportFailure(e);
            }

            writer = null;
        }

        /// <summary>A design event: an identifier that packs the event's values, e.g. quest_complete:2:2003:2.</summary>
        public void DesignEvent(string eventId)
        {
            Record("design", w => w.WriteString("eventId", eventId ?? ""));
        }

        /// <summary>A resource event: resources gained ("source") or spent ("sink") of a currency, with item type and id.</summary>
        public void ResourceEvent(ResourceFlowType flow, string currency, int amount, string itemType, string itemId)
        {
            Record("resource", w =>
            {
                w.WriteString("flow", FlowName(flow));
                w.WriteString("currency", currency ?? "");
                w.WriteNumber("amount", amount);
                w.WriteString("itemType", itemType ?? "");
                w.WriteString("itemId", itemId ?? "");
            });
        }

        private void Record(string kind, Action<Utf8JsonWriter> fields)
        {
            string line;
            try
            {
                buffer.SetLength(0);
                using (var json = new Utf8JsonWriter(buffer))
                {
                    json.WriteStartObject();
                    json.WriteString("time", GameRun.Current.WallClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                    json.WriteString("kind", kind);
                    fields(json);
                    json.WriteEndObject();
                }

                line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (Exception e)
            {
                ReportFailure(e);
                return;
            }

            recent.Add(line);
            if (recent.Count > MemoryLimit)
            {
                recent.RemoveRange(0, recent.Count - MemoryLimit);
            }

            if (folder != null)
            {
                Append(line);
            }
        }

        private void Append(string line)
        {
            try
            {
                if (writer == null)
                {
                    Directory.CreateDirectory(folder!);
                    var stream = new FileStream(Path.Combine(folder!, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                }

                writer.WriteLine(line);
            }
            catch (Exception e)
            {
                ReportFailure(e);
                try
                {
                    writer?.Dispose();
                }
                catch (Exception)
                {
                    // The writer is being dropped because it failed; a second failure tells nothing new.
                }

                writer = null;
            }
        }

        private void ReportFailure(Exception e)
        {
            if (failureLogged)
            {
                return;
            }

            failureLogged = true;
            Log.Error($"Analytics events could not be written to {Path.Combine(folder ?? ".", FileName)}: {e.Message}");
        }
    }
}
