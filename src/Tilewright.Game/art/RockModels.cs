/*
 * Assembles rocks, a crystal vein and their mined-out remains from overlapping cubes on the root
 * the caller passes in. Crystals go through Prism, which gives each its own bone, while the other
 * boxes call Shape directly. The class holds no state, so a model and its remains match only as
 * far as their literal numbers agree.
 */
namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>Rocks of turned boxes in a few shades, so every face catches the light differently; a crystal vein.</summary>
internal static class RockModels
{
    public static void Rock(GameObject root)
    {
        // Before its turn this box spans y from -0.075 to 0.675, so it starts below the origin's
        // height and the tilt opens less of a gap beneath it.
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.3f, 0f), V(1.0f, 0.75f, 0.85f), V(8f, 25f, 12f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0.22f, 0.5f, 0.08f), V(0.6f, 0.5f, 0.55f), V(20f, -15f, 30f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(-0.38f, 0.18f, -0.12f), V(0.55f, 0.45f, 0.5f), V(-10f, 40f, -15f));
    }

    public static void RockBig(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.55f, 0f), V(1.6f, 1.2f, 1.4f), V(6f, 20f, 8f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0.3f, 1.05f, 0.15f), V(1.0f, 0.8f, 0.9f), V(18f, -20f, 25f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(-0.7f, 0.35f, -0.2f), V(0.8f, 0.75f, 0.8f), V(-12f, 35f, -10f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0.75f, 0.25f, 0.45f), V(0.6f, 0.5f, 0.55f), V(10f, 60f, 15f));
        // Repeats the turn of the StoneLight box, so the moss lies parallel to its faces; change
        // both together.
        Shape(root, Primitive.Cube, Palette.Moss, V(0.25f, 1.42f, 0.1f), V(0.7f, 0.1f, 0.6f), V(18f, -20f, 25f), shadows: false);
    }

    /// <summary>What a mined-out rock leaves: low chips.</summary>
    public static void RockRubble(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.08f, 0f), V(0.7f, 0.22f, 0.6f), V(5f, 30f, 8f));
        Shape(root, Primitive.Cube, Palette.Stone, V(0.45f, 0.06f, 0.25f), V(0.3f, 0.18f, 0.3f), V(15f, -20f, 10f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(-0.4f, 0.05f, 0.3f), V(0.25f, 0.16f, 0.22f), V(-10f, 50f, 20f));
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.2f, 0.05f, -0.45f), V(0.28f, 0.14f, 0.26f), V(12f, 10f, -18f));
    }

    /// <summary>What a mined-out boulder leaves: its mossy footing and a spread of chips.</summary>
    public static void RockBigRubble(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.1f, 0f), V(1.3f, 0.28f, 1.1f), V(4f, 20f, 6f));
        // Shares the footing's turn. Ignoring tilt, the footing tops out at 0.24 and the moss
        // spans 0.225 to 0.275, so no gap shows between them.
        Shape(root, Primitive.Cube, Palette.Moss, V(0.1f, 0.25f, 0.05f), V(0.6f, 0.05f, 0.5f), V(4f, 20f, 6f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Stone, V(0.8f, 0.08f, 0.4f), V(0.4f, 0.22f, 0.35f), V(15f, -20f, 10f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(-0.75f, 0.07f, 0.45f), V(0.32f, 0.18f, 0.3f), V(-10f, 50f, 20f));
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.3f, 0.06f, -0.8f), V(0.36f, 0.16f, 0.3f), V(12f, 10f, -18f));
    }

    /// <summary>What a mined-out vein leaves: its stone bed with the stumps of its crystals.</summary>
    public static void CrystalRubble(GameObject root)
    {
        // Same position, size and turn as the bed in Crystal, so the stone does not shift between
        // the two models.
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.15f, 0f), V(1.0f, 0.4f, 0.9f), V(5f, 20f, 6f));
        Prism(root, V(0.05f, 0.3f, 0f), V(0f, 0f, 0f), 0.22f, 0.24f, Palette.Crystal);
        Prism(root, V(0.3f, 0.28f, 0.15f), V(10f, 0f, -25f), 0.16f, 0.18f, Palette.CrystalLight);
        Prism(root, V(-0.28f, 0.28f, 0.1f), V(15f, 30f, 28f), 0.14f, 0.18f, Palette.Crystal);
    }

    public static void Crystal(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.15f, 0f), V(1.0f, 0.4f, 0.9f), V(5f, 20f, 6f));
        // Bases at y = 0.2 are buried in the bed, whose untilted top is 0.35. This crystal ends at
        // 1.5; the others lean outward from where they stand.
        Prism(root, V(0f, 0.2f, 0f), V(0f, 0f, 0f), 1.3f, 0.3f, Palette.Crystal);
        Prism(root, V(0.28f, 0.2f, 0.1f), V(10f, 0f, -25f), 0.9f, 0.22f, Palette.CrystalLight);
        Prism(root, V(-0.25f, 0.2f, 0.12f), V(15f, 30f, 28f), 0.8f, 0.22f, Palette.Crystal);
        Prism(root, V(0.02f, 0.2f, -0.28f), V(-28f, 10f, 5f), 0.7f, 0.2f, Palette.CrystalLight);
    }

    /// <summary>A square crystal standing on its edge, tilted by <paramref name="tilt"/>.</summary>
    private static void Prism(GameObject root, System.Numerics.Vector3 at, System.Numerics.Vector3 tilt, float height, float width, Color color)
    {
        var bone = Bone(root, "Prism", at, tilt);
        // Raising the cube by half its height puts its base on the bone's origin, so the tilt
        // pivots about the foot, not the middle. The 45 degree turn stays on the cube, separate
        // from the bone's tilt.
        Shape(bone, Primitive.Cube, color, V(0f, height * 0.5f, 0f), V(width, height, width), V(0f, 45f, 0f), shadows: false);
    }
}
