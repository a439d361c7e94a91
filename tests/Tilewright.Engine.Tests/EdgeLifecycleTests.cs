/*
 * Exercises object lifetime when callbacks themselves destroy, spawn or stop things, and when a
 * scene source fails. The small components at the end do one such act each in Awake or OnDestroy,
 * or record what they saw there. The tests trigger them by destroying, activating, instantiating
 * or loading scenes, and then check what is left. The two scene sources stand in for content on
 * disk, so loads can be made to fail or to return nothing.
 */
using System.Collections;
using System.Numerics;

namespace Tilewright.Engine.Tests;

/// <summary>Lifecycle corners: code that destroys, spawns or stops things from inside the callbacks themselves.</summary>
public sealed class EdgeLifecycleTests
{
    private readonly World world = World.Current = new World();

    public EdgeLifecycleTests() => Log.RemoveConsole();

    [Fact]
    public void An_OnDestroy_that_destroys_another_object_runs_once_per_object()
    {
        var other = new GameObject("Other").AddComponent<CountsDestroy>();
        var first = new GameObject("First").AddComponent<CountsDestroy>();
        first.alsoDestroy = other.GameObject;

        // Destruction is finished when the call returns, callbacks included, so the counts can be
        // read without a step.
        GameObject.Destroy(first.GameObject);

        Assert.Equal(1, first.Destroyed);
        Assert.Equal(1, other.Destroyed);
        Assert.True(other.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_component_destroying_itself_in_Awake_does_not_cost_its_neighbour_its_Awake()
    {
        var obj = new GameObject("Obj");
        // While the object is inactive, Awake is held back. Both components are thus in place when
        // SetActive runs their Awake calls in one go, and the first removes itself from the list
        // during that pass.
        obj.SetActive(false);
        obj.AddComponent<DestroysItselfInAwake>();
        var next = obj.AddComponent<CountsDestroy>();

        obj.SetActive(true);

        Assert.Equal(ComponentState.Awoken, next.Lifecycle);
        Assert.Null(obj.GetComponent<DestroysItselfInAwake>());
        Assert.Single(obj.Components);
    }

    [Fact]
    public void Stopped_routines_run_their_finally_blocks_and_never_outlive_their_owner()
    {
        var owner = new GameObject("Owner").AddComponent<CountsDestroy>();
        var log = new List<string>();
        owner.StartRoutine(Forever(log));
        // Leaves the routine waiting inside its try block. An iterator runs its finally block on
        // disposal only if it has already entered the try.
        world.Step(0.1f);
        owner.GameObject.SetActive(false);
        Assert.Contains("finally", log);

        owner.GameObject.SetActive(true);
        var ticks = 0;
        owner.StartRoutine(Count(() => ticks++));
        owner.Enabled = false;
        world.Step(0.1f);
        world.Step(0.1f);
        // The one tick comes from StartRoutine, which runs the routine up to its first yield at
        // once. Disabling the owner before the first step must prevent any more.
        Assert.Equal(1, ticks);
        // Also proves that the first routine was not revived when its owner became active again.
        Assert.Equal(0, world.Routines.Count);

        static IEnumerator Forever(List<string> log)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                log.Add("finally");
            }
        }

        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    /// <summary>
    /// Without a given position the copy keeps the template's local pose, so (0, 1, 0) under a
    /// parent at X 10 lands at (10, 1, 0). A given position is in world space and holds in spite of
    /// the parent. The distance checks allow for rounding when it is converted to a local pose.
    /// </summary>
    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_pose_or_takes_the_given_one_before_Awake()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new GameObject("Template");
        template.Transform.LocalPosition = new Vector3(0, 1, 0);
        template.AddComponent<RecordsAwakePosition>();

        var local = GameObject.Instantiate(template, parent.Transform);
        var placed = GameObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);

        Assert.Equal(new Vector3(10, 1, 0), local.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), placed.Transform.Position) < 1e-4f);
        // The position recorded in Awake must match too, so the pose and parent have to be set
        // before Awake runs.
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), placed.GetComponent<RecordsAwakePosition>()!.AtAwake) < 1e-4f);
    }

    [Fact]
    public void A_scene_source_that_throws_fails_that_load_only()
    {
        world.Scenes.Source = new ThrowingSource();
        var operation = world.Scenes.LoadSceneAsync("Broken");

        // The exception must not escape from Step. It ends up as the operation's error, and
        // IsLoading falls back to false so later loads are not blocked.
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.1f);
        }

        Assert.True(operation.IsDone);
        Assert.Contains("boom", operation.Error);
        Assert.False(world.Scenes.IsLoading);
    }

    [Fact]
    public void Objects_spawned_while_a_scene_unloads_go_with_it()
    {
        var source = new ListSource();
        world.Scenes.Source = source;
        world.Scenes.LoadScene("First");
        // With two spawners, the object dropped by one can appear while the other is still waiting
        // to be destroyed, so clearing a list of roots taken beforehand would miss it.
        new GameObject("Spawner").AddComponent<SpawnsOnDestroy>();
        new GameObject("Second spawner").AddComponent<SpawnsOnDestroy>();

        world.Scenes.LoadScene("Second");

        Assert.Null(world.FindObject("Drop"));
        // ListSource returns no objects, so any root found here would be a Drop that slipped into
        // the new scene.
        Assert.Empty(world.Scenes.ActiveScene.RootObjects);
    }

    private sealed class CountsDestroy : Component
    {
        public GameObject? alsoDestroy;

        public int Destroyed { get; private set; }

        protected override void OnDestroy()
        {
            Destroyed++;
            // alsoDestroy is null unless a test sets it, so this call must accept null.
            GameObject.Destroy(alsoDestroy);
        }
    }

    private sealed class DestroysItselfInAwake : Component
    {
        protected override void Awake() => GameObject.Destroy(this);
    }

    private sealed class RecordsAwakePosition : Component
    {
        public Vector3 AtAwake { get; private set; }

        protected override void Awake() => AtAwake = Transform.Position;
    }

    private sealed class SpawnsOnDestroy : Component
    {
        /// <summary>
        /// Creating the object is enough to place it in the current world, so the reference can be
        /// discarded.
        /// </summary>
        protected override void OnDestroy() => _ = new GameObject("Drop");
    }

    private sealed class ThrowingSource : ISceneSource
    {
        public IReadOnlyList<GameObject>? BuildScene(World world, string name, out string? error) =>
            throw new InvalidOperationException("boom");
    }

    private sealed class ListSource : ISceneSource
    {
        public IReadOnlyList<GameObject>? BuildScene(World world, string name, out string? error)
        {
            error = null;
            return Array.Empty<GameObject>();
        }
    }
}
