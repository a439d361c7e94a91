namespace Tilewright.Game.Quests;

using Tilewright.Engine;

/// <summary>
/// Names a scene object for quests: the kind (<see cref="FirstName"/>), which one (<see cref="SecondName"/>) and, for
/// a quest that points at this very object, a <see cref="UniqueName"/>. Beside an <see cref="Quests.IQuestTarget"/>
/// it registers with its world's quests when it wakes, so quests can read its value, and leaves when it is destroyed.
/// Without one it still serves as a place a quest's <see cref="QuestData.Goal"/> can lead to.
/// </summary>
public sealed class QuestTarget : Component
{
    [Tunable("the kind of thing, a first name of the quest catalogue (Tile, Building, Resource, ...)")]
    public string FirstName = "";

    [Tunable("which one, a second name of the catalogue for the first name (Tree1B, Rock1B, ...); All for none in particular")]
    public string SecondName = Quests.All;

    [Tunable("a name unique in the scene, for quests that point at this very object; empty when none does")]
    public string UniqueName = "";

    private QuestTargets? registry;

    /// <summary>The component beside it that answers for the object's value; null when there is none.</summary>
    public IQuestTarget? IQuestTarget { get; private set; }

    /// <summary>The player can act on it now (see <see cref="IQuestGoal"/>); true for a target that cannot tell, while it is active.</summary>
    public bool CanActNow => GameObject.ActiveInHierarchy && (IQuestTarget is not IQuestGoal goal || goal.CanActNow);

    /// <summary>Whether the target answers to <paramref name="name"/>: its unique name or its second name.</summary>
    public bool IsNamed(string name) => name.Length > 0 && (string.Equals(UniqueName, name, StringComparison.Ordinal) || string.Equals(SecondName, name, StringComparison.Ordinal));

    internal void Registered(QuestTargets? into) => registry = into;

    protected override void Awake()
    {
        IQuestTarget = GetComponent<IQuestTarget>();
        QuestManager.AddQuestTarget(this);
    }

    protected override void OnDestroy()
    {
        registry?.RemoveQuestTarget(this);
        registry = null;
    }

    public override string ToString() => UniqueName.Length > 0 ? $"{FirstName}/{SecondName}/{UniqueName}" : $"{FirstName}/{SecondName}";
}
