/*
 * Adds the game's own rules and required scenes to a content library. AddTo only registers them; a
 * rule does its work when its Check is called with one piece of content. The world scene rule
 * first decides from the kind and file name whether the content concerns it, then gathers
 * components from the root objects and reports each breach without stopping at the first.
 */
namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>The game's authoring rules, checked over every scene and template by the content check.</summary>
public static class ContentRules
{
    public static void AddTo(ContentLibrary library)
    {
        library.Rules.Add(new WorldSceneRule());
        library.Rules.Add(new QuestContentRule());
        library.RequiredScenes.Add((GameHost.BootScene, "the game's start"));
        // Ids are positions in WorldNames, counted from 0, so three names require Level0, Level1
        // and Level2.
        for (var id = 0; id < TravelManager.WorldNames.Count; id++)
        {
            // GameManager.LoadScene loads "Level" + the world's scene id.
            library.RequiredScenes.Add(("Level" + id, $"the world list ({TravelManager.WorldNames[id]})"));
        }
    }

    /// <summary>A world scene has exactly one <see cref="WorldManager"/> and can be opened on its own.</summary>
    private sealed class WorldSceneRule : IContentRule
    {
        public void Check(ContentCheck check)
        {
            // The prefix match is case-sensitive and takes any ending, so "LevelTest" counts as a
            // world scene and "level1" does not. Leaving on empty roots keeps Roots[0] valid
            // below.
            if (!check.IsScene || check.Roots.Count == 0 || !Path.GetFileNameWithoutExtension(check.File).StartsWith("Level", StringComparison.Ordinal))
            {
                return;
            }

            var managers = new List<WorldManager>();
            var fixers = new List<FixGameRun>();
            foreach (var root in check.Roots)
            {
                root.GetComponentsInChildren(managers, includeInactive: true);
                root.GetComponentsInChildren(fixers, includeInactive: true);
            }

            if (managers.Count != 1)
            {
                check.Report(check.Roots[0], "WorldManager", $"a world scene needs exactly one WorldManager, found {managers.Count}");
            }

            if (fixers.Count == 0)
            {
                check.Report(check.Roots[0], "FixGameRun", "a world scene needs a FixGameRun so it can be opened on its own");
            }

            // Several fixers are accepted, but each must name a template; with none, only the
            // report above is made.
            foreach (var fixer in fixers)
            {
                if (fixer.managers == null)
                {
                    check.Report(fixer.GameObject, "FixGameRun.managers", "names no managers template");
                }
            }
        }
    }
}
