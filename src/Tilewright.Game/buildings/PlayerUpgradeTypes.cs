namespace Tilewright.Game.Buildings;

using Tilewright.Game.Economy;

/// <summary>The hero's upgradable equipment. Saved by name; the values are fixed because older records hold numbers.</summary>
public enum PlayerUpgradeType
{
    None = 0,

    /// <summary>Its value is the wood-cutting power; its level gates trees.</summary>
    Axe = 1,

    /// <summary>Its value is the ore-mining power; its level gates rocks and crystal.</summary>
    Pick = 2,

    /// <summary>Its value is the melee attack power.</summary>
    Sword = 3,

    /// <summary>Its value is the hero's maximum health.</summary>
    Armor = 4,

    /// <summary>Has a level and a look; nothing reads its value.</summary>
    Bow = 5,
}

/// <summary>The attachment points on the hero's model where equipment is shown.</summary>
public enum UpgradeContainerType
{
    Axe = 0,
    Pick = 1,
    Sword = 2,
    Head = 3,
    ShieldHand = 4,
    ShieldBack = 5,
    SwordBack = 6,
}

/// <summary>One level of one piece of equipment.</summary>
[Serializable]
public sealed class LevelPowerData
{
    /// <summary>The name of the picture shown for this level, e.g. "Axe2".</summary>
    public string Icon = "";

    /// <summary>The level this entry describes; kept equal to its place in the table.</summary>
    public int Level;

    /// <summary>The number the game reads at this level: power, damage or maximum health.</summary>
    public int Value;

    /// <summary>The price of reaching this level from the one below; a level without a price cannot be bought.</summary>
    public CostData? Cost;
}

/// <summary>The level table of one piece of equipment: entry i describes level i, the last one is the top.</summary>
[Serializable]
public sealed class PlayerUpgradeData
{
    public PlayerUpgradeType Type;

    public LevelPowerData[] LevelPowerData = Array.Empty<LevelPowerData>();
}

/// <summary>The hero's equipment levels.</summary>
public sealed class PlayerUpgradeSave
{
    public const string SaveKey = "PlayerUpgrade";

    /// <summary>Level per piece the hero owns; a piece not owned (the bow at first) has no entry.</summary>
    public Dictionary<PlayerUpgradeType, int>? PlayerUpgrades;
}

/// <summary>
/// What the hero's mining tells a node about the tool: whether its level is enough, the level the node needs, and
/// which tool. Workers hit nodes without one.
/// </summary>
public readonly record struct CorrectEquipLevelData(bool IsCorrectLevel, int LevelEquip, PlayerUpgradeType PlayerUpgradeType);
