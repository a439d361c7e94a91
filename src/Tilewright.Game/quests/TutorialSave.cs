namespace Tilewright.Game.Quests;

/// <summary>A tutorial's record, under its own save key: whether it is done and the step reached.</summary>
[Serializable]
public sealed class TutorialSave
{
    public bool isCompleted;

    public int currentStepId;
}
