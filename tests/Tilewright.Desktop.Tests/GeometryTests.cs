/*
 * Checks the meshes PrimitiveGeometry builds, at full detail and at each coarse level. The
 * theories feed a shape to three shared helpers: AssertBounds compares the box around the
 * positions, AssertWinding checks that triangles face outwards, and AssertNoCopies looks for
 * repeated or unused vertices. Bounds and RoundShapes both hold expected boxes, so a change to a
 * round shape's size has to be made in both.
 */
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// The capsule is 2 tall where the other solids fill a unit box, and the plane is flat at y 0,
    /// so its low and high corners share that height.
    /// </summary>
    public static TheoryData<Primitive, Vector3, Vector3> Bounds => new()
    {
        { Primitive.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { Primitive.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { Primitive.Cylinder, new Vector3(-0.5f), new Vector3(0.5f) },
        { Primitive.Cone, new Vector3(-0.5f), new Vector3(0.5f) },
        { Primitive.Capsule, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { Primitive.Plane, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_shape_fills_the_box_its_mesh_promises(Primitive primitive, Vector3 min, Vector3 max)
    {
        AssertBounds(PrimitiveGeometry.Build(primitive), primitive.ToString(), min, max);
    }

    private static void AssertBounds(PrimitiveGeometry geometry, string primitive, Vector3 min, Vector3 max)
    {
        // Starting at the opposite extremes lets the first position replace both corners; a mesh
        // with no positions keeps them and fails the checks below.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var p in geometry.Positions)
        {
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }

        Assert.True(Vector3.Distance(min, low) < 1e-4f, $"{primitive} lowest corner {low}");
        Assert.True(Vector3.Distance(max, high) < 1e-4f, $"{primitive} highest corner {high}");
    }

    [Theory]
    [InlineData(Primitive.Cube)]
    [InlineData(Primitive.Sphere)]
    [InlineData(Primitive.Cylinder)]
    [InlineData(Primitive.Cone)]
    [InlineData(Primitive.Capsule)]
    [InlineData(Primitive.Plane)]
    public void Every_triangle_winds_the_same_way_around_its_outward_normal(Primitive primitive)
    {
        AssertWinding(PrimitiveGeometry.Build(primitive), primitive.ToString());
    }

    public static TheoryData<Primitive, int, Vector3, Vector3> RoundShapes
    {
        get
        {
            var data = new TheoryData<Primitive, int, Vector3, Vector3>();
            for (var level = 1; level <= PrimitiveGeometry.CoarseLevels; level++)
            {
                data.Add(Primitive.Sphere, level, new Vector3(-0.5f), new Vector3(0.5f));
                data.Add(Primitive.Cylinder, level, new Vector3(-0.5f), new Vector3(0.5f));
                data.Add(Primitive.Capsule, level, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f));
            }

            return data;
        }
    }

    // A part small on screen is drawn with a coarse build in the finer one's place: it must fill the same box, face
    // outwards everywhere, and be cheaper than the build above it.
    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void A_coarse_build_fills_the_same_box_faces_outwards_and_has_fewer_vertices_and_triangles(Primitive primitive, int level, Vector3 min, Vector3 max)
    {
        // Each level is measured against the one before it: level 1 against the full build, level
        // 2 against level 1. Both counts must strictly fall, so two equal levels fail.
        var full = level == 1 ? PrimitiveGeometry.Build(primitive) : PrimitiveGeometry.BuildCoarse(primitive, level - 1)!;
        var coarse = PrimitiveGeometry.BuildCoarse(primitive, level);

        Assert.NotNull(coarse);
        AssertBounds(coarse, $"coarse {primitive}", min, max);
        AssertWinding(coarse, $"coarse {primitive}");
        Assert.True(coarse.Positions.Count < full.Positions.Count && coarse.Indices.Count < full.Indices.Count);
    }

    [Fact]
    public void The_flat_shapes_have_no_coarse_build()
    {
        Assert.Null(PrimitiveGeometry.BuildCoarse(Primitive.Cube));
        Assert.Null(PrimitiveGeometry.BuildCoarse(Primitive.Plane));
    }

    // Software GL shades every vertex of every part drawn: a copy of a vertex (same place, same normal) is work for
    // nothing, and every triangle must use its vertices.
    [Theory]
    [InlineData(Primitive.Cube, false)]
    [InlineData(Primitive.Sphere, false)]
    [InlineData(Primitive.Cylinder, false)]
    [InlineData(Primitive.Cone, false)]
    [InlineData(Primitive.Capsule, false)]
    [InlineData(Primitive.Plane, false)]
    [InlineData(Primitive.Sphere, true)]
    [InlineData(Primitive.Cylinder, true)]
    [InlineData(Primitive.Capsule, true)]
    public void No_vertex_is_a_copy_of_another_and_each_is_used(Primitive primitive, bool coarse)
    {
        // A coarse case runs levels 1 to CoarseLevels; the others run level 0 alone, which stands
        // for the full build.
        for (var level = coarse ? 1 : 0; level <= (coarse ? PrimitiveGeometry.CoarseLevels : 0); level++)
        {
            AssertNoCopies(level == 0 ? PrimitiveGeometry.Build(primitive) : PrimitiveGeometry.BuildCoarse(primitive, level)!, $"{primitive} level {level}");
        }
    }

    private static void AssertNoCopies(PrimitiveGeometry geometry, string primitive)
    {
        var seen = new HashSet<(int, int, int, int, int, int)>();
        for (var i = 0; i < geometry.Positions.Count; i++)
        {
            // Rounding to steps of 0.0001 hides float noise, so 0.5 and 0.500001 both become 5000.
            // The normal is part of the key because vertices at one place may differ in it, as
            // where three faces of a cube meet.
            var p = geometry.Positions[i] * 1e4f;
            var n = geometry.Normals[i] * 1e4f;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z), (int)MathF.Round(n.X), (int)MathF.Round(n.Y), (int)MathF.Round(n.Z));
            Assert.True(seen.Add(key), $"{primitive} vertex {i} repeats an earlier one");
        }

        // As many distinct indices as positions means no vertex is left out of the triangles.
        Assert.Equal(geometry.Positions.Count, geometry.Indices.Distinct().Count());
    }

    private static void AssertWinding(PrimitiveGeometry geometry, string primitive)
    {
        var indices = geometry.Indices;
        // Without this an empty mesh would pass, since the loop would have nothing to check.
        Assert.True(indices.Count >= 6 && indices.Count % 3 == 0);
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = geometry.Positions[indices[i]];
            var b = geometry.Positions[indices[i + 1]];
            var c = geometry.Positions[indices[i + 2]];
            // Swapping two corners flips the cross product, so its sign against the normals shows
            // the winding: with a at the origin, b at (1, 0, 0) and c at (0, 1, 0) it is (0, 0,
            // 1). Its length is twice the triangle's area, so a sliver gives nearly zero.
            var cross = Vector3.Cross(b - a, c - a);
            // The sum needs no division by three, as just the sign of the dot product counts.
            var normal = geometry.Normals[indices[i]] + geometry.Normals[indices[i + 1]] + geometry.Normals[indices[i + 2]];
            Assert.True(cross.LengthSquared() > 1e-12f, $"{primitive} triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{primitive} triangle {i / 3} faces inwards");
        }
    }
}
