namespace Tilewright.Game.Tests;

using System.Text;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.World;

/// <summary>The first island loaded a little a frame, as the window loads it, against the island loaded in one go.</summary>
public sealed class WorldLoadTests
{
    /// <summary>Each frame's share of the load: this many steps.</summary>
    private sealed class Steps(int perFrame) : ILoadBudget
    {
        private int taken;

        public void BeginFrame() => taken = 0;

        public bool HasRoom() => ++taken < perFrame;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void The_first_island_loaded_a_few_steps_a_frame_comes_alive_as_the_island_loaded_at_once(int stepsPerFrame)
    {
        var (wholeTree, wholeFrames) = LoadIsland(null);
        var (steppedTree, steppedFrames) = LoadIsland(new Steps(stepsPerFrame));

        Assert.Equal(wholeTree, steppedTree);
        Assert.True(steppedFrames > wholeFrames + 10, $"the load took {steppedFrames} frames on a budget, {wholeFrames} without");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_first_island_whose_units_wake_a_few_a_frame_comes_alive_as_the_island_woken_at_once(int unitsPerFrame)
    {
        // Half a second after the start, so panels that poll for the hero have looked once in both.
        var (wholeTree, _) = LoadIsland(null, settle: 0.5f);
        var (steppedTree, _) = LoadIsland(null, new Steps(unitsPerFrame), settle: 0.5f);

        Assert.Equal(wholeTree, steppedTree);
    }

    private static (string Tree, int LoadFrames) LoadIsland(ILoadBudget? budget, ILoadBudget? unitsBudget = null, float settle = 0f)
    {
        var game = new TestGame();
        game.World.Scenes.Budget = budget;
        game.Run.UnitsBudget = unitsBudget;
        game.Boot();
        game.RunUntil(() => GameManager.CurrentLoad != null, "the world load to begin");
        var frames = 0;
        game.RunUntil(() => { frames++; return GameManager.CurrentLoad!.IsDone; }, "the world to load");
        Assert.Null(GameManager.CurrentLoad!.Error);
        game.RunUntil(() => TilesManager.Instance?.Initialized == true, "the island to come alive");
        game.RunSeconds(settle);

        var text = new StringBuilder();
        foreach (var top in game.World.Scenes.ActiveScene.RootObjects)
        {
            Dump(top.Transform, 0, text);
        }

        return (text.ToString(), frames);
    }

    // What the island is made of and what is awake in it; not where things walk, which moves from frame to frame.
    private static void Dump(Transform t, int depth, StringBuilder text)
    {
        var o = t.GameObject;
        text.Append(' ', depth).Append(o.Name).Append(o.ActiveInHierarchy ? " +" : " -");
        foreach (var c in o.Components)
        {
            text.Append(' ').Append(c.GetType().Name).Append(c.Lifecycle == ComponentState.Started ? "*" : "");
        }

        text.AppendLine();
        for (var i = 0; i < t.ChildCount; i++)
        {
            Dump(t.GetChild(i), depth + 1, text);
        }
    }
}
