namespace Tilewright.Engine;

/// <summary>Fluent settings of a tween; each returns the tween itself, keeping its type for further chaining.</summary>
public static class TweenSettings
{
    /// <summary>The easing curve of every loop.</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>A custom easing curve: progress 0…1 in, eased progress out (the ends are kept exact).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve)
        where T : Tween
    {
        tween.customEase = curve;
        return tween;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the wait is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        if (tween.started)
        {
            Log.Warning($"{tween} has already started; its delay stays {tween.delay}.");
            return tween;
        }

        tween.delay = MathF.Max(0f, seconds);
        tween.delayLeft = tween.delay;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1 forever) of the given kind.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart)
        where T : Tween
    {
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopType = type;
        return tween;
    }

    /// <summary>With <paramref name="realTime"/> the tween follows real time and keeps running while game time is frozen.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime)
        where T : Tween
    {
        tween.realTime = realTime;
        return tween;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        tween.relative = relative;
        return tween;
    }

    /// <summary>The object <see cref="Tweens.Kill"/> finds the tween by; a destroyed object, transform or component kills it.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Ties the tween's life to a scene object: when it is destroyed the tween dies quietly.</summary>
    public static T SetLink<T>(this T tween, GameObject? owner)
        where T : Tween
    {
        tween.link = owner;
        return tween;
    }

    /// <summary>Runs when the tween starts after its delay (replaces an earlier one).</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Runs after every change of the value (replaces an earlier one).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Runs once the final value is applied (replaces an earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }
}
