namespace Tilewright.Game.Quests;

/// <summary>
/// One world's quest progress: where its chain stands and the records of the quests that have been current. The
/// whole progress is a map from world id to this, saved under <see cref="QuestManager.SaveKey"/>.
/// </summary>
[Serializable]
public sealed class QuestsSave
{
    /// <summary>The world the record belongs to.</summary>
    public int WorldId;

    /// <summary>Index of the current quest in the world's chain.</summary>
    public int CurrentQuestIndex;

    /// <summary>One record per quest that has been current; past quests keep theirs.</summary>
    public List<QuestSaveData> Quests = new();
}
