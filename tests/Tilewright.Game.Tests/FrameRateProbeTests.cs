namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>The start-up probe measures the rate frames really come at, and below 20 a second it lowers the quality.</summary>
public sealed class FrameRateProbeTests
{
    [Theory]
    [InlineData(12, false)]
    [InlineData(15, false)]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(24, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void The_probe_reports_the_rate_frames_come_at_and_lowers_the_quality_only_below_20(int fps, bool keepsShadows)
    {
        var game = new TestGame();
        game.Boot();
        Assert.True(game.Host.RunUntil(() => GameManager.CurrentLoad != null, fps * 8, 1f / fps), "the probe never finished");

        Assert.Equal(fps, FPSTest.PerformanceInfo.StartTestFPS);
        Assert.Equal(keepsShadows, FPSTest.PerformanceInfo.NeedShadows);
        Assert.All(FPSDisplay.Samples, sample => Assert.Equal(fps, sample));
    }

    [Fact]
    public void Uneven_frames_are_sampled_by_count_over_real_time()
    {
        TestRun.EnterWorld();
        FPSDisplay.StartWriteFPS();

        // Half a second of long and short frames: 4 of 3/32 s and 4 of 1/32 s make 8 frames in 0.5 s, 16 a second.
        for (var i = 0; i < 4; i++)
        {
            World.Current.Step(3f / 32f);
            World.Current.Step(1f / 32f);
        }

        var (low, lower, average) = FPSDisplay.GetFPS();

        Assert.Equal(16, FPSDisplay.LastFPS);
        Assert.Equal(16, average);
        Assert.Equal((0, 0), (low, lower));
    }
}
