namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// Tools, weapons and the carcass. A tool or a weapon is held at its origin with its handle along +y, its striking side
/// facing +z (the way a swing about the hand's x axis moves it); the arrow points along +z.
/// </summary>
internal static class PropModels
{
    public static void Axe0(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0f, 0.3f, 0f), V(0.07f, 0.85f, 0.07f));
        Shape(root, Primitive.Cube, Palette.MetalDark, V(0f, 0.64f, 0.07f), V(0.06f, 0.16f, 0.2f));
        Shape(root, Primitive.Cube, Palette.Metal, V(0f, 0.64f, 0.19f), V(0.05f, 0.3f, 0.1f));
    }

    public static void Pick0(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0f, 0.3f, 0f), V(0.07f, 0.85f, 0.07f));
        Shape(root, Primitive.Cube, Palette.MetalDark, V(0f, 0.7f, 0f), V(0.07f, 0.09f, 0.5f));
        Shape(root, Primitive.Cone, Palette.Metal, V(0f, 0.69f, 0.33f), V(0.08f, 0.18f, 0.08f), V(80f, 0f, 0f));
        Shape(root, Primitive.Cone, Palette.Metal, V(0f, 0.69f, -0.32f), V(0.07f, 0.16f, 0.07f), V(-80f, 0f, 0f));
    }

    public static void Sword0(GameObject root)
    {
        Shape(root, Primitive.Sphere, Palette.Gold, V(0f, -0.06f, 0f), V(0.09f, 0.09f, 0.09f));
        Shape(root, Primitive.Cylinder, Palette.Leather, V(0f, 0.07f, 0f), V(0.06f, 0.22f, 0.06f));
        Shape(root, Primitive.Cube, Palette.Gold, V(0f, 0.2f, 0f), V(0.08f, 0.05f, 0.3f));
        Shape(root, Primitive.Cube, Palette.Metal, V(0f, 0.62f, 0f), V(0.03f, 0.8f, 0.1f));
        Shape(root, Primitive.Cube, Palette.Metal, V(0f, 1.04f, 0f), V(0.03f, 0.07f, 0.07f), V(45f, 0f, 0f));
    }

    /// <summary>A round wooden shield facing +z, held at its centre.</summary>
    public static void Shield0(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.LeatherDark, V(0f, 0f, 0f), V(0.74f, 0.05f, 0.74f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cylinder, Palette.Leather, V(0f, 0f, 0f), V(0.66f, 0.08f, 0.66f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cube, Palette.Cloth, V(0f, 0f, 0f), V(0.12f, 0.6f, 0.09f));
        Shape(root, Primitive.Sphere, Palette.Metal, V(0f, 0f, 0.04f), V(0.16f, 0.16f, 0.1f));
    }

    /// <summary>A bow held at its grip, shooting along +z; the limbs bend back toward the string.</summary>
    public static void Bow0(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.LeatherDark, V(0f, 0f, 0f), V(0.07f, 0.22f, 0.07f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 0.3f, -0.07f), V(0.05f, 0.42f, 0.05f), V(-22f, 0f, 0f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, -0.3f, -0.07f), V(0.05f, 0.42f, 0.05f), V(22f, 0f, 0f));
        Shape(root, Primitive.Cylinder, Palette.String, V(0f, 0f, -0.15f), V(0.015f, 0.98f, 0.015f), shadows: false);
    }

    public static void Arrow(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0f, 0f, 0f), V(0.03f, 0.7f, 0.03f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cone, Palette.MetalDark, V(0f, 0f, 0.39f), V(0.06f, 0.1f, 0.06f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cube, Palette.Feather, V(0f, 0f, -0.28f), V(0.12f, 0.01f, 0.13f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Feather, V(0f, 0f, -0.28f), V(0.01f, 0.12f, 0.13f), shadows: false);
    }

    /// <summary>What is left of a butchered carcass: a ribcage, a spine and a skull.</summary>
    public static void CarcassBones(GameObject root)
    {
        for (var i = 0; i < 4; i++)
        {
            Shape(root, Primitive.Capsule, Palette.Tusk, V(-0.2f + (i * 0.14f), 0.12f, 0f), V(0.05f, 0.3f, 0.05f), V(80f, 0f, 0f));
        }

        Shape(root, Primitive.Capsule, Palette.Tusk, V(0f, 0.04f, 0.22f), V(0.05f, 0.7f, 0.05f), V(0f, 0f, 90f));
        Shape(root, Primitive.Capsule, Palette.Antler, V(0.45f, 0.03f, -0.2f), V(0.04f, 0.35f, 0.04f), V(0f, 40f, 90f));
        Shape(root, Primitive.Sphere, Palette.Tusk, V(0.5f, 0.09f, 0.15f), V(0.18f, 0.14f, 0.16f));
    }

    /// <summary>A felled deer on its side, legs out, with the cut it is butchered at.</summary>
    public static void Carcass(GameObject root)
    {
        Shape(root, Primitive.Capsule, Palette.DeerFur, V(0f, 0.26f, 0f), V(0.5f, 0.42f, 0.48f), V(0f, 0f, 90f));
        Shape(root, Primitive.Capsule, Palette.DeerBelly, V(0f, 0.22f, 0.1f), V(0.42f, 0.36f, 0.4f), V(0f, 0f, 90f));
        Shape(root, Primitive.Cube, Palette.DeerFur, V(0.62f, 0.2f, 0.05f), V(0.34f, 0.2f, 0.22f), V(0f, 20f, 0f));
        Shape(root, Primitive.Cone, Palette.DeerFur, V(0.62f, 0.34f, -0.04f), V(0.08f, 0.18f, 0.05f), V(-50f, 0f, 0f));
        Shape(root, Primitive.Sphere, Palette.Dark, V(0.78f, 0.2f, 0.12f), V(0.06f, 0.05f, 0.05f));
        for (var i = 0; i < 4; i++)
        {
            var x = i < 2 ? 0.3f : -0.32f;
            var z = 0.3f + (i % 2 * 0.12f);
            Shape(root, Primitive.Cylinder, Palette.DeerFur, V(x + (i % 2 * 0.08f), 0.1f, z), V(0.08f, 0.55f, 0.08f), V(90f, 0f, 0f));
        }

        Shape(root, Primitive.Sphere, Palette.Meat, V(-0.05f, 0.46f, 0f), V(0.42f, 0.14f, 0.3f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Tusk, V(-0.05f, 0.52f, 0f), V(0.05f, 0.36f, 0.05f), V(0f, 0f, 90f), shadows: false);
    }
}
