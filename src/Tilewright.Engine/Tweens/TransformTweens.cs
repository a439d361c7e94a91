using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Base of the tweens that drive one transform: the transform is their target and their life.</summary>
internal abstract class TransformTween : Tween
{
    protected readonly Transform transform;

    protected TransformTween(Transform transform, float duration)
    {
        this.transform = transform;
        target = transform;
        link = transform.GameObject;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Apply(float eased, int loopIndex)
    {
        if (!transform.GameObject.IsDestroyed)
        {
            ApplyTo(eased, loopIndex);
        }
    }

    protected abstract void ApplyTo(float eased, int loopIndex);
}

/// <summary>A turn of a transform's world or local rotation.</summary>
internal sealed class RotationTween : TransformTween
{
    private readonly bool local;
    private readonly RotateMode mode;
    private readonly Vector3 euler;
    private readonly Quaternion? endRotation;
    private Quaternion startQ;
    private Quaternion endQ;
    private Vector3 startE;
    private Vector3 endE;
    private bool byEuler;

    public RotationTween(Transform transform, bool local, Vector3 euler, RotateMode mode, float duration)
        : base(transform, duration)
    {
        this.local = local;
        this.euler = euler;
        this.mode = mode;
    }

    public RotationTween(Transform transform, bool local, Quaternion end, float duration)
        : base(transform, duration)
    {
        this.local = local;
        endRotation = end;
    }

    protected override void Startup()
    {
        startQ = local ? transform.LocalRotation : transform.Rotation;
        if (endRotation.HasValue)
        {
            endQ = relative ? Quaternion.Normalize(startQ * endRotation.Value) : endRotation.Value;
            return;
        }

        // A relative turn means "this many degrees more", which may be more than half a turn: interpolate angles.
        byEuler = mode == RotateMode.FastBeyond360 || (mode == RotateMode.Fast && relative);
        if (byEuler)
        {
            startE = MathUtil.ToEuler(startQ);
            endE = relative ? startE + euler : euler;
        }
        else if (mode == RotateMode.Fast)
        {
            endQ = MathUtil.Euler(euler);
        }
    }

    protected override void ApplyTo(float eased, int loopIndex)
    {
        Quaternion rotation;
        if (!endRotation.HasValue && mode == RotateMode.LocalAxisAdd)
        {
            rotation = startQ * MathUtil.Euler(euler * (eased + IncrementalOffset(loopIndex)));
        }
        else if (byEuler)
        {
            rotation = MathUtil.Euler(startE + ((endE - startE) * (eased + IncrementalOffset(loopIndex))));
        }
        else
        {
            rotation = Quaternion.Slerp(startQ, endQ, eased);
        }

        if (local)
        {
            transform.LocalRotation = rotation;
        }
        else
        {
            transform.Rotation = rotation;
        }
    }
}

/// <summary>Which part of a transform a punch or shake moves.</summary>
internal enum ShakeChannel
{
    Position,
    Rotation,
    Scale,
}

/// <summary>Shared by punches and shakes: an offset from the start value that returns to nothing at the end.</summary>
internal abstract class OffsetTween : TransformTween
{
    private readonly ShakeChannel channel;
    private Vector3 startVector;
    private Quaternion startRotation;

    protected OffsetTween(Transform transform, ShakeChannel channel, float duration)
        : base(transform, duration)
    {
        this.channel = channel;
    }

    protected override void Startup()
    {
        startVector = channel == ShakeChannel.Scale ? transform.LocalScale : transform.LocalPosition;
        startRotation = transform.LocalRotation;
    }

    protected override void ApplyTo(float eased, int loopIndex)
    {
        // The end is exact rather than whatever the curve's rounding leaves.
        var offset = eased >= 1f || eased <= 0f ? Vector3.Zero : OffsetAt(eased);
        switch (channel)
        {
            case ShakeChannel.Position:
                transform.LocalPosition = startVector + offset;
                break;
            case ShakeChannel.Scale:
                transform.LocalScale = startVector + offset;
                break;
            default:
                transform.LocalRotation = offset == Vector3.Zero ? startRotation : startRotation * MathUtil.Euler(offset);
                break;
        }
    }

    protected abstract Vector3 OffsetAt(float t);
}

/// <summary>
/// A punch: a kick by the punch vector that swings back and forth <c>vibrato</c> half-waves, shrinking to nothing.
/// Elasticity 0 never crosses the start; 1 swings as far back as it went out.
/// </summary>
internal sealed class PunchTween : OffsetTween
{
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;

    public PunchTween(Transform transform, ShakeChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(transform, channel, duration)
    {
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = MathUtil.Clamp01(elasticity);
    }

    protected override Vector3 OffsetAt(float t) => punch * OffsetCurves.Punch(t, vibrato, elasticity);
}

/// <summary>
/// A shake: jumps between random offsets (about <c>vibrato</c> a second), each roughly opposite the previous one,
/// deviating by up to <c>randomness</c> degrees, optionally fading out, and back to the start at the end.
/// </summary>
internal sealed class ShakeTween : OffsetTween
{
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private readonly Random? random;
    private Vector3[] points = [Vector3.Zero, Vector3.Zero];

    public ShakeTween(Transform transform, ShakeChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random? random)
        : base(transform, channel, duration)
    {
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        this.random = random;
    }

    protected override void Startup()
    {
        base.Startup();
        var rng = random ?? transform.GameObject.World.GetOrAddSystem<TweenSystem>().Random;
        // A replayed shake draws a new path into the points it already has.
        var count = OffsetCurves.ShakePointCount(Duration, vibrato);
        if (points.Length != count)
        {
            points = new Vector3[count];
        }

        OffsetCurves.FillShake(points, strength, randomness, fadeOut, rng);
    }

    protected override Vector3 OffsetAt(float t) => OffsetCurves.Shake(points, t);
}

/// <summary>A move along a Catmull-Rom curve from the start position through every waypoint, at an even speed.</summary>
internal sealed class PathTween : TransformTween
{
    private const int SamplesPerSegment = 40;
    private readonly Vector3[] waypoints;
    private Vector3[] points = [];
    private float[] lengths = [];

    public PathTween(Transform transform, IReadOnlyList<Vector3> waypoints, float duration)
        : base(transform, duration)
    {
        this.waypoints = new Vector3[waypoints.Count];
        for (var i = 0; i < waypoints.Count; i++)
        {
            this.waypoints[i] = waypoints[i];
        }
    }

    protected override void Startup()
    {
        var start = transform.Position;
        points = new Vector3[waypoints.Length + 1];
        points[0] = start;
        for (var i = 0; i < waypoints.Length; i++)
        {
            points[i + 1] = relative ? start + waypoints[i] : waypoints[i];
        }

        // Cumulative arc length at evenly spaced curve parameters; the knots are among the samples.
        var segments = points.Length - 1;
        lengths = new float[(segments * SamplesPerSegment) + 1];
        var previous = start;
        for (var j = 1; j < lengths.Length; j++)
        {
            var p = PointAt((float)j / SamplesPerSegment);
            lengths[j] = lengths[j - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    protected override void ApplyTo(float eased, int loopIndex)
    {
        var last = points[^1];
        var shift = (last - points[0]) * IncrementalOffset(loopIndex);
        var total = lengths.Length > 0 ? lengths[^1] : 0f;
        if (eased >= 1f || total < 1e-6f)
        {
            transform.Position = last + shift;
            return;
        }

        if (eased <= 0f)
        {
            transform.Position = points[0] + shift;
            return;
        }

        var distance = eased * total;
        var lo = 0;
        var hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = lengths[hi] - lengths[lo];
        var fraction = span > 1e-9f ? (distance - lengths[lo]) / span : 0f;
        transform.Position = PointAt((lo + fraction) / SamplesPerSegment) + shift;
    }

    /// <summary>The curve at parameter <paramref name="u"/>: segment index plus the fraction within it.</summary>
    private Vector3 PointAt(float u)
    {
        var segments = points.Length - 1;
        var segment = Math.Min((int)u, segments - 1);
        var t = u - segment;
        var p1 = points[segment];
        var p2 = points[segment + 1];

        // Beyond the ends the curve continues straight, so the first and last segments have no kink.
        var p0 = segment > 0 ? points[segment - 1] : (2f * p1) - p2;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : (2f * p2) - p1;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}

/// <summary>A move to a world position in a number of parabolic hops.</summary>
internal sealed class JumpTween : TransformTween
{
    private readonly Vector3 endValue;
    private readonly float power;
    private readonly int jumps;
    private Vector3 start;
    private Vector3 end;

    public JumpTween(Transform transform, Vector3 end, float power, int jumps, float duration)
        : base(transform, duration)
    {
        endValue = end;
        this.power = power;
        this.jumps = Math.Max(1, jumps);
    }

    protected override void Startup()
    {
        start = transform.Position;
        end = relative ? start + endValue : endValue;
    }

    protected override void ApplyTo(float eased, int loopIndex)
    {
        var ground = Vector3.Lerp(start, end, eased + IncrementalOffset(loopIndex));
        var hop = MathUtil.Clamp01(eased) * jumps;
        var f = hop - MathF.Floor(hop);
        var height = eased >= 1f ? 0f : 4f * power * f * (1f - f);
        transform.Position = ground + new Vector3(0f, height, 0f);
    }
}
