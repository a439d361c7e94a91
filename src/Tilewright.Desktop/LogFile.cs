using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>Keeps the engine log's warnings and errors in a file next to the save, for after a fault.</summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter? writer;

    private LogFile(StreamWriter? writer)
    {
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
            return new LogFile(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (IOException e)
        {
            Log.Warning($"Cannot write the log file {path}: {e.Message}");
            return new LogFile(null);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(Write);
        writer?.Dispose();
    }

    private void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info)
        {
            writer!.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {level}: {message}");
        }
    }
}
