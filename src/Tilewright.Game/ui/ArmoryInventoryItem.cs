namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;

/// <summary>One entry of the inventory panel: the icon of a piece of equipment at its level and "lvl N" under it.</summary>
public sealed class ArmoryInventoryItem : Component
{
    public const float PunchShare = 0.25f;
    public const float PunchTime = 0.25f;

    [Tunable("fades the entry")]
    public CanvasGroup? canvasGroup;

    [Tunable("the level's icon")]
    public UIImage? iconImage;

    [Tunable("\"lvl N\"")]
    public UIText? itemText;

    [Tunable("the equipment this entry shows")]
    public PlayerUpgradeType playerUpgradeType;

    private readonly Action animEnded;
    private Tween? punch;

    public ArmoryInventoryItem() => animEnded = () =>
    {
        isPlayAnim = false;
        Transform.LocalScale = Vector3.One;
    };

    /// <summary>The punch is playing.</summary>
    public bool isPlayAnim;

    /// <summary>The entry is on the list.</summary>
    public bool isVisible => GameObject.ActiveSelf;

    public PlayerUpgradeType GetPlayerUpgradeType() => playerUpgradeType;

    /// <summary>Shows the entry at <paramref name="level"/> ("lvl 1" for level 0) and punches it.</summary>
    public void Show(int level)
    {
        if (iconImage != null)
        {
            iconImage.sprite = GetUpgradeIcon(level);
        }

        if (itemText != null)
        {
            itemText.text = "lvl " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        GameObject.SetActive(true);
        PlayAnim();
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The name of the icon of the level: the table's entry at the level, or its last entry past the end.</summary>
    public string GetUpgradeIcon(int level) => IconOf(playerUpgradeType, level);

    /// <summary>A punch of a quarter of its size, not restarted while it plays; its size is set back to 1 after.</summary>
    public void PlayAnim()
    {
        if (isPlayAnim)
        {
            return;
        }

        isPlayAnim = true;
        punch = Transform.DoPunchScale(Transform.LocalScale * PunchShare, PunchTime, 1, 1f).SetUpdate(true).OnComplete(animEnded);
    }

    /// <summary>The icon of <paramref name="type"/> at <paramref name="level"/> in the world's level table; "" without one.</summary>
    public static string IconOf(PlayerUpgradeType type, int level)
    {
        var levels = PlayerUpgradesConfig.Instance?.GetPlayerUpgrades(type)?.LevelPowerData;
        if (levels == null || levels.Length == 0)
        {
            return "";
        }

        return levels[Math.Clamp(level, 0, levels.Length - 1)]?.Icon ?? "";
    }

    protected override void OnDisable()
    {
        if (isPlayAnim)
        {
            punch?.Kill();
            animEnded();
        }
    }
}
