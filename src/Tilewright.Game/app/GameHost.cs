namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Art;

/// <summary>
/// Runs the game without any window: a world, the content it loads scenes from, and the boot scene that starts it.
/// The desktop program drives one with the clock and draws it; tests drive one with a fixed step.
/// </summary>
public sealed class GameHost
{
    /// <summary>The loader scene the game starts from.</summary>
    public const string BootScene = "Boot";

    public const float FixedStep = 1f / 60f;

    /// <summary>A host of <paramref name="run"/> (a new run of a fresh seed when none is given), made current here.</summary>
    public GameHost(ContentLibrary content, GameRun? run = null)
    {
        Run = run ?? new GameRun(GameRun.NewSeed());
        Run.Enter();
        ComponentTypes.Register(typeof(GameHost).Assembly);
        GeneratedSprites.AddAll();
        GeneratedSounds.AddAll();
        Content = content;
        World = new World(Run);
        Run.World = World;
        World.Scenes.Source = content;
    }

    /// <summary>The run this host plays: every service's state and the engine context.</summary>
    public GameRun Run { get; }

    public World World { get; }

    /// <summary>The seed the run's random sources start from (never negative).</summary>
    public int Seed => Run.Seed;

    public ContentLibrary Content { get; }

    public bool IsStopped { get; private set; }

    /// <summary>Loads the loader scene; its <see cref="ApplicationLoader"/> takes it from there.</summary>
    public bool Boot(out string? error)
    {
        Enter();
        var operation = World.Scenes.LoadScene(BootScene);
        error = operation.Error;
        return error == null;
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float unscaledDelta = FixedStep)
    {
        World.Step(unscaledDelta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; says whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float unscaledDelta = FixedStep)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(unscaledDelta);
        }

        return condition();
    }

    /// <summary>The keyboard key and the pad button bound to <paramref name="action"/> now (the desktop asks for fullscreen's).</summary>
    public (Key Key, Key Pad) BindingOf(GameAction action)
    {
        Enter();
        return (Controls.KeyOf(action), Controls.PadOf(action));
    }

    /// <summary>The program went to the background (or lost focus) or came back.</summary>
    public void SetPaused(bool paused)
    {
        Enter();
        World.SetApplicationPaused(paused);
    }

    /// <summary>
    /// The game window lost its focus or was minimised (true), or has it back (false): the game pauses while it is
    /// away. Only for a game played by hand: a replayed or scripted run must play the same whatever the window does.
    /// </summary>
    public void SetFocusLost(bool lost)
    {
        Enter();
        Run.App.Focus.SetAway(lost);
    }

    /// <summary>The player chose to quit (the pause menu's Quit, which has saved): the program should end as a closed window does.</summary>
    public bool QuitRequested => Run.App.QuitRequested;

    /// <summary>Closes the game: the save event runs and the store is flushed. Safe to call twice.</summary>
    public void Stop()
    {
        if (IsStopped)
        {
            return;
        }

        IsStopped = true;
        Enter();
        World.Quit();
    }

    // Whatever the caller's flow was doing, this host's calls run in its own run and world.
    private void Enter()
    {
        Run.Enter();
        Run.World = World;
    }
}
