/*
 * Checks that the view test skips a cube outside the camera's picture and keeps one that touches
 * it, using the same view and projection for every case.
 */
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class FrustumTests
{
    /// <summary>
    /// At z 10 the view reaches about 10.3 to each side, so x 40 is out; at size 60 a cube centred
    /// on x 30 starts at x 0 and is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(40f, 0f, 10f, 1f, false)]
    [InlineData(6f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, 0.1f, 1f, true)]
    [InlineData(0f, 0f, 300f, 1f, false)]
    [InlineData(30f, 0f, 10f, 60f, true)]
    public void Shapes_outside_the_view_are_skipped_and_those_touching_it_are_kept(float x, float y, float z, float size, bool expected)
    {
        // A camera at the origin looking along +z, 60° high, a 16:9 picture, seeing 0.3 to 100 units away.
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var projection = ViewMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        var frustum = new Frustum(view * projection);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z);

        Assert.Equal(expected, frustum.MayContain(world, Primitive.Cube));
    }
}
