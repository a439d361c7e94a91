namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The hero's mounts and their stable. The mounts are big, friendly beasts built to carry the orc: a sheep in a deep
/// fleece and a ginger cat, each with a saddle on a blanket of the hero's blue. They face +z and stand on the origin;
/// their bones are Body, Body/LegFL, Body/LegFR, Body/LegBL, Body/LegBR, Body/Neck, Body/Neck/Head and Body/Tail, and
/// the saddle's top is at <see cref="SheepSeat"/> or <see cref="CatSeat"/> on Body, where the rider sits. The stable is a
/// small timber barn, its open front facing +z, with hay in the rack and a horseshoe over the door.
/// </summary>
internal static class MountModels
{
    /// <summary>How much bigger than life the sheep is built, so the orc sits on it rather than over it.</summary>
    public const float SheepSize = 1.2f;

    /// <summary>The saddle's top on the sheep's Body bone (its Body stands at 0.92 × <see cref="SheepSize"/>).</summary>
    public static readonly System.Numerics.Vector3 SheepSeat = V(0f, 0.6f, -0.04f) * SheepSize;

    /// <summary>The saddle's top on the cat's Body bone.</summary>
    public static readonly System.Numerics.Vector3 CatSeat = V(0f, 0.5f, -0.06f);

    private static readonly Color Wool = Palette.Hex("#EFE8D8");
    private static readonly Color WoolShade = Palette.Hex("#D9D0BC");
    private static readonly Color SheepFace = Palette.Hex("#3B3432");
    private static readonly Color Ginger = Palette.Hex("#E58A3A");
    private static readonly Color GingerDark = Palette.Hex("#B8642A");
    private static readonly Color CatWhite = Palette.Hex("#F4EEE2");
    private static readonly Color CatEye = Palette.Hex("#8FD14F");
    private static readonly Color Nose = Palette.Hex("#E58C94");
    private static readonly Color Hay = Palette.Hex("#E2C25C");
    private static readonly Color HayDark = Palette.Hex("#C4A040");
    private static readonly Color Planks = Palette.Hex("#A8693A");
    private static readonly Color PlanksDark = Palette.Hex("#7E4C29");
    private static readonly Color StableRoof = Palette.Hex("#5E7F9E");
    private static readonly Color StableRoofDark = Palette.Hex("#47637E");

    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("Sheep", Sheep, Jointed: true),
        new("Cat", Cat, Jointed: true),
        new("Stable", Stable),
    ];

    /// <summary>A broad sheep in a fleece of puffs, dark face and legs, floppy ears and a saddle on a blue blanket.</summary>
    public static void Sheep(GameObject root)
    {
        var body = Bone(root, "Body", Big(0f, 0.92f, 0f));
        Shape(body, Primitive.Sphere, Wool, Big(0f, 0f, 0f), Big(1.05f, 0.9f, 1.45f));
        foreach (var (x, y, z) in new[] { (0.36f, 0.2f, 0.42f), (-0.36f, 0.2f, 0.42f), (0.4f, 0.16f, -0.4f), (-0.4f, 0.16f, -0.4f), (0f, 0.3f, -0.55f), (0.42f, -0.14f, 0f), (-0.42f, -0.14f, 0f) })
        {
            Shape(body, Primitive.Sphere, y < 0f ? WoolShade : Wool, Big(x, y, z), Big(0.5f, 0.5f, 0.5f));
        }

        Saddle(body, SheepSeat, 1.2f);

        foreach (var (name, x, z) in LegPlaces)
        {
            var leg = Bone(body, name, Big(0.28f * x, -0.26f, 0.42f * z));
            Shape(leg, Primitive.Sphere, WoolShade, Big(0f, -0.05f, 0f), Big(0.34f, 0.32f, 0.34f));
            Shape(leg, Primitive.Cylinder, SheepFace, Big(0f, -0.38f, 0f), Big(0.16f, 0.62f, 0.16f));
            Shape(leg, Primitive.Cylinder, Palette.Dark, Big(0f, -0.64f, 0.02f), Big(0.19f, 0.08f, 0.21f));
        }

        var tail = Bone(body, "Tail", Big(0f, 0.12f, -0.72f));
        Shape(tail, Primitive.Sphere, Wool, Big(0f, 0f, -0.04f), Big(0.26f, 0.24f, 0.22f));

        var neck = Bone(body, "Neck", Big(0f, 0.2f, 0.62f), Big(-20f, 0f, 0f));
        Shape(neck, Primitive.Sphere, Wool, Big(0f, 0.08f, 0.02f), Big(0.5f, 0.5f, 0.46f));
        var head = Bone(neck, "Head", Big(0f, 0.2f, 0.18f), Big(20f, 0f, 0f));
        Shape(head, Primitive.Cube, SheepFace, Big(0f, -0.02f, 0.16f), Big(0.34f, 0.38f, 0.44f), Big(24f, 0f, 0f));
        Shape(head, Primitive.Cube, SheepFace, Big(0f, -0.16f, 0.36f), Big(0.26f, 0.2f, 0.2f), Big(24f, 0f, 0f));
        Shape(head, Primitive.Sphere, Wool, Big(0f, 0.2f, 0.08f), Big(0.44f, 0.3f, 0.4f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Sphere, Palette.Tusk, Big(0.13f * side, 0.04f, 0.33f), Big(0.1f, 0.1f, 0.06f), shadows: false);
            Shape(head, Primitive.Sphere, Palette.Dark, Big(0.14f * side, 0.04f, 0.36f), Big(0.05f, 0.06f, 0.03f), shadows: false);
            Shape(head, Primitive.Cube, SheepFace, Big(0.26f * side, 0.08f, 0.04f), Big(0.26f, 0.09f, 0.14f), Big(0f, 0f, -25f * side));
            Shape(head, Primitive.Cube, Nose, Big(0.3f * side, 0.07f, 0.05f), Big(0.14f, 0.05f, 0.08f), Big(0f, 0f, -25f * side), shadows: false);
        }
    }

    /// <summary>A long ginger cat with darker stripes, a white chest, muzzle and paws, pricked ears and a tail held high.</summary>
    public static void Cat(GameObject root)
    {
        var body = Bone(root, "Body", V(0f, 0.95f, 0f));
        Shape(body, Primitive.Capsule, Ginger, V(0f, 0f, 0f), V(0.86f, 0.78f, 0.86f), V(90f, 0f, 0f));
        Shape(body, Primitive.Capsule, CatWhite, V(0f, -0.12f, 0.22f), V(0.7f, 0.5f, 0.6f), V(90f, 0f, 0f));
        for (var i = 0; i < 4; i++)
        {
            var z = -0.5f + (0.28f * i);
            Shape(body, Primitive.Cube, GingerDark, V(0f, 0.3f, z), V(0.8f, 0.2f, 0.09f), shadows: false);
        }

        Saddle(body, CatSeat, 0.9f);

        foreach (var (name, x, z) in LegPlaces)
        {
            var leg = Bone(body, name, V(0.27f * x, -0.22f, 0.5f * z));
            Shape(leg, Primitive.Capsule, Ginger, V(0f, -0.3f, 0f), V(0.26f, 0.34f, 0.26f));
            Shape(leg, Primitive.Sphere, CatWhite, V(0f, -0.68f, 0.05f), V(0.28f, 0.16f, 0.34f));
        }

        var tail = Bone(body, "Tail", V(0f, 0.18f, -0.78f), V(-35f, 0f, 0f));
        Shape(tail, Primitive.Capsule, Ginger, V(0f, 0.36f, 0f), V(0.16f, 0.42f, 0.16f));
        Shape(tail, Primitive.Capsule, GingerDark, V(0f, 0.78f, 0.08f), V(0.15f, 0.14f, 0.15f), V(20f, 0f, 0f));

        var neck = Bone(body, "Neck", V(0f, 0.22f, 0.7f));
        Shape(neck, Primitive.Sphere, Ginger, V(0f, 0.08f, 0f), V(0.52f, 0.5f, 0.46f));
        var head = Bone(neck, "Head", V(0f, 0.3f, 0.12f));
        Shape(head, Primitive.Sphere, Ginger, V(0f, 0.04f, 0.04f), V(0.66f, 0.54f, 0.56f));
        Shape(head, Primitive.Sphere, CatWhite, V(0f, -0.1f, 0.26f), V(0.34f, 0.22f, 0.2f));
        Shape(head, Primitive.Cube, GingerDark, V(0f, 0.28f, 0.14f), V(0.08f, 0.06f, 0.22f), shadows: false);
        Shape(head, Primitive.Sphere, Nose, V(0f, -0.02f, 0.35f), V(0.08f, 0.06f, 0.05f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cone, Ginger, V(0.2f * side, 0.32f, 0f), V(0.2f, 0.26f, 0.12f), V(0f, 0f, -14f * side));
            Shape(head, Primitive.Cone, Nose, V(0.2f * side, 0.3f, 0.04f), V(0.1f, 0.14f, 0.04f), V(0f, 0f, -14f * side), shadows: false);
            Shape(head, Primitive.Sphere, CatEye, V(0.14f * side, 0.1f, 0.27f), V(0.12f, 0.12f, 0.06f), shadows: false);
            Shape(head, Primitive.Cube, Palette.Dark, V(0.14f * side, 0.1f, 0.3f), V(0.025f, 0.09f, 0.02f), shadows: false);
            Shape(head, Primitive.Cube, CatWhite, V(0.22f * side, -0.08f, 0.3f), V(0.22f, 0.012f, 0.012f), V(0f, 0f, 10f * side), shadows: false);
        }
    }

    /// <summary>A timber barn about 3 by 2.2 with an open front, a blue shingled roof, a hay rack, a trough and a horseshoe sign.</summary>
    public static void Stable(GameObject root)
    {
        // Floor and the three walls of planks, with dark posts at the corners.
        Shape(root, Primitive.Cube, Palette.Earth, V(0f, 0.05f, 0f), V(3.0f, 0.1f, 2.2f));
        Shape(root, Primitive.Cube, Planks, V(0f, 0.85f, -1.0f), V(2.8f, 1.6f, 0.14f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, Planks, V(1.35f * side, 0.85f, -0.2f), V(0.14f, 1.6f, 1.7f));
            foreach (var z in new[] { -1.0f, 0.62f })
            {
                Shape(root, Primitive.Cube, PlanksDark, V(1.38f * side, 0.9f, z), V(0.2f, 1.8f, 0.2f));
            }
        }

        for (var i = 0; i < 4; i++)
        {
            Shape(root, Primitive.Cube, PlanksDark, V(0f, 0.3f + (0.4f * i), -0.92f), V(2.7f, 0.04f, 0.02f), shadows: false);
        }

        // The roof: two shingled slopes over a beam, and the gable's triangle of planks at the back.
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, StableRoof, V(0.8f * side, 2.05f, -0.2f), V(1.86f, 0.14f, 2.4f), V(0f, 0f, -28f * side));
            Shape(root, Primitive.Cube, StableRoofDark, V(1.6f * side, 1.62f, -0.2f), V(0.14f, 0.1f, 2.44f), V(0f, 0f, -28f * side), shadows: false);
        }

        Shape(root, Primitive.Cube, PlanksDark, V(0f, 2.48f, -0.2f), V(0.2f, 0.16f, 2.5f));
        Shape(root, Primitive.Cube, PlanksDark, V(0f, 1.72f, 0.7f), V(2.9f, 0.16f, 0.16f));
        Shape(root, Primitive.Cube, Planks, V(0f, 2.0f, -1.0f), V(1.6f, 0.7f, 0.12f), V(0f, 0f, 45f));

        // The horseshoe over the opening, on a plank.
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 2.1f, 0.78f), V(0.6f, 0.44f, 0.06f));
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0f, 2.1f, 0.82f), V(0.34f, 0.04f, 0.34f), V(90f, 0f, 0f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(0f, 2.0f, 0.84f), V(0.2f, 0.05f, 0.24f), V(90f, 0f, 0f), shadows: false);

        // Inside: the hay rack on the back wall and a heap of hay, a trough of water at the side.
        Shape(root, Primitive.Cube, PlanksDark, V(0f, 1.05f, -0.8f), V(1.6f, 0.08f, 0.3f));
        Shape(root, Primitive.Cube, Hay, V(0f, 1.2f, -0.8f), V(1.5f, 0.24f, 0.26f));
        Shape(root, Primitive.Sphere, Hay, V(-0.55f, 0.3f, -0.45f), V(1.0f, 0.55f, 0.8f));
        Shape(root, Primitive.Sphere, HayDark, V(-0.15f, 0.22f, -0.6f), V(0.7f, 0.4f, 0.6f));
        Shape(root, Primitive.Cube, PlanksDark, V(0.8f, 0.3f, -0.3f), V(0.5f, 0.4f, 1.0f));
        Shape(root, Primitive.Cube, Palette.Crystal, V(0.8f, 0.47f, -0.3f), V(0.38f, 0.04f, 0.88f), shadows: false);
    }

    // The sheep's sizes and places, at its size.
    private static System.Numerics.Vector3 Big(float x, float y, float z) => V(x, y, z) * SheepSize;

    private static readonly (string Name, float X, float Z)[] LegPlaces =
    [
        ("LegFL", -1f, 1f), ("LegFR", 1f, 1f), ("LegBL", -1f, -1f), ("LegBR", 1f, -1f),
    ];

    // A leather saddle on a blanket of the hero's blue trimmed in gold, its top at seat.
    private static void Saddle(GameObject body, System.Numerics.Vector3 seat, float width)
    {
        Shape(body, Primitive.Cube, CharacterModels.HeroBlue, seat + V(0f, -0.12f, 0f), V(0.96f * width, 0.08f, 0.74f));
        Shape(body, Primitive.Cube, Palette.Gold, seat + V(0f, -0.13f, 0.38f), V(0.98f * width, 0.06f, 0.04f), shadows: false);
        Shape(body, Primitive.Cube, Palette.Gold, seat + V(0f, -0.13f, -0.38f), V(0.98f * width, 0.06f, 0.04f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(body, Primitive.Cube, CharacterModels.HeroBlueDark, seat + V(0.5f * width * side, -0.34f, 0f), V(0.06f, 0.44f, 0.7f), V(0f, 0f, 10f * side));
            Shape(body, Primitive.Cube, Palette.LeatherDark, seat + V(0.46f * width * side, -0.5f, 0.05f), V(0.05f, 0.5f, 0.06f), shadows: false);
            Shape(body, Primitive.Cube, Palette.Gold, seat + V(0.48f * width * side, -0.78f, 0.05f), V(0.1f, 0.06f, 0.16f), shadows: false);
        }

        Shape(body, Primitive.Cube, Palette.Leather, seat + V(0f, -0.04f, 0f), V(0.52f, 0.1f, 0.56f));
        Shape(body, Primitive.Cube, Palette.LeatherDark, seat + V(0f, 0.04f, 0.26f), V(0.36f, 0.16f, 0.1f));
        Shape(body, Primitive.Cube, Palette.LeatherDark, seat + V(0f, 0.03f, -0.27f), V(0.46f, 0.14f, 0.08f));
    }
}
