namespace Tilewright.Game.Platform;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The attribution service as the desktop game has it: it knows no install campaign, so it has no attribution data
/// and no device id, and every tracked event becomes a JSON line in <see cref="FileName"/>.
/// </summary>
public static class AttributionService
{
    public const string FileName = "attribution.jsonl";

    /// <summary>The tokens of the events tracked in this run, oldest first.</summary>
    public static IReadOnlyList<string> TrackedEvents => S.Tracked;

    /// <summary>Whether the service has attribution data for this install (never on the desktop).</summary>
    public static bool HasAttribution => S.DeviceId != null;

    /// <summary>The service's id of this device, when it has attribution data.</summary>
    public static string? DeviceId
    {
        get => S.DeviceId;
        set => S.DeviceId = value;
    }

    /// <summary>When set, every call throws, as a broken service would (tests).</summary>
    public static bool Fails
    {
        get => S.Fails;
        set => S.Fails = value;
    }

    private static State S => GameRun.Current.Platform.Attribution;

    public static void Open(string? dataFolder) => S.File.Open(dataFolder);

    public static void Close() => S.File.Close();

    /// <summary>Tracks one event by its token.</summary>
    public static void TrackEvent(string eventToken)
    {
        var s = S;
        if (s.Fails)
        {
            throw new OutletFailedException("The attribution service");
        }

        if (string.IsNullOrEmpty(eventToken))
        {
            Log.Warning("The attribution service was asked to track an event without a token; nothing was sent.");
            return;
        }

        s.Tracked.Add(eventToken);
        s.File.Write("event", w => w.WriteString("token", eventToken));
    }

    internal sealed class State
    {
        public readonly JsonLinesFile File = new(FileName, static () => GameRun.Current.WallClock.UtcNow);
        public readonly List<string> Tracked = new();
        public string? DeviceId;
        public bool Fails;
    }
}

/// <summary>
/// The install-tracking service as the desktop game has it: an instance per key that counts its connections. The key
/// is checked for its form and kept, never written out.
/// </summary>
public static class InstallTrackingService
{
    /// <summary>How often the game connected in this run.</summary>
    public static int Connections => GameRun.Current.Platform.InstallTracking.Connections;

    /// <summary>Connects the instance for <paramref name="apiKey"/>; a key of the wrong form is refused.</summary>
    public static bool Connect(SdkKey apiKey)
    {
        if (!AnalyticsSettings.IsInstallTrackingKey(apiKey))
        {
            Log.ErrorOnce("install-tracking-key", $"The install-tracking key of this build is not 32 upper-case letters and digits (it has {apiKey.Length} characters); the service is not connected.");
            return false;
        }

        var state = GameRun.Current.Platform.InstallTracking;
        state.Connections++;
        Log.Info("Install tracking connected");
        return true;
    }

    internal sealed class State
    {
        public int Connections;
    }
}

/// <summary>
/// The social service as the desktop game has it: initialisation completes at once, and it then counts how often the
/// app was activated.
/// </summary>
public static class SocialService
{
    public static bool IsInitialized => GameRun.Current.Platform.Social.Initialized;

    public static int Activations => GameRun.Current.Platform.Social.Activations;

    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs when it is done.</summary>
    public static void Init(SdkKey appId, Action onComplete)
    {
        if (appId.IsEmpty)
        {
            Log.Error("The social service has no application id in this build; it stays down.");
            return;
        }

        GameRun.Current.Platform.Social.Initialized = true;
        onComplete();
    }

    /// <summary>Tells the service the app was activated.</summary>
    public static void ActivateApp()
    {
        var state = GameRun.Current.Platform.Social;
        if (state.Initialized)
        {
            state.Activations++;
        }
    }

    internal sealed class State
    {
        public bool Initialized;
        public int Activations;
    }
}

/// <summary>
/// The device's advertising identifier as the desktop has it: the game's own device id (already a hash that means
/// nothing outside the game) in the usual 8-4-4-4-12 form, delivered through a callback as on a phone.
/// </summary>
public static class AdvertisingIdService
{
    public static void RequestAdvertisingId(Action<string> onReceived)
    {
        var id = Device.UniqueIdentifier;
        var text = id.Length == 32 && Guid.TryParseExact(id, "N", out var guid) ? guid.ToString("D") : "";
        onReceived(text);
    }
}
