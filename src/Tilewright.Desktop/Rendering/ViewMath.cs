using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// The world's views as OpenGL wants them. The world is left-handed (x right, y up, z forward); OpenGL's eye space
/// looks down −z, so the view flips z, which keeps larger x on the right of the picture. Matrices here use the
/// row-vector convention of System.Numerics; transpose them for the graphics library.
/// </summary>
internal static class ViewMath
{
    /// <summary>Turns the world's camera space (z forward) into OpenGL eye space (z backward).</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Whether the world-to-eye transform mirrors triangles, so the culled face must be swapped.</summary>
    public const bool MirrorsWinding = true;

    /// <summary>World to OpenGL eye space for a viewer at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(toWorld, out var toCamera);
        return toCamera * FlipZ;
    }

    public static Matrix4x4 View(Camera camera) => View(camera.Transform.Position, camera.Transform.Rotation);

    /// <summary>OpenGL perspective (clip z from −w at the near plane to w at the far plane).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>OpenGL orthographic box, looking down −z from <paramref name="near"/> to <paramref name="far"/>.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0f, 0f, 0f,
        0f, 1f / halfHeight, 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    /// <summary>Projection of a camera at the current screen aspect.</summary>
    public static Matrix4x4 Projection(Camera camera) =>
        Perspective(camera.fieldOfView, Screen.Aspect, MathF.Max(camera.nearClipPlane, 1e-3f), MathF.Max(camera.farClipPlane, camera.nearClipPlane + 1e-2f));

    /// <summary>Where a world point lands in pixels from the lower left, as the graphics card will draw it.</summary>
    public static Vector2 ToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector2((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height);
    }
}
