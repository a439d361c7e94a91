/*
 * Checks the collector's deliberate failures, where a chosen share of posts is answered with an
 * error status or cut off. PostManyAsync sends posts one after another and records a status for
 * each, and the tests compare these sequences between collectors and with the stored events. The
 * share, kind and seed come from the options at the start, and Host.Faults.Set changes the share
 * and kind on a running collector.
 */
using System.Net;

namespace Tilewright.EventCollector.Tests;

public sealed class FaultInjectionTests
{
    /// <summary>
    /// Each post is awaited before the next, so entry n belongs to the nth request on every
    /// collector and two runs can be compared entry by entry. A post that ends without a response
    /// is recorded as -1. Each body gets a new request id, so no post is a repeat.
    /// </summary>
    private static async Task<List<int>> PostManyAsync(TestCollector c, int count)
    {
        var statuses = new List<int>();
        for (var i = 0; i < count; i++)
        {
            try
            {
                statuses.Add((int)(await c.PostAsync(Payloads.Text("ping"))).StatusCode);
            }
            catch (HttpRequestException)
            {
                statuses.Add(-1);
            }
        }

        return statuses;
    }

    [Theory]
    [InlineData("500", 500)]
    [InlineData("429", 429)]
    [InlineData("204", 204)]
    [InlineData("drop", -1)]
    public async Task A_seeded_share_of_posts_fails_the_same_way_on_every_run_and_only_the_others_are_stored(
        string failWith, int expected)
    {
        // Turns the text into a fault kind with the collector's own parser; .Value throws if the
        // parser does not know it, so a mistyped case fails at once.
        CollectorOptions Faulty(CollectorOptions o) =>
            o with { FailShare = 0.3, FailWith = CollectorOptions.ParseFault(failWith)!.Value, FailSeed = 42 };

        await using var a = await TestCollector.StartAsync(configure: Faulty);
        await using var b = await TestCollector.StartAsync(configure: Faulty);
        var first = await PostManyAsync(a, 200);
        var second = await PostManyAsync(b, 200);

        // The request ids differ between the two runs, so equal sequences mean that the pattern
        // follows from the seed and the order of posts, not from the content.
        Assert.Equal(first, second);
        Assert.All(first, s => Assert.True(s == 200 || s == expected, $"status {s}"));
        var failed = first.Count(s => s == expected);
        // A share of 0.3 over 200 posts gives about 60 failures; the range allows 20 either way,
        // since the draw is random but fixed by the seed.
        Assert.InRange(failed, 40, 80);

        var stored = await a.ListAsync("?limit=1000");
        // Just the posts answered 200 may be in the store. A 204 looks like success to many
        // clients, yet here it counts as a fault and its event is not kept.
        Assert.Equal(first.Count(s => s == 200), stored.Count);
        // The page and the list are never faulted, so a test can always see what got through.
        Assert.Equal(HttpStatusCode.OK, (await a.Http.GetAsync("/")).StatusCode);
    }

    [Fact]
    public async Task Another_seed_gives_another_pattern_and_the_setting_can_change_while_running()
    {
        await using var a = await TestCollector.StartAsync(configure: o => o with { FailShare = 0.5, FailSeed = 1 });
        await using var b = await TestCollector.StartAsync(configure: o => o with { FailShare = 0.5, FailSeed = 2 });
        Assert.NotEqual(await PostManyAsync(a, 40), await PostManyAsync(b, 40));

        // A share of 1 fails every post and a share of 0 fails none, which makes the results below
        // certain whatever the seed.
        a.Host.Faults.Set(1, FaultKind.Status500);
        Assert.All(await PostManyAsync(a, 10), s => Assert.Equal(500, s));
        a.Host.Faults.Set(0, FaultKind.Status500);
        Assert.All(await PostManyAsync(a, 10), s => Assert.Equal(200, s));
    }

    [Fact]
    public async Task A_retry_after_a_fault_is_stored_once()
    {
        await using var c = await TestCollector.StartAsync(configure: o => o with { FailShare = 1, FailWith = FaultKind.Drop });
        var body = Payloads.Text("install");
        // A dropped connection gives the client no status at all, so HttpClient throws instead of
        // returning a response.
        await Assert.ThrowsAsync<HttpRequestException>(() => c.PostAsync(body));
        c.Host.Faults.Set(0, FaultKind.Drop);
        // The same body, and so the same request id, is sent twice more: the first is stored
        // because the dropped post left nothing behind, the second is a duplicate, and one event
        // remains.
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(body)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(body)).StatusCode);
        Assert.Single(await c.ListAsync());
    }
}
