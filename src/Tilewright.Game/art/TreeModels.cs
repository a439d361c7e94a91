/*
 * Builds three kinds of tree and their stumps from primitives placed on the caller's root. The
 * stump methods share Stump for the cut trunk, and Birch and BirchStump share BirchMarks for the
 * bands. Nothing links a stump's width to its tree's trunk except the literals, which make each
 * stump 0.02 wider.
 */
namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>Trees with trunks and layered crowns, and the stumps they leave when felled. The trunk stands on the origin.</summary>
internal static class TreeModels
{
    public static void Pine(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Bark, V(0f, 0.6f, 0f), V(0.32f, 1.2f, 0.32f));
        // Each cone starts below the tip of the one beneath, so no trunk shows between tiers: they
        // span 0.75 to 2.05, 1.525 to 2.675 and 2.25 to 3.25.
        Shape(root, Primitive.Cone, Palette.PineLeaf, V(0f, 1.4f, 0f), V(1.9f, 1.3f, 1.9f));
        Shape(root, Primitive.Cone, Palette.PineLeafLight, V(0f, 2.1f, 0f), V(1.45f, 1.15f, 1.45f));
        Shape(root, Primitive.Cone, Palette.PineLeaf, V(0f, 2.75f, 0f), V(1.0f, 1.0f, 1.0f));
    }

    public static void Oak(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.BarkDark, V(0f, 0.12f, 0f), V(0.62f, 0.24f, 0.62f));
        Shape(root, Primitive.Cylinder, Palette.Bark, V(0f, 0.75f, 0f), V(0.42f, 1.5f, 0.42f));
        // The -40 degree roll leans this branch toward +x, with its lower end inside the trunk and
        // its upper end inside the main crown.
        Shape(root, Primitive.Cylinder, Palette.Bark, V(0.32f, 1.45f, 0f), V(0.16f, 0.7f, 0.16f), V(0f, 0f, -40f));
        Shape(root, Primitive.Sphere, Palette.OakLeaf, V(0f, 2.05f, 0f), V(2.1f, 1.3f, 2.0f));
        Shape(root, Primitive.Sphere, Palette.OakLeafLight, V(0.5f, 2.55f, 0.2f), V(1.25f, 1.0f, 1.25f));
        Shape(root, Primitive.Sphere, Palette.OakLeafLight, V(-0.55f, 2.45f, -0.25f), V(1.15f, 0.95f, 1.15f));
        Shape(root, Primitive.Sphere, Palette.OakLeaf, V(0.05f, 2.95f, -0.1f), V(1.0f, 0.8f, 1.0f));
    }

    public static void Birch(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.BirchBark, V(0f, 0.95f, 0f), V(0.26f, 1.9f, 0.26f));
        BirchMarks(root, 1.6f);
        Shape(root, Primitive.Sphere, Palette.BirchLeaf, V(0f, 2.3f, 0f), V(1.35f, 1.6f, 1.35f));
        Shape(root, Primitive.Sphere, Palette.BirchLeafLight, V(0.12f, 3.0f, 0.05f), V(0.95f, 1.1f, 0.95f));
        Shape(root, Primitive.Sphere, Palette.BirchLeafLight, V(-0.35f, 1.95f, 0.3f), V(0.8f, 0.8f, 0.8f));
    }

    public static void PineStump(GameObject root) => Stump(root, Palette.Bark, 0.34f, 0.42f);

    public static void OakStump(GameObject root)
    {
        // Repeats the root flare in Oak, so the foot of the tree looks the same after felling.
        Shape(root, Primitive.Cylinder, Palette.BarkDark, V(0f, 0.12f, 0f), V(0.62f, 0.24f, 0.62f));
        Stump(root, Palette.Bark, 0.44f, 0.5f);
    }

    public static void BirchStump(GameObject root)
    {
        Stump(root, Palette.BirchBark, 0.28f, 0.4f);
        BirchMarks(root, 0.3f);
    }

    /// <summary>A cut trunk: bark, a pale cut face standing just proud of it, a few roots.</summary>
    private static void Stump(GameObject root, Color bark, float width, float height)
    {
        Shape(root, Primitive.Cylinder, bark, V(0f, height * 0.5f, 0f), V(width, height, width));
        // Half of the 0.02 thickness is added to the height, so the disc rests on the bark's top
        // instead of sharing its plane. At 86% of the width it leaves a ring of bark.
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(0f, height + 0.01f, 0f), V(width * 0.86f, 0.02f, width * 0.86f), shadows: false);
        for (var i = 0; i < 3; i++)
        {
            var angle = 40f + (i * 120f);
            var rad = angle * MathUtil.Deg2Rad;
            // Roots sit at 40, 160 and 280 degrees. Before tilting, each runs from 0.2 to 0.9 of
            // the width from the centre, so its inner end is hidden in the trunk, whose radius is
            // 0.5.
            Shape(root, Primitive.Cube, Palette.BarkDark, V(MathF.Sin(rad) * width * 0.55f, 0.05f, MathF.Cos(rad) * width * 0.55f),
                V(0.1f, 0.12f, width * 0.7f), V(-15f, angle, 0f));
        }
    }

    /// <summary>The dark bands of birch bark, set just outside the trunk up to <paramref name="top"/>.</summary>
    private static void BirchMarks(GameObject root, float top)
    {
        for (var i = 0; i < 4; i++)
        {
            // Centres each band in one of four equal slices of top, starting at 0.15; a top of 1.6
            // gives 0.35, 0.75, 1.15 and 1.55.
            var y = 0.15f + (top * (i + 0.5f) / 4f);
            var angle = i * 97f;
            var rad = angle * MathUtil.Deg2Rad;
            // Yaw equals the placement angle, so the thin side faces outward. The 0.125 radius is
            // fixed: on Birch's 0.13 trunk radius the band's face reaches 0.14.
            Shape(root, Primitive.Cube, Palette.Dark, V(MathF.Sin(rad) * 0.125f, y, MathF.Cos(rad) * 0.125f), V(0.12f, 0.04f, 0.03f), V(0f, angle, 0f), shadows: false);
        }
    }
}
