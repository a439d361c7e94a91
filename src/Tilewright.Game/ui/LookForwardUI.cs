namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>Tilts a floating element toward the fixed game camera once, at its first update.</summary>
public sealed class LookForwardUI : Component
{
    public const float Tilt = 50f;

    protected override void Start() => Transform.Rotation = MathUtil.Euler(Tilt, 0f, 0f);
}
