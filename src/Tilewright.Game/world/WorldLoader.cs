namespace Tilewright.Game.World;

using Tilewright.Engine;

/// <summary>Brings the units of open tiles to life, kind by kind.</summary>
public static class WorldLoader
{
    /// <summary>The order in which unit kinds come to life: resources before the buildings that look for them, and so on.</summary>
    public static readonly TileUnitType[] InitializationOrder =
    {
        TileUnitType.Resource, TileUnitType.Building, TileUnitType.PlayerActivity, TileUnitType.Enemy, TileUnitType.Animal,
    };

    /// <summary>Adds the units of <paramref name="tiles"/> to <paramref name="into"/> in the order they come to life: kind by kind, and within a kind tile by tile.</summary>
    public static void CollectUnits(IReadOnlyList<Tile> tiles, List<ITileUnit> into)
    {
        var byType = new Dictionary<TileUnitType, List<ITileUnit>>();
        foreach (var tile in tiles)
        {
            foreach (var unit in tile.GetUnits())
            {
                if (!byType.TryGetValue(unit.TileUnitType, out var list))
                {
                    byType[unit.TileUnitType] = list = new List<ITileUnit>();
                }

                list.Add(unit);
            }
        }

        foreach (var type in InitializationOrder)
        {
            if (byType.TryGetValue(type, out var units))
            {
                into.AddRange(units);
            }
        }
    }

    /// <summary>Brings one unit to life; a unit that fails is logged and the others still start.</summary>
    public static void Initialize(ITileUnit unit)
    {
        try
        {
            unit.Initialize();
        }
        catch (Exception e)
        {
            Log.Error($"Tile unit {unit.UnitId} of tile {unit.ParentTile?.TileId} failed to start: {e}");
        }
    }
}

/// <summary>
/// The units of a world waiting to come to life, in the order they wake, each batch followed by what waits for it.
/// With no budget a batch wakes at once, in the frame it is added; under a budget it wakes a few milliseconds a frame
/// (at least one unit a frame), so a built island does not stall the loading bar. Batches wake in the order added.
/// </summary>
public sealed class UnitWakeQueue
{
    private readonly Queue<(ITileUnit? Unit, Action? Then)> steps = new();
    private readonly List<ITileUnit> collected = new();

    /// <summary>Whether units or what waits for them are still to come.</summary>
    public bool Pending => steps.Count > 0;

    /// <summary>
    /// Queues the units of <paramref name="tiles"/>, then <paramref name="then"/>. Without a budget the whole queue wakes
    /// now; with one it wakes as <see cref="Step"/> is called.
    /// </summary>
    public void Add(IReadOnlyList<Tile> tiles, Action? then, ILoadBudget? budget)
    {
        collected.Clear();
        WorldLoader.CollectUnits(tiles, collected);
        foreach (var unit in collected)
        {
            steps.Enqueue((unit, null));
        }

        collected.Clear();
        if (then != null)
        {
            steps.Enqueue((null, then));
        }

        if (budget == null)
        {
            while (steps.Count > 0)
            {
                RunNext();
            }
        }
    }

    /// <summary>One frame's share: wakes units while <paramref name="budget"/> has room, at least one.</summary>
    public void Step(ILoadBudget budget)
    {
        if (steps.Count == 0)
        {
            return;
        }

        budget.BeginFrame();
        do
        {
            RunNext();
        }
        while (steps.Count > 0 && budget.HasRoom());
    }

    private void RunNext()
    {
        var (unit, then) = steps.Dequeue();
        if (unit != null)
        {
            WorldLoader.Initialize(unit);
        }

        then?.Invoke();
    }
}
