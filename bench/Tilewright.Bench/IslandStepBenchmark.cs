using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.World;

namespace Tilewright.Bench;

/// <summary>
/// One frame of the first island with the hero standing at a price sign and paying it, while 100 resource pieces are
/// in the air at all times.
/// </summary>
[MemoryDiagnoser]
public class IslandStepBenchmark
{
    private const int Pieces = 100;

    private readonly ResourcePoolObject?[] flying = new ResourcePoolObject?[Pieces];
    private GameHost host = null!;
    private Transform heroTransform = null!;
    private NeedResources sink = null!;
    private NavMeshAgent agent = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":4,"Value":{"IsOpen":true}}]}""");
        host = BenchIsland.Boot(store);

        // A price the hero will not finish during the run, and a stock that never runs dry.
        var tile7 = TilesManager.Instance!.AllTiles.First(t => t.TileId == 7);
        sink = tile7.GetComponent<NeedResources>()!;
        sink.Cost.Cost![0].Count = int.MaxValue / 4;
        Stock.Add(ResourceType.Tree1, int.MaxValue / 2, needEvent: false);

        var hero = PlayerController.Instance!;
        heroTransform = hero.Transform;
        agent = hero.agent!;
        agent.Warp(AtSign);

        // Warm: the backpack is paying, every piece has been taken from the pool at least once.
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }

        if (!sink.IsPlayerInRange || sink.Paid.GetCount(ResourceType.Tree1) == 0)
        {
            throw new InvalidOperationException("the hero is not paying the sign");
        }

        var inAir = flying.Count(p => p != null && p.IsFlying);
        if (inAir < Pieces)
        {
            throw new InvalidOperationException($"only {inAir} pieces are flying");
        }

        Console.WriteLine($"// warm: {inAir} pieces flying, {sink.Paid.GetCount(ResourceType.Tree1)} paid into the sign");
    }

    private static Vector3 AtSign => new(0f, 0f, 7f);

    private static Vector3 AwayFromSign => new(0f, 0f, 1f);

    /// <summary>
    /// Instalments double, so any price is paid within about ten seconds; every two seconds the hero steps away for a
    /// sixth of a second and comes back, which starts the instalments again at 1 and keeps the sign unpaid.
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        var cycle = frame++ % 120;
        if (cycle == 110)
        {
            agent.Warp(AwayFromSign);
        }
        else if (cycle == 0)
        {
            agent.Warp(AtSign);
        }

        KeepPiecesFlying();
        host.Step(GameHost.FixedStep);
    }

    private void KeepPiecesFlying()
    {
        var from = heroTransform.Position + new Vector3(0f, 1f, 0f);
        var to = sink.Transform.Position;
        for (var i = 0; i < flying.Length; i++)
        {
            var piece = flying[i];
            if (piece != null && piece.IsFlying)
            {
                continue;
            }

            var obj = ResourcesPool.GetObject(ResourceType.Tree1, false);
            piece = flying[i] = obj?.GetComponent<ResourcePoolObject>();
            piece?.Throw(from, Quaternion.Identity, 1f, new Vector3(0f, 5f, 4f), new Vector3(0f, 3f, 0f), 0.3f, to, null, 0.6f, 0.15f, 0.1f);
        }
    }
}
