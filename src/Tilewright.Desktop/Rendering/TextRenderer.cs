/*
 * Turns strings into textured quads through Rlgl. Load picks a font, and the constructor turns it
 * into two tables with one entry per possible char, so measuring and drawing are plain array
 * reads. Draw has the shared TextLayout break and place the text, with this class supplying the
 * advances, then walks the lines and sends four corners per visible glyph through Surface.Map. The
 * layout is overwritten by each Draw, so two draws must not overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Text in a TrueType font found on the machine (Raylib's own font when there is none), drawn glyph by glyph as quads
/// on any <see cref="Surface"/>, so the same code writes the interface, world canvases and texts in the world.
/// </summary>
internal sealed unsafe class TextRenderer : IGlyphMetrics, IDisposable
{
    /// <summary>
    /// Pixel height the glyphs are rasterised at; Draw scales from it, so size 24 gives a scale of
    /// 0.5.
    /// </summary>
    private const int AtlasSize = 48;

    /// <summary>
    /// Tried in order, and the first file that exists wins.
    /// </summary>
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    private readonly Font font;
    /// <summary>
    /// True only for a font loaded from a file; the built-in font belongs to Raylib, so Dispose
    /// must leave it alone.
    /// </summary>
    private readonly bool ownsFont;
    /// <summary>
    /// Index into font.Glyphs for each char, or -1 where the font has no glyph for it.
    /// </summary>
    private readonly short[] glyphOf = new short[char.MaxValue + 1];
    private readonly float[] advanceOf = new float[char.MaxValue + 1];
    private readonly TextLayout layout = new();
    private readonly short fallback;
    private readonly DrawCounter draws;

    private TextRenderer(Font font, bool ownsFont, DrawCounter draws)
    {
        this.font = font;
        this.draws = draws;
        this.ownsFont = ownsFont;
        // Zero is a valid glyph index, so missing entries need -1 before the loop fills the table.
        Array.Fill(glyphOf, (short)-1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var value = font.Glyphs[i].Value;
            // Code points beyond 0xFFFF do not fit a char and are skipped; of duplicates, the
            // first glyph is kept.
            if (value is >= 0 and <= char.MaxValue && glyphOf[value] < 0)
            {
                glyphOf[value] = (short)i;
            }
        }

        fallback = glyphOf['?'] >= 0 ? glyphOf['?'] : (short)0;
        for (var c = 0; c <= char.MaxValue; c++)
        {
            var g = glyphOf[c] >= 0 ? glyphOf[c] : fallback;
            // A zero advance falls back to the glyph's width. Dividing by the base size gives the
            // advance at size one: 24 of 48 pixels becomes 0.5, so at size 20 the pen moves 10.
            var advance = font.Glyphs[g].AdvanceX;
            advanceOf[c] = (advance == 0 ? font.Recs[g].Width : advance) / font.BaseSize;
        }
    }

    /// <summary>The font file used, or null for Raylib's built-in font.</summary>
    public string? FontFile { get; private init; }

    public static TextRenderer Load(DrawCounter draws)
    {
        var path = FindFontFile();
        if (path != null)
        {
            var codepoints = Codepoints();
            var loaded = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                // The mipmaps must exist before trilinear filtering is set, as it blends between
                // them when text is drawn smaller than the atlas.
                Raylib.GenTextureMipmaps(&loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                return new TextRenderer(loaded, true, draws) { FontFile = path };
            }

            Log.Warning($"The font {path} could not be loaded; texts use the built-in font.");
        }

        return new TextRenderer(Raylib.GetFontDefault(), false, draws);
    }

    public float Advance(char c) => advanceOf[c];

    /// <summary>
    /// Writes <paramref name="text"/> in a box on <paramref name="surface"/>: <paramref name="topLeft"/> is the box's
    /// upper-left corner in the surface's space (y up), the box spans <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public void Draw(string text, float size, in Surface surface, Vector2 topLeft, float width, float height, TextAlignment alignment, bool wrap, RlColor colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || colour.A == 0)
        {
            return;
        }

        // Line widths come from the same advance table that moves the pen below, so alignment
        // matches what is drawn.
        layout.Build(text, size, width, height, alignment, wrap, this);
        var scale = size / font.BaseSize;
        var padding = font.GlyphPadding;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var glyphs = 0;
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout[l];
            var penX = line.X;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var c = text[i];
                if (c != ' ' && c != '\t')
                {
                    var g = glyphOf[c] >= 0 ? glyphOf[c] : fallback;
                    var glyph = font.Glyphs[g];
                    var rec = font.Recs[g];
                    // The quad and its texture rectangle grow by the same padding, keeping the
                    // glyph's soft edge without shifting it. At scale 0.5, padding 4 and width 20,
                    // the quad is (20 + 8) * 0.5 = 14 wide.
                    var x0 = penX + ((glyph.OffsetX - padding) * scale);
                    var y0 = line.Y + ((glyph.OffsetY - padding) * scale);
                    var x1 = x0 + ((rec.Width + (2 * padding)) * scale);
                    var y1 = y0 + ((rec.Height + (2 * padding)) * scale);
                    var u0 = (rec.X - padding) / texW;
                    var v0 = (rec.Y - padding) / texH;
                    var u1 = (rec.X + rec.Width + padding) / texW;
                    var v1 = (rec.Y + rec.Height + padding) / texH;
                    Corner(surface, topLeft, x0, y0, u0, v0);
                    Corner(surface, topLeft, x0, y1, u0, v1);
                    Corner(surface, topLeft, x1, y1, u1, v1);
                    Corner(surface, topLeft, x1, y0, u1, v0);
                    glyphs++;
                }

                penX += advanceOf[c] * size;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        if (glyphs > 0)
        {
            draws.Quads(glyphs, font.Texture.Id);
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }
    }

    /// <summary>
    /// The layout measures downwards but the surface has y up, hence the subtraction. The texture
    /// coordinate goes first because Rlgl attaches the current one to the next vertex.
    /// </summary>
    private static void Corner(in Surface surface, Vector2 topLeft, float x, float down, float u, float v)
    {
        var p = surface.Map(topLeft.X + x, topLeft.Y - down);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static string? FindFontFile()
    {
        foreach (var candidate in Candidates)
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        try
        {
            // Asks fontconfig for its default sans font. Where the tool is not installed, Start
            // throws and the catch below turns that into null.
            using var process = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
            {
                return null;
            }

            // Read before waiting, since a child blocked on a full pipe would not exit.
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            return output.Length > 0 && File.Exists(output) && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only these characters are put in the atlas; others are drawn as the fallback glyph, so a new
    /// symbol in the interface needs an entry here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Latin-1 from the no-break space up to the end of Latin Extended-B, skipping the control
        // codes from 127 to 159.
        for (var c = 160; c < 592; c++)
        {
            list.Add(c);
        }

        // Dashes, curly quotes, bullet, ellipsis, euro, arrows, star, check mark, cross and
        // infinity.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x221E });
        return list.ToArray();
    }
}
