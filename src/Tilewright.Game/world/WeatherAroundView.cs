namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Keeps a weather emitter over the part of the world the camera looks at, so rain or snow falls where the player
/// sees it and never over the whole island: a few hundred particles, cheap on software GL. The particles stay where
/// they were born, so the weather does not slide along with the camera.
/// </summary>
public sealed class WeatherAroundView : Component
{
    /// <summary>How far ahead of a camera that looks at the horizon the weather is centred.</summary>
    public const float HorizonDistance = 20f;

    [Tunable("height above the ground the emitter's centre is held at")]
    public float height = 8f;

    [Tunable("shift along the camera's view on the ground (toward the camera when negative)")]
    public float ahead;

    protected override void LateUpdate()
    {
        var camera = World.GetSystem<RenderRegistry>()?.MainCamera;
        if (camera == null)
        {
            return;
        }

        Transform.Position = ViewCentre(camera.Transform.Position, camera.Transform.Forward, ahead) + new Vector3(0f, height, 0f);
    }

    /// <summary>Where a view from <paramref name="eye"/> along <paramref name="forward"/> meets the ground (y = 0).</summary>
    public static Vector3 ViewCentre(Vector3 eye, Vector3 forward, float ahead = 0f)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        var ground = forward.Y < -0.05f ? eye + (forward * (eye.Y / -forward.Y)) : eye + (forward * HorizonDistance);
        ground.Y = 0f;
        return ground + (flat * ahead);
    }
}
