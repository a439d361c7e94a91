namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// What every building stands on before it is built: a pegged-out plot with a laid stone footing, corner posts strung
/// with rope, and the timber and stone waiting to be used. All buildings share it, so a site reads as a site at a glance.
/// Built about the origin, about 3 units square, facing +z.
/// </summary>
internal static class SiteModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("BuildingSite", BuildingSite),
    ];

    public static void BuildingSite(GameObject root)
    {
        // Trodden earth and the first course of the footing.
        Shape(root, Primitive.Cube, Palette.Earth, V(0f, 0.02f, 0f), V(3.1f, 0.04f, 3.1f), shadows: false);
        foreach (var (x, z, w, d) in new[] { (0f, 1.3f, 2.8f, 0.3f), (0f, -1.3f, 2.8f, 0.3f), (1.3f, 0f, 0.3f, 2.3f), (-1.3f, 0f, 0.3f, 2.3f) })
        {
            Shape(root, Primitive.Cube, Palette.Stone, V(x, 0.12f, z), V(w, 0.2f, d));
        }

        // Corner posts and the rope strung between them, open at the front where the builders come in.
        foreach (var (x, z) in new[] { (1.45f, 1.45f), (-1.45f, 1.45f), (1.45f, -1.45f), (-1.45f, -1.45f) })
        {
            Shape(root, Primitive.Cylinder, Palette.Handle, V(x, 0.45f, z), V(0.1f, 0.9f, 0.1f));
            Shape(root, Primitive.Cone, Palette.CutWood, V(x, 0.95f, z), V(0.12f, 0.12f, 0.12f), shadows: false);
        }

        Shape(root, Primitive.Cube, Palette.String, V(0f, 0.78f, -1.45f), V(2.9f, 0.03f, 0.03f), shadows: false);
        Shape(root, Primitive.Cube, Palette.String, V(1.45f, 0.78f, 0f), V(0.03f, 0.03f, 2.9f), shadows: false);
        Shape(root, Primitive.Cube, Palette.String, V(-1.45f, 0.78f, 0f), V(0.03f, 0.03f, 2.9f), shadows: false);

        // A stack of planks and a heap of cut stone inside the plot.
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cube, i % 2 == 0 ? Palette.CutWood : Palette.Handle, V(-0.45f, 0.1f + 0.09f * i, -0.3f + 0.03f * i), V(1.5f, 0.08f, 0.26f), V(0f, 8f * i, 0f));
        }

        Shape(root, Primitive.Cube, Palette.StoneLight, V(0.6f, 0.14f, 0.45f), V(0.34f, 0.24f, 0.3f), V(0f, 18f, 0f));
        Shape(root, Primitive.Cube, Palette.Stone, V(0.85f, 0.12f, 0.15f), V(0.3f, 0.2f, 0.28f), V(0f, -22f, 0f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0.7f, 0.33f, 0.3f), V(0.28f, 0.18f, 0.26f), V(10f, 40f, 0f));

        // A small red flag on a stake says "something will be built here".
        var flag = Bone(root, "Flag", V(-1.0f, 0f, 1.0f));
        Shape(flag, Primitive.Cylinder, Palette.Handle, V(0f, 0.75f, 0f), V(0.06f, 1.5f, 0.06f));
        Shape(flag, Primitive.Cube, Palette.Cloth, V(0.22f, 1.32f, 0f), V(0.4f, 0.26f, 0.02f), shadows: false);
    }
}
