using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The shapes of punches and shakes. The tweens play them, and so can a component on its own clock, which is how
/// an effect that repeats on every hit (a unit's shake, a counter's punch) runs without making a tween each time.
/// </summary>
public static class OffsetCurves
{
    /// <summary>
    /// A punch at <paramref name="t"/> (0..1) as a share of the kick: <paramref name="halfWaves"/> half-waves shrinking to
    /// nothing; elasticity 0 never crosses the start, 1 swings as far back as it went out. 0 at both ends.
    /// </summary>
    public static float Punch(float t, int halfWaves, float elasticity)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        halfWaves = Math.Max(1, halfWaves);
        var x = t * halfWaves;
        var wave = (int)x;
        var amplitude = (float)(halfWaves - wave) / halfWaves;
        if ((wave & 1) == 1)
        {
            amplitude *= -MathUtil.Clamp01(elasticity);
        }

        return amplitude * MathF.Sin(MathF.PI * (x - wave));
    }

    /// <summary>How many points <see cref="FillShake"/> needs for a shake of <paramref name="duration"/> seconds.</summary>
    public static int ShakePointCount(float duration, int vibrato) =>
        Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(0f, duration))) + 2;

    /// <summary>
    /// Draws a shake's path into <paramref name="points"/> (sized by <see cref="ShakePointCount"/>): it starts and ends
    /// at nothing, and each offset in between is roughly opposite the one before, turned by up to
    /// <paramref name="randomness"/> degrees, and with <paramref name="fadeOut"/> smaller than the one before.
    /// </summary>
    public static void FillShake(Span<Vector3> points, Vector3 strength, float randomness, bool fadeOut, Random rng)
    {
        if (points.Length < 2)
        {
            return;
        }

        randomness = Math.Clamp(randomness, 0f, 180f);
        var shakes = points.Length - 2;
        points[0] = Vector3.Zero;
        points[^1] = Vector3.Zero;
        var direction = RandomUnit(rng);
        for (var i = 0; i < shakes; i++)
        {
            if (i > 0)
            {
                var axis = Vector3.Cross(direction, RandomUnit(rng));
                if (axis.LengthSquared() < 1e-8f)
                {
                    axis = Vector3.Cross(direction, Vector3.UnitY);
                }

                if (axis.LengthSquared() < 1e-8f)
                {
                    axis = Vector3.UnitX;
                }

                var angle = ((float)((rng.NextDouble() * 2.0) - 1.0)) * randomness * MathUtil.Deg2Rad;
                direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }

            var fade = fadeOut ? (float)(shakes - i) / shakes : 1f;
            points[i + 1] = direction * strength * fade;
        }
    }

    /// <summary>The shake drawn into <paramref name="points"/> at <paramref name="t"/> (0..1), straight between its points.</summary>
    public static Vector3 Shake(ReadOnlySpan<Vector3> points, float t)
    {
        if (points.Length < 2)
        {
            return Vector3.Zero;
        }

        var segments = points.Length - 1;
        var x = Math.Clamp(t, 0f, 1f) * segments;
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }

    private static Vector3 RandomUnit(Random rng)
    {
        var z = (float)((rng.NextDouble() * 2.0) - 1.0);
        var angle = (float)(rng.NextDouble() * 2.0 * Math.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
