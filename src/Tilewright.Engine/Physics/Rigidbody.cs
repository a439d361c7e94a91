using System.Numerics;

namespace Tilewright.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, applied over the next fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body the physics world moves: gravity, drag, impulses and torque, landing on the world's ground with a little
/// bounce and friction until it rests. A kinematic body is left where its transform puts it.
/// </summary>
public sealed class Rigidbody : Component
{
    [Tunable("mass in kilograms; impulses and forces are divided by it")]
    public float mass = 1f;

    [Tunable("whether the world's gravity pulls it")]
    public bool useGravity = true;

    [Tunable("when set, the body does not move by itself; its transform is driven from outside")]
    public bool isKinematic;

    [Tunable("linear velocity damping per second")]
    public float drag;

    [Tunable("angular velocity damping per second")]
    public float angularDrag = 0.05f;

    [Tunable("cap on the spin in radians per second")]
    public float maxAngularVelocity = 7f;

    [Tunable("share of the vertical speed kept when it hits the ground, 0-1")]
    public float bounciness = 0.3f;

    [Tunable("ground friction: horizontal slowing as a multiple of gravity while touching")]
    public float friction = 0.6f;

    [Tunable("moment of inertia; 0 takes a solid ball the size of the body's colliders")]
    public float inertia;

    /// <summary>Velocity in units per second.</summary>
    [Runtime]
    public Vector3 velocity;

    /// <summary>Spin about world axes in radians per second.</summary>
    [Runtime]
    public Vector3 angularVelocity;

    internal const float SleepSpeed = 0.08f;
    internal const float SleepDelay = 0.3f;

    private Vector3 pendingForce;
    private Vector3 pendingTorque;
    private float restingTime;
    private int writtenVersion = -1;

    /// <summary>The body is asleep: it rests on the ground and is not moved until something wakes it.</summary>
    public bool IsSleeping { get; private set; }

    /// <summary>The body touched the ground in the last fixed step.</summary>
    public bool IsGrounded { get; private set; }

    internal int Slot { get; set; } = -1;

    internal float StepMinY { get; set; }

    internal bool HasSolidShape { get; set; }

    internal float GroundShift { get; set; }

    /// <summary>Adds a force, an acceleration, an impulse or a velocity change; ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        WakeUp();
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force / SafeMass;
                break;
            case ForceMode.Acceleration:
                pendingForce += force;
                break;
            case ForceMode.Impulse:
                velocity += force / SafeMass;
                break;
            default:
                velocity += force;
                break;
        }
    }

    /// <summary>Adds a force at a world point: the linear part as <see cref="AddForce"/>, plus the torque it makes about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>Adds a torque (or torque impulse, or spin change) about world axes; the spin stays under <see cref="maxAngularVelocity"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        WakeUp();
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque / InertiaValue();
                break;
            case ForceMode.Acceleration:
                pendingTorque += torque;
                break;
            case ForceMode.Impulse:
                angularVelocity = CapSpin(angularVelocity + (torque / InertiaValue()));
                break;
            default:
                angularVelocity = CapSpin(angularVelocity + torque);
                break;
        }
    }

    /// <summary>Stops all motion at once.</summary>
    public void Stop()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
    }

    /// <summary>Puts the body to sleep: motion stops until a force, a velocity or a move wakes it.</summary>
    public void Sleep()
    {
        Stop();
        IsSleeping = true;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        restingTime = 0f;
    }

    protected override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().Register(this);

    protected override void OnDisable() => World.GetSystem<PhysicsWorld>()?.Unregister(this);

    private float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    private Vector3 CapSpin(Vector3 spin)
    {
        var cap = MathF.Max(0f, maxAngularVelocity);
        var length = spin.Length();
        return length > cap && length > 0f ? spin * (cap / length) : spin;
    }

    private float InertiaValue()
    {
        if (inertia > 0f)
        {
            return inertia;
        }

        // A solid ball as wide as the body's colliders: rough, but spin only drives visuals.
        var reach = MathF.Max(0.5f, Reach(Transform));
        return 0.4f * SafeMass * reach * reach;
    }

    private static float Reach(Transform t)
    {
        // Walked by index: enumerating the child list through its interface would allocate.
        var reach = 0f;
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider && collider.IsActiveAndEnabled)
            {
                var (min, max) = collider.GetBounds();
                reach = MathF.Max(reach, (max - min).Length() * 0.5f);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            reach = MathF.Max(reach, Reach(t.GetChild(i)));
        }

        return reach;
    }

    /// <summary>Moves the body by one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Integrate(Vector3 gravity, float dt)
    {
        if (isKinematic)
        {
            IsGrounded = false;
            return;
        }

        // Someone set a velocity or moved the body while it slept: it wakes up.
        if (IsSleeping && (velocity != Vector3.Zero || angularVelocity != Vector3.Zero || pendingForce != Vector3.Zero ||
                           pendingTorque != Vector3.Zero || (writtenVersion >= 0 && Transform.Version != writtenVersion)))
        {
            WakeUp();
        }

        if (IsSleeping)
        {
            return;
        }

        var acceleration = pendingForce + (useGravity ? gravity : Vector3.Zero);
        velocity += acceleration * dt;
        angularVelocity += pendingTorque * dt;
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        if (drag > 0f)
        {
            velocity *= 1f / (1f + (drag * dt));
        }

        if (angularDrag > 0f)
        {
            angularVelocity *= 1f / (1f + (angularDrag * dt));
        }

        angularVelocity = CapSpin(angularVelocity);
        var transform = Transform;
        transform.Position += velocity * dt;
        var spin = angularVelocity.Length();
        if (spin > 1e-6f)
        {
            var delta = Quaternion.CreateFromAxisAngle(angularVelocity / spin, spin * dt);
            transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(transform.Rotation, delta));
        }
    }

    /// <summary>Lifts the body out of the ground, bounces it and applies friction; returns how far it was lifted.</summary>
    internal float Land(float groundHeight, Vector3 gravity, float dt)
    {
        if (isKinematic || IsSleeping)
        {
            return 0f;
        }

        var bottom = HasSolidShape ? StepMinY : Transform.Position.Y;
        const float ContactSlop = 0.005f;
        var shift = 0f;
        IsGrounded = bottom <= groundHeight + ContactSlop;
        if (bottom < groundHeight)
        {
            shift = groundHeight - bottom;
            Transform.Position += new Vector3(0f, shift, 0f);
        }

        if (IsGrounded)
        {
            if (velocity.Y < 0f)
            {
                // Slow impacts do not bounce, so a piece comes to rest instead of chattering.
                var impact = -velocity.Y;
                velocity.Y = impact > 1f ? impact * Math.Clamp(bounciness, 0f, 1f) : 0f;
            }

            var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
            var speed = horizontal.Length();
            if (speed > 0f)
            {
                // Friction comes from weight; a body without gravity glides.
                var weight = useGravity ? gravity.Length() : 0f;
                var slowed = MathF.Max(0f, speed - (MathF.Max(0f, friction) * weight * dt));
                horizontal *= slowed / speed;
                velocity.X = horizontal.X;
                velocity.Z = horizontal.Z;
            }

            angularVelocity *= MathF.Max(0f, 1f - (4f * dt));
            if (velocity.Length() < SleepSpeed && angularVelocity.Length() < SleepSpeed * 4f)
            {
                restingTime += dt;
                if (restingTime >= SleepDelay)
                {
                    Sleep();
                }
            }
            else
            {
                restingTime = 0f;
            }
        }
        else
        {
            restingTime = 0f;
        }

        writtenVersion = Transform.Version;
        return shift;
    }

    internal void NoteWritten() => writtenVersion = Transform.Version;
}
