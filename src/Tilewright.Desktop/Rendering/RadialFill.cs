using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// The outline of a rectangle cut as a pie: the fan of triangles (centre, point i, point i + 1) from the fill origin's
/// side, swept by the fill amount. Corners are fan points, so the pie keeps the rectangle's edges exactly.
/// </summary>
internal static class RadialFill
{
    /// <summary>Most points a fan can have: start, end and the four corners.</summary>
    public const int MaxPoints = 6;

    /// <summary>
    /// Writes the fan's rim points (lower-left origin) into <paramref name="rim"/> and returns how many there are;
    /// fewer than 2 means nothing shows.
    /// </summary>
    public static int Build(Rect rect, float amount, int origin, bool clockwise, Span<Vector2> rim)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        var start = (origin & 3) switch
        {
            0 => -MathF.PI * 0.5f,
            1 => 0f,
            2 => MathF.PI * 0.5f,
            _ => MathF.PI,
        };
        var direction = clockwise ? -1f : 1f;
        var sweep = amount * MathF.Tau;

        Span<float> steps = stackalloc float[MaxPoints];
        var count = 0;
        steps[count++] = 0f;
        var half = rect.Size * 0.5f;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = corner is 0 or 3 ? half.X : -half.X;
            var y = corner < 2 ? half.Y : -half.Y;
            var along = ((MathF.Atan2(y, x) - start) * direction) % MathF.Tau;
            if (along < 0f)
            {
                along += MathF.Tau;
            }

            if (along > 1e-5f && along < sweep - 1e-5f)
            {
                var at = count++;
                while (at > 1 && steps[at - 1] > along)
                {
                    steps[at] = steps[at - 1];
                    at--;
                }

                steps[at] = along;
            }
        }

        steps[count++] = sweep;
        var centre = rect.Center;
        for (var i = 0; i < count; i++)
        {
            var angle = start + (steps[i] * direction);
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
            var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
            rim[i] = centre + (d * MathF.Min(tx, ty));
        }

        return count;
    }
}
