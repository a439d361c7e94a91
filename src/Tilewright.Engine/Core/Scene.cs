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

    /// <summary>One frame of loading: first the scene is built off to the side, then it replaces the current one.</summary>
    internal void Tick()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var operation = pending.Peek();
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

            var message = $"Loading scene '{operation.SceneName}' failed: {e}";
            Log.Error(message);
            if (!operation.IsDone)
            {
                operation.Finish(message);
            }
        }
    }

    private void Build(SceneLoadOperation operation)
    {
        string? error;
        IReadOnlyList<GameObject>? built;
        if (Source == null)
        {
            built = null;
            error = $"Cannot load scene '{operation.SceneName}': no scene source is set.";
        }
        else
        {
            built = Source.BuildScene(world, operation.SceneName, out error);
        }

        if (built == null)
        {
            pending.Dequeue();
            var message = error ?? $"Scene '{operation.SceneName}' could not be built.";
            Log.Error(message);
            operation.Finish(message);
            return;
        }

        operation.Built = built;
        operation.Progress = 0.9f;
        operation.Stage = 2;
    }

    private void Replace(SceneLoadOperation operation)
    {
        var old = ActiveScene;
        old.IsLoaded = false;

        // Teardown may create or remove top-level objects (a drop spawned in OnDestroy); take what is left each time,
        // with a bound against code that spawns without end.
        var limit = (old.roots.Count * 4) + 1000;
        while (old.roots.Count > 0 && limit-- > 0)
        {
            world.DestroyNow(old.roots[^1]);
        }

        if (old.roots.Count > 0)
        {
            Log.Error($"Objects kept appearing while scene '{old.Name}' was unloaded; {old.roots.Count} were left behind.");
            old.roots.Clear();
        }

        old.Services.Clear();

        var scene = new Scene(operation.SceneName, persistent: false);
        ActiveScene = scene;
        world.AttachRoots(operation.Built!, scene);

        operation.Built = null;
        pending.Dequeue();
        RaiseSceneLoaded(scene);
        operation.Finish(null);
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
