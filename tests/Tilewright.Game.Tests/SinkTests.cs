/*
 * Checks the sinks that take resources towards a price, the signs and counter that show amounts,
 * and the staged building view. A sink is built in an EconomyWorld and then given its owner's key
 * and completion callback by Initialization, which loads saved progress and may open the sink at
 * once. AddResource moves it towards the price, the sign redraws, and the save event writes what
 * has been paid. A sign's rows, text and resting scale are therefore put in place before
 * Initialization. Animation tests advance the world by steps or seconds and compare the scale with
 * its value at rest.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;
using Tilewright.Tests;

public sealed class SinkTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one gets its own world
    /// and store, and Dispose clears them afterwards.
    /// </summary>
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Builds a sink with a hidden child sign of the chosen kind. The sign starts inactive so that
    /// a test can tell whether Initialization showed it; while it is hidden, looking it up needs
    /// includeInactive. With no costs passed, the sink has no price.
    /// </summary>
    private NeedResources SinkWithSign<TView>(params Cost[] price)
        where TView : NeedResourcesViewBase, new()
    {
        var sink = game.Sink(Vector3.Zero, price);
        var sign = new GameObject("Sign");
        sign.Transform.SetParent(sink.Transform, false);
        sign.SetActive(false);
        sign.AddComponent<TView>();
        return sink;
    }

    [Fact]
    public void Partial_progress_is_written_under_the_owners_key_and_a_restart_resumes_it()
    {
        var sink = SinkWithSign<NeedOneResourcesView>(new Cost(ResourceType.Rock1, 50));
        sink.Initialization("Tile 71", null, GameAnalResType.openTile);
        sink.AddResource(ResourceType.Rock1, 10);
        sink.AddResource(ResourceType.Rock1, 20);

        ApplicationLoader.CallSaveEvent();
        // The key is "NeedResources", the owner's key and "Save" joined together. The text holds
        // the amount paid, 10 + 20 = 30, and not the price, so the sink made after the restart has
        // to be given its price again.
        Assert.Equal("""{"Cost":[{"ResourceType":"Rock1","Count":30}]}""", game.Store.GetString("NeedResourcesTile 71Save"));

        game.Restart();
        var opened = 0;
        var again = SinkWithSign<NeedOneResourcesView>(new Cost(ResourceType.Rock1, 50));
        again.Initialization("Tile 71", () => opened++, GameAnalResType.openTile);

        var sign = again.GetComponentInChildren<NeedOneResourcesView>()!;
        Assert.True(sign.GameObject.ActiveSelf);
        Assert.Equal("30/50", sign.Text);
        Assert.Equal(ResourceType.Rock1, sign.Icon);
        Assert.Equal(20, again.GetLeftCount(ResourceType.Rock1));

        // Of the 50, 30 were restored, so 19 leaves one missing and the sink stays shut; the next
        // single unit opens it.
        again.AddResource(ResourceType.Rock1, 19);
        Assert.False(again.IsOpened);
        again.AddResource(ResourceType.Rock1, 1);
        Assert.True(again.IsOpened);
        Assert.False(sign.GameObject.ActiveSelf);

        // The completion runs once, whatever else arrives.
        again.AddResource(ResourceType.Rock1, 5);
        again.Open();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Progress_that_already_covers_the_price_opens_the_sink_during_set_up_before_it_counts_as_set_up()
    {
        game.Store.SetString("NeedResourcesWorkerBuildingSave1230Save", """{"Cost":[{"ResourceType":"Tree1","Count":10}]}""");
        var sink = SinkWithSign<NeedOneResourcesView>(new Cost(ResourceType.Tree1, 10));
        // Nullable, so that a callback that never ran stays null and fails the check below,
        // instead of passing as false.
        bool? initializedWhenOpened = null;

        // The callback runs inside Initialization and records the flag at that moment: false then,
        // true once the call has returned. Completion code must not count on the sink being set
        // up.
        sink.Initialization("WorkerBuildingSave1230", () => initializedWhenOpened = sink.Initialized, GameAnalResType.building);

        Assert.False(initializedWhenOpened);
        Assert.True(sink.IsOpened);
        Assert.True(sink.Initialized);
        Assert.False(sink.GetComponentInChildren<NeedOneResourcesView>(includeInactive: true)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sink_without_a_price_has_no_sign_and_opens_at_once()
    {
        var sink = SinkWithSign<NeedOneResourcesView>();
        var opened = 0;

        sink.Initialization("AirShip120", () => opened++, GameAnalResType.building);

        Assert.Equal(1, opened);
        // The sign exists as a child, but without a price the sink does not take it as its view,
        // and it stays hidden.
        Assert.Null(sink.view);
        Assert.False(sink.GetComponentInChildren<NeedOneResourcesView>(includeInactive: true)!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("""{"Cost":null}""")]
    public void Damaged_progress_starts_from_nothing_paid(string stored)
    {
        game.Store.SetString("NeedResourcesTile 30Save", stored);
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Coin, 5));

        sink.Initialization("Tile 30", null, GameAnalResType.openTile);

        Assert.False(sink.IsOpened);
        // The whole price of 5 is still owed, and paying it opens the sink as usual, so a damaged
        // record does not block it.
        Assert.Equal(5, sink.GetLeftCount(ResourceType.Coin));
        sink.AddResource(ResourceType.Coin, 5);
        Assert.True(sink.IsOpened);
    }

    [Fact]
    public void The_amounts_left_follow_the_price_order_and_the_rows_show_paid_over_price()
    {
        var sink = SinkWithSign<NeedFewResourcesView>(new Cost(ResourceType.Tree1, 10), new Cost(ResourceType.Rock1, 5));
        var sign = sink.GetComponentInChildren<NeedFewResourcesView>(includeInactive: true)!;
        var rows = new List<NeedFewResourceItem>();
        // Three rows for two costs, so the test also covers the spare row, which must be hidden.
        for (var i = 0; i < 3; i++)
        {
            var row = new GameObject("Row" + i);
            row.Transform.SetParent(sign.Transform, false);
            rows.Add(row.AddComponent<NeedFewResourceItem>());
        }

        sign.backSprite = new GameObject("Back").AddComponent<WorldSprite>();
        sink.Initialization("Tile 80", null, GameAnalResType.openTile);
        // Paid in the opposite order to the price. The amounts left and the rows keep the price
        // order, while Paid keeps the order of payment.
        sink.AddResource(ResourceType.Rock1, 5);
        sink.AddResource(ResourceType.Tree1, 3);

        Assert.Equal("{Tree1 7, Rock1 0}", sink.GetLeftResources().ToString());
        Assert.Equal("{Rock1 5, Tree1 3}", sink.Paid.ToString());
        Assert.Same(sink, sign.needResources);
        Assert.Equal(new[] { "3/10", "5/5" }, rows.Take(2).Select(r => r.Text));
        Assert.Equal(new[] { "Tree1", "Rock1" }, rows.Take(2).Select(r => r.IconName));
        Assert.Equal(new[] { true, true, false }, rows.Select(r => r.GameObject.ActiveSelf));
        // With two rows in use the back is 5.12 + 1.7 = 6.82 high, while its width stays at 5.12.
        Assert.Equal(new Vector2(5.12f, 5.12f + 1.7f), sign.backSprite.size);
        Assert.Equal(0.3f, sign.backSprite.Transform.LocalPosition.Y, 5);
    }

    /// <summary>
    /// With 30 paid of 50, the sign reads "30/50" when needSeparate is set and the missing 20 when
    /// it is not. Thousands are shortened, so 1500 of 12000 reads "1.5k/12k".
    /// </summary>
    [Theory]
    [InlineData(true, 30, 50, "30/50")]
    [InlineData(false, 30, 50, "20")]
    [InlineData(true, 1500, 12000, "1.5k/12k")]
    [InlineData(true, 0, 7, "0/7")]
    public void The_single_resource_sign_shows_paid_over_price_or_what_is_missing(bool needSeparate, int paid, int price, string text)
    {
        var sink = SinkWithSign<NeedOneResourcesView>(new Cost(ResourceType.Coin, price));
        var sign = sink.GetComponentInChildren<NeedOneResourcesView>(includeInactive: true)!;
        sign.needSeparate = needSeparate;
        sign.resourceCount = sign.GameObject.AddComponent<WorldText>();
        sink.Initialization("Tile 90", null, GameAnalResType.openTile);

        // With nothing paid no resource is added, so "0/7" has to come from the drawing done by
        // Initialization.
        if (paid > 0)
        {
            sink.AddResource(ResourceType.Coin, paid);
        }

        Assert.Equal(text, sign.Text);
        Assert.Equal(text, sign.resourceCount.text);
    }

    // ---- the punches of the sign and the counter: on real time, back to rest, and free of allocation once warm ----

    [Fact]
    public void The_sign_punches_on_every_redraw_while_the_game_is_frozen_and_a_warm_redraw_allocates_nothing()
    {
        var sink = SinkWithSign<NeedOneResourcesView>(new Cost(ResourceType.Coin, 50));
        var sign = sink.GetComponentInChildren<NeedOneResourcesView>(includeInactive: true)!;
        sign.resourceCount = sign.GameObject.AddComponent<WorldText>();
        // A resting scale other than 1, set before the sink is initialized, shows that the punch
        // is relative to rest: 10 % above 2 is 2.2.
        sign.Transform.LocalScale = new Vector3(2f);
        sink.Initialization("Tile 92", null, GameAnalResType.openTile);
        sink.AddResource(ResourceType.Coin, 5);
        Time.TimeScale = 0f;

        // Redrawn again mid-punch: it starts over from rest, so it never swells beyond the 10 %.
        game.Step(2);
        sink.AddResource(ResourceType.Coin, 5);
        var peak = 0f;
        for (var i = 0; i < 4; i++)
        {
            game.Step();
            peak = MathF.Max(peak, sign.Transform.LocalScale.X);
        }

        // The lower bound shows that the sign moved although game time is frozen. The upper one
        // shows that the second redraw did not add its swelling to the first.
        Assert.InRange(peak, 2.05f, 2.2f);
        game.Run(0.2f);
        Assert.Equal(new Vector3(2f), sign.Transform.LocalScale);

        // Fetched ahead of the measurement, so that it covers the redraws and steps and not these
        // two calls. The redraw that follows warms up whatever is made on first use.
        var cost = sink.GetCost();
        var paid = sink.Paid;
        sign.UpdateView(cost, paid);
        game.Step(3);
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                // Three steps are too few for a punch to finish, so each redraw interrupts the one
                // before it. The scale checked afterwards is off its rest, which proves that the
                // measured loop was animating.
                sign.UpdateView(cost, paid);
                game.Step(3);
            }
        }));
        Assert.NotEqual(new Vector3(2f), sign.Transform.LocalScale);
        Assert.Equal("10/50", sign.resourceCount.text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_counter_punches_once_at_a_time_comes_back_ready_when_hidden_mid_punch_and_allocates_nothing_once_warm()
    {
        var counter = new GameObject("Counter").AddComponent<ResourcePanelItem>();
        counter.countText = counter.GameObject.AddComponent<UIText>();
        Stock.Add(ResourceType.Tree1, 10, needEvent: false);
        Time.TimeScale = 0f;

        counter.UpdateItem(ResourceType.Tree1);
        Assert.True(counter.IsPlayingAnimation);
        game.Step(3);
        var swollen = counter.Transform.LocalScale.X;
        Assert.True(swollen > 1.1f, $"scale {swollen}");

        // A change during the punch only updates the text.
        Stock.Add(ResourceType.Tree1, 5, needEvent: false);
        // The stock goes from 10 to 15 while the punch is running: the text follows at once and
        // the punch plays on to its end.
        counter.UpdateItem(ResourceType.Tree1);
        Assert.Equal("15", counter.countText.text);
        game.Run(0.3f);
        Assert.False(counter.IsPlayingAnimation);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);

        // Hidden mid-punch, it is at rest when shown and punches again.
        counter.UpdateItem(ResourceType.Tree1);
        game.Step(3);
        // Hiding must reset both the flag and the scale. A flag left on would block later punches,
        // and a scale left swollen would show on the next appearance. UpdateItem makes the counter
        // active again by itself.
        counter.IsActive = false;
        Assert.False(counter.IsPlayingAnimation);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        counter.UpdateItem(ResourceType.Tree1);
        Assert.True(counter.IsActive);
        Assert.True(counter.IsPlayingAnimation);

        // Counts going up and down within the hundreds: each text is made once, the punches are free.
        void Trade(int rounds)
        {
            for (var i = 0; i < rounds; i++)
            {
                Stock.Add(ResourceType.Tree1, 37, needEvent: false);
                counter.UpdateItem(ResourceType.Tree1);
                game.Step(20);
                Stock.Take(ResourceType.Tree1, 37, needEvent: false);
                counter.UpdateItem(ResourceType.Tree1);
                game.Step(20);
            }
        }

        // Two rounds beforehand create both texts and anything else made on first use, so the
        // measured rounds start warm.
        Trade(2);
        Assert.Equal(0, Allocations.Fewest(() => Trade(20)));
        Assert.Equal("15", counter.countText.text);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The limit is inclusive: a hero 3 away can pay and one 3.01 away cannot. The sink's flag and
    /// the hero's list must agree on it.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(3.01f, false)]
    public void The_hero_at_exactly_the_paying_range_is_in_range(float distance, bool inRange)
    {
        var hero = game.Hero(new Vector3(0f, 0f, distance));
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Coin, 5));
        sink.Initialization("Tile 11", null, GameAnalResType.openTile);

        game.Run(0.3f);

        Assert.Equal(inRange, sink.IsPlayerInRange);
        Assert.Equal(inRange, hero.ReachedNeedResources.Contains(sink));
    }

    [Fact]
    public void A_destroyed_sink_stops_saving_and_leaves_the_backpacks_list()
    {
        var hero = game.Hero();
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Coin, 5));
        sink.Initialization("Tile 12", null, GameAnalResType.openTile);
        game.Run(0.2f);
        // Confirms that the sink was on the list; otherwise the empty list checked below would
        // prove nothing.
        Assert.Contains(sink, hero.ReachedNeedResources);

        GameObject.Destroy(sink.GameObject);
        game.Step();
        // Raised after the step that completes the destruction. A sink still listening to the save
        // event could write its key here.
        ApplicationLoader.CallSaveEvent();

        Assert.Empty(hero.ReachedNeedResources);
        Assert.False(game.Store.HasKey("NeedResourcesTile 12Save"));
    }

    /// <summary>
    /// Makes a building whose children become its stages, in child order. The children are created
    /// before the view is added and the mode is set before the first SetStage, which the tests call
    /// themselves.
    /// </summary>
    private static StagesView Stages(bool single, int children)
    {
        var obj = new GameObject("Building");
        for (var i = 0; i < children; i++)
        {
            new GameObject("Stage" + i).Transform.SetParent(obj.Transform, false);
        }

        var view = obj.AddComponent<StagesView>();
        view.single = single;
        return view;
    }

    /// <summary>
    /// With four stages and stage 2 chosen, the default mode shows 2 and 3 and the single mode
    /// shows 2 alone. Stage 0 in the default mode therefore shows all four.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new[] { false, false, true, true })]
    [InlineData(true, 2, new[] { false, false, true, false })]
    [InlineData(false, 0, new[] { true, true, true, true })]
    [InlineData(true, 3, new[] { false, false, false, true })]
    public void A_stage_shows_itself_and_in_the_default_mode_every_later_stage(bool single, int stage, bool[] shown)
    {
        var view = Stages(single, 4);

        view.SetStage(stage, false);

        Assert.Equal(shown, view.stages.Select(s => s.ActiveSelf));
    }

    [Fact]
    public void A_negative_stage_changes_nothing_and_the_bump_returns_to_the_scale_at_rest()
    {
        var view = Stages(true, 3);
        view.SetStage(1, false);
        view.SetStage(-1, false);
        Assert.Equal(new[] { false, true, false }, view.stages.Select(s => s.ActiveSelf));

        // The highest stage is the last child, index 2 of three.
        view.SetMaxStage(withBump: true);
        Assert.Equal(new[] { false, false, true }, view.stages.Select(s => s.ActiveSelf));
        // At 0.2 s the bump is still under way and the scale is off its rest; by 0.5 s in all it
        // must be back at exactly one.
        game.Run(0.2f);
        Assert.NotEqual(Vector3.One, view.Transform.LocalScale);
        game.Run(0.3f);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);
    }
}
