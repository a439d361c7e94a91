using Tilewright.Engine;

namespace Velmor.Analytics;

/// <summary>
/// A transport for runs without the network: it logs the post, waits a second and reports it taken (200). The second
/// is the run's real-time clock, checked once a frame, so a headless run that steps faster than the wall clock sees
/// its posts taken as a player would, and a replay ends with the same queue.
/// </summary>
public sealed class FakeRequest : IRequest, IDisposable
{
    private readonly LogSinks log;
    private readonly CachedRequest.IMainThreadDispatcher dispatcher;
    private readonly Func<double> realTime;
    private readonly double delay;
    private readonly List<(double At, TaskCompletionSource<PostResult> Done)> waiting = new();
    private readonly Action tick;
    private bool disposed;

    public FakeRequest(LogSinks log, CachedRequest.IMainThreadDispatcher dispatcher, Func<double> realTime, double delaySeconds = 1.0)
    {
        this.log = log;
        this.dispatcher = dispatcher;
        this.realTime = realTime;
        delay = delaySeconds;
        tick = Tick;
        dispatcher.OnUpdate += tick;
    }

    public Task<PostResult> PostJson(string url, string json)
    {
        if (log.Enabled)
        {
            log.Write(LogLevel.Info, "[FakeRequest] Post: " + url + ", Data:" + json);
        }
        var done = new TaskCompletionSource<PostResult>();
        if (disposed)
        {
            done.SetResult(new PostResult(true, 200));
        }
        else
        {
            waiting.Add((realTime() + delay, done));
        }

        return done.Task;
    }

    /// <summary>Takes every post still waiting at once: at close there are no more frames to wait for.</summary>
    public void Settle()
    {
        // Completing a post runs its continuation, which may post again; take a snapshot first.
        var all = waiting.ToArray();
        waiting.Clear();
        foreach (var (_, done) in all)
        {
            done.TrySetResult(new PostResult(true, 200));
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        dispatcher.OnUpdate -= tick;
        Settle();
    }

    private void Tick()
    {
        if (waiting.Count == 0)
        {
            return;
        }

        var now = realTime();
        for (var i = 0; i < waiting.Count; i++)
        {
            var (at, done) = waiting[i];
            if (at <= now)
            {
                waiting.RemoveAt(i--);
                done.TrySetResult(new PostResult(true, 200));
            }
        }
    }
}
