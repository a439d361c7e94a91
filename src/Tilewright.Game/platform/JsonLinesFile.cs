namespace Tilewright.Game.Platform;

using System.Globalization;
using System.Text;
using System.Text.Json;
using Tilewright.Engine;

/// <summary>
/// The log a desktop stand-in of an outside service keeps: each call becomes one compact JSON line (UTC time, kind,
/// fields) appended to a file in the data folder and kept among the recent lines in memory. Without a folder the lines
/// are only kept in memory. A failure to write is logged once and never reaches the game. Before the first line goes
/// to a file, the file there is checked as the save store checks its own: one that is not JSON lines (a write cut
/// off, damage), a folder, a pipe or a device, or one over <see cref="MaxFileBytes"/>, is kept aside as
/// <c>NAME.broken-&lt;time&gt;</c> and a new one begun.
/// </summary>
public sealed class JsonLinesFile
{
    /// <summary>How many recent lines are kept in memory; older ones are dropped so a long run stays small.</summary>
    public const int MemoryLimit = 1000;

    /// <summary>The largest file that is read back to be checked and then appended to; a log passing it starts again in a new file.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly List<string> recent = new();
    private readonly MemoryStream buffer = new();
    private readonly Func<DateTime> utcNow;
    private string? folder;
    private StreamWriter? writer;
    private bool failureLogged;

    // Whether the file in the folder was checked since Open; false after the check when it is unusable and stayed in place.
    private bool fileChecked;
    private bool fileUsable;

    /// <summary>A log written to <paramref name="fileName"/>, stamped with the time <paramref name="utcNow"/> gives.</summary>
    public JsonLinesFile(string fileName, Func<DateTime> utcNow)
    {
        FileName = fileName;
        this.utcNow = utcNow;
    }

    /// <summary>The file the lines are appended to, inside <see cref="Folder"/>.</summary>
    public string FileName { get; }

    /// <summary>The data folder the file lives in; null keeps lines in memory only.</summary>
    public string? Folder => folder;

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> RecentLines => recent;

    /// <summary>Appends from now on to <see cref="FileName"/> in <paramref name="dataFolder"/> (null: memory only).</summary>
    public void Open(string? dataFolder)
    {
        Close();
        folder = string.IsNullOrWhiteSpace(dataFolder) ? null : dataFolder;
        failureLogged = false;
        fileChecked = false;
    }

    /// <summary>Flushes and closes the file; later lines open it again.</summary>
    public void Close()
    {
        try
        {
            if (writer != null)
            {
                writer.Flush();
                DataFile.SyncToDisk(writer.BaseStream);
                writer.Dispose();
            }
        }
        catch (Exception e)
        {
            ReportFailure(e);
        }

        writer = null;
    }

    /// <summary>Writes one line of <paramref name="kind"/> whose further members <paramref name="fields"/> writes.</summary>
    public void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        string line;
        try
        {
            buffer.SetLength(0);
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("time", utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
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
                var path = Path.Combine(folder!, FileName);
                if (!fileChecked)
                {
                    fileChecked = true;
                    fileUsable = KeepAsideIfUnusable(path);
                }

                if (!fileUsable)
                {
                    return;
                }

                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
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

    /// <summary>
    /// Why <paramref name="bytes"/> are not whole JSON lines (a line that is not a JSON object, a last line without its
    /// line end); empty when they are.
    /// </summary>
    internal static string Problem(ReadOnlySpan<byte> bytes)
    {
        for (var number = 1; !bytes.IsEmpty; number++)
        {
            var end = bytes.IndexOf((byte)'\n');
            if (end < 0)
            {
                return $"line {number} has no line end (a write that was cut off)";
            }

            try
            {
                var reader = new Utf8JsonReader(bytes[..end]);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    return $"line {number} is not a JSON object";
                }

                reader.Skip();
                reader.Read();
            }
            catch (JsonException e)
            {
                return $"line {number} is not a JSON object ({e.Message})";
            }

            bytes = bytes[(end + 1)..];
        }

        return "";
    }

    /// <summary>Moves the file at <paramref name="path"/> aside when it cannot be appended to; false when it can neither be used nor moved.</summary>
    private bool KeepAsideIfUnusable(string path)
    {
        var contents = DataFile.Read(path, MaxFileBytes, "log");
        var problem = !contents.Exists ? "" : contents.Bytes is null ? contents.Problem : Problem(contents.Bytes);
        if (problem.Length == 0)
        {
            return true;
        }

        var aside = DataFile.MoveAside(path, out var moveProblem, utcNow());
        if (aside is null)
        {
            Log.Error($"{path} could not be used ({problem}) nor moved aside ({moveProblem}); its lines are kept in memory only.");
            return false;
        }

        Log.Warning($"{path} could not be used ({problem}); moved it aside to {Path.GetFileName(aside)} and began a new one.");
        return true;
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

/// <summary>Thrown by a stand-in that a test has told to fail, as a broken outside service would.</summary>
public sealed class OutletFailedException : Exception
{
    public OutletFailedException(string service)
        : base($"{service} is set to fail")
    {
    }
}

/// <summary>The logs the analytics stand-ins keep next to the store: opened together at start, closed together at the end.</summary>
public static class AnalyticsFiles
{
    /// <summary>Every stand-in appends to its file in <paramref name="dataFolder"/> from now on.</summary>
    public static void Open(string? dataFolder)
    {
        MetricsService.Open(dataFolder);
        EventAnalyticsService.Open(dataFolder);
        AttributionService.Open(dataFolder);
    }

    public static void Close()
    {
        MetricsService.Close();
        EventAnalyticsService.Close();
        AttributionService.Close();
    }
}
