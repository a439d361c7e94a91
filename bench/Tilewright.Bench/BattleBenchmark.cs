using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Player;
using Tilewright.Game.Units;

namespace Tilewright.Bench;

/// <summary>
/// One frame of the first island, every tile open, with 40 units fighting: on each side 12 melee golems and 8 archers,
/// the hero's side in the south, the enemies in the north, within sight of each other; and 10 deer behind the hero's side, kept running by a
/// scratch every few seconds. Every unit has hit points enough never to die, so the fight holds steady while it is
/// measured: chases, blows, arrows in the air, slows, health bars and damage numbers. At a larger <see cref="Scale"/>
/// the same battle is fought again on fields of open ground west of the island, each far enough from the next that
/// no unit sees across, so the work should grow with the units and not with their pairs.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private const int MeleePerSide = 12;
    private const int RangedPerSide = 8;
    private const int Animals = 10;

    // From one battle's centre to the next: wider than a battle plus twice the farthest sight (12 m).
    private const float FieldSpacing = 40f;

    private readonly List<BattleUnitBase> fighters = new();
    private readonly List<Health> deer = new();
    private GameHost host = null!;
    private long frame;

    /// <summary>How many battles are fought at once: the island's and one per extra field.</summary>
    [Params(1, 2, 4)]
    public int Scale { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        var open = string.Join(",", Enumerable.Range(0, 13).Select(id => "{\"Key\":" + id + ",\"Value\":{\"IsOpen\":true}}"));
        store.SetString("TilesSave0Save", $$"""{"Tiles":[{{open}}]}""");
        host = BenchIsland.Boot(store);
        var world = host.World;

        // The hero stands aside, out of everyone's sight.
        PlayerController.Instance!.agent!.Warp(new Vector3(30f, 0f, 25f));

        for (var battle = 0; battle < Scale; battle++)
        {
            var offset = new Vector3(-battle * FieldSpacing, 0f, 0f);
            if (battle > 0)
            {
                world.GetOrAddSystem<NavigationSurface>().AddWalkableArea("bench field " + battle, offset + new Vector3(0f, 0f, 9f), 20f, 26f);
            }

            StageBattle(offset);
        }

        // Warm: the sides have met, every archer's quiver and every pool has what the fight takes.
        for (var i = 0; i < 60 * 20; i++)
        {
            Frame();
        }

        var fighting = fighters.Count(f => f.CurrentUnitState == BattleUnitState.Battle);
        var arrows = world.FindObjectsOfType<Arrow>().Count(a => a.isFlyNow);
        var running = deer.Count(d => d.GetComponent<ScaredUnit>()!.CurrentAnimalState == ScaredUnit.AnimalState.RunFromEnemy);
        if (fighting < fighters.Count * 3 / 4 || running < deer.Count)
        {
            throw new InvalidOperationException($"the fight is not on: {fighting} of {fighters.Count} fighting, {running} deer running");
        }

        var physics = world.GetSystem<PhysicsWorld>()!;
        var tests = physics.PairTests;
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        Console.WriteLine($"// warm: {fighting} of {fighters.Count} fighting, {arrows} arrows in the air, {running} deer running; " +
            $"{physics.ColliderCount} colliders, {physics.PairCount} trigger pairs, {(physics.PairTests - tests) / 60} pair tests a frame");
    }

    [Benchmark]
    public void Frame()
    {
        // A scratch every 4 s keeps every deer running.
        if (frame++ % 240 == 0)
        {
            for (var i = 0; i < deer.Count; i++)
            {
                deer[i].ChangeHealth(-0.01f, null, DamageType.None);
            }
        }

        host.Step(GameHost.FixedStep);
    }

    private void StageBattle(Vector3 offset)
    {
        for (var i = 0; i < MeleePerSide; i++)
        {
            Place("GolemGreen", offset + Row(i, MeleePerSide, 7.5f), HealthType.PlayerUnits);
            Place("GolemGreen", offset + Row(i, MeleePerSide, 12.5f), HealthType.Enemy);
        }

        for (var i = 0; i < RangedPerSide; i++)
        {
            Place("GolemArcher", offset + Row(i, RangedPerSide, 4f), HealthType.PlayerUnits);
            Place("GolemArcher", offset + Row(i, RangedPerSide, 16f), HealthType.Enemy);
        }

        for (var i = 0; i < Animals; i++)
        {
            var animal = Spawn("Deer", offset + new Vector3(-6f + (i * 1.3f), 0f, 1f + ((i % 3) * 1.2f)));
            Immortal(animal.GetComponent<Health>()!);
            animal.SetActive(true);
            animal.GetComponent<TileAnimal>()!.Initialize();
            deer.Add(animal.GetComponent<Health>()!);
        }
    }

    private static Vector3 Row(int index, int count, float z) => new((index - ((count - 1) * 0.5f)) * 1.1f, 0f, z);

    private GameObject Spawn(string template, Vector3 at)
    {
        var built = host.Content.GetTemplate(host.World, template, out var error) ?? throw new InvalidOperationException(error);
        var copy = GameObject.Instantiate(built);
        copy.Transform.Position = at;
        return copy;
    }

    private void Place(string template, Vector3 at, HealthType side)
    {
        var unit = Spawn(template, at);
        var health = unit.GetComponent<Health>()!;
        health.HealthType = side;
        Immortal(health);
        var search = unit.GetComponentInChildren<SearchTarget>(includeInactive: true)!;
        search.targets = side == HealthType.PlayerUnits ? new List<HealthType> { HealthType.Enemy } : new List<HealthType> { HealthType.PlayerUnits };
        if (side == HealthType.PlayerUnits)
        {
            unit.Transform.Rotation = Quaternion.Identity;
        }
        else
        {
            unit.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        }

        unit.SetActive(true);
        unit.GetComponent<TileEnemy>()!.Initialize();
        fighters.Add(unit.GetComponent<BattleUnitBase>()!);
    }

    private static void Immortal(Health health) => health.maxHealth = 1_000_000f;
}
