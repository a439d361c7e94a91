namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// The island's table of player levels: the level points ("LevelPoint" in the stock) at which each level begins, in
/// rising order, the first normally 0. The level is 0-based here; the HUD shows it 1-based.
/// </summary>
public sealed class LevelGameData : Component
{
    [Tunable("level points at which each level begins, rising; the first is level 1's")]
    public List<int> levelUpPoints = new();

    /// <summary>The table of the island loaded now, looked up in its scene the first time.</summary>
    public static LevelGameData? Instance => WorldScope.Current.Find<LevelGameData>(includeInactive: true);

    /// <summary>The level points in the stock.</summary>
    public static int GetLevelPoints() => Stock.GetCount(ResourceType.LevelPoint);

    /// <summary>The 0-based level for the stock's level points: the last threshold they have reached.</summary>
    public int GetCurrentLevel() => LevelOf(GetLevelPoints());

    /// <summary>The 0-based level for <paramref name="points"/> level points.</summary>
    public int LevelOf(int points)
    {
        for (var i = 0; i < levelUpPoints.Count; i++)
        {
            if (points < levelUpPoints[i])
            {
                return i == 0 ? 0 : i - 1;
            }
        }

        return Math.Max(0, levelUpPoints.Count - 1);
    }

    public bool IsMaxLevel() => levelUpPoints.Count == 0 || GetCurrentLevel() == levelUpPoints.Count - 1;

    /// <summary>Where the current level begins and where the next begins; both where it begins at the last level.</summary>
    public (int From, int To) GetLevelUpValues() => LevelUpValues(GetCurrentLevel());

    public (int From, int To) LevelUpValues(int level)
    {
        if (levelUpPoints.Count == 0)
        {
            return (0, 0);
        }

        level = Math.Clamp(level, 0, levelUpPoints.Count - 1);
        return level + 1 < levelUpPoints.Count ? (levelUpPoints[level], levelUpPoints[level + 1]) : (levelUpPoints[level], levelUpPoints[level]);
    }

    /// <summary>How far <paramref name="points"/> are through their level, 0…1; full at the last level.</summary>
    public float FillOf(int points)
    {
        var (from, to) = LevelUpValues(LevelOf(points));
        return to <= from ? 1f : Math.Clamp((points - from) / (float)(to - from), 0f, 1f);
    }
}
