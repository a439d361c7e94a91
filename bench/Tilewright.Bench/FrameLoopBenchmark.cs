using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewright.Engine;

namespace Tilewright.Bench;

/// <summary>
/// One frame of a world of 1,000 objects, each with one component that moves it every frame, reading the frame time
/// either through the static facade (which looks up the current run) or from its own world's clock.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private World world = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [Params(true, false)]
    public bool ThroughFacade { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.RemoveConsole();
        world = World.Current = new World();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new GameObject("Spinner" + i);
            obj.Transform.Position = new Vector3(i % 40, 0, i / 40);
            obj.AddComponent<Spinner>().ThroughFacade = ThroughFacade;
        }

        // Warm: every Start has run and the lists have their size.
        for (var i = 0; i < 10; i++)
        {
            world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    private sealed class Spinner : Component
    {
        public bool ThroughFacade;
        private float angle;

        protected override void Update()
        {
            angle += 90f * (ThroughFacade ? Time.DeltaTime : World.Clock.DeltaTime);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        }
    }
}
