using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.World;

namespace Tilewright.Bench;

/// <summary>
/// The first island fully built, on a booted game: every tile open, every building's price handed over as the
/// backpack would, ten workers at each hut and the barracks' ten soldiers.
/// </summary>
internal static class BuiltIsland
{
    public const int Workers = 10;
    public const int Soldiers = 10;

    public static (List<WorkersBuilding> Huts, BarrackBuilding? Barracks) Build(GameHost host)
    {
        var tiles = TilesManager.Instance!;
        tiles.OpenTiles(tiles.AllTiles.Where(t => t.State != TileState.Open).ToList());
        host.RunUntil(() => false, 90);

        // Every building's price is handed over as the backpack would, which builds it.
        foreach (var sink in host.World.FindObjectsOfType<NeedResources>(includeInactive: false))
        {
            if (!sink.Initialized || sink.IsOpened || sink.Cost?.Cost == null)
            {
                continue;
            }

            foreach (var entry in sink.Cost.Cost.ToList())
            {
                var owed = entry.Count - sink.Paid.GetCount(entry.ResourceType);
                if (owed > 0 && !sink.IsOpened)
                {
                    sink.AddResource(entry.ResourceType, owed);
                }
            }
        }

        host.RunUntil(() => false, 30);
        var huts = host.World.FindObjectsOfType<WorkersBuilding>(includeInactive: false);
        foreach (var hut in huts)
        {
            hut.maxWorker = Workers;
            hut.SaveData.WorkersCount = Workers;
            hut.SpawnWorkers();
        }

        // An island without a barracks has no army to follow the hero.
        var barracks = host.World.FindObjectsOfType<BarrackBuilding>(includeInactive: false).SingleOrDefault();
        if (barracks != null)
        {
            barracks.maxUnits = Soldiers;
            barracks.Record.UnitsCount = Soldiers;
            barracks.SpawnUnits();
        }

        return (huts, barracks);
    }

    /// <summary>
    /// Boots the game on the data folder <paramref name="folder"/> (a new game unless it holds one), flies to the
    /// island of <paramref name="world"/> when it is not the first, builds that island fully, lets it run a few seconds
    /// and saves it there, so the window can load it: the frame-time run of the built island. Returns the program's
    /// exit code.
    /// </summary>
    public static int Save(string folder, int world = 0)
    {
        Directory.CreateDirectory(folder);
        using var store = FilePreferenceStore.Open(folder);
        if (!store.HasKey("SaveVersionSave"))
        {
            store.SetString("SaveVersionSave", "2");
        }

        var host = BenchIsland.Boot(store);
        if (world != GameManager.WorldId)
        {
            TravelManager.TravelStart(TravelManager.WorldNames[world]);
            if (!host.RunUntil(() => GameManager.WorldId == world && TilesManager.Instance?.Initialized == true, 60 * 15))
            {
                Console.Error.WriteLine($"the journey to world {world} did not arrive");
                return 1;
            }
        }

        var (huts, barracks) = Build(host);
        host.RunUntil(() => false, 60 * 5);
        ApplicationLoader.CallSaveEvent();
        var workers = huts.Sum(h => h.SaveData.WorkersCount);
        Console.WriteLine($"saved the built island of world {world} in {folder}: {TilesManager.Instance!.GetOpenTilesCount()} tiles open, {huts.Count} huts with {workers} workers, {barracks?.Record.UnitsCount ?? 0} soldiers");
        host.Stop();
        return 0;
    }
}
