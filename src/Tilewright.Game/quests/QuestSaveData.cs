namespace Tilewright.Game.Quests;

/// <summary>The saved progress of one quest that has been current. The member names are the saved names.</summary>
[Serializable]
public sealed class QuestSaveData
{
    /// <summary>The quest it belongs to.</summary>
    public int QuestId;

    /// <summary>The counted value; never clamped, it may pass the target.</summary>
    public int Count;

    /// <summary>The quest has completed; events are ignored from then on.</summary>
    public bool IsCompleted;

    /// <summary>The player has taken the reward.</summary>
    public bool IsGetReward;
}
