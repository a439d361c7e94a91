using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Keeps the engine log's warnings and errors in a file next to the save, for after a fault. A log file that cannot
/// be created or written never stops the game: the lines still reach standard error through the console sink.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly string path;
    private readonly object gate = new();
    private bool failing;

    private LogFile(string path, StreamWriter? writer)
    {
        this.path = path;
        this.writer = writer;
        if (writer != null)
        {
            Log.AddSink(Write);
        }
    }

    public static LogFile Open(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}; warnings and errors go to standard error only.");
            return new LogFile(path, null);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(Write);
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // The last buffered line could not be written; it went to standard error already.
        }
    }

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>A line for the file alone, not standard error: what the native libraries say (see <see cref="NativeLog"/>).</summary>
    public void WriteFileOnly(string message)
    {
        if (writer != null)
        {
            Write(LogLevel.Warning, message, "library");
        }
    }

    private void Write(LogLevel level, string message) => Write(level, message, level.ToString());

    // Lines come from any thread (the post transport's, the sound library's), and the writer is not safe for that alone.
    private void Write(LogLevel level, string message, string tag)
    {
        if (level == LogLevel.Info)
        {
            return;
        }

        try
        {
            lock (gate)
            {
                writer!.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {tag}: {message}");
            }

            failing = false;
        }
        catch (Exception e) when (IsFileFault(e) || e is ObjectDisposedException)
        {
            // A full disk: the console sink has the line on standard error; say once why the file lacks it.
            if (!failing)
            {
                failing = true;
                TryStandardError($"warning: cannot write the log file {path} ({e.Message}); until it can be written, warnings and errors go to standard error only.");
            }
        }
    }

    private static void TryStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to write.
        }
    }
}
