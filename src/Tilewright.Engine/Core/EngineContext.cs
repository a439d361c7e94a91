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
    private static readonly AsyncLocal<EngineContext?> ambient = new();

    private World? world;

    /// <summary>The context of this flow. A flow that never entered one gets a fresh context of its own on first use.</summary>
    public static EngineContext Current
    {
        get
        {
            var current = ambient.Value;
            if (current == null)
            {
                current = new EngineContext();
                ambient.Value = current;
            }

            return current;
        }
    }

    /// <summary>The world that new objects and the static facades belong to; one is made on first use.</summary>
    public World World
    {
        get => world ??= new World(this);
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
    public bool IsCurrent => ReferenceEquals(ambient.Value, this);

    /// <summary>Makes this context the current one of the calling flow (and of the flows it starts).</summary>
    public void Enter()
    {
        // Setting an ambient value allocates; a frame that is already in its context must not pay for it.
        if (!IsCurrent)
        {
            ambient.Value = this;
        }
    }
}
