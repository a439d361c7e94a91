using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// A punch or shake of a transform's local scale that its owner plays on its own clock: started as often as needed and
/// stepped from the owner's Update or LateUpdate. It looks and times like <see cref="TransformTweenExtensions.DoPunchScale"/>
/// and <see cref="TransformTweenExtensions.DoShakeScale"/> (same curve, same default ease, same end), but a restart
/// allocates nothing: the shake's points live in a buffer that only grows.
/// </summary>
public sealed class ScaleKick
{
    // As the tweens do: float steps of 1/60 rarely add up to exactly the duration.
    private const float EndTolerance = 1e-4f;

    private Transform? transform;
    private Vector3 start;
    private Vector3 punch;
    private int vibrato;
    private float elasticity;
    private float duration;
    private float elapsed;
    private Ease ease;
    private bool shake;
    private Vector3[] points = [];
    private int pointCount;

    /// <summary>Whether a kick is under way.</summary>
    public bool IsPlaying => transform != null;

    /// <summary>Kicks the scale of <paramref name="target"/> by <paramref name="kick"/> and springs it back to where it is now.</summary>
    public void Punch(Transform target, Vector3 kick, float seconds, int halfWaves = 10, float elasticity = 1f)
    {
        Begin(target, seconds);
        shake = false;
        punch = kick;
        vibrato = Math.Max(1, halfWaves);
        this.elasticity = MathUtil.Clamp01(elasticity);
    }

    /// <summary>Shakes the scale of <paramref name="target"/> by up to <paramref name="strength"/> on every axis, offsets drawn from <paramref name="random"/>.</summary>
    public void Shake(Transform target, float seconds, float strength, int shakesPerSecond, float randomness, bool fadeOut, Random random)
    {
        Begin(target, seconds);
        shake = true;
        pointCount = OffsetCurves.ShakePointCount(duration, shakesPerSecond);
        if (points.Length < pointCount)
        {
            points = new Vector3[pointCount];
        }

        OffsetCurves.FillShake(points.AsSpan(0, pointCount), new Vector3(strength), randomness, fadeOut, random);
    }

    /// <summary>Makes room ahead for the points of a shake this long, so even the first shake allocates nothing.</summary>
    public void Reserve(float seconds, int shakesPerSecond)
    {
        var count = OffsetCurves.ShakePointCount(MathF.Max(0f, seconds), shakesPerSecond);
        if (points.Length < count)
        {
            points = new Vector3[count];
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; true on the step that ends the kick (the scale is back at its start).</summary>
    public bool Step(float dt)
    {
        if (transform == null)
        {
            return false;
        }

        if (transform.GameObject.IsDestroyed)
        {
            transform = null;
            return false;
        }

        elapsed += dt;
        if (duration <= 0f || elapsed >= duration - EndTolerance)
        {
            transform.LocalScale = start;
            transform = null;
            return true;
        }

        var eased = Eases.Evaluate(ease, elapsed / duration);
        var offset = eased <= 0f || eased >= 1f
            ? Vector3.Zero
            : shake ? OffsetCurves.Shake(points.AsSpan(0, pointCount), eased) : punch * OffsetCurves.Punch(eased, vibrato, elasticity);
        transform.LocalScale = start + offset;
        return false;
    }

    /// <summary>Ends the kick where it is; with <paramref name="restore"/> the scale goes back to its start.</summary>
    public void Stop(bool restore)
    {
        if (transform != null && restore && !transform.GameObject.IsDestroyed)
        {
            transform.LocalScale = start;
        }

        transform = null;
    }

    private void Begin(Transform target, float seconds)
    {
        transform = target;
        start = target.LocalScale;
        duration = MathF.Max(0f, seconds);
        elapsed = 0f;
        ease = Tweens.DefaultEase;
    }
}
