using System.Net.Http.Headers;
using System.Text;
using Tilewright.Engine;

namespace Velmor.Analytics;

/// <summary>
/// The HTTP transport: one JSON POST, made up to <see cref="RepeatCount"/> times back to back until it goes through.
/// All network work runs on the thread pool and never sees the game's run: it only writes to the log it was given
/// (whose sinks take lines from any thread) and hands its result back through the returned task.
/// </summary>
public sealed class WebPostRequest : IRequest, IDisposable
{
    /// <summary>Attempts per post.</summary>
    public const int RepeatCount = 5;

    /// <summary>The most of an answer that is read; the service answers in a line or two.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    private readonly HttpClient client;
    private readonly LogSinks log;
    private readonly TimeSpan attemptTimeout;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>A transport that writes to <paramref name="log"/> and gives each attempt <paramref name="attemptTimeout"/>.</summary>
    public WebPostRequest(LogSinks log, TimeSpan attemptTimeout)
    {
        this.log = log;
        this.attemptTimeout = attemptTimeout;

        // No redirects: a post that is sent elsewhere, or turned into a GET, is not a delivery.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = attemptTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxResponseBytes };
    }

    /// <summary>Attempts made so far (all posts), for tests and diagnostics.</summary>
    public int Attempts => Volatile.Read(ref attempts);

    private int attempts;

    public Task<PostResult> PostJson(string url, string json)
    {
        log.Write(LogLevel.Info, "[POST] " + url + " -> \n" + json);

        // The run's ambient value must not follow the work onto the pool.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(() => PostAndReport(url, json));
        }
    }

    /// <summary>Cancels what is under way and releases the connections.</summary>
    public void Dispose()
    {
        if (!stopping.IsCancellationRequested)
        {
            stopping.Cancel();
        }

        client.Dispose();
    }

    private async Task<PostResult> PostAndReport(string url, string json)
    {
        var result = await DoPost(url, json, RepeatCount).ConfigureAwait(false);
        log.Write(LogLevel.Info, "[POST] Response: " + (result.ResponseText ?? ""));
        return result;
    }

    /// <summary>Up to <paramref name="repeatCount"/> attempts, one straight after the other, until one goes through.</summary>
    public async Task<PostResult> DoPost(string url, string json, int repeatCount)
    {
        var result = PostResult.None;
        for (var i = 0; !result.Success && i < repeatCount && !stopping.IsCancellationRequested; i++)
        {
            using var request = PostRequest(url, json);
            result = await Send(request).ConfigureAwait(false);
        }

        return result;
    }

    /// <summary>A POST of the UTF-8 text of <paramref name="json"/> as application/json.</summary>
    public static HttpRequestMessage PostRequest(string url, string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    /// <summary>One attempt: success is an answer below 400; a refused or reset connection, a timeout or a bad answer are failures.</summary>
    public async Task<PostResult> Send(HttpRequestMessage request)
    {
        Interlocked.Increment(ref attempts);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        timeout.CancelAfter(attemptTimeout);
        PostResult result;
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var status = (long)response.StatusCode;
            result = status < 400
                ? new PostResult(true, status, text)
                : new PostResult(false, status, text, $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            result = new PostResult(false, -1, null, "stopped");
        }
        catch (OperationCanceledException)
        {
            result = new PostResult(false, -1, null, $"no answer within {attemptTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException)
        {
            result = new PostResult(false, -1, null, e.Message);
        }

        log.Write(LogLevel.Info, result.Success ? "[POST] Ok : " + result.ResponseText : "[POST] Error: " + result.ErrorText);
        return result;
    }
}
