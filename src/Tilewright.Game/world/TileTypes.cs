namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>Where a tile is in its life; states only move forward.</summary>
public enum TileState
{
    /// <summary>Content hidden, not yet purchasable.</summary>
    Hidden = 0,

    /// <summary>Content hidden; the tile's sign asks for its price.</summary>
    WaitResources = 1,

    /// <summary>Content shown, units active.</summary>
    Open = 2,
}

/// <summary>Kinds of unit placed on a tile; the kind decides the order in which units come to life.</summary>
public enum TileUnitType
{
    None = 0,
    Resource = 1,
    Building = 2,
    Enemy = 3,
    PlayerActivity = 4,
    Animal = 5,
}

/// <summary>Anything placed on a tile that comes to life once its tile is open.</summary>
public interface ITileUnit
{
    Tile? ParentTile { get; set; }

    GameObject GetSceneObject { get; }

    int UnitId { get; set; }

    TileUnitType TileUnitType { get; set; }

    /// <summary>Brings the unit to life; called once, a second after its tile is open.</summary>
    void Initialize();
}

/// <summary>The save key of a unit on a tile: type key, tile id, unit id and world id, written one after the other.</summary>
public static class TileUnitSaveKey
{
    public static string GetSaveKey(ITileUnit unit, string typeSaveKey) =>
        typeSaveKey + (unit.ParentTile?.TileId ?? 0) + unit.UnitId + GameManager.WorldId;
}

/// <summary>The tiles of one world opened by payment.</summary>
public sealed class TilesSave
{
    public const string SaveKey = "TilesSave";

    public Dictionary<int, TileSaveData> Tiles = new();
}

/// <summary>One paid tile.</summary>
public struct TileSaveData
{
    public bool IsOpen;
}
