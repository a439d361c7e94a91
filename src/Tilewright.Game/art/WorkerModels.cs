namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>The workers' huts and the workers who gather for them.</summary>
internal static class WorkerModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
    ];
}
