namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App.Save;
using Tilewright.Game.Art;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>
/// Everything one run of the game holds: its engine context (world, store, log, screen) and the state of every game
/// service — stock, saves, pools, caches, delayed calls, pause, travel, tiles, checkpoints, sounds, windows, analytics
/// and the quality probe. The program makes one at launch and each test makes its own. The static names the game's
/// code calls (<see cref="Stock"/>, <see cref="TilesManager.Instance"/>, <see cref="GameManager"/>) are thin facades
/// over <see cref="Current"/>, the run of the calling flow.
/// </summary>
public sealed class GameRun : EngineContext
{
    /// <summary>A run of <paramref name="seed"/>: the one number that, with the content and the input, fixes a replay.</summary>
    public GameRun(int seed, WallClock? wallClock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seed);
        Seed = seed;

        // Two sources from one seed: how pieces scatter or sounds vary must never shift what the game decides.
        GameRandom = new SeededRandom(seed);
        LooksRandom = new SeededRandom(unchecked((seed * 31) + 17));
        WallClock = wallClock ?? new WallClock();
    }

    /// <summary>The run of the calling flow; it is an error to ask outside one.</summary>
    public static new GameRun Current =>
        EngineContext.Current as GameRun
        ?? throw new InvalidOperationException("No game run is current: create a GameRun (or a GameHost) and Enter it first.");

    public int Seed { get; }

    /// <summary>A seed for a run nobody asked to repeat; the one place a seed is invented. It is printed at start.</summary>
#pragma warning disable RS0030 // the one place a seed is invented
    public static int NewSeed() => Environment.TickCount & int.MaxValue;
#pragma warning restore RS0030

    /// <summary>Randomness for what changes the game: drops, loot, the order of payments, the choices of units.</summary>
    public SeededRandom GameRandom { get; }

    /// <summary>Randomness for looks only: piece scatter, sound variation.</summary>
    public SeededRandom LooksRandom { get; }

    /// <summary>The date and time of day as this run sees them.</summary>
    public WallClock WallClock { get; }

    /// <summary>
    /// Whether every frame is a fixed 1/60 s rather than the machine's own pace: headless runs, and windows that play a
    /// replay or a script. The start-up frame-rate probe then has nothing to measure and is skipped.
    /// </summary>
    public bool FramesAreFixed { get; set; }

    // ---- the application frame ----
    internal readonly Notification SaveEvent = new("ApplicationLoader.SaveEvent");
    internal readonly Notification FrameUpdate = new("FrameUpdateEvent.OnUpdate");
    internal FrameUpdateEvent? FrameUpdateHost;
    internal readonly GameManager.State Game = new();
    internal readonly PauseManager.State Pause = new();
    internal readonly DelayCallManager.State DelayCalls = new();
    internal readonly SaveLoadDataManager.State Saves = new();
    internal readonly Dictionary<GameObject, Dictionary<Type, object>> CachedComponents = new();
    internal readonly PoolState<ViewObjectType, ObjectPool> ViewPool = new();
    internal readonly SpriteTable Sprites = new();
    internal readonly FPSDisplay.State FrameRate = new();
    internal readonly PerformanceInfo PerformanceInfo = new();
    internal FPSTest? FrameRateProbe;
    internal bool NeedLowQuality;
    internal bool IsFixGameRun;

    // ---- worlds ----
    internal readonly Notification WorldInitialization = new("WorldManager.OnInitialization");
    internal WorldManager? WorldManager;
    internal readonly TravelManager.State Travel = new();
    internal TilesManager? Tiles;
    internal PlayerCheckPointSave CheckPoints = new();

    // ---- economy and the hero ----
    internal readonly Stock.State Stock = new();
    internal readonly PoolState<ResourceType, ResourcesPool> ResourcePool = new();
    internal PlayerBackPack? BackPack;
    internal PlayerController? Player;
    internal readonly PlayerUpgrades.State Upgrades = new();
    internal PlayerUpgradesConfig? UpgradesConfig;
    internal PlayerUpgradeTemplates? UpgradeTemplates;

    // ---- interface, sound, analytics ----
    internal readonly Dictionary<WindowType, WindowBase> Windows = new();
    internal ResourcesPanel? ResourcesPanel;
    internal readonly NumberTexts.State Texts = new();
    internal readonly SoundManager.State Sounds = new();
    internal IVibrator? Vibrator;
    internal readonly ResourceAnalytic.State ResourceEvents = new();
    internal readonly EventAnalyticsService.State EventAnalytics = new();
    internal readonly Analytics.State Analytics = new();
    internal readonly MetricsService.State Metrics = new();
    internal readonly AttributionService.State Attribution = new();
    internal readonly InstallTrackingService.State InstallTracking = new();
    internal readonly SocialService.State Social = new();
    internal readonly AdjustEvents.State AdjustEvents = new();
    internal readonly Velmor.Analytics.VelmorBiAnalytics.State Publisher = new();

    // ---- rewarded videos ----
    internal readonly ApplovinManager.State Ads = new();
    internal readonly RewardButtonBase.State RewardButtons = new();
    private AdMediationService? adMediation;

    /// <summary>The ad service's key, the rewarded unit and how the stand-in service behaves.</summary>
    public AdSettings AdSettings { get; } = new();

    /// <summary>The run's ad service (our stand-in), made with <see cref="AdSettings"/> on first use.</summary>
    public AdMediationService AdMediation => adMediation ??= new AdMediationService(AdSettings);

    /// <summary>What identifies the game to the outside analytics services: the build's keys and names.</summary>
    public AnalyticsSettings AnalyticsSettings { get; } = new();

    /// <summary>The interface pictures by name, taken from the "Sprites" assets on first use.</summary>
    internal sealed class SpriteTable
    {
        public readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
        public bool IsLoaded;
    }
}

/// <summary>The scene objects a run remembers once found (the hero, the tiles manager, …).</summary>
internal static class SceneLookup
{
    /// <summary>
    /// <paramref name="remembered"/> while it is alive and of the current world; otherwise the first
    /// <typeparamref name="T"/> in the loaded scenes, which is remembered from then on.
    /// </summary>
    public static T? Find<T>(ref T? remembered, bool includeInactive = false)
        where T : Component
    {
        var found = remembered;
        if (found == null || found.IsDestroyed || found.GameObject.World != World.Current)
        {
            remembered = found = World.Current.FindObjectOfType<T>(includeInactive);
        }

        return found;
    }
}
