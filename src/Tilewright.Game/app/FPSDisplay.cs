using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// The frame-rate sampler behind the start-up probe and <see cref="AutoQuality"/>: a smoothed frame time, sampled
/// about every half second while sampling runs.
/// </summary>
public static class FPSDisplay
{
    private static readonly List<int> samples = new();
    private static float smoothedFrameTime;
    private static float countdown = 1f;
    private static bool started;

    /// <summary>The most recent sample.</summary>
    public static int LastFPS { get; private set; }

    internal static IReadOnlyList<int> Samples => samples;

    public static void StartWriteFPS()
    {
        samples.Clear();
        countdown = 0.5f;
        started = true;
        FrameUpdateEvent.OnUpdate -= Step;
        FrameUpdateEvent.OnUpdate += Step;
    }

    /// <summary>
    /// Stops sampling and returns (the third lowest sample or 0, the sixth lowest or 0, the rounded-up average).
    /// </summary>
    public static (int Low, int Lower, int Average) GetFPS()
    {
        FrameUpdateEvent.OnUpdate -= Step;
        samples.Sort();
        var third = samples.Count > 3 ? samples[2] : 0;
        var sixth = samples.Count > 6 ? samples[5] : 0;
        return (third, sixth, Average());
    }

    /// <summary>The rounded-up average of the samples so far, or −1 if sampling never started or has none.</summary>
    public static int GetCurrentAverageFPS() => !started || samples.Count == 0 ? -1 : Average();

    internal static void ResetForTests()
    {
        FrameUpdateEvent.OnUpdate -= Step;
        samples.Clear();
        smoothedFrameTime = 0f;
        countdown = 1f;
        started = false;
        LastFPS = 0;
    }

    /// <summary>One frame of sampling. Between samples the countdown runs at twice the frame time.</summary>
    internal static void Step()
    {
        smoothedFrameTime += (Time.UnscaledDeltaTime - smoothedFrameTime) * 0.1f;
        if (Input.GetKeyDown(Key.I))
        {
            // A developer aid: slow the game down to watch it.
            Time.TimeScale = 0.2f;
        }

        countdown -= Time.DeltaTime;
        if (countdown <= 0f)
        {
            countdown = 1f;
            if (smoothedFrameTime > 0f)
            {
                LastFPS = (int)MathF.Ceiling(1f / smoothedFrameTime);
                samples.Add(LastFPS);
            }
        }
        else
        {
            countdown -= Time.DeltaTime;
        }
    }

    private static int Average()
    {
        long sum = 0;
        foreach (var sample in samples)
        {
            sum += sample;
        }

        return (int)Math.Ceiling(sum / (double)samples.Count);
    }
}
