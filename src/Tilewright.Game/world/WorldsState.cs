namespace Tilewright.Game.World;

/// <summary>The worlds' share of a run that outlives every island: travel between them and where the hero starts in each.</summary>
public sealed class WorldsState
{
    internal readonly TravelManager.State Travel = new();
    internal PlayerCheckPointSave CheckPoints = new();
}
