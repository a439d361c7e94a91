namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>The town hall, the resource sellers and the island governor's house.</summary>
internal static class ExchangeModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
    ];
}
