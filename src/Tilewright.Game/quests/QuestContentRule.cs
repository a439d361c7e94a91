namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>
/// The quests' authoring rules, checked over every scene: quest ids unique across all worlds, one chain per world and
/// per scene, names from the catalogue, target unique names unique in their scene, and every unique name and goal of
/// a quest naming a target of its scene; tutorials with a save key and steps.
/// </summary>
public sealed class QuestContentRule : IContentRule
{
    // Quest id → where it was first seen, across the scenes of one check.
    private readonly Dictionary<int, (string File, string Where)> questIds = new();
    private readonly Dictionary<int, string> worldIds = new();

    public void Check(ContentCheck check)
    {
        if (!check.IsScene)
        {
            return;
        }

        var holders = new List<QuestsHolder>();
        var targets = new List<QuestTarget>();
        var tutorials = new List<Tutorial>();
        var tilesManagers = new List<TilesManager>();
        foreach (var root in check.Roots)
        {
            root.GetComponentsInChildren(holders, includeInactive: true);
            root.GetComponentsInChildren(targets, includeInactive: true);
            root.GetComponentsInChildren(tutorials, includeInactive: true);
            root.GetComponentsInChildren(tilesManagers, includeInactive: true);
        }

        var names = CheckTargets(check, targets);
        if (holders.Count > 1)
        {
            check.Report(holders[1].GameObject, "QuestsHolder", $"a scene holds one quest chain, found {holders.Count}");
        }

        foreach (var holder in holders)
        {
            CheckHolder(check, holder, names, tilesManagers.Count == 1 ? tilesManagers[0].worldId : null);
        }

        foreach (var tutorial in tutorials)
        {
            CheckTutorial(check, tutorial);
        }
    }

    // Each target's names from the catalogue, and unique names unique in the scene. Returns every unique and second
    // name a quest's goal or unique name can point at.
    private static HashSet<string> CheckTargets(ContentCheck check, List<QuestTarget> targets)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var unique = new Dictionary<string, QuestTarget>(StringComparer.Ordinal);
        foreach (var target in targets)
        {
            if (!Quests.IsFirstName(target.FirstName))
            {
                check.Report(target.GameObject, "QuestTarget.FirstName", $"\"{target.FirstName}\" is not a first name of the quest catalogue ({string.Join(", ", Quests.FirstNames)})");
            }
            else if (!Quests.IsSecondName(target.FirstName, target.SecondName))
            {
                check.Report(target.GameObject, "QuestTarget.SecondName", $"\"{target.SecondName}\" is not a second name of {target.FirstName} in the quest catalogue");
            }

            if (target.UniqueName.Length > 0)
            {
                if (unique.TryGetValue(target.UniqueName, out var first))
                {
                    check.Report(target.GameObject, "QuestTarget.UniqueName", $"Not unique name: \"{target.UniqueName}\" is also the name of {first.Transform.GetPath()}");
                }
                else
                {
                    unique[target.UniqueName] = target;
                }

                names.Add(target.UniqueName);
            }

            names.Add(target.SecondName);
        }

        return names;
    }

    private void CheckHolder(ContentCheck check, QuestsHolder holder, HashSet<string> names, int? sceneWorldId)
    {
        var obj = holder.GameObject;
        var where = $"{check.File}: {obj.Transform.GetPath()}";
        if (worldIds.TryGetValue(holder.WorldId, out var other) && other != check.File)
        {
            check.Report(obj, "QuestsHolder.WorldId", $"world {holder.WorldId} already has a quest chain in {other}");
        }

        worldIds[holder.WorldId] = check.File;
        if (sceneWorldId is { } id && id != holder.WorldId)
        {
            check.Report(obj, "QuestsHolder.WorldId", $"the chain is for world {holder.WorldId}, but the scene's TilesManager shows world {id}");
        }

        var inChain = new HashSet<int>();
        for (var i = 0; i < holder.Quests.Count; i++)
        {
            var quest = holder.Quests[i];
            var field = $"QuestsHolder.Quests[{i}]";
            if (quest == null)
            {
                check.Report(obj, field, "an empty quest");
                continue;
            }

            if (!inChain.Add(quest.QuestId))
            {
                check.Report(obj, field + ".QuestId", $"Error QuestId : {quest.QuestId} is the id of an earlier quest of the chain");
            }
            else if (questIds.TryGetValue(quest.QuestId, out var seen) && seen.File != check.File)
            {
                check.Report(obj, field + ".QuestId", $"Error QuestId : {quest.QuestId} is also the id of a quest in {seen.Where}");
            }
            else
            {
                questIds[quest.QuestId] = (check.File, where);
            }

            CheckQuest(check, obj, field, quest, names);
        }
    }

    private static void CheckQuest(ContentCheck check, GameObject obj, string field, QuestData quest, HashSet<string> names)
    {
        var events = quest.QuestEvents;
        if (string.IsNullOrWhiteSpace(quest.Description))
        {
            check.Report(obj, field + ".Description", "a quest needs a title");
        }

        if (!Quests.IsFirstName(events.FirstName))
        {
            check.Report(obj, field + ".QuestEvents.FirstName", $"\"{events.FirstName}\" is not a first name of the quest catalogue ({string.Join(", ", Quests.FirstNames)})");
            return;
        }

        if (!Quests.IsSecondName(events.FirstName, events.SecondName))
        {
            check.Report(obj, field + ".QuestEvents.SecondName", $"\"{events.SecondName}\" is not a second name of {events.FirstName} in the quest catalogue");
        }

        if (!Quests.IsEventName(events.FirstName, events.EventName))
        {
            check.Report(obj, field + ".QuestEvents.EventName", $"\"{events.EventName}\" is not an event of {events.FirstName} ({string.Join(", ", Quests.FirstNameToEvents[events.FirstName])})");
        }

        if (events.UniqueName.Length > 0 && !names.Contains(events.UniqueName))
        {
            check.Report(obj, field + ".QuestEvents.UniqueName", $"no quest target of the scene is named \"{events.UniqueName}\"");
        }

        if (quest.Goal.Length > 0 && !names.Contains(quest.Goal))
        {
            check.Report(obj, field + ".Goal", $"no quest target of the scene has the unique or second name \"{quest.Goal}\"");
        }

        if (quest.Count <= 0)
        {
            check.Report(obj, field + ".Count", $"a quest needs a count above 0, not {quest.Count}");
        }
    }

    private static void CheckTutorial(ContentCheck check, Tutorial tutorial)
    {
        if (tutorial.saveKey.Length == 0)
        {
            check.Report(tutorial.GameObject, "Tutorial.saveKey", "a tutorial needs a save key of its own (Tutorial_Level0)");
        }

        var steps = 0;
        for (var i = 0; i < tutorial.Transform.ChildCount; i++)
        {
            if (tutorial.Transform.GetChild(i).GameObject.GetComponent<TutorialStep>() is { } step)
            {
                steps++;
                if (step.Type == TutorialStepType.Resource)
                {
                    check.Report(step.GameObject, "TutorialStep.stepType", "nothing reports a Resource step, so the player could never pass it");
                }
            }
        }

        if (steps == 0)
        {
            check.Report(tutorial.GameObject, "Tutorial", "a tutorial needs at least one step (a child with a TutorialStep)");
        }
    }
}
