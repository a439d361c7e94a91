namespace Tilewright.Game.Art;

using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The boost potions: a small wooden stand on a stone foot, and a fat round flask that hovers over it, one colour per
/// boost (green for the workers, red for the army, blue for the ride) with the boost's sign on a gold badge on its
/// front, turned to the game's camera. A flask is built about its own centre so it can bob without sinking.
/// </summary>
internal static class PotionModels
{
    /// <summary>Height of the stand's tray, where a hovering flask is measured from.</summary>
    public const float StandTop = 0.5f;

    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("PotionStand", Stand),
        new("PotionMiningWorkers", MiningWorkers),
        new("PotionDamageArmy", DamageArmy),
        new("PotionPlayerMount", PlayerMount),
    ];

    private static readonly Color Green = Palette.Hex("#45D24A");
    private static readonly Color GreenDeep = Palette.Hex("#1F8A2E");
    private static readonly Color Red = Palette.Hex("#F0443A");
    private static readonly Color RedDeep = Palette.Hex("#9E1E22");
    private static readonly Color Blue = Palette.Hex("#3F8CF2");
    private static readonly Color BlueDeep = Palette.Hex("#1F4FA8");
    private static readonly Color Glass = Palette.Hex("#DDEFF2");

    public static void Stand(GameObject root)
    {
        Shape(root, Primitive.Cylinder, Palette.StoneDark, V(0f, 0.06f, 0f), V(0.8f, 0.12f, 0.8f));
        Shape(root, Primitive.Cylinder, Palette.Stone, V(0f, 0.15f, 0f), V(0.62f, 0.08f, 0.62f));

        // Three legs splayed under a round tray, the tray's gold rim and its pale glowing top.
        for (var i = 0; i < 3; i++)
        {
            var angle = i * MathF.Tau / 3f;
            var x = MathF.Sin(angle) * 0.17f;
            var z = MathF.Cos(angle) * 0.17f;
            Shape(root, Primitive.Cube, Palette.Bark, V(x, 0.32f, z), V(0.07f, 0.32f, 0.07f), V(MathF.Cos(angle) * -10f, 0f, MathF.Sin(angle) * 10f));
        }

        Shape(root, Primitive.Cylinder, Palette.Handle, V(0f, 0.46f, 0f), V(0.66f, 0.08f, 0.66f));
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0f, 0.49f, 0f), V(0.6f, 0.02f, 0.6f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Glow, V(0f, StandTop, 0f), V(0.48f, 0.02f, 0.48f), shadows: false);
    }

    /// <summary>The workers' potion: green, with a pick on its badge; the army's red with a sword; the ride's blue with a horseshoe.</summary>
    public static void MiningWorkers(GameObject root) => Flask(root, Green, GreenDeep, Pick);

    public static void DamageArmy(GameObject root) => Flask(root, Red, RedDeep, Sword);

    public static void PlayerMount(GameObject root) => Flask(root, Blue, BlueDeep, Horseshoe);

    private static void Pick(GameObject badge)
    {
        Shape(badge, Primitive.Cube, Palette.Handle, V(0f, 0f, -0.02f), V(0.05f, 0.24f, 0.03f), V(0f, 0f, -30f), shadows: false);
        Shape(badge, Primitive.Cube, Palette.MetalDark, V(0.05f, 0.09f, -0.03f), V(0.2f, 0.05f, 0.035f), V(0f, 0f, -10f), shadows: false);
    }

    private static void Sword(GameObject badge)
    {
        Shape(badge, Primitive.Cube, Palette.Metal, V(0f, 0.03f, -0.02f), V(0.05f, 0.22f, 0.03f), shadows: false);
        Shape(badge, Primitive.Cube, Palette.GoldDark, V(0f, -0.09f, -0.03f), V(0.16f, 0.04f, 0.035f), shadows: false);
        Shape(badge, Primitive.Cube, Palette.Leather, V(0f, -0.13f, -0.02f), V(0.04f, 0.06f, 0.03f), shadows: false);
    }

    private static void Horseshoe(GameObject badge)
    {
        // A U of five short bars, open at the top.
        foreach (var (x, y, angle) in new[] { (-0.08f, 0.05f, 0f), (0.08f, 0.05f, 0f), (-0.065f, -0.05f, 30f), (0.065f, -0.05f, -30f), (0f, -0.09f, 90f) })
        {
            Shape(badge, Primitive.Cube, Palette.MetalDark, V(x, y, -0.02f), V(0.045f, 0.1f, 0.03f), V(0f, 0f, angle), shadows: false);
        }
    }

    // The flask: a round belly full of the colour, darker towards the bottom, a short glass neck with a gold ring and
    // a cork, a white glint, and a gold badge with the boost's sign on its front and its back, tilted up.
    private static void Flask(GameObject root, Color liquid, Color deep, Action<GameObject> sign)
    {
        Shape(root, Primitive.Sphere, liquid, V(0f, -0.03f, 0f), V(0.56f, 0.52f, 0.56f));
        Shape(root, Primitive.Sphere, deep, V(0f, -0.15f, 0f), V(0.5f, 0.34f, 0.5f), shadows: false);
        Shape(root, Primitive.Cylinder, Glass, V(0f, 0.19f, 0f), V(0.3f, 0.04f, 0.3f), shadows: false);
        Shape(root, Primitive.Cylinder, Glass, V(0f, 0.27f, 0f), V(0.18f, 0.2f, 0.18f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.Gold, V(0f, 0.21f, 0f), V(0.23f, 0.05f, 0.23f), shadows: false);
        Shape(root, Primitive.Cylinder, Palette.CutWood, V(0f, 0.4f, 0f), V(0.16f, 0.1f, 0.16f));
        Shape(root, Primitive.Sphere, Palette.Glow, V(0.12f, 0.08f, 0.16f), V(0.08f, 0.11f, 0.06f), shadows: false);
        Shape(root, Primitive.Sphere, Palette.Glow, V(-0.12f, 0.08f, -0.16f), V(0.08f, 0.11f, 0.06f), shadows: false);
        foreach (var turn in new[] { 0f, 180f })
        {
            // Each badge's local -z points out of the belly.
            var side = Bone(root, "BadgeSide", V(0f, 0f, 0f), V(0f, turn, 0f));
            var badge = Bone(side, "Badge", V(0f, -0.06f, -0.31f), V(30f, 0f, 0f));
            Shape(badge, Primitive.Cylinder, Palette.GoldDark, V(0f, 0f, 0.01f), V(0.34f, 0.03f, 0.34f), V(90f, 0f, 0f), shadows: false);
            Shape(badge, Primitive.Cylinder, Palette.Tusk, V(0f, 0f, -0.005f), V(0.28f, 0.02f, 0.28f), V(90f, 0f, 0f), shadows: false);
            sign(badge);
        }
    }
}
