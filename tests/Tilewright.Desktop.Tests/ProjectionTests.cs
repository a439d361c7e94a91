using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class ProjectionTests
{
    /// <summary>
    /// The angles build up from pitch alone, through pitch with yaw, to all three together, so a
    /// wrong rotation order would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        // camera position, Euler angles, world point
        { new Vector3(0f, 6f, -10f), new Vector3(28f, 0f, 0f), new Vector3(3f, 0.5f, 2f) },
        { new Vector3(0f, 6f, -10f), new Vector3(28f, 0f, 0f), new Vector3(-4f, 2f, 6f) },
        { new Vector3(5f, 12f, 3f), new Vector3(55f, -140f, 0f), new Vector3(1f, 0f, -4f) },
        { new Vector3(-2f, 1f, 0f), new Vector3(-10f, 75f, 20f), new Vector3(6f, 2f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_drawn_picture_puts_points_where_the_engine_camera_says(Vector3 position, Vector3 euler, Vector3 point)
    {
        var camera = NewCamera(position, euler, 1280, 720);

        var drawn = ViewMath.ToScreen(point, ViewMath.View(camera), ViewMath.Projection(camera), Screen.Width, Screen.Height);
        var engine = camera.WorldToScreenPoint(point);

        // A point behind the camera can still project to a screen position, which would make the
        // comparison meaningless.
        Assert.True(engine.Z > 0f, "the test point must lie in front of the camera");
        Assert.Equal(engine.X, drawn.X, 0.05f);
        Assert.Equal(engine.Y, drawn.Y, 0.05f);
    }

    [Fact]
    public void Looking_along_z_larger_x_is_further_right_and_larger_y_higher()
    {
        var camera = NewCamera(Vector3.Zero, Vector3.Zero, 800, 600);
        var view = ViewMath.View(camera);
        var projection = ViewMath.Projection(camera);

        var centre = ViewMath.ToScreen(new Vector3(0f, 0f, 5f), view, projection, 800, 600);
        var right = ViewMath.ToScreen(new Vector3(1f, 0f, 5f), view, projection, 800, 600);
        var up = ViewMath.ToScreen(new Vector3(0f, 1f, 5f), view, projection, 800, 600);

        // A point straight ahead lands at half of 800 by 600. Screen y grows upwards here, so the
        // higher point has the larger Y.
        Assert.Equal(400f, centre.X, 0.01f);
        Assert.Equal(300f, centre.Y, 0.01f);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);
    }

    [Fact]
    public void The_view_mirrors_winding_so_culling_is_flipped()
    {
        // Moving and rotating leave the determinant's sign alone, so any pose serves for this
        // check.
        var view = ViewMath.View(new Vector3(1f, 2f, 3f), MathUtil.Euler(10f, 20f, 30f));

        // A mirroring transform has a negative determinant; the renderer culls the other face because of it.
        Assert.Equal(ViewMath.MirrorsWinding, view.GetDeterminant() < 0f);
    }

    /// <summary>
    /// The world and the screen size are reached through static members, so both are set afresh
    /// before the camera is made and nothing carries over from an earlier test.
    /// </summary>
    private static Camera NewCamera(Vector3 position, Vector3 euler, int width, int height)
    {
        World.Current = new World();
        Screen.SetSize(width, height);
        var obj = new GameObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Euler(euler);
        return obj.AddComponent<Camera>();
    }
}
