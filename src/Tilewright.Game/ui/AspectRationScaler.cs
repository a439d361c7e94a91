namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>Scales an element to the safe area's shape at its first update: taller screens get a bigger element.</summary>
public sealed class AspectRationScaler : Component
{
    public const float Offset = 0.215f;

    /// <summary>The scale for a safe area of this size.</summary>
    public static float ScaleFor(float safeWidth, float safeHeight) => safeWidth <= 0f ? 1f : (safeHeight / safeWidth) + Offset;

    protected override void Start()
    {
        var area = Screen.SafeArea;
        var s = ScaleFor(area.Width, area.Height);
        Transform.LocalScale = new(s, s, 1f);
    }
}
