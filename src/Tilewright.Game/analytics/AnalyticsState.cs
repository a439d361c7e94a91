namespace Tilewright.Game.Analytics;

/// <summary>The analytics' share of a run: the game's event outlets, the resource events waiting to be sent, the tracked events.</summary>
public sealed class AnalyticsState
{
    internal readonly Analytics.State Outlets = new();
    internal readonly ResourceAnalytic.State ResourceEvents = new();
    internal readonly AdjustEvents.State AdjustEvents = new();
}
