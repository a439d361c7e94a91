namespace Tilewright.Engine;

/// <summary>A loaded scene: a name and its top-level objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
        Services = new SceneServices(this);
    }

    public string Name { get; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>The objects this scene answers for, by type; emptied when the scene is unloaded.</summary>
    public SceneServices Services { get; }

    public override string ToString() => Name;
}

/// <summary>Builds scenes by name; the content library is the usual source.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Builds the top-level objects of the scene, not yet part of the world (no callbacks have run).
    /// Returns null and fills <paramref name="error"/> when the scene cannot be built.
    /// </summary>
    IReadOnlyList<GameObject>? BuildScene(World world, string name, out string? error);

    /// <summary>
    /// Starts building the scene in steps, so a load can spread the work over frames; a source that cannot split its
    /// work builds the whole scene in one step.
    /// </summary>
    ISceneBuild BeginBuild(World world, string name) => new WholeSceneBuild(this, world, name);
}

/// <summary>A scene being built off to the side, one step at a time; nothing of it runs until it replaces the current scene.</summary>
public interface ISceneBuild
{
    /// <summary>Does the next piece of the build; true once the build is over (built, or failed).</summary>
    bool Step();

    /// <summary>How far the build has come, 0 … 1.</summary>
    float Progress { get; }

    /// <summary>The top-level objects, once the build is over and succeeded.</summary>
    IReadOnlyList<GameObject>? Roots { get; }

    /// <summary>Why the build failed, once it is over, or null.</summary>
    string? Error { get; }
}

/// <summary>
/// How much of a scene load one frame may do. The load asks between its steps (a template built, a tile built, an
/// object woken) and stops for the frame when there is no room; every frame does at least one step, so a load always
/// ends. Without a budget a load does each stage in one frame.
/// </summary>
public interface ILoadBudget
{
    /// <summary>A frame's share of the load begins.</summary>
    void BeginFrame();

    /// <summary>Whether this frame has room for another step.</summary>
    bool HasRoom();
}

/// <summary>The build of a source that builds a scene in one go.</summary>
internal sealed class WholeSceneBuild : ISceneBuild
{
    private readonly ISceneSource source;
    private readonly World world;
    private readonly string name;

    public WholeSceneBuild(ISceneSource source, World world, string name)
    {
        this.source = source;
        this.world = world;
        this.name = name;
    }

    public float Progress { get; private set; }

    public IReadOnlyList<GameObject>? Roots { get; private set; }

    public string? Error { get; private set; }

    public bool Step()
    {
        Roots = source.BuildScene(world, name, out var error);
        Error = Roots == null ? error ?? $"Scene '{name}' could not be built." : null;
        Progress = 1f;
        return true;
    }
}

/// <summary>A scene load in progress. It completes over several frames.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 … 1.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>Raised once, when the load has finished or failed.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
        Progress = error == null ? 1f : Progress;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"A handler of the load of '{SceneName}' failed: {e}");
        }
    }

    internal IReadOnlyList<GameObject>? Built { get; set; }

    internal int Stage { get; set; }

    internal ISceneBuild? Build { get; set; }

    /// <summary>The objects whose activation the attach stage still has to announce, and how far it has come.</summary>
    internal List<(GameObject Obj, bool Active)>? Activations { get; set; }

    internal int Activated { get; set; }

    internal Scene? Incoming { get; set; }
}

/// <summary>Loads scenes by name, one at a time, each replacing the scenes loaded before (objects that survive loads stay).</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Queue<SceneLoadOperation> pending = new();

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled", persistent: false);
    }

    /// <summary>Raised once a scene's objects exist (created and enabled) and before their first update.</summary>
    public event Action<Scene>? SceneLoaded;

    public ISceneSource? Source { get; set; }

    /// <summary>The scene new top-level objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    public bool IsLoading => pending.Count > 0;

    /// <summary>The loaded scenes: the active one, then the one of objects that survive loads.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return Persistent;
        }
    }

    /// <summary>Starts loading a scene by name; the current scene is replaced when it is ready.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(name);
        pending.Enqueue(operation);
        return operation;
    }

    /// <summary>Loads a scene at once, for tools and tests.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var operation = LoadSceneAsync(name);
        while (!operation.IsDone)
        {
            Tick();
        }

        return operation;
    }

    /// <summary>
    /// How much loading one frame may do; null does each stage of a load in one frame (a frame to begin, one to
    /// build, one to replace), which is what runs of a fixed step rely on to play the same frame for frame.
    /// </summary>
    public ILoadBudget? Budget { get; set; }

    /// <summary>
    /// One frame of loading: first the scene is built off to the side, then the old scene goes and the new one is
    /// woken object by object. Under a budget each stage may take several frames; no Start runs anywhere in the world
    /// (objects that outlive the load included) before every object of the new scene is awake.
    /// </summary>
    internal void Tick()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var operation = pending.Peek();
        Budget?.BeginFrame();
        try
        {
            switch (operation.Stage)
            {
                case 0:
                    operation.Progress = 0.1f;
                    operation.Stage = 1;
                    break;
                case 1:
                    Build(operation);
                    break;
                default:
                    Replace(operation);
                    break;
            }
        }
        catch (Exception e)
        {
            // A load that fails half way must not fail every frame after it.
            if (pending.Count > 0 && pending.Peek() == operation)
            {
                pending.Dequeue();
            }

            ReleaseAttach(operation);
            var message = $"Loading scene '{operation.SceneName}' failed: {e}";
            Log.Error(message);
            if (!operation.IsDone)
            {
                operation.Finish(message);
            }
        }
    }

    private bool HasRoom() => Budget == null || Budget.HasRoom();

    private void Build(SceneLoadOperation operation)
    {
        if (Source == null)
        {
            pending.Dequeue();
            var missing = $"Cannot load scene '{operation.SceneName}': no scene source is set.";
            Log.Error(missing);
            operation.Finish(missing);
            return;
        }

        var build = operation.Build ??= Source.BeginBuild(world, operation.SceneName);
        bool done;
        do
        {
            done = build.Step();
            operation.Progress = 0.1f + (0.7f * Math.Clamp(build.Progress, 0f, 1f));
        }
        while (!done && HasRoom());

        if (!done)
        {
            return;
        }

        operation.Build = null;
        if (build.Roots == null)
        {
            pending.Dequeue();
            var message = build.Error ?? $"Scene '{operation.SceneName}' could not be built.";
            Log.Error(message);
            operation.Finish(message);
            return;
        }

        operation.Built = build.Roots;
        operation.Progress = 0.9f;
        operation.Stage = 2;
    }

    private void Replace(SceneLoadOperation operation)
    {
        if (operation.Incoming == null)
        {
            TearDown();
            BeginAttach(operation);
            if (!HasRoom())
            {
                return;
            }
        }

        var changes = operation.Activations!;
        while (operation.Activated < changes.Count)
        {
            world.RunActivation(changes[operation.Activated++]);
            if (!HasRoom())
            {
                break;
            }
        }

        operation.Progress = 0.9f + (0.1f * operation.Activated / Math.Max(changes.Count, 1));
        if (operation.Activated < changes.Count)
        {
            return;
        }

        var scene = operation.Incoming!;
        ReleaseAttach(operation);
        operation.Built = null;
        pending.Dequeue();
        RaiseSceneLoaded(scene);
        operation.Finish(null);
    }

    // The old scene goes in one frame, so none of it runs a frame with part of it gone. Teardown may create or remove
    // top-level objects (a drop spawned in OnDestroy); take what is left each time, with a bound against code that
    // spawns without end.
    private void TearDown()
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        var limit = (old.roots.Count * 4) + 1000;
        while (old.roots.Count > 0 && limit-- > 0)
        {
            world.DestroyNow(old.roots[^1]);
        }
    }

    private void BeginAttach(SceneLoadOperation operation)
    {
        var old = ActiveScene;
        if (old.roots.Count > 0)
        {
            Log.Error($"Objects kept appearing while scene '{old.Name}' was unloaded; {old.roots.Count} were left behind.");
            old.roots.Clear();
        }

        old.Services.Clear();

        var scene = new Scene(operation.SceneName, persistent: false);
        ActiveScene = scene;
        operation.Incoming = scene;
        operation.Activated = 0;
        operation.Activations = world.BeginAttach(operation.Built!, scene);
    }

    private void ReleaseAttach(SceneLoadOperation operation)
    {
        if (operation.Activations != null)
        {
            world.EndAttach(operation.Activations);
            operation.Activations = null;
        }

        operation.Incoming = null;
    }

    private void RaiseSceneLoaded(Scene scene)
    {
        var handlers = SceneLoaded;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Error($"A scene-loaded handler for '{scene.Name}' failed: {e}");
            }
        }
    }
}
