namespace Tilewright.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Creates an active object at the top level of the active scene of the current world.</summary>
    public GameObject(string name = "GameObject")
        : this(name, World.Current)
    {
        World.AttachRoot(this, World.Scenes.ActiveScene);
    }

    /// <summary>Creates an object that belongs to no scene yet: content under construction and templates.</summary>
    internal GameObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The scene this object belongs to; null for a template or an object under construction.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, all its parents active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction was requested and happens at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Its destruction callbacks are running.</summary>
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>The frame it was destroyed in.</summary>
    internal long DestroyedOnFrame { get; private set; }

    /// <summary>The parent it was taken from when destroyed, so a report can still name where it was.</summary>
    internal Transform? DetachedFrom { get; set; }

    /// <summary>Kinds of misuse already logged for this object.</summary>
    internal Misuse ReportedMisuse;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed)
        {
            World.ReportMisuse(this, Misuse.SetActive, "SetActive");
            return;
        }

        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        PropagateActive(Transform.Parent?.GameObject.activeInHierarchy ?? Scene != null);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed)
        {
            World.ReportMisuse(this, Misuse.AddComponent, $"AddComponent({type.Name})");

            // The caller still gets a component, already destroyed and attached to nothing that runs.
            var refused = ComponentInfo.Get(type).Create();
            refused.GameObject = this;
            refused.Lifecycle = ComponentState.Destroyed;
            return refused;
        }

        var component = ComponentInfo.Get(type).Create();
        AttachComponent(component);
        if (activeInHierarchy)
        {
            World.AwakeAndEnable(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene != null)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            if (includeInactive || o.activeInHierarchy || o.Scene == null)
            {
                var found = o.GetComponent<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public override string ToString() => Transform.GetPath();

    /// <summary>Requests destruction at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => obj?.World.RequestDestroy(obj, delay);

    /// <summary>Destroys now. Not to be used from inside a loop over objects; prefer <see cref="Destroy(GameObject?, float)"/>.</summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.World.DestroyImmediate(obj);

    /// <summary>A deep copy of <paramref name="original"/> with references inside it pointing into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        original.World.Instantiate(original, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = original.World.Instantiate(original, parent, position, rotation);
        return copy;
    }

    /// <summary>Removes one component now: it hears OnDisable and OnDestroy.</summary>
    public static void Destroy(Component? component) => component?.GameObject.World.DestroyComponent(component);

    /// <summary>Keeps a top-level object alive through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.MakePersistent(obj);

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    internal void AttachComponent(Component component)
    {
        component.GameObject = this;
        components.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    internal void MarkDestroyed(long frame)
    {
        IsDestroyed = true;
        DestroyedOnFrame = frame;
    }

    /// <summary>Its path, with the ancestors it had before it (or the root of its tree) was destroyed and detached.</summary>
    internal string PathForReport()
    {
        var top = Transform;
        while (top.Parent != null)
        {
            top = top.Parent;
        }

        var path = Transform.GetPath();
        var above = top.GameObject.DetachedFrom;
        return above == null ? path : above.GameObject.PathForReport() + "/" + path;
    }

    /// <summary>Keeps scene membership in step with the parent: a child belongs to its root's scene.</summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            World.DetachRoot(this);
            SetSceneRecursive(parent.GameObject.Scene);
        }
        else if (Scene != null)
        {
            World.AddRootEntry(this, Scene);
        }
    }

    /// <summary>Re-reads the active flag of this subtree after a change of parent.</summary>
    internal void RefreshActive() =>
        PropagateActive(Transform.Parent?.GameObject.activeInHierarchy ?? Scene != null);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// Brings the active-in-hierarchy flags of this subtree up to date, then runs the callbacks of what changed. All flags
    /// are set before any callback runs, so an Awake already sees the rest of the newly active tree.
    /// </summary>
    internal void PropagateActive(bool parentActive)
    {
        var changes = World.RentActivationList();
        CollectActiveChanges(parentActive, changes);
        World.RunActivationCallbacks(changes);
        World.ReturnActivationList(changes);
    }

    internal void CollectActiveChanges(bool parentActive, List<(GameObject Obj, bool Active)> changes)
    {
        var now = parentActive && activeSelf && Scene != null && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            changes.Add((this, now));
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectActiveChanges(activeInHierarchy, changes);
        }
    }
}
