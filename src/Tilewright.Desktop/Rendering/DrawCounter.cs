namespace Tilewright.Desktop;

/// <summary>
/// What the renderers asked the graphics library to draw this frame: one call per mesh, instanced batch, textured
/// quad, interface picture or text run, and the triangles they hold. Raylib merges immediate quads into fewer GL
/// calls, so these are the calls the game makes, the count a bare program making the same calls can be compared to.
/// </summary>
internal sealed class DrawCounter
{
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>One draw of <paramref name="instances"/> copies of a mesh of <paramref name="triangles"/> triangles.</summary>
    public void Mesh(int triangles, int instances)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
    }

    /// <summary>One draw of <paramref name="quads"/> quads (a picture, a glyph run), two triangles each.</summary>
    public void Quads(int quads)
    {
        DrawCalls++;
        Triangles += 2L * quads;
    }

    /// <summary>One draw of a fan or a list of <paramref name="triangles"/> triangles.</summary>
    public void Fan(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }
}
