using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Game.World;

namespace Tilewright.Bench;

/// <summary>
/// One frame of the first island fully built: every tile open, every building paid, ten workers at each hut going to
/// their nodes, mining and carrying their loads home, and the barracks' ten soldiers out with the hero in battle mode,
/// following him as he walks a loop round the middle of the island.
/// </summary>
[MemoryDiagnoser]
public class BuiltIslandBenchmark
{
    // The hero's loop: the middle column of the island and back, long enough for the army to keep walking.
    private static readonly Vector3[] Loop = { new(0f, 0f, 2f), new(0f, 0f, 12f), new(-5f, 0f, 12f), new(-5f, 0f, 2f) };

    private GameHost host = null!;
    private NavMeshAgent hero = null!;
    private int leg;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        host = BenchIsland.Boot(store);

        var (huts, built) = BuiltIsland.Build(host);
        var barracks = built ?? throw new InvalidOperationException("the first island has no barracks");
        PlayerArmy.Instance!.StartBattleMode();
        hero = PlayerController.Instance!.agent!;

        // The island's golems fight whoever comes near; workers and soldiers are made hard to kill, so the measured
        // frames keep every one of them at work (the fights still happen).
        foreach (var unit in host.World.FindObjectsOfType<Worker>(includeInactive: false).Select(w => w.GameObject)
                     .Concat(barracks.GetUnits().Select(u => u.GameObject)))
        {
            var health = unit.GetComponent<Health>()!;
            health.UpdateMaxHealth(1e9f);
            health.RestoreHealth();
        }

        // Warm: the workers have been to their nodes and home, the army has caught up, every pool has grown.
        for (var i = 0; i < 60 * 60; i++)
        {
            Frame();
        }

        var working = huts.Sum(h => h.GetEventValue("UnitsCount"));
        var following = PlayerArmy.Instance!.IsBattleMode ? barracks.GetUnits().Count : 0;
        if (huts.Count < 2 || working < BuiltIsland.Workers * huts.Count || following < BuiltIsland.Soldiers)
        {
            throw new InvalidOperationException($"the island is not fully at work: {huts.Count} huts, {working} workers, {following} soldiers out");
        }

        Console.WriteLine($"// warm: {huts.Count} huts with {working} workers, {following} soldiers following the hero");
    }

    /// <summary>A frame; the hero walks to the next corner of his loop once he is at one.</summary>
    [Benchmark]
    public void Frame()
    {
        var target = Loop[leg];
        if (Vector3.DistanceSquared(hero.Transform.Position with { Y = 0f }, target) < 0.5f)
        {
            leg = (leg + 1) % Loop.Length;
            target = Loop[leg];
        }

        // Steered with the stick, as a player walks him.
        var to = target - hero.Transform.Position;
        var flat = new Vector2(to.X, to.Z);
        host.World.Input.Joystick = flat.LengthSquared() > 0.01f ? Vector2.Normalize(flat) : Vector2.Zero;
        host.Step(GameHost.FixedStep);
    }
}
