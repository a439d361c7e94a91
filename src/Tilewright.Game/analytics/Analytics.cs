using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// The one door through which the game reports to the outside analytics services. Every outlet call is guarded:
/// a failing outlet is logged and the game goes on as if it had been told.
/// </summary>
public static partial class Analytics
{
    /// <summary>A resource-flow total straight to the event-analytics service's resource event.</summary>
    public static void GameAnalyticsResourceEvent(ResourceFlowType flow, string currency, int amount, string itemType, string itemId)
    {
        try
        {
            EventAnalyticsService.ResourceEvent(flow, currency, amount, itemType, itemId);
        }
        catch (Exception e)
        {
            Log.Error($"Analytics resource event failed: {e.Message}");
        }
    }
}
