/*
 * Checks what the engine does when code calls into an object or component that has been destroyed:
 * here it throws by default, and with World.MisuseThrows off it logs an error and ignores the
 * call. The constructor builds Level/Hero with a Recorder and adds an error sink; the two theories
 * destroy the hero, run one named call through Act and let AssertNothingChanged look for side
 * effects. The other tests mark out the limits of the rule, such as repeated logging, requests
 * that are only queued and teardowns within one frame. The lists errors and calls carry what
 * happened to the assertions.
 */
using System.Collections;
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class MisuseTests : IDisposable
{
    private readonly World world = World.Current = new World();
    private readonly List<string> errors = new();
    private readonly Action<LogLevel, string> sink;
    private readonly GameObject level;
    private readonly GameObject hero;
    private readonly Recorder recorder;
    private readonly List<string> calls = new();

    public MisuseTests()
    {
        Log.RemoveConsole();
        sink = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        Log.AddSink(sink);

        level = new GameObject("Level");
        hero = new GameObject("Hero");
        hero.Transform.SetParent(level.Transform);
        recorder = hero.AddComponent<Recorder>();
        // AddComponent has already run Awake and OnEnable by now, so those two went to the
        // recorder's own first list and the shared one starts out empty.
        recorder.Calls = calls;
    }

    /// <summary>
    /// xUnit disposes the instance after each test. Log is static, so a sink left behind would go
    /// on collecting from later tests; the field keeps the very delegate that was added.
    /// </summary>
    public void Dispose() => Log.RemoveSink(sink);

    /// <summary>
    /// Each name needs a case in Act, whose default throws an ArgumentException. Assert.Throws
    /// wants exactly InvalidOperationException, so a name without a case cannot pass for a detected
    /// misuse.
    /// </summary>
    public static TheoryData<string> Misuses() => new()
    {
        "AddComponent", "SetActive(false)", "SetActive(true)", "Instantiate", "Instantiate at a pose", "Destroy",
        "Destroy later", "DestroyImmediate", "DontDestroyOnLoad", "set Enabled", "StartRoutine", "StartRoutine by name",
        "Destroy component",
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_call_into_something_destroyed_throws_in_debug_builds_and_changes_nothing(string misuse)
    {
        DestroyHero();
        // Counted after the hero is gone, so a copy made by the misuse would raise the number.
        var objects = world.CountObjects();

        var e = Assert.Throws<InvalidOperationException>(() => Act(misuse));

        Assert.Contains("Level/Hero", e.Message);
        AssertNothingChanged(objects);
    }

    [Theory]
    [MemberData(nameof(Misuses))]
    public void In_release_builds_it_is_logged_once_per_object_and_kind_and_ignored(string misuse)
    {
        world.MisuseThrows = false;
        DestroyHero();
        var objects = world.CountObjects();

        Act(misuse);
        Act(misuse);

        var logged = Assert.Single(errors);
        Assert.Contains("Level/Hero", logged);
        Assert.Contains("destroyed", logged);
        AssertNothingChanged(objects);
    }

    [Fact]
    public void Another_kind_or_another_object_is_logged_again()
    {
        world.MisuseThrows = false;
        var other = new GameObject("Other");
        GameObject.Destroy(other);
        DestroyHero();

        // Six calls give four entries. The hero's SetActive is logged once for its three calls,
        // whatever the argument; AddComponent, the component's Enabled and the other object's
        // SetActive add one each.
        hero.SetActive(true);
        hero.SetActive(false);
        hero.AddComponent<Recorder>();
        recorder.Enabled = false;
        other.SetActive(true);
        hero.SetActive(true);

        Assert.Equal(4, errors.Count);
        Assert.Contains("SetActive", errors[0]);
        Assert.Contains("AddComponent(Recorder)", errors[1]);
        Assert.Contains("Recorder on", errors[2]);
        Assert.Contains("'Other'", errors[3]);
    }

    [Fact]
    public void What_is_refused_in_release_builds_hands_back_something_harmless()
    {
        world.MisuseThrows = false;
        DestroyHero();
        var ran = false;

        // Callers can go on using the results: a component that is already destroyed and not in
        // the hero's list, the hero itself in place of a copy, and a routine that is not running.
        var added = hero.AddComponent<Recorder>();
        var copy = GameObject.Instantiate(hero);
        var routine = recorder.StartRoutine(Body());

        Assert.True(added.IsDestroyed);
        Assert.Same(hero, added.GameObject);
        Assert.DoesNotContain(added, hero.Components);
        Assert.Same(hero, copy);
        Assert.False(routine.IsRunning);
        Assert.False(ran);

        IEnumerator Body()
        {
            ran = true;
            yield return null;
        }
    }

    [Fact]
    public void Destroying_what_is_only_queued_is_fine()
    {
        var target = new GameObject("Target").AddComponent<Recorder>();
        target.Calls = calls;
        var destroyer = new GameObject("Destroyer").AddComponent<DestroysTwice>();
        destroyer.target = target.GameObject;

        world.Step(0.1f);

        Assert.True(target.GameObject.IsDestroyed);
        Assert.Single(calls, "OnDestroy");
        Assert.Empty(errors);
    }

    [Fact]
    public void A_teardown_may_touch_what_it_destroyed_earlier_in_the_same_frame()
    {
        // Children go before their parent, and queued objects one after another: the parent's OnDestroy meets its
        // destroyed children, the second queued object meets the first.
        var parent = new GameObject("Parent").AddComponent<TouchesOnDestroy>();
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var childPart = child.AddComponent<Recorder>();
        var first = new GameObject("First");
        parent.touch = new[] { child, first };
        parent.part = childPart;
        var queuer = new GameObject("Queuer").AddComponent<DestroysInOrder>();
        queuer.targets = new[] { first, parent.GameObject };

        world.Step(0.1f);

        Assert.True(parent.GameObject.IsDestroyed);
        // Touched is set at the very end of OnDestroy, so it proves that none of the calls before
        // it threw.
        Assert.True(parent.Touched);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_teardown_touching_what_was_destroyed_in_an_earlier_frame_is_still_a_misuse()
    {
        var stale = new GameObject("Stale");
        GameObject.Destroy(stale);
        // This step puts a frame between the two destructions, which is what sets the case apart
        // from a teardown within one frame.
        world.Step(0.1f);
        var toucher = new GameObject("Toucher").AddComponent<TouchesOnDestroy>();
        toucher.touch = new[] { stale };

        GameObject.Destroy(toucher.GameObject);

        // The engine guards OnDestroy, so the throw reaches the log as the callback's failure.
        var error = Assert.Single(errors);
        Assert.Contains("OnDestroy", error);
        Assert.Contains("SetActive on destroyed object 'Stale'", error);
        Assert.False(toucher.Touched);
    }

    private void DestroyHero()
    {
        // Outside a frame destruction is immediate; the queued and the immediate path both end here.
        GameObject.Destroy(hero);
        Assert.True(hero.IsDestroyed);
        // The hero's own teardown callbacks are wiped here, so that an entry found in calls later
        // on comes from the misuse.
        calls.Clear();
    }

    private void Act(string misuse)
    {
        switch (misuse)
        {
            case "AddComponent":
                hero.AddComponent<Recorder>().Calls = calls;
                break;
            case "SetActive(false)":
                hero.SetActive(false);
                break;
            case "SetActive(true)":
                hero.SetActive(true);
                break;
            case "Instantiate":
                GameObject.Instantiate(hero);
                break;
            case "Instantiate at a pose":
                // The level is still alive, so the destroyed hero is the only thing wrong with
                // this call.
                GameObject.Instantiate(hero, new Vector3(1, 2, 3), Quaternion.Identity, level.Transform);
                break;
            case "Destroy":
                GameObject.Destroy(hero);
                break;
            case "Destroy later":
                GameObject.Destroy(hero, 1f);
                break;
            case "DestroyImmediate":
                GameObject.DestroyImmediate(hero);
                break;
            case "DontDestroyOnLoad":
                GameObject.DontDestroyOnLoad(hero);
                break;
            case "set Enabled":
                recorder.Enabled = !recorder.Enabled;
                break;
            case "StartRoutine":
                recorder.StartRoutine(recorder.Forever());
                break;
            case "StartRoutine by name":
                recorder.StartRoutine("loop", recorder.Forever());
                break;
            case "Destroy component":
                GameObject.Destroy(recorder);
                break;
            default:
                throw new ArgumentException(misuse);
        }
    }

    private void AssertNothingChanged(int objects)
    {
        // The short step lets queued work and routines run; the step of 1.5 then outlasts the
        // one-second delay of "Destroy later".
        world.Step(0.1f);
        world.Step(1.5f);

        Assert.Equal(objects, world.CountObjects());
        Assert.Empty(calls);
        // A destroyed hero keeps its recorder, its enabled flag and its active flag as they were,
        // and belongs to no scene. The last check catches a DontDestroyOnLoad that went through
        // after all.
        Assert.Same(recorder, Assert.Single(hero.Components));
        Assert.True(recorder.Enabled);
        Assert.True(hero.ActiveSelf);
        Assert.Null(hero.Scene);
        Assert.DoesNotContain(hero, world.Scenes.Persistent.roots);
    }

    private sealed class Recorder : Component
    {
        public List<string> Calls = new();

        /// <summary>
        /// Does not end by itself and writes an entry at each turn, so a routine that was started
        /// in spite of the misuse shows in calls.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Calls.Add("routine");
                yield return null;
            }
        }

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Update() => Calls.Add("Update");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class DestroysTwice : Component
    {
        public GameObject? target;

        protected override void Update()
        {
            // Update runs inside a frame, so the first request only queues; the next two meet an
            // object that is pending and not yet destroyed.
            GameObject.Destroy(target);
            GameObject.Destroy(target);
            GameObject.Destroy(target, 0.5f);
        }
    }

    private sealed class DestroysInOrder : Component
    {
        public GameObject[] targets = Array.Empty<GameObject>();

        protected override void Update()
        {
            // Array order becomes the order of the requests, and the teardown test relies on it.
            foreach (var target in targets)
            {
                GameObject.Destroy(target);
            }
        }
    }

    private sealed class TouchesOnDestroy : Component
    {
        public GameObject[] touch = Array.Empty<GameObject>();
        public Component? part;

        public bool Touched { get; private set; }

        protected override void OnDestroy()
        {
            foreach (var obj in touch)
            {
                // Both calls are a misuse if the object went in an earlier frame; a throw then
                // leaves the loop and the method at once, with Touched still false.
                obj.SetActive(false);
                GameObject.Destroy(obj);
            }

            if (part != null)
            {
                part.Enabled = false;
                GameObject.Destroy(part);
            }

            Touched = true;
        }
    }
}
