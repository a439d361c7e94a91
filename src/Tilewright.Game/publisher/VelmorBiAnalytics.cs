using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.Platform;

namespace Velmor.Analytics;

/// <summary>
/// The publisher client's host on the loader's persistent object. When it starts it makes the run's
/// <see cref="Analytics.GameSession"/>, gives it the attribution id, asks for the advertising id and, when that
/// arrives, lets the session run. The game reaches the client only through <see cref="SendCustomEvent"/>.
/// </summary>
public sealed class VelmorBiAnalytics : Component
{
    /// <summary>Events sent before any session exists are held, up to this many, and handed to the session when it is made.</summary>
    public const int EarlyEventLimit = 200;

    /// <summary>How long posts under way may take to finish when the game closes.</summary>
    public static readonly TimeSpan CloseBudget = TimeSpan.FromSeconds(2);

    /// <summary>The run's session; null until the host has started.</summary>
    public static GameSession? GameSession => GameRun.Current.Publisher.Session;

    /// <summary>Where and how the run's client sends.</summary>
    public static PublisherSettings Settings => GameRun.Current.Publisher.Settings;

    /// <summary>A custom event to the publisher; held until the session exists, then until it runs.</summary>
    public static void SendCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        var state = GameRun.Current.Publisher;
        if (state.Session != null)
        {
            state.Session.SendCustomEvent(eventName, parameters);
            return;
        }

        if (state.EarlyEvents.Count >= EarlyEventLimit)
        {
            Log.WarningOnce("publisher-early-events", $"[VelmorBiAnalytics] more than {EarlyEventLimit} events before the client started; later ones are not sent.");
            return;
        }

        state.EarlyEvents.Add((eventName, parameters?.ToArray()));
    }

    /// <summary>
    /// The game is closing: posts under way get up to <paramref name="budget"/> (<see cref="CloseBudget"/> by default)
    /// to be confirmed; whatever is not stays in the store for the next launch.
    /// </summary>
    public static void Shutdown(TimeSpan? budget = null)
    {
        try
        {
            GameRun.Current.Publisher.Session?.Shutdown(budget ?? CloseBudget);
        }
        catch (Exception e)
        {
            Log.Error($"[VelmorBiAnalytics] closing the publisher client failed: {e.Message}");
        }
    }

    protected override void Start()
    {
        var state = World.Run().Publisher;
        if (state.Session != null)
        {
            Log.Warning($"[VelmorBiAnalytics] a second host on {GameObject.Name} was ignored; the run has its client already.");
            return;
        }

        GameSession session;
        try
        {
            session = new GameSession();
        }
        catch (Exception e)
        {
            Log.Error($"[VelmorBiAnalytics] the publisher client could not start: {e.Message}");
            return;
        }

        state.Session = session;
        session.Attribution = session.Attribution with { AdjustId = AttributionService.HasAttribution ? AttributionService.DeviceId : null };
        foreach (var (name, parameters) in state.EarlyEvents)
        {
            session.SendCustomEvent(name, parameters);
        }

        state.EarlyEvents.Clear();
        AdvertisingIdService.RequestAdvertisingId(id => InitializationSDK(session, id));
    }

    private static void InitializationSDK(GameSession session, string advertisingId)
    {
        session.Attribution = session.Attribution with { Gaid = advertisingId };
        session.Run();
    }

    /// <summary>A run's publisher client: its settings and its one session.</summary>
    internal sealed class State
    {
        public readonly PublisherSettings Settings = new();
        public readonly List<(string Name, KeyValuePair<string, string>[]? Parameters)> EarlyEvents = new();
        public GameSession? Session;
        public bool SessionExists;
    }
}
