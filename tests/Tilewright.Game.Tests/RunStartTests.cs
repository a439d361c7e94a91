/*
 * Tests how the run brings up its services: the declared order, the fault when one starts too
 * early, and what happens when a facade is used before its service runs. Tests enter a run with
 * start set to false, so nothing is up until StartServices, a direct Start or a first use. Early
 * use has two outcomes, chosen by each service's MisuseThrows flag: an exception, or a logged
 * error followed by a late start.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>The run brings its services up in one declared order; a service used before its start is a loud fault.</summary>
public sealed class RunStartTests
{
    [Fact]
    public void The_run_starts_every_service_once_in_its_order_each_after_what_it_needs()
    {
        var run = TestRun.Enter(start: false);
        Assert.All(run.StartOrder, s => Assert.False(s.IsStarted));

        run.StartServices();

        Assert.All(run.StartOrder, s => Assert.True(s.IsStarted, s.Name));
        for (var i = 0; i < run.StartOrder.Count; i++)
        {
            var service = run.StartOrder[i];
            // Each need must stand at an earlier index, from 0 to i - 1. A need missing from the
            // order gives -1 and fails too, and the first service can pass only if it needs
            // nothing.
            Assert.All(service.Needs, need => Assert.InRange(run.StartOrder.ToList().IndexOf(need), 0, i - 1));
        }

        // Names must be unique because the fault messages identify a service by name alone.
        Assert.Equal(run.StartOrder.Count, run.StartOrder.Select(s => s.Name).Distinct().Count());
        Assert.Contains(run.StartOrder, s => s.Name == nameof(Analytics.Analytics) && s.Needs.Any(n => n.Name == nameof(Stock)));
    }

    [Fact]
    public void A_service_started_before_what_it_needs_names_both()
    {
        TestRun.Enter(start: false);
        var first = new RunService("Harbour", () => { });
        var second = new RunService("Ferry", () => { }).After(first);

        // Ferry goes first, so its Start throws before Harbour's turn. That Harbour stays
        // unstarted shows that a missing need is reported and not started on the fly.
        var fault = Assert.Throws<InvalidOperationException>(() => StartInOrder(second, first));

        Assert.Contains("Ferry needs Harbour", fault.Message, StringComparison.Ordinal);
        Assert.False(first.IsStarted);
    }

    /// <summary>
    /// Each entry pairs a service name with a small use of its facade. The lambdas run only when
    /// the test invokes them, after it has entered an unstarted run.
    /// </summary>
    public static TheoryData<string, Action> EarlyUses => new()
    {
        { nameof(Stock), () => Stock.GetCount(ResourceType.Coin) },
        { nameof(SoundManager), () => _ = SoundManager.Settings.SoundEnabled },
        { nameof(TravelManager), () => TravelManager.GetCurrentWorld() },
        { nameof(SpriteManager), () => SpriteManager.GetSprite("Coin") },
    };

    [Theory]
    [MemberData(nameof(EarlyUses))]
    public void A_facade_used_before_the_run_started_its_service_throws_with_the_service_s_name(string service, Action use)
    {
        // As a Debug build does, whichever build runs the test.
        var run = TestRun.Enter(start: false);
        foreach (var each in run.StartOrder)
        {
            each.MisuseThrows = true;
        }

        var fault = Assert.Throws<InvalidOperationException>(use);

        Assert.StartsWith($"{service} was used before the run started it", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_release_build_an_early_use_is_logged_once_and_the_service_starts_on_the_saved_record()
    {
        var store = new MemoryPreferenceStore();
        // The record is in the store before the run is entered, so a count of 42 proves that the
        // late start read the save and did not begin empty.
        store.SetString("StockSaveSave", """{"Resources":[{"Key":"Coin","Value":42}]}""");
        var run = TestRun.Enter(store, start: false);
        run.Economy.Stock.Service.MisuseThrows = false;
        var errors = new List<string>();
        Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        });

        Assert.Equal(42, Stock.GetCount(ResourceType.Coin));
        Stock.Add(ResourceType.Coin, 1);

        Assert.Equal(43, Stock.GetCount(ResourceType.Coin));
        // The stock was used three times by now, but only the first use found the service down, so
        // one error is expected.
        Assert.Single(errors, e => e.StartsWith("Stock was used before the run started it", StringComparison.Ordinal));
        Assert.True(run.Economy.Stock.Service.IsStarted);
    }

    /// <summary>
    /// Starts the services in exactly the order given, and the first exception ends the loop,
    /// leaving the later ones untouched.
    /// </summary>
    private static void StartInOrder(params RunService[] order)
    {
        foreach (var service in order)
        {
            service.Start();
        }
    }
}
