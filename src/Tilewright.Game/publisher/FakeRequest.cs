using Tilewright.Engine;

namespace Velmor.Analytics;

/// <summary>A transport for runs without the network: it logs the post, waits a second and reports it taken (200).</summary>
public sealed class FakeRequest : IRequest, IDisposable
{
    private readonly LogSinks log;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stopping = new();

    public FakeRequest(LogSinks log)
        : this(log, TimeSpan.FromSeconds(1))
    {
    }

    internal FakeRequest(LogSinks log, TimeSpan delay)
    {
        this.log = log;
        this.delay = delay;
    }

    public Task<PostResult> PostJson(string url, string json)
    {
        log.Write(LogLevel.Info, "[FakeRequest] Post: " + url + ", Data:" + json);
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(async () =>
            {
                await Task.Delay(delay, stopping.Token).ConfigureAwait(false);
                return new PostResult(true, 200);
            });
        }
    }

    public void Dispose()
    {
        if (!stopping.IsCancellationRequested)
        {
            stopping.Cancel();
        }
    }
}
