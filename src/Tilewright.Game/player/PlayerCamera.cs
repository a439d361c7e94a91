namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.World;

/// <summary>
/// Keeps the camera behind and above the hero at the offset it had when it started, with a smooth follow; after the
/// hero jumps (a gate, a restored checkpoint) it is put there at once instead of sweeping across the island. The
/// camera's listener is moved to the hero: positional sounds carry only a few units, and the rig is far above.
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>Name of the object on the hero that carries the listener.</summary>
    public const string EarsName = "Ears";

    [Tunable("smoothing time of the follow, seconds")]
    public float smoothTime = 0.15f;

    private Transform? target;
    private CanEnterDungeonsObject? walker;
    private Transform? ears;
    private Vector3 offset;
    private Vector3 velocity;
    private bool captured;

    /// <summary>Where the game hears from: at the hero, turned like the camera so left and right match the screen.</summary>
    internal Transform? Ears => ears;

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
        if (ears != null)
        {
            ears.Rotation = Transform.Rotation;
        }
    }

    protected override void OnDestroy()
    {
        if (walker != null)
        {
            walker.OnUseDungeonTeleport -= OnHeroTeleported;
        }
    }

    private void OnHeroTeleported(Dungeon? dungeon) => FastUpdatePosition();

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

        // The hero announces himself to his island when he wakes: no search of the world, frame after frame, while
        // there is none.
        var hero = WorldScope.Of(this).Get<PlayerController>();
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
        if (walker != null)
        {
            walker.OnUseDungeonTeleport -= OnHeroTeleported;
        }

        walker = hero.GetComponent<CanEnterDungeonsObject>();
        if (walker != null)
        {
            walker.OnUseDungeonTeleport += OnHeroTeleported;
        }

        MoveListenerToHero();
        return true;
    }

    private void MoveListenerToHero()
    {
        var listener = GetComponent<AudioListener>();
        if (listener == null || !listener.Enabled || target == null)
        {
            return;
        }

        var child = new GameObject(EarsName);
        child.Transform.SetParent(target, keepWorld: false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.Rotation = Transform.Rotation;
        listener.Enabled = false;
        child.AddComponent<AudioListener>();
        ears = child.Transform;
    }
}
