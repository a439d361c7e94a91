namespace Tilewright.Game.Quests;

using System.Collections.Frozen;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// The vocabulary quest authors pick from: for each first name, its second names (each list begins with "All") and
/// its event names. The content checker holds every quest and target to it.
/// </summary>
public static class Quests
{
    /// <summary>The second name that matches any.</summary>
    public const string All = "All";

    public const string Building = "Building";
    public const string Mount = "Mount";
    public const string Resource = "Resource";
    public const string Hostage = "Hostage";
    public const string Tile = "Tile";
    public const string Stock = "Stock";
    public const string Enemy = "Enemy";
    public const string PlayerUpgrade = "PlayerUpgrade";
    public const string ResourceSeller = "ResourceSeller";
    public const string Travel = "Travel";

    public const string Level = "Level";
    public const string UnitsCount = "UnitsCount";
    public const string BuyUnit = "BuyUnit";
    public const string Buy = "Buy";
    public const string Use = "Use";
    public const string CollectByPlayer = "CollectByPlayer";
    public const string Collect = "Collect";
    public const string Free = "Free";
    public const string Open = "Open";
    public const string Spend = "Spend";
    public const string Kill = "Kill";
    public const string Sell = "Sell";
    public const string Receive = "Receive";
    public const string Fly = "Fly";

    /// <summary>The first names in catalogue order.</summary>
    public static readonly string[] FirstNames =
    [
        Building, Mount, Resource, Hostage, Tile, Stock, Enemy, PlayerUpgrade, ResourceSeller,
        Travel,
    ];

    /// <summary>First name → its second names, "All" first.</summary>
    public static readonly FrozenDictionary<string, string[]> FirstNameToSecondNames = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [Building] = [All, "Tree1B", "DeadTree1B", "Tree3B", "Rock1B", "Rock2B", "Crystal1B", "BarrackMelee"],

        // Mounts have no kinds yet; their quests can only name "All" until they do.
        [Mount] = [All],
        [Resource] = [All, .. Enum.GetNames<ResourceType>()],
        [Hostage] = [All],
        [Tile] = [All],
        [Stock] = [All, .. Enum.GetNames<ResourceType>()],
        [Enemy] = [All, "GolemGreen"],
        [PlayerUpgrade] = [All, .. Enum.GetNames<PlayerUpgradeType>()],
        [ResourceSeller] = [All, .. Enum.GetNames<ResourceType>()],

        // A journey, named after the world it goes to; reported in the world it leaves.
        [Travel] = [All, .. Enum.GetNames<WorldName>()],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>First name → the event names reported for it.</summary>
    public static readonly FrozenDictionary<string, string[]> FirstNameToEvents = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [Building] = [Level, UnitsCount, BuyUnit],
        [Mount] = [Buy, Use],
        [Resource] = [CollectByPlayer, Collect],
        [Hostage] = [Free],
        [Tile] = [Open],
        [Stock] = [Spend, Collect],
        [Enemy] = [Kill],
        [PlayerUpgrade] = [Level],
        [ResourceSeller] = [Sell, Receive],
        [Travel] = [Fly],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="firstName"/> is a first name of the catalogue.</summary>
    public static bool IsFirstName(string firstName) => FirstNameToEvents.ContainsKey(firstName);

    /// <summary>Whether <paramref name="secondName"/> is a second name of <paramref name="firstName"/>.</summary>
    public static bool IsSecondName(string firstName, string secondName) =>
        FirstNameToSecondNames.TryGetValue(firstName, out var names) && Array.IndexOf(names, secondName) >= 0;

    /// <summary>Whether <paramref name="eventName"/> is an event of <paramref name="firstName"/>.</summary>
    public static bool IsEventName(string firstName, string eventName) =>
        FirstNameToEvents.TryGetValue(firstName, out var names) && Array.IndexOf(names, eventName) >= 0;
}
