using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// Runs the game without any window: a world, the content it loads scenes from, and the boot scene that starts it.
/// The desktop program drives one with the clock and draws it; tests drive one with a fixed step.
/// </summary>
public sealed class GameHost
{
    /// <summary>The loader scene the game starts from.</summary>
    public const string BootScene = "Boot";

    public const float FixedStep = 1f / 60f;

    /// <param name="seed">The run's seed; without one the host picks one from the clock.</param>
    public GameHost(ContentLibrary content, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seed ?? 0, nameof(seed));

        // The one place a seed is invented, so any run can be repeated by passing the seed it printed.
        Seed = seed ?? (Environment.TickCount & int.MaxValue);
        ComponentTypes.Register(typeof(GameHost).Assembly);
        GeneratedSprites.AddAll();
        GeneratedSounds.AddAll();
        Content = content;
        World = new World();
        World.Scenes.Source = content;
    }

    public World World { get; }

    /// <summary>The seed the run's random sources start from (never negative).</summary>
    public int Seed { get; }

    public ContentLibrary Content { get; }

    public bool IsStopped { get; private set; }

    /// <summary>Loads the loader scene; its <see cref="ApplicationLoader"/> takes it from there.</summary>
    public bool Boot(out string? error)
    {
        World.Current = World;
        var operation = World.Scenes.LoadScene(BootScene);
        error = operation.Error;
        return error == null;
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float unscaledDelta = FixedStep)
    {
        World.Current = World;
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

    /// <summary>The program went to the background (or lost focus) or came back.</summary>
    public void SetPaused(bool paused)
    {
        World.Current = World;
        World.SetApplicationPaused(paused);
    }

    /// <summary>Closes the game: the save event runs and the store is flushed. Safe to call twice.</summary>
    public void Stop()
    {
        if (IsStopped)
        {
            return;
        }

        IsStopped = true;
        World.Current = World;
        World.Quit();
    }
}
