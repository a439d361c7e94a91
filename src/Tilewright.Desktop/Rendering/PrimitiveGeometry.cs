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

    /// <summary>How many coarser builds <see cref="BuildCoarse"/> makes of a round shape.</summary>
    public const int CoarseLevels = 2;

    /// <summary>
    /// The round shapes (spheres, capsules, cylinders) built with fewer facets, for parts drawn so small that the
    /// difference stays under a pixel (see <see cref="SceneRenderer"/>): <paramref name="level"/> 1 with twelve sides,
    /// 2 with eight. Null for the shapes that have no coarser build. The side counts are multiples of four, so a coarse
    /// build still reaches the edges of its shape's box.
    /// </summary>
    public static PrimitiveGeometry? BuildCoarse(Primitive primitive, int level = 1)
    {
        var sides = level >= 2 ? 8 : 12;
        var rings = level >= 2 ? 4 : 6;
        return primitive switch
        {
            Primitive.Sphere => Sphere(0.5f, 0f, sides, rings),
            Primitive.Capsule => Sphere(0.5f, 0.5f, sides, rings),
            Primitive.Cylinder => Cylinder(sides),
            _ => null,
        };
    }

    public static PrimitiveGeometry Build(Primitive primitive) => primitive switch
    {
        Primitive.Cube => Cube(),
        Primitive.Sphere => Sphere(0.5f, 0f, 16, 10),
        Primitive.Cylinder => Cylinder(16),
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

        // The rings of the upper half are lifted by the stretch, those of the lower half lowered; the equator is doubled.
        var ys = new List<(float Phi, float Lift)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var lift = phi <= MathF.PI * 0.5f ? halfStretch : -halfStretch;
            ys.Add((phi, lift));
            if (halfStretch > 0f && r == rings / 2)
            {
                ys.Add((phi, -halfStretch));
            }
        }

        // Each vertex is made once: a pole is one vertex, and a ring closes on its first vertex rather than a copy of it
        // (the shapes carry no texture coordinates that would need the seam). Software GL shades every vertex of every
        // part, so copies cost time in a busy frame.
        var starts = new int[ys.Count];
        for (var r = 0; r < ys.Count; r++)
        {
            var (phi, lift) = ys[r];
            starts[r] = g.positions.Count;
            var pole = r == 0 || r == ys.Count - 1;
            for (var s = 0; s < (pole ? 1 : slices); s++)
            {
                var theta = MathF.Tau * s / slices;
                var n = pole ? new Vector3(0f, r == 0 ? 1f : -1f, 0f) : new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Vertex((n * radius) + new Vector3(0f, lift, 0f), n);
            }
        }

        for (var r = 0; r < ys.Count - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var next = (s + 1) % slices;
                if (r == 0)
                {
                    var top = (ushort)starts[0];
                    var b0 = (ushort)(starts[1] + s);
                    var b1 = (ushort)(starts[1] + next);
                    g.Triangle(top, b1, b0, g.normals[top] + g.normals[b0] + g.normals[b1]);
                    continue;
                }

                var a = (ushort)(starts[r] + s);
                var b = (ushort)(starts[r] + next);
                if (r == ys.Count - 2)
                {
                    var bottom = (ushort)starts[r + 1];
                    g.Triangle(a, b, bottom, g.normals[a] + g.normals[b] + g.normals[bottom]);
                    continue;
                }

                var c = (ushort)(starts[r + 1] + next);
                var d = (ushort)(starts[r + 1] + s);
                var outward = g.normals[a] + g.normals[c];
                g.Triangle(a, b, c, outward);
                g.Triangle(a, c, d, outward);
            }
        }

        return g;
    }

    private static PrimitiveGeometry Cylinder(int slices)
    {
        var g = new PrimitiveGeometry();

        // The side's rings share their vertices between neighbouring faces, as the normals are the same there.
        for (var s = 0; s < slices; s++)
        {
            var t = MathF.Tau * s / slices;
            var n = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            g.Vertex((n * 0.5f) - (Vector3.UnitY * 0.5f), n);
            g.Vertex((n * 0.5f) + (Vector3.UnitY * 0.5f), n);
        }

        for (var s = 0; s < slices; s++)
        {
            var next = (s + 1) % slices;
            var a = (ushort)(2 * s);
            var b = (ushort)(2 * next);
            g.Quad(a, b, (ushort)(b + 1), (ushort)(a + 1), g.normals[a] + g.normals[b]);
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
        Vector3 N(float t) => new(lean.X * MathF.Cos(t), lean.Y, lean.X * MathF.Sin(t));

        // The rim's vertices are shared by neighbouring faces; each face has a tip of its own, turned its way.
        for (var s = 0; s < slices; s++)
        {
            var t = MathF.Tau * s / slices;
            g.Vertex((new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * 0.5f) - (Vector3.UnitY * 0.5f), N(t));
        }

        for (var s = 0; s < slices; s++)
        {
            var tm = MathF.Tau * (s + 0.5f) / slices;
            var tip = g.Vertex(Vector3.UnitY * 0.5f, N(tm));
            g.Triangle((ushort)s, (ushort)((s + 1) % slices), tip, N(tm));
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
