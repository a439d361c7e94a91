namespace Tilewright.Game.Buildings;

/// <summary>The buildings' share of a run: the hero's upgrade levels, which every world's upgrade buildings share.</summary>
public sealed class BuildingsState
{
    internal readonly PlayerUpgrades.State Upgrades = new();
    internal readonly UnitsBoost.State Boosts = new();
}
