namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The dead land at the heart of the second island: gnarled bare trees grey with ash, spires of dark rock, coal seams
/// that still smoulder, bleached bones and thorny dead bushes, and the ash golem that guards them. Cold greys and
/// near-blacks lit only by ember orange. Everything stands on the origin; the golem faces +z.
/// </summary>
internal static class DeadLandModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("DeadTree", DeadTree),
        new("DeadTreeStump", DeadTreeStump),
        new("DeadRock", DeadRock),
        new("DeadRockRubble", DeadRockRubble),
        new("CoalSeam", CoalSeam),
        new("CoalRubble", CoalRubble),
        new("DeadBush", DeadBush),
        new("Bones", Bones),
        new("GolemAsh", GolemAsh, Jointed: true),
    ];

    public static readonly Color DeadWood = Palette.Hex("#6A5C52");
    public static readonly Color DeadWoodDark = Palette.Hex("#463C36");
    public static readonly Color Ash = Palette.Hex("#A7A29C");
    public static readonly Color AshDark = Palette.Hex("#77726D");
    public static readonly Color Basalt = Palette.Hex("#4C4852");
    public static readonly Color BasaltLight = Palette.Hex("#625D69");
    public static readonly Color BasaltDark = Palette.Hex("#35323A");
    public static readonly Color SeamStone = Palette.Hex("#6E6A70");
    public static readonly Color SeamStoneLight = Palette.Hex("#858087");
    public static readonly Color Coal = Palette.Hex("#1C1B20");
    public static readonly Color CoalShine = Palette.Hex("#3B3A44");

    /// <summary>The orange of live embers: coal cracks, the golem's seams, a torch's flame.</summary>
    public static readonly Color Ember = Palette.Hex("#FF7A26");

    /// <summary>The faint light embers throw on the rock about them, seen through.</summary>
    public static readonly Color EmberHalo = Palette.Hex("#FF8A3050");

    /// <summary>The hot yellow heart of a flame or a crack.</summary>
    public static readonly Color Flame = Palette.Hex("#FFC44A");

    /// <summary>
    /// A dead tree: a thick, twisted trunk that forks, crooked bare branches reaching out with twigs at their ends, ash
    /// settled in the crotches. No crown at all, so it reads against the palms from across the island.
    /// </summary>
    public static void DeadTree(GameObject root)
    {
        Shape(root, Primitive.Cylinder, DeadWoodDark, V(0f, 0.14f, 0f), V(0.62f, 0.28f, 0.62f));
        Roots(root, 0.34f);
        var low = Bone(root, "Trunk", V(0f, 0.1f, 0f), V(0f, 0f, 8f));
        Shape(low, Primitive.Cylinder, DeadWood, V(0f, 0.55f, 0f), V(0.4f, 1.1f, 0.4f));
        Shape(low, Primitive.Cube, DeadWoodDark, V(0.04f, 0.62f, 0.19f), V(0.14f, 0.2f, 0.06f), V(0f, 0f, 12f), shadows: false);
        var high = Bone(low, "Trunk", V(0f, 1.05f, 0f), V(10f, 0f, -20f));
        Shape(high, Primitive.Cylinder, DeadWood, V(0f, 0.4f, 0f), V(0.28f, 0.8f, 0.28f));
        Shape(high, Primitive.Cone, DeadWood, V(0f, 1.0f, 0f), V(0.26f, 0.44f, 0.26f));

        Branch(low, V(0.05f, 0.95f, 0f), V(0f, 0f, -55f), 0.9f);
        Branch(low, V(0f, 0.7f, 0f), V(0f, 140f, -60f), 0.7f);
        Branch(high, V(0f, 0.7f, 0f), V(0f, 250f, -50f), 0.6f);
        Branch(high, V(0f, 0.45f, 0f), V(0f, 60f, -65f), 0.55f);
    }

    /// <summary>What an axe leaves of a dead tree: a split, jagged stump, its broken top a crown of splinters.</summary>
    public static void DeadTreeStump(GameObject root)
    {
        Shape(root, Primitive.Cylinder, DeadWoodDark, V(0f, 0.12f, 0f), V(0.6f, 0.24f, 0.6f));
        Shape(root, Primitive.Cylinder, DeadWood, V(0f, 0.32f, 0f), V(0.42f, 0.4f, 0.42f));
        Shape(root, Primitive.Cylinder, Ash, V(0f, 0.52f, 0f), V(0.34f, 0.02f, 0.34f), shadows: false);
        for (var i = 0; i < 3; i++)
        {
            var angle = 30f + (i * 120f);
            var rad = angle * MathUtil.Deg2Rad;
            Shape(root, Primitive.Cone, DeadWood, V(MathF.Sin(rad) * 0.12f, 0.62f, MathF.Cos(rad) * 0.12f), V(0.12f, 0.26f - (i * 0.05f), 0.12f), V(8f, angle, 0f));
        }

        Roots(root, 0.34f);
    }

    /// <summary>
    /// A crag of dark rock: three leaning spires of basalt with pointed tops and ash lying on their shoulders, so it
    /// stands up from the ground where the first island's stones sit low.
    /// </summary>
    public static void DeadRock(GameObject root)
    {
        Shape(root, Primitive.Cube, BasaltDark, V(0.05f, 0.14f, 0.05f), V(0.9f, 0.3f, 0.8f), V(4f, 20f, 6f));
        Shape(root, Primitive.Cube, Basalt, V(-0.45f, 0.1f, 0.3f), V(0.36f, 0.22f, 0.34f), V(-8f, 50f, 12f));
        Spire(root, V(0f, 0.1f, -0.05f), V(4f, 15f, -6f), 1.3f, 0.5f, Basalt);
        Spire(root, V(0.36f, 0.1f, 0.18f), V(-6f, 40f, 14f), 0.85f, 0.4f, BasaltLight);
        Spire(root, V(-0.3f, 0.1f, -0.12f), V(10f, -20f, -16f), 0.7f, 0.38f, Basalt);
        Shape(root, Primitive.Cube, Ash, V(0.3f, 0.3f, 0.42f), V(0.34f, 0.04f, 0.24f), V(0f, 20f, 4f), shadows: false);
    }

    /// <summary>What a mined-out crag leaves: the broken foot of its spire and dark chips.</summary>
    public static void DeadRockRubble(GameObject root)
    {
        Shape(root, Primitive.Cube, BasaltDark, V(0f, 0.1f, 0f), V(0.9f, 0.26f, 0.75f), V(4f, 20f, 6f));
        Shape(root, Primitive.Cube, Basalt, V(0.05f, 0.28f, 0f), V(0.4f, 0.2f, 0.4f), V(6f, 45f, 4f));
        Shape(root, Primitive.Cube, BasaltLight, V(0.5f, 0.06f, 0.3f), V(0.26f, 0.16f, 0.24f), V(15f, -20f, 10f));
        Shape(root, Primitive.Cube, Basalt, V(-0.48f, 0.05f, 0.26f), V(0.22f, 0.14f, 0.22f), V(-10f, 50f, 20f));
        Shape(root, Primitive.Cube, Ash, V(-0.2f, 0.04f, -0.45f), V(0.4f, 0.05f, 0.3f), V(0f, 10f, 0f), shadows: false);
    }

    /// <summary>
    /// A coal seam: a hump of dark rock split open, black coal shouldering out of the cracks with a glint on its faces,
    /// and a faint ember glow deep in the splits, as if the seam still smouldered.
    /// </summary>
    public static void CoalSeam(GameObject root)
    {
        Shape(root, Primitive.Cube, SeamStone, V(0f, 0.28f, -0.08f), V(1.15f, 0.66f, 0.85f), V(6f, 20f, 10f));
        Shape(root, Primitive.Cube, SeamStoneLight, V(-0.4f, 0.22f, 0.2f), V(0.55f, 0.46f, 0.5f), V(-10f, 40f, -14f));
        Shape(root, Primitive.Cube, Basalt, V(0.5f, 0.14f, -0.3f), V(0.45f, 0.32f, 0.42f), V(10f, 60f, 15f));

        // Coal shouldering out of the front of the rock, with ember light in the cracks between the lumps.
        Shape(root, Primitive.Cube, Ember, V(0.05f, 0.3f, 0.34f), V(0.07f, 0.42f, 0.07f), V(0f, 20f, -18f), shadows: false);
        Shape(root, Primitive.Cube, Flame, V(0.06f, 0.3f, 0.36f), V(0.035f, 0.3f, 0.05f), V(0f, 20f, -18f), shadows: false);
        Shape(root, Primitive.Cube, EmberHalo, V(0.05f, 0.3f, 0.36f), V(0.22f, 0.5f, 0.14f), V(0f, 20f, -18f), shadows: false);
        Shape(root, Primitive.Cube, Ember, V(-0.12f, 0.66f, -0.02f), V(0.6f, 0.05f, 0.09f), V(0f, -35f, 8f), shadows: false);
        Shape(root, Primitive.Cube, Flame, V(-0.12f, 0.675f, -0.02f), V(0.36f, 0.05f, 0.04f), V(0f, -35f, 8f), shadows: false);
        Shape(root, Primitive.Cube, EmberHalo, V(-0.12f, 0.66f, -0.02f), V(0.78f, 0.08f, 0.26f), V(0f, -35f, 8f), shadows: false);
        Lump(root, V(0.3f, 0.3f, 0.28f), V(10f, 25f, 20f), 0.42f);
        Lump(root, V(-0.12f, 0.48f, 0.18f), V(-15f, 70f, 10f), 0.38f);
        Lump(root, V(0.12f, 0.68f, -0.12f), V(20f, 10f, 30f), 0.32f);
        Lump(root, V(-0.22f, 0.1f, 0.52f), V(10f, -30f, 20f), 0.24f);
        Shape(root, Primitive.Cube, Ember, V(0.08f, 0.03f, 0.62f), V(0.18f, 0.04f, 0.12f), V(0f, 20f, 0f), shadows: false);
    }

    /// <summary>What a worked-out seam leaves: its split bed with a last glowing crack and a few crumbs of coal.</summary>
    public static void CoalRubble(GameObject root)
    {
        Shape(root, Primitive.Cube, SeamStone, V(0f, 0.08f, 0f), V(0.95f, 0.22f, 0.8f), V(4f, 15f, 6f));
        Shape(root, Primitive.Cube, SeamStoneLight, V(-0.2f, 0.2f, -0.15f), V(0.4f, 0.16f, 0.36f), V(8f, 40f, 4f));
        Shape(root, Primitive.Cube, Ember, V(0.15f, 0.2f, 0.1f), V(0.34f, 0.03f, 0.06f), V(0f, 40f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Coal, V(0.5f, 0.06f, 0.32f), V(0.2f, 0.14f, 0.2f), V(15f, -20f, 10f));
        Shape(root, Primitive.Cube, Coal, V(-0.45f, 0.05f, 0.3f), V(0.16f, 0.12f, 0.16f), V(-10f, 50f, 20f));
        Shape(root, Primitive.Cube, Coal, V(0.1f, 0.04f, 0.5f), V(0.12f, 0.08f, 0.12f), V(0f, 30f, 10f));
    }

    /// <summary>A thorny dead bush: a tangle of bare grey twigs fanning out of a tuft of ash.</summary>
    public static void DeadBush(GameObject root)
    {
        Shape(root, Primitive.Cube, DeadWoodDark, V(0f, 0.06f, 0f), V(0.24f, 0.12f, 0.24f), V(0f, 30f, 0f));
        for (var i = 0; i < 6; i++)
        {
            var yaw = i * 60f;
            var lean = 28f + (i % 3 * 12f);
            var twig = Bone(root, "Twig", V(0f, 0.02f, 0f), V(0f, yaw, 0f));
            Shape(twig, Primitive.Cylinder, i % 2 == 0 ? DeadWood : DeadWoodDark, V(0f, 0.26f, 0.14f), V(0.04f, 0.6f - (i % 2 * 0.15f), 0.04f), V(lean, 0f, 0f));
        }
    }

    /// <summary>Bleached bones in the ash: a horned skull and a few ribs half sunk in the ground.</summary>
    public static void Bones(GameObject root)
    {
        Shape(root, Primitive.Sphere, Palette.Tusk, V(0.2f, 0.12f, 0.1f), V(0.3f, 0.24f, 0.36f), V(0f, 30f, 0f));
        Shape(root, Primitive.Cube, Palette.Tusk, V(0.3f, 0.08f, 0.28f), V(0.16f, 0.12f, 0.2f), V(0f, 30f, 0f));
        Shape(root, Primitive.Cube, Palette.Dark, V(0.22f, 0.16f, 0.26f), V(0.07f, 0.06f, 0.05f), V(0f, 30f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Dark, V(0.34f, 0.16f, 0.18f), V(0.07f, 0.06f, 0.05f), V(0f, 30f, 0f), shadows: false);
        Shape(root, Primitive.Cone, Palette.Antler, V(0.02f, 0.26f, 0.12f), V(0.07f, 0.3f, 0.07f), V(0f, 0f, 60f));
        Shape(root, Primitive.Cone, Palette.Antler, V(0.36f, 0.26f, -0.08f), V(0.07f, 0.3f, 0.07f), V(0f, 30f, -60f));
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cube, Palette.Tusk, V(-0.3f - (i * 0.13f), 0.06f, -0.1f), V(0.05f, 0.28f, 0.05f), V(0f, 20f, 30f + (i * 8f)));
        }
    }

    /// <summary>
    /// The ash golem, on the green golem's bones (so every clip of the golem's rig drives it): a hunched bulk of dark
    /// rock, heavier in the shoulders, with ember light in the seams between its stones, a molten chest and coal
    /// horns on its head. Grey ash lies on its shoulders.
    /// </summary>
    public static void GolemAsh(GameObject root)
    {
        var hips = Bone(root, "Hips", V(0f, 0.8f, 0f));
        Shape(hips, Primitive.Cube, BasaltDark, V(0f, 0f, 0f), V(0.84f, 0.4f, 0.56f), V(0f, -8f, 0f));
        Shape(hips, Primitive.Cube, Ember, V(0f, 0.19f, 0f), V(0.7f, 0.05f, 0.5f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Bone(hips, side < 0 ? "LegL" : "LegR", V(0.3f * side, -0.1f, 0f));
            Shape(leg, Primitive.Cube, Basalt, V(0f, -0.28f, 0f), V(0.38f, 0.46f, 0.4f), V(0f, 12f * side, -4f * side));
            Shape(leg, Primitive.Cube, Ember, V(0f, -0.28f, 0.2f), V(0.05f, 0.3f, 0.03f), V(0f, 0f, 20f * side), shadows: false);
            Shape(leg, Primitive.Cube, BasaltDark, V(0f, -0.6f, 0.06f), V(0.46f, 0.2f, 0.56f));
        }

        var torso = Bone(hips, "Torso", V(0f, 0.2f, 0f));
        Shape(torso, Primitive.Cube, Basalt, V(0f, 0.45f, 0.02f), V(1.15f, 0.78f, 0.76f), V(6f, 5f, -3f));
        Shape(torso, Primitive.Cube, BasaltLight, V(0f, 0.72f, -0.12f), V(0.9f, 0.34f, 0.5f), V(-8f, -4f, 2f));
        Shape(torso, Primitive.Cube, Ember, V(0f, 0.46f, 0.39f), V(0.3f, 0.3f, 0.06f), V(0f, 0f, 45f), shadows: false);
        Shape(torso, Primitive.Cube, Flame, V(0f, 0.46f, 0.42f), V(0.14f, 0.14f, 0.04f), V(0f, 0f, 45f), shadows: false);
        Shape(torso, Primitive.Cube, Ember, V(-0.25f, 0.28f, 0.4f), V(0.04f, 0.36f, 0.03f), V(0f, 0f, -35f), shadows: false);
        Shape(torso, Primitive.Cube, Ember, V(0.3f, 0.62f, 0.38f), V(0.04f, 0.28f, 0.03f), V(0f, 0f, 50f), shadows: false);
        Shape(torso, Primitive.Cube, Ash, V(0f, 0.9f, -0.1f), V(0.74f, 0.06f, 0.42f), V(-8f, -4f, 2f), shadows: false);

        var head = Bone(torso, "Head", V(0f, 0.86f, 0.16f));
        Shape(head, Primitive.Cube, BasaltDark, V(0f, 0.16f, 0f), V(0.48f, 0.38f, 0.44f), V(0f, -10f, 0f));
        Shape(head, Primitive.Cube, BasaltDark, V(0f, 0.33f, 0.08f), V(0.54f, 0.1f, 0.34f), V(10f, -10f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(head, Primitive.Cube, Flame, V(0.12f * side, 0.2f, 0.22f), V(0.11f, 0.05f, 0.05f), V(0f, 0f, -12f * side), shadows: false);
            Shape(head, Primitive.Cone, Coal, V(0.24f * side, 0.42f, -0.02f), V(0.12f, 0.3f, 0.12f), V(-15f, 0f, -25f * side));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0;
            var arm = Bone(torso, left ? "ArmL" : "ArmR", V(0.74f * side, 0.66f, 0f), V(0f, 0f, 6f * side));
            Shape(arm, Primitive.Cube, Basalt, V(0.02f * side, 0.02f, 0f), V(0.52f, 0.46f, 0.5f), V(12f, 25f * side, 12f * side));
            Shape(arm, Primitive.Cube, Ash, V(0.02f * side, 0.26f, 0f), V(0.36f, 0.05f, 0.34f), V(12f, 25f * side, 12f * side), shadows: false);
            Shape(arm, Primitive.Cube, BasaltDark, V(0f, -0.46f, 0.02f), V(0.36f, 0.5f, 0.36f), V(0f, -12f * side, 0f));
            Shape(arm, Primitive.Cube, Ember, V(0f, -0.24f, 0f), V(0.38f, 0.04f, 0.38f), V(0f, -12f * side, 0f), shadows: false);
            var hand = Bone(arm, left ? "HandL" : "HandR", V(0f, -0.82f, 0.03f));
            Shape(hand, Primitive.Cube, Basalt, V(0f, 0f, 0f), V(0.46f, 0.4f, 0.46f), V(10f, 30f, 0f));
            Shape(hand, Primitive.Cube, Coal, V(0f, -0.12f, 0.12f), V(0.26f, 0.2f, 0.26f), V(20f, 10f, 10f));
        }

        Bone(torso, "Back", V(0f, 0.5f, -0.4f));
    }

    /// <summary>A crooked bare branch growing off <paramref name="on"/>, bent at its elbow into a tapering twig, with a spur.</summary>
    private static void Branch(GameObject on, System.Numerics.Vector3 at, System.Numerics.Vector3 euler, float length)
    {
        var branch = Bone(on, "Branch", at, euler);
        Shape(branch, Primitive.Cylinder, DeadWood, V(0f, length * 0.5f, 0f), V(0.13f, length, 0.13f));
        var elbow = Bone(branch, "Elbow", V(0f, length - 0.03f, 0f), V(0f, 0f, 38f));
        Shape(elbow, Primitive.Cone, DeadWood, V(0f, length * 0.3f, 0f), V(0.13f, length * 0.7f, 0.13f));
        Shape(branch, Primitive.Cone, DeadWoodDark, V(-0.06f, length * 0.75f, 0f), V(0.06f, length * 0.45f, 0.06f), V(0f, 0f, -35f));
    }

    /// <summary>Three gnarled roots gripping the ground round a trunk <paramref name="width"/> across.</summary>
    private static void Roots(GameObject root, float width)
    {
        for (var i = 0; i < 3; i++)
        {
            var angle = 20f + (i * 120f);
            var rad = angle * MathUtil.Deg2Rad;
            Shape(root, Primitive.Cube, DeadWoodDark, V(MathF.Sin(rad) * width, 0.06f, MathF.Cos(rad) * width), V(0.14f, 0.14f, width * 1.1f), V(-18f, angle, 0f));
        }
    }

    /// <summary>
    /// A tall slab of rock standing at <paramref name="at"/>, leaning by <paramref name="lean"/>, its top broken off
    /// into a sharp ridge (a box turned on its edge), so the crag stays faceted like the first island's stones.
    /// </summary>
    private static void Spire(GameObject root, System.Numerics.Vector3 at, System.Numerics.Vector3 lean, float height, float width, Color color)
    {
        var spire = Bone(root, "Spire", at, lean);
        Shape(spire, Primitive.Cube, color, V(0f, height * 0.42f, 0f), V(width, height * 0.84f, width * 0.85f));
        var ridge = width * 0.707f;
        Shape(spire, Primitive.Cube, color, V(0f, height * 0.84f, 0f), V(ridge, ridge, width * 0.85f), V(0f, 0f, 45f));
        Shape(spire, Primitive.Cube, BasaltDark, V(width * 0.3f, height * 0.5f, width * 0.43f), V(width * 0.3f, height * 0.6f, 0.03f), shadows: false);
    }

    /// <summary>A chunk of coal: a black block with a dull glint on one face.</summary>
    private static void Lump(GameObject root, System.Numerics.Vector3 at, System.Numerics.Vector3 euler, float size)
    {
        var lump = Bone(root, "Coal", at, euler);
        Shape(lump, Primitive.Cube, Coal, V(0f, 0f, 0f), V(size, size * 0.8f, size * 0.9f));
        Shape(lump, Primitive.Cube, CoalShine, V(0f, size * 0.41f, 0f), V(size * 0.7f, 0.02f, size * 0.6f), shadows: false);
    }
}
