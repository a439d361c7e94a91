namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>
/// A small run for one test: a fixed seed, an in-memory store, a wall clock that stands still and a quiet console,
/// made current for the test's flow. Tests that need only a world and a few objects start here.
/// </summary>
internal static class TestRun
{
    public static readonly DateTime Epoch = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A fresh run on <paramref name="store"/> with a world of its own, its run-wide services started unless
    /// <paramref name="start"/> is false: a test that adds assets or records first starts them itself, and a whole game
    /// starts them from its loader scene, as the program does.
    /// </summary>
    public static GameRun Enter(IPreferenceStore? store = null, int seed = 1, bool start = true)
    {
        var run = new GameRun(seed, new ManualWallClock(Epoch));
        run.Enter();
        run.Log.RemoveConsole();
        run.Preferences = store ?? new MemoryPreferenceStore();
        run.World = new World(run);
        if (start)
        {
            run.StartServices();
        }

        return run;
    }

    /// <summary>A fresh run with a fresh world of its own.</summary>
    public static World EnterWorld(IPreferenceStore? store = null, bool start = true) => Enter(store, start: start).World;
}

/// <summary>A run of the whole game for one test: the real content on the headless host.</summary>
internal sealed class TestGame
{
    public TestGame(IPreferenceStore? store = null, int seed = 1, string? contentRoot = null)
    {
        Run = TestRun.Enter(store, seed, start: false);
        Store = Run.Preferences;
        var root = contentRoot ?? ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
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

    /// <summary>Boots into the first island, waits until its tiles are alive, then runs <paramref name="settle"/> seconds more.</summary>
    public void BootIntoIsland(float settle)
    {
        Boot();
        RunUntil(() => TilesManager.Instance?.Initialized == true, "the island to come alive");
        RunSeconds(settle);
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

    /// <summary>Holds the joystick at <paramref name="stick"/> for <paramref name="seconds"/>; it stays held after.</summary>
    public void Steer(Vector2 stick, float seconds)
    {
        World.Input.Joystick = stick;
        RunSeconds(seconds);
    }

    /// <summary>Holds the joystick at <paramref name="stick"/> until <paramref name="done"/> holds, then lets it go.</summary>
    public void SteerUntil(Vector2 stick, Func<bool> done, float seconds = 6f)
    {
        World.Input.Joystick = stick;
        RunUntil(done, $"the hero to get there steering {stick} (it stands at {PlayerController.Instance?.Transform.Position})", seconds);
        World.Input.Joystick = Vector2.Zero;
    }

    /// <summary>Presses <paramref name="key"/> for one frame and lets it go for the next.</summary>
    public void PressKey(Key key)
    {
        World.Input.SetKey(key, true);
        Host.Step();
        World.Input.SetKey(key, false);
        Host.Step();
    }
}
