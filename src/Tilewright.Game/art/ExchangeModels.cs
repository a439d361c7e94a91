namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The town hall, the resource sellers and the island governor's house: the island's places of trade, one family.
/// They share a laid stone footing, warm timber or stone walls, pitched roofs, a gold coin somewhere on the front
/// that says "coins here", and lit lanterns and windows with a flag or banner flying that say "open". The hall is the
/// biggest (a timber hall with a clock tower), a stall the smallest (an awning in its seller's colours over crates of
/// the goods it buys: meat, crystal, palm wood, coal or dead wood), the governor's house the grandest (stone, a
/// balcony, banners). Each is built about the origin, facing +z, on a plot no bigger than the building site it replaces.
/// </summary>
internal static class ExchangeModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("TownHall", TownHall),
        new("StallMeat", StallMeat),
        new("StallCrystal", StallCrystal),
        new("StallPalm", StallPalm),
        new("StallCoal", StallCoal),
        new("StallDeadWood", StallDeadWood),
        new("GovernorHouse", GovernorHouse),
    ];

    // The few colours of the family that the island's palette has no name for: roof tiles and slate, and the
    // awning's pale stripe.
    private static readonly Color RoofTile = Palette.Hex("#9A3F2C");
    private static readonly Color RoofTileDark = Palette.Hex("#7A3022");
    private static readonly Color Slate = Palette.Hex("#56606E");
    private static readonly Color SlateDark = Palette.Hex("#434B57");
    private static readonly Color Awning = Palette.Hex("#F3EBD6");
    private static readonly Color CrystalCloth = Palette.Hex("#2F7FB8");
    private static readonly Color CoalCloth = Palette.Hex("#3A3640");
    private static readonly Color DeadWoodCloth = Palette.Hex("#8A5A7A");

    /// <summary>The town hall: a long timber hall on a stone footing with a clock tower on its ridge and a flag on top.</summary>
    public static void TownHall(GameObject root)
    {
        // Footing, steps and the timber walls framed with dark beams.
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.15f, 0f), V(3.4f, 0.3f, 2.7f));
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.08f, 1.52f), V(1.2f, 0.16f, 0.36f));
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 1.05f, 0f), V(3.1f, 1.5f, 2.3f));
        foreach (var x in new[] { -1.5f, -0.55f, 0.55f, 1.5f })
        {
            Shape(root, Primitive.Cube, Palette.Bark, V(x, 1.05f, 1.17f), V(0.16f, 1.5f, 0.06f));
        }

        foreach (var x in new[] { -1.5f, 1.5f })
        {
            Shape(root, Primitive.Cube, Palette.Bark, V(x, 1.05f, -1.17f), V(0.16f, 1.5f, 0.06f));
            Shape(root, Primitive.Cube, Palette.Bark, V(x * 1.03f, 1.05f, 0f), V(0.06f, 1.5f, 2.3f));
        }

        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 1.78f, 1.18f), V(3.16f, 0.12f, 0.06f));
        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 0.36f, 1.18f), V(3.16f, 0.1f, 0.06f));

        // The big double door, with a gold coin over it: the hall buys for coins.
        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 0.85f, 1.18f), V(0.84f, 1.1f, 0.05f));
        Shape(root, Primitive.Cube, Palette.Leather, V(-0.2f, 0.83f, 1.2f), V(0.36f, 1.0f, 0.04f));
        Shape(root, Primitive.Cube, Palette.Leather, V(0.2f, 0.83f, 1.2f), V(0.36f, 1.0f, 0.04f));
        Shape(root, Primitive.Sphere, Palette.Gold, V(-0.06f, 0.85f, 1.23f), V(0.06f, 0.06f, 0.06f), shadows: false);
        Shape(root, Primitive.Sphere, Palette.Gold, V(0.06f, 0.85f, 1.23f), V(0.06f, 0.06f, 0.06f), shadows: false);
        CoinSign(root, V(0f, 1.55f, 1.22f), 0.36f);

        // Lit windows either side, and a lantern by the door: the hall is open.
        foreach (var x in new[] { -1.02f, 1.02f })
        {
            Window(root, V(x, 1.1f, 1.18f), 0.46f, 0.5f);
        }

        Lantern(root, V(-0.6f, 1.2f, 1.3f));
        Lantern(root, V(0.6f, 1.2f, 1.3f));

        // A roof of red tiles over the length of the hall, its gables closed with timber.
        Roof(root, 1.8f, 3.5f, 2.7f, 1.0f, RoofTile, RoofTileDark);
        Gable(root, 1.8f, 2.3f, 1.0f, 1.56f, Palette.CutWood);
        Gable(root, 1.8f, 2.3f, 1.0f, -1.56f, Palette.CutWood);

        // The clock tower on the ridge: a square timber tower, a clock face to the front, a pointed roof and the flag.
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 3.05f, 0.1f), V(0.9f, 1.3f, 0.9f));
        foreach (var (x, z) in new[] { (-0.45f, -0.35f), (0.45f, -0.35f), (-0.45f, 0.55f), (0.45f, 0.55f) })
        {
            Shape(root, Primitive.Cube, Palette.Bark, V(x, 3.05f, z), V(0.1f, 1.3f, 0.1f));
        }

        Shape(root, Primitive.Cylinder, Palette.GoldDark, V(0f, 3.2f, 0.56f), V(0.66f, 0.04f, 0.66f), V(90f, 0f, 0f));
        Shape(root, Primitive.Cylinder, Palette.Tusk, V(0f, 3.2f, 0.58f), V(0.56f, 0.04f, 0.56f), V(90f, 0f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Dark, V(0f, 3.28f, 0.61f), V(0.04f, 0.2f, 0.02f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Dark, V(0.06f, 3.2f, 0.61f), V(0.14f, 0.04f, 0.02f), shadows: false);
        Shape(root, Primitive.Cube, RoofTileDark, V(0f, 3.74f, 0.1f), V(1.08f, 0.1f, 1.08f));
        Shape(root, Primitive.Cone, RoofTile, V(0f, 4.2f, 0.1f), V(1.1f, 0.85f, 1.1f));
        Flag(root, V(0f, 4.55f, 0.1f), 0.9f, Palette.Cloth);
    }

    /// <summary>The meat seller's stall: a red and white awning over crates of meat and a ham on the counter.</summary>
    public static void StallMeat(GameObject root)
    {
        Stall(root, Palette.Cloth, Awning);

        // What it buys: cuts of meat heaped in the crates, a ham on the counter and one hanging from the awning.
        foreach (var x in new[] { -0.75f, 0.8f })
        {
            Crate(root, V(x, 0.25f, 1.15f));
            Shape(root, Primitive.Sphere, Palette.Meat, V(x - 0.1f, 0.5f, 1.12f), V(0.26f, 0.18f, 0.22f), V(0f, 20f, 0f));
            Shape(root, Primitive.Sphere, Palette.Meat, V(x + 0.1f, 0.52f, 1.2f), V(0.24f, 0.16f, 0.2f), V(0f, -30f, 10f));
            Shape(root, Primitive.Sphere, Palette.Snout, V(x, 0.56f, 1.08f), V(0.12f, 0.1f, 0.12f), shadows: false);
        }

        Ham(root, V(-0.3f, 0.98f, 0.45f), V(0f, 0f, 75f));
        Ham(root, V(0.25f, 0.98f, 0.5f), V(0f, 20f, 100f));
        Shape(root, Primitive.Cylinder, Palette.String, V(0.55f, 1.8f, 0.85f), V(0.02f, 0.4f, 0.02f), shadows: false);
        Ham(root, V(0.55f, 1.5f, 0.85f), V(0f, 0f, 0f));
    }

    /// <summary>The crystal seller's stall: a blue and white awning over crates of glinting crystal.</summary>
    public static void StallCrystal(GameObject root)
    {
        Stall(root, CrystalCloth, Awning);

        // What it buys: shards standing in the crates and a cluster on the counter.
        foreach (var x in new[] { -0.75f, 0.8f })
        {
            Crate(root, V(x, 0.25f, 1.15f));
            Shard(root, V(x - 0.12f, 0.62f, 1.12f), 0.42f, V(0f, 0f, 12f));
            Shard(root, V(x + 0.1f, 0.58f, 1.2f), 0.34f, V(10f, 0f, -18f));
            Shard(root, V(x + 0.02f, 0.55f, 1.02f), 0.28f, V(-14f, 0f, 4f));
        }

        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.9f, 0.5f), V(0.5f, 0.08f, 0.34f));
        Shard(root, V(-0.08f, 1.12f, 0.5f), 0.38f, V(0f, 0f, 10f));
        Shard(root, V(0.12f, 1.06f, 0.48f), 0.26f, V(0f, 0f, -24f));
        Shard(root, V(0.02f, 1.04f, 0.58f), 0.22f, V(20f, 0f, 0f));
    }

    /// <summary>The palm-wood seller's stall: a green and white awning over crates of palm logs, fronds and coconuts on the counter.</summary>
    public static void StallPalm(GameObject root)
    {
        Stall(root, CoastModels.PalmLeaf, Awning);

        // What it buys: short palm logs lying in the crates, their cut ends showing.
        foreach (var x in new[] { -0.75f, 0.8f })
        {
            Crate(root, V(x, 0.25f, 1.15f));
            foreach (var (dy, dz) in new[] { (0.52f, 1.06f), (0.52f, 1.24f), (0.66f, 1.15f) })
            {
                Shape(root, Primitive.Cylinder, CoastModels.PalmBark, V(x, dy, dz), V(0.16f, 0.62f, 0.16f), V(0f, 0f, 90f));
                Shape(root, Primitive.Cylinder, Palette.CutWood, V(x + 0.31f, dy, dz), V(0.14f, 0.02f, 0.14f), V(0f, 0f, 90f), shadows: false);
            }
        }

        Shape(root, Primitive.Cube, CoastModels.PalmLeafLight, V(-0.35f, 0.95f, 0.5f), V(0.7f, 0.03f, 0.22f), V(0f, 20f, 0f));
        Shape(root, Primitive.Cube, CoastModels.PalmLeaf, V(-0.3f, 0.97f, 0.45f), V(0.6f, 0.03f, 0.18f), V(0f, -15f, 0f));
        foreach (var (x, z) in new[] { (0.3f, 0.45f), (0.5f, 0.55f), (0.4f, 0.62f) })
        {
            Shape(root, Primitive.Sphere, CoastModels.Coconut, V(x, 1.0f, z), V(0.18f, 0.17f, 0.18f));
        }
    }

    /// <summary>The coal seller's stall: a soot-dark and white awning over crates of coal, a lump glowing on the counter.</summary>
    public static void StallCoal(GameObject root)
    {
        Stall(root, CoalCloth, Awning);

        // What it buys: lumps of coal heaped in the crates, one of them still hot.
        foreach (var x in new[] { -0.75f, 0.8f })
        {
            Crate(root, V(x, 0.25f, 1.15f));
            Shape(root, Primitive.Cube, DeadLandModels.Coal, V(x - 0.12f, 0.54f, 1.1f), V(0.22f, 0.18f, 0.2f), V(10f, 25f, 0f));
            Shape(root, Primitive.Cube, DeadLandModels.CoalShine, V(x + 0.12f, 0.55f, 1.2f), V(0.2f, 0.2f, 0.18f), V(-12f, 50f, 8f));
            Shape(root, Primitive.Cube, DeadLandModels.Coal, V(x, 0.62f, 1.14f), V(0.18f, 0.16f, 0.16f), V(20f, 10f, 15f));
        }

        Shape(root, Primitive.Cube, DeadLandModels.Coal, V(0.1f, 0.99f, 0.5f), V(0.26f, 0.2f, 0.22f), V(0f, 30f, 10f));
        Shape(root, Primitive.Cube, DeadLandModels.Ember, V(0.1f, 1.0f, 0.62f), V(0.14f, 0.06f, 0.02f), V(0f, 30f, 10f), shadows: false);
    }

    /// <summary>The dead-wood seller's stall: a dusky mauve and white awning over crates of grey, crooked dead branches.</summary>
    public static void StallDeadWood(GameObject root)
    {
        Stall(root, DeadWoodCloth, Awning);

        // What it buys: crooked dead branches standing in the crates.
        foreach (var x in new[] { -0.75f, 0.8f })
        {
            Crate(root, V(x, 0.25f, 1.15f));
            Shape(root, Primitive.Cylinder, DeadLandModels.DeadWood, V(x - 0.12f, 0.7f, 1.1f), V(0.07f, 0.6f, 0.07f), V(0f, 0f, 14f));
            Shape(root, Primitive.Cylinder, DeadLandModels.DeadWoodDark, V(x + 0.1f, 0.66f, 1.2f), V(0.06f, 0.52f, 0.06f), V(12f, 0f, -18f));
            Shape(root, Primitive.Cylinder, DeadLandModels.DeadWood, V(x + 0.02f, 0.62f, 1.04f), V(0.05f, 0.44f, 0.05f), V(-16f, 0f, 6f));
        }

        Shape(root, Primitive.Cylinder, DeadLandModels.DeadWood, V(0f, 0.96f, 0.5f), V(0.09f, 0.8f, 0.09f), V(0f, 25f, 90f));
        Shape(root, Primitive.Cylinder, DeadLandModels.DeadWoodDark, V(0.22f, 1.02f, 0.5f), V(0.05f, 0.3f, 0.05f), V(0f, 25f, 40f));
    }

    /// <summary>The governor's house: two storeys of dressed stone, a balcony over columned steps, banners and a flag.</summary>
    public static void GovernorHouse(GameObject root)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.15f, 0f), V(3.3f, 0.3f, 2.6f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0f, 1.3f, -0.05f), V(3.0f, 2.0f, 2.2f));

        // Darker corner pillars and a string course between the storeys.
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            foreach (var z in new[] { -1.15f, 1.05f })
            {
                Shape(root, Primitive.Cube, Palette.Stone, V(x, 1.3f, z), V(0.22f, 2.0f, 0.22f));
            }
        }

        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 1.32f, 1.07f), V(3.08f, 0.1f, 0.1f));

        // Steps up to a door between two columns, with the balcony on the columns.
        Shape(root, Primitive.Cube, Palette.Stone, V(0f, 0.1f, 1.45f), V(1.4f, 0.2f, 0.5f));
        Shape(root, Primitive.Cube, Palette.StoneLight, V(0f, 0.24f, 1.3f), V(1.2f, 0.14f, 0.3f));
        Shape(root, Primitive.Cube, Palette.BarkDark, V(0f, 0.78f, 1.06f), V(0.6f, 0.96f, 0.04f));
        Shape(root, Primitive.Cube, Palette.Leather, V(0f, 0.76f, 1.08f), V(0.5f, 0.88f, 0.03f));
        Shape(root, Primitive.Sphere, Palette.Gold, V(0.14f, 0.76f, 1.1f), V(0.06f, 0.06f, 0.06f), shadows: false);
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            Shape(root, Primitive.Cylinder, Palette.Tusk, V(x, 0.88f, 1.5f), V(0.16f, 1.1f, 0.16f));
            Shape(root, Primitive.Cube, Palette.StoneLight, V(x, 0.33f, 1.5f), V(0.24f, 0.1f, 0.24f));
        }

        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 1.48f, 1.4f), V(1.6f, 0.1f, 0.7f));
        for (var i = 0; i < 5; i++)
        {
            Shape(root, Primitive.Cube, Palette.Handle, V(-0.72f + (0.36f * i), 1.66f, 1.72f), V(0.06f, 0.28f, 0.06f));
        }

        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 1.82f, 1.72f), V(1.6f, 0.06f, 0.08f));
        Shape(root, Primitive.Cube, Palette.Handle, V(-0.78f, 1.82f, 1.4f), V(0.06f, 0.06f, 0.64f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0.78f, 1.82f, 1.4f), V(0.06f, 0.06f, 0.64f));

        // Upstairs: a lit door onto the balcony; downstairs and up, lit windows.
        Window(root, V(0f, 1.95f, 1.06f), 0.5f, 0.72f);
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            Window(root, V(x, 0.85f, 1.06f), 0.42f, 0.52f);
            Window(root, V(x, 1.85f, 1.06f), 0.42f, 0.5f);
        }

        // Red banners with a gold coin hang either side of the door, and lanterns light the steps.
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            Shape(root, Primitive.Cube, Palette.Cloth, V(x, 0.95f, 1.09f), V(0.3f, 0.78f, 0.03f));
            Shape(root, Primitive.Cube, Palette.Gold, V(x, 1.33f, 1.1f), V(0.36f, 0.05f, 0.04f), shadows: false);
            Shape(root, Primitive.Cylinder, Palette.Gold, V(x, 1.0f, 1.11f), V(0.16f, 0.02f, 0.16f), V(90f, 0f, 0f), shadows: false);
        }

        Lantern(root, V(-0.62f, 1.25f, 1.62f));
        Lantern(root, V(0.62f, 1.25f, 1.62f));

        // A slate roof, hipped at the ends, a chimney, and the governor's flag at the ridge.
        Roof(root, 2.3f, 3.3f, 2.6f, 0.9f, Slate, SlateDark);
        Gable(root, 2.3f, 2.2f, 0.9f, 1.05f, Palette.StoneLight);
        Gable(root, 2.3f, 2.2f, 0.9f, -1.15f, Palette.StoneLight);
        Shape(root, Primitive.Cube, Palette.Stone, V(1.0f, 3.05f, -0.5f), V(0.32f, 0.8f, 0.32f));
        Shape(root, Primitive.Cube, Palette.StoneDark, V(1.0f, 3.48f, -0.5f), V(0.4f, 0.08f, 0.4f));
        CoinSign(root, V(0f, 2.62f, 1.1f), 0.34f);
        Flag(root, V(-1.0f, 3.0f, -0.05f), 1.1f, Palette.Cloth);
    }

    // ---- shared parts ----

    /// <summary>A stall: a counter between four posts under a striped awning that leans forward, with a coin sign and a lantern.</summary>
    private static void Stall(GameObject root, Color stripe, Color between)
    {
        Shape(root, Primitive.Cube, Palette.StoneDark, V(0f, 0.06f, 0f), V(2.6f, 0.12f, 1.9f));
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 0.45f, 0.45f), V(2.1f, 0.8f, 0.6f));
        Shape(root, Primitive.Cube, Palette.CutWood, V(0f, 0.88f, 0.48f), V(2.26f, 0.08f, 0.74f));
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cube, Palette.Bark, V(-0.7f + (0.7f * i), 0.45f, 0.76f), V(0.05f, 0.76f, 0.02f), shadows: false);
        }

        // A back shelf with sacks, so the stall looks stocked from every side.
        Shape(root, Primitive.Cube, Palette.Handle, V(0f, 0.7f, -0.6f), V(2.1f, 0.08f, 0.5f));
        Shape(root, Primitive.Sphere, Palette.Leather, V(-0.6f, 0.88f, -0.6f), V(0.36f, 0.34f, 0.34f));
        Shape(root, Primitive.Sphere, Palette.String, V(-0.2f, 0.86f, -0.62f), V(0.32f, 0.3f, 0.3f));
        Shape(root, Primitive.Sphere, Palette.Leather, V(0.5f, 0.88f, -0.58f), V(0.36f, 0.34f, 0.34f));

        foreach (var (x, z, h) in new[] { (-1.15f, 0.8f, 1.9f), (1.15f, 0.8f, 1.9f), (-1.15f, -0.8f, 2.3f), (1.15f, -0.8f, 2.3f) })
        {
            Shape(root, Primitive.Cube, Palette.Bark, V(x, h * 0.5f, z), V(0.14f, h, 0.14f));
        }

        // The awning: stripes from back to front, sloping down to the front, and a scalloped edge in the two colours.
        const int stripes = 7;
        const float width = 2.6f;
        for (var i = 0; i < stripes; i++)
        {
            var x = -width * 0.5f + (width / stripes * (i + 0.5f));
            Shape(root, Primitive.Cube, i % 2 == 0 ? stripe : between, V(x, 2.12f, 0f), V((width / stripes) + 0.005f, 0.06f, 2.0f), V(-12f, 0f, 0f));
        }

        for (var i = 0; i < stripes; i++)
        {
            var x = -width * 0.5f + (width / stripes * (i + 0.5f));
            Shape(root, Primitive.Sphere, i % 2 == 0 ? stripe : between, V(x, 1.88f, 1.0f), V(width / stripes, 0.22f, 0.06f), shadows: false);
        }

        // The coin sign on the ridge of the awning and a lantern at the front corner: buying, and open.
        Shape(root, Primitive.Cylinder, Palette.Bark, V(0f, 2.45f, -0.2f), V(0.06f, 0.5f, 0.06f));
        CoinSign(root, V(0f, 2.78f, -0.18f), 0.5f);
        Lantern(root, V(1.15f, 1.62f, 0.95f));
        Lantern(root, V(-1.15f, 1.62f, 0.95f));
    }

    /// <summary>A pitched roof along x: two tiled slopes meeting at a ridge, <paramref name="rise"/> over the eaves.</summary>
    private static void Roof(GameObject root, float eaves, float length, float depth, float rise, Color tile, Color ridge)
    {
        var half = depth * 0.5f;
        var slope = MathF.Sqrt((half * half) + (rise * rise));
        var angle = MathF.Atan2(rise, half) * MathUtil.Rad2Deg;
        Shape(root, Primitive.Cube, tile, V(0f, eaves + (rise * 0.5f), half * 0.5f), V(length, 0.12f, slope + 0.1f), V(angle, 0f, 0f));
        Shape(root, Primitive.Cube, tile, V(0f, eaves + (rise * 0.5f), -half * 0.5f), V(length, 0.12f, slope + 0.1f), V(-angle, 0f, 0f));
        Shape(root, Primitive.Cube, ridge, V(0f, eaves + rise + 0.02f, 0f), V(length + 0.06f, 0.12f, 0.16f));
    }

    /// <summary>A gable end closing the roof's triangle at the end x = <paramref name="x"/> (the lower half hides in the wall).</summary>
    private static void Gable(GameObject root, float eaves, float depth, float rise, float x, Color color)
    {
        var side = depth * 0.5f;

        // A diamond turned about x: its upper half is the triangle under the two slopes.
        var scaleZ = side * MathF.Sqrt(2f);
        var scaleY = rise * MathF.Sqrt(2f);
        var gable = Bone(root, "Gable", V(x, eaves, 0f));
        gable.Transform.LocalScale = V(1f, scaleY / scaleZ, 1f);
        Shape(gable, Primitive.Cube, color, V(0f, 0f, 0f), V(0.08f, scaleZ, scaleZ), V(45f, 0f, 0f));
    }

    /// <summary>A lit window: a warm glowing pane in a dark frame with a cross bar and a sill.</summary>
    private static void Window(GameObject root, Vector3 at, float width, float height)
    {
        Shape(root, Primitive.Cube, Palette.BarkDark, at, V(width + 0.1f, height + 0.1f, 0.05f));
        Shape(root, Primitive.Cube, Palette.Glow, at + V(0f, 0f, 0.02f), V(width, height, 0.04f), shadows: false);
        Shape(root, Primitive.Cube, Palette.BarkDark, at + V(0f, 0f, 0.045f), V(0.05f, height, 0.02f), shadows: false);
        Shape(root, Primitive.Cube, Palette.BarkDark, at + V(0f, 0f, 0.045f), V(width, 0.05f, 0.02f), shadows: false);
        Shape(root, Primitive.Cube, Palette.CutWood, at + V(0f, -(height * 0.5f) - 0.06f, 0.04f), V(width + 0.16f, 0.06f, 0.1f));
    }

    /// <summary>A lit lantern: a glowing box under a gold cap, on a short bracket.</summary>
    private static void Lantern(GameObject root, Vector3 at)
    {
        Shape(root, Primitive.Cube, Palette.LeatherDark, at + V(0f, 0.2f, -0.08f), V(0.04f, 0.04f, 0.18f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Eye, at, V(0.16f, 0.22f, 0.16f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Glow, at, V(0.12f, 0.18f, 0.18f), shadows: false);
        Shape(root, Primitive.Cone, Palette.GoldDark, at + V(0f, 0.16f, 0f), V(0.22f, 0.12f, 0.22f), shadows: false);
        Shape(root, Primitive.Cube, Palette.GoldDark, at + V(0f, -0.12f, 0f), V(0.18f, 0.03f, 0.18f), shadows: false);
    }

    /// <summary>A round gold coin sign facing +z, with a darker rim and a raised centre.</summary>
    private static void CoinSign(GameObject root, Vector3 at, float size)
    {
        Shape(root, Primitive.Cylinder, Palette.GoldDark, at, V(size, 0.06f, size), V(90f, 0f, 0f));
        Shape(root, Primitive.Cylinder, Palette.Gold, at + V(0f, 0f, 0.02f), V(size * 0.82f, 0.06f, size * 0.82f), V(90f, 0f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Palette.GoldDark, at + V(0f, 0f, 0.055f), V(size * 0.14f, size * 0.44f, 0.02f), shadows: false);
    }

    /// <summary>A flag on a pole, its cloth in two panels bent as if the wind took it.</summary>
    private static void Flag(GameObject root, Vector3 foot, float height, Color cloth)
    {
        var flag = Bone(root, "Flag", foot);
        Shape(flag, Primitive.Cylinder, Palette.Handle, V(0f, height * 0.5f, 0f), V(0.05f, height, 0.05f));
        Shape(flag, Primitive.Sphere, Palette.Gold, V(0f, height + 0.03f, 0f), V(0.09f, 0.09f, 0.09f), shadows: false);
        Shape(flag, Primitive.Cube, cloth, V(0.17f, height - 0.16f, 0.02f), V(0.32f, 0.28f, 0.02f), V(0f, -14f, 0f), shadows: false);
        Shape(flag, Primitive.Cube, cloth, V(0.46f, height - 0.18f, 0.02f), V(0.28f, 0.24f, 0.02f), V(0f, 16f, -6f), shadows: false);
    }

    /// <summary>A wooden crate, dark edged, open at the top.</summary>
    private static void Crate(GameObject root, Vector3 at)
    {
        Shape(root, Primitive.Cube, Palette.Handle, at, V(0.56f, 0.5f, 0.46f));
        Shape(root, Primitive.Cube, Palette.Bark, at + V(0f, 0.24f, 0f), V(0.6f, 0.05f, 0.5f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Bark, at + V(0f, 0f, 0.235f), V(0.06f, 0.5f, 0.02f), shadows: false);
        Shape(root, Primitive.Cube, Palette.CutWood, at + V(0f, 0.02f, 0.24f), V(0.5f, 0.06f, 0.02f), shadows: false);
    }

    /// <summary>A ham: a meaty body with the pale bone sticking out of one end.</summary>
    private static void Ham(GameObject root, Vector3 at, Vector3 euler)
    {
        var ham = Bone(root, "Ham", at, euler);
        Shape(ham, Primitive.Sphere, Palette.Meat, V(0f, -0.08f, 0f), V(0.26f, 0.34f, 0.24f));
        Shape(ham, Primitive.Cylinder, Palette.Tusk, V(0f, 0.14f, 0f), V(0.06f, 0.18f, 0.06f), shadows: false);
        Shape(ham, Primitive.Sphere, Palette.Tusk, V(0f, 0.24f, 0f), V(0.1f, 0.08f, 0.1f), shadows: false);
    }

    /// <summary>A crystal shard: a pointed prism of blue with a pale tip.</summary>
    private static void Shard(GameObject root, Vector3 at, float height, Vector3 euler)
    {
        var shard = Bone(root, "Shard", at, euler);
        Shape(shard, Primitive.Cylinder, Palette.Crystal, V(0f, 0f, 0f), V(0.14f, height * 0.6f, 0.14f), shadows: false);
        Shape(shard, Primitive.Cone, Palette.CrystalLight, V(0f, height * 0.42f, 0f), V(0.14f, height * 0.26f, 0.14f), shadows: false);
    }
}
