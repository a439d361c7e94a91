/*
 * Checks the limit on refusal logging with a fake clock, once through a running collector and once
 * on RefusalLog alone. The first refusal is logged at once; later ones in its interval are counted
 * and written as one line when the interval ends or the log is disposed. Time moves only through
 * clock.Advance, so the order of posts and advances decides which interval a refusal belongs to.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;

namespace Tilewright.EventCollector.Tests;

/// <summary>Refused posts are logged at most once per interval, so a client posting bad events in a loop cannot
/// fill the disk with the log.</summary>
public sealed class RefusalLogTests
{
    /// <summary>
    /// CapturedLog puts the level before the message, so this prefix finds both the single refusals
    /// and the counted lines.
    /// </summary>
    private static string[] Refusals(CapturedLog log) =>
        log.Lines.Where(l => l.StartsWith("Warning: Refused", StringComparison.Ordinal)).ToArray();

    [Fact]
    public async Task The_first_refusal_is_logged_at_once_the_rest_of_its_interval_in_one_line_with_the_latest_reason()
    {
        var clock = new FakeTimeProvider();
        // The block below ends the collector's life before the test does, because the last line is
        // written on disposal and read afterwards.
        var c = await TestCollector.StartAsync(time: clock);
        await using (c)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync("[1]")).StatusCode);
            var first = Assert.Single(Refusals(c.Log));
            Assert.Contains("from 127.0.0.1: the body must be a JSON object, not an array", first, StringComparison.Ordinal);

            // These 29 and the oversized post make the 30 of the counted line, and the oversized
            // one, being last, supplies its reason.
            for (var i = 0; i < 29; i++)
                Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync("not json")).StatusCode);
            // The filler alone is as long as the limit, so with the other members the body is sure
            // to exceed it.
            var tooBig = Payloads.Text()[..^1] + ",\"blob\":\"" + new string('x', CollectorOptions.DefaultMaxBodyBytes) + "\"}";
            Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsync(tooBig)).StatusCode);
            // Good events in between are no refusals.
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Payloads.Text())).StatusCode);
            clock.Advance(RefusalLog.Interval - TimeSpan.FromMilliseconds(1));
            Assert.Single(Refusals(c.Log));

            clock.Advance(TimeSpan.FromMilliseconds(1));
            var counted = Refusals(c.Log);
            Assert.Equal(2, counted.Length);
            Assert.Contains("Refused 30 more events in the last 10 s; the latest from 127.0.0.1: body larger than 65536 bytes",
                counted[1], StringComparison.Ordinal);

            // Quiet intervals add nothing; the next refusal after them is logged at once.
            clock.Advance(RefusalLog.Interval * 3);
            Assert.Equal(2, Refusals(c.Log).Length);
            // This opens a new interval with a line of its own. The two posts after it are only
            // counted, and stopping 4 s later gives "2 more" and "4 s".
            await c.PostAsync("[2]");
            Assert.Equal(3, Refusals(c.Log).Length);
            await c.PostAsync("[3]");
            await c.PostAsync("{}");
            clock.Advance(TimeSpan.FromSeconds(4));
        }

        // Stopping the collector logs what was counted and not yet logged.
        var last = Refusals(c.Log);
        Assert.Equal(4, last.Length);
        Assert.Contains("Refused 2 more events in the last 4 s; the latest from 127.0.0.1: missing member \"event_name\"",
            last[3], StringComparison.Ordinal);
    }

    [Fact]
    public void A_flood_of_refusals_gives_a_line_per_interval_and_every_refusal_is_counted()
    {
        var clock = new FakeTimeProvider();
        var captured = new CapturedLog();
        const int posts = 100_000;
        using (var log = new RefusalLog(captured.CreateLogger("EventCollector"), clock))
        {
            // One refusal a millisecond for 100 s.
            for (var i = 0; i < posts; i++)
            {
                log.Refused("127.0.0.2", $"reason {i}");
                clock.Advance(TimeSpan.FromMilliseconds(1));
            }
        }

        var lines = Refusals(captured);
        // One line for reason 0, then 100 s / 10 s = 10 counted lines, which together account for
        // the other 99,999 refusals.
        Assert.Equal(1 + 10, lines.Length);
        // The space at the end comes from CapturedLog, which adds a space and the exception's
        // message even when there is no exception.
        Assert.EndsWith("Refused an event from 127.0.0.2: reason 0 ", lines[0], StringComparison.Ordinal);
        var counts = lines.Skip(1).Select(l => long.Parse(Regex.Match(l, @"Refused (\d+) more").Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(posts - 1, counts.Sum());
        Assert.Contains($"reason {posts - 1} ", lines[^1], StringComparison.Ordinal);
        Assert.True(lines.Sum(l => l.Length) < 2_000, "the log stays small");
    }
}
