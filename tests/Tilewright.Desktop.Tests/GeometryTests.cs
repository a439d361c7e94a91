using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class GeometryTests
{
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
        var geometry = PrimitiveGeometry.Build(primitive);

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
        var geometry = PrimitiveGeometry.Build(primitive);
        var indices = geometry.Indices;
        Assert.True(indices.Count >= 6 && indices.Count % 3 == 0);
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = geometry.Positions[indices[i]];
            var b = geometry.Positions[indices[i + 1]];
            var c = geometry.Positions[indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            var normal = geometry.Normals[indices[i]] + geometry.Normals[indices[i + 1]] + geometry.Normals[indices[i + 2]];
            Assert.True(cross.LengthSquared() > 1e-12f, $"{primitive} triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{primitive} triangle {i / 3} faces inwards");
        }
    }
}
