namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>A run's quests: the progress of every world, who hears of completions and updates, and the service that starts them.</summary>
public sealed class QuestsState
{
    internal readonly RunService Service = new(nameof(QuestManager), QuestManager.Begin);

    /// <summary>World id → that world's progress.</summary>
    internal Dictionary<int, QuestsSave>? Save;

    /// <summary>An event added a non-zero amount since the last check.</summary>
    internal bool IsQuestValueUpdated;

    internal readonly Notification<QuestData, int> CompleteQuest = new("QuestManager.OnCompleteQuest");
    internal readonly Notification<QuestData, QuestSaveData> UpdateQuest = new("QuestManager.OnUpdateQuest");
}
