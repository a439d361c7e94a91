using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The shapes models are built from. Each fills the unit cube centred on its origin (the cylinder, cone and capsule
/// stand along y; the cone's tip is at the top), except the capsule, which is 1 wide and 2 tall, and the plane,
/// which is 1×1 lying in x–z facing +y.
/// </summary>
public enum Primitive
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}

/// <summary>Draws one primitive in one colour at its object's transform; models are trees of these.</summary>
public sealed class MeshRenderer : Component
{
    [Tunable("the shape drawn")]
    public Primitive primitive = Primitive.Cube;

    [Tunable("the shape's colour")]
    public Color color = Color.White;

    [Tunable("shape centre relative to the object, in the object's space")]
    public Vector3 offset;

    [Tunable("shape size relative to the object's scale")]
    public Vector3 size = Vector3.One;

    [Tunable("shape rotation relative to the object (Euler degrees in files)")]
    public Quaternion rotation = Quaternion.Identity;

    [Tunable("whether it casts shadows")]
    public bool castShadows = true;

    [Tunable("whether it is drawn; a hidden renderer keeps its place in the model")]
    public bool visible = true;

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>Where the shape is drawn: its size, rotation and offset, then the object's world matrix.</summary>
    public Matrix4x4 GetWorldMatrix() =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * Transform.WorldMatrix;

    /// <summary>Centre of the shape in the world.</summary>
    public Vector3 GetWorldCenter() => Transform.TransformPoint(offset);

    protected override void OnEnable() => World.GetOrAddSystem<RenderRegistry>().Add(this);

    protected override void OnDisable() => World.GetSystem<RenderRegistry>()?.Remove(this);
}

/// <summary>The visible renderers that share a shape and a colour, to be drawn in one batch.</summary>
public sealed class MeshBatch
{
    internal readonly List<MeshRenderer> items = new();

    public Primitive Primitive { get; internal set; }

    public Color Color { get; internal set; }

    public ReadOnlyItems<MeshRenderer> Renderers => new(items);
}
