namespace Tilewright.Game.Buildings;

/// <summary>
/// A workers' building's record: whether it is built, how many workers it owns, and what its warehouse holds. Stored
/// under the tile unit's key made from <see cref="SaveKey"/>.
/// </summary>
public sealed class WorkerBuildingSave
{
    public const string SaveKey = "WorkerBuildingSave";

    /// <summary>0 while a site, 1 once built.</summary>
    public int Level;

    /// <summary>Workers owned (the first comes free with the building).</summary>
    public int WorkersCount = 1;

    /// <summary>Gathered resources waiting for the hero.</summary>
    public int WarehouseCount;
}
