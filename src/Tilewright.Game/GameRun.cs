namespace Tilewright.Game;

using System.Runtime.CompilerServices;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Art;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;
using Tilewright.Game.World;
using Velmor.Analytics;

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

        // Each service comes after the services it names; StartServices checks that as it goes.
        StartOrder =
        [
            Audio.Sounds.Service,
            App.Sprites.Service,
            App.Controls.Service,
            Economy.Stock.Service,
            Interface.Service,
            Analytics.Outlets.Service.After(Economy.Stock.Service),
            Worlds.Travel.Service,
            Buildings.Upgrades.Service,
            Analytics.AdjustEvents.Service,
            Quests.Service.After(Economy.Stock.Service, Buildings.Upgrades.Service),
            App.Settings.Service,
            Buildings.Boosts.Service.After(Worlds.Travel.Service),
            Player.Skins.Service,
            Player.Stable.Service,
        ];
    }

    /// <summary>The run of the calling flow; it is an error to ask outside one.</summary>
    public static new GameRun Current => EngineContext.Current as GameRun ?? NoRun();

    public int Seed { get; }

    // Out of line, so the throw does not use up the inlining of every facade that reads the run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameRun NoRun() =>
        throw new InvalidOperationException("No game run is current: create a GameRun (or a GameHost) and Enter it first.");

    /// <summary>
    /// The run-wide services in the order the run starts them, each after the services it needs. Each loads its saved
    /// record and subscribes its save handler when it starts; none loads itself on first use.
    /// </summary>
    public IReadOnlyList<RunService> StartOrder { get; }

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

    /// <summary>
    /// How much of the waking of a world's tile units one frame may do; null (runs of fixed frames) wakes them all in
    /// one frame, so those runs play the same frame for frame.
    /// </summary>
    public ILoadBudget? UnitsBudget { get; set; }

    /// <summary>Starts every run-wide service in <see cref="StartOrder"/> (again, when called again: each reloads its record).</summary>
    public void StartServices()
    {
        foreach (var service in StartOrder)
        {
            service.Start();
        }
    }

    // ---- the subsystems, one state object each, in the order the run starts them ----
    internal readonly SaveLoadDataManager.State Saves = new();
    internal readonly AppState App = new();
    internal readonly AudioState Audio = new();
    internal readonly EconomyState Economy = new();
    internal readonly InterfaceState Interface = new();
    internal readonly AnalyticsState Analytics = new();
    internal readonly WorldsState Worlds = new();
    internal readonly BuildingsState Buildings = new();
    public readonly PlatformState Platform = new();
    internal readonly VelmorBiAnalytics.State Publisher = new();
    internal readonly AdsState Ads = new();
    internal readonly QuestsState Quests = new();
    internal readonly PlayerState Player = new();
}
