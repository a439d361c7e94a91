namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The workers' huts and the workers who gather for them. A hut is built about the origin, about 3 units across, its
/// door facing +z: a woodcutter's log lodge with its log pile and chopping block, and a stonecutter's house of dressed
/// stone with its heap of blocks and a timber crane lifting one. Both have a chimney for the template's smoke, so a
/// working hut reads as one from afar. The workers are the island's orcs in work clothes (a cap, an apron, a tool in
/// the right hand), on the hero's bones so his clips drive them.
/// </summary>
internal static class WorkerModels
{
    /// <summary>The chimney's top in a hut's own space, where the template puts its smoke.</summary>
    public const float ChimneyTop = 2.75f;

    private static readonly Color Thatch = Palette.Hex("#C89B4A");
    private static readonly Color ThatchDark = Palette.Hex("#A57A34");
    private static readonly Color Apron = Palette.Hex("#D8CBA8");
    private static readonly Color Window = Palette.Hex("#FFD877");
    private static readonly Color CapStone = Palette.Hex("#4F6A8C");

    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("WoodcutterHut", WoodcutterHut),
        new("StonecutterHut", StonecutterHut),
        new("OrcWoodcutter", OrcWoodcutter, Jointed: true),
        new("OrcStonecutter", OrcStonecutter, Jointed: true),
    ];

    /// <summary>A log lodge under a thatched gable roof, a log pile on its right and a chopping block with an axe at its left.</summary>
    public static void WoodcutterHut(GameObject root)
    {
        Footing(root);

        // Walls of stacked logs: a dark core and round log courses showing on every face.
        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 0.95f, 0f), V(2.1f, 1.3f, 1.7f));
        for (var i = 0; i < 4; i++)
        {
            var y = 0.42f + (0.32f * i);
            Shape(root, Primitive.Cylinder, i % 2 == 0 ? Palette.Bark : Palette.Handle, V(0f, y, 0.86f), V(0.3f, 2.3f, 0.3f), V(0f, 0f, 90f));
            Shape(root, Primitive.Cylinder, i % 2 == 0 ? Palette.Bark : Palette.Handle, V(0f, y, -0.86f), V(0.3f, 2.3f, 0.3f), V(0f, 0f, 90f));
            Shape(root, Primitive.Cylinder, i % 2 == 1 ? Palette.Bark : Palette.Handle, V(1.06f, y + 0.16f, 0f), V(0.3f, 1.95f, 0.3f), V(90f, 0f, 0f));
            Shape(root, Primitive.Cylinder, i % 2 == 1 ? Palette.Bark : Palette.Handle, V(-1.06f, y + 0.16f, 0f), V(0.3f, 1.95f, 0.3f), V(90f, 0f, 0f));
            foreach (var x in new[] { -1.15f, 1.15f })
            {
                Shape(root, Primitive.Cylinder, Palette.CutWood, V(x, y, 0.86f), V(0.24f, 0.04f, 0.24f), V(0f, 0f, 90f), shadows: false);
            }
        }

        GableRoof(root, Thatch, ThatchDark, 2.0f, Palette.Bark);
        Door(root, Palette.Handle, Palette.CutWood);
        LitWindow(root, 1.07f);
        Chimney(root, Palette.Stone, Palette.StoneDark);

        // The sign over the door: a plank with a crossed axe.
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 1.72f, 1.04f), V(0.6f, 0.26f, 0.05f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 1.72f, 1.08f), V(0.05f, 0.24f, 0.03f), V(0f, 0f, 35f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Metal, V(0.06f, 1.79f, 1.08f), V(0.12f, 0.1f, 0.03f), V(0f, 0f, 35f), shadows: false);

        // The log pile on the right: three, two and one, their cut ends out.
        var pile = Bone(root, "LogPile", V(1.62f, 0f, 0.2f));
        var rows = new[] { (3, 0.16f), (2, 0.44f), (1, 0.72f) };
        foreach (var (count, y) in rows)
        {
            for (var i = 0; i < count; i++)
            {
                var z = (i - ((count - 1) * 0.5f)) * 0.32f;
                Shape(pile, Primitive.Cylinder, i % 2 == 0 ? Palette.Bark : Palette.BarkDark, V(0f, y, z), V(0.3f, 0.9f, 0.3f), V(0f, 0f, 90f));
                Shape(pile, Primitive.Cylinder, Palette.CutWood, V(0.46f, y, z), V(0.25f, 0.03f, 0.25f), V(0f, 0f, 90f), shadows: false);
            }
        }

        Shape(pile, Primitive.Cylinder, Palette.Handle, V(0f, 0.4f, 0.6f), V(0.08f, 0.8f, 0.08f));
        Shape(pile, Primitive.Cylinder, Palette.Handle, V(0f, 0.4f, -0.6f), V(0.08f, 0.8f, 0.08f));

        // The chopping block at the front left, an axe bitten into it and a split log beside it.
        var block = Bone(root, "ChoppingBlock", V(-1.35f, 0f, 1.05f));
        Shape(block, Primitive.Cylinder, Palette.Bark, V(0f, 0.2f, 0f), V(0.52f, 0.4f, 0.52f));
        Shape(block, Primitive.Cylinder, Palette.CutWood, V(0f, 0.41f, 0f), V(0.46f, 0.03f, 0.46f), shadows: false);
        var axe = Bone(block, "Axe", V(0.02f, 0.42f, 0f), V(-25f, 30f, 0f));
        Shape(axe, Primitive.Cylinder, Palette.Handle, V(0f, 0.3f, -0.1f), V(0.06f, 0.7f, 0.06f), V(-15f, 0f, 0f));
        Shape(axe, Primitive.Cube, Palette.Metal, V(0f, 0.02f, 0.06f), V(0.05f, 0.18f, 0.26f));
        Shape(block, Primitive.Cylinder, Palette.CutWood, V(0.42f, 0.12f, 0.22f), V(0.2f, 0.5f, 0.2f), V(0f, 40f, 90f));
    }

    /// <summary>A house of dressed stone under a plank roof, a heap of cut blocks on its right and a crane at its left.</summary>
    public static void StonecutterHut(GameObject root)
    {
        Footing(root);

        // Stone walls with darker courses and corner quoins.
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0f, 0.95f, 0f), V(2.1f, 1.3f, 1.7f));
        for (var i = 0; i < 3; i++)
        {
            var y = 0.55f + (0.4f * i);
            Shape(root, Primitive.Cube, Palette.Stone, V(0f, y, 0f), V(2.14f, 0.05f, 1.74f), shadows: false);
        }

        foreach (var x in new[] { -1.06f, 1.06f })
        {
            foreach (var z in new[] { -0.86f, 0.86f })
            {
                for (var i = 0; i < 3; i++)
                {
                    Shape(root, Primitive.Cube, i % 2 == 0 ? Palette.StoneDark : Palette.Stone, V(x, 0.5f + (0.42f * i), z), V(0.22f, 0.34f, 0.22f));
                }
            }
        }

        GableRoof(root, Palette.Handle, Palette.Leather, 2.0f, Palette.LeatherDark);
        Door(root, Palette.LeatherDark, Palette.StoneDark);
        LitWindow(root, 1.07f);
        Chimney(root, Palette.StoneDark, Palette.Dark);

        // The sign over the door: a plank with a pick.
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 1.72f, 0.9f), V(0.6f, 0.26f, 0.05f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 1.72f, 0.94f), V(0.05f, 0.24f, 0.03f), V(0f, 0f, -30f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Metal, V(0.06f, 1.82f, 0.94f), V(0.32f, 0.05f, 0.03f), V(0f, 0f, -30f), shadows: false);

        // The heap of cut blocks on the right.
        var heap = Bone(root, "StonePile", V(1.62f, 0f, 0.25f));
        Shape(heap, Primitive.Cube, Palette.Stone, V(0f, 0.17f, -0.3f), V(0.5f, 0.34f, 0.5f), V(0f, 8f, 0f));
        Shape(heap, Primitive.Cube, Palette.StoneLight, V(0.05f, 0.17f, 0.26f), V(0.48f, 0.34f, 0.48f), V(0f, -12f, 0f));
        Shape(heap, Primitive.Cube, Palette.StoneDark, V(0f, 0.5f, 0f), V(0.46f, 0.32f, 0.46f), V(0f, 30f, 0f));
        Shape(heap, Primitive.Cube, Palette.StoneLight, V(0.1f, 0.78f, -0.05f), V(0.3f, 0.24f, 0.3f), V(0f, 55f, 0f));

        // The crane: an A-frame of two legs and a braced beam, a rope and a block hanging from it, over a sledge.
        var crane = Bone(root, "Crane", V(-1.55f, 0f, 0.55f));
        Shape(crane, Primitive.Cylinder, Palette.Handle, V(0f, 1.05f, 0.32f), V(0.12f, 2.2f, 0.12f), V(-10f, 0f, 0f));
        Shape(crane, Primitive.Cylinder, Palette.Handle, V(0f, 1.05f, -0.32f), V(0.12f, 2.2f, 0.12f), V(10f, 0f, 0f));
        Shape(crane, Primitive.Cube, Palette.Bark, V(0.25f, 2.12f, 0f), V(1.1f, 0.14f, 0.14f), V(0f, 0f, -8f));
        Shape(crane, Primitive.Cube, Palette.Bark, V(0.05f, 1.72f, 0f), V(0.09f, 0.7f, 0.09f), V(0f, 0f, -45f));
        Shape(crane, Primitive.Cube, Palette.String, V(-0.26f, 1.55f, 0f), V(0.03f, 1.1f, 0.03f), shadows: false);
        Shape(crane, Primitive.Cube, Palette.StoneLight, V(-0.26f, 0.82f, 0f), V(0.38f, 0.32f, 0.34f), V(0f, 15f, 0f));
        Shape(crane, Primitive.Cube, Palette.Handle, V(-0.26f, 0.06f, 0f), V(0.7f, 0.08f, 0.5f));
        Shape(crane, Primitive.Cube, Palette.LeatherDark, V(-0.62f, 0.12f, 0f), V(0.08f, 0.14f, 0.5f), V(0f, 0f, 30f));
    }

    /// <summary>The wood hut's worker: a red cap, an apron and an axe.</summary>
    public static void OrcWoodcutter(GameObject root) => WorkerOrc(root, Palette.Cloth, PropModels.Axe0);

    /// <summary>The stone hut's worker: a blue cap, an apron and a pick.</summary>
    public static void OrcStonecutter(GameObject root) => WorkerOrc(root, CapStone, PropModels.Pick0);

    private static void WorkerOrc(GameObject root, Color cap, Action<GameObject> tool)
    {
        // Plainer than the hero: leather shoulders instead of iron, a brass buckle, a canvas apron.
        var look = new OrcLook(Palette.OrcSkin, Palette.OrcSkinDark, Palette.Leather, Palette.LeatherDark, Apron, Palette.Leather, Palette.GoldDark);
        var bones = CharacterModels.OrcBody(root, look);
        Shape(bones.Torso, Primitive.Cube, Apron, V(0f, 0.3f, 0.27f), V(0.7f, 0.62f, 0.04f));
        Shape(bones.Torso, Primitive.Cube, Palette.LeatherDark, V(0f, 0.62f, 0.29f), V(0.74f, 0.05f, 0.03f), shadows: false);
        Shape(bones.Hips, Primitive.Cube, Apron, V(0f, -0.12f, 0.27f), V(0.62f, 0.42f, 0.04f));

        // A knitted cap with a turned-up brim and a bobble.
        Shape(bones.Head, Primitive.Cylinder, cap, V(0f, 0.5f, -0.01f), V(0.56f, 0.12f, 0.54f));
        Shape(bones.Head, Primitive.Sphere, cap, V(0f, 0.58f, -0.03f), V(0.5f, 0.3f, 0.48f));
        Shape(bones.Head, Primitive.Sphere, Apron, V(0f, 0.74f, -0.05f), V(0.14f, 0.14f, 0.14f));

        // The tool, held as the hero holds his (along the forearm, head forward), so the same swing swings it.
        var hand = root.Transform.FindPath("Hips/Torso/ArmR/HandR")!.GameObject;
        var held = Bone(hand, "Tool", V(0f, 0f, 0f), V(150f, 0f, 0f));
        tool(held);
    }

    private static void Footing(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.Earth, V(0f, 0.02f, 0f), V(3.3f, 0.04f, 2.8f), shadows: false);
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.15f, 0f), V(2.4f, 0.3f, 2.0f));
    }

    private static void GableRoof(GameObject root, Color top, Color edge, float eave, Color ridge)
    {
        // The gable ends: a block turned 45° whose lower half hides in the walls.
        Shape(root, Primitive.Cube, top == Thatch ? Palette.Bark : Palette.StoneLight, V(0f, eave - 0.4f, 0f), V(2.08f, 1.18f, 1.18f), V(45f, 0f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, top, V(0f, eave + 0.02f, 0.6f * side), V(2.6f, 0.18f, 1.5f), V(38f * side, 0f, 0f));
            Shape(root, Primitive.Cube, edge, V(0f, eave - 0.43f, 1.15f * side), V(2.62f, 0.1f, 0.2f), V(38f * side, 0f, 0f), shadows: false);
        }

        Shape(root, Primitive.Cylinder, ridge, V(0f, eave + 0.5f, 0f), V(0.18f, 2.7f, 0.18f), V(0f, 0f, 90f));
    }

    private static void Door(GameObject root, Color door, Color frame)
    {
        Shape(root, Primitive.Cube, frame, V(0f, 0.74f, 0.88f), V(0.74f, 1.02f, 0.1f));
        Shape(root, Primitive.Cube, door, V(0f, 0.7f, 0.92f), V(0.56f, 0.88f, 0.06f));
        Shape(root, Primitive.Sphere, Palette.Gold, V(0.18f, 0.68f, 0.96f), V(0.07f, 0.07f, 0.05f), shadows: false);
    }

    private static void LitWindow(GameObject root, float x)
    {
        // A warm lit window on each side wall: somebody is in.
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, Palette.LeatherDark, V(x * side, 1.05f, 0.2f), V(0.08f, 0.46f, 0.5f));
            Shape(root, Primitive.Cube, Window, V((x + 0.02f) * side, 1.05f, 0.2f), V(0.06f, 0.34f, 0.38f), shadows: false);
        }
    }

    private static void Chimney(GameObject root, Color body, Color top)
    {
        Shape(root, Primitive.Cube, body, V(0.62f, 2.1f, -0.45f), V(0.38f, 1.3f, 0.38f));
        Shape(root, Primitive.Cube, top, V(0.62f, ChimneyTop - 0.05f, -0.45f), V(0.46f, 0.12f, 0.46f));
    }
}
