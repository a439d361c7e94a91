namespace Tilewright.Autoplay.Tests;

using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;

/// <summary>
/// A new game of the first island on the headless host, played by the scripted player exactly as the program plays
/// it headless: each frame its input goes into the world's input state and through the joystick, then the world
/// steps a fixed 1/60 s. The store is in memory, so every run is a new game.
/// </summary>
internal sealed class IslandRun
{
    private readonly InputSnapshot snapshot = new();
    private readonly VirtualJoystick joystick = new();

    /// <param name="startOn">The world a save that has been there before starts in (a world name); a new game when null.</param>
    public IslandRun(int seed, double limitMinutes = 120, string? startOn = null)
    {
        Run = new GameRun(seed, new ManualWallClock(new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        Run.Enter();
        Run.Log.RemoveConsole();
        var store = new MemoryPreferenceStore();
        if (startOn != null)
        {
            store.SetString("SaveVersionSave", "2");
            store.SetString("ResourcePanelSave", $$"""{"worldName":"{{startOn}}"}""");
        }

        Run.Preferences = store;
        Run.FramesAreFixed = true;
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        Host = new GameHost(new ContentLibrary(root), Run);
        Player = new ScriptedPlayer(Host, Log, limitMinutes);
    }

    public GameRun Run { get; }

    public GameHost Host { get; }

    public ScriptedPlayer Player { get; }

    public StringWriter Log { get; } = new();

    /// <summary>Real time the scripted player took to decide, over the whole run (the rest is the game's).</summary>
    public TimeSpan PlayerTime { get; private set; }

    /// <summary>
    /// Plays until the player is done or has given up, or <paramref name="frames"/> have run; <paramref name="afterFrame"/>
    /// looks at the world after each frame (for a test to see an island before it is left).
    /// </summary>
    public void Play(int frames = int.MaxValue, Action? afterFrame = null)
    {
        Assert.True(Host.Boot(out var error), error);
        var world = Host.World;
        for (var frame = 0; frame < frames && Player.Outcome == AutoplayOutcome.Playing; frame++)
        {
            snapshot.Clear();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Player.Fill(snapshot);
            PlayerTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
            snapshot.ApplyTo(world.Input);
            joystick.Update(world.Input, world.GetSystem<UIEventSystem>());
            Host.Step(GameHost.FixedStep);
            afterFrame?.Invoke();
        }

        Player.GiveUp("the frames ran out");
        Host.Stop();
    }
}
