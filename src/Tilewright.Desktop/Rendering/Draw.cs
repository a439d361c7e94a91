using System.Numerics;
using EngineColor = Tilewright.Engine.Color;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>A flat drawing surface: maps points of a 2D space (y up) into the space being drawn (screen or world).</summary>
internal readonly struct Surface
{
    public readonly Vector3 Origin;
    public readonly Vector3 X;
    public readonly Vector3 Y;

    public Surface(Vector3 origin, Vector3 x, Vector3 y)
    {
        Origin = origin;
        X = x;
        Y = y;
    }

    /// <summary>A screen canvas: canvas units (lower-left origin) to window pixels (top-left origin).</summary>
    public static Surface ScreenCanvas(float scale, int screenHeight) => new(new Vector3(0f, screenHeight, 0f), new Vector3(scale, 0f, 0f), new Vector3(0f, -scale, 0f));

    public Vector3 Map(float x, float y) => Origin + (X * x) + (Y * y);
}

/// <summary>Immediate-mode quads and triangles through the graphics library's batch, in 2D or 3D.</summary>
internal static class Immediate
{
    public static RlColor ToDevice(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>A textured quad; corners top-left, bottom-left, bottom-right, top-right; texture v grows downwards.</summary>
    public static void Quad(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1, RlColor colour)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad of four colours, untextured, corners in strip order a-b-c-d around.</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(d, cd);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, RlColor c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>A textured triangle; texture coordinates with v growing downwards.</summary>
    public static void Triangle(uint texture, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, RlColor colour)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(ta.X, ta.Y);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(tb.X, tb.Y);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(tc.X, tc.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>Interface pictures on the graphics card, uploaded the first time each is drawn.</summary>
internal static unsafe class SpriteTextures
{
    private sealed class DeviceTexture
    {
        public Texture2D Texture;
    }

    public static Texture2D Get(Sprite sprite)
    {
        if (sprite.DeviceHandle is DeviceTexture uploaded)
        {
            return uploaded.Texture;
        }

        Texture2D texture;
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        sprite.DeviceHandle = new DeviceTexture { Texture = texture };
        return texture;
    }
}
