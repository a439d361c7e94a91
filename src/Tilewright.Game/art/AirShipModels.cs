namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;
using static Tilewright.Game.Art.ModelParts;

/// <summary>
/// The airship, from the wreck to the finished ship: a wooden hull under a canvas balloon, slung from it by ropes,
/// with a propeller at the stern. The wreck lies on its side with its envelope torn and spread on the ground; each
/// rebuilt stage adds what the eye can check: the hull righted on its stocks, then its deck, cabin and propeller, then
/// the rigging with the envelope half filled, and last the finished ship, its balloon full and its propeller turning.
/// Built about the origin, its length along x, about 4.6 units long and 4 tall.
/// </summary>
internal static class AirShipModels
{
    /// <summary>Height of the hull's keel on its stocks.</summary>
    private const float StocksKeel = 0.42f;

    /// <summary>The finished ship's keel touches the ground as built; its template lifts it into the air and floats it.</summary>
    private const float FloatKeel = 0.03f;

    /// <summary>The models of this family, by name.</summary>
    public static readonly ArtModel[] Models =
    [
        new("AirShipWreck", Wreck),
        new("AirShipHull", HullStage),
        new("AirShipDeck", DeckStage),
        new("AirShipRigged", RiggedStage),
        new("AirShip", Finished),
    ];

    private static readonly Color Canvas = Palette.Feather;
    private static readonly Color Band = Palette.Cloth;

    /// <summary>The wreck: the hull on its side, planks torn out, the envelope spread torn on the ground, a blade broken off.</summary>
    public static void Wreck(GameObject root)
    {
        // The torn envelope, slack on the ground behind the hull, with dark rents and a flap lifted by the wind.
        Shape(root, Primitive.Sphere, Canvas, V(0.2f, 0.1f, 1.05f), V(3.4f, 0.22f, 1.7f), V(0f, 8f, 0f));
        Shape(root, Primitive.Sphere, Palette.StoneLight, V(-0.9f, 0.16f, 1.3f), V(0.7f, 0.08f, 0.45f), V(0f, 20f, 0f), shadows: false);
        Shape(root, Primitive.Sphere, Palette.Dark, V(0.9f, 0.2f, 0.8f), V(0.5f, 0.04f, 0.3f), V(0f, -15f, 0f), shadows: false);
        Shape(root, Primitive.Sphere, Palette.Dark, V(-0.2f, 0.2f, 1.5f), V(0.36f, 0.04f, 0.24f), shadows: false);
        Shape(root, Primitive.Cube, Band, V(0.2f, 0.17f, 1.05f), V(0.14f, 0.06f, 1.5f), V(0f, 8f, 0f), shadows: false);
        Shape(root, Primitive.Cube, Canvas, V(1.75f, 0.35f, 1.45f), V(0.7f, 0.04f, 0.5f), V(0f, 30f, 38f));

        // The hull, tipped over towards the camera, deck showing, resting on its bilge.
        var hull = Bone(root, "Hull", V(0f, 0.62f, -0.15f), V(-68f, 0f, 6f));
        Hull(hull, 0f, broken: true);

        // Snapped ropes trailing from the hull to the envelope, a broken blade and loose planks about.
        Rope(root, V(1.1f, 0.55f, 0.2f), V(1.3f, 0.1f, 1.0f));
        Rope(root, V(-1.0f, 0.5f, 0.25f), V(-1.5f, 0.1f, 0.9f));
        Shape(root, Primitive.Cube, Palette.MetalDark, V(-2.2f, 0.05f, -0.7f), V(0.7f, 0.04f, 0.16f), V(0f, 35f, 0f));
        Shape(root, Primitive.Cube, Palette.Bark, V(1.5f, 0.05f, -1.0f), V(1.1f, 0.06f, 0.2f), V(0f, -25f, 0f));
        Shape(root, Primitive.Cube, Palette.BarkDark, V(1.9f, 0.09f, -0.75f), V(0.8f, 0.06f, 0.18f), V(0f, 12f, 8f));
        Shape(root, Primitive.Cube, Palette.Bark, V(-1.4f, 0.05f, -1.2f), V(0.9f, 0.06f, 0.2f), V(0f, 70f, 0f));
    }

    /// <summary>The hull righted on its stocks and patched; the envelope lies folded beside it, planks wait in a stack.</summary>
    public static void HullStage(GameObject root)
    {
        Stocks(root);
        Hull(root, StocksKeel, broken: false);
        FoldedEnvelope(root);
        for (var i = 0; i < 3; i++)
        {
            Shape(root, Primitive.Cube, i % 2 == 0 ? Palette.CutWood : Palette.Handle, V(1.7f, 0.06f + 0.09f * i, -1.15f), V(1.2f, 0.08f, 0.24f), V(0f, 10f + 6f * i, 0f));
        }
    }

    /// <summary>Its deck fitted: the rail, the cabin, the rudder and the propeller on the stern.</summary>
    public static void DeckStage(GameObject root)
    {
        Stocks(root);
        Hull(root, StocksKeel, broken: false);
        Deck(root, StocksKeel);
        Propeller(root, StocksKeel, spinning: false);
        FoldedEnvelope(root);
    }

    /// <summary>Rigged: the posts and ropes up, the envelope half filled and sagging over the deck.</summary>
    public static void RiggedStage(GameObject root)
    {
        Stocks(root);
        Hull(root, StocksKeel, broken: false);
        Deck(root, StocksKeel);
        Propeller(root, StocksKeel, spinning: false);
        var top = StocksKeel + 2.1f;
        Shape(root, Primitive.Sphere, Canvas, V(0f, top, 0f), V(3.3f, 0.9f, 1.25f));
        Shape(root, Primitive.Cylinder, Band, V(0f, top, 0f), V(0.92f, 0.14f, 1.27f), V(0f, 0f, 90f), shadows: false);
        Ropes(root, StocksKeel, top - 0.4f);
    }

    /// <summary>The finished ship: the balloon full, the ropes taut, the propeller turning (the template floats it).</summary>
    public static void Finished(GameObject root)
    {
        Hull(root, FloatKeel, broken: false);
        Deck(root, FloatKeel);
        Propeller(root, FloatKeel, spinning: true);
        var centre = FloatKeel + 2.6f;
        Envelope(root, centre);
        Ropes(root, FloatKeel, centre - 0.62f);

        // A pennant on the nose of the balloon.
        Shape(root, Primitive.Cylinder, Palette.Handle, V(1.95f, centre + 0.35f, 0f), V(0.04f, 0.6f, 0.04f), V(0f, 0f, -30f));
        Shape(root, Primitive.Cube, Palette.Gold, V(2.22f, centre + 0.62f, 0f), V(0.36f, 0.16f, 0.02f), V(0f, 0f, -8f), shadows: false);
    }

    // The hull, keel at height y: a rounded belly under planked sides, a pointed bow at +x and a high stern.
    private static void Hull(GameObject on, float y, bool broken)
    {
        Shape(on, Primitive.Sphere, Palette.BarkDark, V(0f, y + 0.32f, 0f), V(3.6f, 0.7f, 1.3f));
        Shape(on, Primitive.Cube, Palette.Bark, V(-0.15f, y + 0.62f, 0f), V(3.1f, 0.5f, 1.3f));
        Shape(on, Primitive.Cone, Palette.Bark, V(1.75f, y + 0.62f, 0f), V(0.92f, 0.7f, 0.5f), V(0f, 0f, -90f));
        Shape(on, Primitive.Cube, Palette.Bark, V(-1.6f, y + 0.8f, 0f), V(0.5f, 0.86f, 1.3f));

        // Darker planks along the sides and a gold line under the gunwale.
        foreach (var z in new[] { 0.655f, -0.655f })
        {
            Shape(on, Primitive.Cube, Palette.BarkDark, V(-0.15f, y + 0.5f, z), V(3.05f, 0.05f, 0.02f), shadows: false);
            Shape(on, Primitive.Cube, Palette.Gold, V(-0.15f, y + 0.84f, z), V(3.05f, 0.05f, 0.02f), shadows: false);
        }

        Shape(on, Primitive.Cube, Palette.CutWood, V(-0.15f, y + 0.88f, 0f), V(3.1f, 0.04f, 1.26f), shadows: false);
        if (broken)
        {
            // Planks torn out of the side and the stern split open.
            Shape(on, Primitive.Cube, Palette.Dark, V(0.3f, y + 0.6f, -0.66f), V(0.8f, 0.28f, 0.02f), shadows: false);
            Shape(on, Primitive.Cube, Palette.Dark, V(-0.9f, y + 0.45f, -0.66f), V(0.4f, 0.18f, 0.02f), shadows: false);
            Shape(on, Primitive.Cube, Palette.Bark, V(0.7f, y + 0.75f, -0.8f), V(0.7f, 0.06f, 0.14f), V(0f, 25f, 30f));
            Shape(on, Primitive.Cylinder, Palette.Handle, V(0.2f, y + 1.2f, 0f), V(0.08f, 0.7f, 0.08f), V(0f, 0f, 35f));
        }
        else
        {
            // Patches of new wood where the holes were.
            Shape(on, Primitive.Cube, Palette.CutWood, V(0.3f, y + 0.6f, -0.66f), V(0.8f, 0.28f, 0.02f), shadows: false);
            Shape(on, Primitive.Cube, Palette.CutWood, V(-0.9f, y + 0.45f, -0.66f), V(0.4f, 0.18f, 0.02f), shadows: false);
        }
    }

    // Two trestles the hull sits on while it is mended.
    private static void Stocks(GameObject on)
    {
        foreach (var x in new[] { 1.0f, -1.0f })
        {
            Shape(on, Primitive.Cube, Palette.Handle, V(x, 0.22f, 0f), V(0.2f, 0.44f, 1.5f));
            Shape(on, Primitive.Cube, Palette.CutWood, V(x, 0.05f, 0f), V(0.5f, 0.1f, 1.7f));
        }
    }

    // The rail round the deck, the cabin with its roof and door, and the rudder behind the stern.
    private static void Deck(GameObject on, float y)
    {
        var deck = y + 0.9f;
        foreach (var z in new[] { 0.6f, -0.6f })
        {
            Shape(on, Primitive.Cube, Palette.Handle, V(-0.1f, deck + 0.28f, z), V(2.9f, 0.06f, 0.06f), shadows: false);
            for (var i = 0; i < 6; i++)
            {
                Shape(on, Primitive.Cube, Palette.Handle, V(-1.3f + 0.5f * i, deck + 0.14f, z), V(0.05f, 0.28f, 0.05f), shadows: false);
            }
        }

        Shape(on, Primitive.Cube, Palette.CutWood, V(-0.55f, deck + 0.3f, 0f), V(0.9f, 0.6f, 0.8f));
        Shape(on, Primitive.Cube, Palette.Cloth, V(-0.55f, deck + 0.66f, 0f), V(1.04f, 0.12f, 0.94f));
        Shape(on, Primitive.Cube, Palette.BarkDark, V(-0.55f, deck + 0.22f, -0.41f), V(0.26f, 0.42f, 0.02f), shadows: false);
        Shape(on, Primitive.Sphere, Palette.Glow, V(-0.2f, deck + 0.4f, -0.41f), V(0.14f, 0.14f, 0.02f), shadows: false);
        Shape(on, Primitive.Cube, Palette.Bark, V(-1.95f, y + 0.55f, 0f), V(0.35f, 0.7f, 0.06f));
    }

    // The propeller on a shaft behind the stern; the turning one spins about the shaft.
    private static void Propeller(GameObject on, float y, bool spinning)
    {
        var at = V(-2.05f, y + 1.05f, 0f);
        Shape(on, Primitive.Cylinder, Palette.MetalDark, at + V(0.12f, 0f, 0f), V(0.08f, 0.3f, 0.08f), V(0f, 0f, 90f));

        // The bone's up axis runs along the shaft, so a turn about it spins the blades.
        var hub = Bone(on, "Propeller", at, V(0f, 0f, 90f));
        Shape(hub, Primitive.Sphere, Palette.Gold, V(0f, 0f, 0f), V(0.18f, 0.14f, 0.18f));
        Shape(hub, Primitive.Cube, Palette.Metal, V(0f, 0f, 0f), V(0.14f, 0.03f, 0.95f), V(0f, 0f, 12f));
        Shape(hub, Primitive.Cube, Palette.Metal, V(0f, 0f, 0f), V(0.95f, 0.03f, 0.14f), V(12f, 0f, 0f));
        if (spinning)
        {
            var spin = hub.AddComponent<Hover>();
            spin.height = 0f;
            spin.turnSpeed = 540f;
        }
    }

    // The full balloon: a long canvas envelope with red bands, a gold nose cap and tail fins.
    private static void Envelope(GameObject on, float centre)
    {
        Shape(on, Primitive.Sphere, Canvas, V(0f, centre, 0f), V(3.8f, 1.4f, 1.4f));
        Shape(on, Primitive.Cylinder, Band, V(0f, centre, 0f), V(1.43f, 0.16f, 1.43f), V(0f, 0f, 90f), shadows: false);
        Shape(on, Primitive.Cylinder, Band, V(1.0f, centre, 0f), V(1.2f, 0.12f, 1.2f), V(0f, 0f, 90f), shadows: false);
        Shape(on, Primitive.Cylinder, Band, V(-1.0f, centre, 0f), V(1.2f, 0.12f, 1.2f), V(0f, 0f, 90f), shadows: false);
        Shape(on, Primitive.Sphere, Palette.Gold, V(1.88f, centre, 0f), V(0.24f, 0.24f, 0.24f), shadows: false);
        Shape(on, Primitive.Cube, Band, V(-1.85f, centre + 0.45f, 0f), V(0.5f, 0.5f, 0.05f), V(0f, 0f, 30f));
        Shape(on, Primitive.Cube, Band, V(-1.85f, centre, 0.45f), V(0.5f, 0.05f, 0.5f), V(30f, 0f, 0f));
        Shape(on, Primitive.Cube, Band, V(-1.85f, centre, -0.45f), V(0.5f, 0.05f, 0.5f), V(-30f, 0f, 0f));
    }

    // The canvas folded in a heap on the ground beside the hull, waiting to be filled.
    private static void FoldedEnvelope(GameObject on)
    {
        Shape(on, Primitive.Sphere, Canvas, V(0.2f, 0.18f, 1.3f), V(2.2f, 0.36f, 0.8f));
        Shape(on, Primitive.Cube, Band, V(0.2f, 0.3f, 1.3f), V(0.12f, 0.1f, 0.7f), shadows: false);
        Shape(on, Primitive.Sphere, Canvas, V(0.5f, 0.42f, 1.25f), V(1.2f, 0.3f, 0.6f));
    }

    // Four ropes from the gunwale corners up to the envelope's belly.
    private static void Ropes(GameObject on, float keel, float belly)
    {
        var gunwale = keel + 0.9f;
        foreach (var x in new[] { 1.1f, -1.1f })
        {
            foreach (var z in new[] { 0.6f, -0.6f })
            {
                Rope(on, V(x, gunwale, z), V(x * 1.15f, belly, z * 0.55f));
            }
        }
    }

    // A thin rope from a to b.
    private static void Rope(GameObject on, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var length = d.Length();
        var shape = Shape(on, Primitive.Cube, Palette.String, (a + b) * 0.5f, V(0.035f, length, 0.035f), shadows: false);
        shape.rotation = FromUp(d / length);
    }

    // The turn that takes the up axis onto the direction given.
    private static Quaternion FromUp(Vector3 to)
    {
        var axis = Vector3.Cross(Vector3.UnitY, to);
        var dot = Vector3.Dot(Vector3.UnitY, to);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
