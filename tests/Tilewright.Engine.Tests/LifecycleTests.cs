/*
 * Steps a small world by hand and checks what the engine does with objects and components over
 * their life: callback order, activation, look-ups, copying, destruction, routines, failing
 * callbacks and parented poses. Each test builds its objects in the World that the field makes
 * current, and those about time call World.Step with a chosen length and read what was recorded.
 * Nested components do the recording or play a part: Probe lists its callbacks, DestroyInUpdate
 * asks for a destruction during a frame, Holder carries the references to copy. Game and real time
 * pass only through Step, so waits and delays are counted in steps.
 */
using System.Collections;
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this initializer gives each one a fresh
    /// current world before its body creates any object.
    /// </summary>
    private readonly World world = World.Current = new World();

    [Fact]
    public void Callbacks_run_in_their_fixed_order()
    {
        var obj = new GameObject("A");
        var probe = obj.AddComponent<Probe>();
        var log = probe.Log;
        probe.Record("added");

        world.Step(0.1f);
        world.Step(0.1f);
        // Switching off and on between two steps yields an OnDisable and an OnEnable, but no
        // second Start.
        probe.Enabled = false;
        probe.Enabled = true;
        world.Step(0.1f);

        // Outside a frame, destruction is immediate.
        GameObject.Destroy(obj);

        // Awake and OnEnable run inside AddComponent, before the caller's next line.
        Assert.Equal(
            new[] { "Awake", "OnEnable", "added", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" },
            log);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_before_Awake()
    {
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        world.Step(0.1f);
        Assert.Equal(ComponentState.Created, probe.Lifecycle);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Checked before the next step, so the activation itself must have run both callbacks;
        // Start has to wait for the step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Log);
        world.Step(0.1f);
        Assert.Equal(ComponentState.Started, probe.Lifecycle);

        parent.SetActive(false);
        Assert.Equal("OnDisable", probe.Log[^1]);
    }

    [Fact]
    public void Look_ups_honour_inactive_objects_only_when_asked()
    {
        var root = new GameObject("Root");
        var middle = new GameObject("Middle");
        middle.Transform.SetParent(root.Transform);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(middle.Transform);
        var marker = leaf.AddComponent<Marker>();
        var top = root.AddComponent<Probe>();
        var inactive = middle.AddComponent<Probe>();
        // Switching off the middle also takes the leaf below it out of the default look-ups,
        // though the leaf itself was not switched off.
        middle.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        // Going up from the leaf, the nearest Probe is on the inactive middle. The default search
        // passes over it to the root; the inclusive one stops there.
        Assert.Same(top, leaf.GetComponentInParent<Probe>());
        Assert.Same(inactive, leaf.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Null(world.FindObjectOfType<Marker>());
        Assert.Same(marker, world.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.FindPath("Middle/Leaf"));
    }

    [Fact]
    public void Instantiate_copies_deeply_and_remaps_inner_references()
    {
        var outside = new GameObject("Outside");
        var original = new GameObject("Original");
        var child = new GameObject("Child");
        child.Transform.SetParent(original.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = original.AddComponent<Holder>();
        holder.inner = child;
        holder.innerMarker = child.AddComponent<Marker>();
        holder.outer = outside;
        holder.numbers = new List<int> { 1, 2 };
        holder.record = new Holder.Record { value = 5 };
        holder.runtimeCounter = 7;

        var copy = GameObject.Instantiate(original);
        var copied = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, copied);
        Assert.Same(copy.Transform.Find("Child")!.GameObject, copied.inner);
        Assert.Same(copied.inner!.GetComponent<Marker>(), copied.innerMarker);
        Assert.Same(outside, copied.outer);
        Assert.Equal(new[] { 1, 2 }, copied.numbers);
        // Equal content is not enough: a shared list or record would let a change made in the copy
        // reach the source.
        Assert.NotSame(holder.numbers, copied.numbers);
        Assert.NotSame(holder.record, copied.record);
        Assert.Equal(5, copied.record!.value);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Find("Child")!.LocalPosition);
        // The source held 7, but the field is marked Runtime, so the copy starts from the default
        // value.
        Assert.Equal(0, copied.runtimeCounter);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_or_after_its_delay()
    {
        var now = new GameObject("Now");
        var later = new GameObject("Later");
        var destroyer = new GameObject("Destroyer").AddComponent<DestroyInUpdate>();
        destroyer.target = now;
        GameObject.Destroy(later, 1f);

        world.Step(0.1f); // Start
        world.Step(0.1f); // Update requests destruction of "Now"
        Assert.True(now.IsDestroyed);
        // The flag is taken right after the Destroy call, so it shows that the request did not act
        // at once but later in the frame.
        Assert.True(destroyer.SawTargetAliveDuringUpdate);
        Assert.False(later.IsDestroyed);

        // With the two steps above these nine make about 1.1 seconds, past the delay of 1; at the
        // check before, only 0.2 had gone by.
        for (var i = 0; i < 9; i++)
        {
            world.Step(0.1f);
        }

        Assert.True(later.IsDestroyed);
        Assert.DoesNotContain(world.Scenes.ActiveScene.RootObjects, r => r.Name is "Now" or "Later");
    }

    [Fact]
    public void Routines_wait_game_time_real_time_and_frames_and_stop_by_name_or_with_their_object()
    {
        var obj = new GameObject("Runner");
        var runner = obj.AddComponent<Marker>();
        var marks = new List<string>();
        world.Step(0.1f);

        runner.StartRoutine("game", Wait(new WaitForSeconds(1f), "game", marks));
        runner.StartRoutine("real", Wait(new WaitForSecondsRealtime(1f), "real", marks));
        runner.StartRoutine("frame", Wait(null, "frame", marks));
        runner.StartRoutine("stopped", Wait(new WaitForSeconds(0.1f), "stopped", marks));
        // Had this one lived on, its wait of 0.1 would end once game time runs again, and its mark
        // would spoil the second list below.
        runner.StopRoutine("stopped");

        // At time scale 0 game time stands still while 12 steps add 1.2 seconds of unscaled time.
        // The frame wait and the one-second real wait therefore end, and the game wait does not.
        world.Clock.TimeScale = 0f;
        for (var i = 0; i < 12; i++)
        {
            world.Step(0.1f);
        }

        Assert.Equal(new[] { "frame", "real" }, marks);
        world.Clock.TimeScale = 1f;
        for (var i = 0; i < 11; i++)
        {
            world.Step(0.1f);
        }

        Assert.Equal(new[] { "frame", "real", "game" }, marks);

        runner.StartRoutine(Wait(new WaitForSeconds(0.5f), "orphan", marks));
        obj.SetActive(false);
        // Ten steps cover twice the wait of 0.5, so a missing mark means the routine was dropped
        // with its object and is not merely late.
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.1f);
        }

        Assert.DoesNotContain("orphan", marks);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_routine_that_stops_itself_from_its_own_code_ends_quietly()
    {
        var runner = new GameObject("Runner").AddComponent<Marker>();
        var errors = new List<string>();
        Log.AddSink((level, message) => errors.Add(message));
        Routine? self = null;
        self = runner.StartRoutine(StopSelf());
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.False(self.IsRunning);
        Assert.Empty(errors);

        // The yield moves the stop into a later resume, driven by World.Step, when StartRoutine
        // has already returned. The routine is then stopped while its own code is running.
        IEnumerator StopSelf()
        {
            yield return null;
            runner.StopAllRoutines();
        }
    }

    [Fact]
    public void A_failing_component_does_not_stop_the_others()
    {
        Log.RemoveConsole();
        new GameObject("Bad").AddComponent<Throws>();
        var good = new GameObject("Good").AddComponent<Probe>();
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(2, good.Log.Count(e => e == "Update"));
    }

    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) doubles to (0, 0, 2), the quarter turn about y makes it (2, 0, 0), and
        // the parent's position brings it to (12, 0, 0). The same turn takes forward from z to x.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Contains(child, world.Scenes.ActiveScene.RootObjects);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The mark is written only once the instruction is over; a null instruction waits until the
    /// routine's next turn.
    /// </summary>
    private static IEnumerator Wait(object? instruction, string mark, List<string> marks)
    {
        yield return instruction;
        marks.Add(mark);
    }

    internal sealed class Probe : Component
    {
        public List<string> Log = new();

        public void Record(string entry) => Log.Add(entry);

        protected override void Awake() => Log.Add("Awake");

        protected override void OnEnable() => Log.Add("OnEnable");

        protected override void Start() => Log.Add("Start");

        protected override void Update() => Log.Add("Update");

        protected override void LateUpdate() => Log.Add("LateUpdate");

        protected override void OnDisable() => Log.Add("OnDisable");

        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    internal sealed class Marker : Component
    {
    }

    internal sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    internal sealed class DestroyInUpdate : Component
    {
        public GameObject? target;

        public bool SawTargetAliveDuringUpdate { get; private set; }

        protected override void Update()
        {
            // The guard lets the request happen only once. A second pass, with the target gone,
            // would overwrite the flag with false.
            if (target != null && !target.IsDestroyed && !target.IsDestroyPending)
            {
                GameObject.Destroy(target);
                SawTargetAliveDuringUpdate = !target.IsDestroyed;
            }
        }
    }

    internal sealed class Holder : Component
    {
        public GameObject? inner;
        public Marker? innerMarker;
        public GameObject? outer;
        public List<int> numbers = new();
        public Record? record;

        [Runtime]
        public int runtimeCounter;

        [Serializable]
        internal sealed class Record
        {
            public int value;
        }
    }
}
