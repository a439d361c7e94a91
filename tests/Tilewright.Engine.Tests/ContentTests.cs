/*
 * Writes small JSON scenes and templates to a temporary folder and loads them through
 * ContentLibrary, either by way of world.Scenes or directly with GetTemplate and CheckAll. The
 * tests cover scene replacement, template copies with overrides, references between objects, and
 * the wording and position of error messages. Counter and Tuned below exist to be named in that
 * JSON, so the constructor registers this assembly's component types first. Each test case has its
 * own folder, which Dispose deletes.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tw-content-" + Guid.NewGuid().ToString("N"));
    private readonly World world = World.Current = new World();

    public ContentTests()
    {
        // The folders are made up front because Write does not create missing ones.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "units"));
        ComponentTypes.Register(typeof(ContentTests).Assembly);
        Log.RemoveConsole();
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_scene_loads_over_several_frames_replaces_the_old_one_and_keeps_persistent_objects()
    {
        Write("scenes/First.json", """{ "objects": [ { "name": "Old" } ] }""");
        Write("scenes/Second.json", """{ "objects": [ { "name": "New", "components": [ { "type": "Counter" } ] } ] }""");
        world.Scenes.Source = new ContentLibrary(root);
        world.Scenes.LoadScene("First");
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var loaded = new List<string>();
        // The handler notes the new component's state at the moment of the event. The expected
        // Awoken shows that Awake has run by then but the component has gone no further.
        // Subscribing after First has loaded keeps that load out of the list.
        world.Scenes.SceneLoaded += s => loaded.Add(s.Name + ":" + (world.FindObject("New")?.GetComponent<Counter>()?.Lifecycle));

        var operation = world.Scenes.LoadSceneAsync("Second");
        world.Step(0.1f);
        Assert.False(operation.IsDone);
        // The old scene stays in place while the new one is being prepared.
        Assert.NotNull(world.FindObject("Old"));
        var frames = 1;
        // The limit of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!operation.IsDone && frames < 10)
        {
            world.Step(0.1f);
            frames++;
        }

        Assert.True(frames >= 2, "the load should span several frames");
        Assert.Null(world.FindObject("Old"));
        Assert.Same(keeper, world.FindObject("Keeper"));
        Assert.Equal(new[] { "Second:Awoken" }, loaded);
        Assert.Equal("Second", world.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Ally overrides the speed and the scale of its Body, while Spare overrides nothing.
    /// Everything left out must come from the template: Body keeps its height of 1, so below Ally
    /// at X 5 it ends up at (5, 1, 0). The template is found by its file name although it lies in a
    /// subfolder.
    /// </summary>
    [Fact]
    public void Templates_are_copied_and_instances_state_only_what_differs()
    {
        Write("templates/units/Unit.json", """
            {
              "name": "Unit",
              "components": [ { "type": "Tuned", "speed": 2.5, "kind": "Fast", "target": "Body", "tint": "#FF0000", "stops": [[0, 0, 1], [0, 0, 2]], "costs": { "wood": 3 } } ],
              "children": [ { "name": "Body", "position": [0, 1, 0], "components": [ { "type": "Counter" } ] } ]
            }
            """);
        Write("scenes/Level.json", """
            {
              "objects": [
                { "name": "Ally", "template": "Unit", "position": [5, 0, 0],
                  "components": [ { "type": "Tuned", "speed": 4 } ],
                  "children": [ { "name": "Body", "scale": 2 } ] },
                { "name": "Spare", "template": "Unit" },
                { "name": "Watcher", "components": [ { "type": "Tuned", "target": "/Ally/Body", "unit": "template:Unit" } ] }
              ]
            }
            """);
        world.Scenes.Source = new ContentLibrary(root);
        var operation = world.Scenes.LoadScene("Level");
        Assert.Null(operation.Error);

        var ally = world.FindObject("Ally")!.GetComponent<Tuned>()!;
        var spare = world.FindObject("Spare")!.GetComponent<Tuned>()!;
        Assert.Equal(4f, ally.speed);
        Assert.Equal(2.5f, spare.speed);
        Assert.Equal(TunedKind.Fast, ally.kind);
        Assert.Equal(new Color(1, 0, 0), ally.tint);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 2) }, ally.stops);
        Assert.Equal(3, spare.costs["wood"]);
        // Collections must be copied for each instance, or a change to one unit's costs would
        // reach the others.
        Assert.NotSame(ally.costs, spare.costs);
        // The template's relative path "Body" has to resolve inside each copy, not to the
        // template's own child. Watcher's path starts with a slash and is looked up from the
        // scene's root.
        Assert.Same(ally.Transform.Find("Body")!.GameObject, ally.target);
        Assert.Same(spare.Transform.Find("Body")!.GameObject, spare.target);
        Assert.Equal(new Vector3(2), ally.Transform.Find("Body")!.LocalScale);
        Assert.Equal(new Vector3(5, 1, 0), ally.target!.Transform.Position);
        var watcher = world.FindObject("Watcher")!.GetComponent<Tuned>()!;
        Assert.Same(ally.target, watcher.target);
        Assert.NotNull(watcher.unit);
        // A "template:" reference yields the template itself, which belongs to no scene.
        Assert.Null(watcher.unit!.Scene);
    }

    /// <summary>
    /// Line numbers start at 1 and point at the faulty entry: in the fourth case three line breaks
    /// come before the components, so it is 4. A syntax error has no object path or field, because
    /// it is found before any object is known. The value 1e12 is whole but does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", 1, "A", "type", "unknown component 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Tuned", "sped": 1 } ] } ] }""", 1, "A", "Tuned.sped", "Tuned has no field 'sped'")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "Missing" } ] }""", 1, "A", "template", "unknown template 'Missing'")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\", \"children\": [\n { \"name\": \"B\",\n \"components\": [ { \"type\": \"Tuned\", \"target\": \"../C\" } ] } ] } ] }", 4, "A/B", "Tuned.target", "no object at '../C'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Tuned", "kind": "Slowest" } ] } ] }""", 1, "A", "Tuned.kind", "one of Slow, Fast")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\" \n \"x\": 1 } ] }", 3, "", "", "expected ',' or '}'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Tuned", "count": 1e12 } ] } ] }""", 1, "A", "Tuned.count", "a whole number from")]
    public void Faults_name_the_file_line_object_and_field(string text, int line, string path, string field, string message)
    {
        Write("scenes/Bad.json", text);
        var library = new ContentLibrary(root);

        var errors = library.CheckAll();

        var error = Assert.Single(errors);
        Assert.EndsWith("Bad.json", error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"{error.File}({line}): ", error.ToString());

        // The same fault must also stop a real load, and the failed load leaves the new world's
        // initial scene active.
        world.Scenes.Source = library;
        var operation = world.Scenes.LoadScene("Bad");
        Assert.Contains(message, operation.Error);
        Assert.Equal("Untitled", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_missing_scene_fails_with_its_name()
    {
        world.Scenes.Source = new ContentLibrary(root);
        var operation = world.Scenes.LoadScene("Level9");
        Assert.True(operation.IsDone);
        Assert.Contains("'Level9'", operation.Error);
    }

    /// <summary>
    /// Here the template is its own child, so building it would never end. The next test only
    /// refers to a template from a field, which is allowed.
    /// </summary>
    [Fact]
    public void A_template_that_contains_itself_is_reported()
    {
        Write("templates/Loop.json", """{ "name": "Loop", "children": [ { "template": "Loop" } ] }""");
        var errors = new ContentLibrary(root).CheckAll();
        Assert.Contains(errors, e => e.Message.Contains("contains itself"));
    }

    [Fact]
    public void A_template_may_refer_to_itself_and_names_must_be_unique()
    {
        Write("templates/Slime.json", """{ "name": "Slime", "components": [ { "type": "Tuned", "unit": "template:Slime" } ] }""");
        Directory.CreateDirectory(Path.Combine(root, "templates", "more"));
        // This file calls its object Other, yet it still clashes, so uniqueness goes by file name
        // and not by the name inside.
        Write("templates/more/Slime.json", """{ "name": "Other" }""");
        var library = new ContentLibrary(root);

        var slime = library.GetTemplate(world, "Slime", out var error);
        var errors = library.CheckAll();

        Assert.Null(error);
        // The reference must lead back to the same object, not to a second copy. The single error
        // below then shows that the self-reference is not reported.
        Assert.Same(slime, slime!.GetComponent<Tuned>()!.unit);
        var duplicate = Assert.Single(errors);
        Assert.Contains("already used", duplicate.Message);
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);
}

/// <summary>
/// One error message is expected to list these names in this order, so reordering or renaming them
/// breaks that test.
/// </summary>
public enum TunedKind
{
    Slow,
    Fast,
}

public sealed class Counter : Component
{
}

/// <summary>
/// The JSON in the tests uses these field names as keys, so renaming a field means changing that
/// text too. The initial values apply where neither template nor scene sets the field.
/// </summary>
public sealed class Tuned : Component
{
    public float speed = 1f;
    public TunedKind kind;
    public GameObject? target;
    public GameObject? unit;
    public Color tint = Color.White;
    public List<Vector3> stops = new();
    public int count;
    public Dictionary<string, int> costs = new();
}
