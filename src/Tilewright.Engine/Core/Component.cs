using System.Collections;

namespace Tilewright.Engine;

/// <summary>Where a component is in its life. Callbacks out of this order are faults.</summary>
public enum ComponentState
{
    Created,
    Awoken,
    Started,
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order: <see cref="Awake"/> (created, the first time the object is
/// active), <see cref="OnEnable"/>, <see cref="Start"/> (before its first frame), <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> after all frame updates, <see cref="OnDisable"/>, <see cref="OnDestroy"/>; and, as they happen,
/// trigger enter/exit and application pause/resume.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public ComponentState Lifecycle { get; internal set; }

    public bool IsDestroyed => Lifecycle == ComponentState.Destroyed;

    /// <summary>Whether the component takes part; a disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (IsDestroyed)
            {
                World.ReportMisuse(this, Misuse.SetEnabled, "set Enabled");
                return;
            }

            if (enabled == value)
            {
                return;
            }

            enabled = value;
            GameObject?.World.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && Lifecycle is ComponentState.Awoken or ComponentState.Started;

    /// <summary>OnEnable has run and OnDisable not since.</summary>
    internal bool IsLive { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal bool StartQueued { get; set; }

    /// <summary>Kinds of misuse already logged for this component.</summary>
    internal Misuse ReportedMisuse;

    protected World World => GameObject.World;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Begin(null, body);

    /// <summary>Starts a routine that <see cref="StopRoutine(string)"/> can stop by name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => Begin(name, body);

    public void StopRoutine(string name) => World.Routines.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject}";

    private Routine Begin(string? name, IEnumerator body)
    {
        if (IsDestroyed)
        {
            World.ReportMisuse(this, Misuse.StartRoutine, name == null ? "StartRoutine" : $"StartRoutine(\"{name}\")");
            var refused = new Routine(this, name, body);
            refused.Stop();
            return refused;
        }

        return World.Routines.Start(this, name, body);
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeApplicationQuit() => OnApplicationQuit();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Another volume entered one of this object's trigger volumes.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Another volume left one of this object's trigger volumes.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The program went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The program is closing.</summary>
    protected virtual void OnApplicationQuit()
    {
    }
}

/// <summary>A volume of the physics world. The shapes live with the physics; the frame core only needs the type.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit and pushes nothing.</summary>
    [Tunable("reports enter and exit instead of blocking")]
    public bool isTrigger = true;
}
