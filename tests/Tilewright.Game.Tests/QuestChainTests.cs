namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>The first island's quest chain: well formed as authored, and moved on by a hero who plays.</summary>
public sealed class QuestChainTests
{
    private readonly TestGame game = new();

    [Fact]
    public void The_first_island_s_chain_is_well_formed_and_every_name_it_uses_is_on_the_island()
    {
        game.BootIntoIsland(0.1f);
        var holder = QuestManager.GetCurrentWorldQuestsHolder()!;
        Assert.Equal(TilesManager.Instance!.worldId, holder.WorldId);
        Assert.InRange(holder.Quests.Count, 15, 30);

        var targets = game.World.FindObjectsOfType<QuestTarget>(includeInactive: true);
        var uniques = targets.Where(t => t.UniqueName.Length > 0).Select(t => t.UniqueName).ToList();
        Assert.Equal(uniques.Count, uniques.Distinct().Count());
        var sprites = GeneratedSprites.Names.ToHashSet();
        var ids = new HashSet<int>();
        foreach (var quest in holder.Quests)
        {
            var e = quest.QuestEvents;
            Assert.True(ids.Add(quest.QuestId), $"{quest}: the id is taken");
            Assert.Equal((holder.WorldId * 1000) + ids.Count, quest.QuestId);
            Assert.True(Quests.IsSecondName(e.FirstName, e.SecondName) && Quests.IsEventName(e.FirstName, e.EventName), $"{quest}: names off the catalogue");
            Assert.False(string.IsNullOrWhiteSpace(quest.Description));
            Assert.Contains(quest.Icon, sprites);
            Assert.Contains(quest.Reward.Cost!, c => c.ResourceType == ResourceType.LevelPoint && c.Count == 5);
            foreach (var name in new[] { e.UniqueName, quest.Goal }.Where(n => n.Length > 0))
            {
                Assert.True(targets.Any(t => t.IsNamed(name)), $"{quest}: no target named {name}");
            }
        }

        // The last quest asks for every tile the island sells.
        var sold = TilesManager.Instance.AllTiles.Count(t => !t.isDefaultOpen);
        Assert.Contains(holder.Quests, q => q.QuestEvents.FirstName == Quests.Tile && q.AutoComplete && q.Count == sold && q.CountingType == CountingType.Sum);
    }

    [Fact]
    public void A_hero_who_chops_opens_a_tile_and_builds_the_wood_hut_moves_the_chain_on()
    {
        game.BootIntoIsland(0.1f);
        var completed = new List<int>();
        QuestManager.OnCompleteQuest += (quest, _) => completed.Add(quest.QuestId);
        Assert.Equal(1, QuestManager.GetCurrentQuestData()!.QuestId);

        // The first tree stands straight ahead: a step towards it and the hero chops by himself.
        game.Steer(new Vector2(0, 1), seconds: 0.3f);
        game.Steer(Vector2.Zero, seconds: 0.1f);
        game.RunUntil(() => completed.Contains(1), "the hero to chop 10 wood", seconds: 40f);
        TakeReward();

        // Every next quest shows the way; the hero walks where it points and pays what he stands at.
        game.PressKey(Key.F2);
        game.PressKey(Key.F2);
        foreach (var id in new[] { 2, 3, 4 })
        {
            Assert.Equal(id, QuestManager.GetCurrentQuestData()!.QuestId);
            FollowTheGoalUntil(() => completed.Contains(id), $"quest {id} ({QuestManager.GetCurrentQuestData()})");
            TakeReward();
        }

        Assert.Equal(5, QuestManager.GetCurrentQuestData()!.QuestId);
        var saves = QuestManager.GetCurrentWorldQuestsSave();
        Assert.All(saves.Quests.Where(q => q.QuestId < 5), q => Assert.True(q.IsCompleted && q.IsGetReward));
    }

    // As the quest panel does: the reward goes into the stock, then the chain moves on and looks at the new quest.
    private static void TakeReward()
    {
        Stock.Add(QuestManager.GetCurrentQuestData()!.Reward);
        QuestManager.OnTakeReward();
        QuestManager.MoveToNextQuest();
        QuestManager.CheckQuestComplete();
    }

    private void FollowTheGoalUntil(Func<bool> done, string what)
    {
        for (var frame = 0; frame < 60 * 40 && !done(); frame++)
        {
            var hero = PlayerController.Instance!.Transform.Position;
            var goal = QuestManager.FindGoal(hero);
            var to = goal is { } g ? new Vector2(g.X - hero.X, g.Z - hero.Z) : Vector2.Zero;

            // Close enough to pay: stand still by the sign.
            game.World.Input.Joystick = to.Length() > 2.4f ? Vector2.Normalize(to) : Vector2.Zero;
            game.RunSeconds(1f / 60f);
        }

        game.World.Input.Joystick = Vector2.Zero;
        Assert.True(done(), $"timed out waiting for {what}; the hero stands at {PlayerController.Instance!.Transform.Position}");
    }
}
