/*
 * Checks the interface's layout arithmetic without a window: the rim of a radial fill, line
 * breaking and alignment, and the size that fits a line into a width. RadialFill.Build writes rim
 * points into the caller's span and returns how many it used, while TextLayout keeps its lines for
 * reading back after Build. FixedWidth takes the place of a font so that widths can be worked out
 * by hand.
 */
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class InterfaceLayoutTests
{
    /// <summary>
    /// Every character advances half the text size, so at size 10 a character is 5 wide.
    /// </summary>
    private sealed class FixedWidth : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;
    }

    [Theory]
    [InlineData(1f, 0, true)]
    [InlineData(0.25f, 0, true)]
    [InlineData(0.7f, 0, true)]
    [InlineData(0.5f, 1, false)]
    [InlineData(0.4f, 2, true)]
    [InlineData(0.9f, 3, false)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount, int origin, bool clockwise)
    {
        var rect = new Rect(10f, 20f, 200f, 100f);
        Span<Vector2> rim = stackalloc Vector2[RadialFill.MaxPoints];

        var count = RadialFill.Build(rect, amount, origin, clockwise, rim);

        // The pie's area follows the swept angle only for a square; the fan is exact, so compare with its own shape.
        var area = 0f;
        // Each pair of neighbouring rim points makes a triangle with the centre, whose area is
        // half the cross product of the two edges.
        for (var i = 0; i + 1 < count; i++)
        {
            var e1 = rim[i] - rect.Center;
            var e2 = rim[i + 1] - rect.Center;
            area += MathF.Abs((e1.X * e2.Y) - (e1.Y * e2.X)) * 0.5f;
            Assert.True(rect.Contains(rim[i]) && rect.Contains(rim[i + 1]));
        }

        var expected = ExpectedArea(rect, amount, origin, clockwise);
        // The sampled area is an estimate, so the two may differ by 2 percent.
        Assert.Equal(expected, area, expected * 0.02f);
    }

    [Fact]
    public void A_quarter_from_the_bottom_clockwise_fills_the_lower_left_corner()
    {
        var rect = new Rect(0f, 0f, 100f, 100f);
        Span<Vector2> rim = stackalloc Vector2[RadialFill.MaxPoints];

        var count = RadialFill.Build(rect, 0.25f, 0, true, rim);

        // y runs upwards here, so the rim goes from the middle of the bottom edge through the
        // corner at (0, 0) to the middle of the left edge.
        Assert.Equal(3, count);
        Assert.True(Vector2.Distance(new Vector2(50f, 0f), rim[0]) < 1e-3f, $"starts at {rim[0]}");
        Assert.True(Vector2.Distance(new Vector2(0f, 0f), rim[1]) < 1e-3f, $"turns at {rim[1]}");
        Assert.True(Vector2.Distance(new Vector2(0f, 50f), rim[2]) < 1e-3f, $"ends at {rim[2]}");
    }

    [Fact]
    public void Nothing_shows_at_zero_fill()
    {
        Span<Vector2> rim = stackalloc Vector2[RadialFill.MaxPoints];
        // Fewer than two rim points make no triangle with the centre.
        Assert.True(RadialFill.Build(new Rect(0f, 0f, 10f, 10f), 0f, 0, true, rim) < 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_words_longer_than_the_box()
    {
        var layout = new TextLayout();
        const string text = "aaaa bbbb cc\ndddddddddddd";

        // Each character is 5 units wide at size 10; the box holds 10 characters.
        layout.Build(text, 10f, 50f, 0f, TextAlignment.UpperLeft, true, new FixedWidth());

        var lines = Enumerable.Range(0, layout.LineCount).Select(i => text.Substring(layout[i].Start, layout[i].Length)).ToArray();
        // Ten characters fit, but the tenth of the first line is a space, so the line ends after
        // nine, 45 wide. The newline ends the second line, and the twelve d's split into ten and
        // two.
        Assert.Equal(new[] { "aaaa bbbb", "cc", "dddddddddd", "dd" }, lines);
        Assert.Equal(45f, layout[0].Width, 1e-3f);
        Assert.Equal(TextLayout.LineStep(10f) * 3f, layout[3].Y, 1e-3f);
    }

    /// <summary>
    /// The offset is the room left over times 0, a half or 1: across, 100 - 15 = 85 gives 42.5 and
    /// 85; down, 100 - 10 = 90 gives 45 and 90.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 42.5f, 45f)]
    [InlineData(TextAlignment.LowerRight, 85f, 90f)]
    public void Alignment_places_the_text_in_its_box(TextAlignment alignment, float x, float y)
    {
        var layout = new TextLayout();

        // "abc" is 15 wide and one line 10 tall in a 100 × 100 box.
        layout.Build("abc", 10f, 100f, 100f, alignment, true, new FixedWidth());

        Assert.Equal(1, layout.LineCount);
        Assert.Equal(x, layout[0].X, 1e-3f);
        Assert.Equal(y, layout[0].Y, 1e-3f);
    }

    /// <summary>Area of the pie by sampling: the share of a fine grid whose angle from the start lies inside the sweep.</summary>
    private static float ExpectedArea(Rect rect, float amount, int origin, bool clockwise)
    {
        var start = origin switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        const int n = 400;
        var inside = 0;
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var p = new Vector2(rect.X + ((i + 0.5f) * rect.Width / n), rect.Y + ((j + 0.5f) * rect.Height / n)) - rect.Center;
                var along = (MathF.Atan2(p.Y, p.X) - start) * (clockwise ? -1f : 1f);
                // The remainder keeps the sign of its left side, hence the turn added before the
                // second one. From the bottom clockwise, a point at angle π gives -(π + π/2) =
                // -3π/2, which wraps to π/2, a quarter of the way round.
                along = ((along % MathF.Tau) + MathF.Tau) % MathF.Tau;
                if (along <= amount * MathF.Tau)
                {
                    inside++;
                }
            }
        }

        return rect.Width * rect.Height * inside / (n * n);
    }

    [Theory]
    [InlineData("E", 34f, 56f, 34f)]          // one letter fits its cap as it is
    [InlineData("Back", 34f, 56f, 28f)]       // 4 × 0.5 × 34 = 68 wide: drawn at 56 / 68 of its size
    [InlineData("Back", 34f, 0f, 34f)]        // a rectangle of no width leaves the size alone
    public void A_line_too_wide_for_its_rectangle_is_drawn_at_the_size_that_fits(string text, float size, float width, float expected)
    {
        Assert.Equal(expected, TextLayout.FitSize(text, size, width, new FixedWidth()), 1e-3f);
    }
}
