/*
 * Builds the vertex and index lists of the primitive shapes, which SceneRenderer.Upload copies
 * into GPU meshes. Build picks a shape method, which creates an instance, fills its three lists
 * through Vertex, Triangle, Quad and Cap, and returns it. Vertex hands out the index that Triangle
 * later looks up, so a vertex must be added before the triangles that use it. Positions and
 * normals run in parallel, and a corner is duplicated where two faces need different normals.
 * Shape methods pass an outward direction and need not care about the order of corners.
 */
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Triangles of the primitives in the sizes the meshes promise: each fits the unit cube centred on its origin, the
/// capsule is 1 wide and 2 tall, the plane is 1×1 in x–z facing +y. Triangles wind counter-clockwise seen from
/// outside in the usual right-handed sense (the cross product of their edges points outward).
/// </summary>
internal sealed class PrimitiveGeometry
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<ushort> indices = new();

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<ushort> Indices => indices;

    /// <summary>
    /// The capsule is a sphere whose halves move 0.5 up and down: radius 0.5 plus 0.5 puts the
    /// poles at y = 1 and y = -1. A value that is not listed falls back to a cube.
    /// </summary>
    public static PrimitiveGeometry Build(Primitive primitive) => primitive switch
    {
        Primitive.Cube => Cube(),
        Primitive.Sphere => Sphere(0.5f, 0f, 16, 10),
        Primitive.Cylinder => Cylinder(),
        Primitive.Cone => Cone(),
        Primitive.Capsule => Sphere(0.5f, 0.5f, 16, 10),
        Primitive.Plane => Plane(),
        _ => Cube(),
    };

    /// <summary>
    /// Appends to both lists so that one index serves position and normal. The index fits a ushort
    /// for at most 65536 vertices; the capsule, the largest shape here, has 204 (12 rings of 17).
    /// </summary>
    private ushort Vertex(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(normal);
        return (ushort)(positions.Count - 1);
    }

    /// <summary>Adds a triangle, turned if needed so that its winding agrees with <paramref name="outward"/>.</summary>
    private void Triangle(ushort a, ushort b, ushort c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // Only the sign matters, so outward need not have unit length. Plane, for example, passes
        // corners whose cross product is (0, -1, 0), and both its triangles are turned here.
        if (Vector3.Dot(cross, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Splits along the a–c diagonal, so the corners must follow the perimeter, in either
    /// direction.
    /// </summary>
    private void Quad(ushort a, ushort b, ushort c, ushort d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    private static PrimitiveGeometry Cube()
    {
        var g = new PrimitiveGeometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u only has to be perpendicular to n. For n = +x, u is +y and v is +z; using y for
            // the top and bottom faces too would make the cross product zero and collapse them.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            var a = g.Vertex(centre + ((-u - v) * 0.5f), n);
            var b = g.Vertex(centre + ((u - v) * 0.5f), n);
            var c = g.Vertex(centre + ((u + v) * 0.5f), n);
            var d = g.Vertex(centre + ((-u + v) * 0.5f), n);
            g.Quad(a, b, c, d, n);
        }

        return g;
    }

    private static PrimitiveGeometry Plane()
    {
        var g = new PrimitiveGeometry();
        var a = g.Vertex(new Vector3(-0.5f, 0f, -0.5f), Vector3.UnitY);
        var b = g.Vertex(new Vector3(0.5f, 0f, -0.5f), Vector3.UnitY);
        var c = g.Vertex(new Vector3(0.5f, 0f, 0.5f), Vector3.UnitY);
        var d = g.Vertex(new Vector3(-0.5f, 0f, 0.5f), Vector3.UnitY);
        g.Quad(a, b, c, d, Vector3.UnitY);
        return g;
    }

    /// <summary>A sphere of <paramref name="radius"/>, or a capsule when its halves are pulled apart by <paramref name="halfStretch"/>.</summary>
    private static PrimitiveGeometry Sphere(float radius, float halfStretch, int slices, int rings)
    {
        var g = new PrimitiveGeometry();
        // A ring has one vertex more than it has slices: the last repeats the place of the first,
        // so s + 1 never has to wrap.
        var stride = slices + 1;

        // The rings of the upper half are lifted by the stretch, those of the lower half lowered; the equator is doubled.
        var ys = new List<(float Phi, float Lift)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var lift = phi <= MathF.PI * 0.5f ? halfStretch : -halfStretch;
            ys.Add((phi, lift));
            // With 10 rings, ring 5 lies on the equator and was just added with the upward lift.
            // Its lowered copy makes the strip between the two the capsule's straight wall. The
            // number of rings must be even for a ring to fall on the equator.
            if (halfStretch > 0f && r == rings / 2)
            {
                ys.Add((phi, -halfStretch));
            }
        }

        foreach (var (phi, lift) in ys)
        {
            for (var s = 0; s <= slices; s++)
            {
                var theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Vertex((n * radius) + new Vector3(0f, lift, 0f), n);
            }
        }

        for (var r = 0; r < ys.Count - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                // a and b are neighbours on ring r, with d and c below them on the next ring. In
                // the first strip a and b meet at the pole, and in the last strip c and d do, so
                // the triangle that would have no area is left out there.
                var a = (ushort)((r * stride) + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + stride + 1);
                var d = (ushort)(a + stride);
                var outward = g.normals[a] + g.normals[c];
                if (r != 0)
                {
                    g.Triangle(a, b, c, outward);
                }

                if (r != ys.Count - 2)
                {
                    g.Triangle(a, c, d, outward);
                }
            }
        }

        return g;
    }

    private static PrimitiveGeometry Cylinder()
    {
        var g = new PrimitiveGeometry();
        const int slices = 16;
        for (var s = 0; s < slices; s++)
        {
            var t0 = MathF.Tau * s / slices;
            var t1 = MathF.Tau * (s + 1) / slices;
            var n0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            // Neighbouring slices repeat their shared edge with equal normals, which keeps the
            // shading smooth. The caps add their own rim vertices with vertical normals, which
            // keeps the rim sharp.
            var a = g.Vertex((n0 * 0.5f) - (Vector3.UnitY * 0.5f), n0);
            var b = g.Vertex((n1 * 0.5f) - (Vector3.UnitY * 0.5f), n1);
            var c = g.Vertex((n1 * 0.5f) + (Vector3.UnitY * 0.5f), n1);
            var d = g.Vertex((n0 * 0.5f) + (Vector3.UnitY * 0.5f), n0);
            g.Quad(a, b, c, d, n0 + n1);
        }

        g.Cap(0.5f, Vector3.UnitY, slices);
        g.Cap(-0.5f, -Vector3.UnitY, slices);
        return g;
    }

    private static PrimitiveGeometry Cone()
    {
        var g = new PrimitiveGeometry();
        const int slices = 16;

        // The side's normal leans up by the slope: rise 0.5 over run 1.
        var lean = Vector3.Normalize(new Vector3(1f, 0.5f, 0f));
        for (var s = 0; s < slices; s++)
        {
            var t0 = MathF.Tau * s / slices;
            var t1 = MathF.Tau * (s + 1) / slices;
            var tm = (t0 + t1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            Vector3 N(float t) => new(lean.X * MathF.Cos(t), lean.Y, lean.X * MathF.Sin(t));
            var a = g.Vertex((d0 * 0.5f) - (Vector3.UnitY * 0.5f), N(t0));
            var b = g.Vertex((d1 * 0.5f) - (Vector3.UnitY * 0.5f), N(t1));
            // The slopes of all slices meet at the tip, so no single normal fits it; each slice
            // gets its own tip vertex with the normal of its middle angle.
            var tip = g.Vertex(Vector3.UnitY * 0.5f, N(tm));
            g.Triangle(a, b, tip, N(tm));
        }

        g.Cap(-0.5f, -Vector3.UnitY, slices);
        return g;
    }

    private void Cap(float y, Vector3 normal, int slices)
    {
        var centre = Vertex(new Vector3(0f, y, 0f), normal);
        // Read after the centre is added, so it is the index of the first rim vertex.
        var first = (ushort)positions.Count;
        for (var s = 0; s < slices; s++)
        {
            var t = MathF.Tau * s / slices;
            Vertex(new Vector3(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), normal);
        }

        for (var s = 0; s < slices; s++)
        {
            // The modulo joins the last rim vertex to the first: with 16 slices, s = 15 pairs
            // vertex 15 with vertex 0.
            Triangle(centre, (ushort)(first + s), (ushort)(first + ((s + 1) % slices)), normal);
        }
    }
}
