/*
 * Runs a tutorial of three steps through the static Tutorial.TryCompleteStep and checks the
 * current step, the active objects, the hint, the card and the completed state. Build makes the
 * tutorial in the world entered last and, by default, runs one frame so that it has read its
 * record. A restart is a new TestRun.Enter given the earlier run's Preferences, so only the saved
 * record carries over. One test boots the whole game instead and uses the island's own tutorial
 * and tiles.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App.Save;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>A tutorial of three steps in a small world: which reports pass a step, and what a restart finds.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Shared by each tutorial from Build, so a second one over the same preferences finds the
    /// first one's record.
    /// </summary>
    private const string Key = "Tutorial_Test";

    [Fact]
    public void A_report_passes_its_step_only_with_the_step_s_type_and_unit_id()
    {
        var tutorial = Build(TestRun.Enter());

        // Step 0 wants tile 3. The first report has the right type with id 4, the second has id 3
        // with the wrong type; each must leave the step at 0.
        Tutorial.TryCompleteStep(TutorialStepType.Tile, 4);
        Tutorial.TryCompleteStep(TutorialStepType.Building, 3);
        Assert.Equal(0, tutorial.CurrentStepId);
        Assert.True(tutorial.Steps[0].GameObject.ActiveSelf);

        Tutorial.TryCompleteStep(TutorialStepType.Tile, 3);
        Assert.Equal(1, tutorial.CurrentStepId);
        Assert.False(tutorial.Steps[0].GameObject.ActiveSelf);
        Assert.True(tutorial.Steps[1].GameObject.ActiveSelf);
        Assert.Equal("build", tutorial.hintText!.text);
    }

    [Fact]
    public void The_step_reached_comes_back_after_a_restart_and_the_last_step_hides_it_for_good()
    {
        var run = TestRun.Enter();
        Build(run);
        Tutorial.TryCompleteStep(TutorialStepType.Tile, 3);

        // A new world with the old preferences: step 1 can only come from the record.
        var again = Build(TestRun.Enter(run.Preferences));
        Assert.Equal(1, again.CurrentStepId);
        Assert.True(again.Steps[1].GameObject.ActiveSelf);
        Assert.True(again.panel!.IsShown);

        // Steps 1 and 2 pass in turn, and passing the last one completes the tutorial.
        Tutorial.TryCompleteStep(TutorialStepType.Building, 0);
        Tutorial.TryCompleteStep(TutorialStepType.Portal, 0);
        Assert.True(again.IsCompleted);
        Assert.False(again.GameObject.ActiveSelf);

        var third = Build(TestRun.Enter(run.Preferences));
        Assert.True(third.IsCompleted);
        Assert.False(third.GameObject.ActiveSelf);
        Assert.False(third.panel!.IsShown);

        // Reports after the end, and in a world without a tutorial, do nothing.
        Tutorial.TryCompleteStep(TutorialStepType.Tile, 3);
        // This world has no tutorial, so the call below must find none and return without
        // throwing.
        TestRun.Enter();
        Tutorial.TryCompleteStep(TutorialStepType.Tile, 3);
    }

    [Fact]
    public void A_fresh_save_in_a_world_that_already_has_a_paid_tile_starts_completed()
    {
        var run = TestRun.Enter();
        // Written before the manager is added, so the open tile 3 is there to load. Nothing is
        // saved under the tutorial's own key, so completion has to come from the tiles.
        SaveLoadDataManager.Save(TilesSave.SaveKey + "0", """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}}]}""");
        new GameObject("Tiles").AddComponent<TilesManager>();
        var tutorial = Build(run, step: false);

        // The tutorial waits for the tiles to come alive, then reads its record.
        for (var i = 0; i < 90; i++)
        {
            // Ninety frames make 1.5 seconds, which covers the wait for the tiles.
            run.World.Step(1f / 60f);
        }

        Assert.True(tutorial.IsCompleted);
        Assert.False(tutorial.GameObject.ActiveSelf);
        Assert.False(tutorial.panel!.IsShown);
    }

    [Fact]
    public void Reports_before_the_record_is_read_pass_nothing()
    {
        var run = TestRun.Enter();
        var tutorial = Build(run, step: false);

        // An open tile set up at load reports before the tutorial's first frame.
        Tutorial.TryCompleteStep(TutorialStepType.Tile, 3);
        // The report above matches step 0 exactly. Staying at 0 after the record is read shows
        // that an early report is dropped, not kept for later.
        run.World.Step(1f / 60f);

        Assert.Equal(0, tutorial.CurrentStepId);
        Assert.True(tutorial.Steps[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_how_to_play_card_goes_with_any_key_and_tells_the_game_it_started()
    {
        var run = TestRun.Enter();
        var tutorial = Build(run);
        Assert.True(tutorial.panel!.IsShown);

        // The key is down for one frame only; the card must go on closing after it is released.
        run.World.Input.SetKey(Engine.Key.PadA, true);
        run.World.Step(1f / 60f);
        run.World.Input.SetKey(Engine.Key.PadA, false);
        // A third of a second for the card to close, since the container is switched off by the
        // end of it.
        for (var i = 0; i < 20; i++)
        {
            run.World.Step(1f / 60f);
        }

        Assert.False(tutorial.panel.IsShown);
        Assert.True(App.GameManager.IsGameStarted);
        Assert.False(tutorial.panel.container!.ActiveSelf);
    }

    // A tutorial of three steps (tile 3, building 0, a gate) with its line and its card, woken and started.
    [Fact]
    public void On_the_first_island_a_step_whose_tile_is_still_closed_waits_and_comes_up_when_the_tile_opens()
    {
        // The real island is needed here: its steps stand on tiles that open one after another,
        // which Build does not set up.
        var game = new TestGame();
        game.BootIntoIsland(0.1f);
        var tutorial = Tutorial.Instance!;
        var tiles = TilesManager.Instance!;
        Assert.Equal(0, tutorial.CurrentStepId);
        Assert.True(tutorial.CurrentStep!.GameObject.ActiveSelf);

        // The first tile opens: the next step, the wood hut, stands on tile 13, which is not open yet.
        tiles.OpenTile(tiles.AllTiles.First(t => t.TileId == 4));
        game.RunSeconds(1f);
        // The step becomes current as soon as the one before it passes, but its object, its hint
        // and the hint's parent stay off while its tile is closed.
        Assert.Equal(1, tutorial.CurrentStepId);
        Assert.False(tutorial.CurrentStep!.GameObject.ActiveSelf);
        Assert.Equal("", tutorial.hintText!.text);
        Assert.False(tutorial.hintText.Transform.Parent!.GameObject.ActiveSelf);

        // Opening tile 13 passes no step; it only brings up the one that waits.
        tiles.OpenTile(tiles.AllTiles.First(t => t.TileId == 13));
        game.RunSeconds(1f);
        Assert.True(tutorial.CurrentStep!.GameObject.ActiveSelf);
        Assert.Equal("Pay for the woodcutters' lodge", tutorial.hintText.text);
        Assert.True(tutorial.hintText.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Everything is put together on an inactive object, so the components wake with their key,
    /// steps, hint and card already set. With step false the record is still unread on return, and
    /// the caller must run the frames.
    /// </summary>
    private static Tutorial Build(GameRun run, bool step = true)
    {
        var obj = new GameObject("Tutorial");
        obj.SetActive(false);
        var tutorial = obj.AddComponent<Tutorial>();
        tutorial.saveKey = Key;
        // The order here is the order of the steps: Steps[0] is tile 3, Steps[1] is building 0 and
        // Steps[2] is the gate.
        foreach (var (type, id, hint) in new[] { (TutorialStepType.Tile, 3, "open"), (TutorialStepType.Building, 0, "build"), (TutorialStepType.Portal, 0, "gate") })
        {
            var child = new GameObject(hint);
            child.Transform.SetParent(obj.Transform);
            var s = child.AddComponent<TutorialStep>();
            (s.stepType, s.unitId, s.hint) = (type, id, hint);
        }

        var line = new GameObject("Hint");
        line.Transform.SetParent(obj.Transform);
        tutorial.hintText = line.AddComponent<UIText>();

        var card = new GameObject("Card");
        card.Transform.SetParent(obj.Transform);
        var panel = card.AddComponent<TutorialPanel>();
        // The container is apart from the card that carries the panel, so it can be switched off
        // while the panel's object stays active.
        var container = new GameObject("Container");
        container.Transform.SetParent(card.Transform);
        panel.container = container;
        panel.canvasGroup = container.AddComponent<CanvasGroup>();
        tutorial.panel = panel;

        obj.SetActive(true);
        if (step)
        {
            run.World.Step(1f / 60f);
        }

        return tutorial;
    }
}
