namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The quest chain of one world, in order, and the registry of that world's quest targets. One per world scene; it
/// goes with its scene, so a journey to another island takes its chain and its targets along.
/// </summary>
public sealed class QuestsHolder : Component
{
    [Tunable("the world this chain belongs to, as GameManager.WorldId counts worlds (0 for Level0)")]
    public int WorldId;

    [Tunable("the quests of the world, in chain order")]
    public List<QuestData> Quests = new();

    /// <summary>This world's quest targets.</summary>
    public QuestTargets Targets { get; } = new();

    /// <summary>The holder of the scene <paramref name="component"/> is in, looked up once and remembered; null when there is none.</summary>
    public static QuestsHolder? Of(Component component) => WorldScope.Of(component).Find<QuestsHolder>(includeInactive: true);

    /// <summary>One more than the highest quest id of the chain (or than WorldId × 1000 for an empty chain).</summary>
    public int NewQuestId()
    {
        var highest = WorldId * 1000;
        foreach (var quest in Quests)
        {
            highest = Math.Max(highest, quest.QuestId);
        }

        return highest + 1;
    }

    protected override void Awake() => WorldScope.Of(this).Announce(this);

    protected override void Start()
    {
        // A quest already satisfied by what the save holds (or one that can no longer make progress) completes as
        // soon as the world is up, rather than at the first matching event.
        QuestManager.CheckQuestComplete();
    }

    protected override void OnDestroy() => WorldScope.Of(this).Withdraw(this);
}
