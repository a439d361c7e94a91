/*
 * Indexes the JSON scenes and templates under a content root by bare file name, and turns them
 * into object trees through ContentBuild. Scenes are built afresh on each request, in one call or
 * through a stepped build, while templates go through a per-world cache that also remembers their
 * faults. Faults collect in lists that callers pass down, and a result is handed out only when its
 * build added none. References to templates still under construction wait in one shared queue,
 * emptied when the outermost template build ends. CheckAll drives the same paths in a throwaway
 * world and then runs the rules.
 */
using System.Runtime.CompilerServices;

namespace Tilewright.Engine;

/// <summary>An authoring rule the content check applies to every built scene and template.</summary>
public interface IContentRule
{
    /// <summary>
    /// Runs once for each template or scene that built without new faults. An exception thrown here
    /// is caught by RunRules and becomes a fault, so the remaining rules still run.
    /// </summary>
    void Check(ContentCheck check);
}

/// <summary>What a rule sees of one built file, and where it reports faults.</summary>
public sealed class ContentCheck
{
    /// <summary>
    /// Source line for objects that have one recorded; Report falls back to an ancestor for the
    /// rest.
    /// </summary>
    private readonly IReadOnlyDictionary<GameObject, int> lines;
    /// <summary>
    /// The caller's own list, not a copy, so a reported fault counts at once in the overall result.
    /// </summary>
    private readonly List<ContentError> errors;

    internal ContentCheck(string file, bool isScene, IReadOnlyList<GameObject> roots, IReadOnlyDictionary<GameObject, int> lines, List<ContentError> errors)
    {
        File = file;
        IsScene = isScene;
        Roots = roots;
        this.lines = lines;
        this.errors = errors;
    }

    public string File { get; }

    public bool IsScene { get; }

    public IReadOnlyList<GameObject> Roots { get; }

    public void Report(GameObject obj, string field, string message)
    {
        var line = 1;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (lines.TryGetValue(t.GameObject, out line))
            {
                break;
            }

            // A failed TryGetValue has set line to 0, so the default must be restored before the
            // next ancestor or the end of the loop.
            line = 1;
        }

        errors.Add(new ContentError(File, line, obj.Transform.GetPath(), field, message));
    }
}

/// <summary>
/// The scenes and templates under a content folder (<c>scenes/*.json</c>, <c>templates/**/*.json</c>), built into
/// objects on request. Templates are built once per world and copied for each use.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    /// <summary>
    /// Keyed weakly by world, so cached templates do not keep a world alive once nothing else
    /// refers to it.
    /// </summary>
    private readonly ConditionalWeakTable<World, TemplateCache> templates = new();
    private readonly Dictionary<string, string> sceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    private readonly List<ContentError> duplicateNames = new();
    /// <summary>
    /// Shared by all worlds, which is why each entry carries the world whose cache must answer it.
    /// </summary>
    private readonly List<(World World, string Name, Action<GameObject?> Apply)> deferredReferences = new();

    public ContentLibrary(string root)
    {
        // Root must be set before indexing, because Index calls Relative to describe duplicate
        // names.
        Root = Path.GetFullPath(root);
        Index(Path.Combine(Root, "scenes"), sceneFiles, duplicateNames);
        Index(Path.Combine(Root, "templates"), templateFiles, duplicateNames);
    }

    public string Root { get; }

    public IReadOnlyCollection<string> SceneNames => sceneFiles.Keys;

    public IReadOnlyCollection<string> TemplateNames => templateFiles.Keys;

    /// <summary>Authoring rules the content check applies.</summary>
    public List<IContentRule> Rules { get; } = new();

    /// <summary>Scenes the game loads by name, with who names them; the content check reports any that is missing.</summary>
    public List<(string Scene, string NamedBy)> RequiredScenes { get; } = new();

    /// <summary>The content folder: next to the program, or the nearest <c>content</c> folder above it.</summary>
    public static string? FindRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A content folder counts only if it holds a scenes folder; otherwise the search goes
            // on upwards. Starting in /game/bin/out, it finds /game/content if no nearer folder
            // qualifies.
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Either roots or error is null on return. A null result with no recorded faults is reported
    /// as a missing scene, otherwise the message lists each fault on its own line.
    /// </summary>
    public IReadOnlyList<GameObject>? BuildScene(World world, string name, out string? error)
    {
        var errors = new List<ContentError>();
        var roots = BuildSceneInto(world, name, errors, out _);
        if (errors.Count == 0 && roots != null)
        {
            error = null;
            return roots;
        }

        error = errors.Count == 0
            ? $"Scene '{name}' was not found in {Path.Combine(Root, "scenes")}."
            : $"Scene '{name}' has faults:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}";
        return null;
    }

    /// <summary>Builds the scene a piece at a time: one template, one top-level object or one of its children per step.</summary>
    public ISceneBuild BeginBuild(World world, string name) => new SteppedSceneBuild(this, world, name);

    /// <summary>
    /// Also true for a template whose build failed, since failures are cached under their name with
    /// a null object. Asking does not start a build.
    /// </summary>
    internal bool IsTemplateBuilt(World world, string name) => templates.GetOrCreateValue(world).Built.ContainsKey(name);

    /// <summary>The template with this name, built for <paramref name="world"/>; copy it with <see cref="GameObject.Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject? GetTemplate(World world, string name, out string? error)
    {
        var errors = new List<ContentError>();
        // The empty set marks this as an outermost request, so deferred references are resolved
        // before a newly built template is returned.
        var template = GetTemplate(world, name, errors, new HashSet<string>());
        error = errors.Count == 0 ? null : string.Join(Environment.NewLine, errors);
        return errors.Count == 0 ? template : null;
    }

    /// <summary>Builds every template and scene in a scratch world and returns every fault found, rules included.</summary>
    public IReadOnlyList<ContentError> CheckAll()
    {
        var world = new World();
        var errors = new List<ContentError>(duplicateNames);
        var scenesFolder = Relative(Path.Combine(Root, "scenes"));
        foreach (var (scene, namedBy) in RequiredScenes)
        {
            if (!sceneFiles.ContainsKey(scene))
            {
                errors.Add(new ContentError(scenesFolder, 1, scene, "", $"{namedBy} names the scene '{scene}', but there is no {scene}.json"));
            }
        }

        foreach (var name in templateFiles.Keys.Order(StringComparer.Ordinal))
        {
            // Errors accumulate over the whole check, so only growth since this point tells
            // whether this template failed. Cached faults are added again on each request, so a
            // template that already failed inside another one is still skipped by the rules.
            var before = errors.Count;
            var template = GetTemplate(world, name, errors, new HashSet<string>());
            var cache = templates.GetOrCreateValue(world);
            if (template != null && errors.Count == before && cache.Lines.TryGetValue(name, out var lines))
            {
                RunRules(new ContentCheck(Relative(templateFiles[name]), false, new[] { template }, lines, errors));
            }
        }

        foreach (var name in sceneFiles.Keys.Order(StringComparer.Ordinal))
        {
            var before = errors.Count;
            var roots = BuildSceneInto(world, name, errors, out var sceneLines);
            if (roots != null && errors.Count == before)
            {
                // Non-null roots guarantee non-null lines, because BuildSceneInto sets the lines
                // before it returns any roots.
                RunRules(new ContentCheck(Relative(sceneFiles[name]), true, roots, sceneLines!, errors));
            }
        }

        // A template fault shows once per use; report it once.
        return errors.Distinct().ToList();
    }

    /// <summary>
    /// Returns the cached template or builds it, appending its faults to errors in both cases. An
    /// unknown name gives null and adds no fault. The building set holds the names under
    /// construction along the current chain and must be passed on to nested requests.
    /// </summary>
    internal GameObject? GetTemplate(World world, string name, List<ContentError> errors, HashSet<string> building)
    {
        var cache = templates.GetOrCreateValue(world);
        if (cache.Built.TryGetValue(name, out var done))
        {
            errors.AddRange(cache.Errors[name]);
            return done;
        }

        if (!templateFiles.TryGetValue(name, out var path))
        {
            return null;
        }

        // A template enters the cache only when finished, so meeting its name here means the chain
        // came back to it. If A contains B and B contains A, the set holds A and B when A is
        // requested again, and the request ends with a fault instead of endless recursion.
        if (!building.Add(name))
        {
            errors.Add(new ContentError(Relative(path), 1, name, "template", $"template '{name}' contains itself"));
            return null;
        }

        // Kept apart from the caller's list so that the cache stores just the faults of this build
        // and can replay them for later users.
        var own = new List<ContentError>();
        var build = new ContentBuild(this, world, Relative(path), own, building);
        GameObject? root = null;
        var node = build.ReadFile(path);
        if (node != null)
        {
            root = build.BuildTemplate(node, name);
        }

        building.Remove(name);
        // Failures are cached as null too, so a broken template is not built again in this world.
        // Errors must be stored along with it, since the cached path reads that entry without
        // checking.
        cache.Built[name] = own.Count == 0 ? root : null;
        cache.Errors[name] = own;
        cache.Lines[name] = build.Lines;
        errors.AddRange(own);
        // The name has been removed and the cache filled by now. If A requested B, finishing B
        // leaves A in the set and nothing is resolved; finishing A empties it, and references to
        // either can then be looked up.
        if (building.Count == 0)
        {
            ResolveDeferredReferences();
        }

        return cache.Built[name];
    }

    /// <summary>Sets a reference to a template that is still being built once the outermost template build is done.</summary>
    internal void DeferTemplateReference(World world, string name, Action<GameObject?> apply) =>
        deferredReferences.Add((world, name, apply));

    private void ResolveDeferredReferences()
    {
        // Entries are taken from the end and removed before apply runs, so one that leads to
        // further template work cannot be applied twice. The count is read again each round to
        // pick up entries added meanwhile. A template that failed or was not built yields null.
        while (deferredReferences.Count > 0)
        {
            var (world, name, apply) = deferredReferences[^1];
            deferredReferences.RemoveAt(deferredReferences.Count - 1);
            apply(templates.GetOrCreateValue(world).Built.GetValueOrDefault(name));
        }
    }

    /// <summary>
    /// Paths start at the parent of Root, so with Root at /game/content a scene reads
    /// content/scenes/town.json. If Root has no parent, Root itself is the base.
    /// </summary>
    internal string Relative(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path);

    private IReadOnlyList<GameObject>? BuildSceneInto(World world, string name, List<ContentError> errors, out IReadOnlyDictionary<GameObject, int>? lines)
    {
        lines = null;
        if (!sceneFiles.TryGetValue(name, out var path))
        {
            return null;
        }

        // The list may already hold faults from other files, so success is judged by whether this
        // build added any.
        var before = errors.Count;
        var build = new ContentBuild(this, world, Relative(path), errors, new HashSet<string>());
        var node = build.ReadFile(path);
        var roots = node == null ? null : build.BuildScene(node);
        lines = build.Lines;
        return errors.Count == before ? roots : null;
    }

    private void RunRules(ContentCheck check)
    {
        // The built-in name check comes before the configured rules and applies even when Rules is
        // empty.
        foreach (var rule in Rules.Prepend(UniqueChildNames.Instance))
        {
            try
            {
                rule.Check(check);
            }
            catch (Exception e)
            {
                check.Report(check.Roots[0], "", $"rule {rule.GetType().Name} failed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Maps bare file names to full paths, including files in subfolders. Sorting makes the winner
    /// of a clash predictable: with a/door.json and b/door.json, the first keeps the name door and
    /// the second is recorded as a duplicate. A missing folder leaves the map empty.
    /// </summary>
    private void Index(string folder, Dictionary<string, string> files, List<ContentError> duplicates)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!files.TryAdd(name, file))
            {
                duplicates.Add(new ContentError(Relative(file), 1, name, "", $"the name '{name}' is already used by {Relative(files[name])}"));
            }
        }
    }

    /// <summary>Two children of one object with the same name make every path to either of them ambiguous.</summary>
    private sealed class UniqueChildNames : IContentRule
    {
        public static readonly UniqueChildNames Instance = new();

        /// <summary>
        /// Walks each tree with an explicit stack, comparing siblings only; roots are not compared
        /// with each other. The set is cleared for each parent, and three children of one name give
        /// two faults.
        /// </summary>
        public void Check(ContentCheck check)
        {
            var pending = new Stack<Transform>(check.Roots.Select(r => r.Transform));
            var names = new HashSet<string>(StringComparer.Ordinal);
            while (pending.Count > 0)
            {
                var parent = pending.Pop();
                names.Clear();
                for (var i = 0; i < parent.ChildCount; i++)
                {
                    var child = parent.GetChild(i);
                    if (!names.Add(child.GameObject.Name))
                    {
                        check.Report(child.GameObject, "name", $"two children of '{parent.GameObject.Name}' are named '{child.GameObject.Name}'; paths to them are ambiguous");
                    }

                    pending.Push(child);
                }
            }
        }
    }

    /// <summary>A scene built in steps: the file is read in the first, then the build goes on piece by piece.</summary>
    private sealed class SteppedSceneBuild : ISceneBuild
    {
        private readonly ContentLibrary library;
        private readonly World world;
        private readonly string name;
        private readonly List<ContentError> errors = new();
        private readonly List<GameObject> roots = new();
        private IEnumerator<float>? steps;

        public SteppedSceneBuild(ContentLibrary library, World world, string name)
        {
            this.library = library;
            this.world = world;
            this.name = name;
        }

        public float Progress { get; private set; }

        public IReadOnlyList<GameObject>? Roots { get; private set; }

        public string? Error { get; private set; }

        /// <summary>
        /// Returns true when the build has ended, whether it succeeded or failed, and false while
        /// work remains. The first call only looks up and reads the file; each later one advances
        /// the build by one piece.
        /// </summary>
        public bool Step()
        {
            if (steps == null)
            {
                if (!library.sceneFiles.TryGetValue(name, out var path))
                {
                    return Fail();
                }

                var build = new ContentBuild(library, world, library.Relative(path), errors, new HashSet<string>());
                var node = build.ReadFile(path);
                if (node == null || !build.IsScene(node))
                {
                    return Fail();
                }

                steps = build.BuildSceneInSteps(node, roots).GetEnumerator();
                return false;
            }

            if (steps.MoveNext())
            {
                Progress = steps.Current;
                return false;
            }

            steps.Dispose();
            // Faults are examined only once the pieces run out, so one message can cover the whole
            // scene. Roots stays null until this check passes, which keeps a partial scene from
            // callers.
            if (errors.Count > 0)
            {
                return Fail();
            }

            Roots = roots;
            Progress = 1f;
            return true;
        }

        /// <summary>
        /// Returns true so that Step can report the end directly. Progress reaches 1 here as well,
        /// so callers must tell failure by Error, not by progress.
        /// </summary>
        private bool Fail()
        {
            Error = errors.Count == 0
                ? $"Scene '{name}' was not found in {Path.Combine(library.Root, "scenes")}."
                : $"Scene '{name}' has faults:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}";
            Progress = 1f;
            return true;
        }
    }

    /// <summary>
    /// Three maps keyed by template name and filled together when a build ends. A null in Built
    /// means the build had faults or produced no root.
    /// </summary>
    private sealed class TemplateCache
    {
        public Dictionary<string, GameObject?> Built { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<ContentError>> Errors { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, IReadOnlyDictionary<GameObject, int>> Lines { get; } = new(StringComparer.Ordinal);
    }
}
