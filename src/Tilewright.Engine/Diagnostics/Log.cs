namespace Tilewright.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine log. <see cref="Enabled"/> switches the informational chatter off (the game does so at start-up);
/// warnings and errors always reach the sinks, because they are what a player or maintainer needs after a fault.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> sinks = new() { ConsoleSink };

    /// <summary>Whether informational lines are written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Adds a receiver of every line written from now on.</summary>
    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
        }
    }

    /// <summary>Removes a receiver added with <see cref="AddSink"/>.</summary>
    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (sinks)
        {
            sinks.Remove(sink);
        }
    }

    /// <summary>Stops writing to the console (tests and the headless host keep their output clean).</summary>
    public static void RemoveConsole() => RemoveSink(ConsoleSink);

    public static void Info(string message)
    {
        if (Enabled)
        {
            Write(LogLevel.Info, message);
        }
    }

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] current;
        lock (sinks)
        {
            current = sinks.ToArray();
        }

        foreach (var sink in current)
        {
            sink(level, message);
        }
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
