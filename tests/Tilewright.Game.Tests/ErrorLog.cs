namespace Tilewright.Game.Tests;

using Tilewright.Engine;

/// <summary>Collects the error lines written to the engine log while a test runs.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly Action<LogLevel, string> sink;

    public ErrorLog()
    {
        sink = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(message);
            }
        };
        Log.AddSink(sink);
    }

    public List<string> Errors { get; } = new();

    public void Dispose() => Log.RemoveSink(sink);
}
