namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// What the tutorial points with: a big gold arrow that hangs over its target, point down, its head a chevron so it
/// reads as an arrow from the game's camera above. Chunky and bright so it shows over trees and roofs. Built with its point at the origin, the shaft rising along +y.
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
        // The head: two thick arms meeting at the point, a chevron that reads as "here" from any side and from the
        // game's camera above (a cone seen from above is only a disc). Each arm has a darker under-layer for its edge.
        Arm(root, 1f, Palette.GoldDark, 0.48f, 0.3f);
        Arm(root, -1f, Palette.GoldDark, 0.48f, 0.3f);
        Arm(root, 1f, Palette.Gold, 0.36f, 0.42f);
        Arm(root, -1f, Palette.Gold, 0.36f, 0.42f);

        // The shaft, thick and square, with a pale band near the top that catches the eye.
        Shape(root, Primitive.Cube, Palette.GoldDark, V(0f, 1.15f, 0f), V(0.48f, 1.5f, 0.3f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Gold, V(0f, 1.15f, 0f), V(0.36f, 1.5f, 0.42f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Glow, V(0f, 1.62f, 0f), V(0.42f, 0.16f, 0.46f), shadows: false);
        Shape(root, Primitive.Cube, Palette.GoldDark, V(0f, 1.92f, 0f), V(0.44f, 0.1f, 0.44f), shadows: false);
    }

    // One arm of the head, from the point up and out at 48 degrees to one side (side +1 right, -1 left).
    private static void Arm(GameObject root, float side, Color colour, float thickness, float depth)
    {
        const float length = 1.05f;
        const float angle = 48f;
        var rad = angle * MathF.PI / 180f;
        var centre = V(side * (length * 0.5f) * MathF.Cos(rad), (length * 0.5f) * MathF.Sin(rad), 0f);
        Shape(root, Primitive.Cube, colour, centre, V(length + (thickness * 0.5f), thickness, depth), V(0f, 0f, side * angle), shadows: false);
    }
}
