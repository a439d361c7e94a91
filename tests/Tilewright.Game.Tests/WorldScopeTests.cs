namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Runtime.CompilerServices;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// Each island's own objects are what its scene answers for: a journey swaps all of them at once, and nothing of the
/// island left behind can be reached once its scene is gone.
/// </summary>
public sealed class WorldScopeTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tilewright-worlds-").FullName;
    private readonly World world;

    public WorldScopeTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        foreach (var name in new[] { "IslandA", "IslandB" })
        {
            // Each island: its world manager, a hero with his backpack, its panel, and an upgrade configuration that
            // is switched off (found once in its own scene, as the real one is).
            File.WriteAllText(Path.Combine(root, "scenes", name + ".json"), $$"""
                { "objects": [
                  { "name": "{{name}}", "components": [ { "type": "WorldManager" } ] },
                  { "name": "Hero {{name}}", "components": [ { "type": "DropResourcesAnimation" }, { "type": "PlayerBackPack" } ] },
                  { "name": "Panel {{name}}", "components": [ { "type": "ResourcesPanel" } ] },
                  { "name": "Upgrades {{name}}", "active": false, "components": [ { "type": "PlayerUpgradesConfig" } ] },
                  { "name": "Ear {{name}}", "components": [ { "type": "AudioListener" } ] }
                ] }
                """);
        }

        // A third place with none of an island's objects: what the first one left must not stand in for them.
        File.WriteAllText(Path.Combine(root, "scenes", "Harbour.json"), """{ "objects": [ { "name": "Quay" } ] }""");

        world = TestRun.EnterWorld();
        ComponentTypes.Register(typeof(GameRun).Assembly);
        world.Scenes.Source = new ContentLibrary(root);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Each_island_sees_only_its_own_objects_there_and_back()
    {
        foreach (var island in new[] { "IslandA", "IslandB", "IslandA" })
        {
            Load(island);

            Assert.Equal(island, WorldManager.Instance?.GameObject.Name);
            Assert.Equal("Hero " + island, PlayerBackPack.GetPlayerBackPack()?.GameObject.Name);
            Assert.Equal("Panel " + island, ResourcesPanel.Instance?.GameObject.Name);
            Assert.Equal("Upgrades " + island, PlayerUpgradesConfig.Instance?.GameObject.Name);
        }
    }

    [Fact]
    public void Nothing_of_an_island_is_reachable_once_another_place_has_replaced_it()
    {
        Load("IslandA");

        var first = Remember();
        first.Add(("sound source", PlayASoundToItsEnd()));
        var firstScene = new WeakReference(world.Scenes.ActiveScene);

        Load("Harbour");
        Assert.Null(WorldManager.Instance);
        Assert.Null(PlayerBackPack.GetPlayerBackPack());
        Assert.Null(ResourcesPanel.Instance);
        Assert.Null(PlayerUpgradesConfig.Instance);
        Assert.Null(firstScene.Target is Scene gone ? gone.Services.Find<WorldManager>() : null);

        // Once the next place stands and a frame has run, the first one's objects are garbage: no run field, cache,
        // notification or service still holds them.
        world.Step(1f / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = first.Where(r => r.Reference.IsAlive).Select(r => r.Name).ToList();
        Assert.True(alive.Count == 0, "still reachable: " + string.Join(", ", alive));
    }

    // Kept out of the test's own frame, so no local of the test holds the first island's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Reference)> Remember() =>
    [
        ("listener", new WeakReference(World.Current.FindObjectOfType<AudioListener>())),
        ("world manager", new WeakReference(WorldManager.Instance)),
        ("backpack", new WeakReference(PlayerBackPack.GetPlayerBackPack())),
        ("panel", new WeakReference(ResourcesPanel.Instance)),
        ("upgrade configuration", new WeakReference(PlayerUpgradesConfig.Instance)),
    ];

    // A sound played on the island and over: its source is kept for a later sound, but only while its island stands.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PlayASoundToItsEnd()
    {
        Assets.Add("Sounds", "Blip", new AudioClip("Blip", 0.05f));
        SoundManager.Initialization();
        var blip = SoundManager.PlaySound("Blip", position: new Vector3(0.5f, 0f, 0f));
        Assert.NotNull(blip);
        for (var frame = 0; frame < 20; frame++)
        {
            world.Step(1f / 60f);
        }

        Assert.False(blip.IsPlaying);
        Assert.False(blip.GameObject.ActiveSelf);
        return new WeakReference(blip);
    }

    private void Load(string island)
    {
        var operation = world.Scenes.LoadScene(island);
        Assert.Null(operation.Error);
        world.Step(1f / 60f);
    }
}
