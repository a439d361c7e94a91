namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// The frame-rate sampler behind the start-up probe and <see cref="AutoQuality"/>: every half second of real time
/// it takes the number of frames drawn in that time over the time they took, so a sample is the rate the player saw.
/// </summary>
public static class FPSDisplay
{
    /// <summary>Real seconds each sample covers.</summary>
    public const double SampleSeconds = 0.5;

    /// <summary>The most recent sample.</summary>
    public static int LastFPS => S.LastFPS;

    internal static IReadOnlyList<int> Samples => S.Samples;

    private static State S => GameRun.Current.App.FrameRate;

    public static void StartWriteFPS()
    {
        var s = S;
        s.Samples.Clear();
        s.Frames = 0;
        s.Elapsed = 0;
        s.Started = true;
        FrameUpdateEvent.OnUpdate -= Step;
        FrameUpdateEvent.OnUpdate += Step;
    }

    /// <summary>
    /// Stops sampling and returns (the third lowest sample or 0, the sixth lowest or 0, the rounded-up average).
    /// </summary>
    public static (int Low, int Lower, int Average) GetFPS()
    {
        FrameUpdateEvent.OnUpdate -= Step;
        var samples = S.Samples;
        samples.Sort();
        var third = samples.Count > 3 ? samples[2] : 0;
        var sixth = samples.Count > 6 ? samples[5] : 0;
        return (third, sixth, Average(samples));
    }

    /// <summary>The rounded-up average of the samples so far, or −1 if sampling never started or has none.</summary>
    public static int GetCurrentAverageFPS()
    {
        var s = S;
        return !s.Started || s.Samples.Count == 0 ? -1 : Average(s.Samples);
    }

    /// <summary>
    /// One frame of sampling. (A smoothed frame time that starts from zero, as this once was, reads far too fast for
    /// the first seconds, which are all the start-up probe looks at.)
    /// </summary>
    internal static void Step()
    {
        var s = S;
        if (Input.GetKeyDown(Key.F6))
        {
            // A developer aid: slow the game down to watch it.
            Time.TimeScale = 0.2f;
        }

        s.Frames++;
        s.Elapsed += Time.UnscaledDeltaTime;
        if (s.Elapsed >= SampleSeconds)
        {
            s.LastFPS = (int)Math.Round(s.Frames / s.Elapsed);
            s.Samples.Add(s.LastFPS);
            s.Frames = 0;
            s.Elapsed = 0;
        }
    }

    private static int Average(List<int> samples)
    {
        long sum = 0;
        foreach (var sample in samples)
        {
            sum += sample;
        }

        return (int)Math.Ceiling(sum / (double)samples.Count);
    }

    /// <summary>A run's frame-rate sampling.</summary>
    internal sealed class State
    {
        public readonly List<int> Samples = new();
        public int Frames;
        public double Elapsed;
        public bool Started;
        public int LastFPS;
    }
}
