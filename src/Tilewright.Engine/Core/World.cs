using System.Numerics;

namespace Tilewright.Engine;

/// <summary>The moments of a frame at which world systems (physics, tweens, drawing models) do their work.</summary>
public enum FramePhase
{
    /// <summary>After input and scene loading, before the first component update.</summary>
    BeforeUpdate,

    /// <summary>Once per fixed physics step (zero or more times a frame).</summary>
    FixedStep,

    /// <summary>After every component's LateUpdate.</summary>
    AfterLateUpdate,

    /// <summary>After destruction, when the frame's world is final.</summary>
    EndOfFrame,
}

/// <summary>The stages of the frame's system work, in the order they run; see <see cref="SystemOrder"/>.</summary>
public enum SystemPhase
{
    Input,
    GameLogic,
    Physics,
    Navigation,
    Animation,
    LateUpdate,
    Interface,
    Audio,
}

/// <summary>
/// Where a world system runs among the others: by <see cref="Phase"/>, then by <see cref="Rank"/> (lower first). At every
/// moment of the frame (<see cref="FramePhase"/>) the systems that work then run in this order, whatever order they were
/// first asked for in, so a frame does not depend on what the content happens to create first. Each system type declares
/// its own order and no two may share one. The engine's systems, in run order:
/// <list type="bullet">
/// <item><description>Input 0, <see cref="UIEventSystem"/>: routes taps (BeforeUpdate), so a click lands before anything
/// else of the frame reacts.</description></item>
/// <item><description>Physics 0, <see cref="PhysicsWorld"/>: bodies, ground and triggers (FixedStep).</description></item>
/// <item><description>Navigation 0, <see cref="NavigationSurface"/>: carves obstacles (BeforeUpdate) and steers agents
/// (AfterLateUpdate) after the frame's logic set their destinations.</description></item>
/// <item><description>Animation 0, <see cref="AnimationSystem"/>: advances animators and delivers their events
/// (BeforeUpdate).</description></item>
/// <item><description>Animation 100, <see cref="TweenSystem"/>: plays tweens (AfterLateUpdate), after agents moved, so a
/// tween has the last word on a transform.</description></item>
/// <item><description>LateUpdate 0, <see cref="RenderRegistry"/>: steps particles and records trails (AfterLateUpdate), once
/// everything has moved.</description></item>
/// <item><description>Audio 0, <see cref="AudioSystem"/>: advances voices (BeforeUpdate) and mixes them for the listener's
/// final place (EndOfFrame).</description></item>
/// </list>
/// GameLogic and Interface hold none of the engine's systems; they are there for the game's own.
/// </summary>
public readonly record struct SystemOrder(SystemPhase Phase, int Rank) : IComparable<SystemOrder>
{
    public int CompareTo(SystemOrder other)
    {
        var byPhase = Phase.CompareTo(other.Phase);
        return byPhase != 0 ? byPhase : Rank.CompareTo(other.Rank);
    }

    public override string ToString() => $"{Phase} {Rank}";
}

/// <summary>A service of the world that runs at fixed moments of every frame, in its declared <see cref="Order"/>.</summary>
public interface IWorldSystem
{
    /// <summary>Where this system runs among the others; unique per system type.</summary>
    static abstract SystemOrder Order { get; }

    void OnPhase(World world, FramePhase phase);
}

/// <summary>Kinds of call into a destroyed object or component; each is reported once per object in release builds.</summary>
[Flags]
internal enum Misuse
{
    None = 0,
    AddComponent = 1 << 0,
    SetActive = 1 << 1,
    Instantiate = 1 << 2,
    Destroy = 1 << 3,
    DontDestroyOnLoad = 1 << 4,
    SetEnabled = 1 << 5,
    StartRoutine = 1 << 6,
}

/// <summary>
/// Everything that lives and runs: scenes, objects, clocks, routines, input and the world systems.
/// One <see cref="Step"/> is one frame. Destruction requested during a frame takes effect at its end.
/// </summary>
public sealed class World
{
    private const int MaxFixedStepsPerFrame = 5;

#if DEBUG
    private const bool MisuseThrowsInThisBuild = true;
#else
    private const bool MisuseThrowsInThisBuild = false;
#endif

    private readonly List<Component?> updaters = new();
    private readonly List<Component?> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject Target, double At)> delayedDestroys = new();
    private readonly List<RegisteredSystem> systems = new();
    private readonly Dictionary<Type, RegisteredSystem> systemsByType = new();
    private int systemsVersion;
    private readonly Stack<List<(GameObject Obj, bool Active)>> activationLists = new();
    private int nullUpdaters;
    private int nullLateUpdaters;
    private readonly List<Component> componentRemovals = new();
    private double fixedAccumulator;
    private bool inFrame;
    private bool destroying;
    private int callbackDepth;
    private int teardownDepth;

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

    /// <summary>Number of fixed physics steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>
    /// Whether a call into something destroyed throws (debug builds) or is logged once per object and kind and ignored
    /// (release builds). Set from the build; tests switch it to see the other side.
    /// </summary>
    internal bool MisuseThrows { get; set; } = MisuseThrowsInThisBuild;

    /// <summary>Raised when the program goes to the background (true) or comes back (false), after the components heard it.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>
    /// Registers a system in its declared place (<see cref="SystemOrder"/>). A second system of the same type or of the
    /// same declared order is a programming error and throws.
    /// </summary>
    public T AddSystem<T>(T system)
        where T : class, IWorldSystem
    {
        var order = T.Order;
        if (systemsByType.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"This world already has a {typeof(T).Name}.");
        }

        var index = FindSystem(order);
        if (index >= 0)
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} and {systems[index].System.GetType().Name} both declare the order {order}; each system needs its own.");
        }

        var entry = new RegisteredSystem(system, order);
        systems.Insert(~index, entry);
        systemsByType[typeof(T)] = entry;
        systemsVersion++;
        return system;
    }

    public T? GetSystem<T>()
        where T : class, IWorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var entry) ? (T)entry.System : null;

    /// <summary>The registered systems as they run, for tests and diagnostics.</summary>
    internal IEnumerable<Type> SystemTypesInRunOrder
    {
        get
        {
            foreach (var entry in systems)
            {
                yield return entry.System.GetType();
            }
        }
    }

    /// <summary>The system of this type, created and registered on first use.</summary>
    public T GetOrAddSystem<T>()
        where T : class, IWorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        var previousContext = Context.BeginStep();
        var previous = Context.World;
        Context.World = this;
        inFrame = true;
        try
        {
            Clock.Advance(unscaledDelta);
            Scenes.Tick();
            RunPhase(FramePhase.BeforeUpdate);
            RunStarts();
            RunUpdates(updaters, ref nullUpdaters, late: false);
            Routines.Tick();
            RunFixedSteps();
            RunUpdates(lateUpdaters, ref nullLateUpdaters, late: true);
            RunPhase(FramePhase.AfterLateUpdate);
            RunDestruction();
            RunPhase(FramePhase.EndOfFrame);
        }
        finally
        {
            inFrame = false;
            Context.World = previous;
            EngineContext.EndStep(previousContext);
        }
    }

    /// <summary>Tells every component the program went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        ForEachLiveComponent(c => c.InvokeApplicationPause(paused), "OnApplicationPause");
        ApplicationPaused?.Invoke(paused);
    }

    /// <summary>Tells every component the program is closing.</summary>
    public void Quit() => ForEachLiveComponent(static c => c.InvokeApplicationQuit(), "OnApplicationQuit");

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;

        static GameObject? FindByName(GameObject obj, string name)
        {
            if (!obj.ActiveInHierarchy)
            {
                return null;
            }

            if (obj.Name == name)
            {
                return obj;
            }

            foreach (var child in obj.Transform.Children)
            {
                var found = FindByName(child.GameObject, name);
                if (found != null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Number of objects in the loaded scenes, for diagnostics.</summary>
    public int CountObjects()
    {
        var count = 0;
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                count += Count(root.Transform);
            }
        }

        return count;

        static int Count(Transform t)
        {
            var n = 1;
            foreach (var child in t.Children)
            {
                n += Count(child);
            }

            return n;
        }
    }

    internal GameObject Instantiate(GameObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        // Nothing is copied; the caller gets the destroyed original back, so what it does next is refused in turn.
        if (original.IsDestroyed)
        {
            ReportMisuse(original, Misuse.Instantiate, "Instantiate");
            return original;
        }

        var copy = ObjectCloner.Clone(original, this);
        var t = copy.Transform;

        // The pose is final before the copy joins the world, so its Awake already sees where it stands.
        if (position.HasValue || rotation.HasValue)
        {
            var worldPosition = position ?? t.LocalPosition;
            var worldRotation = rotation ?? t.LocalRotation;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
                worldPosition = Vector3.Transform(worldPosition, inverse);
                worldRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            }

            t.LocalPosition = worldPosition;
            t.LocalRotation = worldRotation;
        }

        if (parent != null)
        {
            t.SetParent(parent, keepWorld: false);
        }
        else
        {
            AttachRoot(copy, Scenes.ActiveScene);
        }

        return copy;
    }

    /// <summary>Makes a built object a top-level object of a scene; its callbacks run if it is active.</summary>
    internal void AttachRoot(GameObject obj, Scene scene)
    {
        AddRootEntry(obj, scene);
        obj.SetSceneRecursive(scene);
        obj.PropagateActive(true);
    }

    /// <summary>Adds a whole scene's top-level objects: every object is in place and active before the first Awake.</summary>
    internal void AttachRoots(IReadOnlyList<GameObject> roots, Scene scene)
    {
        var changes = RentActivationList();
        foreach (var root in roots)
        {
            AddRootEntry(root, scene);
            root.SetSceneRecursive(scene);
        }

        foreach (var root in roots)
        {
            root.CollectActiveChanges(true, changes);
        }

        RunActivationCallbacks(changes);
        ReturnActivationList(changes);
    }

    internal List<(GameObject Obj, bool Active)> RentActivationList() =>
        activationLists.Count > 0 ? activationLists.Pop() : new List<(GameObject, bool)>();

    internal void ReturnActivationList(List<(GameObject Obj, bool Active)> list)
    {
        list.Clear();
        activationLists.Push(list);
    }

    internal void RunActivationCallbacks(List<(GameObject Obj, bool Active)> changes)
    {
        foreach (var (obj, active) in changes)
        {
            // A callback may have changed the object again; only what still holds is announced.
            if (obj.ActiveInHierarchy != active)
            {
                continue;
            }

            if (active)
            {
                OnObjectActivated(obj);
            }
            else
            {
                OnObjectDeactivated(obj);
            }
        }
    }

    internal void AddRootEntry(GameObject obj, Scene scene)
    {
        if (!scene.roots.Contains(obj))
        {
            scene.roots.Add(obj);
        }
    }

    internal void DetachRoot(GameObject obj) => obj.Scene?.roots.Remove(obj);

    internal void MakePersistent(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.DontDestroyOnLoad, "DontDestroyOnLoad");
            return;
        }

        if (obj.Transform.Parent != null)
        {
            Log.Warning($"Only top-level objects survive scene loads; '{obj}' is a child.");
            return;
        }

        if (obj.Scene == null || obj.Scene.IsPersistent)
        {
            return;
        }

        DetachRoot(obj);
        AddRootEntry(obj, Scenes.Persistent);
        obj.SetSceneRecursive(Scenes.Persistent);
    }

    internal void RequestDestroy(GameObject obj, float delay)
    {
        // Destroying what is only queued is fine; destroying what is gone is a stale reference.
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.Destroy, "Destroy");
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            destroyQueue.Add(obj);
        }

        if (!inFrame)
        {
            RunDestruction();
        }
    }

    /// <summary>The caller's DestroyImmediate: an object already destroyed is a misuse.</summary>
    internal void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.Destroy, "DestroyImmediate");
            return;
        }

        DestroyNow(obj);
    }

    /// <summary>The engine's own teardown (destruction queue, scene unload): what is gone already is skipped.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed || obj.IsBeingDestroyed)
        {
            return;
        }

        teardownDepth++;
        try
        {
            DestroyTree(obj, detach: true);
        }
        finally
        {
            teardownDepth--;
        }
    }

    /// <summary>
    /// Refuses a call into a destroyed object: throws in debug builds; in release builds logs it once per object and kind,
    /// with the object's path, and the caller does nothing. While a teardown runs, calls into what was destroyed in the
    /// same frame (a parent's OnDestroy tidying its children, a scene unload's objects reaching each other) are let go
    /// quietly: the caller cannot know the order of the teardown.
    /// </summary>
    internal void ReportMisuse(GameObject obj, Misuse kind, string call) =>
        ReportMisuse(obj, ref obj.ReportedMisuse, kind, call, "object");

    /// <inheritdoc cref="ReportMisuse(GameObject, Misuse, string)"/>
    internal void ReportMisuse(Component component, Misuse kind, string call) =>
        ReportMisuse(component.GameObject, ref component.ReportedMisuse, kind, call, component.GetType().Name + " on");

    private void ReportMisuse(GameObject obj, ref Misuse reported, Misuse kind, string call, string what)
    {
        if (teardownDepth > 0 && obj.IsDestroyed && obj.DestroyedOnFrame == Clock.FrameCount)
        {
            return;
        }

        if (!MisuseThrows && (reported & kind) != 0)
        {
            return;
        }

        var message = $"{call} on destroyed {what} '{obj.PathForReport()}'";
        if (MisuseThrows)
        {
            throw new InvalidOperationException(message + ".");
        }

        reported |= kind;
        Log.Error(message + "; ignored.");
    }

    internal void OnObjectActivated(GameObject obj)
    {
        callbackDepth++;
        try
        {
            ActivateComponents(obj);
        }
        finally
        {
            LeaveCallbacks();
        }
    }

    private void LeaveCallbacks()
    {
        callbackDepth--;
        if (callbackDepth == 0 && !inFrame && componentRemovals.Count > 0)
        {
            RemoveDestroyedComponents();
        }
    }

    private void ActivateComponents(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (component.Lifecycle == ComponentState.Created)
            {
                component.Lifecycle = ComponentState.Awoken;
                Invoke(component, static c => c.InvokeAwake(), "Awake");
            }

            if (component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyed)
            {
                Enable(component);
            }
        }
    }

    internal void OnObjectDeactivated(GameObject obj)
    {
        callbackDepth++;
        try
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                Disable(components[i]);
            }
        }
        finally
        {
            LeaveCallbacks();
        }
    }

    internal void AwakeAndEnable(Component component)
    {
        if (component.Lifecycle == ComponentState.Created)
        {
            component.Lifecycle = ComponentState.Awoken;
            Invoke(component, static c => c.InvokeAwake(), "Awake");
        }

        if (component.Enabled && component.GameObject.ActiveInHierarchy && !component.IsDestroyed)
        {
            Enable(component);
        }
    }

    internal void OnEnabledChanged(Component component)
    {
        if (!component.GameObject.ActiveInHierarchy || component.Lifecycle is ComponentState.Created or ComponentState.Destroyed)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>Destroys one component at the end of the frame (or now, outside a frame).</summary>
    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            ReportMisuse(component, Misuse.Destroy, "Destroy");
            return;
        }

        Disable(component);
        if (component.Lifecycle != ComponentState.Created && component.Lifecycle != ComponentState.Destroyed)
        {
            Invoke(component, static c => c.InvokeOnDestroy(), "OnDestroy");
        }

        component.Lifecycle = ComponentState.Destroyed;
        Routines.StopAll(component);

        // Loops over the object's components may be running (an Awake destroying its own component); the entry goes
        // when none is.
        if (inFrame || callbackDepth > 0)
        {
            componentRemovals.Add(component);
            if (!inFrame && callbackDepth == 0)
            {
                RemoveDestroyedComponents();
            }
        }
        else
        {
            component.GameObject.RemoveComponentEntry(component);
        }
    }

    private void Enable(Component component)
    {
        if (component.IsLive)
        {
            return;
        }

        component.IsLive = true;
        var info = ComponentInfo.Get(component.GetType());
        if (info.HasUpdate && component.UpdateSlot < 0)
        {
            component.UpdateSlot = updaters.Count;
            updaters.Add(component);
        }

        if (info.HasLateUpdate && component.LateUpdateSlot < 0)
        {
            component.LateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(component);
        }

        if (component.Lifecycle == ComponentState.Awoken && !component.StartQueued)
        {
            component.StartQueued = true;
            pendingStart.Add(component);
        }

        Invoke(component, static c => c.InvokeOnEnable(), "OnEnable");
    }

    private void Disable(Component component)
    {
        if (!component.IsLive)
        {
            return;
        }

        component.IsLive = false;
        if (component.UpdateSlot >= 0)
        {
            updaters[component.UpdateSlot] = null;
            component.UpdateSlot = -1;
            nullUpdaters++;
        }

        if (component.LateUpdateSlot >= 0)
        {
            lateUpdaters[component.LateUpdateSlot] = null;
            component.LateUpdateSlot = -1;
            nullLateUpdaters++;
        }

        Routines.StopAll(component);
        Invoke(component, static c => c.InvokeOnDisable(), "OnDisable");
    }

    private void RunPhase(FramePhase phase)
    {
        var version = systemsVersion;
        for (var i = 0; i < systems.Count; i++)
        {
            var entry = systems[i];
            try
            {
                entry.System.OnPhase(this, phase);
            }
            catch (Exception e)
            {
                Log.Error($"{entry.System.GetType().Name} failed at {phase}: {e}");
            }

            // A system added meanwhile (a click enabling the first renderer) takes its declared place: it still runs at
            // this moment if that place is ahead, and nothing runs twice.
            if (systemsVersion != version)
            {
                version = systemsVersion;
                i = FindSystem(entry.Order);
            }
        }
    }

    /// <summary>Index of the system with this order, or the complement of where one would go.</summary>
    private int FindSystem(SystemOrder order)
    {
        int low = 0, high = systems.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var c = systems[mid].Order.CompareTo(order);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return ~low;
    }

    private void RunStarts()
    {
        // Components enabled by a Start run their own Start in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            component.StartQueued = false;
            if (component.Lifecycle == ComponentState.Awoken && component.IsLive)
            {
                component.Lifecycle = ComponentState.Started;
                Invoke(component, static c => c.InvokeStart(), "Start");
            }
        }

        pendingStart.Clear();
    }

    private void RunUpdates(List<Component?> list, ref int nulls, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component == null || component.Lifecycle != ComponentState.Started)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    component.InvokeLateUpdate();
                }
                else
                {
                    component.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Log.Error($"{(late ? "LateUpdate" : "Update")} of {component} failed: {e}");
            }
        }

        if (nulls > 0)
        {
            Compact(list, late);
            nulls = 0;
        }
    }

    private static void Compact(List<Component?> list, bool late)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var component = list[read];
            if (component == null)
            {
                continue;
            }

            if (late)
            {
                component.LateUpdateSlot = write;
            }
            else
            {
                component.UpdateSlot = write;
            }

            list[write++] = component;
        }

        list.RemoveRange(write, list.Count - write);
    }

    private void RunFixedSteps()
    {
        LastFixedSteps = 0;
        fixedAccumulator += Clock.DeltaTime;
        var step = Clock.FixedDeltaTime;
        while (fixedAccumulator >= step && LastFixedSteps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            LastFixedSteps++;
            RunPhase(FramePhase.FixedStep);
        }

        // After a stall the backlog is dropped rather than replayed in a burst.
        if (fixedAccumulator >= step)
        {
            fixedAccumulator = 0;
        }
    }

    private void RunDestruction()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = delayedDestroys[i];
                if (target.IsDestroyed)
                {
                    delayedDestroys.RemoveAt(i);
                }
                else if (Clock.Time >= at)
                {
                    delayedDestroys.RemoveAt(i);
                    if (!target.IsDestroyPending)
                    {
                        target.IsDestroyPending = true;
                        destroyQueue.Add(target);
                    }
                }
            }
        }

        // Destroying may request more destruction (an OnDestroy destroying another object); those go in this same
        // pass, never in a nested one that would meet the object being destroyed again.
        if (destroying)
        {
            return;
        }

        destroying = true;
        try
        {
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                DestroyNow(destroyQueue[i]);
            }

            destroyQueue.Clear();
            RemoveDestroyedComponents();
        }
        finally
        {
            destroying = false;
        }
    }

    private void RemoveDestroyedComponents()
    {
        foreach (var component in componentRemovals)
        {
            component.GameObject.RemoveComponentEntry(component);
        }

        componentRemovals.Clear();
    }

    private void DestroyTree(GameObject obj, bool detach)
    {
        obj.IsDestroyPending = true;
        obj.IsBeingDestroyed = true;

        // Deactivation first, so the subtree hears OnDisable before OnDestroy.
        if (obj.ActiveInHierarchy)
        {
            obj.PropagateActive(false);
        }

        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(obj.Transform.GetChild(i).GameObject, detach: false);
        }

        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var component = components[i];
            Disable(component);
            if (component.Lifecycle is ComponentState.Awoken or ComponentState.Started)
            {
                Invoke(component, static c => c.InvokeOnDestroy(), "OnDestroy");
            }

            component.Lifecycle = ComponentState.Destroyed;
        }

        obj.MarkDestroyed(Clock.FrameCount);
        if (detach)
        {
            if (obj.Transform.Parent != null)
            {
                obj.DetachedFrom = obj.Transform.Parent;
                obj.Transform.DetachForDestroy();
            }
            else
            {
                DetachRoot(obj);
            }
        }

        obj.Scene = null;
    }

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

    // Holds the system as the interface (which, having a static member, cannot be a type argument) with its order.
    private readonly struct RegisteredSystem(IWorldSystem system, SystemOrder order)
    {
        public readonly IWorldSystem System = system;
        public readonly SystemOrder Order = order;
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
