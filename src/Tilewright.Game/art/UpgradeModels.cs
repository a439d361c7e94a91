namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The upgrade buildings and the levels of the hero's equipment. The buildings are one family of open-fronted
/// workshops under a shingled roof on a stone floor, each with the trade of its piece in front (forge and anvil,
/// bench and axe rack, stone-cutter's wheel, armourer's mannequin) and a chimney with a glowing hearth that says it is
/// working. They are built about the origin, about 3 units square, facing +z. Items follow the tools' rule (handle
/// along +y, striking side toward +z): each level is bigger and better than the last, from plain iron through dark
/// steel and gold trim to a glowing crystal edge.
/// </summary>
internal static class UpgradeModels
{
    private static readonly Color Ember = Palette.Hex("#FF8A2A");
    private static readonly Color EmberHot = Palette.Hex("#FFD24A");
    private static readonly Color Steel = Palette.Hex("#8E98A6");
    private static readonly Color Shingle = Palette.Hex("#8A4A32");
    private static readonly Color ShingleDark = Palette.Hex("#6A3626");

    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("UpgradeSmithySword", SmithySword),
        new("UpgradeSmithyAxe", SmithyAxe),
        new("UpgradeSmithyPick", SmithyPick),
        new("UpgradeSmithyArmor", SmithyArmor),
        new("Axe1", root => Axe(root, 1)),
        new("Axe2", root => Axe(root, 2)),
        new("Axe3", root => Axe(root, 3)),
        new("Axe4", root => Axe(root, 4)),
        new("Pick1", root => Pick(root, 1)),
        new("Pick2", root => Pick(root, 2)),
        new("Pick3", root => Pick(root, 3)),
        new("Pick4", root => Pick(root, 4)),
        new("Sword1", root => Sword(root, 1)),
        new("Sword2", root => Sword(root, 2)),
        new("Sword3", root => Sword(root, 3)),
        new("Sword4", root => Sword(root, 4)),
        new("Helmet1", root => Helmet(root, 1)),
        new("Helmet2", root => Helmet(root, 2)),
        new("Helmet3", root => Helmet(root, 3)),
        new("Helmet4", root => Helmet(root, 4)),
        new("Shield1", root => Shield(root, 1)),
        new("Shield2", root => Shield(root, 2)),
        new("Shield3", root => Shield(root, 3)),
        new("Shield4", root => Shield(root, 4)),
    ];

    /// <summary>The blade length of the sword at a level, and where its swing trail sits.</summary>
    public static float SwordBlade(int level) => 0.8f + (0.14f * level);

    // The striking metal of a level: iron, dark steel, steel with gold, crystal.
    private static Color EdgeOf(int level) => level switch
    {
        1 => Palette.Metal,
        2 => Steel,
        3 => Palette.Metal,
        _ => Palette.CrystalLight,
    };

    private static Color BodyOf(int level) => level switch
    {
        1 => Palette.MetalDark,
        2 => Palette.Dark,
        3 => Palette.GoldDark,
        _ => Palette.Crystal,
    };

    private static Color TrimOf(int level) => level >= 3 ? Palette.Gold : level == 2 ? Palette.MetalDark : Palette.LeatherDark;

    // ---- Items ----

    public static void Axe(GameObject root, int level)
    {
        var s = 1f + (0.12f * level);
        Shape(root, Primitive.Cylinder, level >= 3 ? Palette.LeatherDark : Palette.Handle, V(0f, 0.32f, 0f), V(0.08f, 0.9f + (0.05f * level), 0.08f));
        Shape(root, Primitive.Cylinder, Palette.Leather, V(0f, 0.02f, 0f), V(0.095f, 0.22f, 0.095f));
        Shape(root, Primitive.Sphere, TrimOf(level), V(0f, -0.12f, 0f), V(0.11f, 0.09f, 0.11f));
        var y = 0.68f + (0.03f * level);
        Shape(root, Primitive.Cube, BodyOf(level), V(0f, y, 0.06f), V(0.09f, 0.2f * s, 0.24f));
        Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y, 0.2f * s), V(0.07f, 0.36f * s, 0.16f * s));
        Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y + (0.15f * s), 0.26f * s), V(0.06f, 0.12f * s, 0.12f * s), V(30f, 0f, 0f));
        Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y - (0.15f * s), 0.26f * s), V(0.06f, 0.12f * s, 0.12f * s), V(-30f, 0f, 0f));
        if (level >= 2)
        {
            // A second, smaller bit on the back.
            Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y, -0.14f * s), V(0.07f, 0.26f * s, 0.12f * s));
        }

        if (level >= 3)
        {
            Shape(root, Primitive.Cube, Palette.Gold, V(0f, y, 0.06f), V(0.1f, 0.06f, 0.26f), shadows: false);
            Shape(root, Primitive.Cone, Palette.Gold, V(0f, y + (0.16f * s), 0f), V(0.07f, 0.14f, 0.07f), shadows: false);
        }

        if (level >= 4)
        {
            Shape(root, Primitive.Cube, Palette.Glow, V(0f, y, 0.29f * s), V(0.075f, 0.34f * s, 0.03f), shadows: false);
        }
    }

    public static void Pick(GameObject root, int level)
    {
        var s = 1f + (0.14f * level);
        Shape(root, Primitive.Cylinder, level >= 3 ? Palette.LeatherDark : Palette.Handle, V(0f, 0.32f, 0f), V(0.08f, 0.9f + (0.05f * level), 0.08f));
        Shape(root, Primitive.Cylinder, Palette.Leather, V(0f, 0.02f, 0f), V(0.095f, 0.22f, 0.095f));
        Shape(root, Primitive.Sphere, TrimOf(level), V(0f, -0.12f, 0f), V(0.11f, 0.09f, 0.11f));
        var y = 0.74f + (0.03f * level);
        Shape(root, Primitive.Cube, BodyOf(level), V(0f, y, 0f), V(0.11f, 0.13f, 0.2f));
        Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y, 0.16f * s), V(0.08f, 0.1f, 0.26f * s));
        Shape(root, Primitive.Cube, EdgeOf(level), V(0f, y, -0.15f * s), V(0.08f, 0.1f, 0.24f * s));
        Shape(root, Primitive.Cone, EdgeOf(level), V(0f, y - 0.02f, 0.36f * s), V(0.09f, 0.2f * s, 0.09f), V(95f, 0f, 0f));
        Shape(root, Primitive.Cone, EdgeOf(level), V(0f, y - 0.02f, -0.34f * s), V(0.08f, 0.18f * s, 0.08f), V(-95f, 0f, 0f));
        if (level >= 2)
        {
            Shape(root, Primitive.Cube, TrimOf(level), V(0f, y, 0f), V(0.13f, 0.16f, 0.08f), shadows: false);
        }

        if (level >= 3)
        {
            Shape(root, Primitive.Cube, Palette.Gold, V(0f, y + 0.06f, 0.16f * s), V(0.085f, 0.025f, 0.26f * s), shadows: false);
            Shape(root, Primitive.Cube, Palette.Gold, V(0f, y + 0.06f, -0.15f * s), V(0.085f, 0.025f, 0.24f * s), shadows: false);
        }

        if (level >= 4)
        {
            Shape(root, Primitive.Cone, Palette.Glow, V(0f, y - 0.02f, 0.44f * s), V(0.05f, 0.1f, 0.05f), V(95f, 0f, 0f), shadows: false);
            Shape(root, Primitive.Cube, Palette.Crystal, V(0f, y + 0.11f, 0f), V(0.08f, 0.1f, 0.08f), V(0f, 45f, 0f), shadows: false);
        }
    }

    public static void Sword(GameObject root, int level)
    {
        var blade = SwordBlade(level);
        var width = 0.1f + (0.015f * level);
        Shape(root, Primitive.Sphere, level >= 3 ? Palette.Gold : TrimOf(level), V(0f, -0.07f, 0f), V(0.1f, 0.1f, 0.1f));
        Shape(root, Primitive.Cylinder, Palette.Leather, V(0f, 0.07f, 0f), V(0.065f, 0.24f, 0.065f));
        var guard = 0.3f + (0.04f * level);
        Shape(root, Primitive.Cube, level >= 3 ? Palette.Gold : BodyOf(level), V(0f, 0.21f, 0f), V(0.09f, 0.06f, guard));
        if (level >= 2)
        {
            Shape(root, Primitive.Cone, level >= 3 ? Palette.Gold : BodyOf(level), V(0f, 0.25f, guard * 0.5f), V(0.06f, 0.1f, 0.06f), shadows: false);
            Shape(root, Primitive.Cone, level >= 3 ? Palette.Gold : BodyOf(level), V(0f, 0.25f, -guard * 0.5f), V(0.06f, 0.1f, 0.06f), shadows: false);
        }

        var edge = level >= 4 ? Palette.Crystal : EdgeOf(level);
        Shape(root, Primitive.Cube, edge, V(0f, 0.24f + (blade * 0.5f), 0f), V(0.035f, blade, width));
        Shape(root, Primitive.Cube, edge, V(0f, 0.24f + blade + 0.02f, 0f), V(0.035f, width * 0.7f, width * 0.7f), V(45f, 0f, 0f));

        // The fuller down the blade; it glows on the best blades.
        var fuller = level >= 3 ? Palette.Glow : Palette.MetalDark;
        Shape(root, Primitive.Cube, fuller, V(0f, 0.24f + (blade * 0.45f), 0f), V(0.04f, blade * 0.7f, width * 0.28f), shadows: false);
        if (level >= 4)
        {
            Shape(root, Primitive.Cube, Palette.CrystalLight, V(0f, 0.24f + (blade * 0.5f), width * 0.42f), V(0.038f, blade * 0.95f, width * 0.18f), shadows: false);
            Shape(root, Primitive.Cube, Palette.CrystalLight, V(0f, 0.24f + (blade * 0.5f), -width * 0.42f), V(0.038f, blade * 0.95f, width * 0.18f), shadows: false);
        }
    }

    /// <summary>A helmet over the head, built about the top of the head (its origin), which it sits down over.</summary>
    public static void Helmet(GameObject root, int level)
    {
        var metal = level switch { 1 => Palette.Leather, 2 => Palette.Metal, 3 => Steel, _ => Palette.Gold };
        var band = level switch { 1 => Palette.MetalDark, 2 => Palette.MetalDark, 3 => Palette.Gold, _ => Palette.Crystal };
        var grow = 0.02f * level;
        Shape(root, Primitive.Cube, metal, V(0f, -0.08f, -0.01f), V(0.58f + grow, 0.26f, 0.56f + grow));
        Shape(root, Primitive.Sphere, metal, V(0f, 0.04f, -0.01f), V(0.56f + grow, 0.26f + grow, 0.54f + grow));
        Shape(root, Primitive.Cube, band, V(0f, -0.19f, -0.01f), V(0.61f + grow, 0.07f, 0.59f + grow));
        if (level >= 2)
        {
            // The nose guard and the rivets on the band.
            Shape(root, Primitive.Cube, band, V(0f, -0.26f, 0.29f + (grow * 0.5f)), V(0.07f, 0.18f, 0.04f));
            foreach (var x in new[] { -0.2f, 0f, 0.2f })
            {
                Shape(root, Primitive.Sphere, Palette.Metal, V(x, -0.19f, 0.3f + (grow * 0.5f)), V(0.05f, 0.05f, 0.03f), shadows: false);
            }
        }

        if (level >= 3)
        {
            // Horns, curling up and out.
            foreach (var side in new[] { -1f, 1f })
            {
                Shape(root, Primitive.Cone, Palette.Tusk, V(0.34f * side, 0.02f, 0f), V(0.1f, 0.28f + (0.06f * (level - 3)), 0.1f), V(0f, 0f, -55f * side));
            }
        }

        if (level >= 4)
        {
            Shape(root, Primitive.Cube, Palette.Crystal, V(0f, 0.2f, 0f), V(0.07f, 0.16f, 0.34f), shadows: false);
            Shape(root, Primitive.Cube, Palette.CrystalLight, V(0f, 0.26f, 0f), V(0.05f, 0.08f, 0.26f), shadows: false);
        }
        else if (level == 1)
        {
            Shape(root, Primitive.Cylinder, Palette.MetalDark, V(0f, 0.17f, -0.01f), V(0.08f, 0.06f, 0.08f), shadows: false);
        }
    }

    /// <summary>A shield facing +z, held at its centre; each level wider, with more metal and richer trim.</summary>
    public static void Shield(GameObject root, int level)
    {
        var r = 0.74f + (0.035f * level);
        var face = level switch { 1 => Palette.Leather, 2 => Palette.Metal, 3 => Steel, _ => Palette.Crystal };
        var rim = level switch { 1 => Palette.MetalDark, 2 => Palette.MetalDark, 3 => Palette.Gold, _ => Palette.Gold };
        Shape(root, Primitive.Cylinder, rim, V(0f, 0f, 0f), V(r, 0.06f, r), V(90f, 0f, 0f));
        Shape(root, Primitive.Cylinder, face, V(0f, 0f, 0.01f), V(r * 0.88f, 0.08f, r * 0.88f), V(90f, 0f, 0f));
        if (level == 1)
        {
            // Planks under an iron band.
            Shape(root, Primitive.Cube, Palette.LeatherDark, V(-0.12f, 0f, 0.05f), V(0.02f, r * 0.85f, 0.01f), shadows: false);
            Shape(root, Primitive.Cube, Palette.LeatherDark, V(0.12f, 0f, 0.05f), V(0.02f, r * 0.85f, 0.01f), shadows: false);
            Shape(root, Primitive.Cube, Palette.MetalDark, V(0f, 0f, 0.05f), V(r * 0.86f, 0.08f, 0.02f), shadows: false);
        }
        else
        {
            // The painted cross of the island's banner, under the trim.
            Shape(root, Primitive.Cube, Palette.Cloth, V(0f, 0f, 0.05f), V(0.14f, r * 0.82f, 0.02f), shadows: false);
            Shape(root, Primitive.Cube, Palette.Cloth, V(0f, 0f, 0.05f), V(r * 0.82f, 0.14f, 0.02f), shadows: false);
        }

        if (level >= 3)
        {
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                Shape(root, Primitive.Sphere, Palette.Gold, V(MathF.Cos(a) * r * 0.42f, MathF.Sin(a) * r * 0.42f, 0.05f), V(0.06f, 0.06f, 0.04f), shadows: false);
            }
        }

        var boss = level >= 4 ? Palette.CrystalLight : level >= 3 ? Palette.Gold : Palette.Metal;
        Shape(root, Primitive.Sphere, boss, V(0f, 0f, 0.06f), V(0.18f + (0.02f * level), 0.18f + (0.02f * level), 0.12f));
        if (level >= 4)
        {
            Shape(root, Primitive.Cylinder, Palette.Glow, V(0f, 0f, 0.055f), V(r * 0.5f, 0.01f, r * 0.5f), V(90f, 0f, 0f), shadows: false);
        }
    }

    // ---- Buildings ----

    public static void SmithySword(GameObject root)
    {
        Workshop(root, Palette.Cloth);

        // The forge: a stone hearth with glowing coals, its hood rising into the chimney.
        Shape(root, Primitive.Cube, Palette.StoneDark, V(-0.75f, 0.45f, -0.55f), V(1.0f, 0.7f, 0.9f));
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.75f, 0.82f, -0.55f), V(1.06f, 0.06f, 0.96f));
        Shape(root, Primitive.Cube, Ember, V(-0.75f, 0.86f, -0.5f), V(0.7f, 0.05f, 0.6f), shadows: false);
        Shape(root, Primitive.Sphere, EmberHot, V(-0.75f, 0.9f, -0.45f), V(0.36f, 0.1f, 0.3f), shadows: false);
        Shape(root, Primitive.Cube, Palette.StoneDark, V(-0.75f, 1.6f, -0.75f), V(0.8f, 0.5f, 0.5f), V(-12f, 0f, 0f));

        // The bellows beside it.
        Shape(root, Primitive.Cube, Palette.Leather, V(-1.45f, 0.55f, -0.2f), V(0.3f, 0.22f, 0.5f), V(0f, 0f, 10f));
        Shape(root, Primitive.Cube, Palette.Handle, V(-1.45f, 0.68f, -0.2f), V(0.34f, 0.04f, 0.54f), V(0f, 0f, 10f));
        Shape(root, Primitive.Cylinder, Palette.Handle, V(-1.45f, 0.3f, -0.2f), V(0.06f, 0.5f, 0.06f));

        // The anvil on its block out front, a sword on it and a hammer by it.
        Anvil(root, V(0.55f, 0f, 0.75f));
        Shape(root, Primitive.Cube, Palette.Metal, V(0.55f, 0.83f, 0.75f), V(0.05f, 0.03f, 0.7f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Gold, V(0.55f, 0.84f, 0.42f), V(0.2f, 0.04f, 0.05f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0.95f, 0.85f, 0.9f), V(0.04f, 0.36f, 0.04f), V(0f, 0f, 70f));

        // A rack of finished blades on the back wall.
        for (var i = 0; i < 3; i++)
        {
            var x = 0.35f + (0.32f * i);
            Shape(root, Primitive.Cube, Palette.Metal, V(x, 1.05f, -1.15f), V(0.05f, 0.8f, 0.09f));
            Shape(root, Primitive.Cube, Palette.Gold, V(x, 0.6f, -1.15f), V(0.06f, 0.05f, 0.26f));
        }
    }

    public static void SmithyAxe(GameObject root)
    {
        Workshop(root, Palette.OakLeaf);

        // The woodworker's bench with a log on it and shavings below.
        Shape(root, Primitive.Cube, Palette.CutWood, V(-0.55f, 0.62f, -0.55f), V(1.5f, 0.1f, 0.6f));
        foreach (var x in new[] { -1.15f, 0.05f })
        {
            Shape(root, Primitive.Cube, Palette.Handle, V(x, 0.3f, -0.55f), V(0.1f, 0.56f, 0.5f));
        }

        Shape(root, Primitive.Cylinder, Palette.Bark, V(-0.6f, 0.8f, -0.55f), V(0.26f, 1.0f, 0.26f), V(0f, 0f, 90f));
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(-0.09f, 0.8f, -0.55f), V(0.22f, 0.02f, 0.22f), V(0f, 0f, 90f), shadows: false);
        Shape(root, Primitive.Cube, Palette.CutWood, V(-0.4f, 0.06f, -0.1f), V(0.5f, 0.04f, 0.3f), V(0f, 20f, 0f), shadows: false);

        // The axe rack: two posts with a rail, three axes hanging from it, the best at the end.
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0.6f, 0.55f, -1.0f), V(0.08f, 1.1f, 0.08f));
        Shape(root, Primitive.Cylinder, Palette.Handle, V(1.3f, 0.55f, -1.0f), V(0.08f, 1.1f, 0.08f));
        Shape(root, Primitive.Cylinder, Palette.Handle, V(0.95f, 1.05f, -1.0f), V(0.06f, 0.8f, 0.06f), V(0f, 0f, 90f));
        for (var i = 0; i < 3; i++)
        {
            var axe = Bone(root, "RackAxe" + i, V(0.72f + (0.22f * i), 0.32f, -0.95f), V(0f, -90f, 0f));
            axe.Transform.LocalScale = V(0.85f, 0.85f, 0.85f);
            Axe(axe, i + 1);
        }

        // The chopping block out front with an axe bitten into it.
        Shape(root, Primitive.Cylinder, Palette.Bark, V(0.6f, 0.28f, 0.75f), V(0.6f, 0.56f, 0.6f));
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(0.6f, 0.565f, 0.75f), V(0.54f, 0.02f, 0.54f), shadows: false);
        var bitten = Bone(root, "BlockAxe", V(0.6f, 0.2f, 0.62f), V(-60f, 0f, 0f));
        Axe(bitten, 2);
    }

    public static void SmithyPick(GameObject root)
    {
        Workshop(root, Palette.StoneDark);

        // Cut blocks and a rough boulder waiting for the chisel.
        Shape(root, Primitive.Cube, Palette.StoneLight, V(-0.9f, 0.22f, -0.65f), V(0.55f, 0.44f, 0.55f));
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.9f, 0.62f, -0.65f), V(0.45f, 0.36f, 0.45f), V(0f, 15f, 0f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(-0.35f, 0.2f, -0.8f), V(0.45f, 0.4f, 0.4f), V(0f, -10f, 0f));
        Shape(root, Primitive.Sphere, Palette.StoneDark, V(1.05f, 0.32f, 0.85f), V(0.7f, 0.6f, 0.6f));
        Shape(root, Primitive.Cube, Palette.Crystal, V(1.15f, 0.6f, 0.95f), V(0.14f, 0.3f, 0.14f), V(10f, 30f, 20f), shadows: false);

        // The grinding wheel on its frame, with a pick laid on the rest.
        Shape(root, Primitive.Cube, Palette.Handle, V(0.55f, 0.35f, -0.7f), V(0.7f, 0.1f, 0.35f));
        foreach (var x in new[] { 0.3f, 0.8f })
        {
            Shape(root, Primitive.Cube, Palette.Handle, V(x, 0.5f, -0.7f), V(0.08f, 0.5f, 0.08f));
        }

        Shape(root, Primitive.Cylinder, Palette.StoneLight, V(0.55f, 0.8f, -0.7f), V(0.62f, 0.12f, 0.62f), V(0f, 0f, 90f));
        Shape(root, Primitive.Cylinder, Palette.Stone, V(0.55f, 0.8f, -0.7f), V(0.3f, 0.14f, 0.3f), V(0f, 0f, 90f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.MetalDark, V(0.55f, 0.8f, -0.7f), V(0.05f, 0.8f, 0.05f), V(0f, 0f, 90f));

        // Picks leant against the front post, and one driven into the boulder.
        var leant = Bone(root, "LeantPick", V(-1.1f, 0f, 0.95f), V(-12f, 20f, 0f));
        Pick(leant, 2);
        var driven = Bone(root, "DrivenPick", V(0.75f, 0.35f, 0.8f), V(0f, 0f, 55f));
        Pick(driven, 3);
    }

    public static void SmithyArmor(GameObject root)
    {
        Workshop(root, Palette.MetalDark);

        // The mannequin on its stand, in a helmet and a breastplate, a shield hung at its side.
        Shape(root, Primitive.Cylinder, Palette.Handle, V(-0.5f, 0.1f, 0.2f), V(0.5f, 0.1f, 0.5f));
        Shape(root, Primitive.Cylinder, Palette.Handle, V(-0.5f, 0.55f, 0.2f), V(0.08f, 0.9f, 0.08f));
        Shape(root, Primitive.Cube, Steel, V(-0.5f, 1.2f, 0.2f), V(0.66f, 0.6f, 0.4f));
        Shape(root, Primitive.Cube, Palette.Gold, V(-0.5f, 1.2f, 0.41f), V(0.1f, 0.5f, 0.03f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Sphere, Palette.MetalDark, V(-0.5f + (0.38f * side), 1.44f, 0.2f), V(0.3f, 0.22f, 0.3f));
        }

        Shape(root, Primitive.Sphere, Palette.CutWood, V(-0.5f, 1.72f, 0.2f), V(0.32f, 0.34f, 0.32f));
        var helmet = Bone(root, "MannequinHelmet", V(-0.5f, 1.9f, 0.2f));
        helmet.Transform.LocalScale = V(0.68f, 0.68f, 0.68f);
        Helmet(helmet, 2);
        var shield = Bone(root, "MannequinShield", V(-1.0f, 1.05f, 0.35f), V(0f, -70f, 0f));
        shield.Transform.LocalScale = V(0.8f, 0.8f, 0.8f);
        Shield(shield, 2);

        // A small forge and anvil for the rivets, and finished shields along the back wall.
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0.85f, 0.35f, -0.75f), V(0.7f, 0.5f, 0.6f));
        Shape(root, Primitive.Cube, Ember, V(0.85f, 0.61f, -0.72f), V(0.5f, 0.04f, 0.4f), shadows: false);
        Shape(root, Primitive.Sphere, EmberHot, V(0.85f, 0.64f, -0.7f), V(0.26f, 0.08f, 0.2f), shadows: false);
        Anvil(root, V(0.75f, 0f, 0.55f));
        for (var i = 0; i < 2; i++)
        {
            var hung = Bone(root, "WallShield" + i, V(-0.3f + (0.6f * i), 1.25f, -1.12f));
            hung.Transform.LocalScale = V(0.6f, 0.6f, 0.6f);
            Shield(hung, i + 1);
        }
    }

    /// <summary>
    /// What every upgrade building shares: the stone floor, four timber posts, a shingled roof open at the front with a
    /// ridge in the trade's colour, the chimney on the back left (its smoke is the building's own), and a bench of tools.
    /// </summary>
    private static void Workshop(GameObject root, Color trade)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.05f, 0f), V(3.0f, 0.1f, 2.8f));
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.11f, 0f), V(2.8f, 0.04f, 2.6f), shadows: false);

        // The back wall, half timber, half stone.
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.45f, -1.3f), V(2.8f, 0.7f, 0.18f));
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 1.35f, -1.3f), V(2.8f, 1.1f, 0.12f));
        foreach (var x in new[] { -1.35f, 1.35f })
        {
            Shape(root, Primitive.Cube, Palette.BarkDark, V(x, 1.1f, 1.25f), V(0.16f, 2.0f, 0.16f));
            Shape(root, Primitive.Cube, Palette.BarkDark, V(x, 1.1f, -1.25f), V(0.18f, 2.0f, 0.18f));
            Shape(root, Primitive.Cube, Palette.BarkDark, V(x, 0.9f, 0f), V(0.1f, 0.1f, 2.5f), shadows: false);
        }

        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 2.05f, 1.25f), V(2.9f, 0.14f, 0.14f));

        // The roof: two shingled slopes meeting over the middle, eaves hanging out front and back.
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, Shingle, V(0.82f * side, 2.42f, 0f), V(1.9f, 0.12f, 3.2f), V(0f, 0f, -27f * side));
            Shape(root, Primitive.Cube, ShingleDark, V(0.82f * side, 2.36f, 1.58f), V(1.9f, 0.08f, 0.06f), V(0f, 0f, -27f * side), shadows: false);
        }

        Shape(root, Primitive.Cube, trade, V(0f, 2.86f, 0f), V(0.22f, 0.16f, 3.3f));

        // The chimney with its glowing mouth: a working shop's hearth is always lit.
        Shape(root, Primitive.Cube, Palette.StoneDark, V(-0.95f, 2.4f, -1.05f), V(0.5f, 1.6f, 0.5f));
        Shape(root, Primitive.Cube, Palette.Stone, V(-0.95f, 3.24f, -1.05f), V(0.6f, 0.1f, 0.6f));
        Shape(root, Primitive.Cube, Ember, V(-0.95f, 3.25f, -1.05f), V(0.34f, 0.1f, 0.34f), shadows: false);

        // A barrel of water by the front post, for quenching.
        Shape(root, Primitive.Cylinder, Palette.Handle, V(1.25f, 0.4f, 1.15f), V(0.46f, 0.62f, 0.46f));
        Shape(root, Primitive.Cylinder, Palette.MetalDark, V(1.25f, 0.6f, 1.15f), V(0.48f, 0.05f, 0.48f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Crystal, V(1.25f, 0.7f, 1.15f), V(0.4f, 0.02f, 0.4f), shadows: false);
    }

    private static void Anvil(GameObject root, System.Numerics.Vector3 at)
    {
        Shape(root, Primitive.Cylinder, Palette.Bark, at + V(0f, 0.25f, 0f), V(0.5f, 0.5f, 0.5f));
        Shape(root, Primitive.Cube, Palette.MetalDark, at + V(0f, 0.58f, 0f), V(0.22f, 0.16f, 0.3f));
        Shape(root, Primitive.Cube, Palette.Dark, at + V(0f, 0.74f, 0f), V(0.3f, 0.14f, 0.62f));
        Shape(root, Primitive.Cone, Palette.Dark, at + V(0f, 0.76f, 0.42f), V(0.16f, 0.24f, 0.1f), V(90f, 0f, 0f));
    }
}
