using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>Widths of characters for a font one unit high.</summary>
internal interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="c"/>, for a font one unit high.</summary>
    float Advance(char c);
}

/// <summary>
/// Breaks a text into lines (at line breaks, and at spaces to fit a width when wrapping) and places them in a box by
/// an alignment. Reused from frame to frame, so laying out allocates nothing once warm.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Gap between lines as a share of the font size.</summary>
    public const float LineGap = 0.15f;

    private readonly List<Line> lines = new();

    /// <summary>One laid-out line: characters [Start, Start + Length) of the text, its width, and where it starts.</summary>
    public struct Line
    {
        public int Start;
        public int Length;
        public float Width;
        public float X;
        public float Y;
    }

    public int LineCount => lines.Count;

    public Line this[int index] => lines[index];

    /// <summary>
    /// The font size at which <paramref name="text"/>, one line, fits <paramref name="width"/>: <paramref name="size"/>
    /// when it fits already, smaller when it is wider (a key cap's "Back" in a cap made for one letter).
    /// </summary>
    public static float FitSize(string text, float size, float width, IGlyphMetrics metrics)
    {
        var wide = Measure(text, 0, text.Length, size, metrics);
        return wide > width && width > 0f ? size * width / wide : size;
    }

    /// <summary>Height of a line plus the gap to the next, for a font of <paramref name="size"/>.</summary>
    public static float LineStep(float size) => size * (1f + LineGap);

    /// <summary>
    /// Lays out <paramref name="text"/> at font <paramref name="size"/> in a box whose top-left corner is the origin,
    /// <paramref name="boxWidth"/> wide and <paramref name="boxHeight"/> tall, y growing downwards. With a zero-sized
    /// box the alignment places the text around the origin.
    /// </summary>
    public void Build(string text, float size, float boxWidth, float boxHeight, TextAlignment alignment, bool wrap, IGlyphMetrics metrics)
    {
        lines.Clear();
        var maxWidth = wrap && boxWidth > 0f ? boxWidth : float.PositiveInfinity;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            BreakParagraph(text, start, end, size, maxWidth, metrics);
            start = end + 1;
        }

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var total = (lines.Count * size) + (Math.Max(lines.Count - 1, 0) * size * LineGap);
        var top = row switch
        {
            0 => 0f,
            1 => (boxHeight - total) * 0.5f,
            _ => boxHeight - total,
        };

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            line.X = column switch
            {
                0 => 0f,
                1 => (boxWidth - line.Width) * 0.5f,
                _ => boxWidth - line.Width,
            };
            line.Y = top + (i * LineStep(size));
            lines[i] = line;
        }
    }

    private void BreakParagraph(string text, int start, int end, float size, float maxWidth, IGlyphMetrics metrics)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            var advance = metrics.Advance(c) * size;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }

            if (width + advance > maxWidth && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space: the space itself is dropped.
                    Add(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, size, metrics);
                }
                else
                {
                    // A word longer than the box is cut where it no longer fits.
                    Add(lineStart, i - lineStart, width);
                    lineStart = i;
                    width = 0f;
                }

                lastSpace = -1;
            }

            width += advance;
        }

        Add(lineStart, end - lineStart, width);
    }

    private static float Measure(string text, int from, int to, float size, IGlyphMetrics metrics)
    {
        var width = 0f;
        for (var i = from; i < to; i++)
        {
            width += metrics.Advance(text[i]) * size;
        }

        return width;
    }

    private void Add(int start, int length, float width) => lines.Add(new Line { Start = start, Length = length, Width = width });
}
