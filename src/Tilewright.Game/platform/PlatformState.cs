namespace Tilewright.Game.Platform;

/// <summary>
/// The outside services' share of a run, our stand-ins all: the event and metrics services, attribution, install
/// tracking and the social service, the ad service with its settings, and the keys that identify the game to them.
/// </summary>
public sealed class PlatformState
{
    private AdMediationService? adMediation;

    internal readonly EventAnalyticsService.State EventAnalytics = new();
    internal readonly MetricsService.State Metrics = new();
    internal readonly AttributionService.State Attribution = new();
    internal readonly InstallTrackingService.State InstallTracking = new();
    internal readonly SocialService.State Social = new();

    /// <summary>The ad service's key, the rewarded unit and how the stand-in service behaves.</summary>
    public AdSettings AdSettings { get; } = new();

    /// <summary>The run's ad service (our stand-in), made with <see cref="AdSettings"/> when first asked for.</summary>
    public AdMediationService AdMediation => adMediation ??= new AdMediationService(AdSettings);

    /// <summary>What identifies the game to the outside analytics services: the build's keys and names.</summary>
    public AnalyticsSettings AnalyticsSettings { get; } = new();
}
