namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The barracks, its soldiers and the bound hostage. The barracks is built about the origin, about 3 units square,
/// facing +z (its door and yard at the front); soldiers are the hero's orc body in the army's red and iron.
/// </summary>
internal static class ArmyModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("Barracks", Barracks),
        new("OrcSoldier", OrcSoldier, Jointed: true),
        new("HostageBonds", HostageBonds),
    ];

    private static readonly Color Roof = Palette.Hex("#9A4A32");
    private static readonly Color RoofDark = Palette.Hex("#7A3626");
    private static readonly Color Straw = Palette.Hex("#D8B65E");
    private static readonly Color Ember = Palette.Hex("#FF9A2E");
    private static readonly Color Flame = Palette.Hex("#FFD45A");
    private static readonly Color Rope = Palette.Hex("#C9A56A");

    /// <summary>The soldier's colours: the hero's green, darker leathers, the army's red, iron pauldrons and a gold buckle.</summary>
    private static readonly OrcLook Soldier = new(
        Palette.OrcSkin, Palette.OrcSkinDark, Palette.LeatherDark, Palette.Boot, Palette.Cloth, Palette.MetalDark, Palette.Gold);

    /// <summary>
    /// A log hall on a stone footing under a red gabled roof, ringed at the back and sides by a pointed palisade. The
    /// yard in front says the place is manned: a lit brazier by the door, a weapon rack and a straw training dummy;
    /// a red banner flies from the corner post and the windows glow.
    /// </summary>
    public static void Barracks(GameObject root)
    {
        // Trodden yard and the stone footing.
        Shape(root, Primitive.Cube, Palette.Earth, V(0f, 0.02f, 0.1f), V(3.2f, 0.04f, 3.2f), shadows: false);
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.12f, -0.35f), V(2.5f, 0.24f, 1.8f));

        // The hall: log walls with darker corner posts.
        Shape(root, Primitive.Cube, Palette.Bark, V(0f, 0.85f, -0.35f), V(2.3f, 1.25f, 1.6f));
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cylinder, Palette.BarkDark, V(0f, 0.3f + (0.5f * i), 0.46f), V(0.14f, 2.3f, 0.14f), V(0f, 0f, 90f));
        }

        foreach (var x in new[] { -1.15f, 1.15f })
        {
            Shape(root, Primitive.Cylinder, Palette.BarkDark, V(x, 0.85f, 0.45f), V(0.22f, 1.35f, 0.22f));
        }

        // The door and its frame, the lit windows either side.
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 0.7f, 0.47f), V(0.72f, 1.0f, 0.06f));
        Shape(root, Primitive.Cube, Palette.Dark, V(0f, 0.66f, 0.5f), V(0.54f, 0.9f, 0.04f));
        Shape(root, Primitive.Cube, Palette.MetalDark, V(0.16f, 0.66f, 0.53f), V(0.06f, 0.06f, 0.04f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, Palette.BarkDark, V(0.72f * side, 1.0f, 0.47f), V(0.42f, 0.36f, 0.05f));
            Shape(root, Primitive.Cube, Palette.Glow, V(0.72f * side, 1.0f, 0.5f), V(0.3f, 0.24f, 0.03f), shadows: false);
        }

        // The gabled roof overhanging the front, its ridge, and the army's gold boss over the door.
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, Roof, V(0.64f * side, 1.86f, -0.3f), V(1.5f, 0.14f, 2.1f), V(0f, 0f, -34f * side));
            Shape(root, Primitive.Cube, RoofDark, V(1.24f * side, 1.44f, -0.3f), V(0.14f, 0.1f, 2.14f), V(0f, 0f, -34f * side));

            // Courses of shingles, so the slope reads as a roof and not a slab.
            for (var c = 1; c < 3; c++)
            {
                var f = 0.33f * c;
                Shape(root, Primitive.Cube, RoofDark, V(((1.24f * f) + 0.05f) * side, 2.28f - (0.84f * f) + 0.07f, -0.3f), V(0.1f, 0.03f, 2.12f), V(0f, 0f, -34f * side), shadows: false);
            }
        }

        Shape(root, Primitive.Cube, RoofDark, V(0f, 2.28f, -0.3f), V(0.22f, 0.16f, 2.2f));
        Shape(root, Primitive.Sphere, Palette.Gold, V(0f, 1.8f, 0.5f), V(0.26f, 0.26f, 0.06f));
        Shape(root, Primitive.Cube, Palette.Cloth, V(0f, 1.8f, 0.53f), V(0.08f, 0.2f, 0.03f), shadows: false);

        // The palisade: pointed stakes round the back and the sides, open at the front.
        for (var i = 0; i < 6; i++)
        {
            var x = -1.45f + (0.58f * i);
            Stake(root, x, -1.45f, 0.9f + (0.08f * (i % 2)));
        }

        for (var i = 1; i < 4; i++)
        {
            var z = -1.45f + (0.5f * i);
            Stake(root, -1.45f, z, 0.85f + (0.08f * (i % 2)));
            Stake(root, 1.45f, z, 0.85f + (0.08f * ((i + 1) % 2)));
        }

        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 0.55f, -1.45f), V(2.9f, 0.08f, 0.06f));
        Shape(root, Primitive.Cube, Palette.BarkDark, V(-1.45f, 0.55f, -0.55f), V(0.06f, 0.08f, 1.8f));
        Shape(root, Primitive.Cube, Palette.BarkDark, V(1.45f, 0.55f, -0.55f), V(0.06f, 0.08f, 1.8f));

        // The banner: a tall post at the front left corner with a red flag and the gold boss of the army.
        var banner = Bone(root, "Banner", V(-1.45f, 0f, 0.55f));
        Shape(banner, Primitive.Cylinder, Palette.Handle, V(0f, 1.3f, 0f), V(0.1f, 2.6f, 0.1f));
        Shape(banner, Primitive.Sphere, Palette.Gold, V(0f, 2.65f, 0f), V(0.14f, 0.14f, 0.14f));
        Shape(banner, Primitive.Cube, Palette.Handle, V(0.3f, 2.45f, 0f), V(0.62f, 0.05f, 0.05f));
        Shape(banner, Primitive.Cube, Palette.Cloth, V(0.32f, 2.0f, 0f), V(0.56f, 0.86f, 0.03f));
        Shape(banner, Primitive.Sphere, Palette.Gold, V(0.32f, 2.08f, 0.02f), V(0.24f, 0.24f, 0.03f), shadows: false);

        // The weapon rack at the front right: two posts, a bar, spears leaning on it, a shield hung at the end.
        var rack = Bone(root, "Rack", V(1.05f, 0f, 1.05f), V(0f, -20f, 0f));
        foreach (var x in new[] { -0.38f, 0.38f })
        {
            Shape(rack, Primitive.Cube, Palette.BarkDark, V(x, 0.4f, 0f), V(0.08f, 0.8f, 0.08f));
        }

        Shape(rack, Primitive.Cube, Palette.Handle, V(0f, 0.72f, 0f), V(0.9f, 0.07f, 0.08f));
        for (var i = 0; i < 2; i++)
        {
            var x = -0.2f + (0.3f * i);
            Shape(rack, Primitive.Cylinder, Palette.Handle, V(x, 0.55f, -0.05f), V(0.05f, 1.1f, 0.05f), V(-10f, 0f, 0f));
            Shape(rack, Primitive.Cone, Palette.Metal, V(x, 1.15f, 0.05f), V(0.09f, 0.18f, 0.04f), V(-10f, 0f, 0f));
        }

        Shape(rack, Primitive.Cylinder, Palette.LeatherDark, V(0.48f, 0.48f, 0.05f), V(0.42f, 0.05f, 0.42f), V(90f, 0f, 10f));

        // The training dummy at the front left: a post and crossbar, a straw body and head, a red rag of a cut.
        var dummy = Bone(root, "Dummy", V(-0.85f, 0f, 1.15f), V(0f, 25f, 0f));
        Shape(dummy, Primitive.Cylinder, Palette.BarkDark, V(0f, 0.55f, 0f), V(0.09f, 1.1f, 0.09f));
        Shape(dummy, Primitive.Cylinder, Straw, V(0f, 0.78f, 0f), V(0.36f, 0.5f, 0.3f));
        Shape(dummy, Primitive.Cube, Palette.Handle, V(0f, 0.92f, 0f), V(0.8f, 0.07f, 0.07f));
        Shape(dummy, Primitive.Sphere, Straw, V(0f, 1.2f, 0f), V(0.26f, 0.26f, 0.26f));
        Shape(dummy, Primitive.Cube, Palette.Cloth, V(0.05f, 0.8f, 0.16f), V(0.16f, 0.03f, 0.02f), V(0f, 0f, 30f), shadows: false);

        // The brazier by the door: an iron bowl on three legs holding embers and a flame.
        var brazier = Bone(root, "Brazier", V(0.55f, 0f, 0.95f));
        foreach (var angle in new[] { 0f, 120f, 240f })
        {
            var r = MathF.PI * angle / 180f;
            Shape(brazier, Primitive.Cylinder, Palette.Dark, V(MathF.Cos(r) * 0.14f, 0.24f, MathF.Sin(r) * 0.14f), V(0.05f, 0.5f, 0.05f), V(MathF.Sin(r) * 12f, 0f, -MathF.Cos(r) * 12f));
        }

        Shape(brazier, Primitive.Cylinder, Palette.MetalDark, V(0f, 0.52f, 0f), V(0.42f, 0.14f, 0.42f));
        Shape(brazier, Primitive.Cylinder, Ember, V(0f, 0.6f, 0f), V(0.34f, 0.04f, 0.34f), shadows: false);
        Shape(brazier, Primitive.Cone, Ember, V(0f, 0.76f, 0f), V(0.28f, 0.34f, 0.28f), shadows: false);
        Shape(brazier, Primitive.Cone, Flame, V(0.03f, 0.8f, 0.02f), V(0.16f, 0.3f, 0.16f), shadows: false);
    }

    /// <summary>
    /// A soldier of the hero's army: the orc body in a red tabard and iron pauldrons, an iron helmet with a red crest,
    /// a round shield on the left arm and a sword in the right hand, held as the hero holds his.
    /// </summary>
    public static void OrcSoldier(GameObject root)
    {
        var bones = CharacterModels.OrcBody(root, Soldier);

        // The tabard over the chest and back, belted at the waist.
        Shape(bones.Torso, Primitive.Cube, Palette.Cloth, V(0f, 0.36f, 0.27f), V(0.6f, 0.6f, 0.04f));
        Shape(bones.Torso, Primitive.Cube, Palette.Gold, V(0f, 0.44f, 0.295f), V(0.16f, 0.16f, 0.02f), V(0f, 0f, 45f), shadows: false);
        Shape(bones.Torso, Primitive.Cube, Palette.Cloth, V(0f, 0.36f, -0.27f), V(0.6f, 0.6f, 0.04f));

        // The helmet: a dome on a rim, cheek plates, a nose guard and the crest.
        var head = bones.Head;
        Shape(head, Primitive.Cylinder, Palette.Metal, V(0f, 0.42f, 0f), V(0.58f, 0.12f, 0.56f));
        Shape(head, Primitive.Sphere, Palette.MetalDark, V(0f, 0.5f, -0.01f), V(0.54f, 0.36f, 0.52f));
        Shape(head, Primitive.Cube, Palette.MetalDark, V(0f, 0.3f, 0.26f), V(0.07f, 0.2f, 0.04f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cube, Palette.MetalDark, V(0.26f * side, 0.22f, 0.08f), V(0.05f, 0.2f, 0.26f));
        }

        Shape(head, Primitive.Cube, Palette.Cloth, V(0f, 0.72f, -0.04f), V(0.08f, 0.16f, 0.5f), shadows: false);

        // Sword in the right hand and shield on the left, placed as the hero's weapon slots place his.
        var handR = root.Transform.FindPath("Hips/Torso/ArmR/HandR")!.GameObject;
        var sword = Bone(handR, "Sword", V(0f, 0f, 0f), V(150f, 0f, 0f));
        PropModels.Sword0(sword);
        var handL = root.Transform.FindPath("Hips/Torso/ArmL/HandL")!.GameObject;
        var shield = Bone(handL, "Shield", V(-0.06f, 0.05f, 0.12f), V(0f, -20f, 0f));
        PropModels.Shield0(shield);
    }

    /// <summary>
    /// What holds a captive: a stout stake driven in behind where the captive sits, rope wound round it and round the
    /// captive's chest, and the ends trailing on the ground. The captive sits on the origin facing +z.
    /// </summary>
    public static void HostageBonds(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.Earth, V(0f, 0.02f, -0.1f), V(1.3f, 0.04f, 1.3f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.BarkDark, V(0f, 0.85f, -0.42f), V(0.24f, 1.7f, 0.24f));
        Shape(root, Primitive.Cone, Palette.Bark, V(0f, 1.78f, -0.42f), V(0.24f, 0.18f, 0.24f));
        foreach (var (y, radius) in new[] { (0.85f, 0.5f), (1.05f, 0.48f) })
        {
            RopeRing(root, V(0f, y, -0.1f), radius);
        }

        RopeRing(root, V(0f, 0.55f, -0.42f), 0.17f);
        Shape(root, Primitive.Cube, Rope, V(0.3f, 0.04f, -0.6f), V(0.5f, 0.04f, 0.05f), V(0f, 30f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Rope, V(0.62f, 0.04f, -0.55f), V(0.28f, 0.04f, 0.05f), V(0f, -25f, 0f), shadows: false);
    }

    private static void Stake(GameObject root, float x, float z, float height)
    {
        Shape(root, Primitive.Cylinder, Palette.Bark, V(x, height / 2f, z), V(0.2f, height, 0.2f));
        Shape(root, Primitive.Cone, Palette.CutWood, V(x, height + 0.09f, z), V(0.2f, 0.18f, 0.2f), shadows: false);
    }

    // A ring of rope: short pieces round a circle, each turned along it.
    private static void RopeRing(GameObject root, System.Numerics.Vector3 centre, float radius)
    {
        const int Pieces = 10;
        var length = 2f * MathF.PI * radius / Pieces * 1.15f;
        for (var i = 0; i < Pieces; i++)
        {
            var angle = 360f * i / Pieces;
            var r = MathF.PI * angle / 180f;
            var at = centre + V(MathF.Sin(r) * radius, 0f, MathF.Cos(r) * radius);
            Shape(root, Primitive.Cube, Rope, at, V(length, 0.06f, 0.06f), V(0f, angle, 0f), shadows: false);
        }
    }
}
