/*
 * Runs the Animator component inside a real World that is stepped by hand, and checks states,
 * fades, tracks, layers, events, parameters and allocation. Apart from the template test, each
 * test builds a Rig, gives it a controller made by Single or IdleWalk, steps the world, and then
 * reads the pose, the animator's state or the names its StepCounter heard. Objects are created
 * without naming a world, so World.Current has to be set before a test body runs. The log is
 * static as well, so the constructor hooks it and Dispose removes the sink and restores the
 * enabled flag.
 */
using System.Numerics;
using Tilewright.Tests;

namespace Tilewright.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// Twenty of these frames make one second, so a one-second clip advances by 0.05 per step at
    /// normal speed. The frame counts passed to Step are worked out from this value.
    /// </summary>
    private const float Dt = 0.05f;

    // The kind of controller a character template carries: idle and walk on "Move", a walk that follows "MoveSpeed",
    // and a footstep event half-way through the walk cycle.
    private const string HeroTemplate = """
        {
          "name": "Hero",
          "components": [
            { "type": "StepCounter" },
            { "type": "Animator", "controller": {
                "name": "Humanoid",
                "layers": [ { "states": [ { "name": "Idle" }, { "name": "Walk", "speedParameter": "MoveSpeed" } ],
                  "transitions": [
                    { "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Move" } ], "duration": 0 },
                    { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "Move", "mode": "IfNot" } ], "duration": 0 } ] } ],
                "parameters": [ { "name": "MoveSpeed", "kind": "Float", "default": 1 } ],
                "clips": [
                  { "name": "Idle", "length": 1, "tracks": [ { "path": "Body", "property": "Position", "keys": [[0, 0,1,0], [0.5, 0,1.1,0], [1, 0,1,0]] } ] },
                  { "name": "Walk", "tracks": [ { "path": "Body/LegL", "keys": [[0, 30,0,0], [0.5, -30,0,0], [1, 30,0,0]] } ],
                    "events": [ { "time": 0.5, "name": "Step" } ] } ] } }
          ],
          "children": [ { "name": "Body", "position": [0, 1, 0], "children": [ { "name": "LegL" } ] } ]
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor and the test body, so World.Current already
    /// points here when the first GameObject is made. xUnit creates a new instance of the class for
    /// each test case, which gives each case its own world.
    /// </summary>
    private readonly World world = World.Current = new World();
    private readonly List<(LogLevel Level, string Text)> log = new();
    /// <summary>
    /// Kept in a field because RemoveSink needs the very delegate that was added; a second lambda
    /// with the same body would not compare equal.
    /// </summary>
    private readonly Action<LogLevel, string> sink;
    /// <summary>
    /// Read before the constructor turns logging on, so Dispose can restore the value that was
    /// there before.
    /// </summary>
    private readonly bool logWasEnabled = Log.Enabled;

    public AnimationTests()
    {
        // The template names StepCounter only as text, so the component types of this assembly
        // must be registered before it is loaded.
        ComponentTypes.Register(typeof(AnimationTests).Assembly);
        Log.RemoveConsole();
        Log.Enabled = true;
        sink = (level, text) => log.Add((level, text));
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Log.Enabled = logWasEnabled;
    }

    /// <summary>
    /// Takes the whole path from JSON on disk through ContentLibrary and Instantiate to a playing
    /// animator. Two copies of one template are made and only the first is driven, so anything that
    /// changes on the second shows state leaking between copies.
    /// </summary>
    [Fact]
    public void The_authored_controller_walks_on_move_steps_on_its_event_and_each_copy_keeps_its_own_parameters()
    {
        var root = Path.Combine(Path.GetTempPath(), "tw-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "templates", "Hero.json"), HeroTemplate);
            var template = new ContentLibrary(root).GetTemplate(world, "Hero", out var error);
            Assert.True(template != null, error);
            var hero = GameObject.Instantiate(template);
            var other = GameObject.Instantiate(template);
            var animator = hero.GetComponent<Animator>()!;
            var leg = hero.Transform.FindPath("Body/LegL")!;

            // Idle has no track for the leg, while the first Walk key turns it by 30 degrees. An
            // identity rotation therefore shows that Walk has not touched the leg yet.
            Step(2);
            Assert.Equal("Idle", animator.CurrentStateName());
            Assert.Equal(Quaternion.Identity, leg.LocalRotation);

            animator.SetBool("Move", true);
            Step(1);
            Assert.Equal("Walk", animator.CurrentStateName());
            Assert.Equal("Idle", other.GetComponent<Animator>()!.CurrentStateName());
            Assert.Equal(1f, animator.GetFloat("MoveSpeed"));
            // Only MoveSpeed is declared in the template. Move gets its place, and its Bool kind,
            // from being named in the transition conditions.
            Assert.Equal(new[] { ("Move", AnimatorParameterKind.Bool), ("MoveSpeed", AnimatorParameterKind.Float) },
                animator.Parameters.Select(p => (p.Name, p.Kind)).OrderBy(p => p.Name));

            // Ten frames cover 0.5 seconds, enough to reach the mark at 0.5 once but far too short
            // to reach it again on the next cycle.
            Step(10);
            Assert.Equal(1, hero.GetComponent<StepCounter>()!.Heard.Count(n => n == "Step"));
            Assert.Empty(other.GetComponent<StepCounter>()!.Heard);
            // The copies share the clip objects, but each has its own controller object. Editing a
            // clip at run time would therefore show on both characters.
            Assert.Same(animator.controller!.clips[0], other.GetComponent<Animator>()!.controller!.clips[0]);
            Assert.NotSame(animator.controller, other.GetComponent<Animator>()!.controller);

            // The transition has zero duration, so a single step both changes the state and gives
            // the leg back its resting rotation.
            animator.SetBool("Move", false);
            Step(1);
            Assert.Equal("Idle", animator.CurrentStateName());

            // Back in a state that does not animate the leg, the leg returns to where it rested.
            Assert.Equal(Quaternion.Identity, leg.LocalRotation);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The clips hold the body still at X 0 and X 2, so the position shows the blend weight
    /// directly. The fade lasts 0.2 seconds, or four frames: after two the weight is 0.1 / 0.2 =
    /// 0.5 and X is 1, after four X is 2. The frame that starts the transition already counts
    /// towards it.
    /// </summary>
    [Fact]
    public void A_cross_fade_is_half_way_at_half_its_duration()
    {
        var rig = new Rig();
        rig.Animator.controller = IdleWalk(duration: 0.2f,
            Clip("Idle", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 0f, 0f, 0f))),
            Clip("Walk", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 2f, 0f, 0f))));
        Step(1);
        rig.Animator.SetBool("Move", true);

        Step(2);
        Assert.True(rig.Animator.IsInTransition());
        Assert.Equal(1f, rig.Body.LocalPosition.X, 4);

        Step(2);
        Assert.False(rig.Animator.IsInTransition());
        Assert.Equal(2f, rig.Body.LocalPosition.X, 4);
    }

    /// <summary>
    /// The keys turn the arm from 0 to 90 degrees in one second. One frame of 0.25 gives 22.5 when
    /// linear; when smooth, 0.25 * 0.25 * (3 - 2 * 0.25) = 0.15625, and times 90 that is 14.0625.
    /// Six frames run to 1.5 seconds, past the end of a clip that does not loop, so the last key is
    /// held at 90.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 22.5f)]
    [InlineData(false, 3, 67.5f)]
    [InlineData(true, 1, 14.0625f)]
    [InlineData(false, 6, 90f)]
    public void A_track_turns_its_child_by_its_keys(bool smooth, int frames, float expectedYaw)
    {
        var rig = new Rig();
        var turn = Track("Body/ArmL", AnimatedProperty.Rotation, Key(0f, 0f, 0f, 0f), Key(1f, 0f, 90f, 0f));
        turn.smooth = smooth;
        rig.Animator.controller = Single(Clip("Turn", 1f, false, turn));

        Step(frames, 0.25f);

        Assert.Equal(expectedYaw, MathUtil.ToEuler(rig.ArmL.LocalRotation).Y, 3);
        Assert.Equal(Quaternion.Identity, rig.Body.LocalRotation);
    }

    /// <summary>
    /// The mark sits at 0.5 in a one-second clip, so a looping clip passes it at 0.5, 1.5 and 2.5.
    /// Ten frames of 0.3, four of 0.7 and a single one of 2.5 all reach the third pass, hence 3.
    /// Without looping only the first pass exists.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 10, true, 3)]
    [InlineData(0.7f, 4, true, 3)]
    [InlineData(2.5f, 1, true, 3)]
    [InlineData(0.3f, 10, false, 1)]
    public void An_event_fires_once_per_pass_across_loop_wraps(float dt, int frames, bool loop, int expected)
    {
        var rig = new Rig();
        var clip = Clip("Walk", 1f, loop);
        clip.events.Add(new AnimationEventMark { time = 0.5f, name = "Step" });
        rig.Animator.controller = Single(clip);
        var perFrame = new List<int>();

        for (var i = 0; i < frames; i++)
        {
            var before = rig.Counter.Heard.Count;
            world.Step(dt);
            perFrame.Add(rig.Counter.Heard.Count - before);
        }

        Assert.Equal(expected, rig.Counter.Heard.Count);
        Assert.All(rig.Counter.Heard, n => Assert.Equal("Step", n));
        // A frame shorter than the clip can pass the mark once at most. The 2.5 second frame has
        // to deliver all three events at once, so it is left out of this check.
        if (dt < 1f)
        {
            Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        }
    }

    [Fact]
    public void A_disabled_animator_fires_no_events_and_starts_over_when_enabled_again()
    {
        var rig = new Rig();
        var clip = Clip("Walk", 1f, true);
        clip.events.Add(new AnimationEventMark { time = 0.5f, name = "Step" });
        rig.Animator.controller = Single(clip);

        // Twelve frames reach 0.6 seconds, just past the mark, so exactly one event has been
        // heard.
        Step(12);
        Assert.Single(rig.Counter.Heard);

        // Forty frames are two seconds, time for two more events if the animator still ran. The
        // first stretch switches off the component, the second its game object with the component
        // enabled again.
        rig.Animator.Enabled = false;
        Step(40);
        rig.Root.SetActive(false);
        rig.Animator.Enabled = true;
        Step(40);
        Assert.Single(rig.Counter.Heard);

        // Disabled receivers hear nothing either.
        rig.Root.SetActive(true);
        // Nine frames from zero give 0.45. Carrying on from 0.6 would give a different time but no
        // extra event, so only the time assertion proves the restart.
        Step(9);
        Assert.Single(rig.Counter.Heard);
        Assert.Equal(0.45f, rig.Animator.NormalizedTime(), 3);
        rig.Counter.Enabled = false;
        // These two frames move from 0.45 to 0.55 and cross the mark while the receiver is
        // disabled.
        Step(2);
        Assert.Single(rig.Counter.Heard);
    }

    /// <summary>
    /// Five frames are 0.25 seconds, multiplied by both the parameter and the animator's own speed:
    /// 0.25 * 2 * 0.5 = 0.25. The track moves X by 4 per second of clip time, so the pose must
    /// agree with the reported time. A parameter of 0 freezes playback at the start.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(2f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void A_speed_parameter_scales_playback(float moveSpeed, float animatorSpeed, float expectedTime)
    {
        var rig = new Rig();
        var controller = Single(Clip("Walk", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 0f, 0f, 0f), Key(1f, 4f, 0f, 0f))));
        // Naming the parameter here is enough for SetFloat to reach it; the controller's parameter
        // list stays empty.
        controller.layers[0].states[0].speedParameter = "MoveSpeed";
        rig.Animator.controller = controller;
        rig.Animator.speed = animatorSpeed;
        rig.Animator.SetFloat("MoveSpeed", moveSpeed);

        Step(5);

        Assert.Equal(expectedTime, rig.Animator.NormalizedTime(), 4);
        Assert.Equal(expectedTime * 4f, rig.Body.LocalPosition.X, 4);
    }

    /// <summary>
    /// The base layer holds Body at X 0 and the upper layer holds it at X 2, so the result is 2 *
    /// weight. ArmL is animated by the base layer alone and must keep its 40 degrees at every
    /// weight.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    public void A_higher_layer_overrides_its_tracks_by_its_weight(float weight, float expectedX)
    {
        var rig = new Rig();
        var controller = Single(Clip("Base", 1f, true,
            Track("Body", AnimatedProperty.Position, Key(0f, 0f, 0f, 0f)),
            Track("Body/ArmL", AnimatedProperty.Rotation, Key(0f, 0f, 40f, 0f))));
        // The authored weight of 0 would hide this layer, so the 0.5 and 1 cases also prove that
        // SetLayerWeight replaces the authored value.
        controller.layers.Add(new AnimatorLayer { name = "Arms", weight = 0f, states = { new AnimatorState { name = "Raise" } } });
        controller.clips.Add(Clip("Raise", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 2f, 0f, 0f))));
        rig.Animator.controller = controller;
        rig.Animator.SetLayerWeight(rig.Animator.GetLayerIndex("Arms"), weight);

        Step(2);

        Assert.Equal(weight, rig.Animator.GetLayerWeight(1));
        Assert.Equal(expectedX, rig.Body.LocalPosition.X, 4);
        Assert.Equal(40f, MathUtil.ToEuler(rig.ArmL.LocalRotation).Y, 3);
    }

    /// <summary>
    /// The two controllers animate different parts: walking turns ArmL, riding lifts Body. A part
    /// left in its old pose after a swap therefore shows up at once.
    /// </summary>
    [Fact]
    public void Swapping_the_controller_rebinds_with_fresh_parameters_and_puts_the_old_pose_back()
    {
        var rig = new Rig();
        var walking = IdleWalk(duration: 0f,
            Clip("Idle", 1f, true),
            Clip("Walk", 1f, true, Track("Body/ArmL", AnimatedProperty.Rotation, Key(0f, 0f, 60f, 0f))));
        walking.parameters.Add(new AnimatorParameter { name = "Attack" });
        var riding = IdleWalk(duration: 0f,
            Clip("Idle", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 0f, 0.5f, 0f))),
            Clip("Walk", 1f, true));
        rig.Animator.controller = walking;
        rig.Animator.SetBool("Move", true);
        Step(2);
        Assert.Equal(60f, MathUtil.ToEuler(rig.ArmL.LocalRotation).Y, 3);

        rig.Animator.controller = riding;
        rig.Animator.SetLayerWeight(0, 0f);

        // No step has run since the swap, so the new parameters, the start state and the restored
        // arm must already be in place.
        Assert.False(rig.Animator.GetBool("Move"));
        Assert.False(rig.Animator.HasParameter("Attack"));
        Assert.Equal("Idle", rig.Animator.CurrentStateName());
        Assert.Equal(Quaternion.Identity, rig.ArmL.LocalRotation);
        Step(2);
        Assert.Equal("Idle", rig.Animator.CurrentStateName());
        // The body is lifted in full although the weight of layer 0 was set to 0. That weight is
        // stored and can be read back, but it does not fade the base layer.
        Assert.Equal(0.5f, rig.Body.LocalPosition.Y, 4);
        Assert.Equal(0f, rig.Animator.GetLayerWeight(0));

        rig.Animator.controller = walking;
        // Rebind puts the pose back without a step, which is why Body is at zero again straight
        // away.
        rig.Animator.Rebind();
        Assert.Equal(Vector3.Zero, rig.Body.LocalPosition);
        Assert.False(rig.Animator.GetBool("Move"));
    }

    /// <summary>
    /// The attack clip lasts 0.5 seconds, or ten frames. Nine frames after entering, the state must
    /// still be Attack; two more take it past the end, and the exit-time transition leads back
    /// without any condition.
    /// </summary>
    [Fact]
    public void A_trigger_plays_an_attack_once_and_its_exit_time_leads_back_to_idle()
    {
        var rig = new Rig();
        var controller = Single(Clip("Idle", 1f, true));
        controller.clips.Add(Clip("Attack", 0.5f, false));
        controller.parameters.Add(new AnimatorParameter { name = "Hit", kind = AnimatorParameterKind.Trigger });
        controller.layers[0].states.Add(new AnimatorState { name = "Attack" });
        controller.layers[0].transitions.Add(new AnimatorTransition { from = "Any", to = "Attack", duration = 0f, conditions = { new AnimatorCondition { parameter = "Hit" } } });
        controller.layers[0].transitions.Add(new AnimatorTransition { from = "Attack", to = "Idle", duration = 0f, hasExitTime = true });
        rig.Animator.controller = controller;

        rig.Animator.SetTrigger("Hit");
        Step(1);
        Assert.Equal("Attack", rig.Animator.CurrentStateName());
        // Taking the transition uses the trigger up. Were it still set, the transition from Any
        // could start the attack again.
        Assert.False(rig.Animator.GetBool("Hit"));

        Step(9);
        Assert.Equal("Attack", rig.Animator.CurrentStateName());
        Step(2);
        Assert.Equal("Idle", rig.Animator.CurrentStateName());
    }

    /// <summary>
    /// One controller with a track for a missing child is given to two rigs. The valid Body track
    /// must still play on both, the missing path must be warned about once for the pair, and three
    /// writes to an unknown parameter must leave a single log entry.
    /// </summary>
    [Fact]
    public void Unknown_names_and_missing_children_are_skipped_and_reported_once()
    {
        var controller = Single(Clip("Wave", 1f, true,
            Track("Body/Tail", AnimatedProperty.Rotation, Key(0f, 0f, 10f, 0f)),
            Track("Body", AnimatedProperty.Position, Key(0f, 1f, 0f, 0f))));
        controller.name = "Wagging";
        var first = new Rig();
        var second = new Rig();
        first.Animator.controller = controller;
        second.Animator.controller = controller;

        first.Animator.SetBool("Fly", true);
        first.Animator.SetBool("Fly", true);
        first.Animator.SetFloat("Fly", 1f);
        Step(2);

        Assert.False(first.Animator.GetBool("Fly"));
        Assert.Equal(1f, first.Body.LocalPosition.X);
        Assert.Equal(1f, second.Body.LocalPosition.X);
        Assert.Single(log, l => l.Level == LogLevel.Warning && l.Text.Contains("Body/Tail"));
        Assert.Single(log, l => l.Text.Contains("'Fly'"));
    }

    /// <summary>
    /// Each rig fades, loops, fires events and writes to an unknown parameter, so the zero covers
    /// all of those paths together.
    /// </summary>
    [Fact]
    public void A_warm_world_of_animators_allocates_nothing_per_frame()
    {
        var rigs = new List<Rig>();
        for (var i = 0; i < 8; i++)
        {
            var rig = new Rig();
            var walk = Clip("Walk", 0.4f, true, Track("Body/ArmL", AnimatedProperty.Rotation, Key(0f, 0f, 0f, 0f), Key(0.2f, 40f, 0f, 0f), Key(0.4f, 0f, 0f, 0f)));
            walk.events.Add(new AnimationEventMark { time = 0.1f, name = "Step" });
            var controller = IdleWalk(duration: 0.1f, Clip("Idle", 1f, true, Track("Body", AnimatedProperty.Position, Key(0f, 0f, 0f, 0f), Key(1f, 0f, 0.2f, 0f))), walk);
            controller.layers[0].states[1].speedParameter = "MoveSpeed";
            rig.Animator.controller = controller;
            rigs.Add(rig);
        }

        void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                foreach (var rig in rigs)
                {
                    // Move flips every ten frames, about 0.167 seconds. That is longer than the
                    // 0.1 second fade, so each transition completes. At speed 1.5 ten frames play
                    // 0.25 seconds of Walk, enough to pass the event at 0.1.
                    rig.Animator.SetBool("Move", f % 20 < 10);
                    rig.Animator.SetFloat("MoveSpeed", 1.5f);
                    rig.Animator.SetBool("Unknown", true);
                }

                world.Step(1f / 60f);
            }
        }

        // The warm-up lets one-time work, such as reporting the unknown parameter, happen before
        // anything is measured. Clearing Heard keeps the list's capacity, so later events can be
        // added without growing it.
        Run(60);
        rigs[0].Counter.Heard.Clear();
        var allocated = Allocations.Fewest(() => Run(100));

        Assert.Equal(0, allocated);
        // Guards against a zero that came only from nothing being played.
        Assert.NotEmpty(rigs[0].Counter.Heard);
    }

    private void Step(int frames, float dt = Dt)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>
    /// Packs a key as time in X and the value in Y, Z and W. Rotation tracks read the value as
    /// Euler angles in degrees.
    /// </summary>
    private static Vector4 Key(float time, float x, float y, float z) => new(time, x, y, z);

    private static AnimationTrack Track(string path, AnimatedProperty property, params Vector4[] keys) =>
        new() { path = path, property = property, keys = keys.ToList() };

    private static AnimationClip Clip(string name, float length, bool loop, params AnimationTrack[] tracks) =>
        new() { name = name, length = length, loop = loop, tracks = tracks.ToList() };

    /// <summary>
    /// The state takes the clip's name because that name is the only link between a state and its
    /// clip.
    /// </summary>
    private static AnimatorController Single(AnimationClip clip) => new()
    {
        clips = { clip },
        layers = { new AnimatorLayer { name = "Base", states = { new AnimatorState { name = clip.name } } } },
    };

    /// <summary>
    /// The clips must be named Idle and Walk to match the states. The state order matters too: Idle
    /// comes first and is where the layer starts, and callers reach Walk as states[1].
    /// </summary>
    private static AnimatorController IdleWalk(float duration, AnimationClip idle, AnimationClip walk) => new()
    {
        clips = { idle, walk },
        layers =
        {
            new AnimatorLayer
            {
                name = "Base",
                states = { new AnimatorState { name = "Idle" }, new AnimatorState { name = "Walk" } },
                transitions =
                {
                    new AnimatorTransition { from = "Idle", to = "Walk", duration = duration, conditions = { new AnimatorCondition { parameter = "Move" } } },
                    new AnimatorTransition { from = "Walk", to = "Idle", duration = duration, conditions = { new AnimatorCondition { parameter = "Move", mode = AnimatorConditionMode.IfNot } } },
                },
            },
        },
    };

    /// <summary>A little model: Root with Body, and ArmL under Body; an animator and an event counter on Root.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Both children are attached with their local pose kept, so they rest at zero position and
        /// identity rotation, the values the tests compare against.
        /// </summary>
        public Rig()
        {
            Root = new GameObject("Root");
            Body = new GameObject("Body").Transform;
            Body.SetParent(Root.Transform, keepWorld: false);
            ArmL = new GameObject("ArmL").Transform;
            ArmL.SetParent(Body, keepWorld: false);
            Counter = Root.AddComponent<StepCounter>();
            Animator = Root.AddComponent<Animator>();
        }

        public GameObject Root { get; }

        public Transform Body { get; }

        public Transform ArmL { get; }

        public Animator Animator { get; }

        public StepCounter Counter { get; }
    }
}

/// <summary>Remembers the animation events it heard.</summary>
public sealed class StepCounter : Component, IAnimationEventReceiver
{
    /// <summary>
    /// The starting capacity of 64 leaves room for the events of the allocation test, which would
    /// otherwise count the list's own growth.
    /// </summary>
    [Runtime]
    public List<string> Heard = new(64);

    public void OnAnimationEvent(string name) => Heard.Add(name);
}
