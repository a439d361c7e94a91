using System.Runtime.CompilerServices;

namespace Tilewright.Engine;

/// <summary>
/// One run's host-level values: the current world, the screen, drawing quality, the device, the preference store,
/// the log's sinks and the asset folders. The host creates one per run and makes it current in one place
/// (<see cref="Enter"/>); the static names the code calls (<see cref="World.Current"/>, <see cref="Log"/>,
/// <see cref="Screen"/>, <see cref="Preferences"/>) read it. Current is an ambient value of the logical flow, so two
/// runs on two threads (parallel tests) each see their own.
/// </summary>
public class EngineContext
{
    // The one ambient slot of the engine: which run this flow belongs to. It holds no game state itself.
    private static readonly AsyncLocal<EngineContext?> Ambient = new();

    private World? world;

    /// <summary>The context of this flow. A flow that never entered one gets a fresh context of its own on first use.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => SteppingSlot.Value ?? AmbientOrFresh();
    }

    /// <summary>The world that new objects and the static facades belong to; one is made on first use.</summary>
    public World World
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => world ?? MakeWorld();
        set => world = value;
    }

    public ScreenState Screen { get; } = new();

    public QualityState Quality { get; } = new();

    public DeviceServices Device { get; } = new();

    public LogSinks Log { get; } = new();

    public AssetFolders Assets { get; } = new();

    /// <summary>The preference store of this run; the program puts its file store here at start.</summary>
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    /// <summary>The ease every new tween starts with (sequences excepted, which run evenly).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether this context is the current one of the calling flow.</summary>
    public bool IsCurrent => ReferenceEquals(SteppingSlot.Value ?? Ambient.Value, this);

    /// <summary>Makes this context the current one of the calling flow (and of the flows it starts).</summary>
    public void Enter()
    {
        // Setting an ambient value allocates; a frame that is already in its context must not pay for it.
        if (!ReferenceEquals(Ambient.Value, this))
        {
            Ambient.Value = this;
        }

        if (SteppingSlot.Value != null)
        {
            SteppingSlot.Value = this;
        }
    }

    // Out of line, as is MakeWorld: inlined into every facade read, these fallbacks crowded out the caller's own
    // inlining, and a component's Update called the transform's setters instead of inlining them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineContext AmbientOrFresh() => Ambient.Value ?? EnterFresh();

    private static EngineContext EnterFresh()
    {
        var fresh = new EngineContext();
        Ambient.Value = fresh;
        return fresh;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private World MakeWorld() => world = new World(this);

    /// <summary>Marks the start of a frame of this context on the calling thread; returns what to put back after it.</summary>
    internal EngineContext? BeginStep()
    {
        Enter();
        var previous = SteppingSlot.Value;
        SteppingSlot.Value = this;
        return previous;
    }

    /// <summary>Puts back the frame context that was there before <see cref="BeginStep"/>.</summary>
    internal static void EndStep(EngineContext? previous) => SteppingSlot.Value = previous;
}

// While a world steps on a thread, its run is also kept here: a frame asks for the current run thousands of times
// (every Time.DeltaTime does), and a thread-local read is several times cheaper than the ambient one. Set and put
// back by World.Step only, so outside a frame the ambient value alone decides.
// Kept apart from EngineContext, whose static initialiser would make every read of a thread-local slot there go through
// a check that the type is initialised.
internal static class SteppingSlot
{
    [ThreadStatic]
    public static EngineContext? Value;
}
