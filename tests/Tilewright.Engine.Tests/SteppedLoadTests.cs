/*
 * Loads the same small village with and without a budget and compares what comes out. The
 * constructor writes scenes and templates into a temporary folder, which Dispose deletes. Load
 * runs one load in a new World and returns a LoadResult with the scene tree as text, the logged
 * callbacks and the frame counts. Probes in the scenes find the log by the name of its object,
 * Keeper, so that object must exist before the load begins and survive it.
 */
using System.Globalization;
using System.Text;

namespace Tilewright.Engine.Tests;

/// <summary>
/// A scene load under a budget: the work is spread over frames, a capped amount a frame, and the scene comes out, and
/// comes alive, exactly as a load in one go makes it.
/// </summary>
public sealed class SteppedLoadTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases apart, since each gets its own instance and deletes its own
    /// folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tw-stepped-" + Guid.NewGuid().ToString("N"));

    public SteppedLoadTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // Makes LoadProbe known by name, so this has to come before a scene that mentions it is
        // loaded.
        ComponentTypes.Register(typeof(SteppedLoadTests).Assembly);
        Log.RemoveConsole();
        // Hut holds a Post as its Door, and Post's peer points back to the Hut template, so the
        // two templates refer to each other.
        Write("templates/Hut.json", """
            { "name": "Hut", "components": [ { "type": "LoadProbe" } ],
              "children": [ { "name": "Roof", "position": [0, 2, 0], "components": [ { "type": "LoadProbe" } ] },
                            { "name": "Door", "template": "Post" } ] }
            """);
        Write("templates/Post.json", """{ "name": "Post", "components": [ { "type": "LoadProbe", "peer": "template:Hut" } ] }""");
        Write("scenes/Old.json", """{ "objects": [ { "name": "Ruin", "components": [ { "type": "LoadProbe" } ] }, { "name": "Rubble" } ] }""");
        // Manager's peer is an object that comes later in the file and is made from a template, so
        // it can be resolved only once Tile2 exists. Tile2 also gives a scale to Roof, a child its
        // template already has, and Tile3 starts inactive.
        Write("scenes/Village.json", """
            {
              "objects": [
                { "name": "Manager", "components": [ { "type": "LoadProbe", "peer": "/Island/Tile2/Roof" } ] },
                { "name": "Island", "children": [
                    { "name": "Tile1", "template": "Hut", "position": [5, 0, 0] },
                    { "name": "Tile2", "template": "Hut", "position": [10, 0, 0], "children": [ { "name": "Roof", "scale": 2 } ] },
                    { "name": "Tile3", "template": "Post", "active": false },
                    { "name": "Tile4", "children": [ { "name": "Stone", "components": [ { "type": "LoadProbe" } ] } ] } ] },
                { "name": "Hero", "template": "Post", "position": [0, 0, 3] }
              ]
            }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Each frame's share of the load: this many steps.</summary>
    private sealed class Steps(int perFrame) : ILoadBudget
    {
        private int taken;

        /// <summary>
        /// Without this reset the count would stay at or above perFrame and HasRoom would refuse in
        /// every later frame.
        /// </summary>
        public void BeginFrame() => taken = 0;

        /// <summary>
        /// Counts a step as it answers. With perFrame 2 the first call gives 1 &lt; 2, true, and
        /// the second 2 &lt; 2, false. With perFrame 1 even the first call is refused, so a load
        /// gets on only if it does a step before it asks.
        /// </summary>
        public bool HasRoom() => ++taken < perFrame;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_load_on_a_budget_wakes_a_capped_number_of_objects_a_frame_and_makes_the_scene_a_load_in_one_go_makes(int stepsPerFrame)
    {
        var whole = Load(budget: null);
        var stepped = Load(new Steps(stepsPerFrame));

        Assert.Equal(whole.Tree, stepped.Tree);

        // The same callbacks in the same order: every Awake and OnEnable, then the scene-loaded notice, then every Start.
        Assert.Equal(Callbacks(whole.Log), Callbacks(stepped.Log));
        var loaded = stepped.Log.FindIndex(e => e.What == "loaded");
        // FindIndex gives -1 when the notice never came, so this demands both the notice and at
        // least one callback before it.
        Assert.True(loaded > 0);
        Assert.All(stepped.Log.Take(loaded), e => Assert.True(e.What is "awake" or "enable", $"{e.What} of {e.Name} before the scene was loaded"));
        Assert.All(stepped.Log.Skip(loaded + 1), e => Assert.Equal("start", e.What));

        // The work is spread: no frame wakes more objects than its steps, and the load takes frames for it.
        var awakePerFrame = stepped.Log.Where(e => e.What == "awake").GroupBy(e => e.Frame).Max(g => g.Count());
        Assert.True(awakePerFrame <= stepsPerFrame, $"{awakePerFrame} objects woke in one frame on a budget of {stepsPerFrame} steps");
        Assert.True(stepped.Frames > whole.Frames, $"{stepped.Frames} frames on a budget, {whole.Frames} without");

        // The old scene went before anything of the new one woke, and objects that survive loads ran every frame of it.
        Assert.InRange(stepped.RuinGoneAfter, 0, stepped.Log.First(e => e.What == "awake").Frame);
        // Keeper's Update adds one in each frame it runs, so equal counts mean the load held up
        // none of them.
        Assert.Equal(stepped.Frames, stepped.KeeperUpdates);
    }

    [Fact]
    public void Without_a_budget_a_load_takes_three_frames_as_replays_expect()
    {
        var whole = Load(budget: null);

        Assert.Equal(3, whole.Frames);
        // One distinct frame number means that all objects woke in the same frame.
        Assert.Single(whole.Log.Where(e => e.What == "awake").Select(e => e.Frame).Distinct());
    }

    [Fact]
    public void A_faulty_scene_on_a_budget_fails_with_the_faults_and_leaves_the_current_scene_running()
    {
        // The sound object stands before the faulty one, so the last check shows that nothing
        // built before the fault was found ends up in the world.
        Write("scenes/Broken.json", """{ "objects": [ { "name": "Ok" }, { "name": "Bad", "template": "Missing" } ] }""");
        var world = World.Current = new World();
        world.Scenes.Source = new ContentLibrary(root);
        world.Scenes.Budget = new Steps(1);
        world.Scenes.LoadScene("Old");

        var operation = world.Scenes.LoadSceneAsync("Broken");
        // The limit of 50 frames turns a load that never finishes into a failed assertion instead
        // of a hang.
        for (var i = 0; i < 50 && !operation.IsDone; i++)
        {
            world.Step(0.1f);
        }

        Assert.True(operation.IsDone);
        Assert.Contains("unknown template 'Missing'", operation.Error);
        Assert.Equal("Old", world.Scenes.ActiveScene.Name);
        Assert.NotNull(world.FindObject("Ruin"));
        Assert.Null(world.FindObject("Ok"));
    }

    /// <summary>
    /// Loads Old, then Village on top of it under the given budget, and records what happens frame
    /// by frame. A null budget gives the reference result.
    /// </summary>
    private LoadResult Load(ILoadBudget? budget)
    {
        var world = World.Current = new World();
        world.Scenes.Source = new ContentLibrary(root);
        world.Scenes.Budget = budget;
        world.Scenes.LoadScene("Old");
        var keeper = new GameObject("Keeper");
        var log = keeper.AddComponent<LoadLog>();
        GameObject.DontDestroyOnLoad(keeper);
        world.Step(0.1f);
        // Drops whatever the old scene and the first step left in the log, so entries and counts
        // belong to the Village load alone.
        log.Entries.Clear();
        log.Updates = 0;
        log.Frame = 0;
        world.Scenes.SceneLoaded += s => log.Entries.Add(("loaded", s.Name, log.Frame));

        // Stays -1 if Ruin never goes, which the caller's range starting at 0 then rejects.
        var ruinGone = -1;
        var operation = world.Scenes.LoadSceneAsync("Village");
        while (!operation.IsDone && log.Frame < 500)
        {
            world.Step(0.1f);
            if (ruinGone < 0 && world.FindObject("Ruin") == null)
            {
                ruinGone = log.Frame;
            }

            // Raised after the step, so callbacks of the first step carry frame 0 and the final
            // value equals the number of steps taken.
            log.Frame++;
        }

        Assert.Null(operation.Error);
        // Both counts are taken before the extra step below, which would otherwise add an Update
        // that belongs to no frame of the load.
        var frames = log.Frame;
        var updates = log.Updates;

        // One frame more lets the Starts run.
        world.Step(0.1f);
        return new LoadResult(Dump(world.Scenes.ActiveScene), log.Entries.ToList(), frames, updates, ruinGone);
    }

    /// <summary>
    /// Leaves the frame number out, because a budget moves callbacks to other frames while their
    /// order must stay the same.
    /// </summary>
    private static List<string> Callbacks(List<(string What, string Name, int Frame)> log) => log.Select(e => e.What + " " + e.Name).ToList();

    private static string Dump(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var top in scene.RootObjects)
        {
            Dump(top.Transform, 0, text);
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes one line per object, indented two spaces per level, then its children in order. Two
    /// loads make different objects, so a peer is written as its path, and one without a scene is
    /// marked as a template.
    /// </summary>
    private static void Dump(Transform t, int depth, StringBuilder text)
    {
        var o = t.GameObject;
        text.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? "" : " (inactive)")
            .Append(string.Create(CultureInfo.InvariantCulture, $" at {t.LocalPosition} scale {t.LocalScale}"));
        foreach (var c in o.Components)
        {
            text.Append(' ').Append(c.GetType().Name);
            if (c is LoadProbe { peer: { } peer })
            {
                text.Append("->").Append(peer.Transform.GetPath()).Append(peer.Scene == null ? " (template)" : "");
            }
        }

        text.AppendLine();
        for (var i = 0; i < t.ChildCount; i++)
        {
            Dump(t.GetChild(i), depth + 1, text);
        }
    }

    /// <summary>
    /// The target's folder must exist already; the constructor creates both before its first call.
    /// </summary>
    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

    private sealed record LoadResult(string Tree, List<(string What, string Name, int Frame)> Log, int Frames, int KeeperUpdates, int RuinGoneAfter);
}

/// <summary>Where the probes of a load write what happened to them, and in which frame; survives the load.</summary>
public sealed class LoadLog : Component
{
    public readonly List<(string What, string Name, int Frame)> Entries = new();

    /// <summary>
    /// Set by the test's loop, not by the component; probes stamp it on their entries.
    /// </summary>
    public int Frame;

    public int Updates;

    protected override void Update() => Updates++;
}

/// <summary>Writes its object's Awake, OnEnable and Start into the world's load log.</summary>
public sealed class LoadProbe : Component
{
    /// <summary>
    /// Filled from the "peer" member in the JSON, either an object's path or a "template:" name;
    /// null where the scene gives none.
    /// </summary>
    public GameObject? peer;

    /// <summary>
    /// Looked up anew at each call, because Keeper is created only after the old scene has loaded.
    /// </summary>
    private LoadLog? Log => World.FindObject("Keeper")?.GetComponent<LoadLog>();


    protected override void Awake() => Note("awake");

    protected override void OnEnable() => Note("enable");

    protected override void Start() => Note("start");

    private void Note(string what)
    {
        // The old scene's probes wake before the log exists.
        if (Log is { } log)
        {
            // The path is read at the moment of the callback, so comparing logs also compares
            // where each object sat in the tree when it woke.
            log.Entries.Add((what, Transform.GetPath(), log.Frame));
        }
    }
}
