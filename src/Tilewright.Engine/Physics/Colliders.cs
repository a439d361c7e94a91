using System.Numerics;

namespace Tilewright.Engine;

/// <summary>The local axis a capsule stands along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>What the physics world keeps about one collider while it is enabled.</summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(Collider owner, IPhysicsShape shape)
    {
        Owner = owner;
        Shape = shape;
        Id = owner.GameObject.World.NextColliderId();
    }

    public Collider Owner { get; }

    public IPhysicsShape Shape { get; }

    /// <summary>Stable over the collider's life; pair keys are built from it.</summary>
    public int Id { get; }

    /// <summary>Index in the world's collider list, or -1 while unregistered.</summary>
    public int Slot { get; set; } = -1;

    public PhysicsWorld? World { get; set; }

    public WorldShape WorldShape;

    public Rigidbody? Body { get; set; }

    public int BodyVersion { get; set; } = -1;

    /// <summary>The parent the body was looked up under; a new parent means a new look-up.</summary>
    public Transform? BodyParent { get; set; }

    /// <summary>Number of trigger pairs this collider is in, so unregistering a lone collider skips the pair scan.</summary>
    public int PairCount { get; set; }

    public bool InLargeList { get; set; }
}

/// <summary>Implemented by the shapes that the physics world knows how to resolve.</summary>
internal interface IPhysicsShape
{
    ColliderProxy Proxy { get; }

    int Layer { get; }

    WorldShape ComputeWorldShape();
}

/// <summary>Helpers for any collider handed to a trigger callback.</summary>
public static class ColliderExtensions
{
    /// <summary>The rigid body the collider moves with: the nearest one on its object or a parent, or null.</summary>
    public static Rigidbody? GetAttachedRigidbody(this Collider collider) =>
        collider is IPhysicsShape shape && shape.Proxy.Slot >= 0 ? shape.Proxy.Body : collider.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's layer (0 for colliders the physics world does not know).</summary>
    public static int GetLayer(this Collider collider) => collider is IPhysicsShape shape ? shape.Layer : 0;

    /// <summary>World-space axis-aligned bounds of the collider as it stands now.</summary>
    public static (Vector3 Min, Vector3 Max) GetBounds(this Collider collider)
    {
        if (collider is not IPhysicsShape shape)
        {
            var p = collider.Transform.Position;
            return (p, p);
        }

        var s = shape.ComputeWorldShape();
        return (s.Min, s.Max);
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(this Collider collider, Vector3 point)
    {
        if (collider is not IPhysicsShape shape)
        {
            return collider.Transform.Position;
        }

        var s = shape.ComputeWorldShape();
        return ShapeMath.ClosestPoint(s, point);
    }
}

/// <summary>A volume the physics world resolves: it registers itself while enabled and meets others by layer.</summary>
public abstract class ShapeCollider : Collider, IPhysicsShape
{
    [Tunable("physics layer 0-31; the world's layer matrix says which layers meet")]
    public int layer;

    private ColliderProxy? proxy;

    ColliderProxy IPhysicsShape.Proxy => proxy ??= new ColliderProxy(this, this);

    int IPhysicsShape.Layer => layer;

    WorldShape IPhysicsShape.ComputeWorldShape() => ComputeWorldShape();

    internal abstract WorldShape ComputeWorldShape();

    protected override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().Register(this);

    protected override void OnDisable() => World.GetSystem<PhysicsWorld>()?.Unregister(this);
}

/// <summary>A ball volume; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : ShapeCollider
{
    [Tunable("centre of the ball in the object's space")]
    public Vector3 center;

    [Tunable("radius before the object's scale")]
    public float radius = 0.5f;


    /// <summary>The ball's centre in the world.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The ball's radius in the world.</summary>
    public float WorldRadius => MathF.Abs(radius) * PhysicsWorld.MaxAbs(Transform.LossyScale);

    internal override WorldShape ComputeWorldShape() => WorldShape.Sphere(WorldCenter, WorldRadius);

}

/// <summary>An oriented box volume: the object's rotation turns it, its scale stretches it.</summary>
public sealed class BoxCollider : ShapeCollider
{
    [Tunable("centre of the box in the object's space")]
    public Vector3 center;

    [Tunable("edge lengths before the object's scale")]
    public Vector3 size = Vector3.One;


    /// <summary>The box's centre in the world.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    internal override WorldShape ComputeWorldShape() =>
        WorldShape.Box(WorldCenter, Vector3.Abs(size * Transform.LossyScale) * 0.5f, Transform.Rotation);

}

/// <summary>
/// A pill volume standing along <see cref="direction"/>; <see cref="height"/> includes both rounded ends, so a height
/// below twice the radius is a ball.
/// </summary>
public sealed class CapsuleCollider : ShapeCollider
{
    [Tunable("centre of the capsule in the object's space")]
    public Vector3 center;

    [Tunable("radius before the object's scale")]
    public float radius = 0.5f;

    [Tunable("end-to-end height, rounded ends included, before the object's scale")]
    public float height = 2f;

    [Tunable("the local axis the capsule stands along")]
    public CapsuleDirection direction = CapsuleDirection.Y;


    internal override WorldShape ComputeWorldShape()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var (axis, along, across) = direction switch
        {
            CapsuleDirection.X => (Vector3.UnitX, scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (Vector3.UnitZ, scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (Vector3.UnitY, scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = MathF.Abs(radius) * across;
        var halfSegment = MathF.Max(0f, (MathF.Abs(height) * along * 0.5f) - r);
        var mid = Transform.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, Transform.Rotation) * halfSegment;
        return halfSegment <= 0f ? WorldShape.Sphere(mid, r) : WorldShape.Capsule(mid - worldAxis, mid + worldAxis, r);
    }

}
