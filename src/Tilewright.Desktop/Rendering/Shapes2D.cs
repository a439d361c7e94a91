using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tilewright.Desktop;

/// <summary>
/// Flat shapes in window pixels (top-left origin) through the graphics library's 2D calls, each counted as the library
/// batches it: quads for rectangles, circles, rings and polygons, triangles for the rest.
/// Circles get as many segments as their size needs, so a large hill is as round as a small coin.
/// </summary>
internal sealed class Shapes2D
{
    private readonly DrawCounter draws;
    private readonly Vector2[] strip = new Vector2[2 * (MaxStripSteps + 1)];

    public Shapes2D(DrawCounter draws) => this.draws = draws;

    /// <summary>Most steps a wave strip has.</summary>
    public const int MaxStripSteps = 96;

    public static RlColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(Math.Clamp(alpha, 0f, 1f) * c.A));

    public static RlColor Mix(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>Segments for a circle of <paramref name="radius"/> pixels: enough that no edge shows as a facet.</summary>
    public static int Segments(float radius) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 0f)) * 4f), 12, 96);

    public void Rect(float x, float y, float w, float h, RlColor c)
    {
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
        draws.Quads(1);
    }

    public void Gradient(float x, float y, float w, float h, RlColor top, RlColor bottom)
    {
        Raylib.DrawRectangleGradientV((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w + 1f), (int)MathF.Ceiling(h + 1f), top, bottom);
        draws.Quads(1);
    }

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> pixels.</summary>
    public void Rounded(float x, float y, float w, float h, float radius, RlColor c)
    {
        var side = MathF.Min(w, h);
        if (side <= 0f)
        {
            return;
        }

        var roundness = Math.Clamp(2f * radius / side, 0f, 1f);
        var segments = Math.Max(4, Segments(radius) / 4);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, segments, c);
        draws.Quads((2 * segments) + 5);
    }

    public void Circle(Vector2 centre, float radius, RlColor c)
    {
        if (radius <= 0f)
        {
            return;
        }

        var segments = Segments(radius);
        // The library puts two slices of a circle in each quad.
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, segments, c);
        draws.Quads((segments + 1) / 2);
    }

    public void Ellipse(Vector2 centre, float rx, float ry, RlColor c)
    {
        if (rx <= 0f || ry <= 0f)
        {
            return;
        }

        // The library's ellipse is 36 slices, round enough at the sizes drawn here.
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rx, ry, c);
        draws.Fan(36);
    }

    /// <summary>Part of a ring; angles in degrees, 0 along +x and growing clockwise on screen.</summary>
    public void Ring(Vector2 centre, float inner, float outer, float from, float to, RlColor c)
    {
        if (outer <= inner || to <= from)
        {
            return;
        }

        var segments = Math.Max(4, (int)(Segments(outer) * (to - from) / 360f));
        Raylib.DrawRing(centre, inner, outer, from, to, segments, c);
        draws.Quads(segments);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor colour)
    {
        Raylib.DrawTriangle(a, b, c, colour);
        draws.Fan(1);
    }

    /// <summary>Four corners in order around.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor colour)
    {
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, d, colour);
        draws.Fan(2);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, RlColor c)
    {
        // A thick line is a strip of two triangles.
        Raylib.DrawLineEx(a, b, thickness, c);
        draws.Fan(2);
    }

    /// <summary>A line with round ends, for limbs and stems.</summary>
    public void Stroke(Vector2 a, Vector2 b, float thickness, RlColor c)
    {
        Line(a, b, thickness, c);
        Circle(a, thickness * 0.5f, c);
        Circle(b, thickness * 0.5f, c);
    }

    /// <summary>A regular polygon; <paramref name="rotation"/> in degrees.</summary>
    public void Poly(Vector2 centre, int sides, float radius, float rotation, RlColor c)
    {
        Raylib.DrawPoly(centre, sides, radius, rotation, c);
        draws.Quads(sides);
    }

    /// <summary>
    /// The area under a wave from <paramref name="left"/> to <paramref name="right"/> down to <paramref name="bottom"/>;
    /// <paramref name="wave"/> gives its y at each x.
    /// </summary>
    public void Wave(float left, float right, float bottom, int steps, in WaveForm wave, RlColor c)
    {
        steps = Math.Clamp(steps, 1, MaxStripSteps);
        for (var i = 0; i <= steps; i++)
        {
            var x = left + ((right - left) * i / steps);
            strip[2 * i] = new Vector2(x, wave.At(x));
            strip[(2 * i) + 1] = new Vector2(x, bottom);
        }

        Raylib.DrawTriangleStrip(strip, 2 * (steps + 1), c);
        draws.Fan(2 * steps);
    }

    /// <summary>A band of <paramref name="thickness"/> pixels along a wave, for a crest's light edge.</summary>
    public void WaveLine(float left, float right, float thickness, int steps, in WaveForm wave, RlColor c)
    {
        steps = Math.Clamp(steps, 1, MaxStripSteps);
        for (var i = 0; i <= steps; i++)
        {
            var x = left + ((right - left) * i / steps);
            var y = wave.At(x);
            strip[2 * i] = new Vector2(x, y);
            strip[(2 * i) + 1] = new Vector2(x, y + thickness);
        }

        Raylib.DrawTriangleStrip(strip, 2 * (steps + 1), c);
        draws.Fan(2 * steps);
    }
}

/// <summary>A gentle wave in pixels: two sines, so crests do not all look alike.</summary>
internal readonly record struct WaveForm(float Base, float Amplitude, float Length, float Phase)
{
    public float At(float x)
    {
        var a = (MathF.Tau * x / Length) + Phase;
        return Base + (Amplitude * MathF.Sin(a)) + (Amplitude * 0.35f * MathF.Sin((a * 2.3f) + (Phase * 0.7f)));
    }
}
