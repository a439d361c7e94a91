using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Platform;

namespace Tilewright.Desktop;

/// <summary>
/// Where the parts of a rewarded video go in a window, in window pixels (top-left origin): the "Ad" label and the
/// title on the close button's row, the clip (16:9) under them, and under the clip the countdown and the progress bar.
/// The close button is the ad service's own square, so what is drawn is what a click hits.
/// </summary>
internal readonly record struct VideoOverlayLayout(Rect AdLabel, Rect Title, Rect Close, Rect Clip, Rect Countdown, Rect Bar)
{
    /// <summary>Width over height of the clip.</summary>
    public const float ClipAspect = 16f / 9f;

    /// <summary>The label's text size over its height.</summary>
    public const float LabelTextShare = 0.62f;

    /// <summary>The title's and the countdown's text size over their rows' heights.</summary>
    public const float TextShare = 0.7f;

    public static VideoOverlayLayout For(Vector2 screen)
    {
        var w = MathF.Max(screen.X, 1f);
        var h = MathF.Max(screen.Y, 1f);
        var close = RewardedVideo.CloseButton(new Vector2(w, h));
        var margin = MathF.Max(close.Y, 6f);

        // The top row shares the close button's height and centre line.
        var labelHeight = close.Height * 0.56f;
        var labelY = close.Y + ((close.Height - labelHeight) * 0.5f);
        var label = new Rect(margin, labelY, labelHeight * 1.7f, labelHeight);
        var titleX = label.XMax + (margin * 0.6f);
        var title = new Rect(titleX, close.Y, MathF.Max(0f, close.X - margin - titleX), close.Height);

        // Under the clip: the countdown's row, then the bar, both as wide as the clip.
        var rowHeight = close.Height * 0.62f;
        var barHeight = MathF.Max(6f, h * 0.014f);
        var gap = margin * 0.5f;
        var below = gap + rowHeight + (gap * 0.5f) + barHeight;

        var top = close.YMax + (margin * 0.7f);
        var bottom = h - margin;
        var availableHeight = MathF.Max(0f, bottom - top - below);
        var availableWidth = MathF.Max(0f, w - (2f * margin));
        var clipHeight = MathF.Min(availableHeight, availableWidth / ClipAspect);
        var clipWidth = clipHeight * ClipAspect;

        // The clip and what is under it sit together in the middle of the room left.
        var blockTop = top + ((availableHeight - clipHeight) * 0.5f);
        var clip = new Rect((w - clipWidth) * 0.5f, blockTop, clipWidth, clipHeight);
        var countdown = new Rect(clip.X, clip.YMax + gap, clip.Width, rowHeight);
        var bar = new Rect(clip.X, countdown.YMax + (gap * 0.5f), clip.Width, barHeight);
        return new VideoOverlayLayout(label, title, close, clip, countdown, bar);
    }
}
