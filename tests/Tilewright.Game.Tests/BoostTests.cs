/*
 * Checks timed boosts from start to end: counting down, renewal, storage per world across journeys
 * and restarts, and what units, potions and the boost panel make of them. UnitsBoost holds the
 * running boosts as static state and raises events that the tests collect; it checks time left
 * every 0.2 s of game time, which explains most tolerances here. BoostTests works in a bare
 * EconomyWorld and raises a journey's events by hand through Travel, whereas BoostIslandTests
 * boots the game onto an island. The scene helpers build objects inactive, fill their fields, then
 * activate them, and that order has to be kept.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;
using Tilewright.Game.Units;
using Tilewright.Game.World;

public sealed class BoostTests : IDisposable
{
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    // The journey's two ends as the travel manager raises them; the world id changes between them.
    private static void Travel(WorldName to)
    {
        // Raised while the old world is still the current one, since boosts are put away under the
        // id of the world being left. The end comes after the change, so the boosts brought back
        // are those of the new world.
        GameRun.Current.Worlds.Travel.TravelStart.Invoke();
        GameRun.Current.Worlds.Travel.CurrentWorldName = to;
        TravelManager.TravelEnd();
    }

    /// <summary>
    /// Time drains in checks of 0.2 s. For 30 s, 149 checks take 29.8 s and leave 0.2 s, and the
    /// 150th at 30 s ends the boost. For 1 s, four checks by 0.95 s leave 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(30f, 29.9f, false, true)] // 149 checks: 0.2 s left
    [InlineData(30f, 30.05f, false, false)] // the 150th check ends it, 30 s of game time
    [InlineData(1f, 0.95f, false, true)]
    [InlineData(1f, 60f, true, true)] // paused, the time does not drain at all
    public void A_boost_counts_down_in_game_time_and_ends_when_its_time_is_up(float duration, float seconds, bool paused, bool stillActive)
    {
        var ended = new List<UnitBoostData>();
        UnitsBoost.OnEndBoost += ended.Add;
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, duration, "");
        // Kept from before the run, because the record must be compared with the one in the end
        // event after the boost has stopped running.
        var data = UnitsBoost.GetBooster(BoostType.MiningWorkers);
        if (paused)
        {
            // The test object itself serves as the holder of the pause.
            PauseManager.Pause(this);
        }

        game.Run(seconds);

        Assert.Equal(stillActive, UnitsBoost.IsActive(BoostType.MiningWorkers));
        Assert.Equal(stillActive ? 0 : 1, ended.Count);
        if (!stillActive)
        {
            Assert.Same(data, ended[0]);
            Assert.True(data!.LeftTime <= 0f);
        }
        else
        {
            Assert.InRange(data!.LeftTime, 0.01f, duration);
        }
    }

    [Fact]
    public void Taking_a_running_kind_again_starts_its_time_over_at_the_new_length_and_adds_nothing()
    {
        var activated = new List<UnitBoostData>();
        var changed = new List<UnitBoostData>();
        UnitsBoost.OnActivateBoost += activated.Add;
        UnitsBoost.OnChangeData += changed.Add;

        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 30f, "Boar");
        game.Run(10f);
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 20f, "Wolf");

        // The second call renews the record it finds: same object, new duration, time and name. It
        // raises OnChangeData and not OnActivateBoost, so a listener that adds something per
        // activation gets one call.
        var running = Assert.Single(UnitsBoost.GetBoosters());
        Assert.Single(activated);
        Assert.Same(running, Assert.Single(changed));
        Assert.Equal((20f, 20f, "Wolf"), (running.Duration, running.LeftTime, running.AdditionalData));
        game.Run(20.1f);
        Assert.False(UnitsBoost.IsActive(BoostType.PlayerMount));
    }

    /// <summary>
    /// A duration of 0 is ended by the first check at 0.2 s, which the 0.3 s run below includes.
    /// Kind None does not run even with time given.
    /// </summary>
    [Theory]
    [InlineData(BoostType.None, 10f, false)]
    [InlineData(BoostType.DamageArmy, 10f, true)]
    [InlineData(BoostType.DamageArmy, 0f, false)] // no time at all: the first check ends it
    public void Only_a_real_kind_with_time_runs(BoostType kind, float duration, bool runs)
    {
        UnitsBoost.ActivateBoost(kind, duration, null);
        game.Run(0.3f);

        Assert.Equal(runs, UnitsBoost.IsActive(kind));
        Assert.Equal(runs ? 1 : 0, UnitsBoost.GetBoosters().Count);
    }

    [Fact]
    public void Leaving_a_world_keeps_its_boosts_under_it_and_coming_back_resumes_them_with_the_time_left()
    {
        var ended = new List<BoostType>();
        var activated = new List<BoostType>();
        UnitsBoost.OnEndBoost += d => ended.Add(d.BoostType);
        UnitsBoost.OnActivateBoost += d => activated.Add(d.BoostType);
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 30f, "");
        UnitsBoost.ActivateBoost(BoostType.DamageArmy, 60f, "");
        game.Run(10f);
        // Drops the two starts above, so whatever the list holds later comes from resuming.
        activated.Clear();

        Travel(WorldName.Level1);

        Assert.Empty(UnitsBoost.GetBoosters());
        // Leaving a world raises OnEndBoost for its boosts too, so a listener cannot take that
        // event alone to mean that the time ran out.
        Assert.Equal([BoostType.MiningWorkers, BoostType.DamageArmy], ended.Order());
        var saved = SavedUnder(0);
        // 30 - 10 = 20 and 60 - 10 = 50. Rounding hides the small error of many 0.2 s
        // subtractions, and sorting makes the check independent of the order stored.
        Assert.Equal([(BoostType.MiningWorkers, 20f), (BoostType.DamageArmy, 50f)], saved.Select(d => (d.BoostType, MathF.Round(d.LeftTime))).Order());

        // Longer than the 20 s the workers' boost has left, so it would be gone on return if time
        // still drained while it is put away.
        game.Run(30f);
        Assert.Empty(activated);

        Travel(WorldName.Level0);

        Assert.Equal([BoostType.MiningWorkers, BoostType.DamageArmy], activated.Order());
        Assert.Equal(20f, UnitsBoost.GetBooster(BoostType.MiningWorkers)!.LeftTime, 0.01f);
        Assert.Equal(50f, UnitsBoost.GetBooster(BoostType.DamageArmy)!.LeftTime, 0.01f);
        game.Run(20.1f);
        Assert.False(UnitsBoost.IsActive(BoostType.MiningWorkers));
        Assert.True(UnitsBoost.IsActive(BoostType.DamageArmy));
    }

    /// <summary>
    /// Each world keeps its own list: the workers' boost waits under world 0 while the army's boost
    /// is started in world 1, and on return they change places.
    /// </summary>
    [Fact]
    public void A_boost_of_a_world_left_does_not_run_in_the_other_world_and_one_started_there_stays_there()
    {
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 30f, "");
        Travel(WorldName.Level1);
        UnitsBoost.ActivateBoost(BoostType.DamageArmy, 40f, "");

        Travel(WorldName.Level0);

        Assert.Equal([BoostType.MiningWorkers], UnitsBoost.GetBoosters().Select(d => d.BoostType));
        Assert.Equal([BoostType.DamageArmy], SavedUnder(1).Select(d => d.BoostType));
    }

    /// <summary>
    /// Of 10 s, 5 played leave 5 to resume, give or take one 0.2 s check. After 12 s the boost had
    /// ended before the save, so there is nothing to bring back.
    /// </summary>
    [Theory]
    [InlineData(5f, true)] // closed mid-boost: it comes back with the time it had
    [InlineData(12f, false)] // it ran out before the close: it does not come back
    public void A_boost_survives_a_restart_with_the_time_it_had_unless_it_ran_out(float played, bool comesBack)
    {
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 10f, "");
        game.Run(played);
        ApplicationLoader.CallSaveEvent();

        game.Restart();
        // Raised by hand, with the same call that ends a journey in Travel, so that stored boosts
        // get their chance to resume before the check.
        TravelManager.TravelEnd();

        Assert.Equal(comesBack, UnitsBoost.IsActive(BoostType.MiningWorkers));
        if (comesBack)
        {
            Assert.Equal(10f - played, UnitsBoost.GetBooster(BoostType.MiningWorkers)!.LeftTime, 0.21f);
        }
    }

    [Fact]
    public void A_boost_ended_by_its_user_is_not_resumed_on_return()
    {
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 30f, "Boar");
        Travel(WorldName.Level1);
        Travel(WorldName.Level0);
        // The first round trip has put this boost into the stored record and brought it back.
        // Ending it must also clear it from there, or the second round trip would resume it.
        UnitsBoost.DeactivateBooster(BoostType.PlayerMount);

        Travel(WorldName.Level1);
        Travel(WorldName.Level0);

        Assert.False(UnitsBoost.IsActive(BoostType.PlayerMount));
        Assert.Empty(SavedUnder(0));
    }

    [Fact]
    public void A_damaged_record_drops_the_entries_it_cannot_read_and_the_boosts_still_work()
    {
        // Written straight into the store before the restart, so that loading has to cope with it.
        // The store's key carries the suffix Save, whereas Load is given SaveKey alone.
        game.Store.SetString(UnitBoostSave.SaveKey + "Save", "{\"WorldUnitBoostDatas\": {\"0\": [null, {\"BoostType\": 9}]}");
        game.Restart();
        TravelManager.TravelEnd();

        Assert.Empty(UnitsBoost.GetBoosters());
        UnitsBoost.ActivateBoost(BoostType.DamageArmy, 5f, "");
        Assert.True(UnitsBoost.IsActive(BoostType.DamageArmy));
    }

    /// <summary>
    /// The glow follows a match of kinds, and the speed factor of 1.5 belongs to the workers' kind.
    /// A matching army boost therefore lights the glow but leaves the factor at 1.
    /// </summary>
    [Theory]
    [InlineData(BoostType.MiningWorkers, BoostType.MiningWorkers, 1.5f)]
    [InlineData(BoostType.MiningWorkers, BoostType.DamageArmy, 1f)] // another kind leaves the unit as it is
    [InlineData(BoostType.DamageArmy, BoostType.DamageArmy, 1f)] // the army's boost only shows
    public void A_unit_shows_its_effects_and_walks_faster_while_a_boost_of_its_kind_runs(BoostType unitKind, BoostType started, float boostedSpeed)
    {
        // Made before the boost, this unit has to react to the activation event; the later one has
        // to ask for the running state while being set up. Both ways must end in the same state.
        var (early, earlyGlow) = Unit(unitKind);
        game.Step();
        Assert.False(earlyGlow.ActiveSelf);

        UnitsBoost.ActivateBoost(started, 10f, "");
        var (late, lateGlow) = Unit(unitKind); // made while the boost runs: boosted at once
        game.Step();

        var shows = unitKind == started;
        foreach (var (unit, glow) in new[] { (early, earlyGlow), (late, lateGlow) })
        {
            Assert.Equal(shows, glow.ActiveSelf);
            Assert.Equal(boostedSpeed, unit.GetComponent<NavigationMove>()!.SpeedMulty);
        }

        game.Run(10.1f);
        Assert.Empty(game.Errors);
        Assert.False(UnitsBoost.IsActive(started), UnitsBoost.GetBooster(started)?.LeftTime.ToString());
        Assert.False(early.isActiveNow || late.isActiveNow);
        Assert.False(earlyGlow.ActiveSelf || lateGlow.ActiveSelf);
        Assert.Equal(1f, early.GetComponent<NavigationMove>()!.SpeedMulty);
        Assert.Equal(1f, late.GetComponent<NavigationMove>()!.SpeedMulty);
    }

    /// <summary>
    /// The price is one ticket: 2 become 1. The free use takes none, even with none in stock. When
    /// the tap cannot be paid, the boost, the cooldown, the view and the button all stay as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, 0)] // the first use is free
    [InlineData(false, 2, true, 1)] // then it takes the button's ticket price
    [InlineData(false, 0, false, 0)] // no tickets and no video ready: nothing happens
    public void A_potion_starts_its_boost_free_the_first_time_then_for_tickets(bool free, int tickets, bool starts, int ticketsLeftAfter)
    {
        game.Hero(new Vector3(0f, 0f, 1f));
        var potion = Potion(freeFirstUse: free);
        Stock.Add(ResourceType.RewardTicket, tickets);
        // Gives the potion time to notice the hero one unit away and show its button, which the
        // test needs before it taps.
        game.Run(0.6f);
        Assert.True(potion.RewardButton!.IsShowNow);

        potion.ButtonClick();

        Assert.Equal(starts, UnitsBoost.IsActive(BoostType.DamageArmy));
        Assert.Equal(starts, potion.IsCoolingDown);
        Assert.Equal(starts, !potion.view!.ActiveSelf);
        Assert.Equal(starts, !potion.RewardButton.IsShowNow);
        Assert.Equal(ticketsLeftAfter, Stock.GetCount(ResourceType.RewardTicket));
    }

    [Fact]
    public void A_potion_cooling_down_ignores_taps_and_is_offered_again_once_it_stands_full()
    {
        game.Hero(new Vector3(0f, 0f, 1f));
        var potion = Potion(freeFirstUse: true, cooldown: 5f, duration: 30f);
        Stock.Add(ResourceType.RewardTicket, 3);
        game.Run(0.6f);
        potion.ButtonClick();
        game.Run(2f);

        // Two seconds into a cooldown of 5. If this tap counted, a ticket would go and the boost
        // would stand at 30 s again instead of 28.
        potion.ButtonClick();

        Assert.Equal(3, Stock.GetCount(ResourceType.RewardTicket));
        Assert.Equal(28f, UnitsBoost.GetBooster(BoostType.DamageArmy)!.LeftTime, 0.25f);
        Assert.False(potion.RewardButton!.IsShowNow);

        // 5.5 s after the first use, so the cooldown of 5 is over while the boost of 30 s still
        // runs. The next tap costs a ticket, 3 to 2, and starts the running boost over at 30 s.
        game.Run(3.5f);
        Assert.True(potion.view!.ActiveSelf);
        Assert.True(potion.RewardButton.IsShowNow);
        Assert.False(potion.IsFree());

        potion.ButtonClick();
        Assert.Equal(2, Stock.GetCount(ResourceType.RewardTicket));
        Assert.Equal(30f, UnitsBoost.GetBooster(BoostType.DamageArmy)!.LeftTime, 0.01f);
    }

    /// <summary>
    /// The free use is remembered by unitId. The potions are built anew after the restart with the
    /// same ids, so id 1 has to find its use in the save and id 2 must not pick it up.
    /// </summary>
    [Fact]
    public void A_potion_used_for_free_is_no_longer_free_after_a_restart_and_another_one_still_is()
    {
        var used = Potion(freeFirstUse: true, unitId: 1);
        var other = Potion(freeFirstUse: true, unitId: 2);
        used.ActivateBoost();
        ApplicationLoader.CallSaveEvent();

        game.Restart();
        used = Potion(freeFirstUse: true, unitId: 1);
        other = Potion(freeFirstUse: true, unitId: 2);

        Assert.False(used.IsFree());
        Assert.True(other.IsFree());
        Assert.True(other.RewardButton!.needFree);
        Assert.False(used.RewardButton!.needFree);
    }

    [Fact]
    public void The_panel_shows_a_draining_row_per_running_boost_and_drops_the_row_of_one_that_ends()
    {
        var panel = Panel();
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 20f, "");
        UnitsBoost.ActivateBoost(BoostType.DamageArmy, 10f, "");

        // A new row comes up full, not empty until the next refresh.
        Assert.All(panel.Items, i => Assert.Equal(1f, i.progressBarImage!.fillAmount));
        game.Run(5f);

        // The bars are set every 0.2 s of game time, so they may stand one step behind the boosts.
        Assert.Equal(["MiningWorkers", "DamageArmy"], panel.Items.Select(i => i.icon!.sprite));
        // After 5 s, 15 of 20 s and 5 of 10 s are left, so 0.75 and 0.5. One step behind adds 0.2
        // / 20 = 0.01 to the first and 0.2 / 10 = 0.02 to the second, and the upper limits leave a
        // little more.
        Assert.InRange(panel.Items[0].progressBarImage!.fillAmount, 0.75f, 0.765f);
        Assert.InRange(panel.Items[1].progressBarImage!.fillAmount, 0.5f, 0.525f);
        // The boost started first has the higher row.
        Assert.True(panel.Items[0].Transform.LocalPosition.Y > panel.Items[1].Transform.LocalPosition.Y);

        PauseManager.Pause(this);
        var fillWhenPaused = panel.Items[1].progressBarImage!.fillAmount;
        game.Run(5f);
        Assert.Equal(fillWhenPaused, panel.Items[1].progressBarImage!.fillAmount);
        PauseManager.Unpause(this);

        // Brings the game time to 10.1 s, just past the army's 10 s; the paused 5 s do not count.
        // The row that is left has position 0, the top place or the only one.
        game.Run(5.1f);
        var left = Assert.Single(panel.Items);
        Assert.Equal("MiningWorkers", left.icon!.sprite);
        Assert.Equal(0f, left.Transform.LocalPosition.Y);
        Assert.Empty(game.Errors);

        // Removing a row that does not exist must leave the others alone and log exactly one
        // error. The empty log checked just before makes sure that error comes from this call.
        panel.RemoveItem(new UnitBoostData { BoostType = BoostType.PlayerMount });
        Assert.Equal([BoostPanel.NoRowError], game.Errors);
        Assert.Single(panel.Items);
    }

    /// <summary>
    /// Builds a potion of the army's kind with a view and a button below it. Tests that survive a
    /// restart pass different ids, since the use is saved per id; the others can share 0.
    /// </summary>
    private RewardPotion Potion(bool freeFirstUse, float cooldown = 60f, float duration = 30f, int unitId = 0)
    {
        var obj = new GameObject("Potion");
        // Inactive until the fields and children are in place, so the potion does not become
        // active with default values; Initialize then runs on the complete object.
        obj.SetActive(false);
        var potion = obj.AddComponent<RewardPotion>();
        potion.boostType = BoostType.DamageArmy;
        potion.freeFirstUse = freeFirstUse;
        potion.cooldown = cooldown;
        potion.duration = duration;
        potion.unitId = unitId;
        potion.view = new GameObject("View");
        potion.view.Transform.SetParent(obj.Transform, false);
        var button = new GameObject("Button");
        button.Transform.SetParent(obj.Transform, false);
        button.AddComponent<RewardButtonDefault>();
        obj.SetActive(true);
        potion.Initialize();
        return potion;
    }

    /// <summary>
    /// The row doubles as the template and sits inside the grid that takes the copies. Both
    /// references are set before the panel is activated.
    /// </summary>
    private static BoostPanel Panel()
    {
        var obj = new GameObject("BoostPanel");
        obj.SetActive(false);
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(obj.Transform, false);
        var row = new GameObject("Row");
        row.Transform.SetParent(grid.Transform, false);
        var item = row.AddComponent<BoostPanelItem>();
        item.icon = row.AddComponent<UIImage>();
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(row.Transform, false);
        item.progressBarImage = fill.AddComponent<UIImage>();
        var panel = obj.AddComponent<BoostPanel>();
        panel.itemTemplate = item;
        panel.grid = grid.Transform;
        obj.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Returns the glow along with the component, so a test can read directly whether the effect
    /// shows. The agent and mover are added first, as the speed factor is read from the mover.
    /// </summary>
    private (UnitBoost Boost, GameObject Glow) Unit(BoostType kind)
    {
        var obj = new GameObject("Unit");
        obj.SetActive(false);
        obj.AddComponent<NavMeshAgent>();
        obj.AddComponent<NavigationMove>();
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(obj.Transform, false);
        var boost = obj.AddComponent<UnitBoost>();
        boost.BoostType = kind;
        boost.EnabledOnBoost.Add(glow);
        obj.SetActive(true);
        // Called after activation and with the kind already set, because this is where a unit made
        // during a running boost has to pick it up.
        boost.Initialization();
        return (boost, glow);
    }

    /// <summary>
    /// Forces a save and reads the record back, so the result is what a restart would find and not
    /// the state in memory. A world without an entry gives an empty list, but a record that does
    /// not load at all makes the test fail.
    /// </summary>
    private static List<UnitBoostData> SavedUnder(int worldId)
    {
        ApplicationLoader.CallSaveEvent();
        var record = App.Save.SaveLoadDataManager.Load<UnitBoostSave>(UnitBoostSave.SaveKey)!;
        return record.WorldUnitBoostDatas.GetValueOrDefault(worldId) ?? new List<UnitBoostData>();
    }
}

/// <summary>
/// The same boosts inside the booted game, where the HUD and the rating window react to them. The
/// tests start alike: seed 3, fixed frames set before booting, 2.5 s to settle, and the tutorial
/// panel hidden if there is one.
/// </summary>
public sealed class BoostIslandTests
{
    [Fact]
    public void On_the_island_each_kind_has_a_potion_a_boost_shows_on_the_hud_and_its_first_end_asks_for_a_rating()
    {
        var game = new TestGame(seed: 3);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);
        TutorialPanel.Instance?.HidePanel();

        var potions = World.Current.FindObjectsOfType<RewardPotion>(includeInactive: true);
        Assert.Equal([BoostType.MiningWorkers, BoostType.DamageArmy, BoostType.PlayerMount], potions.Select(p => p.boostType).Order());
        var panel = World.Current.FindObjectOfType<BoostPanel>()!;
        var window = WindowManager.GetWindow<RateUsWindow>(WindowType.RateUsWindow)!;

        // The boost lasts 1 s: at 0.5 s its row is up and the window is shut, and at 1.5 s the row
        // is gone and the window has had time to open.
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 1f, "");
        game.RunSeconds(0.5f);
        Assert.Equal("MiningWorkers", Assert.Single(panel.Items).icon!.sprite);
        Assert.False(window.IsShow);

        game.RunSeconds(1f);
        Assert.Empty(panel.Items);
        Assert.True(window.IsShow);
    }

    [Fact]
    public void A_boost_shelved_by_a_journey_does_not_count_as_ended_so_no_rating_is_asked_over_the_loading_window()
    {
        var game = new TestGame(seed: 3);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);
        TutorialPanel.Instance?.HidePanel();
        var window = WindowManager.GetWindow<RateUsWindow>(WindowType.RateUsWindow)!;

        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 30f, "");
        game.RunSeconds(0.5f);
        // Starting the journey puts the boost away at once. That raises the same end event as
        // running out, yet it must not lead to a rating.
        TravelManager.TravelStart(WorldName.Level1);
        Assert.False(UnitsBoost.IsActive(BoostType.MiningWorkers));
        // Longer than the 0.2 s the window waits before opening, so one asked for by mistake would
        // be up by now. The 4 s that follow cover the arrival as well.
        game.RunSeconds(0.6f);

        Assert.False(window.IsShow);
        game.RunSeconds(4f);
        Assert.Equal(WorldName.Level1, TravelManager.GetCurrentWorld());
        Assert.False(window.IsShow);
    }

    [Fact]
    public void A_rating_asked_just_before_a_journey_waits_rather_than_stop_the_journey_and_is_asked_again_later()
    {
        var game = new TestGame(seed: 3);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);
        TutorialPanel.Instance?.HidePanel();
        var window = WindowManager.GetWindow<RateUsWindow>(WindowType.RateUsWindow)!;

        // The boost runs out; the window would open 0.2 s later, and the journey starts in between.
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 0.4f, "");
        // Steps single frames to stop on the one where the boost ends. A longer step could pass
        // the 0.2 s delay, and the window would open before the journey starts.
        while (UnitsBoost.IsActive(BoostType.MiningWorkers))
        {
            game.RunSeconds(1f / 60f);
        }

        Assert.False(window.IsShow);
        TravelManager.TravelStart(WorldName.Level1);
        game.RunSeconds(4f);
        Assert.False(window.IsShow);
        Assert.Equal(WorldName.Level1, TravelManager.GetCurrentWorld());
        // A rating that was put off must not be recorded as shown, or the later boost's end could
        // not ask again.
        Assert.False(window.Record.ShowStatus);

        // The next end of a boost asks again, on the new island.
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 0.4f, "");
        game.RunSeconds(1f);
        Assert.True(window.IsShow);
    }

    [Fact]
    public void A_boost_waits_on_its_island_through_a_round_trip_and_resumes_with_the_time_it_had_left()
    {
        var game = new TestGame(seed: 3);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);
        TutorialPanel.Instance?.HidePanel();
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 30f, "");
        game.RunSeconds(5f);
        // Read just before leaving, to be compared with the value on return. The 10 s spent on the
        // other island must not be missing from it.
        var left = UnitsBoost.GetBooster(BoostType.MiningWorkers)!.LeftTime;

        TravelManager.TravelStart(WorldName.Level1);
        // Waits for the id and for the tiles, because the world number alone does not show that
        // the new island is ready to run.
        game.RunUntil(() => GameManager.WorldId == 1 && TilesManager.Instance?.Initialized == true, "the second island to come alive");
        Assert.False(UnitsBoost.IsActive(BoostType.MiningWorkers));
        game.RunSeconds(10f);

        TravelManager.TravelStart(WorldName.Level0);
        game.RunUntil(() => GameManager.WorldId == 0 && UnitsBoost.IsActive(BoostType.MiningWorkers), "the boost to resume at home");
        // The lower limit leaves room for two 0.2 s checks around the journey. The upper one
        // forbids any gain, such as starting over at the full 30 s.
        Assert.InRange(UnitsBoost.GetBooster(BoostType.MiningWorkers)!.LeftTime, left - 0.45f, left);
    }
}
