namespace Tilewright.Game.Art;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Bobs its object up and down about where it was placed and turns it slowly, on game time, so a reward floating over
/// its plinth catches the eye and stands still while the game is paused.
/// </summary>
public sealed class Hover : Component
{
    [Tunable("how far it rises and sinks from where it was placed, in world units")]
    public float height = 0.1f;

    [Tunable("seconds of one rise and sink")]
    public float period = 2.4f;

    [Tunable("degrees a second it turns about its up axis")]
    public float turnSpeed = 45f;

    private Vector3 rest;
    private Quaternion restRotation;

    protected override void Awake()
    {
        rest = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        var t = Time.GameSeconds;
        var phase = period > 0f ? MathF.Sin(t * MathF.Tau / period) : 0f;
        Transform.LocalPosition = rest + new Vector3(0f, phase * height, 0f);
        Transform.LocalRotation = restRotation * MathUtil.Euler(0f, (t * turnSpeed) % 360f, 0f);
    }
}
