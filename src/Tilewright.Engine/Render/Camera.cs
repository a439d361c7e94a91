using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// A perspective view of the world along its transform's forward (+z), y up. Viewport points run 0…1 from the lower
/// left with z the distance along the view; screen points are pixels from the lower left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    [Tunable("vertical field of view in degrees")]
    public float fieldOfView = 60f;

    [Tunable("nearest distance drawn")]
    public float nearClipPlane = 0.3f;

    [Tunable("farthest distance drawn")]
    public float farClipPlane = 1000f;

    [Tunable("colour the view is cleared to")]
    public Color clearColor = new(0.19f, 0.3f, 0.47f);

    [Tunable("cameras are drawn in ascending depth; higher draws over lower")]
    public float depth;

    [Tunable("whether this camera draws shadows")]
    public bool renderShadows = true;

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, of the current world.</summary>
    public static Camera? Main => World.Current.GetSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Width over height, from the screen size the program reports.</summary>
    public float Aspect => Screen.Aspect;

    /// <summary>Cameras drawn over this one (an interface camera, for instance); the program draws them in order after it.</summary>
    public List<Camera> OverlayCameras { get; } = new();

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(toWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        var halfHeight = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var halfWidth = halfHeight * Aspect;

        // Behind the camera the division mirrors the point, as in other engines; callers check z.
        var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(0.5f + (p.X / (z * halfWidth * 2f)), 0.5f + (p.Y / (z * halfHeight * 2f)), p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>The world point at a viewport position and a distance z along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfHeight = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var halfWidth = halfHeight * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfWidth * viewport.Z, (viewport.Y - 0.5f) * 2f * halfHeight * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    /// <summary>The ray from the near plane through a viewport point (0…1 from the lower left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane));
        return new Ray(near, Vector3.Normalize(near - Transform.Position));
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the lower left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Screen.Width, screen.Y / Screen.Height));

    protected override void OnEnable() => World.GetOrAddSystem<RenderRegistry>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);
}
