using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>Keeps the camera behind and above the hero at the offset it had when it started, with a smooth follow.</summary>
public sealed class PlayerCamera : Component
{
    [Tunable("smoothing time of the follow, seconds")]
    public float smoothTime = 0.15f;

    private Transform? target;
    private Vector3 offset;
    private Vector3 velocity;
    private bool captured;

    /// <summary>Puts the camera at once behind the hero, for after the hero has been moved instantly.</summary>
    public void FastUpdatePosition()
    {
        if (!Capture())
        {
            return;
        }

        velocity = Vector3.Zero;
        Transform.Position = target!.Position + offset;
    }

    protected override void OnEnable() => Capture();

    protected override void LateUpdate()
    {
        if (!Capture())
        {
            return;
        }

        Transform.Position = SmoothDamp(Transform.Position, target!.Position + offset, ref velocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>A critically damped spring towards <paramref name="goal"/> that never overshoots it.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - goal;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = goal + ((change + temp) * exp);

        // Do not overshoot.
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }

        return result;
    }

    private bool Capture()
    {
        if (captured && target != null && !target.GameObject.IsDestroyed)
        {
            return true;
        }

        var hero = World.FindObjectOfType<PlayerController>();
        if (hero == null)
        {
            return false;
        }

        // The rig is authored under the hero; it follows by itself from here on.
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, keepWorld: true);
        }

        target = hero.Transform;
        offset = Transform.Position - target.Position;
        captured = true;
        return true;
    }
}
