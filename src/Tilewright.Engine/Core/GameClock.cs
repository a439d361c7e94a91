namespace Tilewright.Engine;

/// <summary>
/// The world's clocks. Game time follows <see cref="TimeScale"/> (0 freezes it); real time always runs.
/// Only the frame loop advances them, so a test that steps a fixed time per frame gets identical runs.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Multiplier of game time; 0 freezes it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The frame rate the program aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta < 0f ? 0f : unscaledDelta;
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>The current world's clock, for code that reads time the way a component does.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }

    /// <summary>Game seconds since the world started.</summary>
    public static float GameSeconds => (float)World.Current.Clock.Time;

    /// <summary>Real seconds since the world started.</summary>
    public static float RealSeconds => (float)World.Current.Clock.RealTime;

    public static long FrameCount => World.Current.Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }
}
