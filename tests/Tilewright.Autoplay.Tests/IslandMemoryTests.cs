/*
 * Tests how IslandMemory.Differences compares an island as it was left with the same island on
 * return. Each row of Cases names one change; the test copies the remembered tiles, buildings and
 * stock, applies that change, and checks two results: the faults returned and the gains written
 * into the dictionary passed last. A gain in stock shows up only in that dictionary, while a loss
 * comes back as a fault.
 */
namespace Tilewright.Autoplay.Tests;

using Tilewright.Game.Economy;

/// <summary>Coming back to an island: what the player holds against what he remembers of it.</summary>
public sealed class IslandMemoryTests
{
    private const string Fly = "Fly to the second island";

    public static TheoryData<string, string, string> Cases => new()
    {
        // What changed, what the player should say about it (empty: nothing), and what came in on top.
        { "nothing", "", "" },
        { "a tile closed", "tiles open 0,1, left 0,1,2", "" },
        { "a hut lost workers", "buildings Hut working 9/10", "" },
        { "a site", "buildings Hut a site 10/10", "" },
        { "wood lost", "lost Tree1 5", "" },
        { "coins looted", "", "Coin 8" },
        { "every quest done", "quests all done, left under way: " + Fly, "" },
        { "another quest under way", "quests under way: Build the barracks, left under way: " + Fly, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Coming_back_finds_what_changed_and_only_a_loss_of_stock_is_a_fault(string change, string said, string cameIn)
    {
        var left = new IslandMemory("Level0", new SortedSet<int> { 0, 1, 2 }, ["Hut working 10/10", "Pick working"], IslandMemory.UnderWay + Fly);
        var setOff = new Dictionary<ResourceType, int> { [ResourceType.Coin] = 100, [ResourceType.Tree1] = 20 };
        // The copies start equal to what was left, so the branch taken below makes the sole
        // difference. Changing left or setOff itself would alter both sides and hide it.
        var landed = new Dictionary<ResourceType, int>(setOff);
        var tiles = new SortedSet<int>(left.OpenTiles);
        var buildings = new List<string>(left.Buildings);
        var quests = left.Quests;
        // The row "nothing" matches no case and leaves the copies as they are.
        switch (change)
        {
            case "a tile closed":
                tiles.Remove(2);
                break;
            case "a hut lost workers":
                buildings[0] = "Hut working 9/10";
                break;
            case "a site":
                buildings[0] = "Hut a site 10/10";
                break;
            case "wood lost":
                landed[ResourceType.Tree1] = 15;
                break;
            case "coins looted":
                landed[ResourceType.Coin] = 108;
                break;
            case "every quest done":
                quests = IslandMemory.AllDone;
                break;
            case "another quest under way":
                quests = IslandMemory.UnderWay + "Build the barracks";
                break;
        }

        // The Rock1 entry is there to be thrown out: Differences must not let old content survive,
        // so a row without gains ends with "" and the looted coins give 108 - 100, just "Coin 8".
        var more = new Dictionary<ResourceType, int> { [ResourceType.Rock1] = 1 };
        var differences = IslandMemory.Differences(left, new IslandMemory("Level0", tiles, buildings, quests), setOff, landed, more);

        if (said.Length == 0)
        {
            Assert.Empty(differences);
        }
        else
        {
            // Single fails the row if a second fault is reported, even when one of them holds the
            // expected text.
            Assert.Contains(said, Assert.Single(differences), StringComparison.Ordinal);
        }

        Assert.Equal(cameIn, more.Count == 0 ? "" : PlayLog.Describe(more));
    }
}
