namespace Tilewright.Autoplay;

using Tilewright.Game.Economy;

/// <summary>
/// What a player remembers of an island as he leaves it: the tiles open, each building as it stood, and the quests
/// (all done, or the title of the one under way). Coming back, he holds what he sees against it.
/// </summary>
internal sealed record IslandMemory(string Name, SortedSet<int> OpenTiles, List<string> Buildings, string Quests)
{
    public const string AllDone = "all done";

    public const string UnderWay = "under way: ";

    public string Describe() => $"{OpenTiles.Count} tiles open, buildings {string.Join("; ", Buildings)}, quests {Quests}";

    /// <summary>
    /// Where the island seen on coming back differs from the one left, and the stock landed with from the one set off
    /// with. The stock goes with the hero, so it is held against what he had as he set off from the other island; the
    /// hero lands swinging (he may loot an enemy at the landing place while the loading window is still up), so more
    /// is only reported in <paramref name="more"/>, and less is a difference. The quest that asked for the journey
    /// still stands on the panel on coming back (offering its reward now), under the same title.
    /// </summary>
    public static List<string> Differences(
        IslandMemory left,
        IslandMemory seen,
        IReadOnlyDictionary<ResourceType, int> setOffWith,
        IReadOnlyDictionary<ResourceType, int> landedWith,
        Dictionary<ResourceType, int> more)
    {
        var differences = new List<string>();
        if (!seen.OpenTiles.SetEquals(left.OpenTiles))
        {
            differences.Add($"tiles open {string.Join(",", seen.OpenTiles)}, left {string.Join(",", left.OpenTiles)}");
        }

        if (!seen.Buildings.SequenceEqual(left.Buildings))
        {
            differences.Add($"buildings {string.Join("; ", seen.Buildings)}, left {string.Join("; ", left.Buildings)}");
        }

        if (seen.Quests != left.Quests)
        {
            differences.Add($"quests {seen.Quests}, left {left.Quests}");
        }

        var lost = new Dictionary<ResourceType, int>();
        more.Clear();
        foreach (var type in Sight.StockTypes)
        {
            var change = landedWith.GetValueOrDefault(type) - setOffWith.GetValueOrDefault(type);
            if (change < 0)
            {
                lost[type] = -change;
            }
            else if (change > 0)
            {
                more[type] = change;
            }
        }

        if (lost.Count > 0)
        {
            differences.Add($"stock {PlayLog.Describe(landedWith)}, set off with {PlayLog.Describe(setOffWith)}: lost {PlayLog.Describe(lost)}");
        }

        return differences;
    }
}
