/*
 * Paints one frame of a small animated scene from a clip number, a rectangle and a time, keeping
 * no animation state between frames. Draw stores the rectangle's corner and the grid scale, which
 * P, S and the pieces read, then runs one scene method. Scenes paint from back to front, so the
 * order of calls decides what hides what. Pieces differ in what they take: Sun, Cloud, Flag,
 * TrackCloud, GemTree, Butterfly and Flower expect grid units and convert them, while Boat, Gull,
 * Coin, Crop, CloudBank, Runner, Gem and Sparkle expect a point already in pixels.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;
using static Tilewright.Desktop.Shapes2D;

namespace Tilewright.Desktop;

/// <summary>
/// The four advertised products' clips, drawn in code from simple shapes on the video's own clock. Each is laid out
/// on a 178 × 100 grid over the clip's rectangle, so it looks the same at any window size, and loops every few
/// seconds: a harbour with boats and waves, a farm with bouncing crops, a castle on clouds with a runner, and gems
/// falling into a garden.
/// </summary>
internal sealed class VideoClips
{
    /// <summary>The clip's width in grid units; its height is 100.</summary>
    public const float GridWidth = 100f * VideoOverlayLayout.ClipAspect;

    /// <summary>
    /// In the same order as the scenes in Draw's switch.
    /// </summary>
    public static readonly string[] Taglines = { "Build a harbour empire", "Grow your dream farm", "Run above the clouds", "Grow a garden of gems" };

    private static readonly RlColor White = Hex(0xFFFFFF);
    private static readonly RlColor Cream = Hex(0xF1EAD2);
    private static readonly RlColor Wood = Hex(0xA0703F);
    private static readonly RlColor WoodDark = Hex(0x6B4A2B);
    private static readonly RlColor Leather = Hex(0x7A5230);
    private static readonly RlColor LeatherDark = Hex(0x4A3320);
    private static readonly RlColor Red = Hex(0xB03A2E);
    private static readonly RlColor RedDark = Hex(0x8E2E25);
    private static readonly RlColor Gold = Hex(0xE0B040);
    private static readonly RlColor GoldLight = Hex(0xF6D770);
    private static readonly RlColor Leaf = Hex(0x4F9A3A);
    private static readonly RlColor LeafLight = Hex(0x62B046);
    private static readonly RlColor Skin = Hex(0x6DAA45);

    /// <summary>
    /// Gem picks a pair by its kind modulo the length, using the light one for lit faces; GemGarden
    /// also uses it for the ring of a popping gem.
    /// </summary>
    private static readonly (RlColor Body, RlColor Light)[] GemColours =
    {
        (Hex(0x58C8F0), Hex(0xA4E6FF)),
        (Hex(0xE0477A), Hex(0xF59AB8)),
        (Hex(0x3FBF6A), Hex(0x9BE8B0)),
        (Hex(0x9B6CE0), Hex(0xCDB4F5)),
        (Hex(0xE0B040), Hex(0xF6DE8A)),
    };

    private readonly Shapes2D shapes;
    /// <summary>
    /// Top-left pixel of the clip. Draw sets it together with unit before any piece runs, as P and
    /// S depend on both.
    /// </summary>
    private Vector2 origin;
    /// <summary>
    /// Pixels per grid unit: a clip 540 pixels high gives 5.4.
    /// </summary>
    private float unit;

    public VideoClips(Shapes2D shapes) => this.shapes = shapes;

    /// <summary>Draws clip <paramref name="clip"/> (0–3) filling <paramref name="area"/>, <paramref name="t"/> seconds in.</summary>
    public void Draw(int clip, Rect area, float t)
    {
        origin = new Vector2(area.X, area.Y);
        // Taken from the height alone so that x and y scale alike. The scenes span GridWidth
        // units, so the area needs the clip's own aspect to be filled exactly.
        unit = area.Height / 100f;
        // The second modulo brings negative numbers into range too: -1 gives 3, the last clip.
        switch (((clip % 4) + 4) % 4)
        {
            case 0:
                Harbour(t);
                break;
            case 1:
                Farm(t);
                break;
            case 2:
                SkyCastle(t);
                break;
            default:
                GemGarden(t);
                break;
        }
    }

    // ---- the harbour ----

    private void Harbour(float t)
    {
        Sky(0f, 62f, Hex(0x6EC3EE), Hex(0xCDEEFA));
        Sun(new Vector2(146f, 19f), 8f, t);
        // Clouds turn back 20 units outside either edge. At scale 1 a cloud reaches 11 units from
        // its centre, so the jump is out of view.
        Cloud(new Vector2(Wrap(30f + (t * 3f), -20f, GridWidth + 20f), 15f), 1f);
        Cloud(new Vector2(Wrap(105f + (t * 2f), -20f, GridWidth + 20f), 29f), 0.7f);

        // The island and its lighthouse, its beam sweeping.
        shapes.Ellipse(P(30f, 61f), S(40f), S(7f), Hex(0xE8D39A));
        shapes.Ellipse(P(30f, 58.8f), S(33f), S(6.5f), LeafLight);
        shapes.Ellipse(P(36f, 57.5f), S(14f), S(4f), Hex(0x7CC052));
        var lamp = P(22f, 34.2f);
        // The beam swings 0.35 radians, about 20 degrees, to either side of level, and is a wedge
        // 0.2 radians wide and 46 units long.
        var sweep = MathF.Sin(t * 1.3f) * 0.35f;
        var beamFar = 46f;
        var beamA = lamp + (new Vector2(MathF.Cos(sweep - 0.1f), MathF.Sin(sweep - 0.1f)) * S(beamFar));
        var beamB = lamp + (new Vector2(MathF.Cos(sweep + 0.1f), MathF.Sin(sweep + 0.1f)) * S(beamFar));
        shapes.Triangle(lamp, beamA, beamB, Hex(0xFFF3C4, 70));
        shapes.Quad(P(19f, 58f), P(20.3f, 38f), P(23.7f, 38f), P(25f, 58f), Cream);
        shapes.Quad(P(19.4f, 52f), P(19.7f, 48f), P(24.3f, 48f), P(24.6f, 52f), Red);
        shapes.Quad(P(19.9f, 44.5f), P(20.1f, 41.5f), P(23.9f, 41.5f), P(24.1f, 44.5f), Red);
        shapes.Rect(P(19.3f, 36.4f).X, P(19.3f, 36.4f).Y, S(5.4f), S(1.8f), LeatherDark);
        shapes.Rect(P(20.4f, 32.6f).X, P(20.4f, 32.6f).Y, S(3.2f), S(3.8f), Hex(0xFFE08A));
        shapes.Triangle(P(19.6f, 32.8f), P(22f, 29f), P(24.4f, 32.8f), Red);
        shapes.Circle(lamp, S(2.6f + (0.6f * MathF.Sin(t * 5f))), Hex(0xFFF3C4, 90));

        // The sea, three rows of waves; boats ride between them.
        shapes.Gradient(origin.X, P(0f, 58f).Y, S(GridWidth), S(42f), Hex(0x4A9AD8), Hex(0x1B5E9E));
        // WaveForm works in pixels, so its height and lengths are converted here. A growing phase
        // moves crests to the left; the middle row's negative phase moves them to the right, so
        // neighbouring rows slide against each other.
        var back = new WaveForm(P(0f, 64f).Y, S(0.9f), S(38f), t * 1.2f);
        Waves(back, Hex(0x3483C6));

        // Kept in pixels because the wave is sampled at it. The boat enters and leaves 25 units
        // outside the frame, which hides its jump back.
        var sailX = P(Wrap(-25f + (t * 13f), -25f, GridWidth + 25f), 0f).X;
        // The height and tilt come from the wave under the boat. Being drawn after this row and
        // before the middle one lets nearer water pass in front of the hull.
        Boat(new Vector2(sailX, back.At(sailX) + S(1f)), 0.9f, Slope(back, sailX), Hex(0xE05A3A), sail: true, t);

        shapes.Rect(P(126f, 66.5f).X, P(126f, 66.5f).Y, S(GridWidth - 126f), S(4f), Wood);
        shapes.Rect(P(126f, 66.5f).X, P(126f, 66.5f).Y, S(GridWidth - 126f), S(1.1f), Hex(0xC28A50));
        // The posts reach down to 90, so the middle and front rows, painted later, cover their
        // feet.
        for (var u = 130f; u < GridWidth; u += 10f)
        {
            shapes.Rect(P(u, 70f).X, P(u, 70f).Y, S(2.2f), S(20f), WoodDark);
        }

        var middle = new WaveForm(P(0f, 75f).Y, S(1.1f), S(30f), -t * 1.6f);
        Waves(middle, Hex(0x2A74BA));

        // The trawler at the pier, unloading coins.
        var dockX = P(112f, 0f).X;
        var dockY = middle.At(dockX) + S(1f);
        // The docked boat takes only 60% of the wave's tilt, so it rocks less than the free one.
        Boat(new Vector2(dockX, dockY), 1f, Slope(middle, dockX) * 0.6f, Hex(0x3A6FD8), sail: false, t);
        for (var i = 0; i < 3; i++)
        {
            // Three coins 0.55 s apart fill the 1.65 s cycle evenly; age runs from 0 to 1 within
            // it. A coin rises 20 units, drifts 6 to the left and shrinks to 55%. The fourth power
            // keeps it nearly opaque until late: alpha is 0.94 at half its age and reaches 0 at
            // the end.
            var age = Wrap(t - (i * 0.55f), 0f, 1.65f) / 1.65f;
            var coin = new Vector2(dockX + S(4f + (i * 3f) - (age * 6f)), dockY - S(12f + (age * 20f)));
            Coin(coin, S(2.6f * (1f - (0.45f * age * age))), 1f - (age * age * age * age), t + i);
        }

        var front = new WaveForm(P(0f, 87f).Y, S(1.3f), S(26f), t * 2f);
        Waves(front, Hex(0x1F64A8));

        Gull(P(Wrap(60f + (t * 9f), -10f, GridWidth + 10f), 20f + (MathF.Sin(t * 0.9f) * 2f)), 1f, t * 7f);
        Gull(P(Wrap(85f + (t * 8f), -10f, GridWidth + 10f), 26f + (MathF.Sin(t * 1.1f) * 2f)), 0.8f, (t * 7f) + 1.7f);
    }

    /// <summary>
    /// Fills the water down to the bottom of the grid, then lays a pale band along the crest. Both
    /// calls use the same wave and 64 steps, so their corners meet exactly.
    /// </summary>
    private void Waves(in WaveForm wave, RlColor colour)
    {
        var bottom = P(0f, 100f).Y;
        shapes.Wave(origin.X, origin.X + S(GridWidth), bottom, 64, wave, colour);
        shapes.WaveLine(origin.X, origin.X + S(GridWidth), S(0.6f), 64, wave, Hex(0xB8E4F8, 170));
    }

    /// <summary>The wave's tilt at x, in degrees.</summary>
    private static float Slope(in WaveForm wave, float x)
    {
        // Height difference across 12 pixels around x. As y grows downwards, a positive angle
        // means the water falls to the right: a drop of 3 gives about 14 degrees.
        var dy = wave.At(x + 6f) - wave.At(x - 6f);
        return MathF.Atan2(dy, 12f) * (180f / MathF.PI);
    }

    /// <summary>
    /// The centre is in pixels and the tilt in degrees, clockwise on screen. All parts are given in
    /// boat units, with the deck near -2.8 and the keel at 1.6.
    /// </summary>
    private void Boat(Vector2 at, float size, float tilt, RlColor hull, bool sail, float t)
    {
        var turn = tilt * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(turn);
        // Scales a boat point to pixels, then turns it about the centre, so the parts tilt
        // together.
        Vector2 L(float x, float y)
        {
            var px = S(x * size);
            var py = S(y * size);
            return at + new Vector2((px * cos) - (py * sin), (px * sin) + (py * cos));
        }

        if (sail)
        {
            shapes.Line(L(0.5f, -2.6f), L(0.5f, -21f), S(0.7f * size), WoodDark);
            shapes.Triangle(L(1.3f, -20f), L(1.3f, -4.2f), L(10f, -4.6f), Cream);
            shapes.Triangle(L(-0.3f, -17.5f), L(-0.3f, -4.2f), L(-7.2f, -4.6f), White);
            var flutter = MathF.Sin(t * 9f) * 0.6f;
            shapes.Triangle(L(0.5f, -21f), L(0.5f, -19f), L(4f, -20.3f + flutter), Red);
        }
        else
        {
            shapes.Quad(L(-6f, -3f), L(-6f, -9f), L(3f, -9f), L(3f, -3f), White);
            // Rectangles are drawn upright, so only the corner follows the tilt while the sides
            // stay level; the same goes for the crate below.
            shapes.Rect(L(-4.5f, -7.8f).X, L(-4.5f, -7.8f).Y, S(2.4f * size), S(2.2f * size), Hex(0x58C8F0));
            shapes.Rect(L(-0.8f, -7.8f).X, L(-0.8f, -7.8f).Y, S(2.4f * size), S(2.2f * size), Hex(0x58C8F0));
            shapes.Quad(L(-3.6f, -9f), L(-3.2f, -13f), L(-1.2f, -13f), L(-1.6f, -9f), Red);
            shapes.Rounded(L(4.4f, -5.5f).X, L(4.4f, -5.5f).Y, S(4.5f * size), S(2.6f * size), S(0.6f * size), Gold);
        }

        // Painted after the mast so that the hull covers its foot, with the white rail on top.
        shapes.Quad(L(-9.5f, -2.8f), L(-6.8f, 1.6f), L(7.6f, 1.6f), L(10.5f, -2.8f), hull);
        shapes.Quad(L(-9.4f, -2.8f), L(-9f, -1.9f), L(10f, -1.9f), L(10.5f, -2.8f), White);
    }

    private void Gull(Vector2 at, float size, float flap)
    {
        // Both wing tips move together, between 0.1 units below the given point and 2.5 above it.
        var wing = MathF.Sin(flap) * 1.3f;
        var colour = Hex(0x44556A);
        var body = at + new Vector2(0f, S(0.4f * size));
        shapes.Stroke(body, at + new Vector2(S(-3.2f * size), S((-1.2f - wing) * size)), S(0.7f * size), colour);
        shapes.Stroke(body, at + new Vector2(S(3.2f * size), S((-1.2f - wing) * size)), S(0.7f * size), colour);
    }

    private void Coin(Vector2 at, float radius, float alpha, float spin)
    {
        if (alpha <= 0f)
        {
            return;
        }

        // Narrowing the width makes the coin appear to turn. It stays between 0.35 and 1, so the
        // coin does not vanish edge-on, and one turn of the effect takes about a second when spin
        // is in seconds.
        var squeeze = 0.35f + (0.65f * MathF.Abs(MathF.Cos(spin * 3f)));
        shapes.Ellipse(at, radius * squeeze, radius, Fade(Hex(0xC8922A), alpha));
        shapes.Ellipse(at, radius * squeeze * 0.72f, radius * 0.72f, Fade(Gold, alpha));
        shapes.Ellipse(at - new Vector2(radius * squeeze * 0.25f, radius * 0.3f), radius * squeeze * 0.22f, radius * 0.22f, Fade(GoldLight, alpha));
    }

    // ---- the farm ----

    private void Farm(float t)
    {
        Sky(0f, 57f, Hex(0x86CFF2), Hex(0xE3F5FB));
        Sun(new Vector2(28f, 17f), 7.5f, t);
        Cloud(new Vector2(Wrap(70f + (t * 3f), -20f, GridWidth + 20f), 14f), 0.9f);
        Cloud(new Vector2(Wrap(150f + (t * 2.2f), -20f, GridWidth + 20f), 24f), 0.6f);

        // Hills are large circles whose tops reach 46 and 47; the field painted from 57 down hides
        // the rest.
        shapes.Circle(P(130f, 102f), S(56f), Hex(0x7DB640));
        shapes.Circle(P(38f, 96f), S(49f), Hex(0x8CBF45));

        // The barn and its silo.
        shapes.Rounded(P(154f, 31f).X, P(154f, 31f).Y, S(8f), S(26f), S(1f), Hex(0xB8BEC6));
        shapes.Circle(P(158f, 31.5f), S(4f), Hex(0x8C9096));
        shapes.Rect(P(154f, 37f).X, P(154f, 37f).Y, S(8f), S(0.8f), Hex(0x8C9096));
        shapes.Rect(P(154f, 45f).X, P(154f, 45f).Y, S(8f), S(0.8f), Hex(0x8C9096));
        shapes.Rect(P(127f, 38f).X, P(127f, 38f).Y, S(26f), S(20f), Red);
        shapes.Triangle(P(124.5f, 39.5f), P(140f, 26f), P(155.5f, 39.5f), RedDark);
        shapes.Line(P(125f, 39.5f), P(140f, 26.5f), S(1.1f), Cream);
        shapes.Line(P(140f, 26.5f), P(155f, 39.5f), S(1.1f), Cream);
        shapes.Rect(P(134.5f, 45f).X, P(134.5f, 45f).Y, S(11f), S(13f), Cream);
        shapes.Rect(P(135.5f, 46f).X, P(135.5f, 46f).Y, S(9f), S(12f), RedDark);
        shapes.Line(P(135.5f, 46f), P(144.5f, 58f), S(0.8f), Cream);
        shapes.Line(P(144.5f, 46f), P(135.5f, 58f), S(0.8f), Cream);
        shapes.Rounded(P(137.5f, 32f).X, P(137.5f, 32f).Y, S(5f), S(4.5f), S(0.8f), Cream);
        shapes.Rounded(P(138.2f, 32.7f).X, P(138.2f, 32.7f).Y, S(3.6f), S(3.1f), S(0.5f), LeatherDark);

        // The fence along the back of the field.
        var fence = Hex(0xF1EAD2);
        // The rails end at 124, just short of the barn roof's left corner at 124.5.
        shapes.Rect(origin.X, P(0f, 52.5f).Y, S(124f), S(0.9f), fence);
        shapes.Rect(origin.X, P(0f, 55.2f).Y, S(124f), S(0.9f), fence);
        for (var u = 3f; u < 124f; u += 9f)
        {
            shapes.Rounded(P(u, 50.5f).X, P(u, 50.5f).Y, S(1.4f), S(7.5f), S(0.5f), fence);
        }

        // Painted after the barn and the fence so that the grass covers their lowest edge.
        shapes.Gradient(origin.X, P(0f, 57f).Y, S(GridWidth), S(43f), Hex(0x8ACB52), Hex(0x5FA43C));

        // Three rows of soil, far to near, and their crops hopping in turn.
        for (var row = 0; row < 3; row++)
        {
            // Nearer rows sit lower, reach closer to the frame's sides, and hold more and larger
            // crops. The centre line goes 66, 78.5, 91, the inset 20, 13, 6 and the scale 0.8,
            // 1.02, 1.24.
            var v = 66f + (row * 12.5f);
            var inset = 20f - (row * 7f);
            var depth = 0.8f + (row * 0.22f);
            shapes.Rounded(P(inset, v - (2.8f * depth)).X, P(inset, v - (2.8f * depth)).Y, S(GridWidth - (2f * inset)), S(6f * depth), S(3f * depth), Leather);
            shapes.Rounded(P(inset + 1f, v - (2.8f * depth)).X, P(inset + 1f, v - (2.8f * depth)).Y, S(GridWidth - (2f * inset) - 2f), S(2f * depth), S(1f * depth), Hex(0x8E6238));
            var count = 6 + row;
            for (var i = 0; i < count; i++)
            {
                // Spreads the crops evenly between points 8 units inside the soil's ends. In the
                // far row that is from 28 to 150 in steps of 24.4. Dividing by count - 1 needs at
                // least two crops.
                var u = inset + 8f + ((GridWidth - (2f * inset) - 16f) * i / (count - 1));
                // One hop cycle takes 0.9 s. Each crop runs 0.75 radians ahead of the one to its
                // left, which sends a ripple along the row.
                var phase = (t * MathF.Tau / 0.9f) + (i * 0.75f) + (row * 1.4f);
                // Negative sine values become zero, which rests the crop for half the cycle and
                // also keeps the fractional power from giving NaN. The exponent lifts middle
                // values, 0.5 to about 0.57, so the crop hangs longer near the top.
                var hop = MathF.Pow(MathF.Max(0f, MathF.Sin(phase)), 0.8f);
                var lift = hop * (3f + (row * 1.2f));
                // The shadow stays on the soil while the crop rises, losing up to 35% of its width
                // at the top of the hop.
                shapes.Ellipse(P(u, v), S(3.2f * depth * (1f - (0.35f * hop))), S(0.9f * depth), Hex(0x3E2E24, 110));
                // From 0.95 on the ground, a little squashed, to 1.05 at the top.
                var stretch = 1f + (0.1f * (hop - 0.5f));
                Crop((i + row) % 3, P(u, v - lift - (1.2f * depth)), depth, stretch);
            }
        }
    }

    private void Crop(int kind, Vector2 at, float size, float stretch)
    {
        // Width is divided by the stretch and height multiplied by it, so the crop keeps about the
        // same area: at 1.05 it is 5% taller and about 5% narrower.
        float X(float x) => S(x * size / stretch);
        float Yv(float y) => S(y * size * stretch);
        switch (kind)
        {
            case 0:
                // A carrot, leaves up.
                shapes.Stroke(at + new Vector2(0f, Yv(-2.5f)), at + new Vector2(X(-1.9f), Yv(-7f)), S(1.2f * size), Leaf);
                shapes.Stroke(at + new Vector2(0f, Yv(-2.5f)), at + new Vector2(X(0.2f), Yv(-8f)), S(1.2f * size), LeafLight);
                shapes.Stroke(at + new Vector2(0f, Yv(-2.5f)), at + new Vector2(X(2f), Yv(-6.8f)), S(1.2f * size), Leaf);
                shapes.Triangle(at + new Vector2(X(-2.4f), Yv(-2.8f)), at + new Vector2(X(0f), Yv(4.6f)), at + new Vector2(X(2.4f), Yv(-2.8f)), Hex(0xF08A24));
                shapes.Ellipse(at + new Vector2(0f, Yv(-2.4f)), X(2.4f), Yv(1.1f), Hex(0xF6A040));
                break;
            case 1:
                // A cabbage.
                shapes.Ellipse(at, X(3.6f), Yv(3.2f), Hex(0x5FA83A));
                shapes.Ellipse(at + new Vector2(0f, Yv(-0.4f)), X(2.6f), Yv(2.4f), Hex(0x8CCB52));
                shapes.Ellipse(at + new Vector2(X(-0.6f), Yv(-1.2f)), X(1.1f), Yv(0.9f), Hex(0xC4E88A));
                break;
            default:
                // A pumpkin with its stalk.
                shapes.Rect(at.X - X(0.5f), at.Y - Yv(4.2f), X(1f), Yv(1.8f), WoodDark);
                shapes.Ellipse(at, X(4f), Yv(3f), Hex(0xE8892B));
                shapes.Ellipse(at, X(1.7f), Yv(3f), Hex(0xF6A445));
                shapes.Ellipse(at + new Vector2(X(-1.4f), Yv(-1.2f)), X(0.8f), Yv(0.6f), Hex(0xFAC978));
                break;
        }
    }

    // ---- the castle in the sky ----

    private void SkyCastle(float t)
    {
        Sky(0f, 100f, Hex(0x5E9EEA), Hex(0xFDE2C4));
        for (var i = 0; i < 4; i++)
        {
            var twinkle = 0.5f + (0.5f * MathF.Sin((t * 3f) + (i * 1.9f)));
            Sparkle(P(18f + (i * 27f), 9f + ((i % 2) * 8f)), S(1.6f), twinkle * 0.8f);
        }

        for (var i = 0; i < 5; i++)
        {
            // Even clouds drift left at 2 units a second and odd ones at 3, which suggests depth.
            var x = Wrap((i * 42f) - (t * (2f + (i % 2))), -25f, GridWidth + 25f);
            Cloud(new Vector2(x, 30f + ((i * 13f) % 40f)), 0.55f + ((i % 3) * 0.12f), 150);
        }

        // The castle on its cloud, bobbing.
        var bob = 6f + (MathF.Sin(t * 0.8f) * 1.2f);
        var stone = Hex(0xE8E2D0);
        var stoneLight = Hex(0xF6F1E3);
        var roof = Hex(0x3A6FD8);
        var roofLight = Hex(0x5A8DF0);
        // The points repeat the three roof tips, so moving a tower means moving its flag. Flags
        // come first, which lets the roofs cover the feet of the poles.
        Flag(new Vector2(120f, 6f + bob), t);
        Flag(new Vector2(150f, 6f + bob), t + 0.8f);
        Flag(new Vector2(135f, -0.5f + bob), t + 1.6f);
        shapes.Rect(P(122f, 24f + bob).X, P(122f, 24f + bob).Y, S(26f), S(24f), stone);
        for (var u = 122f; u < 147f; u += 4f)
        {
            shapes.Rect(P(u, 21.8f + bob).X, P(u, 21.8f + bob).Y, S(2.4f), S(2.4f), stone);
        }

        shapes.Rect(P(130f, 10f + bob).X, P(130f, 10f + bob).Y, S(10f), S(15f), stoneLight);
        shapes.Triangle(P(128.8f, 10.5f + bob), P(135f, -0.5f + bob), P(141.2f, 10.5f + bob), roof);
        // A lighter slice over the right side of the roof gives it a lit face; the towers do the
        // same.
        shapes.Triangle(P(135f, -0.5f + bob), P(141.2f, 10.5f + bob), P(137.5f, 10.5f + bob), roofLight);
        ReadOnlySpan<float> towers = [116f, 146f];
        foreach (var x in towers)
        {
            shapes.Rect(P(x, 16f + bob).X, P(x, 16f + bob).Y, S(8f), S(32f), stoneLight);
            shapes.Triangle(P(x - 1.2f, 16.5f + bob), P(x + 4f, 6f + bob), P(x + 9.2f, 16.5f + bob), roof);
            shapes.Triangle(P(x + 4f, 6f + bob), P(x + 9.2f, 16.5f + bob), P(x + 6.2f, 16.5f + bob), roofLight);
            shapes.Rounded(P(x + 2.6f, 22f + bob).X, P(x + 2.6f, 22f + bob).Y, S(2.8f), S(4.5f), S(1.4f), LeatherDark);
        }

        shapes.Rounded(P(133f, 14f + bob).X, P(133f, 14f + bob).Y, S(4f), S(5f), S(2f), LeatherDark);
        shapes.Rounded(P(131.5f, 36f + bob).X, P(131.5f, 36f + bob).Y, S(7f), S(12f), S(3.5f), WoodDark);
        // Painted last of the castle, since the walls, towers and gate all end at 48 and the cloud
        // hides that edge.
        CloudBank(P(135f, 50f + bob), 1f);

        // The runner's track of clouds, scrolling; a coin over every gap.
        const float ground = 78f;
        const float speed = 30f;
        // Length of one platform plus its gap, 46 + 18 units. At 30 units a second the pattern
        // repeats about every 2.1 s.
        const float period = 64f;
        const float platform = 46f;
        const float runnerU = 42f;
        var scroll = t * speed;
        // Starts with the platform whose left edge is the last one at or before -30; the one
        // before it ended left of -48, out of view. At 4 s the scroll is 120, so k starts at 1
        // with its left edge at -56.
        var firstPattern = MathF.Floor((scroll - 30f) / period);
        for (var k = firstPattern; (k * period) - scroll < GridWidth + 10f; k++)
        {
            var left = (k * period) - scroll;
            TrackCloud(left, platform, ground);
            var coinU = left + platform + ((period - platform) * 0.5f);
            // How far the coin has moved behind a point one unit ahead of the runner. Below zero
            // the coin still waits; over the next 8 units, about 0.27 s, it becomes a growing,
            // fading ring.
            var passed = runnerU + 1f - coinU;
            if (passed < 0f)
            {
                Coin(P(coinU, ground - 17f), S(2.6f), 1f, t);
            }
            else if (passed < 8f)
            {
                var burst = passed / 8f;
                // Adding passed cancels the scroll, so the ring stays beside the runner instead of
                // sliding away with the track.
                shapes.Ring(P(coinU + passed, ground - 17f), S(1.5f + (burst * 4f)), S(2.2f + (burst * 4.4f)), 0f, 360f, Fade(GoldLight, 1f - burst));
            }
        }

        // Airborne from 10 units before a gap to 10 after it.
        var jumpLength = period - platform + 20f;
        // Distance along the pattern, counted from the take-off point 10 units before a platform's
        // end. Over the 38 units of the jump the half sine peaks at 19, in the middle of the gap
        // where the coin hangs. At time 0 the runner is 6 units into a jump and about 9 high.
        var along = Wrap(runnerU + scroll - (platform - 10f), 0f, period);
        var air = along < jumpLength ? along / jumpLength : -1f;
        var height = air >= 0f ? MathF.Sin(air * MathF.PI) * 19f : 0f;
        Runner(P(runnerU, ground - height), t, air >= 0f, height);
    }

    /// <summary>
    /// The point is the roof's tip in grid units, where the pole stands; the pole rises 5 units
    /// above it, and only the cloth's free corner waves.
    /// </summary>
    private void Flag(Vector2 top, float t)
    {
        var pole = P(top.X, top.Y);
        shapes.Line(pole, P(top.X, top.Y - 5f), S(0.5f), LeatherDark);
        var wave = MathF.Sin(t * 6f) * 0.8f;
        shapes.Triangle(P(top.X, top.Y - 5f), P(top.X, top.Y - 2.2f), P(top.X + 5.5f, top.Y - 3.8f + wave), Gold);
    }

    private void CloudBank(Vector2 centre, float scale)
    {
        var shade = Hex(0xDCE7F5);
        var body = White;
        // Triples of x, y and radius in grid units, relative to the centre; the loops step by
        // three.
        ReadOnlySpan<float> bumps = [-22f, 0f, 8.5f, -12f, -2f, 12f, 0f, 3f, 14f, 12f, 0f, 11f, 22f, 2f, 8f];
        // All shaded circles come before any white one, or a later shadow would fall across an
        // earlier puff. They sit 2 units lower, so the shade shows along the underside.
        for (var i = 0; i < bumps.Length; i += 3)
        {
            shapes.Circle(centre + new Vector2(bumps[i] * unit * scale, (bumps[i + 1] + 2f) * unit * scale), bumps[i + 2] * unit * scale, shade);
        }

        for (var i = 0; i < bumps.Length; i += 3)
        {
            shapes.Circle(centre + new Vector2(bumps[i] * unit * scale, bumps[i + 1] * unit * scale), bumps[i + 2] * unit * scale * 0.95f, body);
        }
    }

    private void TrackCloud(float left, float length, float ground)
    {
        var shade = Hex(0xD5E2F3);
        shapes.Rounded(P(left, ground + 1f).X, P(left, ground + 1f).Y, S(length), S(7f), S(3.5f), shade);
        shapes.Rounded(P(left, ground - 0.5f).X, P(left, ground - 0.5f).Y, S(length), S(6.5f), S(3.2f), White);
        // The start and end margins keep the puffs, 3.6 units in radius, inside the platform, so
        // they do not narrow the gap.
        for (var u = left + 4f; u < left + length - 3f; u += 7.5f)
        {
            shapes.Circle(P(u, ground), S(3.6f), White);
        }
    }

    /// <summary>
    /// The feet are a pixel point that already includes the jump; the height, in grid units, is
    /// passed again only for the shadow.
    /// </summary>
    private void Runner(Vector2 feet, float t, bool airborne, float height)
    {
        // Swings between -1 and 1 while running; in the air a fixed value holds the pose.
        var stride = airborne ? 0.5f : MathF.Sin(t * 15f);
        var hip = feet + new Vector2(0f, S(-6.5f));
        var shoulder = hip + new Vector2(S(0.8f), S(-5f));
        // The angle is measured from straight down, positive towards the right, the way the runner
        // faces. At 0.9 a leg of 6.5 units ends about 5.1 ahead and 4 below the hip.
        Vector2 Limb(Vector2 from, float angle, float length) => from + new Vector2(MathF.Sin(angle) * S(length), MathF.Cos(angle) * S(length));

        // The scarf trails behind, fluttering.
        var flutter = MathF.Sin(t * 18f);
        shapes.Triangle(shoulder + new Vector2(S(-0.5f), S(-0.5f)), shoulder + new Vector2(S(-7f), S(-1.5f + flutter)), shoulder + new Vector2(S(-6f), S(1.2f + flutter)), Red);

        var legA = airborne ? 0.9f : stride * 0.8f;
        var legB = airborne ? -0.3f : -stride * 0.8f;
        // The far leg and arm are painted before the body and the near ones after it. Arm and leg
        // on the same side get opposite signs, as in a real stride.
        shapes.Stroke(hip, Limb(hip, legB, 6.5f), S(1.9f), LeatherDark);
        shapes.Stroke(shoulder, Limb(shoulder, stride * 0.9f, 4.8f), S(1.6f), Hex(0x568C37));
        shapes.Rounded(hip.X - S(2.6f), shoulder.Y - S(1.2f), S(5.6f), S(7.6f), S(2.2f), Leather);
        shapes.Rect(hip.X - S(2.6f), hip.Y - S(1.6f), S(5.6f), S(1f), Gold);
        shapes.Stroke(hip, Limb(hip, legA, 6.5f), S(1.9f), LeatherDark);
        shapes.Circle(shoulder + new Vector2(S(0.8f), S(-3.2f)), S(2.8f), Skin);
        shapes.Circle(shoulder + new Vector2(S(2.1f), S(-3.6f)), S(0.55f), LeatherDark);
        shapes.Stroke(shoulder, Limb(shoulder, -stride * 0.9f, 4.8f), S(1.6f), Skin);

        // Goes from 1 on the ground to 0 at 19 units, which has to match the jump height in
        // SkyCastle. It sets both the width and the opacity.
        var shadow = 1f - Math.Clamp(height / 19f, 0f, 1f);
        if (!airborne || height < 8f)
        {
            shapes.Ellipse(feet + new Vector2(0f, S(0.8f)), S(3.5f * (0.5f + (0.5f * shadow))), S(0.8f), Hex(0x8FA3C0, (byte)(120 * shadow)));
        }
    }

    // ---- the gem garden ----

    private void GemGarden(float t)
    {
        Sky(0f, 52f, Hex(0xA7DDF5), Hex(0xEAF8EE));
        Sun(new Vector2(88f, 14f), 6.5f, t);
        Cloud(new Vector2(Wrap(40f + (t * 2.5f), -20f, GridWidth + 20f), 14f), 0.8f);
        Cloud(new Vector2(Wrap(130f + (t * 1.8f), -20f, GridWidth + 20f), 22f), 0.6f);

        // Two round trees hung with gems, the hedge, then the lawn and the bed the gems fall into.
        GemTree(new Vector2(24f, 50f), 1f, t);
        GemTree(new Vector2(156f, 50f), 0.9f, t + 1.3f);
        // Circles 7.5 in radius every 11 units overlap into an unbroken hedge, hiding the feet of
        // the trees; the lawn painted next covers the lower half.
        for (var u = -4f; u < GridWidth + 8f; u += 11f)
        {
            shapes.Circle(P(u, 52f), S(7.5f), Leaf);
        }

        // Shifted by half a step, so the light tufts sit between the dark ones.
        for (var u = 1.5f; u < GridWidth + 8f; u += 11f)
        {
            shapes.Circle(P(u, 51.5f), S(5f), LeafLight);
        }

        shapes.Gradient(origin.X, P(0f, 52f).Y, S(GridWidth), S(48f), Hex(0x96D05C), Hex(0x62A83E));
        shapes.Ellipse(P(89f, 81f), S(72f), S(13f), Hex(0x6B4A2B));
        shapes.Ellipse(P(89f, 80f), S(69f), S(11.5f), Hex(0x8E6238));

        ReadOnlySpan<float> flowerU = [10f, 30f, 52f, 74f, 104f, 126f, 148f, 168f];
        ReadOnlySpan<uint> petals = [0xF29BB8, 0xFFFFFF, 0xF2D94A, 0xC79BF2, 0xF29BB8, 0xFFFFFF, 0xF2D94A, 0xC79BF2];
        for (var i = 0; i < flowerU.Length; i++)
        {
            // Even flowers stand farther back: higher on the screen and smaller. The positions and
            // petal colours are matched by index, so both lists need the same length.
            var back = i % 2 == 0;
            Flower(flowerU[i], back ? 63f : 66f, back ? 1f : 1.2f, Hex(petals[i]), t + (i * 0.9f));
        }

        // Gems fall in turn, bounce once, sparkle, and pop before the loop comes round.
        const float loop = 4f;
        const float fall = 0.9f;
        const float pop = 0.35f;
        ReadOnlySpan<float> landU = [42f, 65f, 89f, 113f, 136f];
        ReadOnlySpan<float> landV = [79f, 84f, 81f, 85f, 79.5f];
        for (var i = 0; i < landU.Length; i++)
        {
            // Each gem starts 0.55 s after the one before it, and Wrap keeps the age valid even
            // before a gem's first start.
            var age = Wrap(t - (i * 0.55f), 0f, loop);
            float v;
            var tilt = 0f;
            if (age < fall)
            {
                var f = age / fall;
                // Falls from above the frame, speeding up with the square of time: halfway through
                // the fall a gem landing at 79 has only reached 12.25.
                v = -10f + ((landV[i] + 10f) * f * f);
                // The swing fades out with the fall, so the gem lands upright.
                tilt = 30f * MathF.Sin(age * 6f) * (1f - f);
            }
            else if (age < fall + 0.3f)
            {
                // Half a sine lifts the gem 3 units and returns it to the landing height, so it
                // joins the resting phase without a jump.
                v = landV[i] - (MathF.Sin((age - fall) / 0.3f * MathF.PI) * 3f);
            }
            else
            {
                v = landV[i];
            }

            // Shrinks from 1 to 0 over the last 0.35 s. The next cycle starts at full size but
            // above the frame, so the change is not seen.
            var size = age > loop - pop ? (loop - age) / pop : 1f;
            // Zero until the gem is within 40 units of landing, 0.5 at 20 units and 1 on the
            // ground; the shadow widens and darkens with it.
            var nearGround = Math.Clamp(1f - ((landV[i] - v) / 40f), 0f, 1f);
            shapes.Ellipse(P(landU[i], landV[i] + 3f), S(5f * size * (0.4f + (0.6f * nearGround))), S(1.3f * size), Hex(0x3E2E24, (byte)(100 * nearGround)));
            Gem(i, P(landU[i], v - 3f), S(1.3f * size), tilt, 1f);
            if (age >= fall && age < fall + 0.7f)
            {
                var glow = (age - fall) / 0.7f;
                Sparkle(P(landU[i] + 4.5f, v - 8.5f), S(1.4f + (glow * 2.4f)), 1f - glow);
            }
            else if (age > loop - pop)
            {
                var burst = 1f - size;
                shapes.Ring(P(landU[i], v - 3f), S(2f + (burst * 5f)), S(2.8f + (burst * 5.6f)), 0f, 360f, Fade(GemColours[i % GemColours.Length].Light, 1f - burst));
            }
        }

        // Each axis follows its own sine at a different speed, so the path wanders instead of
        // tracing a plain ellipse.
        Butterfly(new Vector2(60f + (MathF.Sin(t * 0.7f) * 22f), 40f + (MathF.Sin(t * 1.9f) * 5f)), t, Hex(0xF29BB8));
        Butterfly(new Vector2(124f + (MathF.Sin((t * 0.6f) + 2f) * 18f), 34f + (MathF.Sin((t * 1.6f) + 1f) * 4f)), t + 0.4f, Hex(0x9B6CE0));
    }

    /// <summary>
    /// The point is the foot of the trunk in grid units, and the crown is placed relative to it.
    /// </summary>
    private void GemTree(Vector2 at, float size, float t)
    {
        shapes.Rounded(P(at.X - (1.6f * size), at.Y - (20f * size)).X, P(at.X - (1.6f * size), at.Y - (20f * size)).Y, S(3.2f * size), S(21f * size), S(1.2f * size), Hex(0x8A6238));
        shapes.Circle(P(at.X, at.Y - (24f * size)), S(12f * size), Leaf);
        shapes.Circle(P(at.X - (6f * size), at.Y - (19f * size)), S(8f * size), Leaf);
        shapes.Circle(P(at.X + (6.5f * size), at.Y - (19.5f * size)), S(8f * size), Leaf);
        shapes.Circle(P(at.X - (2.5f * size), at.Y - (27f * size)), S(7f * size), LeafLight);
        // Pairs of x and y offsets from the trunk's foot, multiplied by the tree's size.
        ReadOnlySpan<float> fruit = [-6f, -20f, 5f, -24f, 1f, -15f, -1f, -30f, 7f, -17f];
        for (var i = 0; i < fruit.Length; i += 2)
        {
            var glint = 0.75f + (0.25f * MathF.Sin((t * 3f) + i));
            // Kinds run from 1 to 5, giving each gem on the tree its own colour. The glint varies
            // the size between half and full.
            Gem((i / 2) + 1, P(at.X + (fruit[i] * size), at.Y + (fruit[i + 1] * size)), S(0.55f * size * glint), 0f, 1f);
        }
    }

    private void Butterfly(Vector2 at, float t, RlColor wing)
    {
        var c = P(at.X, at.Y);
        // Scales only the sideways offsets and widths, so the wings fold towards the body and open
        // again. They keep at least a quarter of their spread.
        var beat = 0.25f + (0.75f * MathF.Abs(MathF.Sin(t * 11f)));
        shapes.Ellipse(c + new Vector2(S(-1.6f * beat), S(-0.8f)), S(1.8f * beat), S(1.6f), wing);
        shapes.Ellipse(c + new Vector2(S(1.6f * beat), S(-0.8f)), S(1.8f * beat), S(1.6f), wing);
        shapes.Ellipse(c + new Vector2(S(-1.2f * beat), S(0.9f)), S(1.2f * beat), S(1.1f), Shapes2D.Mix(wing, White, 0.35f));
        shapes.Ellipse(c + new Vector2(S(1.2f * beat), S(0.9f)), S(1.2f * beat), S(1.1f), Shapes2D.Mix(wing, White, 0.35f));
        shapes.Rounded(c.X - S(0.35f), c.Y - S(1.8f), S(0.7f), S(3.6f), S(0.35f), LeatherDark);
    }

    private void Flower(float u, float v, float size, RlColor petal, float t)
    {
        // Moves the head up to 1.4 units while the foot stays put. The leaf, lower on the stem,
        // follows with 40% of the sway.
        var sway = MathF.Sin(t * 1.6f) * 1.4f;
        var head = P(u + sway, v - (12f * size));
        shapes.Stroke(P(u, v), head, S(0.9f * size), Hex(0x3A9245));
        shapes.Ellipse(P(u + (sway * 0.4f) + (2.2f * size), v - (5f * size)), S(2.2f * size), S(1f * size), LeafLight);
        for (var k = 0; k < 5; k++)
        {
            // Five petals 72 degrees apart, turning slowly together; the gold centre is painted
            // over their inner ends.
            var a = (k * MathF.Tau / 5f) + (t * 0.3f);
            shapes.Circle(head + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(2.3f * size)), S(1.9f * size), petal);
        }

        shapes.Circle(head, S(1.6f * size), Gold);
    }

    /// <summary>
    /// The point is in pixels, scale is pixels per gem unit and tilt is in degrees. Colour repeats
    /// every 5 kinds and shape every 3, so 15 kinds pass before a combination returns.
    /// </summary>
    private void Gem(int kind, Vector2 at, float scale, float tilt, float alpha)
    {
        if (alpha <= 0f)
        {
            return;
        }

        var (body, light) = GemColours[kind % GemColours.Length];
        body = Fade(body, alpha);
        light = Fade(light, alpha);
        var shine = Fade(White, alpha * 0.9f);
        var turn = tilt * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 L(float x, float y) => at + new Vector2(((x * cos) - (y * sin)) * scale, ((x * sin) + (y * cos)) * scale);

        switch (kind % 3)
        {
            case 0:
                // A cut stone: crown over a pointed pavilion.
                shapes.Quad(L(-4.8f, -0.8f), L(-2.6f, -3.4f), L(2.6f, -3.4f), L(4.8f, -0.8f), light);
                shapes.Triangle(L(-4.8f, -0.8f), L(0f, 5.2f), L(4.8f, -0.8f), body);
                shapes.Triangle(L(-1.4f, -0.8f), L(0f, 5.2f), L(1.4f, -0.8f), light);
                break;
            case 1:
                // A rhombus with a lit face.
                shapes.Quad(L(0f, -5.5f), L(-3.8f, 0f), L(0f, 5.5f), L(3.8f, 0f), body);
                shapes.Triangle(L(0f, -5.5f), L(-3.8f, 0f), L(0f, 0f), light);
                break;
            default:
                // A hexagon with an inner table.
                shapes.Poly(at, 6, 4.6f * scale, tilt, body);
                shapes.Poly(at + new Vector2(-0.4f * scale, -0.5f * scale), 6, 2.6f * scale, tilt, light);
                break;
        }

        shapes.Circle(L(-1.6f, -2f), 0.75f * scale, shine);
    }

    // ---- pieces all clips share ----

    private void Sky(float from, float to, RlColor top, RlColor bottom) =>
        shapes.Gradient(origin.X, P(0f, from).Y, S(GridWidth), S(to - from), top, bottom);

    /// <summary>
    /// Position and radius are in grid units. The two translucent halos pulse by 5%, wider one
    /// first, while the disc keeps its size.
    /// </summary>
    private void Sun(Vector2 at, float radius, float t)
    {
        var centre = P(at.X, at.Y);
        var pulse = 1f + (0.05f * MathF.Sin(t * 2f));
        shapes.Circle(centre, S(radius * 1.9f * pulse), Hex(0xFFF3C4, 45));
        shapes.Circle(centre, S(radius * 1.4f * pulse), Hex(0xFFE9A0, 70));
        shapes.Circle(centre, S(radius), Hex(0xFFD866));
        shapes.Circle(centre - new Vector2(S(radius * 0.25f), S(radius * 0.25f)), S(radius * 0.55f), Hex(0xFFE894));
    }

    private void Cloud(Vector2 at, float scale, byte alpha = 255)
    {
        var c = P(at.X, at.Y);
        var body = Hex(0xFFFFFF, alpha);
        var shade = Hex(0xDCEBF5, alpha);
        float K(float x) => S(x * scale);
        // The shaded base reaches one unit lower than the white one painted over it, which leaves
        // a soft underside.
        shapes.Rounded(c.X - K(11f), c.Y - K(1f), K(22f), K(6.5f), K(3.2f), shade);
        shapes.Circle(c + new Vector2(K(-5.5f), K(0.5f)), K(4.6f), body);
        shapes.Circle(c + new Vector2(K(1f), K(-2f)), K(6f), body);
        shapes.Circle(c + new Vector2(K(6.5f), K(0.8f)), K(4.2f), body);
        shapes.Rounded(c.X - K(10.5f), c.Y - K(1.5f), K(21f), K(6f), K(3f), body);
    }

    /// <summary>A four-pointed twinkle.</summary>
    private void Sparkle(Vector2 at, float size, float alpha)
    {
        if (alpha <= 0f)
        {
            return;
        }

        var c = Fade(White, alpha);
        // Two thin crossed rhombi, each reaching twice the size along its axis and 0.4 of it
        // across.
        shapes.Quad(at + new Vector2(0f, -size * 2f), at + new Vector2(-size * 0.4f, 0f), at + new Vector2(0f, size * 2f), at + new Vector2(size * 0.4f, 0f), c);
        shapes.Quad(at + new Vector2(-size * 2f, 0f), at + new Vector2(0f, size * 0.4f), at + new Vector2(size * 2f, 0f), at + new Vector2(0f, -size * 0.4f), c);
    }

    /// <summary>
    /// Turns a grid point into a pixel. With the origin at (100, 50) and a unit of 5.4, P(10, 20)
    /// is (154, 158).
    /// </summary>
    private Vector2 P(float u, float v) => origin + new Vector2(u * unit, v * unit);

    /// <summary>
    /// For lengths and offsets, which must not include the origin; add them to a result of P.
    /// </summary>
    private float S(float units) => units * unit;

    /// <summary>
    /// Folds a value into the range from min up to but not including max, which must be greater
    /// than min. The remainder keeps the sign of its left side, so a negative one gets a span
    /// added: Wrap(-0.55, 0, 1.65) is 1.1.
    /// </summary>
    private static float Wrap(float value, float min, float max)
    {
        var span = max - min;
        var r = (value - min) % span;
        return (r < 0f ? r + span : r) + min;
    }
}
