using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// Entry to the tweens of the current world: generic value tweens, sequences, delayed calls and kill-by-target.
/// Other code adds tweens of its own objects as extension methods over <see cref="To(Func{float}, Action{float}, float, float)"/>
/// and friends, setting the object as target (e.g. a fade is a float tween of an opacity with the group as target).
/// </summary>
public static class Tweens
{
    /// <summary>The ease every new tween starts with (sequences excepted, which run evenly).</summary>
    public static Ease DefaultEase
    {
        get => EngineContext.Current.DefaultEase;
        set => EngineContext.Current.DefaultEase = value;
    }

    /// <summary>The tween system of <see cref="World.Current"/>.</summary>
    public static TweenSystem System => World.Current.GetOrAddSystem<TweenSystem>();

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        System.Add(new DelegateTween<float>(TweenMaths.Float, getter, setter, end, duration));

    /// <summary>Tweens a 2-vector through a getter and setter.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        System.Add(new DelegateTween<Vector2>(TweenMaths.Vector2, getter, setter, end, duration));

    /// <summary>Tweens a 3-vector through a getter and setter.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        System.Add(new DelegateTween<Vector3>(TweenMaths.Vector3, getter, setter, end, duration));

    /// <summary>Tweens a colour through a getter and setter, all four channels.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        System.Add(new DelegateTween<Color>(TweenMaths.Color, getter, setter, end, duration));

    /// <summary>Tweens only the opacity of a colour, leaving its hue to others (the fade of an image or text).</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        To(() => getter().A, a => setter(getter().WithAlpha(a)), alpha, duration);

    /// <summary>A new sequence, playing from this frame once built.</summary>
    public static Sequence Sequence() => System.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game (or real) time; kill it like any tween.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false) =>
        System.Add(new IntervalTween(delay)).SetUpdate(realTime).OnComplete(callback);

    /// <summary>Kills every tween of <paramref name="target"/> in the current world; see <see cref="TweenSystem.Kill"/>.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    /// <summary>Kills every tween of the current world.</summary>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Pauses every tween of <paramref name="target"/>.</summary>
    public static int Pause(object target) => System.Pause(target);

    /// <summary>Resumes every paused tween of <paramref name="target"/>.</summary>
    public static int Play(object target) => System.Play(target);

    /// <summary>Whether <paramref name="target"/> has an active tween.</summary>
    public static bool IsTweening(object target) => System.IsTweening(target);
}
