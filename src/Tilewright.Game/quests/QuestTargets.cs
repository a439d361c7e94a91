namespace Tilewright.Game.Quests;

using System.Collections.Frozen;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;

/// <summary>
/// One world's quest targets by first name, and the value functions of the kinds that have no scene targets ("Stock"
/// and "PlayerUpgrade"). Quests read their targets' values here; the way to the current quest is looked up here too,
/// so nothing walks the scene for it.
/// </summary>
public sealed class QuestTargets
{
    // Kinds without scene targets: a value function and a can-complete function each.
    private static readonly FrozenDictionary<string, (Func<QuestData, int> Value, Func<QuestData, bool> CanComplete)> QuestTargetFunctions =
        new Dictionary<string, (Func<QuestData, int>, Func<QuestData, bool>)>(StringComparer.Ordinal)
        {
            [Quests.Stock] = (StockValue, static _ => true),
            [Quests.PlayerUpgrade] = (PlayerUpgradeValue, PlayerUpgradeCanComplete),
        }.ToFrozenDictionary(StringComparer.Ordinal);

    // First name → the targets that answer for a value, each listed once.
    private readonly Dictionary<string, List<QuestTarget>> questTargets = new(StringComparer.Ordinal);

    // Every target of the world, those without a value too: the places a quest's goal can name.
    private readonly List<QuestTarget> places = new();

    /// <summary>Every registered target, by first name.</summary>
    public IReadOnlyDictionary<string, List<QuestTarget>> ByFirstName => questTargets;

    /// <summary>Every target of the world, with or without a value.</summary>
    public IReadOnlyList<QuestTarget> Places => places;

    /// <summary>Registers <paramref name="target"/>: under its first name when it has a value, and as a place in any case.</summary>
    public void AddQuestTarget(QuestTarget target)
    {
        if (!places.Contains(target))
        {
            places.Add(target);
        }

        if (target.IQuestTarget == null)
        {
            return;
        }

        if (!questTargets.TryGetValue(target.FirstName, out var list))
        {
            list = new List<QuestTarget>();
            questTargets[target.FirstName] = list;
        }

        if (!list.Contains(target))
        {
            list.Add(target);
        }
    }

    /// <summary>Takes <paramref name="target"/> off the registry; harmless when it was never on it.</summary>
    public void RemoveQuestTarget(QuestTarget target)
    {
        places.Remove(target);
        if (questTargets.TryGetValue(target.FirstName, out var list))
        {
            list.Remove(target);
        }
    }

    /// <summary>
    /// The targets <paramref name="quest"/> reads: for "All" the registry's own list of its first name, otherwise a new
    /// list of those whose second or unique name is the quest's (its unique name when set). Null when the first name
    /// has no targets at all.
    /// </summary>
    public List<QuestTarget>? GetQuestTargets(QuestData quest)
    {
        if (!questTargets.TryGetValue(quest.QuestEvents.FirstName, out var list))
        {
            return null;
        }

        var name = NameToMatch(quest);
        if (name == Quests.All)
        {
            return list;
        }

        var matching = new List<QuestTarget>();
        foreach (var target in list)
        {
            if (Matches(target, name))
            {
                matching.Add(target);
            }
        }

        return matching;
    }

    /// <summary>The quest's value read from its targets (their sum or highest), or from its kind's function.</summary>
    public int GetValue(QuestData quest)
    {
        var events = quest.QuestEvents;
        if (!questTargets.TryGetValue(events.FirstName, out var list))
        {
            return QuestTargetFunctions.TryGetValue(events.FirstName, out var functions) ? functions.Value(quest) : 0;
        }

        var name = NameToMatch(quest);
        var value = 0;
        foreach (var target in list)
        {
            if (!Matches(target, name))
            {
                continue;
            }

            var targetValue = target.IQuestTarget!.GetEventValue(events.EventName);
            value = quest.CountingType == CountingType.Sum ? value + targetValue : Math.Max(value, targetValue);
        }

        return value;
    }

    /// <summary>
    /// Whether the quest can still make progress: some target of it can; without targets, its kind's function says
    /// (true for a kind that has none).
    /// </summary>
    public bool CanComplete(QuestData quest)
    {
        var events = quest.QuestEvents;
        if (questTargets.TryGetValue(events.FirstName, out var list))
        {
            var name = NameToMatch(quest);
            var any = false;
            foreach (var target in list)
            {
                if (!Matches(target, name))
                {
                    continue;
                }

                any = true;
                if (target.IQuestTarget!.CanComplete(events.EventName))
                {
                    return true;
                }
            }

            if (any)
            {
                return false;
            }
        }

        return !QuestTargetFunctions.TryGetValue(events.FirstName, out var functions) || functions.CanComplete(quest);
    }

    /// <summary>
    /// Where the player should go for <paramref name="quest"/>: the nearest of its targets that can still make
    /// progress and that the player can act on now, else the nearest place its goal names, else null.
    /// </summary>
    public Vector3? FindGoal(QuestData quest, Vector3 from)
    {
        var events = quest.QuestEvents;
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        if (questTargets.TryGetValue(events.FirstName, out var list))
        {
            var name = NameToMatch(quest);
            foreach (var target in list)
            {
                if (Matches(target, name) && target.CanActNow && target.IQuestTarget!.CanComplete(events.EventName))
                {
                    Nearer(target, from, ref best, ref bestDistance);
                }
            }
        }

        if (best != null || quest.Goal.Length == 0)
        {
            return best;
        }

        foreach (var place in places)
        {
            if (place.IsNamed(quest.Goal) && place.GameObject.ActiveInHierarchy)
            {
                Nearer(place, from, ref best, ref bestDistance);
            }
        }

        return best;
    }

    private static void Nearer(QuestTarget target, Vector3 from, ref Vector3? best, ref float bestDistance)
    {
        var at = target.Transform.Position;
        var distance = Vector3.DistanceSquared(at, from);
        if (distance < bestDistance)
        {
            bestDistance = distance;
            best = at;
        }
    }

    private static string NameToMatch(QuestData quest) =>
        quest.QuestEvents.UniqueName.Length > 0 ? quest.QuestEvents.UniqueName : quest.QuestEvents.SecondName;

    private static bool Matches(QuestTarget target, string name) =>
        name == Quests.All || string.Equals(target.SecondName, name, StringComparison.Ordinal) || string.Equals(target.UniqueName, name, StringComparison.Ordinal);

    // "Stock": the amount held of the named type, for a "Collect" quest.
    private static int StockValue(QuestData quest)
    {
        var events = quest.QuestEvents;
        if (events.EventName != Quests.Collect || events.SecondName == Quests.All)
        {
            return 0;
        }

        return Enum.TryParse<ResourceType>(events.SecondName, out var type) ? Stock.GetCount(type) : 0;
    }

    // "PlayerUpgrade": the level of the named piece; for "All" the highest level or the sum of all.
    private static int PlayerUpgradeValue(QuestData quest)
    {
        var events = quest.QuestEvents;
        if (events.EventName != Quests.Level)
        {
            return 0;
        }

        if (events.SecondName != Quests.All)
        {
            return Enum.TryParse<PlayerUpgradeType>(events.SecondName, out var type) ? PlayerUpgrades.GetSave(type) : 0;
        }

        var value = 0;
        foreach (var (_, level) in PlayerUpgrades.GetSave())
        {
            value = quest.CountingType == CountingType.Sum ? value + level : Math.Max(value, level);
        }

        return value;
    }

    // "PlayerUpgrade": whether a workshop of the piece (of any piece, for "All"), shown or not, can still raise it.
    private static bool PlayerUpgradeCanComplete(QuestData quest)
    {
        var events = quest.QuestEvents;
        if (events.EventName != Quests.Level)
        {
            return true;
        }

        var any = events.SecondName == Quests.All;
        if (!any && !Enum.TryParse<PlayerUpgradeType>(events.SecondName, out _))
        {
            return true;
        }

        foreach (var workshop in World.Current.FindObjectsOfType<PlayerUpgradeBuilding>(includeInactive: true))
        {
            if ((any || workshop.UpgradeType.ToString() == events.SecondName) && workshop.IsCanUpgrade)
            {
                return true;
            }
        }

        return false;
    }
}
