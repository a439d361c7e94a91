using System.Diagnostics;
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;

namespace Velmor.Analytics;

/// <summary>The events a game sends through the session.</summary>
public interface IGameSessionEvents
{
    void SendLevelStartEvent(int levelNumber, int? difficulty);

    void SendLevelWinEvent(int levelNumber, int? difficulty);

    void SendLevelFailEvent(int levelNumber, int? difficulty);

    void SendCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters);
}

/// <summary>
/// The publisher client's one entry point. It owns the ids that tie events together (an installation id kept in the
/// store, a session id per launch, an activity id per stretch of play), sends the lifecycle events itself, and posts
/// every event through the persistent queue. Until <see cref="Run"/> events are held in memory; at <see cref="Run"/>
/// they go out refilled, with fresh request ids and the time of sending. One session per run at a time.
/// </summary>
public sealed class GameSession : IGameSessionEvents, IDisposable
{
    public const string VelmorGamesIdKey = "VelmorGamesId";

    /// <summary>Real seconds between pings.</summary>
    public const float PingInterval = 60f;

    /// <summary>A pause longer than this many real seconds starts a new activity.</summary>
    public const float ActivityResetInterval = 120f;

    private readonly GameRun run;
    private readonly PayloadBuilder payloadBuilder;
    private readonly GameSessionDispatcher dispatcher;
    private readonly IRequest transport;
    private readonly CachedRequest request;
    private readonly Queue<NetworkPayloadBase> cachedPayload = new();
    private readonly bool isFirstInstalled;
    private readonly string sessionId;
    private readonly string eventsUrl;
    private readonly Func<double> realTime;
    private bool isRunning;
    private bool disposed;
    private double lastPingTime;
    private double lastPausedTime;
    private string activityId;

    /// <summary>A session of the current run over the transport its settings ask for.</summary>
    public GameSession()
        : this(null)
    {
    }

    /// <summary>A session of the current run over <paramref name="transport"/> (null: the one the settings ask for).</summary>
    /// <exception cref="InvalidOperationException">The run already has a session.</exception>
    public GameSession(IRequest? transport)
    {
        run = GameRun.Current;
        var state = run.Publisher;
        if (state.SessionExists)
        {
            throw new InvalidOperationException("GameSession object must be initialized once");
        }

        state.SessionExists = true;
        var settings = state.Settings;
        eventsUrl = settings.EventsUrl;
        var client = ClientInfo.FromRun(run);
        sessionId = client.NewId().ToString("D");
        activityId = client.NewId().ToString("D");

        dispatcher = CreateDispatcher();
        var clock = dispatcher.GameObject.World.Clock;
        realTime = () => clock.RealTime;

        var store = run.Preferences;
        var installationId = store.GetString(VelmorGamesIdKey, "");
        if (string.IsNullOrEmpty(installationId))
        {
            installationId = client.NewId().ToString("D");
            store.SetString(VelmorGamesIdKey, installationId);
            isFirstInstalled = true;
        }

        payloadBuilder = new PayloadBuilder(installationId, sessionId, activityId, client);

        this.transport = transport ?? (settings.UseNetwork
            ? new WebPostRequest(run.Log, settings.AttemptTimeout)
            : new FakeRequest(run.Log, dispatcher, realTime));
        var wallClock = run.WallClock;
        request = new CachedRequest(this.transport, dispatcher, store, realTime, () => wallClock.UtcNow, run.Log);

        dispatcher.OnUpdate += DispatcherOnUpdate;
        dispatcher.OnAppPause += DispatcherOnApplicationPause;
    }

    public bool IsRunning => isRunning;

    /// <summary>Whether this launch created the installation id.</summary>
    public bool IsFirstInstalled => isFirstInstalled;

    public string SessionId => sessionId;

    public string ActivityId => activityId;

    public string VelmorgamesId => payloadBuilder.VelmorgamesId;

    /// <summary>Where events are posted.</summary>
    public string EventsUrl => eventsUrl;

    /// <summary>Events held until <see cref="Run"/>.</summary>
    public int HeldEvents => cachedPayload.Count;

    /// <summary>The persistent queue.</summary>
    public CachedRequest Queue => request;

    public GameSessionDispatcher Dispatcher => dispatcher;

    /// <summary>The ids the events carry from now on; events already sent keep theirs, held ones take these at <see cref="Run"/>.</summary>
    public AttributionIds Attribution { get => payloadBuilder.Attribution; set => payloadBuilder.Attribution = value; }

    /// <summary>Starts sending: "install" on the first launch, "start_session", "start_activity", then the held events in order.</summary>
    public void Run()
    {
        if (isRunning || disposed)
        {
            return;
        }

        isRunning = true;
        if (isFirstInstalled)
        {
            SendCachedEvent(payloadBuilder.BuildDefaultPayload(Variables.InstallEventName));
        }

        SendCachedEvent(payloadBuilder.BuildDefaultPayload(Variables.StartSessionEventName));
        SendCachedEvent(payloadBuilder.BuildDefaultPayload(Variables.StartActivityEventName));
        while (cachedPayload.Count > 0)
        {
            SendCachedEvent(payloadBuilder.UpdateDefaultPayload(cachedPayload.Dequeue()));
        }
    }

    public void SendCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        var payload = (CustomPayload)payloadBuilder.BuildCustomPayload(eventName, parameters);
        if (payload.DroppedParameters.Count > 0)
        {
            Log.WarningOnce($"publisher-dropped:{eventName}", $"[GameSession] \"{eventName}\" left out parameters named like a common member or given twice: {string.Join(", ", payload.DroppedParameters)}");
        }

        SendCachedEvent(payload);
    }

    public void SendLevelStartEvent(int levelNumber, int? difficulty) =>
        SendCachedEvent(payloadBuilder.BuildLevelPayload(Variables.LevelStartEventName, levelNumber, difficulty));

    public void SendLevelWinEvent(int levelNumber, int? difficulty) =>
        SendCachedEvent(payloadBuilder.BuildLevelPayload(Variables.LevelCompleteEventName, levelNumber, difficulty));

    public void SendLevelFailEvent(int levelNumber, int? difficulty) =>
        SendCachedEvent(payloadBuilder.BuildLevelPayload(Variables.LevelFailEventName, levelNumber, difficulty));

    /// <summary>
    /// Closing: posts under way get up to <paramref name="budget"/> to finish and be handled (a confirmed one leaves the
    /// store); then the transport is stopped. Whatever was not confirmed stays stored for the next launch.
    /// </summary>
    public void Shutdown(TimeSpan budget)
    {
        if (disposed)
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        (transport as FakeRequest)?.Settle();
        dispatcher.RunQueued();
        while (request.InFlight > 0 && clock.Elapsed < budget)
        {
            dispatcher.WaitForWork(budget - clock.Elapsed);
            dispatcher.RunQueued();
        }

        if (request.InFlight > 0)
        {
            Log.Info($"[GameSession] {request.InFlight} posts were still under way at close; they stay queued");
        }

        request.Dispose();
        (transport as IDisposable)?.Dispose();
    }

    /// <summary>Stops the queue and the session; a new session may then be made in this run.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        request.Dispose();
        (transport as IDisposable)?.Dispose();
        disposed = true;
        dispatcher.OnUpdate -= DispatcherOnUpdate;
        dispatcher.OnAppPause -= DispatcherOnApplicationPause;
        if (!dispatcher.IsDestroyed)
        {
            GameObject.Destroy(dispatcher.GameObject);
        }

        run.Publisher.SessionExists = false;
        if (run.Publisher.Session == this)
        {
            run.Publisher.Session = null;
        }
    }

    private static GameSessionDispatcher CreateDispatcher()
    {
        var holder = new GameObject(nameof(GameSessionDispatcher));
        var dispatcher = holder.AddComponent<GameSessionDispatcher>();
        GameObject.DontDestroyOnLoad(holder);
        return dispatcher;
    }

    private void SendCachedEvent(NetworkPayloadBase payload)
    {
        if (disposed)
        {
            return;
        }

        if (!isRunning)
        {
            cachedPayload.Enqueue(payload);
            return;
        }

        request.PostJson(eventsUrl, payload.ToString());
    }

    private void DispatcherOnUpdate()
    {
        if (!isRunning)
        {
            return;
        }

        var now = realTime();
        if (now - lastPingTime > PingInterval)
        {
            lastPingTime = now;
            SendCachedEvent(payloadBuilder.BuildDefaultPayload(Variables.PingEventName));
        }
    }

    private void DispatcherOnApplicationPause(bool paused)
    {
        if (!isRunning)
        {
            return;
        }

        var now = realTime();
        if (paused)
        {
            lastPausedTime = now;
            return;
        }

        if (now - lastPausedTime > ActivityResetInterval)
        {
            activityId = payloadBuilder.NewId();
            payloadBuilder.ActivityId = activityId;
            SendCachedEvent(payloadBuilder.BuildDefaultPayload(Variables.StartActivityEventName));
        }
    }
}
