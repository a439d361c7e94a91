/*
 * Runs the content checker with the game's rules twice: over the game's own content, which must
 * give no errors, and over a temporary library whose one scene lacks the required managers, which
 * must be reported.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;

public sealed class ContentCheckTests
{
    [Fact]
    public void The_games_content_has_no_faults()
    {
        var game = new TestGame();
        ContentRules.AddTo(game.Content);

        var errors = game.Content.CheckAll();

        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        Assert.Contains("Boot", game.Content.SceneNames);
        Assert.Contains("Level0", game.Content.SceneNames);
        Assert.Contains("Level1", game.Content.SceneNames);
    }

    [Fact]
    public void A_world_scene_without_its_managers_is_reported()
    {
        // A fresh GUID in the name keeps runs from sharing a folder; the finally block deletes it
        // even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "tw-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // Level5 holds only a Ground object, so CheckAll must name both WorldManager and
            // FixGameRun.
            File.WriteAllText(Path.Combine(root, "scenes", "Level5.json"), """{ "objects": [ { "name": "Ground" } ] }""");
            var library = new ContentLibrary(root);
            ContentRules.AddTo(library);
            ComponentTypes.Register(typeof(WorldManager).Assembly);

            var errors = library.CheckAll();

            Assert.Contains(errors, e => e.Field == "WorldManager" && e.File.EndsWith("Level5.json"));
            Assert.Contains(errors, e => e.Field == "FixGameRun");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
