namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// What the tutorial points with: a big gold arrow that hangs over its target, point down. Chunky and bright so it
/// reads from the game's camera over trees and roofs. Built with its point at the origin, the shaft rising along +y.
/// </summary>
internal static class HintModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("TutorialArrow", TutorialArrow),
    ];

    public static void TutorialArrow(GameObject root)
    {
        // The head: a wide cone pointing down, with a darker rim so its edge shows against the sky and the grass.
        Shape(root, Primitive.Cone, Palette.GoldDark, V(0f, 0.42f, 0f), V(1.05f, 0.86f, 1.05f), V(180f, 0f, 0f), shadows: false);
        Shape(root, Primitive.Cone, Palette.Gold, V(0f, 0.5f, 0f), V(0.9f, 0.72f, 0.9f), V(180f, 0f, 0f), shadows: false);

        // The shaft, thick and square, with a pale band near the top that catches the eye.
        Shape(root, Primitive.Cube, Palette.Gold, V(0f, 1.3f, 0f), V(0.4f, 1.05f, 0.4f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Glow, V(0f, 1.62f, 0f), V(0.44f, 0.16f, 0.44f), shadows: false);
        Shape(root, Primitive.Cube, Palette.GoldDark, V(0f, 1.86f, 0f), V(0.46f, 0.08f, 0.46f), shadows: false);
    }
}
