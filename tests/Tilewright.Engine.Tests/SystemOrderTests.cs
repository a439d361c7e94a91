/*
 * Checks that a world runs its systems by their declared order and not by the order they were
 * added in. Probe systems append "Label@moment" to one shared list, and a Recorder component adds
 * its own Update and LateUpdate, so the list shows how a frame interleaves. RunOneFrame builds a
 * scene from load names through Build, steps the world once and returns the system types with that
 * list. The other two tests fill a bare World directly, to try clashing orders and a system added
 * in the middle of a moment.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class SystemOrderTests
{
    // Every system the engine has, plus the probes below, in the order SystemOrder documents.
    private static readonly Type[] DeclaredOrder =
    {
        typeof(UIEventSystem),
        typeof(InputProbe),
        typeof(LogicProbe),
        typeof(PhysicsWorld),
        typeof(NavigationSurface),
        typeof(AnimationSystem),
        typeof(TweenSystem),
        typeof(RenderRegistry),
        typeof(LateProbe),
        typeof(AudioSystem),
        typeof(AudioProbe),
    };

    /// <summary>
    /// Each name must match a case in Build, which has no default: an unknown name would give an
    /// empty object and its systems would be missing from the result.
    /// </summary>
    private static readonly string[] Loaders = { "Pad", "Crate", "Walker", "Speaker" };

    [Fact]
    public void A_frame_runs_the_same_whichever_order_the_objects_load_in()
    {
        var forward = RunOneFrame(Loaders);
        var backward = RunOneFrame(Loaders.Reverse().ToArray());

        // Comparing with the declared list first matters: two runs that were wrong in the same way
        // would still equal each other.
        Assert.Equal(DeclaredOrder, forward.Systems);
        Assert.Equal(forward.Systems, backward.Systems);
        Assert.Equal(forward.Calls, backward.Calls);

        // Probes report at every moment; the recorder's Update and LateUpdate sit between the moments.
        string[] At(string moment) => new[] { "Input", "Logic", "Late", "Audio" }.Select(p => $"{p}@{moment}").ToArray();
        // The list holds one round of FixedStep, so the 0.03 s frame in RunOneFrame has to bring
        // exactly one fixed step. That makes 4 moments of 4 probes plus 2 recorder lines, 18
        // entries.
        var expected = At("BeforeUpdate")
            .Append("Recorder.Update")
            .Concat(At("FixedStep"))
            .Append("Recorder.LateUpdate")
            .Concat(At("AfterLateUpdate"))
            .Concat(At("EndOfFrame"));
        Assert.Equal(expected, forward.Calls);
    }

    [Fact]
    public void Two_systems_with_one_declared_order_fail_when_the_second_is_added()
    {
        var world = new World();
        var first = world.GetOrAddSystem<InputProbe>();

        var clash = Assert.Throws<InvalidOperationException>(() => world.GetOrAddSystem<ClashesWithInputProbe>());
        Assert.Contains(nameof(InputProbe), clash.Message);
        Assert.Contains(nameof(ClashesWithInputProbe), clash.Message);
        // Unlike GetOrAddSystem, which would hand back the existing probe, AddSystem with a second
        // instance of a type already present must throw.
        Assert.Throws<InvalidOperationException>(() => world.AddSystem(new InputProbe()));

        // The world is as it was: the first system stays, the rejected ones are nowhere.
        Assert.Same(first, world.GetSystem<InputProbe>());
        Assert.Null(world.GetSystem<ClashesWithInputProbe>());
        Assert.Equal(new[] { typeof(InputProbe) }, world.SystemTypesInRunOrder);
    }

    [Fact]
    public void A_system_added_during_a_moment_runs_then_only_if_its_place_is_still_ahead()
    {
        var world = new World();
        var calls = new List<string>();
        // Both sit in GameLogic, at 0 and 5, so Logic reports before the adder in each moment.
        world.GetOrAddSystem<LogicProbe>().Calls = calls;
        world.GetOrAddSystem<AddsProbesOnce>().Calls = calls;

        // 0.01 s is too short to bring a fixed step, which is why no FixedStep entries are
        // expected.
        world.Step(0.01f);

        // Input sits before the adder and missed this moment; Audio sits after it and ran; nothing ran twice.
        Assert.Equal(
            new[]
            {
                "Logic@BeforeUpdate", "Adder@BeforeUpdate", "Audio@BeforeUpdate",
                "Input@AfterLateUpdate", "Logic@AfterLateUpdate", "Adder@AfterLateUpdate", "Audio@AfterLateUpdate",
                "Input@EndOfFrame", "Logic@EndOfFrame", "Adder@EndOfFrame", "Audio@EndOfFrame",
            },
            calls);
    }

    private static (List<Type> Systems, List<string> Calls) RunOneFrame(string[] order)
    {
        // The world is made current before any object exists, because the objects are created
        // without being handed one. A fresh world per run keeps the systems of the first run out
        // of the second.
        var world = World.Current = new World();
        var calls = new List<string>();

        // Built inactive under one root and switched on at once, as a scene load does.
        var scene = new GameObject("Scene");
        scene.SetActive(false);
        scene.AddComponent<Recorder>().Calls = calls;
        foreach (var name in order)
        {
            var obj = new GameObject(name);
            obj.Transform.SetParent(scene.Transform);
            Build(obj, calls);
        }

        // This is when the OnEnable methods run and ask for their systems, so the lists given to
        // the components must already be in place.
        scene.SetActive(true);
        world.Step(0.03f);
        return (world.SystemTypesInRunOrder.ToList(), calls);
    }

    // Each object asks for its own systems when enabled, the way engine components do.
    private static void Build(GameObject obj, List<string> calls)
    {
        switch (obj.Name)
        {
            case "Pad":
                obj.AddComponent<Canvas>();
                obj.AddComponent<UsesProbe<InputProbe>>().Calls = calls;
                break;
            case "Crate":
                obj.AddComponent<SphereCollider>();
                obj.AddComponent<MeshRenderer>();
                obj.AddComponent<UsesProbe<LogicProbe>>().Calls = calls;
                break;
            case "Walker":
                obj.AddComponent<NavMeshAgent>();
                obj.AddComponent<Animator>();
                obj.AddComponent<StartsTween>();
                obj.AddComponent<UsesProbe<LateProbe>>().Calls = calls;
                break;
            case "Speaker":
                obj.AddComponent<AudioListener>();
                obj.AddComponent<UsesProbe<AudioProbe>>().Calls = calls;
                break;
        }
    }

    /// <summary>
    /// Marks where component updates fall between the system moments. Its own list is replaced by
    /// the shared one before the scene is switched on.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();

        protected override void Update() => Calls.Add("Recorder.Update");

        protected override void LateUpdate() => Calls.Add("Recorder.LateUpdate");
    }

    /// <summary>
    /// Brings one probe into the world, as a component asking for its system would. Calls is read
    /// in OnEnable, so it has to be assigned while the object is still inactive, or the probe would
    /// write to the private list made here.
    /// </summary>
    private sealed class UsesProbe<T> : Component
        where T : ProbeSystem, IWorldSystem, new()
    {
        public List<string> Calls = new();

        protected override void OnEnable() => World.GetOrAddSystem<T>().Calls = Calls;
    }

    /// <summary>
    /// Starts a tween so that TweenSystem is among the systems compared. Where the object goes is
    /// not checked.
    /// </summary>
    private sealed class StartsTween : Component
    {
        protected override void OnEnable() => Transform.DoMove(new Vector3(1, 0, 0), 1f);
    }

    /// <summary>
    /// Leaves IWorldSystem to the derived classes, since the static Order belongs to each concrete
    /// type, while the inherited OnPhase serves as their implementation. With no list set a probe
    /// runs silently.
    /// </summary>
    private abstract class ProbeSystem
    {
        public List<string>? Calls { get; set; }

        protected abstract string Label { get; }

        public virtual void OnPhase(World world, FramePhase phase) => Calls?.Add($"{Label}@{phase}");
    }

    private sealed class InputProbe : ProbeSystem, IWorldSystem
    {
        public static SystemOrder Order => new(SystemPhase.Input, 10);

        protected override string Label => "Input";
    }

    /// <summary>
    /// Declares the same phase and number as InputProbe on purpose; changing either one alone would
    /// remove the clash the test needs.
    /// </summary>
    private sealed class ClashesWithInputProbe : ProbeSystem, IWorldSystem
    {
        public static SystemOrder Order => new(SystemPhase.Input, 10);

        protected override string Label => "Clash";
    }

    private sealed class LogicProbe : ProbeSystem, IWorldSystem
    {
        public static SystemOrder Order => new(SystemPhase.GameLogic, 0);

        protected override string Label => "Logic";
    }

    private sealed class LateProbe : ProbeSystem, IWorldSystem
    {
        public static SystemOrder Order => new(SystemPhase.LateUpdate, 10);

        protected override string Label => "Late";
    }

    private sealed class AudioProbe : ProbeSystem, IWorldSystem
    {
        public static SystemOrder Order => new(SystemPhase.Audio, 10);

        protected override string Label => "Audio";
    }

    private sealed class AddsProbesOnce : ProbeSystem, IWorldSystem
    {
        /// <summary>
        /// OnPhase comes round at every moment, so this confines the adding to the first one,
        /// BeforeUpdate.
        /// </summary>
        private bool added;

        public static SystemOrder Order => new(SystemPhase.GameLogic, 5);

        protected override string Label => "Adder";

        public override void OnPhase(World world, FramePhase phase)
        {
            // Reports before adding, so the adder's entry precedes that of the Audio probe, which
            // still runs in this moment.
            base.OnPhase(world, phase);
            if (!added)
            {
                added = true;
                world.GetOrAddSystem<InputProbe>().Calls = Calls;
                world.GetOrAddSystem<AudioProbe>().Calls = Calls;
            }
        }
    }
}
