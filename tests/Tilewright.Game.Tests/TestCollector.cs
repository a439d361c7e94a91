namespace Tilewright.Game.Tests;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// A tiny event collector for one test, on a free loopback port: it records every post to "/api/v1/events" and answers
/// with <see cref="Answer"/> (an HTTP status, or <see cref="Reset"/> to drop the connection) after <see cref="Delay"/>.
/// </summary>
internal sealed class TestCollector : IAsyncDisposable
{
    /// <summary>Drop the connection instead of answering.</summary>
    public const int Reset = -1;

    private readonly ConcurrentQueue<string> bodies = new();
    private readonly ConcurrentQueue<string> contentTypes = new();
    private WebApplication? app;
    private int requests;

    public volatile int Answer = 200;

    public TimeSpan Delay { get; set; }

    public string BaseAddress { get; private set; } = "";

    /// <summary>Every request that reached the endpoint, answered or not.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>The bodies of the posts answered 200, in arrival order.</summary>
    public IReadOnlyList<string> Bodies => bodies.ToArray();

    public IReadOnlyList<string> ContentTypes => contentTypes.ToArray();

    /// <summary>A loopback port nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.MapPost("/api/v1/events", Receive);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await app.StopAsync(stop.Token);
            await app.DisposeAsync();
        }
    }

    private async Task Receive(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        if (Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        var answer = Answer;
        if (answer == Reset)
        {
            context.Abort();
            return;
        }

        context.Response.StatusCode = answer;
        if (answer == 200)
        {
            bodies.Enqueue(body);
            contentTypes.Enqueue(context.Request.ContentType ?? "");
            await context.Response.WriteAsync("ok");
        }
    }
}
