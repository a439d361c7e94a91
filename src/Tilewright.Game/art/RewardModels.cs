namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The reward pickups: a low stone plinth with a gold rim and a pale glowing top, and the rewards that hover over it.
/// A hovering reward is built about its own centre, so whatever floats it can bob it without sinking it into the plinth.
/// </summary>
internal static class RewardModels
{
    /// <summary>Height of the plinth's top face, where a hovering reward is measured from.</summary>
    public const float PlinthTop = 0.64f;

    public static void Plinth(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.StoneDark, V(0f, 0.08f, 0f), V(1.05f, 0.16f, 1.05f));
        Shape(root, Primitive.Cylinder, Palette.Stone, V(0f, 0.34f, 0f), V(0.7f, 0.4f, 0.7f));
        Shape(root, Primitive.Cylinder, Palette.StoneLight, V(0f, 0.58f, 0f), V(0.92f, 0.12f, 0.92f));
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0f, 0.625f, 0f), V(0.84f, 0.03f, 0.84f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Glow, V(0f, PlinthTop, 0f), V(0.66f, 0.02f, 0.66f), shadows: false);
        for (var i = 0; i < 4; i++)
        {
            // Gold studs on the column, turned to the four sides.
            var x = i switch { 0 => 0.35f, 2 => -0.35f, _ => 0f };
            var z = i switch { 1 => 0.35f, 3 => -0.35f, _ => 0f };
            Shape(root, Primitive.Sphere, Palette.Gold, V(x, 0.36f, z), V(0.09f, 0.09f, 0.09f), shadows: false);
        }
    }

    /// <summary>A big coin standing on its edge, turned face-on as it spins, over a short stack.</summary>
    public static void Coins(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0f, 0.1f, 0f), V(0.58f, 0.1f, 0.58f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cylinder, Palette.GoldDark, V(0f, 0.1f, 0f), V(0.4f, 0.12f, 0.4f), V(90f, 0f, 0f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0.02f, -0.3f, 0.01f), V(0.4f, 0.07f, 0.4f));
        Shape(root, Primitive.Cylinder, Palette.GoldDark, V(-0.02f, -0.37f, -0.01f), V(0.4f, 0.07f, 0.4f));
    }

    /// <summary>Three logs tied in a bundle, their cut ends showing.</summary>
    public static void Logs(GameObject root)
    {
        foreach (var (y, z) in new[] { (-0.1f, -0.12f), (-0.1f, 0.12f), (0.1f, 0f) })
        {
            Shape(root, Primitive.Cylinder, Palette.Bark, V(0f, y, z), V(0.22f, 0.72f, 0.22f), V(0f, 0f, 90f));
            Shape(root, Primitive.Cylinder, Palette.CutWood, V(0.36f, y, z), V(0.18f, 0.02f, 0.18f), V(0f, 0f, 90f), shadows: false);
            Shape(root, Primitive.Cylinder, Palette.CutWood, V(-0.36f, y, z), V(0.18f, 0.02f, 0.18f), V(0f, 0f, 90f), shadows: false);
        }

        Shape(root, Primitive.Cylinder, Palette.Leather, V(0.16f, -0.03f, 0f), V(0.5f, 0.06f, 0.5f), V(0f, 0f, 90f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Leather, V(-0.16f, -0.03f, 0f), V(0.5f, 0.06f, 0.5f), V(0f, 0f, 90f), shadows: false);
    }

    /// <summary>A few cut stones heaped together.</summary>
    public static void Stones(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.12f, -0.08f, 0f), V(0.34f, 0.26f, 0.3f), V(6f, 20f, 8f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0.16f, -0.1f, 0.06f), V(0.3f, 0.22f, 0.28f), V(-8f, -25f, 5f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0.02f, 0.12f, -0.02f), V(0.3f, 0.22f, 0.26f), V(12f, 40f, -10f));
    }
}
