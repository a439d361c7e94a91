namespace Tilewright.Game.Quests;

using Tilewright.Game.Economy;

/// <summary>How the values of several targets of an auto-completing quest combine.</summary>
public enum CountingType
{
    /// <summary>The highest value of any matching target (0 when none matches).</summary>
    Max = 0,

    /// <summary>The sum over all matching targets.</summary>
    Sum = 1,
}

/// <summary>One quest of a world's chain, as authored on its <see cref="QuestsHolder"/>.</summary>
[Serializable]
public sealed class QuestData
{
    /// <summary>Unique across all worlds; world W numbers its quests W×1000+1, W×1000+2, …</summary>
    public int QuestId;

    /// <summary>The sprite the quest panel shows (a generated sprite's name; resource icons are named after the type).</summary>
    public string Icon = "";

    /// <summary>The authoring name.</summary>
    public string Name = "";

    /// <summary>The quest's title in the panel: short and clear ("Chop 15 wood").</summary>
    public string Description = "";

    /// <summary>Which events and targets count.</summary>
    public QuestEvents QuestEvents = new();

    /// <summary>False: the amounts of matching events add up. True: the value is read from the targets at every check.</summary>
    public bool AutoComplete;

    /// <summary>The amount that completes the quest.</summary>
    public int Count;

    /// <summary>How the values of several targets combine when the quest reads them.</summary>
    public CountingType CountingType;

    /// <summary>What the player is given when the reward is taken.</summary>
    public CostData Reward = new();

    /// <summary>
    /// For quests with no scene targets (stock, equipment, stalls): the unique name or second name of a quest target
    /// the player should walk to. Empty when the quest's own targets show the way.
    /// </summary>
    public string Goal = "";

    public override string ToString() => $"{QuestId} \"{Description}\" ({QuestEvents}, {Count})";
}
