/*
 * Draws the HUD's setting icons, its stars and pause sign, and the rating card, as recipes for the
 * shared sprite painter. AddSettingsRecipes runs while the recipe table is being built and pairs
 * names and pixel sizes with drawing functions; the functions run later, when a picture is
 * painted. They describe shapes as signed distances, negative inside, in a space 64 units high
 * with y running down, and lay them with Body or Fill, later layers covering earlier ones.
 */
namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;

/// <summary>The pictures of the HUD's gear panel and the rate-us window, painted at twice the icons' size for the HUD.</summary>
public static partial class GeneratedSprites
{
    public const string Gear = "Gear";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string Vibration = "Vibration";

    /// <summary>The red slash laid over a toggle's icon while its setting is off.</summary>
    public const string OffSlash = "OffSlash";

    public const string StarOn = "StarOn";
    public const string StarOff = "StarOff";

    /// <summary>The rate-us button on the HUD: a gold star on a heart-red disc.</summary>
    public const string RateStar = "RateStar";

    /// <summary>The rate-us window's card: a rounded plate drawn at the card's own proportions, so its corners stay round.</summary>
    public const string Card = "Card";

    /// <summary>The HUD's menu button: two upright bars, the pause sign.</summary>
    public const string PauseBars = "PauseBars";

    /// <summary>
    /// Designs are 64 units high whatever the pixels, so this gives two pixels a unit; the
    /// coordinates below stay the same if it changes.
    /// </summary>
    private const int HudIconSize = 128;

    private static readonly Vector2[] StarCorners = Sdf.Star(new(32, 34), 27, 11.5f, 5, -90f);
    private static readonly Vector2[] SpeakerCone = { new(22, 24), new(36, 13), new(36, 51), new(22, 40) };

    /// <summary>
    /// Runs during static initialisation, when StarCorners and SpeakerCone may not be set yet, so
    /// they are read inside the drawing functions and not here.
    /// </summary>
    private static void AddSettingsRecipes(List<Recipe> list)
    {
        list.Add(new(Gear, HudIconSize, HudIconSize, DrawGear));
        list.Add(new(Music, HudIconSize, HudIconSize, DrawMusic));
        list.Add(new(Sound, HudIconSize, HudIconSize, DrawSound));
        list.Add(new(Vibration, HudIconSize, HudIconSize, DrawVibration));
        list.Add(new(OffSlash, HudIconSize, HudIconSize, DrawOffSlash));
        list.Add(new(StarOn, HudIconSize, HudIconSize, p => DrawStar(p, Hex(0xFFE066), Hex(0xE89A10))));
        list.Add(new(StarOff, HudIconSize, HudIconSize, p => DrawStar(p, Hex(0x7A7F8C), Hex(0x4A4E58))));
        list.Add(new(RateStar, HudIconSize, HudIconSize, DrawRateStar));
        list.Add(new(Card, 470, 300, DrawCard));
        list.Add(new(PauseBars, HudIconSize, HudIconSize, DrawPauseBars));
    }

    private static void DrawPauseBars(Painter p)
    {
        // One bar ends at x 29.5 and the other starts at 34.5; with a 2-unit outline on both, one
        // unit stays clear between them.
        Shape bars = q => Sdf.Min(Sdf.Box(q, new(23, 32), new(6.5f, 18), 2.5f), Sdf.Box(q, new(41, 32), new(6.5f, 18), 2.5f));
        Body(p, bars, Hex(0xFFFFFF), Hex(0xC8D0E0), 2f);
    }

    private static void DrawGear(Painter p)
    {
        // Eight teeth round a wheel with a hole: the angle is folded into one tooth's sector.
        const float sector = MathF.PI / 4f;
        Shape teeth = q =>
        {
            var d = q - new Vector2(32, 32);
            var a = MathF.Atan2(d.Y, d.X);
            // An angle of 100 degrees loses two sectors of 45 and becomes 10, so the single box on
            // the right stands for the tooth nearest to any point.
            a -= sector * MathF.Round(a / sector);
            var local = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d.Length();
            return Sdf.Box(local, new(23, 0), new(6, 5.5f), 2);
        };
        // The teeth span radii 17 to 29 and so are rooted inside the wheel's 20; Max with a
        // negated circle cuts the hole.
        Shape wheel = q => Sdf.Max(Sdf.Min(Sdf.Circle(q, new(32, 32), 20), teeth(q)), -Sdf.Circle(q, new(32, 32), 8));
        Body(p, wheel, Hex(0xE6EAF2), Hex(0x8A92A2), 2f);
        p.Fill(q => Sdf.Max(MathF.Abs(Sdf.Circle(q, new(32, 32), 13.5f)) - 1.4f, -wheel(q) - 100f), Hex(0x6A7282, 0.6f));
    }

    private static void DrawMusic(Painter p)
    {
        Shape note = q => Sdf.Min(
            Sdf.Min(Sdf.Ellipse(q, new(20, 48), 8.5f, 6.5f), Sdf.Ellipse(q, new(44, 42), 8.5f, 6.5f)),
            Sdf.Min(
                Sdf.Min(Sdf.Capsule(q, new(27, 47), new(27, 16), 2.6f), Sdf.Capsule(q, new(51, 41), new(51, 10), 2.6f)),
                Sdf.Capsule(q, new(27, 15), new(51, 9), 4.2f)));
        Body(p, note, Hex(0xFFFFFF), Hex(0xC8D0E0), 2f);
    }

    private static void DrawSound(Painter p)
    {
        Shape speaker = q => Sdf.Min(Sdf.Box(q, new(16, 32), new(7, 9), 2), Sdf.Polygon(q, SpeakerCone) - 1f);
        // Two rings 4.8 thick about (36, 32), kept where x is past 42 and inside a wedge that
        // opens to the right from (30, 32).
        Shape waves = q => Sdf.Max(
            Sdf.Min(MathF.Abs(Sdf.Circle(q, new(36, 32), 10)) - 2.4f, MathF.Abs(Sdf.Circle(q, new(36, 32), 19)) - 2.4f),
            Sdf.Max(42f - q.X, MathF.Abs(q.Y - 32f) - (q.X - 30f)));
        Body(p, q => Sdf.Min(speaker(q), waves(q)), Hex(0xFFFFFF), Hex(0xC8D0E0), 2f);
    }

    private static void DrawVibration(Painter p)
    {
        Shape phone = q => Sdf.Box(q, new(32, 32), new(11, 19), 4);
        Body(p, phone, Hex(0xFFFFFF), Hex(0xC8D0E0), 2f);
        p.Fill(q => Sdf.Box(q, new(32, 30), new(7.5f, 12.5f), 2), Hex(0x4A6A9A));
        p.Fill(q => Sdf.Circle(q, new(32, 46.5f), 1.8f), Hex(0x4A6A9A));
        Shape marks = q => Sdf.Min(
            Sdf.Min(Sdf.Capsule(q, new(14, 24), new(14, 40), 2.4f), Sdf.Capsule(q, new(50, 24), new(50, 40), 2.4f)),
            Sdf.Min(Sdf.Capsule(q, new(6, 28), new(6, 36), 2.4f), Sdf.Capsule(q, new(58, 28), new(58, 36), 2.4f)));
        Body(p, marks, Hex(0xFFFFFF), Hex(0xC8D0E0), 1.6f);
    }

    private static void DrawOffSlash(Painter p)
    {
        Shape slash = q => Sdf.Capsule(q, new(12, 12), new(52, 52), 4.2f);
        // The white layer reaches 2.2 units past the red one and leaves a light rim, where Body
        // would give a dark one.
        p.Fill(q => slash(q) - 2.2f, Hex(0xFFFFFF));
        p.Fill(slash, Hex(0xFF4A3A), Hex(0xC0201A), 10, 54);
    }

    private static void DrawStar(Painter p, Color top, Color bottom)
    {
        // Subtracting 2.5 grows the star and rounds its points: the top one moves from y 7 to 4.5.
        Shape star = q => Sdf.Polygon(q, StarCorners) - 2.5f;
        Body(p, star, top, bottom, 2.2f);
        p.Fill(q => Sdf.Max(Sdf.Circle(q, new(26, 24), 9), star(q) + 4f), new Color(1f, 1f, 1f, 0.35f));
    }

    private static void DrawCard(Painter p)
    {
        // 470 by 300 pixels is 100.3 by 64 design units.
        Shape plate = q => Sdf.Box(q, new(50.1f, 32), new(48.6f, 30.5f), 6);
        p.Fill(q => plate(q) - 0.6f, Hex(0x151922));
        p.Fill(plate, Hex(0x5A6478), Hex(0x3A4150), 0, 64);
        p.Fill(q => plate(q) + 1.2f, Hex(0x2F3544), Hex(0x232833), 0, 64);
        p.Fill(q => Sdf.Max(Sdf.Box(q, new(50.1f, 6), new(44, 2.2f), 2), plate(q) + 2f), new Color(1f, 1f, 1f, 0.06f));
    }

    private static void DrawRateStar(Painter p)
    {
        Body(p, q => Sdf.Circle(q, new(32, 32), 29), Hex(0xFF7A8A), Hex(0xC0304A), 2f);
        // Shrunk to 0.72 from (9, 9), the star's middle lands at x 9 + 32 * 0.72 = 32.04, the
        // disc's centre.
        p.At(new Vector2(9, 9), 0.72f, () => DrawStar(p, Hex(0xFFE066), Hex(0xE89A10)));
    }
}
