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

    public static void InitializeTiles(IReadOnlyList<Tile> tiles)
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
            if (!byType.TryGetValue(type, out var units))
            {
                continue;
            }

            foreach (var unit in units)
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
    }
}
