namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// One of the mounts the hero rides, a model under his mount holder: hidden until he mounts it. Its animation holder
/// names the controller whose "Move" follows his walking.
/// </summary>
public sealed class Mount : Component
{
    [Tunable("which mount this model is")]
    public MountType MountType = MountType.Sheep;

    [Tunable("the part of the model that carries the rider (a seat socketed on its back)")]
    public GameObject? body;

    [Tunable("the rider's local position on the body")]
    public Vector3 playerModelPosition;

    /// <summary>The mount's own animation holder, or null.</summary>
    public AnimationHolder? AnimationHolder => GetComponent<AnimationHolder>();

    /// <summary>What carries the rider: the body, or the mount itself when it names none.</summary>
    public Transform Seat => (body ?? GameObject).Transform;
}
