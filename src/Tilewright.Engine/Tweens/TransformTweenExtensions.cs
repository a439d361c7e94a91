using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Tweens of a transform. Each has the transform as target and dies quietly with its object.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        Start(transform, new TransformVectorTween(transform, TransformChannel.Position, end, duration));

    /// <summary>Moves to a local position.</summary>
    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        Start(transform, new TransformVectorTween(transform, TransformChannel.LocalPosition, end, duration));

    /// <summary>Moves the world x only.</summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.Position, 0, end, duration);

    /// <summary>Moves the world y only.</summary>
    public static Tween DoMoveY(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.Position, 1, end, duration);

    /// <summary>Moves the world z only.</summary>
    public static Tween DoMoveZ(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.Position, 2, end, duration);

    /// <summary>Moves the local x only.</summary>
    public static Tween DoLocalMoveX(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalPosition, 0, end, duration);

    /// <summary>Moves the local y only.</summary>
    public static Tween DoLocalMoveY(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalPosition, 1, end, duration);

    /// <summary>Moves the local z only.</summary>
    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalPosition, 2, end, duration);

    /// <summary>Scales to a local scale.</summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        Start(transform, new TransformVectorTween(transform, TransformChannel.LocalScale, end, duration));

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween DoScale(this Transform transform, float end, float duration) => transform.DoScale(new Vector3(end), duration);

    /// <summary>
    /// Scales to a local scale as <see cref="DoScale(Transform, Vector3, float)"/> does, playing <paramref name="spare"/>
    /// again when it is an earlier scale of this transform that has finished and left the system, so a scale its owner
    /// shows over and over allocates nothing. Any other spare (null, still playing, of another kind) is left alone and
    /// a new tween is made.
    /// </summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration, Tween? spare)
    {
        if (spare is TransformVectorTween old && old.Drives(transform, TransformChannel.LocalScale) && old.TryRewind())
        {
            old.Retarget(end, duration);
            return Start(transform, old);
        }

        return transform.DoScale(end, duration);
    }

    /// <summary>
    /// A scale of <paramref name="transform"/> made ahead and not playing, to be handed to a later
    /// <see cref="DoScale(Transform, Vector3, float, Tween?)"/> as its spare, so even the first play allocates nothing.
    /// </summary>
    public static Tween KeptScale(this Transform transform)
    {
        var kept = new TransformVectorTween(transform, TransformChannel.LocalScale, transform.LocalScale, 0f);
        kept.killed = true;
        return kept;
    }

    /// <summary>Scales uniformly to <paramref name="end"/>, playing <paramref name="spare"/> again when it can (see above).</summary>
    public static Tween DoScale(this Transform transform, float end, float duration, Tween? spare) =>
        transform.DoScale(new Vector3(end), duration, spare);

    /// <summary>Scales the x axis only.</summary>
    public static Tween DoScaleX(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalScale, 0, end, duration);

    /// <summary>Scales the y axis only.</summary>
    public static Tween DoScaleY(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalScale, 1, end, duration);

    /// <summary>Scales the z axis only.</summary>
    public static Tween DoScaleZ(this Transform transform, float end, float duration) => Axis(transform, TransformChannel.LocalScale, 2, end, duration);

    /// <summary>Turns the world rotation to Euler angles in degrees.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Start(transform, new RotationTween(transform, local: false, euler, mode, duration));

    /// <summary>Turns the local rotation to Euler angles in degrees.</summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Start(transform, new RotationTween(transform, local: true, euler, mode, duration));

    /// <summary>Turns the world rotation to <paramref name="end"/> the shortest way.</summary>
    public static Tween DoRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Start(transform, new RotationTween(transform, local: false, end, duration));

    /// <summary>Turns the local rotation to <paramref name="end"/> the shortest way.</summary>
    public static Tween DoLocalRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Start(transform, new RotationTween(transform, local: true, end, duration));

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back to where it started.</summary>
    public static Tween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(transform, new PunchTween(transform, ShakeChannel.Position, punch, duration, vibrato, elasticity));

    /// <summary>Kicks the local scale by <paramref name="punch"/> and springs back.</summary>
    public static Tween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(transform, new PunchTween(transform, ShakeChannel.Scale, punch, duration, vibrato, elasticity));

    /// <summary>Kicks the local rotation by <paramref name="punch"/> Euler degrees and springs back.</summary>
    public static Tween DoPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(transform, new PunchTween(transform, ShakeChannel.Rotation, punch, duration, vibrato, elasticity));

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis and returns to where it started.</summary>
    public static Tween DoShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        Start(transform, new ShakeTween(transform, ShakeChannel.Position, duration, strength, vibrato, randomness, fadeOut, random));

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on every axis.</summary>
    public static Tween DoShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        transform.DoShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, random);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees per axis.</summary>
    public static Tween DoShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        Start(transform, new ShakeTween(transform, ShakeChannel.Rotation, duration, strength, vibrato, randomness, fadeOut, random));

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on every axis.</summary>
    public static Tween DoShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        transform.DoShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut, random);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> per axis.</summary>
    public static Tween DoShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        Start(transform, new ShakeTween(transform, ShakeChannel.Scale, duration, strength, vibrato, randomness, fadeOut, random));

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis.</summary>
    public static Tween DoShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        transform.DoShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut, random);

    /// <summary>Moves from the current world position along a smooth curve through every waypoint (world positions), at an even speed.</summary>
    public static Tween DoPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration) =>
        Start(transform, new PathTween(transform, waypoints, duration));

    /// <summary>Moves to a world position in <paramref name="jumps"/> hops of <paramref name="power"/> height.</summary>
    public static Tween DoJump(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Start(transform, new JumpTween(transform, end, power, jumps, duration));

    /// <summary>Kills the transform's tweens (and its object's); returns how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false) =>
        TweenSystem.Of(transform.GameObject.World).Kill(transform, complete);

    private static Tween Axis(Transform transform, TransformChannel channel, int axis, float end, float duration)
    {
        var value = Vector3.Zero;
        value[axis] = end;
        return Start(transform, new TransformVectorTween(transform, channel, value, duration, axis));
    }

    private static Tween Start(Transform transform, Tween tween) => TweenSystem.Of(transform.GameObject.World).Add(tween);
}
