namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The second island's tropical coast: leaning palms with drooping fronds, pale driftwood, shells, beach stones and a
/// tiki torch, and the crab that scuttles on the sand. Warm and sun-bleached, the opposite of the ash land inland.
/// Everything stands on the origin; the crab faces +z like every character.
/// </summary>
internal static class CoastModels
{
    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("Palm", Palm),
        new("PalmStump", PalmStump),
        new("BeachRock", BeachRock),
        new("Shell", Shell),
        new("TikiTorch", TikiTorch),
        new("Driftwood", Driftwood),
        new("Crab", Crab, Jointed: true),
        new("CrabShell", CrabShell),
        new("CrabShellEmpty", CrabShellEmpty),
    ];

    public static readonly Color PalmBark = Palette.Hex("#B08A56");
    public static readonly Color PalmBarkDark = Palette.Hex("#86643A");
    public static readonly Color PalmLeaf = Palette.Hex("#3E9E48");
    public static readonly Color PalmLeafLight = Palette.Hex("#63BF55");
    public static readonly Color Coconut = Palette.Hex("#5C3B1E");
    public static readonly Color Sand = Palette.Hex("#E8D39A");
    public static readonly Color SandDark = Palette.Hex("#CDB27A");
    public static readonly Color SunStone = Palette.Hex("#B9A685");
    public static readonly Color SunStoneLight = Palette.Hex("#CDBB98");
    public static readonly Color ShellPink = Palette.Hex("#F0B7A4");
    public static readonly Color ShellPale = Palette.Hex("#FBE8DA");
    public static readonly Color DriftwoodGrey = Palette.Hex("#CDB48E");
    public static readonly Color DriftwoodDark = Palette.Hex("#9A8060");
    public static readonly Color Bamboo = Palette.Hex("#C9A95A");
    public static readonly Color CrabShellRed = Palette.Hex("#D8552F");
    public static readonly Color CrabShellDark = Palette.Hex("#A83A22");
    public static readonly Color CrabBelly = Palette.Hex("#F2C38E");

    /// <summary>
    /// A palm leaning off the sea wind: a ringed trunk of five segments, each tipped a little further, a crown of eight
    /// fronds that arch out and droop at the ends, and two coconuts under the crown.
    /// </summary>
    public static void Palm(GameObject root)
    {
        var crown = Trunk(root, 5);
        Shape(crown, Primitive.Cone, PalmLeafLight, V(0f, 0.16f, 0f), V(0.34f, 0.36f, 0.34f));
        for (var i = 0; i < 8; i++)
        {
            var yaw = (i * 45f) + 10f;
            var frond = Bone(crown, "Frond", V(0f, 0.1f, 0f), V(-32f + (i % 3 * 10f), yaw, 0f));
            Frond(frond, i % 2 == 0 ? PalmLeaf : PalmLeafLight);
        }

        Shape(crown, Primitive.Sphere, Coconut, V(0.13f, -0.1f, 0.06f), V(0.2f, 0.2f, 0.2f));
        Shape(crown, Primitive.Sphere, Coconut, V(-0.09f, -0.12f, 0.12f), V(0.2f, 0.2f, 0.2f));
    }

    /// <summary>A felled palm: two rings of trunk with a pale cut face, and a dead frond lying beside it.</summary>
    public static void PalmStump(GameObject root)
    {
        Shape(root, Primitive.Cylinder, PalmBarkDark, V(0f, 0.1f, 0f), V(0.46f, 0.2f, 0.46f));
        Shape(root, Primitive.Cylinder, PalmBark, V(0f, 0.3f, 0f), V(0.38f, 0.22f, 0.38f));
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(0f, 0.42f, 0f), V(0.32f, 0.02f, 0.32f), shadows: false);
        Shape(root, Primitive.Cube, Palette.Earth, V(0.55f, 0.03f, 0.2f), V(0.28f, 0.04f, 0.9f), V(0f, 35f, 4f), shadows: false);
        Shape(root, Primitive.Sphere, Coconut, V(-0.38f, 0.09f, 0.25f), V(0.18f, 0.18f, 0.18f));
    }

    /// <summary>A sun-bleached beach stone, worn round, with a shell washed up against it.</summary>
    public static void BeachRock(GameObject root)
    {
        Shape(root, Primitive.Cube, SunStone, V(0f, 0.16f, 0f), V(0.95f, 0.42f, 0.75f), V(6f, 20f, 8f));
        Shape(root, Primitive.Cube, SunStoneLight, V(0.2f, 0.32f, 0.05f), V(0.55f, 0.3f, 0.5f), V(14f, -18f, 18f));
        Shape(root, Primitive.Cube, SandDark, V(-0.42f, 0.08f, 0.18f), V(0.4f, 0.24f, 0.36f), V(-8f, 40f, -10f));
        ShellAt(root, V(0.25f, 0f, 0.5f), 30f, 0.6f);
    }

    /// <summary>A scallop lying on the sand, its ribs fanned out from the hinge.</summary>
    public static void Shell(GameObject root) => ShellAt(root, V(0f, 0f, 0f), 0f, 1f);

    /// <summary>A tiki torch: a bamboo pole bound under its bowl, and a flame that can be seen across the beach.</summary>
    public static void TikiTorch(GameObject root)
    {
        Shape(root, Primitive.Cone, SandDark, V(0f, 0.06f, 0f), V(0.3f, 0.12f, 0.3f), shadows: false);
        Shape(root, Primitive.Cylinder, Bamboo, V(0f, 0.75f, 0f), V(0.09f, 1.5f, 0.09f));
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cylinder, PalmBarkDark, V(0f, 0.4f + (i * 0.42f), 0f), V(0.11f, 0.03f, 0.11f), shadows: false);
        }

        Shape(root, Primitive.Cylinder, Palette.LeatherDark, V(0f, 1.56f, 0f), V(0.2f, 0.14f, 0.2f));
        Shape(root, Primitive.Cube, PalmBark, V(0f, 1.56f, 0f), V(0.22f, 0.04f, 0.22f), V(0f, 45f, 0f), shadows: false);
        Shape(root, Primitive.Cone, DeadLandModels.Ember, V(0f, 1.76f, 0f), V(0.2f, 0.3f, 0.2f), shadows: false);
        Shape(root, Primitive.Cone, DeadLandModels.Flame, V(0f, 1.8f, 0f), V(0.11f, 0.22f, 0.11f), shadows: false);
    }

    /// <summary>A grey-white log the sea threw up: bare, split at one end, a broken branch sticking up.</summary>
    public static void Driftwood(GameObject root)
    {
        Shape(root, Primitive.Cylinder, DriftwoodGrey, V(0f, 0.12f, 0f), V(0.24f, 1.6f, 0.24f), V(0f, 20f, 90f));
        Shape(root, Primitive.Cylinder, DriftwoodDark, V(-0.82f, 0.12f, -0.3f), V(0.18f, 0.2f, 0.18f), V(0f, 20f, 90f));
        Shape(root, Primitive.Cylinder, DriftwoodGrey, V(0.2f, 0.32f, 0.05f), V(0.08f, 0.5f, 0.08f), V(-20f, 20f, -30f));
        Shape(root, Primitive.Cube, DriftwoodDark, V(0.78f, 0.1f, 0.32f), V(0.3f, 0.12f, 0.1f), V(0f, 45f, 10f));
    }

    /// <summary>
    /// A shore crab on the boar's bones, so it walks and dies with the boar's clips: a wide red shell on Body, two legs
    /// on each leg bone splayed out to the sides, great claws on the neck, eyes on stalks where the ears go. Built at
    /// the boar's height (the clips hold Body half a unit up); its unit scales it down to crab size.
    /// </summary>
    public static void Crab(GameObject root)
    {
        var body = Bone(root, "Body", V(0f, 0.5f, 0f));
        Shape(body, Primitive.Sphere, CrabShellRed, V(0f, 0.02f, 0f), V(1.0f, 0.36f, 0.78f));
        Shape(body, Primitive.Cylinder, CrabBelly, V(0f, -0.1f, 0f), V(0.84f, 0.1f, 0.64f), shadows: false);
        Shape(body, Primitive.Cube, CrabShellDark, V(0f, 0.17f, 0.06f), V(0.5f, 0.06f, 0.3f), V(0f, 45f, 0f), shadows: false);
        foreach (var (name, side, z) in new[] { ("LegFL", -1f, 1f), ("LegFR", 1f, 1f), ("LegBL", -1f, -1f), ("LegBR", 1f, -1f) })
        {
            var leg = Bone(body, name, V(0.34f * side, -0.04f, 0.14f * z));
            for (var j = 0; j < 2; j++)
            {
                // Each leg rises to a knee beside the shell and reaches down and out to the sand.
                var spread = ((z * 22f) + (j == 0 ? 12f : -12f) * z) * side;
                var at = Bone(leg, "Leg", V(0f, 0f, j * -0.12f * z), V(0f, -spread, 0f));
                Shape(at, Primitive.Cube, CrabShellRed, V(0.16f * side, 0.06f, 0f), V(0.36f, 0.07f, 0.08f), V(0f, 0f, 22f * side));
                Shape(at, Primitive.Cube, CrabShellDark, V(0.46f * side, -0.16f, 0f), V(0.06f, 0.64f, 0.06f), V(0f, 0f, 28f * side));
            }
        }

        var tail = Bone(body, "Tail", V(0f, -0.05f, -0.38f));
        Shape(tail, Primitive.Cube, CrabShellDark, V(0f, 0f, -0.03f), V(0.3f, 0.06f, 0.1f));

        var neck = Bone(body, "Neck", V(0f, 0f, 0.34f));
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(neck, Primitive.Cube, CrabShellRed, V(0.28f * side, 0f, 0.12f), V(0.1f, 0.1f, 0.32f), V(0f, -30f * side, 0f));
            Shape(neck, Primitive.Sphere, CrabShellRed, V(0.4f * side, 0.04f, 0.34f), V(0.26f, 0.2f, 0.34f));
            Shape(neck, Primitive.Cone, CrabBelly, V(0.34f * side, 0.04f, 0.52f), V(0.08f, 0.2f, 0.08f), V(90f, 0f, 0f), shadows: false);
        }

        var head = Bone(neck, "Head", V(0f, 0.08f, 0f));
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = Bone(head, side < 0 ? "EarL" : "EarR", V(0.1f * side, 0.04f, 0f));
            Shape(eye, Primitive.Cylinder, CrabShellDark, V(0f, 0.08f, 0f), V(0.04f, 0.16f, 0.04f), shadows: false);
            Shape(eye, Primitive.Cube, Palette.Dark, V(0f, 0.18f, 0f), V(0.08f, 0.09f, 0.08f), shadows: false);
        }
    }

    /// <summary>What the axe works on a killed crab: the crab on its back, legs folded, the meat showing.</summary>
    public static void CrabShell(GameObject root)
    {
        Shape(root, Primitive.Sphere, CrabShellRed, V(0f, 0.14f, 0f), V(0.8f, 0.28f, 0.62f));
        Shape(root, Primitive.Cylinder, Palette.Meat, V(0f, 0.26f, 0f), V(0.56f, 0.06f, 0.42f), shadows: false);
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(root, Primitive.Cube, CrabShellDark, V(0.36f * side, 0.26f, 0.12f), V(0.3f, 0.05f, 0.05f), V(0f, 20f * side, 30f * side));
            Shape(root, Primitive.Cube, CrabShellDark, V(0.36f * side, 0.26f, -0.12f), V(0.3f, 0.05f, 0.05f), V(0f, -20f * side, 30f * side));
            Shape(root, Primitive.Sphere, CrabShellRed, V(0.3f * side, 0.08f, 0.42f), V(0.2f, 0.16f, 0.26f));
        }
    }

    /// <summary>An emptied crab: the open shell and a broken claw.</summary>
    public static void CrabShellEmpty(GameObject root)
    {
        Shape(root, Primitive.Sphere, CrabShellRed, V(0f, 0.06f, 0f), V(0.76f, 0.14f, 0.58f));
        Shape(root, Primitive.Cylinder, CrabBelly, V(0f, 0.1f, 0f), V(0.58f, 0.04f, 0.44f), shadows: false);
        Shape(root, Primitive.Cube, CrabShellDark, V(0.5f, 0.06f, 0.35f), V(0.2f, 0.12f, 0.24f), V(10f, 30f, 0f));
        Shape(root, Primitive.Cube, CrabShellRed, V(-0.45f, 0.04f, -0.3f), V(0.3f, 0.05f, 0.05f), V(0f, 40f, 10f));
    }

    /// <summary>
    /// One frond along +z: three segments, each bending further down than the last, so it arches out of the crown and
    /// droops at the tip; the two inner ones are a shallow roof of leaflets either side of the rib.
    /// </summary>
    private static void Frond(GameObject frond, Color color)
    {
        var at = frond;
        float[] lengths = [0.48f, 0.43f, 0.36f];
        float[] widths = [0.44f, 0.37f, 0.23f];
        for (var j = 0; j < 3; j++)
        {
            at = Bone(at, "Leaf", j == 0 ? V(0f, 0f, 0f) : V(0f, 0f, lengths[j - 1]), V(j == 0 ? 0f : 34f, 0f, 0f));
            var length = lengths[j];
            var width = widths[j];
            if (j == 2)
            {
                Shape(at, Primitive.Cube, color, V(0f, 0f, length * 0.5f), V(width, 0.04f, length));
                continue;
            }

            foreach (var side in new[] { -1f, 1f })
            {
                Shape(at, Primitive.Cube, color, V(width * 0.24f * side, -0.03f, length * 0.5f), V(width * 0.52f, 0.04f, length), V(0f, 0f, -22f * side));
            }
        }
    }

    /// <summary>
    /// The trunk of a palm in <paramref name="segments"/> rings, each tipped further than the one below, so it curves.
    /// Returns the bone at its top, where the crown grows.
    /// </summary>
    private static GameObject Trunk(GameObject root, int segments)
    {
        Shape(root, Primitive.Cylinder, PalmBarkDark, V(0f, 0.08f, 0f), V(0.48f, 0.16f, 0.48f));
        var at = root;
        for (var i = 0; i < segments; i++)
        {
            var width = 0.36f - (i * 0.025f);
            at = Bone(at, "Ring", i == 0 ? V(0f, 0f, 0f) : V(0f, 0.55f, 0f), V(0f, 0f, -5f - (i * 1.5f)));
            Shape(at, Primitive.Cylinder, i % 2 == 0 ? PalmBark : PalmBarkDark, V(0f, 0.28f, 0f), V(width, 0.58f, width));
        }

        return Bone(at, "Crown", V(0f, 0.58f, 0f), V(0f, 0f, 12f));
    }

    /// <summary>A scallop at <paramref name="at"/>, turned by <paramref name="yaw"/>: a flat fan of ribs and its hinge.</summary>
    private static void ShellAt(GameObject root, Vector3 at, float yaw, float size)
    {
        var shell = Bone(root, "Shell", at, V(0f, yaw, 0f));
        shell.Transform.LocalScale = V(size, size, size);
        Shape(shell, Primitive.Cylinder, ShellPink, V(0f, 0.03f, 0.04f), V(0.3f, 0.06f, 0.28f), shadows: false);
        for (var i = 0; i < 5; i++)
        {
            var angle = -44f + (i * 22f);
            Shape(shell, Primitive.Cube, ShellPale, V(MathF.Sin(angle * MathUtil.Deg2Rad) * 0.07f, 0.065f, -0.02f + (MathF.Cos(angle * MathUtil.Deg2Rad) * 0.09f)),
                V(0.035f, 0.03f, 0.22f), V(-8f, angle, 0f), shadows: false);
        }

        Shape(shell, Primitive.Cube, ShellPink, V(0f, 0.03f, -0.12f), V(0.12f, 0.06f, 0.06f), shadows: false);
    }
}
