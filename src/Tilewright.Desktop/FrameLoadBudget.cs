using System.Diagnostics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// A scene load's share of a frame in the window: a few milliseconds of its work, measured on the machine's clock, so
/// the loading bar keeps moving while a world is built and woken. Only for a game played by hand: a run of fixed
/// frames loads each stage in one frame, as it always has, so a replay plays the same frame for frame.
/// </summary>
internal sealed class FrameLoadBudget : ILoadBudget
{
    /// <summary>Milliseconds of loading a frame may do; the rest of a 33 ms frame draws the window and runs the game.</summary>
    public const double DefaultMilliseconds = 8;

    /// <summary>Milliseconds a frame may spend waking a world's tile units: less than a load, as the world is drawn by then.</summary>
    public const double UnitsMilliseconds = 4;

    private readonly long limit;
    private long started;

    public FrameLoadBudget(double milliseconds = DefaultMilliseconds) =>
        limit = (long)(milliseconds * Stopwatch.Frequency / 1000.0);

    public void BeginFrame() => started = Stopwatch.GetTimestamp();

    public bool HasRoom() => Stopwatch.GetTimestamp() - started < limit;
}
