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
/// measured: chases, blows, arrows in the air, slows, health bars and damage numbers.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private const int MeleePerSide = 12;
    private const int RangedPerSide = 8;
    private const int Animals = 10;

    private readonly List<BattleUnitBase> fighters = new();
    private readonly List<Health> deer = new();
    private GameHost host = null!;
    private long frame;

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

        for (var i = 0; i < MeleePerSide; i++)
        {
            Place("GolemGreen", Row(i, MeleePerSide, 7.5f), HealthType.PlayerUnits);
            Place("GolemGreen", Row(i, MeleePerSide, 12.5f), HealthType.Enemy);
        }

        for (var i = 0; i < RangedPerSide; i++)
        {
            Place("GolemArcher", Row(i, RangedPerSide, 4f), HealthType.PlayerUnits);
            Place("GolemArcher", Row(i, RangedPerSide, 16f), HealthType.Enemy);
        }

        for (var i = 0; i < Animals; i++)
        {
            var animal = Spawn("Deer", new Vector3(-6f + (i * 1.3f), 0f, 1f + ((i % 3) * 1.2f)));
            Immortal(animal.GetComponent<Health>()!);
            animal.SetActive(true);
            animal.GetComponent<TileAnimal>()!.Initialize();
            deer.Add(animal.GetComponent<Health>()!);
        }

        // Warm: the sides have met, every archer's quiver and every pool has what the fight takes.
        for (var i = 0; i < 60 * 20; i++)
        {
            Frame();
        }

        var fighting = fighters.Count(f => f.CurrentUnitState == BattleUnitState.Battle);
        var arrows = world.FindObjectsOfType<Arrow>().Count(a => a.isFlyNow);
        var running = deer.Count(d => d.GetComponent<ScaredUnit>()!.CurrentAnimalState == ScaredUnit.AnimalState.RunFromEnemy);
        if (fighting < fighters.Count * 3 / 4 || running < Animals)
        {
            throw new InvalidOperationException($"the fight is not on: {fighting} of {fighters.Count} fighting, {running} deer running");
        }

        Console.WriteLine($"// warm: {fighting} of {fighters.Count} fighting, {arrows} arrows in the air, {running} deer running");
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
