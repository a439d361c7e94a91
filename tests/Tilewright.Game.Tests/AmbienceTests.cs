/*
 * Checks how AmbientManager turns the hero's crossings of region borders into fog, sunlight and
 * weather, and how the sea and the birds look around him. The first class builds a small scene by
 * hand, moves the hero from border to border and compares colours after a counted number of
 * frames. The second boots the real island from saved text and steers the hero through it. Objects
 * with settings are built inactive and switched on last, so that whatever runs on activation finds
 * them filled in.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>
/// A region's mood: the fog and the sun follow the border the hero crosses, a blend runs two seconds and a new one
/// starts where the last stopped, rain stops with the next mood while snow and floating lights keep on, and the sea
/// takes its cheap look on a machine the start-up probe found slow.
/// </summary>
public sealed class AmbienceTests
{
    /// <summary>
    /// Time in this class moves in whole frames of this length, so a wait can be counted exactly:
    /// Seconds(1.05f) is 63 frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Fog and sun before any mood is set. The tests work out their halfway colours from these two.
    /// </summary>
    private static readonly Color SceneFog = new(0.6f, 0.78f, 0.9f);
    private static readonly Color SceneSun = new(1f, 0.95f, 0.84f);

    private readonly World world;
    private readonly Light sun;
    private readonly SceneLighting lighting;
    private readonly AmbientManager manager;
    private readonly GameObject hero;

    public AmbienceTests()
    {
        world = TestRun.EnterWorld();
        sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = SceneSun;
        var lightingObject = new GameObject("Lighting");
        // Switched on only once the fog is set, so the scene starts with SceneFog and not with a
        // default.
        lightingObject.SetActive(false);
        lighting = lightingObject.AddComponent<SceneLighting>();
        lighting.fog = true;
        lighting.fogColor = SceneFog;
        lightingObject.SetActive(true);

        var managerObject = new GameObject("AmbientManager");
        managerObject.SetActive(false);
        manager = managerObject.AddComponent<AmbientManager>();
        manager.sceneLighting = lighting;
        manager.rain = Weather(managerObject, "Rain");
        manager.snow = Weather(managerObject, "Snow");
        manager.ardenLights = Weather(managerObject, "ArdenLights");
        managerObject.SetActive(true);

        // The hero's body as the real one is: a trigger capsule on an object tagged Player.
        hero = new GameObject("Hero") { Tag = "Player" };
        var body = hero.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        // Far from the borders the tests put at x = 20 and x = -20, so no mood is set before a
        // test asks for one.
        hero.Transform.Position = new Vector3(0, 0, -50);
        Step(2);
    }

    /// <summary>
    /// Reads the colour the renderer is given, so a blend that changed only the manager's own state
    /// would fail.
    /// </summary>
    private Color Fog => world.GetOrAddSystem<RenderRegistry>().Settings.FogColor;

    /// <summary>
    /// The frame count proves that the blend was not restarted. From the first crossing 2 + 60 + 2
    /// + 2 + 63 = 129 frames pass, over two seconds; from the second it is only 65, so a restarted
    /// blend would still be running at the end.
    /// </summary>
    [Fact]
    public void Walking_through_the_same_border_twice_sets_the_mood_once()
    {
        var cave = Border(new Vector3(20, 0, 0), AmbientType.Dungeon);
        var dungeon = AmbientMood.Of(AmbientType.Dungeon);

        Enter(cave);
        Seconds(1f);
        Leave();
        Enter(cave);

        // The second crossing neither restarts the blend nor jumps: one second on, the first blend is done.
        Seconds(1.05f);
        Assert.Equal(AmbientType.Dungeon, manager.currentAmbientType);
        Assert.False(manager.IsBlending);
        AssertClose(dungeon.Fog, Fog);
        AssertClose(dungeon.Sun, sun.color);
        AssertClose(dungeon.Fog, lighting.fogColor);
    }

    /// <summary>
    /// Samples the colours at the start, in the middle and just after a change of border, then
    /// again through the second blend.
    /// </summary>
    [Fact]
    public void A_blend_takes_two_seconds_and_a_border_crossed_after_one_goes_on_from_where_it_stopped()
    {
        var cave = Border(new Vector3(20, 0, 0), AmbientType.Dungeon);
        var meadow = Border(new Vector3(-20, 0, 0), AmbientType.Green);
        var dungeon = AmbientMood.Of(AmbientType.Dungeon);
        var green = AmbientMood.Of(AmbientType.Green);
        // Halfway in time is not always halfway in colour: the default ease decides how far the
        // blend has come.
        var half = Eases.Evaluate(Tweens.DefaultEase, 0.5f);

        Enter(cave);
        var fogAtStart = Fog;
        // Enter has already run two frames, so the blend may have begun; the wider tolerance
        // leaves room for that here and at the halfway points.
        AssertClose(SceneFog, fogAtStart, 0.02f);
        Seconds(1f);
        var fogHalfway = Color.Lerp(SceneFog, dungeon.Fog, half);
        var sunHalfway = Color.Lerp(SceneSun, dungeon.Sun, half);
        AssertClose(fogHalfway, Fog, 0.02f);
        AssertClose(sunHalfway, sun.color, 0.02f);

        // The next border stops the first blend where it is: no jump to either end.
        Enter(meadow);
        AssertClose(fogHalfway, Fog, 0.02f);
        Seconds(1f);
        // The second blend must begin at the colour where the first stopped. Had it begun at the
        // scene's fog or at the full dungeon fog, its middle would lie elsewhere.
        AssertClose(Color.Lerp(fogHalfway, green.Fog, half), Fog, 0.02f);
        AssertClose(Color.Lerp(sunHalfway, green.Sun, half), sun.color, 0.02f);
        // Brings the second blend past two seconds, so the strict default tolerance applies again.
        Seconds(1.05f);
        AssertClose(green.Fog, Fog);
        AssertClose(green.Sun, sun.color);
        Assert.Equal(AmbientType.Green, manager.currentAmbientType);
    }

    /// <summary>
    /// Mind the name: a border with Smooth set does not blend but puts its mood in place at once.
    /// </summary>
    [Fact]
    public void A_smooth_border_sets_the_mood_at_once_and_stops_a_running_blend()
    {
        var cave = Border(new Vector3(20, 0, 0), AmbientType.Dungeon);
        var winter = Border(new Vector3(-20, 0, 0), AmbientType.Winter, smooth: true);

        Enter(cave);
        Seconds(0.5f);
        Enter(winter);
        Assert.False(manager.IsBlending);
        AssertClose(AmbientMood.Of(AmbientType.Winter).Fog, Fog);
        // The dungeon blend had about 1.5 seconds left. Waiting two shows that it was really
        // stopped, since it would otherwise paint over the winter colours.
        Seconds(2f);
        AssertClose(AmbientMood.Of(AmbientType.Winter).Fog, Fog);
        AssertClose(AmbientMood.Of(AmbientType.Winter).Sun, sun.color);
    }

    /// <summary>
    /// The worker has the same kind of trigger capsule as the hero and stands in the middle of the
    /// border; the missing Player tag is what sets him apart.
    /// </summary>
    [Fact]
    public void Only_the_hero_sets_the_mood_not_a_worker_passing_the_border()
    {
        var cave = Border(new Vector3(20, 0, 0), AmbientType.Dungeon);
        var worker = new GameObject("Worker");
        worker.AddComponent<CapsuleCollider>().isTrigger = true;
        worker.Transform.Position = cave.Transform.Position;
        Seconds(0.5f);
        Assert.Equal(AmbientType.None, manager.currentAmbientType);
        AssertClose(SceneFog, Fog);
    }

    /// <summary>
    /// Each row sets two moods in turn and checks what still plays. Swamp brings rain, Winter snow,
    /// Arden and Tropik the lights. Swamp then Green leaves nothing, while Tropik then Swamp ends
    /// with rain and lights together.
    /// </summary>
    [Theory]
    [InlineData(AmbientType.Winter, AmbientType.Green, false, true, false)]
    [InlineData(AmbientType.Swamp, AmbientType.Green, false, false, false)]
    [InlineData(AmbientType.Swamp, AmbientType.Winter, false, true, false)]
    [InlineData(AmbientType.Arden, AmbientType.Dungeon, false, false, true)]
    [InlineData(AmbientType.Tropik, AmbientType.Swamp, true, false, true)]
    [InlineData(AmbientType.Green, AmbientType.Swamp, true, false, false)]
    public void Rain_stops_with_the_next_mood_while_snow_and_floating_lights_keep_on(AmbientType first, AmbientType then, bool rain, bool snow, bool lights)
    {
        manager.SetAmbient(first, true);
        Seconds(0.5f);
        manager.SetAmbient(then, true);
        Seconds(0.5f);

        Assert.Equal((rain, snow, lights), (manager.rain!.IsPlaying, manager.snow!.IsPlaying, manager.ardenLights!.IsPlaying));
        // An emitter can count as playing without having made a particle, so rain must also have
        // drops in the air. Rows without rain pass by the first half of the condition.
        Assert.True(!rain || manager.rain.ParticleCount > 0, "the rain plays but nothing falls");
    }

    /// <summary>
    /// Each row starts from a mood in which a wrong key would show: F9 from the dungeon, F10 from
    /// green. D and G must leave the mood they start in.
    /// </summary>
    [Theory]
    [InlineData(Key.F9, AmbientType.Dungeon, AmbientType.Green)]
    [InlineData(Key.F10, AmbientType.Green, AmbientType.Dungeon)]
    [InlineData(Key.D, AmbientType.Green, AmbientType.Green)]
    [InlineData(Key.G, AmbientType.Dungeon, AmbientType.Dungeon)]
    public void The_developer_keys_are_F9_for_green_and_F10_for_the_dungeon_and_walking_keys_change_nothing(Key key, AmbientType before, AmbientType after)
    {
        manager.SetAmbient(before, true);
        world.Input.SetKey(key, true);
        Step(1);
        world.Input.SetKey(key, false);
        // Slightly longer than a full blend, so the fog can be compared with the final colour.
        Seconds(2.1f);

        Assert.Equal(after, manager.currentAmbientType);
        AssertClose(AmbientMood.Of(after).Fog, Fog);
    }

    /// <summary>
    /// The rows close in on the limit: 20 still gets the cheap look, 21 the lively one.
    /// </summary>
    [Theory]
    [InlineData(12, "WaterLow")]
    [InlineData(19, "WaterLow")]
    [InlineData(20, "WaterLow")]
    [InlineData(21, "WaterHigh")]
    [InlineData(30, "WaterHigh")]
    [InlineData(60, "WaterHigh")]
    public void The_sea_takes_its_cheap_look_when_the_probe_measured_20_frames_a_second_or_fewer(int fps, string look)
    {
        // Must be set before the sea is switched on below, as the look is chosen by then.
        FPSTest.PerformanceInfo.StartTestFPS = fps;
        var templates = new GameObject("Templates");
        // Hangs both templates under an inactive parent, so neither is live in the scene by
        // itself.
        templates.SetActive(false);
        var low = new GameObject("WaterLow");
        low.Transform.SetParent(templates.Transform);
        var high = new GameObject("WaterHigh");
        high.Transform.SetParent(templates.Transform);

        var sea = new GameObject("Water");
        sea.SetActive(false);
        var water = sea.AddComponent<Water>();
        water.waterLowTemplate = low;
        water.waterHighTemplate = high;
        sea.SetActive(true);

        Assert.Equal(look, water.Surface?.Name);
        Assert.Same(sea.Transform, water.Surface!.Transform.Parent);
        // One child means that the look not chosen was not added as well.
        Assert.Equal(1, sea.Transform.ChildCount);
    }

    [Fact]
    public void The_lively_sea_scatters_its_glints_once_and_makes_them_swell_and_fade()
    {
        var layer = new GameObject("Glints");
        layer.SetActive(false);
        var glints = layer.AddComponent<WaterGlints>();
        glints.count = 40;
        glints.innerRadius = 10f;
        glints.outerRadius = 30f;
        layer.SetActive(true);
        Step(1);

        Assert.Equal(40, layer.Transform.ChildCount);
        var distances = new List<float>();
        var before = new float[40];
        for (var i = 0; i < 40; i++)
        {
            var glint = layer.Transform.GetChild(i);
            Assert.Equal(Primitive.Plane, glint.GameObject.GetComponent<MeshRenderer>()!.primitive);
            // Measures on the ground plane, leaving out the height, because the radii describe a
            // flat ring around the layer.
            distances.Add(new Vector2(glint.LocalPosition.X, glint.LocalPosition.Z).Length());
            before[i] = glint.LocalScale.X;
        }

        Assert.All(distances, d => Assert.InRange(d, 10f, 30f));
        Seconds(0.7f);
        var changed = 0;
        for (var i = 0; i < 40; i++)
        {
            // Counts a glint as changed when its width moved by more than 0.05. Just over half
            // must do so, since a glint can be near its earlier size again after 0.7 seconds.
            changed += MathF.Abs(layer.Transform.GetChild(i).LocalScale.X - before[i]) > 0.05f ? 1 : 0;
        }

        Assert.True(changed > 20, $"only {changed} of 40 glints changed in 0.7 s");
        // The same count after the wait shows that glints are rescaled in place, not added over
        // time.
        Assert.Equal(40, layer.Transform.ChildCount);
    }

    /// <summary>
    /// Does not play by itself, so when an emitter plays in a test, something has started it. At a
    /// rate of 100 a half-second wait is enough to see particles.
    /// </summary>
    private static ParticleEmitter Weather(GameObject parent, string name)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.playOnAwake = false;
        emitter.rate = 100f;
        return emitter;
    }

    /// <summary>
    /// Compares by the channel that is furthest off, alpha included, so one wrong channel cannot
    /// hide behind three good ones: 0.01 too much blue fails by default and passes with a tolerance
    /// of 0.02.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tolerance = 0.002f)
    {
        var far = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Max(MathF.Abs(expected.B - actual.B), MathF.Abs(expected.A - actual.A)));
        Assert.True(far <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds a trigger box four units wide on each side. Type and Smooth are set before it is
    /// switched on, so no crossing can meet a half-made border.
    /// </summary>
    private AmbientTrigger Border(Vector3 at, AmbientType type, bool smooth = false)
    {
        var o = new GameObject("Border " + type);
        o.SetActive(false);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 4, 4);
        var trigger = o.AddComponent<AmbientTrigger>();
        trigger.AmbientType = type;
        trigger.Smooth = smooth;
        o.SetActive(true);
        return trigger;
    }

    /// <summary>
    /// Moves the hero in one jump, also straight from one border into another. The two frames it
    /// runs count towards any blend it starts.
    /// </summary>
    private void Enter(AmbientTrigger border)
    {
        // Two frames, so a fixed physics step sees the overlap.
        hero.Transform.Position = border.Transform.Position;
        Step(2);
    }

    private void Leave()
    {
        hero.Transform.Position = new Vector3(0, 0, -50);
        Step(2);
    }

    /// <summary>
    /// Rounds to the nearest frame, because a quotient such as 62.9999 would lose a whole frame if
    /// it were cut off.
    /// </summary>
    private void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }
}

/// <summary>The first island wears its moods: green outside, the dungeon's in the cave, and birds that fly off the hero.</summary>
public sealed class IslandAmbienceTests
{
    /// <summary>
    /// Save text that has tiles 5, 8 and 11 open, so the hero can walk from the start to the cave's
    /// gate.
    /// </summary>
    private static readonly string OpenWayToTheGate =
        """{"Tiles":[{"Key":5,"Value":{"IsOpen":true}},{"Key":8,"Value":{"IsOpen":true}},{"Key":11,"Value":{"IsOpen":true}}]}""";

    [Fact]
    public void The_cave_blends_to_the_dungeons_mood_and_the_island_back_to_green()
    {
        var store = new MemoryPreferenceStore();
        // The store is filled before the game is made, so the island boots with these tiles
        // already open.
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", OpenWayToTheGate);
        var game = new TestGame(store);
        game.BootIntoIsland(0.1f);
        var ambience = AmbientManager.Instance!;
        var hero = PlayerController.Instance!.Transform;
        var walker = hero.GameObject.GetComponent<CanEnterDungeonsObject>()!;
        var sun = ambience.directionalLight!;
        var dungeon = AmbientMood.Of(AmbientType.Dungeon);
        var green = AmbientMood.Of(AmbientType.Green);

        // The start stands on the island: green, the scene's own sun put to the green one.
        game.RunSeconds(2.1f);
        Assert.Equal(AmbientType.Green, ambience.currentAmbientType);
        Assert.Equal(green.Sun, sun.color);

        // Each leg ends at a position and not after a time, so the route holds if the walking
        // speed changes: along X, along Z, then into the gate until the hero counts as inside.
        game.SteerUntil(new Vector2(1, 0), () => hero.Position.X >= 4.5f);
        game.SteerUntil(new Vector2(0, 1), () => hero.Position.Z >= 15f);
        game.SteerUntil(new Vector2(1, 0), () => walker.CurrentDungeon != null, seconds: 4f);
        Assert.Equal(AmbientType.Dungeon, ambience.currentAmbientType);
        // The mood's type changes at the gate while the colours still lag behind, so this must be
        // checked before more time runs.
        Assert.True(ambience.IsBlending, "the cave's mood came at once, not blended");
        game.RunSeconds(2.1f);
        Assert.False(ambience.IsBlending);
        // An exact comparison: a finished blend has to land on the mood's own colour, not merely
        // near it.
        Assert.Equal(dungeon.Sun, sun.color);
        Assert.Equal(dungeon.Fog, game.World.GetOrAddSystem<RenderRegistry>().Settings.FogColor);

        // Out through the exit gate, behind him to the south.
        game.SteerUntil(new Vector2(0, -1), () => walker.CurrentDungeon == null, seconds: 4f);
        Assert.Equal(AmbientType.Green, ambience.currentAmbientType);
        game.RunSeconds(2.1f);
        Assert.Equal(green.Sun, sun.color);
        Assert.Equal(green.Fog, game.World.GetOrAddSystem<RenderRegistry>().Settings.FogColor);
    }

    /// <summary>
    /// A tile opened beside one open neighbour brings four edges and hides two, its own and the
    /// neighbour's, so it adds 2. Tile 4 thus turns 12 into 14, and the chain 5, 8, 11 turns it
    /// into 18. Tiles 3, 4 and 5 complete a second row: a block of two by three has 10 edges, and
    /// the cave's 4 make 14.
    /// </summary>
    [Theory]
    [InlineData("", 12)]
    [InlineData("4", 14)]
    [InlineData("5,8,11", 18)]
    [InlineData("3,4,5", 14)]
    public void Foam_lines_every_edge_of_open_ground_that_faces_the_sea(string openedBefore, int edges)
    {
        // Tiles 0, 1 and 2 stand open in a row and the cave's first tile on its own: 8 edges and 4.
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        // Splitting an empty string gives one empty entry, which would write a key without a
        // number and break the JSON, so this case gets an empty list.
        var opened = openedBefore.Length == 0 ? [] : openedBefore.Split(',');
        store.SetString("TilesSave0Save", "{\"Tiles\":[" + string.Join(",", opened.Select(id => $"{{\"Key\":{id},\"Value\":{{\"IsOpen\":true}}}}")) + "]}");
        var game = new TestGame(store);
        game.BootIntoIsland(1.1f);

        var shore = game.World.FindObjectOfType<WaterShore>()!;
        Assert.Equal(edges, shore.ShoreLength);
        // Each edge has a foam piece of its own, so the number of children must match the counted
        // length.
        Assert.Equal(edges, shore.Transform.ChildCount);
    }

    /// <summary>
    /// Follows the birds' animator once around: Perched, TakeOff, Away and Perched again.
    /// </summary>
    [Fact]
    public void The_birds_by_the_start_fly_off_when_the_hero_comes_near_and_come_back_later()
    {
        var game = new TestGame();
        game.BootIntoIsland(0.1f);
        var birds = game.World.FindObject("Birds")!.GetComponent<Animator>()!;
        var hero = PlayerController.Instance!.Transform;
        game.RunSeconds(1f);
        Assert.Equal("Perched", birds.CurrentStateName());

        game.SteerUntil(new Vector2(-1, 0), () => birds.CurrentStateName() == "TakeOff", seconds: 3f);
        // Measured at the moment they take off: the hero must still be more than 2.5 units away,
        // so they flee his approach and not his touch.
        Assert.True(Vector3.Distance(hero.Position, birds.Transform.Position) > 2.5f, $"the birds waited until the hero stood at {hero.Position}");

        // Off over the sea for a while, then home again where they were.
        game.RunSeconds(5f);
        Assert.Equal("Away", birds.CurrentStateName());
        game.RunUntil(() => birds.CurrentStateName() == "Perched", "the birds to come back", seconds: 20f);
        // A bird rests at zero relative to its parent, so this shows that it came back to its own
        // place and not just to the perched state.
        Assert.Equal(Vector3.Zero, birds.Transform.Find("Bird1")!.LocalPosition);
    }
}
