using Tilewright.Engine;

namespace Tilewright.Game.Tests;

/// <summary>
/// A small run for one test: a fixed seed, an in-memory store, a wall clock that stands still and a quiet console,
/// made current for the test's flow. Tests that need only a world and a few objects start here.
/// </summary>
internal static class TestRun
{
    public static readonly DateTime Epoch = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public static GameRun Enter(IPreferenceStore? store = null, int seed = 1)
    {
        var run = new GameRun(seed, new ManualWallClock(Epoch));
        run.Enter();
        run.Log.RemoveConsole();
        run.Preferences = store ?? new MemoryPreferenceStore();
        return run;
    }

    /// <summary>A fresh run with a fresh world of its own.</summary>
    public static World EnterWorld(IPreferenceStore? store = null)
    {
        var run = Enter(store);
        var world = new World(run);
        run.World = world;
        return world;
    }
}

/// <summary>A run of the whole game for one test: the real content on the headless host.</summary>
internal sealed class TestGame
{
    public TestGame(IPreferenceStore? store = null, int seed = 1)
    {
        Run = TestRun.Enter(store, seed);
        Store = Run.Preferences;
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        Content = new ContentLibrary(root);
        Host = new GameHost(Content, Run);
    }

    public GameRun Run { get; }

    public IPreferenceStore Store { get; }

    public ContentLibrary Content { get; }

    public GameHost Host { get; }

    public World World => Host.World;

    public void Boot()
    {
        Assert.True(Host.Boot(out var error), error);
    }

    /// <summary>Runs frames until the condition holds, failing the test if it never does.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 15f)
    {
        Assert.True(Host.RunUntil(condition, (int)(seconds * 60)), $"timed out waiting for {what}");
    }

    public void RunSeconds(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            Host.Step();
        }
    }
}
