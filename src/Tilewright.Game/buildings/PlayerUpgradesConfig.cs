namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// The level tables of the hero's equipment (value, price and icon per level) and the rule that sizes the resources
/// offered for a video at an upgrade building. One per world scene, looked up on first use.
/// </summary>
public sealed class PlayerUpgradesConfig : Component
{
    [Tunable("one level table per piece of equipment; entry i of a table is level i")]
    public PlayerUpgradeData[] playerUpgrades = Array.Empty<PlayerUpgradeData>();

    [Tunable("resources offered for a video when the missing type has no rewardPercent entry")]
    public int defaultRewardCount = 250;

    [Tunable("per resource type, the divisor of the missing price that gives the amount offered for a video")]
    public List<Cost> rewardPercent = new();

    /// <summary>The scene's configuration, looked up on first use; null when the scene has none.</summary>
    public static PlayerUpgradesConfig? Instance => WorldScope.Current.Find<PlayerUpgradesConfig>(includeInactive: true);

    /// <summary>The whole configuration.</summary>
    public PlayerUpgradeData[] GetPlayerUpgrades() => playerUpgrades;

    /// <summary>The level table of <paramref name="type"/> (the first one), or null.</summary>
    public PlayerUpgradeData? GetPlayerUpgrades(PlayerUpgradeType type)
    {
        foreach (var data in playerUpgrades)
        {
            if (data != null && data.Type == type)
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>The value of the first entry of the type whose Level is <paramref name="level"/>; 0 when not configured.</summary>
    public int GetPlayerUpgrades(PlayerUpgradeType type, int level)
    {
        var levels = GetPlayerUpgrades(type)?.LevelPowerData;
        if (levels == null)
        {
            return 0;
        }

        foreach (var entry in levels)
        {
            if (entry != null && entry.Level == level)
            {
                return entry.Value;
            }
        }

        return 0;
    }

    /// <summary>
    /// The amount offered for a video instead of the missing <paramref name="cost"/>: the missing count divided by the
    /// type's rewardPercent count (truncated; a divisor of 0 offers 0), or defaultRewardCount for a type without one.
    /// </summary>
    public int GerRewardPercent(Cost cost)
    {
        foreach (var entry in rewardPercent)
        {
            if (entry != null && entry.ResourceType == cost.ResourceType)
            {
                return entry.Count == 0 ? 0 : cost.Count / entry.Count;
            }
        }

        return defaultRewardCount;
    }
}
