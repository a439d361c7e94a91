namespace Tilewright.Game.Buildings;

using Tilewright.Engine;

/// <summary>
/// A building that owns units of its own (the workers' hut, the barracks): a freed hostage is made from its unit
/// template and handed to it, and it counts the newcomer as one of its saved units.
/// </summary>
public interface IUnitsBuilding
{
    /// <summary>The template its units are made from; null when it has none.</summary>
    GameObject? GetUnitTemplate();

    /// <summary>Takes in a unit made from its template elsewhere (a freed captive) and sends it home.</summary>
    void AddUnit(GameObject unit);

    /// <summary>0 while the building is a site, 1 once it is built.</summary>
    int GetLevel();
}
