using System.Globalization;

namespace Tilewright.EventCollector;

/// <summary>
/// The log of refused event posts, at most one line per interval: a client that sends bad events in a loop would
/// otherwise fill the disk, a line each. The first refusal after a quiet interval is logged at once; the ones after it
/// are counted and summed up in one line at the end of the interval, with the latest reason. Time comes from the
/// host's clock, so a test steps it.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    // Set while an interval is open: from the line that opened it until one ends with nothing refused.
    private ITimer? _timer;
    private DateTimeOffset _since;
    private long _count;
    private string _remote = "";
    private string _reason = "";

    public RefusalLog(ILogger log, TimeProvider time)
    {
        _log = log;
        _time = time;
    }

    public void Refused(string remote, string reason)
    {
        lock (_gate)
        {
            if (_timer is not null)
            {
                _count++;
                _remote = remote;
                _reason = reason;
                return;
            }

            _log.LogWarning("Refused an event from {Remote}: {Reason}", remote, reason);
            _since = _time.GetUtcNow();
            _timer = _time.CreateTimer(_ => EndInterval(), null, Interval, Timeout.InfiniteTimeSpan);
        }
    }

    private void EndInterval()
    {
        lock (_gate)
        {
            if (_timer is null)
                return;
            if (_count == 0)
            {
                _timer.Dispose();
                _timer = null;
                return;
            }

            LogCounted();
            // Refusals are still coming: the next interval starts now, with no line of its own.
            _timer.Change(Interval, Timeout.InfiniteTimeSpan);
        }
    }

    private void LogCounted()
    {
        var now = _time.GetUtcNow();
        _log.LogWarning("Refused {Count} more events in the last {Seconds} s; the latest from {Remote}: {Reason}",
            _count, (now - _since).TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture), _remote, _reason);
        _count = 0;
        _since = now;
    }

    /// <summary>Logs what was counted and not yet logged, so that stopping the collector loses no count.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_count > 0)
                LogCounted();
            _timer?.Dispose();
            _timer = null;
        }
    }
}
