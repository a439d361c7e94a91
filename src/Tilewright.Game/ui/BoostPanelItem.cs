namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.Buildings;

/// <summary>One running boost on the HUD: its kind's icon and a bar that drains with the time left.</summary>
public sealed class BoostPanelItem : Component
{
    [Tunable("the boost kind's icon")]
    public UIImage? icon;

    [Tunable("the bar's fill, the share of the boost's time left")]
    public UIImage? progressBarImage;

    /// <summary>The boost the row shows.</summary>
    public UnitBoostData? CurrentUnitBoostData { get; private set; }

    /// <summary>Shows <paramref name="data"/>: the icon named after its kind, and the bar full.</summary>
    public void Set(UnitBoostData data, string sprite)
    {
        CurrentUnitBoostData = data;
        if (icon != null)
        {
            icon.sprite = sprite;
        }

        Refresh();
    }

    /// <summary>Sets the bar to the share of the time left.</summary>
    public void Refresh()
    {
        if (progressBarImage != null && CurrentUnitBoostData is { } data)
        {
            // A boost's row comes up as it starts, a moment before its length is set: full, not empty.
            progressBarImage.fillAmount = data.Duration > 0f ? MathUtil.Clamp01(data.LeftTime / data.Duration) : 1f;
        }
    }
}
