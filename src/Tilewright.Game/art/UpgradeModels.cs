namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>The upgrade buildings and the levels of the hero's equipment.</summary>
internal static class UpgradeModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
    ];
}
