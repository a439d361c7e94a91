namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>
/// The second island (Level1): its prices ask only for what its own nodes give, so a player who only gathers opens
/// every tile; and played from a new save it starts on its camp, opens its first tiles by gathering and moves its
/// quest chain on.
/// </summary>
public sealed class SecondIslandTests
{
    /// <summary>What the island's nodes give; every price sign of the island asks for these alone.</summary>
    private static readonly ResourceType[] IslandGoods = [ResourceType.Palm, ResourceType.TreeDeadLand, ResourceType.RockDeadLand, ResourceType.Coal];

    /// <summary>The tiles of ash in the middle of the island; every other tile is the coast's sand.</summary>
    private static readonly int[] DeadLand = [4, 11, 12, 13, 16, 17, 18];

    private readonly TestGame game = new(NewSaveOnTheSecondIsland());

    [Fact]
    public void Every_tile_opens_in_turn_with_what_the_nodes_of_the_tiles_open_before_it_give()
    {
        game.BootIntoIsland(0.1f);
        var tiles = TilesManager.Instance!.AllTiles;
        Assert.Equal(1, TilesManager.Instance.worldId);

        // Playing it out: a tile can be bought once enough tiles are paid, it borders an open tile (its sign is paid from
        // there), and every resource of its price comes from a node (regrowing, for a hero with the first tools) on
        // ground already open. Buying one at a time must reach all.
        var open = tiles.Where(t => t.isDefaultOpen).ToHashSet();
        var paid = 0;
        var progress = true;
        while (progress)
        {
            progress = false;
            var gathered = open.SelectMany(Goods).ToHashSet();
            foreach (var tile in tiles.Where(t => !open.Contains(t) && t.OpenTilesCondition <= paid && Neighbours(t, tiles).Any(open.Contains)))
            {
                var price = PriceOf(tile.GameObject);
                Assert.NotEmpty(price);
                if (price.All(gathered.Contains))
                {
                    open.Add(tile);
                    paid++;
                    progress = true;
                    break;
                }
            }
        }

        var stuck = tiles.Where(t => !open.Contains(t)).Select(t => $"tile {t.TileId} ({string.Join(", ", PriceOf(t.GameObject))})");
        Assert.True(open.Count == tiles.Count, $"a player who only gathers never opens {string.Join("; ", stuck)}");

        // The buildings, stalls and workshops on the tiles are paid in the same goods.
        foreach (var sink in game.World.FindObjectsOfType<NeedResources>(includeInactive: true))
        {
            var types = PriceOf(sink.GameObject);
            Assert.True(types.All(IslandGoods.Contains), $"{sink.Transform.GetPath()} asks for {string.Join(", ", types)}");
        }
    }

    [Fact]
    public void The_chain_runs_from_one_thousand_and_one_and_shows_the_island_s_own_goods()
    {
        game.BootIntoIsland(0.1f);
        var holder = QuestManager.GetCurrentWorldQuestsHolder()!;
        Assert.Equal(1, holder.WorldId);
        var sprites = GeneratedSprites.Names.ToHashSet();
        for (var i = 0; i < holder.Quests.Count; i++)
        {
            var quest = holder.Quests[i];
            Assert.Equal(1001 + i, quest.QuestId);
            Assert.True(sprites.Contains(quest.Icon), $"{quest}: no sprite is named {quest.Icon}");
            foreach (var reward in quest.Reward.Cost!)
            {
                Assert.True(reward.ResourceType is ResourceType.LevelPoint or ResourceType.Coin || IslandGoods.Contains(reward.ResourceType), $"{quest} rewards {reward}");
            }
        }

        var sold = TilesManager.Instance!.AllTiles.Count(t => !t.isDefaultOpen);
        var last = holder.Quests[^1];
        Assert.True(last.QuestEvents.FirstName == Quests.Tile && last.CountingType == CountingType.Sum && last.Count == sold, $"the last quest {last} asks for the {sold} tiles sold");

        // The resources panel lists what the island gives.
        var panel = WorldManager.Instance!.GetAvailableWorldPanelResources();
        Assert.All(IslandGoods.Append(ResourceType.Coin).Append(ResourceType.Meat1), type => Assert.Contains(type, panel));
    }

    [Fact]
    public void A_new_hero_starts_at_the_landing_camp_gathers_palm_wood_opens_the_ash_tile_and_moves_the_chain_on()
    {
        game.BootIntoIsland(0.5f);
        var hero = PlayerController.Instance!.Transform;
        Assert.Equal("Level1", game.World.Scenes.ActiveScene.Name);
        Assert.True(Vector3.Distance(hero.Position, Vector3.Zero) < 0.6f, $"the hero starts at {hero.Position}, not at the camp");
        var completed = new List<int>();
        QuestManager.OnCompleteQuest += (quest, _) => completed.Add(quest.QuestId);

        // No developer keys: every palm, every stone and every payment comes from the hero's own work.
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            Assert.Equal(id, QuestManager.GetCurrentQuestData()!.QuestId);
            FollowTheGoalUntil(() => completed.Contains(id), $"quest {id} ({QuestManager.GetCurrentQuestData()})");
            TakeReward();
        }

        Assert.Equal(TileState.Open, TileById(4).State);
        Assert.Equal(1004, QuestManager.GetCurrentQuestData()!.QuestId);
        Assert.True(Stock.GetCount(ResourceType.RockDeadLand) >= 10, $"dark stone in stock: {Stock.GetCount(ResourceType.RockDeadLand)}");

        // Paying tile 4 made the next ring of tiles purchasable.
        Assert.Equal(TileState.WaitResources, TileById(6).State);
        Assert.Equal(TileState.WaitResources, TileById(5).State);
    }

    // The quest panel leads to a tile (the one a quest opens, or its goal, or the one its target stands on); a closed
    // tile is paid from an open neighbour, so each must be open by then or border ground that is: open from the start
    // or opened by an earlier quest of the chain.
    [Theory]
    [InlineData("Level0")]
    [InlineData("Level1")]
    public void Every_quest_leads_to_a_tile_that_is_open_or_borders_ground_opened_before_it(string island)
    {
        var run = new TestGame(island == "Level1" ? NewSaveOnTheSecondIsland() : new MemoryPreferenceStore());
        run.BootIntoIsland(0.1f);
        Assert.Equal(island, run.World.Scenes.ActiveScene.Name);
        var tiles = TilesManager.Instance!.AllTiles;
        var open = tiles.Where(t => t.isDefaultOpen).ToHashSet();
        var led = 0;
        foreach (var quest in QuestManager.GetCurrentWorldQuestsHolder()!.Quests)
        {
            var name = quest.Goal.Length > 0 ? quest.Goal : quest.QuestEvents.UniqueName;
            if (name.Length == 0 || TileNamed(name, tiles) is not { } tile)
            {
                continue;
            }

            led++;
            var from = Neighbours(tile, tiles).Where(open.Contains).Select(t => t.TileId);
            Assert.True(open.Contains(tile) || from.Any(), $"{quest} leads to tile {tile.TileId}, which borders none of the open tiles {string.Join(", ", open.Select(t => t.TileId).Order())}");
            open.Add(tile);
        }

        Assert.True(led > 5, $"only {led} quests of {island} lead to a tile");
    }

    [Fact]
    public void Every_checkpoint_stands_on_walkable_ground_the_camp_reaches_once_every_tile_is_open()
    {
        var store = NewSaveOnTheSecondIsland();
        store.SetString("TilesSave1Save", "{\"Tiles\":[" + string.Join(",", Enumerable.Range(3, 20).Select(id => $"{{\"Key\":{id},\"Value\":{{\"IsOpen\":true}}}}")) + "]}");
        var walk = new TestGame(store);
        walk.BootIntoIsland(0.5f);
        Assert.All(TilesManager.Instance!.AllTiles, tile => Assert.Equal(TileState.Open, tile.State));
        var surface = walk.World.GetSystem<NavigationSurface>()!;
        var points = walk.World.FindObjectsOfType<CheckPoint>().Select(p => p.Transform.Position).ToList();
        Assert.True(points.Count >= 3, $"{points.Count} checkpoints");
        foreach (var at in points)
        {
            Assert.True(surface.IsWalkable(at), $"the checkpoint at {at} is off the walkable ground");
            Assert.True(surface.AreConnected(points[0], at), $"the checkpoint at {at} cannot be walked to from the camp");
        }
    }

    [Fact]
    public void Every_tile_lies_in_one_mood_volume_the_swamp_s_over_the_dead_land_and_the_tropics_on_the_coast()
    {
        game.BootIntoIsland(0.1f);
        var volumes = game.World.FindObjectsOfType<AmbientTrigger>(includeInactive: true).Select(t => (t.AmbientType, Box: t.GetComponent<BoxCollider>()!)).ToList();
        foreach (var tile in TilesManager.Instance!.AllTiles)
        {
            var at = tile.Transform.Position;
            var around = volumes.Where(v => Inside(v.Box, at)).Select(v => v.AmbientType).ToList();
            var expected = DeadLand.Contains(tile.TileId) ? AmbientType.Swamp : AmbientType.Tropik;
            Assert.True(around.Count == 1 && around[0] == expected, $"tile {tile.TileId} at {at} lies in the volumes of {string.Join(", ", around)}, not in one of {expected}");
        }
    }

    [Fact]
    public void Walking_from_the_camp_onto_the_ash_and_back_brings_the_rain_and_then_the_tropics()
    {
        var store = NewSaveOnTheSecondIsland();
        store.SetString("TilesSave1Save", """{"Tiles":[{"Key":4,"Value":{"IsOpen":true}}]}""");
        var walk = new TestGame(store);
        walk.BootIntoIsland(0.5f);
        var ambient = AmbientManager.Instance!;
        var hero = PlayerController.Instance!.Transform;
        Assert.Equal(AmbientType.Tropik, ambient.currentAmbientType);

        walk.SteerUntil(new Vector2(0, 1), () => hero.Position.Z > 3.5f);
        walk.RunSeconds(0.2f);
        Assert.Equal(AmbientType.Swamp, ambient.currentAmbientType);
        walk.RunSeconds(AmbientManager.BlendSeconds + 0.5f);
        Assert.True(ambient.rain!.IsPlaying, "no rain over the dead land");

        walk.SteerUntil(new Vector2(0, -1), () => hero.Position.Z < 1f);
        walk.RunSeconds(0.2f);
        Assert.Equal(AmbientType.Tropik, ambient.currentAmbientType);
    }

    private static MemoryPreferenceStore NewSaveOnTheSecondIsland()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("ResourcePanelSave", """{"worldName":"Level1"}""");
        return store;
    }

    private static bool Inside(BoxCollider box, Vector3 at)
    {
        var c = box.WorldCenter;
        var half = box.size * 0.5f;
        return MathF.Abs(at.X - c.X) < half.X && MathF.Abs(at.Z - c.Z) < half.Z;
    }

    // The types a sink's price asks for.
    private static List<ResourceType> PriceOf(GameObject obj) =>
        obj.GetComponent<NeedResources>()?.Cost.Cost?.Where(c => c.Count > 0).Select(c => c.ResourceType).ToList() ?? [];

    // What a hero with the first tools can gather again and again on a tile.
    private static IEnumerable<ResourceType> Goods(Tile tile) =>
        tile.GameObject.GetComponentsInChildren<TileResource>(includeInactive: true)
            .Where(n => n.RecoveryTime > 0 && n.MinEquipLevel <= 0)
            .Select(n => n.ResourceType);

    // The tiles a tile's sign can be paid from: one step of the grid (5) along x or along z.
    private static IEnumerable<Tile> Neighbours(Tile tile, IEnumerable<Tile> tiles)
    {
        var at = tile.Transform.Position;
        return tiles.Where(t =>
        {
            var d = t.Transform.Position - at;
            var (x, z) = (MathF.Abs(d.X), MathF.Abs(d.Z));
            return (MathF.Abs(x - 5f) < 0.1f && z < 0.1f) || (MathF.Abs(z - 5f) < 0.1f && x < 0.1f);
        });
    }

    // The tile a quest's name stands for: the tile of that name, or the tile the named target stands on.
    private static Tile? TileNamed(string name, IEnumerable<Tile> tiles) =>
        tiles.FirstOrDefault(t => t.GetComponent<QuestTarget>()?.IsNamed(name) == true)
        ?? tiles.FirstOrDefault(t => t.GameObject.GetComponentsInChildren<QuestTarget>(includeInactive: true).Any(q => q.IsNamed(name)));

    private static Tile TileById(int id) => TilesManager.Instance!.AllTiles.Single(t => t.TileId == id);

    // As the quest panel does: the reward goes into the stock, then the chain moves on and looks at the new quest.
    private static void TakeReward()
    {
        Stock.Add(QuestManager.GetCurrentQuestData()!.Reward);
        QuestManager.OnTakeReward();
        QuestManager.MoveToNextQuest();
        QuestManager.CheckQuestComplete();
    }

    // Walks where the goal marker points: up to a node to work it, or to a sign to stand and pay it.
    private void FollowTheGoalUntil(Func<bool> done, string what)
    {
        var gathering = QuestManager.GetCurrentQuestData()!.QuestEvents.FirstName == Quests.Resource;
        for (var frame = 0; frame < 60 * 60 && !done(); frame++)
        {
            var hero = PlayerController.Instance!.Transform.Position;
            var goal = QuestManager.FindGoal(hero);
            var to = goal is { } g ? new Vector2(g.X - hero.X, g.Z - hero.Z) : Vector2.Zero;
            game.World.Input.Joystick = to.Length() > (gathering ? 1.1f : 2.4f) ? Vector2.Normalize(to) : Vector2.Zero;
            game.RunSeconds(1f / 60f);
        }

        game.World.Input.Joystick = Vector2.Zero;
        Assert.True(done(), $"timed out waiting for {what}; the hero stands at {PlayerController.Instance!.Transform.Position}");
    }
}
