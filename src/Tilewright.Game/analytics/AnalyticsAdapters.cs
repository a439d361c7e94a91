namespace Tilewright.Game.Analytics;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Platform;

/// <summary>Brings the install-tracking service up when it starts and every time the game comes back from a pause.</summary>
public sealed class TenjinAnalytics : Component
{
    /// <summary>The build's key of the install-tracking service (a setting; never logged).</summary>
    public static SdkKey API_KEY => GameRun.Current.Platform.AnalyticsSettings.InstallTrackingKey;

    /// <summary>Connects the service's instance for <see cref="API_KEY"/>; a failure is logged and the game goes on.</summary>
    public static void TenjinConnect()
    {
        try
        {
            InstallTrackingService.Connect(API_KEY);
        }
        catch (Exception e)
        {
            Log.WarningOnce("install-tracking-connect", $"The install-tracking service could not connect: {e.Message}");
        }
    }

    protected override void Start() => TenjinConnect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            TenjinConnect();
        }
    }
}

/// <summary>Brings the social service up when it starts and tells it the app was activated once that is done.</summary>
public sealed class FbAnalytics : Component
{
    protected override void Start()
    {
        try
        {
            SocialService.Init(World.Run().Platform.AnalyticsSettings.SocialAppId, OnInitialized);
        }
        catch (Exception e)
        {
            Log.WarningOnce("social-init", $"The social service could not start: {e.Message}");
        }
    }

    private static void OnInitialized()
    {
        Log.Info("ActivateApp");
        SocialService.ActivateApp();
    }
}

/// <summary>Gives the event-analytics service the application's version as its build, then brings it up.</summary>
public sealed class GameAnalyticsInit : Component
{
    protected override void Awake()
    {
        var settings = World.Run().Platform.AnalyticsSettings;
        try
        {
            EventAnalyticsService.ConfigureBuild(settings.AppVersion);
            EventAnalyticsService.Initialize(settings.EventAnalyticsGameKey, settings.EventAnalyticsSecretKey);
        }
        catch (Exception e)
        {
            Log.WarningOnce("event-analytics-init", $"The event-analytics service could not start: {e.Message}");
        }
    }
}
