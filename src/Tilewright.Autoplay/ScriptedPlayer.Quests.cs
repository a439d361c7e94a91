namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;

/// <summary>
/// The quest panel as a player follows it: while a quest is under way and the goal marker points at something he
/// knows how to act on (a price sign, a building's panel, a node to work), he goes there before anything else of his
/// own plan; the moment the panel offers a reward he takes it, with the key its cap shows or, while a world button
/// nearer the hero has that key, with a tap on the button.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Game seconds between two tries at the take-reward button, so each is seen apart.</summary>
    public const double TakeInterval = 0.5;

    /// <summary>How near the marker's point a sign, a building or a node must stand to be the one it marks, in metres.</summary>
    public const float MarkedSignRange = 4f;

    public const float MarkedBuildingRange = 4f;

    public const float MarkedNodeRange = 1f;

    private string questTitle = "";
    private QuestPanel.QuestStatus questStatus = QuestPanel.QuestStatus.NoQuests;
    private string questReward = "";
    private double lastTake = double.NegativeInfinity;
    private string markerSeenFor = "";
    private string followedFor = "";

    /// <summary>Quests seen completed and rewards seen taken in this run.</summary>
    public int QuestsCompleted { get; private set; }

    public int RewardsTaken { get; private set; }

    /// <summary>
    /// Whether the island's quests are all done, their rewards taken (or the island has no quest panel); a last quest
    /// whose marker points at the rebuilt airship asks for the journey itself, and counts as done here.
    /// </summary>
    private bool QuestsDone() => sight.Quest is not { } quest || quest.Status == QuestPanel.QuestStatus.NoQuests || JourneyAsked();

    /// <summary>The quest under way asks for the journey: its marker points at a rebuilt airship.</summary>
    private bool JourneyAsked()
    {
        if (sight.Quest is not { Status: QuestPanel.QuestStatus.Process, Goal: { } at })
        {
            return false;
        }

        foreach (var ship in sight.Airships)
        {
            if (ship.Rebuilt && Walker.FlatDistance(ship.Position, at) <= MarkedBuildingRange)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The quests as a player remembers them: all done, or the title of the one under way.</summary>
    private string QuestsState() =>
        sight.Quest is not { } quest || quest.Status == QuestPanel.QuestStatus.NoQuests ? IslandMemory.AllDone : IslandMemory.UnderWay + quest.Title;

    /// <summary>Milestones of the quests: each completed, each reward taken; and a line for each new quest with its goal.</summary>
    private void NoteQuests()
    {
        if (sight.Quest is not { } quest)
        {
            return;
        }

        var title = quest.Status is QuestPanel.QuestStatus.Process or QuestPanel.QuestStatus.Reward ? quest.Title : "";
        var moved = title != questTitle;
        if (questStatus == QuestPanel.QuestStatus.Reward && (moved || quest.Status != QuestPanel.QuestStatus.Reward))
        {
            RewardsTaken++;
            log.Milestone(now, $"reward taken: {questTitle} ({questReward})");
            lastProgress = now;
        }

        // A quest done by the very press that takes its reward (the captive freed by a tap of E that the panel then
        // hears too) goes from under way to the next quest between two looks: it was completed and rewarded.
        if (moved && questStatus == QuestPanel.QuestStatus.Process && questTitle.Length > 0)
        {
            QuestsCompleted++;
            log.Milestone(now, $"quest completed: {questTitle}");
            RewardsTaken++;
            log.Milestone(now, $"reward taken: {questTitle} (with the completion)");
            lastProgress = now;
        }

        if (quest.Status == QuestPanel.QuestStatus.Reward && (moved || questStatus != QuestPanel.QuestStatus.Reward))
        {
            QuestsCompleted++;
            log.Milestone(now, $"quest completed: {title}");
            lastProgress = now;
        }
        else if (moved && quest.Status == QuestPanel.QuestStatus.Process)
        {
            log.Line(now, $"quest: {title} ({quest.Count}/{quest.Target})");
        }

        if (quest.Status == QuestPanel.QuestStatus.Process && quest.Goal is { } goalAt && markerSeenFor != title)
        {
            markerSeenFor = title;
            log.Line(now, $"the marker shows the way to {title}: {Where(goalAt)}");
        }

        questTitle = title;
        questStatus = quest.Status;
        if (quest.Reward.Length > 0)
        {
            questReward = quest.Reward;
        }
    }

    /// <summary>Takes a reward the panel offers: the key when its cap shows, else a tap on the button.</summary>
    private void TakeReward(InputSnapshot input)
    {
        if (sight.Quest is not { RewardOffered: true } quest || now - lastTake < TakeInterval)
        {
            return;
        }

        lastTake = now;
        if (quest.TakeKeyShown)
        {
            input.SetTapped(Key.E, true);
        }
        else
        {
            input.Pointer = quest.TakeButtonAt;
            input.PointerTapped = true;
        }
    }

    /// <summary>
    /// What the quest under way asks, where the marker points, when it is something the player knows how to act on:
    /// a price sign to pay (or the wood or stone it still lacks), a building's panel to press, a node to work. Null
    /// otherwise, and the player's own plan goes on.
    /// </summary>
    private Goal? QuestGoal()
    {
        if (sight.Quest is not { Status: QuestPanel.QuestStatus.Process, Goal: { } at } quest)
        {
            return null;
        }

        foreach (var sign in sight.Signs)
        {
            var place = sign.Tile?.Transform.Position ?? sign.Position;
            if (Walker.FlatDistance(place, at) > 0.5f && Walker.FlatDistance(sign.Position, at) > MarkedSignRange)
            {
                continue;
            }

            if (IsBanned(sign.Sign) || !CanStandAt(sign))
            {
                return null;
            }

            var lacking = Lacking(sign.Left);
            if (lacking.Count == 0 || CanPaySomething(sign))
            {
                return new Goal(GoalKind.Pay, sign.Sign, sign.Position, sign.Region) { Range = sign.Range };
            }

            lacking.Remove(ResourceType.Coin);
            return NearestNode(lacking) is { } node
                ? new Goal(GoalKind.Gather, node.Node, node.Position, node.Region) { Resource = node.Yield, Want = sign.Left[node.Yield] }
                : null;
        }

        // The building nearest the marker's point is the one it marks.
        if (NearestBuildingTo(at) is { } building && !IsBanned(building.Building) && Reachable(building.Region))
        {
            if (QuestUseKey(building) is { } key)
            {
                return new Goal(GoalKind.Use, building.Building, building.Position, building.Region) { Key = key, Label = building.Name };
            }

            // A stall that buys what the stock lacks: the nearest node of it is worked first.
            if (building is { Kind: BuildingKind.Seller, Working: true } && building.Count > 0 && NearestNode([building.Buys]) is { } wares)
            {
                return new Goal(GoalKind.Gather, wares.Node, wares.Position, wares.Region) { Resource = wares.Yield, Want = building.Count };
            }
        }

        foreach (var node in sight.Nodes)
        {
            if (Walker.FlatDistance(node.Position, at) < MarkedNodeRange && !IsBanned(node.Node) && Reachable(node.Region))
            {
                return new Goal(GoalKind.Gather, node.Node, node.Position, node.Region)
                {
                    Resource = node.Yield, Want = sight.StockOf(node.Yield) + Math.Max(1, quest.Target - quest.Count),
                };
            }
        }

        return null;
    }

    private BuildingSeen? NearestBuildingTo(Vector3 at)
    {
        BuildingSeen? nearest = null;
        foreach (var b in sight.Buildings)
        {
            if (Walker.FlatDistance(b.Position, at) <= MarkedBuildingRange && (nearest == null || Walker.FlatDistance(b.Position, at) < Walker.FlatDistance(nearest.Position, at)))
            {
                nearest = b;
            }
        }

        return nearest;
    }

    /// <summary>
    /// The key worth pressing at <paramref name="b"/>: what the player's own plan would press, and at the building the
    /// quest marks, a hire past his own aim (the quest asks for one more soldier).
    /// </summary>
    private Key? QuestUseKey(BuildingSeen b)
    {
        if (UseKey(b) is { } key)
        {
            return key;
        }

        var marked = sight.Quest is { Status: QuestPanel.QuestStatus.Process, Goal: { } at } && NearestBuildingTo(at) == b;
        return marked && b.Working && b.Kind is BuildingKind.WorkersHut or BuildingKind.Barracks && b.Count < b.Most && sight.StockOf(ResourceType.Coin) >= b.Price
            ? Key.E
            : null;
    }
}
