using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>The six planes of a camera's view in world space, for skipping shapes the camera cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    /// <summary>From a world-to-clip matrix (row vectors, OpenGL clip space: −w ≤ x, y, z ≤ w inside).</summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    /// <summary>Whether a shape drawn with <paramref name="world"/> (a unit shape centred on its origin) may be in view.</summary>
    public bool MayContain(in Matrix4x4 world, Primitive primitive)
    {
        // The shape's own axes after scaling and turning; their half-lengths bound it (a capsule is two units tall).
        var x = new Vector3(world.M11, world.M12, world.M13).Length();
        var y = new Vector3(world.M21, world.M22, world.M23).Length() * (primitive == Primitive.Capsule ? 2f : 1f);
        var z = new Vector3(world.M31, world.M32, world.M33).Length();
        var radius = 0.5f * (x + y + z);
        var centre = new Vector4(world.M41, world.M42, world.M43, 1f);
        return Vector4.Dot(left, centre) >= -radius && Vector4.Dot(right, centre) >= -radius &&
               Vector4.Dot(bottom, centre) >= -radius && Vector4.Dot(top, centre) >= -radius &&
               Vector4.Dot(near, centre) >= -radius && Vector4.Dot(far, centre) >= -radius;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
