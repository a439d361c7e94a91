namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// Jointed characters: every bone is a child transform named as the animation clips name it, with the shapes that move
/// with it. Characters face +z and stand on the origin.
/// </summary>
/// <remarks>
/// Bones, as paths below the model's root:
/// <list type="bullet">
/// <item>Orc: Hips, Hips/LegL, Hips/LegR, Hips/Torso, Hips/Torso/Head, Hips/Torso/ArmL, Hips/Torso/ArmL/HandL,
/// Hips/Torso/ArmR, Hips/Torso/ArmR/HandR, Hips/Torso/Back; the head's tops Hips/Torso/Head/PlainHead and
/// Hips/Torso/Head/HelmetHead (off until a helmet goes on).</item>
/// <item>GolemGreen, GolemArcher: the same names as the orc (the archer holds a bow in HandL and a quiver on Back).</item>
/// <item>Deer, Boar: Body, Body/LegFL, Body/LegFR, Body/LegBL, Body/LegBR, Body/Neck, Body/Neck/Head,
/// Body/Neck/Head/EarL, Body/Neck/Head/EarR, Body/Tail (the boar's neck is short and its head sits on it).</item>
/// </list>
/// </remarks>
internal static class CharacterModels
{
    /// <summary>The hero's own blue, which nobody else on the island wears.</summary>
    public static readonly Color HeroBlue = Palette.Hex("#2B63D9");

    public static readonly Color HeroBlueDark = Palette.Hex("#1E4599");

    /// <summary>The red hero's hide, a warm red-brown, and its shade.</summary>
    public static readonly Color RedSkin = Palette.Hex("#B4583A");

    public static readonly Color RedSkinDark = Palette.Hex("#8C3F2A");

    private static readonly Color RedSkinScar = Palette.Hex("#6E2E20");

    /// <summary>The models of this family that are listed by family: the hero's red skin.</summary>
    public static readonly ArtModel[] Models =
    [
        new("OrcRed", OrcRed, Jointed: true),
    ];

    /// <summary>
    /// The hero, dressed apart from the green golems and from his own soldiers (red tabards, iron helmets) and workers
    /// (aprons, caps): a blue tabard trimmed in gold over the chest, a blue cloak down his back, gold pauldrons with a
    /// raised plate on the left, and a tall top-knot bound in gold. Helmets of the workshops replace the top-knot.
    /// </summary>
    public static void Orc(GameObject root) => Hero(root, OrcLook.Hero);

    /// <summary>
    /// The hero in his red skin, the one a new player wears: the same bones, clothes and gold as the green one, so every
    /// clip, slot and helmet fits him, with a red-brown hide, bone-white war paint across his eyes and a scar over his
    /// left brow. His blue tabard still tells him from his red-tabarded soldiers, and his hide from the green golems.
    /// </summary>
    public static void OrcRed(GameObject root)
    {
        var bones = Hero(root, OrcLook.RedHero);
        var head = bones.Head;
        Shape(head, Primitive.Cube, Palette.Tusk, V(0f, 0.3f, 0.242f), V(0.44f, 0.07f, 0.02f), shadows: false);
        Shape(head, Primitive.Cube, RedSkinScar, V(0.13f, 0.37f, 0.25f), V(0.03f, 0.16f, 0.02f), V(0f, 0f, 18f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cube, Palette.Tusk, V(0.26f * side, 0.22f, 0.12f), V(0.02f, 0.05f, 0.16f), shadows: false);
        }
    }

    /// <summary>The hero's model made on the orc's body in <paramref name="look"/>; returns its bones.</summary>
    private static OrcBones Hero(GameObject root, OrcLook look)
    {
        var bones = OrcBody(root, look);
        var torso = bones.Torso;

        // The tabard, front and back, with its gold hem and a gold lozenge on the chest.
        Shape(torso, Primitive.Cube, HeroBlue, V(0f, 0.34f, 0.27f), V(0.8f, 0.64f, 0.04f));
        Shape(torso, Primitive.Cube, Palette.Gold, V(0f, 0.04f, 0.29f), V(0.82f, 0.06f, 0.03f), shadows: false);
        Shape(torso, Primitive.Cube, Palette.Gold, V(0f, 0.42f, 0.3f), V(0.18f, 0.18f, 0.02f), V(0f, 0f, 45f), shadows: false);
        Shape(torso, Primitive.Cube, HeroBlue, V(0f, 0.34f, -0.27f), V(0.8f, 0.64f, 0.04f));

        // The cloak hangs from the shoulders to the backs of his knees, wider at the hem.
        Shape(torso, Primitive.Cube, HeroBlueDark, V(0f, 0.62f, -0.3f), V(0.9f, 0.12f, 0.06f));
        Shape(torso, Primitive.Cube, HeroBlueDark, V(0f, 0.08f, -0.33f), V(0.86f, 1.0f, 0.04f), V(-6f, 0f, 0f));
        Shape(torso, Primitive.Cube, HeroBlue, V(0f, -0.44f, -0.38f), V(0.94f, 0.1f, 0.05f), V(-6f, 0f, 0f), shadows: false);

        // A raised gold plate over the left pauldron, so his outline is lopsided and his own.
        var armL = root.Transform.FindPath("Hips/Torso/ArmL")!.GameObject;
        Shape(armL, Primitive.Cube, Palette.GoldDark, V(-0.06f, 0.16f, 0f), V(0.36f, 0.1f, 0.46f), V(0f, 0f, 18f));
        Shape(armL, Primitive.Cone, Palette.Gold, V(-0.12f, 0.28f, 0f), V(0.1f, 0.2f, 0.1f), V(0f, 0f, 20f));

        // The top-knot: a tall tail of dark hair bound by a gold band, on the head worn without a helmet.
        var plain = root.Transform.FindPath("Hips/Torso/Head/PlainHead")!.GameObject;
        Shape(plain, Primitive.Cylinder, Palette.Gold, V(0f, 0.6f, -0.06f), V(0.17f, 0.07f, 0.17f), shadows: false);
        Shape(plain, Primitive.Cylinder, Palette.Dark, V(0f, 0.72f, -0.07f), V(0.13f, 0.2f, 0.13f));
        Shape(plain, Primitive.Sphere, Palette.Dark, V(0f, 0.86f, -0.12f), V(0.2f, 0.18f, 0.2f));
        return bones;
    }

    /// <summary>
    /// The orc's jointed body in the colours of <paramref name="look"/>: the hero, and the island's own orcs (workers,
    /// soldiers) who share his bones and so every clip made for him. Returns the bones a look adds its gear to.
    /// </summary>
    public static OrcBones OrcBody(GameObject root, OrcLook look)
    {
        var hips = Bone(root, "Hips", V(0f, 0.92f, 0f));
        Shape(hips, Primitive.Cube, look.LeatherDark, V(0f, 0.02f, 0f), V(0.72f, 0.3f, 0.46f));
        Shape(hips, Primitive.Cube, look.Leather, V(0f, 0.14f, 0f), V(0.8f, 0.12f, 0.5f));
        Shape(hips, Primitive.Cube, look.Buckle, V(0f, 0.14f, 0.26f), V(0.16f, 0.1f, 0.03f));
        Shape(hips, Primitive.Cube, look.Cloth, V(0f, -0.13f, 0.245f), V(0.3f, 0.36f, 0.04f));

        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Bone(hips, side < 0 ? "LegL" : "LegR", V(0.2f * side, -0.05f, 0f));
            Shape(leg, Primitive.Cylinder, look.LeatherDark, V(0f, -0.34f, 0f), V(0.28f, 0.62f, 0.28f));
            Shape(leg, Primitive.Cylinder, look.Leather, V(0f, -0.62f, 0f), V(0.32f, 0.1f, 0.32f));
            Shape(leg, Primitive.Cube, Palette.Boot, V(0f, -0.76f, 0.05f), V(0.3f, 0.22f, 0.42f));
        }

        var torso = Bone(hips, "Torso", V(0f, 0.2f, 0f));
        Shape(torso, Primitive.Cube, look.SkinDark, V(0f, 0.08f, 0.01f), V(0.78f, 0.3f, 0.46f));
        Shape(torso, Primitive.Cube, look.Skin, V(0f, 0.4f, 0f), V(0.94f, 0.62f, 0.52f));
        Shape(torso, Primitive.Cube, look.Leather, V(0f, 0.38f, 0f), V(0.13f, 0.84f, 0.56f), V(0f, 0f, 38f));

        var head = Bone(torso, "Head", V(0f, 0.72f, 0.04f));
        Shape(head, Primitive.Cylinder, look.SkinDark, V(0f, 0.02f, 0f), V(0.3f, 0.16f, 0.3f));
        Shape(head, Primitive.Cube, look.Skin, V(0f, 0.28f, 0f), V(0.5f, 0.44f, 0.48f));
        Shape(head, Primitive.Cube, look.SkinDark, V(0f, 0.38f, 0.2f), V(0.54f, 0.08f, 0.12f));
        Shape(head, Primitive.Cube, look.SkinDark, V(0f, 0.24f, 0.26f), V(0.11f, 0.12f, 0.06f));
        Shape(head, Primitive.Cube, look.SkinDark, V(0f, 0.11f, 0.11f), V(0.46f, 0.16f, 0.38f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cube, Palette.Eye, V(0.12f * side, 0.3f, 0.245f), V(0.09f, 0.05f, 0.03f), shadows: false);
            Shape(head, Primitive.Cone, Palette.Tusk, V(0.15f * side, 0.24f, 0.27f), V(0.06f, 0.16f, 0.06f), shadows: false);
        }

        // Two heads' worth of top: the plain one with its top-knot and pricked ears, and the one worn under a helmet,
        // ears tucked down beneath its rim; the dressing switches them.
        var plain = Bone(head, "PlainHead", V(0f, 0f, 0f));
        Shape(plain, Primitive.Cube, Palette.Dark, V(0f, 0.53f, -0.06f), V(0.12f, 0.12f, 0.26f));
        var helmeted = Bone(head, "HelmetHead", V(0f, 0f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(plain, Primitive.Cone, look.Skin, V(0.3f * side, 0.32f, -0.02f), V(0.1f, 0.28f, 0.08f), V(0f, 0f, -70f * side));
            Shape(helmeted, Primitive.Cone, look.Skin, V(0.31f * side, 0.24f, -0.02f), V(0.1f, 0.24f, 0.08f), V(0f, 0f, -105f * side));
        }

        helmeted.SetActive(false);

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0;
            var arm = Bone(torso, left ? "ArmL" : "ArmR", V(0.58f * side, 0.6f, 0f), V(0f, 0f, 8f * side));
            Shape(arm, Primitive.Sphere, look.Shoulder, V(0f, 0.02f, 0f), V(0.42f, 0.32f, 0.42f));
            Shape(arm, Primitive.Capsule, look.Skin, V(0f, -0.3f, 0f), V(0.26f, 0.2f, 0.26f));
            Shape(arm, Primitive.Cylinder, look.Leather, V(0f, -0.5f, 0f), V(0.25f, 0.16f, 0.25f));
            var hand = Bone(arm, left ? "HandL" : "HandR", V(0f, -0.66f, 0f));
            Shape(hand, Primitive.Sphere, look.SkinDark, V(0f, 0f, 0f), V(0.21f, 0.21f, 0.21f));
        }

        var back = Bone(torso, "Back", V(0f, 0.42f, -0.28f));
        return new OrcBones(hips, torso, head, back);
    }

    public static void GolemGreen(GameObject root) => Golem(root, Palette.GolemStone, Palette.GolemStoneDark, archer: false);

    public static void GolemArcher(GameObject root) => Golem(root, Palette.ArcherStone, Palette.ArcherStoneDark, archer: true);

    /// <summary>Stacked stones with a glowing core; the archer is leaner and carries a bow and a quiver.</summary>
    private static void Golem(GameObject root, Color stone, Color dark, bool archer)
    {
        // Bulk scales widths and depths but no heights, so the archer is leaner yet just as tall,
        // and its feet still meet the ground: 0.8 - 0.1 - 0.6 - 0.1 = 0. The torso, for example,
        // narrows from 1.1 to 0.902. The head keeps its full size.
        var bulk = archer ? 0.82f : 1f;
        var hips = Bone(root, "Hips", V(0f, 0.8f, 0f));
        Shape(hips, Primitive.Cube, dark, V(0f, 0f, 0f), V(0.8f * bulk, 0.4f, 0.55f * bulk), V(0f, 8f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Bone(hips, side < 0 ? "LegL" : "LegR", V(0.28f * side * bulk, -0.1f, 0f));
            Shape(leg, Primitive.Cube, stone, V(0f, -0.3f, 0f), V(0.36f * bulk, 0.5f, 0.4f * bulk), V(0f, -10f * side, 4f * side));
            Shape(leg, Primitive.Cube, dark, V(0f, -0.6f, 0.06f), V(0.42f * bulk, 0.2f, 0.52f * bulk));
        }

        var torso = Bone(hips, "Torso", V(0f, 0.2f, 0f));
        Shape(torso, Primitive.Cube, stone, V(0f, 0.45f, 0f), V(1.1f * bulk, 0.8f, 0.75f * bulk), V(0f, -6f, 4f));
        // The moss repeats the torso's turn so that it lies flat on the stone. The torso's top is
        // at 0.45 + 0.4 = 0.85 and the moss spans 0.84 to 0.92, so it is sunk in slightly and
        // leaves no gap.
        Shape(torso, Primitive.Cube, Palette.Moss, V(0f, 0.88f, 0f), V(0.72f * bulk, 0.08f, 0.5f * bulk), V(0f, -6f, 4f), shadows: false);
        // The chest's front face lies at 0.375 times bulk, so the offset of 0.38 times bulk keeps
        // the core half sunk in the stone for either build. The 45 degree turn makes the square a
        // diamond.
        Shape(torso, Primitive.Cube, archer ? Palette.Eye : Palette.Crystal, V(0f, 0.5f, 0.38f * bulk), V(0.2f, 0.2f, 0.06f), V(0f, 0f, 45f), shadows: false);

        var head = Bone(torso, "Head", V(0f, 0.92f, 0.05f));
        Shape(head, Primitive.Cube, dark, V(0f, 0.2f, 0f), V(0.5f, 0.42f, 0.45f), V(0f, 10f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cube, Palette.Eye, V(0.12f * side, 0.24f, 0.23f), V(0.1f, 0.06f, 0.06f), shadows: false);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0;
            var arm = Bone(torso, left ? "ArmL" : "ArmR", V(0.7f * side * bulk, 0.65f, 0f), V(0f, 0f, 6f * side));
            Shape(arm, Primitive.Cube, stone, V(0f, 0f, 0f), V(0.45f * bulk, 0.4f, 0.45f * bulk), V(15f, 20f * side, 10f * side));
            Shape(arm, Primitive.Cube, dark, V(0f, -0.45f, 0.02f), V(0.34f * bulk, 0.5f, 0.34f * bulk), V(0f, -15f * side, 0f));
            var hand = Bone(arm, left ? "HandL" : "HandR", V(0f, -0.8f, 0.03f));
            Shape(hand, Primitive.Cube, stone, V(0f, 0f, 0f), V(0.42f * bulk, 0.36f, 0.42f * bulk), V(10f, 30f, 0f));
            if (archer && left)
            {
                // The bow gets a bone of its own below HandL, so it follows the hand while its
                // scale of 1.5 leaves the hand's stones alone. PropModels then fills that bone
                // with the bow's shapes.
                var bow = Bone(hand, "Bow", V(0f, -0.05f, 0.15f));
                bow.Transform.LocalScale = V(1.5f, 1.5f, 1.5f);
                PropModels.Bow0(bow);
            }
        }

        // The offset follows bulk as the chest does, which keeps the bone just behind the rear
        // face at 0.375 times bulk. On the green golem it stays bare.
        var back = Bone(torso, "Back", V(0f, 0.5f, -0.38f * bulk));
        if (archer)
        {
            Shape(back, Primitive.Cylinder, Palette.LeatherDark, V(0.15f, 0f, -0.1f), V(0.22f, 0.6f, 0.22f), V(-10f, 0f, -25f));
            Shape(back, Primitive.Cube, Palette.Feather, V(0.3f, 0.34f, -0.14f), V(0.16f, 0.12f, 0.16f), V(-10f, 0f, -25f), shadows: false);
        }
    }

    public static void Deer(GameObject root)
    {
        var body = Bone(root, "Body", V(0f, 0.82f, 0f));
        // A quarter turn about x lays the upright capsule along z. The scale applies to the
        // shape's own axes before the turn, so its y value sets the length from nose to tail and
        // its z value the height.
        Shape(body, Primitive.Capsule, Palette.DeerFur, V(0f, 0f, 0f), V(0.44f, 0.46f, 0.46f), V(90f, 0f, 0f));
        // The belly is smaller than the fur capsule but set 0.07 lower, so it is hidden at the
        // sides and shows only underneath.
        Shape(body, Primitive.Capsule, Palette.DeerBelly, V(0f, -0.07f, 0f), V(0.38f, 0.38f, 0.4f), V(90f, 0f, 0f));
        // The leg length follows from the other heights: 0.82 for the body minus 0.05 for the
        // joint leaves 0.77 to the ground.
        Legs(body, 0.13f, 0.3f, -0.05f, 0.77f, 0.09f, Palette.DeerFur);
        var tail = Bone(body, "Tail", V(0f, 0.08f, -0.46f));
        Shape(tail, Primitive.Cube, Palette.DeerBelly, V(0f, 0f, -0.03f), V(0.1f, 0.15f, 0.08f), V(-30f, 0f, 0f));

        var neck = Bone(body, "Neck", V(0f, 0.12f, 0.36f), V(30f, 0f, 0f));
        Shape(neck, Primitive.Cylinder, Palette.DeerFur, V(0f, 0.2f, 0f), V(0.17f, 0.46f, 0.19f));
        // The head's -30 degrees cancel the neck's 30, so the head is level at rest although the
        // neck leans forward. Changing one tilt needs the opposite change in the other.
        var head = Bone(neck, "Head", V(0f, 0.44f, 0.02f), V(-30f, 0f, 0f));
        Shape(head, Primitive.Cube, Palette.DeerFur, V(0f, 0f, 0.08f), V(0.22f, 0.22f, 0.38f));
        Shape(head, Primitive.Cube, Palette.Dark, V(0f, -0.02f, 0.28f), V(0.09f, 0.07f, 0.04f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Sphere, Palette.Dark, V(0.11f * side, 0.05f, 0.09f), V(0.04f, 0.05f, 0.05f), shadows: false);
            Shape(head, Primitive.Cylinder, Palette.Antler, V(0.07f * side, 0.24f, -0.04f), V(0.035f, 0.3f, 0.035f), V(0f, 0f, -22f * side));
            Shape(head, Primitive.Cylinder, Palette.Antler, V(0.15f * side, 0.3f, 0f), V(0.03f, 0.16f, 0.03f), V(30f, 0f, -60f * side));
            var ear = Bone(head, side < 0 ? "EarL" : "EarR", V(0.1f * side, 0.1f, -0.05f), V(0f, 0f, -75f * side));
            Shape(ear, Primitive.Cone, Palette.DeerFur, V(0f, 0.09f, 0f), V(0.1f, 0.2f, 0.05f));
        }
    }

    public static void Boar(GameObject root)
    {
        var body = Bone(root, "Body", V(0f, 0.5f, 0f));
        Shape(body, Primitive.Capsule, Palette.BoarFur, V(0f, 0f, 0f), V(0.52f, 0.36f, 0.56f), V(90f, 0f, 0f));
        Shape(body, Primitive.Cube, Palette.BoarFurDark, V(0f, 0.24f, 0.02f), V(0.1f, 0.12f, 0.6f), shadows: false);
        // As with the deer, the length is what is left to the ground: 0.5 - 0.12 = 0.38.
        Legs(body, 0.15f, 0.22f, -0.12f, 0.38f, 0.11f, Palette.BoarFurDark);
        var tail = Bone(body, "Tail", V(0f, 0.08f, -0.4f));
        Shape(tail, Primitive.Cylinder, Palette.BoarFurDark, V(0f, -0.05f, -0.02f), V(0.03f, 0.14f, 0.03f), V(-20f, 0f, 0f));

        // The boar's neck bone carries no shape. It keeps the path Body/Neck/Head the same as the
        // deer's, so clips that name those bones find them on both animals.
        var neck = Bone(body, "Neck", V(0f, 0.04f, 0.36f));
        var head = Bone(neck, "Head", V(0f, 0f, 0.04f));
        Shape(head, Primitive.Cube, Palette.BoarFur, V(0f, 0f, 0.06f), V(0.34f, 0.3f, 0.32f), V(12f, 0f, 0f));
        Shape(head, Primitive.Cylinder, Palette.Snout, V(0f, -0.05f, 0.24f), V(0.16f, 0.1f, 0.16f), V(90f, 0f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cone, Palette.Tusk, V(0.1f * side, -0.04f, 0.21f), V(0.04f, 0.14f, 0.04f), V(-15f, 0f, -15f * side), shadows: false);
            Shape(head, Primitive.Sphere, Palette.Dark, V(0.15f * side, 0.05f, 0.14f), V(0.04f, 0.05f, 0.05f), shadows: false);
            var ear = Bone(head, side < 0 ? "EarL" : "EarR", V(0.12f * side, 0.14f, -0.02f), V(0f, 0f, -30f * side));
            Shape(ear, Primitive.Cone, Palette.BoarFurDark, V(0f, 0.07f, 0f), V(0.1f, 0.16f, 0.06f));
        }
    }

    /// <summary>Four legs hanging from the body, reaching the ground at <paramref name="length"/> below their hips.</summary>
    private static void Legs(GameObject body, float halfWidth, float halfLength, float y, float length, float thickness, Color color)
    {
        // The signs place each leg: F is positive z, B negative z, L negative x and R positive x.
        // For the deer, LegFL ends up at (-0.13, -0.05, 0.3). The joint is the leg's top, so
        // turning the bone swings the leg from there.
        foreach (var (name, x, z) in new[] { ("LegFL", -1f, 1f), ("LegFR", 1f, 1f), ("LegBL", -1f, -1f), ("LegBR", 1f, -1f) })
        {
            var leg = Bone(body, name, V(halfWidth * x, y, halfLength * z));
            Shape(leg, Primitive.Cylinder, color, V(0f, -length * 0.5f, 0f), V(thickness, length, thickness));
            // The hoof is 0.06 high and centred 0.03 above the leg's end, so its underside is
            // level with the leg's. It is 15 percent thicker, which keeps it visible around the
            // leg.
            Shape(leg, Primitive.Cylinder, Palette.Dark, V(0f, -length + 0.03f, 0f), V(thickness * 1.15f, 0.06f, thickness * 1.15f));
        }
    }
}

/// <summary>The colours an orc is dressed in.</summary>
internal readonly record struct OrcLook(Color Skin, Color SkinDark, Color Leather, Color LeatherDark, Color Cloth, Color Shoulder, Color Buckle)
{
    public static readonly OrcLook Hero = new(Palette.OrcSkin, Palette.OrcSkinDark, Palette.Leather, Palette.LeatherDark, CharacterModels.HeroBlueDark, Palette.Gold, Palette.Gold);

    public static readonly OrcLook RedHero = new(CharacterModels.RedSkin, CharacterModels.RedSkinDark, Palette.Leather, Palette.LeatherDark, CharacterModels.HeroBlueDark, Palette.Gold, Palette.Gold);
}

/// <summary>The bones of a built orc that looks hang their gear on (hats, aprons, helmets, packs).</summary>
internal readonly record struct OrcBones(GameObject Hips, GameObject Torso, GameObject Head, GameObject Back);
