namespace Tilewright.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// A run's log: its receivers and its switch. <see cref="Enabled"/> switches the informational chatter off (the game
/// does so at start-up); warnings and errors always reach the sinks, because they are what a player or maintainer
/// needs after a fault. Sinks may be added and written to from any thread.
/// </summary>
public sealed class LogSinks
{
    private readonly object gate = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Action<LogLevel, string>[] sinks = { ConsoleSink };

    /// <summary>Whether informational lines are written.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Adds a receiver of every line written from now on.</summary>
    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>Removes a receiver added with <see cref="AddSink"/>.</summary>
    public void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            var i = Array.IndexOf(sinks, sink);
            if (i >= 0)
            {
                sinks = [.. sinks[..i], .. sinks[(i + 1)..]];
            }
        }
    }

    /// <summary>Stops writing to the console (tests and the headless host keep their output clean).</summary>
    public void RemoveConsole() => RemoveSink(ConsoleSink);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !Enabled)
        {
            return;
        }

        // The array is replaced, never changed, so a sink added during a write waits for the next line.
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink(level, message);
            }
            catch (Exception ex)
            {
                // Logging never takes the game down: a sink that fails (a full disk, a closed pipe) loses its line to
                // standard error instead, and the other sinks still get it.
                FallBackToStandardError(level, message, ex);
            }
        }
    }

    private static void FallBackToStandardError(LogLevel level, string message, Exception failure)
    {
        try
        {
            Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {message} (the log could not take this line: {failure.Message})");
        }
        catch (Exception)
        {
            // Standard error is gone too; there is nowhere left to say it.
        }
    }

    /// <summary>Writes the line the first time <paramref name="key"/> is reported in this run; says whether it did.</summary>
    public bool WriteOnce(LogLevel level, string key, string message)
    {
        lock (gate)
        {
            if (!reported.Add(key))
            {
                return false;
            }
        }

        Write(level, message);
        return true;
    }

    private static void ConsoleSink(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {message}");
        }
    }
}

/// <summary>The current run's log (<see cref="LogSinks"/>).</summary>
public static class Log
{
    public static LogSinks Sinks => EngineContext.Current.Log;

    /// <summary>Whether informational lines are written.</summary>
    public static bool Enabled
    {
        get => Sinks.Enabled;
        set => Sinks.Enabled = value;
    }

    public static void AddSink(Action<LogLevel, string> sink) => Sinks.AddSink(sink);

    public static void RemoveSink(Action<LogLevel, string> sink) => Sinks.RemoveSink(sink);

    public static void RemoveConsole() => Sinks.RemoveConsole();

    public static void Info(string message) => Sinks.Write(LogLevel.Info, message);

    public static void Warning(string message) => Sinks.Write(LogLevel.Warning, message);

    public static void Error(string message) => Sinks.Write(LogLevel.Error, message);

    /// <summary>A warning written only the first time <paramref name="key"/> is seen in this run.</summary>
    public static bool WarningOnce(string key, string message) => Sinks.WriteOnce(LogLevel.Warning, key, message);

    /// <summary>An error written only the first time <paramref name="key"/> is seen in this run.</summary>
    public static bool ErrorOnce(string key, string message) => Sinks.WriteOnce(LogLevel.Error, key, message);
}
