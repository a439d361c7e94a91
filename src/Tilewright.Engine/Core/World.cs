namespace Tilewright.Engine;

/// <summary>
/// Everything that lives and runs: scenes, objects, clocks, routines, input and the world systems.
/// One <see cref="Step"/> is one frame. Destruction requested during a frame takes effect at its end.
/// </summary>
public sealed partial class World
{
    private readonly List<Component?> updaters = new();
    private readonly List<Component?> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject Target, double At)> delayedDestroys = new();
    private readonly Stack<List<(GameObject Obj, bool Active)>> activationLists = new();
    private int nullUpdaters;
    private int nullLateUpdaters;
    private readonly List<Component> componentRemovals = new();
    private bool inFrame;
    private bool destroying;
    private int callbackDepth;
    private int teardownDepth;
    private int startsHeld;

    /// <summary>Creates a world of <paramref name="context"/>, or of the current context.</summary>
    public World(EngineContext? context = null)
    {
        Context = context ?? EngineContext.Current;
        Clock = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Input = new InputState();
    }

    /// <summary>The world that new objects and the static facades belong to: the current run's.</summary>
    public static World Current
    {
        get => EngineContext.Current.World;
        set => EngineContext.Current.World = value;
    }

    /// <summary>The run this world belongs to; a frame of this world runs in it.</summary>
    public EngineContext Context { get; }

    private int nextColliderId;

    internal int NextColliderId() => ++nextColliderId;

    public GameClock Clock { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; }

    /// <summary>Raised when the program goes to the background (true) or comes back (false), after the components heard it.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>Tells every component the program went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        ForEachLiveComponent(c => c.InvokeApplicationPause(paused), "OnApplicationPause");
        ApplicationPaused?.Invoke(paused);
    }

    /// <summary>Tells every component the program is closing.</summary>
    public void Quit() => ForEachLiveComponent(static c => c.InvokeApplicationQuit(), "OnApplicationQuit");

    private void ForEachLiveComponent(Action<Component> action, string what)
    {
        var all = FindObjectsOfType<Component>();
        foreach (var component in all)
        {
            if (component.IsLive)
            {
                Invoke(component, action, what);
            }
        }
    }

    private static void Invoke(Component component, Action<Component> callback, string what)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {component} failed: {e}");
        }
    }
}
