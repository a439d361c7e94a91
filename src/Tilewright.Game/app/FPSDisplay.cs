using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// The frame-rate sampler behind the start-up probe and <see cref="AutoQuality"/>: a smoothed frame time, sampled
/// about every half second while sampling runs.
/// </summary>
public static class FPSDisplay
{
    /// <summary>The most recent sample.</summary>
    public static int LastFPS => S.LastFPS;

    internal static IReadOnlyList<int> Samples => S.Samples;

    private static State S => GameRun.Current.FrameRate;

    public static void StartWriteFPS()
    {
        var s = S;
        s.Samples.Clear();
        s.Countdown = 0.5f;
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

    /// <summary>One frame of sampling. Between samples the countdown runs at twice the frame time.</summary>
    internal static void Step()
    {
        var s = S;
        s.SmoothedFrameTime += (Time.UnscaledDeltaTime - s.SmoothedFrameTime) * 0.1f;
        if (Input.GetKeyDown(Key.I))
        {
            // A developer aid: slow the game down to watch it.
            Time.TimeScale = 0.2f;
        }

        s.Countdown -= Time.DeltaTime;
        if (s.Countdown <= 0f)
        {
            s.Countdown = 1f;
            if (s.SmoothedFrameTime > 0f)
            {
                s.LastFPS = (int)MathF.Ceiling(1f / s.SmoothedFrameTime);
                s.Samples.Add(s.LastFPS);
            }
        }
        else
        {
            s.Countdown -= Time.DeltaTime;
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
        public float SmoothedFrameTime;
        public float Countdown = 1f;
        public bool Started;
        public int LastFPS;
    }
}
