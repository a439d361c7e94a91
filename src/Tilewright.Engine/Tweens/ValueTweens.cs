using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Interpolation and addition of one kind of tweened value, shared by all tweens of that kind.</summary>
internal sealed class TweenMath<T>(Func<T, T, float, T> lerp, Func<T, T, T> add)
{
    /// <summary>Unclamped, so overshooting eases and incremental loops extrapolate.</summary>
    public readonly Func<T, T, float, T> Lerp = lerp;

    public readonly Func<T, T, T> Add = add;
}

internal static class TweenMaths
{
    public static readonly TweenMath<float> Float = new(static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b);

    public static readonly TweenMath<Vector2> Vector2 = new(static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b);

    public static readonly TweenMath<Vector3> Vector3 = new(static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b);

    public static readonly TweenMath<Color> Color = new(
        static (a, b, t) => new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t)),
        static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
}

/// <summary>A tween from the value read at its start to an end value.</summary>
internal abstract class PropertyTween<T> : Tween
    where T : struct
{
    private readonly TweenMath<T> math;
    private T endValue;
    private T start;
    private T end;

    protected PropertyTween(TweenMath<T> math, T endValue, float duration)
    {
        this.math = math;
        this.endValue = endValue;
        Duration = MathF.Max(0f, duration);
    }

    protected abstract T Read();

    /// <summary>A new end and length for a rewound tween.</summary>
    internal void Retarget(T value, float duration)
    {
        endValue = value;
        Duration = MathF.Max(0f, duration);
    }

    protected abstract void Write(T value);

    protected override void Startup()
    {
        start = Read();
        end = relative ? math.Add(start, endValue) : endValue;
    }

    protected override void Apply(float eased, int loopIndex) =>
        Write(math.Lerp(start, end, eased + IncrementalOffset(loopIndex)));
}

/// <summary>A value reached through a getter and a setter.</summary>
internal sealed class DelegateTween<T> : PropertyTween<T>
    where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;

    public DelegateTween(TweenMath<T> math, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(math, endValue, duration)
    {
        this.getter = getter;
        this.setter = setter;
    }

    protected override T Read() => getter();

    protected override void Write(T value) => setter(value);
}

/// <summary>Which vector of a transform a tween drives.</summary>
internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>A move or scale of a transform, of all three axes or just one.</summary>
internal sealed class TransformVectorTween : PropertyTween<Vector3>
{
    private readonly Transform transform;
    private readonly TransformChannel channel;
    private readonly int axis;

    public TransformVectorTween(Transform transform, TransformChannel channel, Vector3 endValue, float duration, int axis = -1)
        : base(TweenMaths.Vector3, endValue, duration)
    {
        this.transform = transform;
        this.channel = channel;
        this.axis = axis;
        target = transform;
        link = transform.GameObject;
    }

    /// <summary>Whether this tween drives all of <paramref name="driven"/>'s <paramref name="driving"/>.</summary>
    internal bool Drives(Transform driven, TransformChannel driving) => transform == driven && channel == driving && axis < 0;

    internal static Vector3 ReadChannel(Transform transform, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => transform.Position,
        TransformChannel.LocalPosition => transform.LocalPosition,
        _ => transform.LocalScale,
    };

    internal static void WriteChannel(Transform transform, TransformChannel channel, Vector3 value)
    {
        switch (channel)
        {
            case TransformChannel.Position:
                transform.Position = value;
                break;
            case TransformChannel.LocalPosition:
                transform.LocalPosition = value;
                break;
            default:
                transform.LocalScale = value;
                break;
        }
    }

    protected override Vector3 Read() => ReadChannel(transform, channel);

    protected override void Write(Vector3 value)
    {
        if (transform.GameObject.IsDestroyed)
        {
            return;
        }

        if (axis >= 0)
        {
            // A single-axis tween leaves the other axes to whoever else moves them.
            var current = ReadChannel(transform, channel);
            current[axis] = value[axis];
            value = current;
        }

        WriteChannel(transform, channel, value);
    }
}

/// <summary>A tween that only waits; its completion callback is the point.</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float duration) => Duration = MathF.Max(0f, duration);

    protected override void Startup()
    {
    }

    protected override void Apply(float eased, int loopIndex)
    {
    }
}
