namespace Tilewright.Desktop;

/// <summary>
/// What the renderers asked the graphics card to do this frame, counted apart: mesh draws (one GL draw each, instanced
/// or not), the immediate-mode quads that go into raylib's batch (pictures, glyphs, blobs, particles, shapes; a shape
/// of triangles counts two to a quad), and the batch's flushes, the GL draws the batch really makes: one for each run
/// of quads of one texture and one primitive mode, which a change of texture or mode, a mesh draw or a flush of the
/// batch (a 3D or scissor mode, a render target, the frame's end) ends. <see cref="DrawCalls"/> is what reaches the
/// driver: mesh draws plus flushes. A bare program making the same three can be compared with the game.
/// </summary>
/// <remarks>
/// Raylib also flushes a batch that fills up (thousands of quads, or 256 runs); no frame of the game comes near that,
/// so it is not counted.
/// </remarks>
internal sealed class DrawCounter
{
    private bool runOpen;
    private uint runTexture;
    private bool runIsQuads;

    /// <summary>The id raylib gives its plain white texture: drawing with it and drawing untextured are one run.</summary>
    public uint DefaultTexture { get; set; }

    public int MeshDraws { get; private set; }

    /// <summary>Immediate-mode quads put in the batch (two triangles of a shape count one).</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>The batch's GL draws: runs of one texture and mode.</summary>
    public int BatchFlushes { get; private set; }

    /// <summary>GL draw calls: mesh draws and batch flushes.</summary>
    public int DrawCalls => MeshDraws + BatchFlushes;

    public long Triangles { get; private set; }

    /// <summary>The triangles of the mesh draws alone.</summary>
    public long MeshTriangles { get; private set; }

    public void Reset()
    {
        MeshTriangles = 0;
        MeshDraws = 0;
        QuadsDrawn = 0;
        BatchFlushes = 0;
        Triangles = 0;
        runOpen = false;
    }

    /// <summary>One draw of <paramref name="instances"/> copies of a mesh of <paramref name="triangles"/> triangles.</summary>
    public void Mesh(int triangles, int instances)
    {
        MeshDraws++;
        MeshTriangles += (long)triangles * instances;
        Triangles += (long)triangles * instances;
        runOpen = false;
    }

    /// <summary><paramref name="quads"/> quads (a picture, a glyph run) with <paramref name="texture"/> (0: the plain one).</summary>
    public void Quads(int quads, uint texture = 0)
    {
        if (quads <= 0)
        {
            return;
        }

        QuadsDrawn += quads;
        Triangles += 2L * quads;
        Join(texture, isQuads: true);
    }

    /// <summary>A fan, strip or list of <paramref name="triangles"/> triangles, drawn as triangles with <paramref name="texture"/>.</summary>
    public void Fan(int triangles, uint texture = 0)
    {
        if (triangles <= 0)
        {
            return;
        }

        QuadsDrawn += (triangles + 1) / 2;
        Triangles += triangles;
        Join(texture, isQuads: false);
    }

    /// <summary>The batch was drawn (explicitly, or by a change of mode or render target): the next quad starts a new run.</summary>
    public void Flush() => runOpen = false;

    private void Join(uint texture, bool isQuads)
    {
        if (texture == DefaultTexture)
        {
            texture = 0;
        }

        if (runOpen && runTexture == texture && runIsQuads == isQuads)
        {
            return;
        }

        BatchFlushes++;
        runOpen = true;
        runTexture = texture;
        runIsQuads = isQuads;
    }
}
