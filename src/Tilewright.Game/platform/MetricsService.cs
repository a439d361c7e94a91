namespace Tilewright.Game.Platform;

using System.Globalization;
using System.Text.Json;
using Tilewright.Game.App;

/// <summary>
/// The metrics service as the desktop game has it: reported events wait in a buffer until <see cref="Flush"/>, which
/// appends each as one compact JSON line to <see cref="FileName"/> in the data folder (memory only without a folder).
/// Integers are written as JSON numbers, everything else as text (enumerations by name).
/// </summary>
public static class MetricsService
{
    /// <summary>The file the events are appended to.</summary>
    public const string FileName = "metrics.jsonl";

    /// <summary>The most recent flushed event lines, oldest first.</summary>
    public static IReadOnlyList<string> RecentEvents => S.File.RecentLines;

    /// <summary>Events reported and not yet flushed.</summary>
    public static int Buffered => S.Buffer.Count;

    /// <summary>When set, every call throws, as a broken service would (tests).</summary>
    public static bool Fails
    {
        get => S.Fails;
        set => S.Fails = value;
    }

    private static State S => GameRun.Current.Platform.Metrics;

    /// <summary>Appends from now on to <see cref="FileName"/> in <paramref name="dataFolder"/> (null: memory only).</summary>
    public static void Open(string? dataFolder) => S.File.Open(dataFolder);

    /// <summary>Closes the file; later events open it again.</summary>
    public static void Close() => S.File.Close();

    /// <summary>An event without parameters.</summary>
    public static void ReportEvent(string eventName)
    {
        var s = S;
        s.ThrowIfFailing();
        s.Buffer.Add((eventName ?? "", null));
    }

    /// <summary>An event with its parameters, in the order given.</summary>
    public static void ReportEvent(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var s = S;
        s.ThrowIfFailing();
        s.Buffer.Add((eventName ?? "", parameters.ToArray()));
    }

    /// <summary>Writes every buffered event out.</summary>
    public static void Flush()
    {
        var s = S;
        s.ThrowIfFailing();
        foreach (var (name, parameters) in s.Buffer)
        {
            s.File.Write("event", w =>
            {
                w.WriteString("name", name);
                if (parameters != null)
                {
                    w.WriteStartObject("parameters");
                    foreach (var (key, value) in parameters)
                    {
                        WriteValue(w, key ?? "", value);
                    }

                    w.WriteEndObject();
                }
            });
        }

        s.Buffer.Clear();
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNull(key);
                break;
            case int or long or short or byte:
                w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>A run's metrics service: what waits for the flush, and its file.</summary>
    internal sealed class State
    {
        public readonly JsonLinesFile File = new(FileName, static () => GameRun.Current.WallClock.UtcNow);
        public readonly List<(string Name, KeyValuePair<string, object?>[]? Parameters)> Buffer = new();
        public bool Fails;

        public void ThrowIfFailing()
        {
            if (Fails)
            {
                throw new OutletFailedException("The metrics service");
            }
        }
    }
}
