namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>
/// Moves a picture's fill amount to a value at an even pace, stepped by its owner on real time. One per bar, reused
/// for every change, so a bar that moves with every hit of an axe allocates nothing.
/// </summary>
public sealed class FillMotion
{
    private UIImage? image;
    private float from;
    private float to;
    private float elapsed;
    private float duration;

    public bool IsRunning { get; private set; }

    /// <summary>Where the fill is heading (or stands, when still).</summary>
    public float Target => to;

    /// <summary>Starts moving <paramref name="bar"/>'s fill from where it is to <paramref name="end"/> in <paramref name="seconds"/>.</summary>
    public void To(UIImage? bar, float end, float seconds)
    {
        image = bar;
        from = bar?.fillAmount ?? 0f;
        to = end;
        elapsed = 0f;
        duration = seconds;
        IsRunning = bar != null;
        if (seconds <= 0f)
        {
            Set(bar, end);
        }
    }

    /// <summary>Puts the fill at <paramref name="value"/> at once, stopping any move.</summary>
    public void Set(UIImage? bar, float value)
    {
        image = bar;
        to = value;
        IsRunning = false;
        if (bar != null)
        {
            bar.fillAmount = value;
        }
    }

    /// <summary>Advances the move; true on the step that ends it.</summary>
    public bool Step(float dt)
    {
        if (!IsRunning || image == null || image.IsDestroyed)
        {
            IsRunning = false;
            return false;
        }

        elapsed += dt;
        var t = duration <= 0f ? 1f : MathUtil.Clamp01(elapsed / duration);
        image.fillAmount = from + ((to - from) * t);
        if (t < 1f)
        {
            return false;
        }

        IsRunning = false;
        return true;
    }
}
