namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>The barracks, its soldiers and the bound hostage.</summary>
internal static class ArmyModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
    ];
}
