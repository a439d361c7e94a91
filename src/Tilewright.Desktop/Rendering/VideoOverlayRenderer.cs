using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;
using Tilewright.Game.Platform;
using static Tilewright.Desktop.Shapes2D;

namespace Tilewright.Desktop;

/// <summary>
/// A rewarded video over everything else in the window: an opaque backdrop, the "Ad" label and the product's title,
/// its clip, the countdown to the reward with a progress bar, and the close button (a ring filling up until the close
/// is offered, then a ✕ in a circle).
/// </summary>
internal sealed class VideoOverlayRenderer
{
    /// <summary>The backdrop: the scene never shows through it.</summary>
    public static readonly RlColor Backdrop = Hex(0x101A24);

    /// <summary>A frame a shade lighter than the backdrop, lifting the clip off it.</summary>
    private static readonly RlColor Frame = Hex(0x1E2C3B);

    private static readonly RlColor Panel = Hex(0x2B3340);
    private static readonly RlColor Text = Hex(0xFFFFFF);
    private static readonly RlColor TextSoft = Hex(0xC9D3DE);
    private static readonly RlColor Gold = Hex(0xE0B040);
    private static readonly RlColor Green = Hex(0x5BD63A);

    private readonly TextRenderer text;
    private readonly DrawCounter draws;
    private readonly Shapes2D shapes;
    private readonly VideoClips clips;
    private int shownSeconds = -1;
    private string countdown = "";

    public VideoOverlayRenderer(TextRenderer text, DrawCounter draws)
    {
        this.text = text;
        this.draws = draws;
        shapes = new Shapes2D(draws);
        clips = new VideoClips(shapes);
    }

    /// <summary>Draws <paramref name="video"/> over the whole window; what was drawn before is cleared away.</summary>
    public void Draw(RewardedVideo video, Vector2 screen)
    {
        var layout = VideoOverlayLayout.For(screen);
        var t = video.Elapsed;
        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.DisableBackfaceCulling();

        // The backdrop is a clear of the whole window: far cheaper than a quad on a software renderer.
        Raylib.ClearBackground(Backdrop);
        DrawClip(video, layout.Clip, t, screen);
        DrawTopRow(video, layout, screen);
        DrawCountdown(video, layout, screen);
        DrawClose(video, layout.Close);

        Rlgl.DrawRenderBatchActive();
        draws.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawClip(RewardedVideo video, Rect clip, float t, Vector2 screen)
    {
        if (clip.Width < 2f || clip.Height < 2f)
        {
            return;
        }

        // A soft lift off the backdrop, then the clip cut to its rectangle and its corners rounded off.
        var radius = clip.Height * 0.035f;
        var frame = MathF.Max(3f, radius * 0.5f);
        shapes.Rounded(clip.X - frame, clip.Y - frame, clip.Width + (2f * frame), clip.Height + (2f * frame), radius + frame, Frame);
        Raylib.BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y), (int)MathF.Round(clip.Width), (int)MathF.Round(clip.Height));
        draws.Flush();
        clips.Draw(video.Clip, clip, t);
        DrawCaption(video, clip, t, screen);
        RoundCorners(clip, radius);
        Raylib.EndScissorMode();
        draws.Flush();
    }

    /// <summary>The product's tagline and a "Play free" button at the foot of the clip, as adverts have.</summary>
    private void DrawCaption(RewardedVideo video, Rect clip, float t, Vector2 screen)
    {
        var unit = clip.Height / 100f;
        var size = 5.2f * unit;
        var tagline = VideoClips.Taglines[((video.Clip % 4) + 4) % 4];
        var pad = 2.6f * unit;
        var height = size + (2f * pad * 0.75f);
        var width = MathF.Min(TextWidth(tagline, size) + (2f * pad), clip.Width * 0.6f);
        var box = new Rect(clip.X + (3f * unit), clip.YMax - height - (3f * unit), width, height);
        shapes.Rounded(box.X, box.Y, box.Width, box.Height, height * 0.5f, Hex(0x101A24, 150));
        Write(tagline, size, box, TextAlignment.MiddleCenter, Text, screen);

        // The button breathes about its centre.
        var pulse = 1f + (0.04f * MathF.Sin(t * 4f));
        const string buttonText = "Play free";
        var restWidth = TextWidth(buttonText, size) + (2.4f * pad);
        var middle = new Vector2(clip.XMax - (3f * unit) - (restWidth * 0.5f), box.Center.Y);
        var bw = restWidth * pulse;
        var bh = height * pulse;
        var button = new Rect(middle.X - (bw * 0.5f), middle.Y - (bh * 0.5f), bw, bh);
        shapes.Rounded(button.X, button.Y + (0.6f * unit), button.Width, button.Height, bh * 0.5f, Hex(0x3E9A26));
        shapes.Rounded(button.X, button.Y, button.Width, button.Height, bh * 0.5f, Green);
        Write(buttonText, size * pulse, button, TextAlignment.MiddleCenter, Text, screen);
    }

    /// <summary>Covers each corner outside its quarter circle with the frame's colour (the scissor keeps it inside the clip).</summary>
    private void RoundCorners(Rect clip, float radius)
    {
        var outer = radius * 1.5f;
        shapes.Ring(new Vector2(clip.X + radius, clip.Y + radius), radius, outer, 180f, 270f, Frame);
        shapes.Ring(new Vector2(clip.XMax - radius, clip.Y + radius), radius, outer, 270f, 360f, Frame);
        shapes.Ring(new Vector2(clip.XMax - radius, clip.YMax - radius), radius, outer, 0f, 90f, Frame);
        shapes.Ring(new Vector2(clip.X + radius, clip.YMax - radius), radius, outer, 90f, 180f, Frame);
    }

    private void DrawTopRow(RewardedVideo video, in VideoOverlayLayout layout, Vector2 screen)
    {
        var label = layout.AdLabel;
        shapes.Rounded(label.X, label.Y, label.Width, label.Height, label.Height * 0.3f, Gold);
        Write("Ad", label.Height * VideoOverlayLayout.LabelTextShare, label, TextAlignment.MiddleCenter, Hex(0x1E1A17), screen);

        var title = layout.Title;
        var size = title.Height * VideoOverlayLayout.TextShare * 0.78f;
        var width = TextWidth(video.Title, size);
        if (width > title.Width && width > 0f)
        {
            size *= title.Width / width;
        }

        Write(video.Title, size, title, TextAlignment.MiddleLeft, Text, screen);
    }

    private void DrawCountdown(RewardedVideo video, in VideoOverlayLayout layout, Vector2 screen)
    {
        if (video.SecondsLeft != shownSeconds)
        {
            shownSeconds = video.SecondsLeft;
            countdown = string.Create(CultureInfo.InvariantCulture, $"Reward in {shownSeconds} s");
        }

        var row = layout.Countdown;
        Write(countdown, row.Height * VideoOverlayLayout.TextShare, row, TextAlignment.MiddleLeft, TextSoft, screen);

        var bar = layout.Bar;
        var round = bar.Height * 0.5f;
        shapes.Rounded(bar.X, bar.Y, bar.Width, bar.Height, round, Panel);
        var filled = MathF.Max(bar.Height, bar.Width * video.Progress);
        shapes.Rounded(bar.X, bar.Y, filled, bar.Height, round, Green);
    }

    private void DrawClose(RewardedVideo video, Rect close)
    {
        var centre = close.Center;
        var radius = close.Width * 0.5f;
        if (!video.IsCloseOffered)
        {
            // A small ring that fills up while the close is not yet offered.
            var r = radius * 0.42f;
            var thickness = MathF.Max(2f, radius * 0.12f);
            var share = video.CloseOfferedAfter > 0f ? Math.Clamp(video.Elapsed / video.CloseOfferedAfter, 0f, 1f) : 1f;
            shapes.Ring(centre, r - thickness, r, 0f, 360f, Hex(0xFFFFFF, 60));
            shapes.Ring(centre, r - thickness, r, -90f, -90f + (360f * share), Hex(0xFFFFFF, 220));
            return;
        }

        var edge = MathF.Max(2f, radius * 0.09f);
        shapes.Circle(centre, radius, Hex(0xFFFFFF, 235));
        shapes.Circle(centre, radius - edge, Panel);
        var arm = radius * 0.36f;
        var stroke = MathF.Max(2.5f, radius * 0.16f);
        shapes.Stroke(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), stroke, Text);
        shapes.Stroke(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), stroke, Text);
    }

    private void Write(string s, float size, Rect box, TextAlignment alignment, RlColor colour, Vector2 screen)
    {
        if (size < 1f || box.Width <= 0f || box.Height <= 0f)
        {
            return;
        }

        var surface = Surface.ScreenCanvas(1f, (int)screen.Y);
        text.Draw(s, size, surface, new Vector2(box.X, screen.Y - box.Y), box.Width, box.Height, alignment, false, colour);
    }

    private float TextWidth(string s, float size)
    {
        var width = 0f;
        foreach (var c in s)
        {
            width += text.Advance(c) * size;
        }

        return width;
    }
}
