using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Draws the interface's draw list: screen canvases over the scene in window pixels, world canvases in the scene as
/// panels turned to the camera. Also draws the on-screen joystick while it is held.
/// </summary>
internal sealed class InterfaceRenderer
{
    private readonly TextRenderer text;
    private readonly DrawCounter draws;

    public InterfaceRenderer(TextRenderer text, DrawCounter draws)
    {
        this.text = text;
        this.draws = draws;
    }

    /// <summary>Screen canvases, in the list's order (later over earlier), in window pixels.</summary>
    public void DrawScreenCanvases(UIEventSystem events)
    {
        // Fans and quads of the interface wind either way; none of them has a back to hide.
        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.DisableBackfaceCulling();
        Canvas? current = null;
        var surface = default(Surface);
        foreach (var item in events.DrawList)
        {
            if (item.Canvas.IsWorldSpace)
            {
                continue;
            }

            if (!ReferenceEquals(item.Canvas, current))
            {
                current = item.Canvas;
                surface = Surface.ScreenCanvas(current.ScaleFactor, Screen.Height);
            }

            DrawItem(item, surface);
        }

        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// World canvases, each a panel in its object's x–y plane, one canvas unit = the object's scale in metres. The panel
    /// is drawn where it stands, so taps (tested on the same plane) land where they look; the game's look-at components
    /// turn panels to the camera.
    /// </summary>
    public void DrawWorldCanvases(UIEventSystem events, Camera camera)
    {
        Canvas? current = null;
        var surface = default(Surface);
        foreach (var item in events.DrawList)
        {
            if (!item.Canvas.IsWorldSpace)
            {
                continue;
            }

            var view = item.Canvas.ViewCamera;
            if (view != null && view != camera)
            {
                continue;
            }

            if (!ReferenceEquals(item.Canvas, current))
            {
                current = item.Canvas;
                var t = current.Transform;
                var scale = t.LossyScale;
                surface = new Surface(t.Position, t.Right * scale.X, t.Up * scale.Y);
            }

            DrawItem(item, surface);
        }
    }

    /// <summary>A ring where the press began and a knob under the pointer, clamped to the ring.</summary>
    public void DrawJoystick(VirtualJoystick joystick)
    {
        if (!joystick.IsHeld)
        {
            return;
        }

        var radius = joystick.Radius;
        var offset = joystick.Current - joystick.Origin;
        if (offset.Length() > radius)
        {
            offset = Vector2.Normalize(offset) * radius;
        }

        Raylib.DrawCircleV(joystick.Origin, radius, new RlColor(0, 0, 0, 50));
        Raylib.DrawRing(joystick.Origin, radius - 6f, radius, 0f, 360f, 48, new RlColor(255, 255, 255, 150));
        Raylib.DrawCircleV(joystick.Origin + offset, radius * 0.4f, new RlColor(255, 255, 255, 200));

        // Raylib draws a circle as 36 slices, two to a quad, and this ring as 48 quads.
        draws.Quads(18);
        draws.Quads(48);
        draws.Quads(18);
    }

    private void DrawItem(in UIDrawItem item, in Surface surface)
    {
        var colour = Immediate.ToDevice(item.Color);
        if (colour.A == 0)
        {
            return;
        }

        switch (item.Graphic)
        {
            case UIImage image:
                DrawImage(image, item.Rect, colour, surface);
                break;
            case UIText label:
                var size = label.fontSize * MathF.Abs(item.Scale.Y);
                var r = item.Rect;
                if (label.shrinkToFit && !label.wordWrap)
                {
                    size = TextLayout.FitSize(label.text, size, r.Width, text);
                }

                text.Draw(label.text, size, surface, new Vector2(r.X, r.YMax), r.Width, r.Height, label.alignment, label.wordWrap, colour);
                break;
        }
    }

    private void DrawImage(UIImage image, Rect rect, RlColor colour, in Surface surface)
    {
        var sprite = image.Sprite;
        var texture = sprite != null ? SpriteTextures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
        if (sprite != null && image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            rect = FitAspect(rect, (float)sprite.Width / sprite.Height);
        }

        if (image.fillMethod == FillMethod.Radial360 && image.fillAmount < 1f)
        {
            DrawRadial(image, rect, texture, colour, surface);
            return;
        }

        if (sprite != null && image.sliceBorder > 0f && image.fillMethod == FillMethod.None && sprite.Width > 0 && sprite.Height > 0)
        {
            DrawSliced(image, sprite, rect, texture, colour, surface);
            return;
        }

        var shown = image.GetFilledRect(rect, out var uv);
        if (shown.Width <= 0f || shown.Height <= 0f)
        {
            return;
        }

        Immediate.Quad(
            texture,
            surface.Map(shown.X, shown.YMax),
            surface.Map(shown.X, shown.Y),
            surface.Map(shown.XMax, shown.Y),
            surface.Map(shown.XMax, shown.YMax),
            uv.X,
            1f - uv.YMax,
            uv.XMax,
            1f - uv.Y,
            colour);
        draws.Quads(1, texture);
    }

    /// <summary>Nine quads: the corners at their own size, the edges stretched one way, the middle both.</summary>
    private void DrawSliced(UIImage image, Sprite sprite, Rect rect, uint texture, RlColor colour, in Surface surface)
    {
        var border = MathF.Min(image.sliceBorder * MathF.Max(image.sliceScale, 0f), MathF.Min(rect.Width, rect.Height) * 0.5f);
        var u = MathF.Min(image.sliceBorder / sprite.Width, 0.5f);
        var v = MathF.Min(image.sliceBorder / sprite.Height, 0.5f);
        Span<float> xs = [rect.X, rect.X + border, rect.XMax - border, rect.XMax];
        Span<float> ys = [rect.YMax, rect.YMax - border, rect.Y + border, rect.Y];
        Span<float> us = [0f, u, 1f - u, 1f];
        Span<float> vs = [0f, v, 1f - v, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                Immediate.Quad(
                    texture,
                    surface.Map(xs[column], ys[row]),
                    surface.Map(xs[column], ys[row + 1]),
                    surface.Map(xs[column + 1], ys[row + 1]),
                    surface.Map(xs[column + 1], ys[row]),
                    us[column],
                    vs[row],
                    us[column + 1],
                    vs[row + 1],
                    colour);
            }
        }

        draws.Quads(9, texture);
    }

    private void DrawRadial(UIImage image, Rect rect, uint texture, RlColor colour, in Surface surface)
    {
        Span<Vector2> rim = stackalloc Vector2[RadialFill.MaxPoints];
        var count = RadialFill.Build(rect, image.fillAmount, image.fillOrigin, image.fillClockwise, rim);
        var centre = rect.Center;
        var centreUv = UvOf(rect, centre);
        var centrePoint = surface.Map(centre.X, centre.Y);
        for (var i = 0; i + 1 < count; i++)
        {
            Immediate.Triangle(
                texture,
                centrePoint,
                centreUv,
                surface.Map(rim[i].X, rim[i].Y),
                UvOf(rect, rim[i]),
                surface.Map(rim[i + 1].X, rim[i + 1].Y),
                UvOf(rect, rim[i + 1]),
                colour);
        }

        if (count > 1)
        {
            draws.Fan(count - 1, texture);
        }
    }

    private static Vector2 UvOf(Rect rect, Vector2 point) => new((point.X - rect.X) / rect.Width, 1f - ((point.Y - rect.Y) / rect.Height));

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0f)
        {
            return rect;
        }

        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return rect with { X = rect.X + ((rect.Width - w) * 0.5f), Width = w };
        }

        var h = rect.Width / aspect;
        return rect with { Y = rect.Y + ((rect.Height - h) * 0.5f), Height = h };
    }
}
