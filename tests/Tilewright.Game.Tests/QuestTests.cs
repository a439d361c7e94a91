/*
 * Checks the rules of the static QuestManager on a chain made in code. The constructor enters a
 * run, adds a holder and records completions and updates in two lists. A test loads its quests
 * with Chain, reports events or changes the stock, and reads the current quest's save. After a
 * completion, TakeRewardAndMoveOn has to be called before the next quest can count. Targets made
 * by Target carry a StandIn on the same object, whose values and flags the test sets through
 * Stand.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;

/// <summary>
/// The quest chain of a small world: a holder with a few quests and stand-in targets whose values the test sets, so
/// each rule of counting, completing and moving on shows on its own.
/// </summary>
public sealed class QuestTests
{
    /// <summary>
    /// Kept for its preference store, which the save test hands to a second run.
    /// </summary>
    private readonly GameRun run;
    private readonly QuestsHolder holder;
    /// <summary>
    /// The index is the quest's zero-based place in the chain, not its id.
    /// </summary>
    private readonly List<(QuestData Quest, int Index)> completed = new();
    /// <summary>
    /// The count is copied out when the event fires, so later progress on the same save does not
    /// change what was recorded.
    /// </summary>
    private readonly List<(QuestData Quest, int Count)> updated = new();

    public QuestTests()
    {
        run = TestRun.Enter();
        holder = new GameObject("Quests").AddComponent<QuestsHolder>();
        QuestManager.OnCompleteQuest += (quest, index) => completed.Add((quest, index));
        QuestManager.OnUpdateQuest += (quest, save) => updated.Add((quest, save.Count));
    }

    [Fact]
    public void Counting_quest_adds_amounts_past_its_target_and_zero_amounts_only_recheck()
    {
        Chain(Quest(1, "ResourceSeller", "Coin", "Receive", 30));

        // A zero amount with nothing counted yet must neither change the save nor announce an
        // update.
        QuestManager.Event("ResourceSeller", "Coin", "Receive", 0);
        Assert.Equal(0, QuestManager.GetCurrentQuestSave()!.Count);
        Assert.Empty(updated);

        QuestManager.Event("ResourceSeller", "Coin", "Receive", 10);
        Assert.Equal([10], updated.Select(u => u.Count));

        // A zero after a real amount announces nothing new.
        QuestManager.Event("ResourceSeller", "Coin", "Receive", 0);
        Assert.Single(updated);

        // 10 + 40 gives 50 against a target of 30: the surplus is kept, not cut off, and
        // completion is announced once.
        QuestManager.Event("ResourceSeller", "Coin", "Receive", 40);
        var save = QuestManager.GetCurrentQuestSave()!;
        Assert.Equal(50, save.Count);
        Assert.True(save.IsCompleted);
        Assert.Equal([(1001, 0)], completed.Select(c => (c.Quest.QuestId, c.Index)));
    }

    /// <summary>
    /// Each row differs from the quest's names in one place only, the last just in the case of a
    /// letter. Comparing two of the three names, or ignoring case, would let the 5 through.
    /// </summary>
    [Theory]
    [InlineData("ResourceSeller", "Coin", "Sell", "a different event")]
    [InlineData("Stock", "Coin", "Receive", "a different first name")]
    [InlineData("ResourceSeller", "Tree1", "Receive", "a different second name")]
    [InlineData("ResourceSeller", "coin", "Receive", "names compared with case")]
    public void Events_that_do_not_match_the_quest_count_nothing(string first, string second, string eventName, string why)
    {
        Chain(Quest(1, "ResourceSeller", "Coin", "Receive", 30));

        QuestManager.Event(first, second, eventName, 5);

        // Assert.True is used because it takes a message, so a failure names the row's reason.
        Assert.True(QuestManager.GetCurrentQuestSave()!.Count == 0, why);
    }

    [Fact]
    public void Second_name_All_counts_any_and_a_unique_name_counts_only_its_own_target()
    {
        Chain(Quest(1, "Tile", "All", "Open", 2), Quest(2, "Tile", "All", "Open", 1, unique: "Tile5"));
        var other = Target("Tile", "All", "Tile4");
        var wanted = Target("Tile", "All", "Tile5");

        // Quest 1 has no unique name, so an event without a source and one from Tile4 both count,
        // which makes the 2 it needs.
        QuestManager.Event("Tile", "All", "Open", 1);
        QuestManager.Event(new QuestEvents("Tile", "All", "Open"), other.GameObject, 1);
        Assert.True(QuestManager.GetCurrentQuestSave()!.IsCompleted);

        TakeRewardAndMoveOn();
        // Neither event counts for Tile5: the first comes from Tile4, and the second has no source
        // that could supply a unique name.
        QuestManager.Event(new QuestEvents("Tile", "All", "Open"), other.GameObject, 1);
        QuestManager.Event("Tile", "All", "Open", 1);
        Assert.Equal(0, QuestManager.GetCurrentQuestSave()!.Count);

        // The source's target gives its names in place of the event's own.
        QuestManager.Event(new QuestEvents("Tile", "Whatever", "Open"), wanted.GameObject, 1);
        Assert.True(QuestManager.GetCurrentQuestSave()!.IsCompleted);
    }

    [Fact]
    public void Auto_complete_ignores_amounts_and_reads_its_targets_as_sum_or_max()
    {
        var a = Target("Building", "Tree1B", "HutA");
        var b = Target("Building", "Tree1B", "HutB");
        // The quarry has another second name and must be left out. If it counted, the sum would be
        // 13 and the maximum 9, and both quests would complete too early.
        Target("Building", "Rock1B", "Quarry").Stand().Values["UnitsCount"] = 9;
        Chain(
            Quest(1, "Building", "Tree1B", "UnitsCount", 5, auto: true, counting: CountingType.Sum),
            Quest(2, "Building", "Tree1B", "UnitsCount", 5, auto: true, counting: CountingType.Max));

        a.Stand().Values["UnitsCount"] = 2;
        b.Stand().Values["UnitsCount"] = 2;
        // The amount of 100 is ignored. The event only causes a new reading, 2 + 2 = 4, which is
        // one short.
        QuestManager.Event("Building", "Tree1B", "UnitsCount", 100);
        Assert.Equal(4, QuestManager.GetCurrentQuestSave()!.Count);
        Assert.False(QuestManager.GetCurrentQuestSave()!.IsCompleted);

        // 2 + 3 = 5 meets the target, and an event with a zero amount is enough to have it read.
        b.Stand().Values["UnitsCount"] = 3;
        QuestManager.Event("Building", "Tree1B", "UnitsCount", 0);
        Assert.True(QuestManager.GetCurrentQuestSave()!.IsCompleted);

        // The next quest takes the highest of the two, and is read as soon as it is current.
        TakeRewardAndMoveOn();
        Assert.Equal(3, QuestManager.GetCurrentQuestSave()!.Count);
    }

    [Fact]
    public void Max_over_no_matching_target_is_zero_and_the_quest_waits()
    {
        // This building's level would meet the target if the second name were not compared. With
        // it left out there is nothing to take a maximum of, a case in which LINQ's plain Max
        // throws, so the result has to be an explicit zero.
        Target("Building", "Rock1B", "Quarry").Stand().Values["Level"] = 1;
        Chain(Quest(1, "Building", "Tree1B", "Level", 1, auto: true));

        QuestManager.CheckQuestComplete();

        Assert.Equal(0, QuestManager.GetCurrentQuestSave()!.Count);
        Assert.False(QuestManager.GetCurrentQuestSave()!.IsCompleted);
    }

    [Fact]
    public void A_quest_whose_targets_can_no_longer_progress_completes_below_its_count()
    {
        // "BuyUnit" at a hut that is already full: nothing more can be bought, so the quest is done.
        var hut = Target("Building", "Tree1B", "Hut");
        Chain(Quest(1, "Building", "Tree1B", "BuyUnit", 3));
        // Set after Chain has run its own check, so completion can come only from the events
        // below.
        hut.Stand().Blocked.Add("BuyUnit");

        // Another event of the hut checks nothing.
        QuestManager.Event(new QuestEvents("Building", "Tree1B", "UnitsCount"), hut.GameObject, 0);
        Assert.False(QuestManager.GetCurrentQuestSave()!.IsCompleted);

        // The event name now matches the quest's, and the source reports that it can no longer
        // complete "BuyUnit". The quest finishes at 0 of 3, and the save keeps the true count.
        QuestManager.Event(new QuestEvents("Building", "Tree1B", "BuyUnit"), hut.GameObject, 0);
        var save = QuestManager.GetCurrentQuestSave()!;
        Assert.True(save.IsCompleted);
        Assert.Equal(0, save.Count);
    }

    [Fact]
    public void Events_while_the_reward_waits_are_ignored_and_the_last_quest_stays_current()
    {
        Chain(Quest(1, "Stock", "Coin", "Collect", 5), Quest(2, "Stock", "Coin", "Collect", 5));

        Stock.Add(ResourceType.Coin, 5);
        // The 7 coins reach the stock, but the quest is already complete, so its count stays at 5
        // and no second completion is announced.
        Stock.Add(ResourceType.Coin, 7);
        Assert.Equal(5, QuestManager.GetCurrentQuestSave()!.Count);
        Assert.Single(completed);

        TakeRewardAndMoveOn();
        Assert.Equal(1002, QuestManager.GetCurrentQuestData()!.QuestId);
        // Quest 2 counts only what comes in while it is current. The 12 coins already in stock do
        // not help, and these 5 complete it.
        Stock.Add(ResourceType.Coin, 5);
        Assert.False(QuestManager.IsNextQuestExists());
        QuestManager.OnTakeReward();
        // With no quest after this one the index must stay at 1, so the finished quest remains
        // current with its reward marked as taken.
        QuestManager.MoveToNextQuest();

        var last = QuestManager.GetCurrentQuestSave()!;
        Assert.Equal(1002, last.QuestId);
        Assert.True(last.IsCompleted && last.IsGetReward);
        Assert.Equal(1, QuestManager.GetCurrentWorldQuestsSave().CurrentQuestIndex);
        Assert.Equal([0, 1], completed.Select(c => c.Index));
    }

    [Fact]
    public void No_chain_for_the_loaded_world_means_no_quest_and_events_do_nothing()
    {
        Chain(Quest(1, "Stock", "Coin", "Collect", 5));
        // Moved to another world only after Chain, so the holder and its quest still exist but no
        // longer belong to the loaded world.
        holder.WorldId = 3;

        // Opened after the set-up, so it collects only errors raised from here on.
        using var log = new ErrorLog();
        Stock.Add(ResourceType.Coin, 10);

        Assert.Null(QuestManager.GetCurrentQuestData());
        Assert.Null(QuestManager.GetCurrentQuestSave());
        Assert.Null(QuestManager.FindGoal(Vector3.Zero));
        Assert.Empty(completed);
        Assert.Contains(log.Errors, e => e.Contains("world 3", StringComparison.Ordinal));
    }

    [Fact]
    public void Stock_and_upgrade_quests_read_the_run_through_their_functions()
    {
        // No target object is made: the count comes from the stock itself and is read again at
        // each Add, first 12, then 12 + 8 = 20.
        Chain(Quest(1, "Stock", "Tree1", "Collect", 20, auto: true));

        Stock.Add(ResourceType.Tree1, 12);
        Assert.Equal(12, QuestManager.GetCurrentQuestSave()!.Count);
        Stock.Add(ResourceType.Tree1, 8);
        Assert.True(QuestManager.GetCurrentQuestSave()!.IsCompleted);
    }

    [Fact]
    public void Progress_survives_a_save_and_a_new_run_under_the_saved_member_names()
    {
        Chain(Quest(1, "Stock", "Coin", "Collect", 5), Quest(2, "Stock", "Coin", "Collect", 50));
        Stock.Add(ResourceType.Coin, 5);
        TakeRewardAndMoveOn();
        // Leaves quest 2 part-way at 7 of 50, so the reload has to bring back a count as well as
        // an index.
        Stock.Add(ResourceType.Coin, 7);
        ApplicationLoader.CallSaveEvent();

        var text = SaveLoadDataManager.Load(QuestManager.SaveKey);
        // The member names are part of the save format. Renaming one in code would leave existing
        // saves unreadable under the new name, and these checks catch that.
        Assert.Contains("\"CurrentQuestIndex\":1", text, StringComparison.Ordinal);
        Assert.Contains("\"IsGetReward\":true", text, StringComparison.Ordinal);

        var store = run.Preferences;
        // The new run shares only the preference store with the old one, so what it knows of the
        // progress must come from the saved text.
        TestRun.Enter(store);
        var again = new GameObject("Quests").AddComponent<QuestsHolder>();
        // The quests themselves are supplied again by hand. The same ids let the saved entries
        // find their quests.
        again.Quests.AddRange(holder.Quests);

        var save = QuestManager.GetCurrentQuestSave()!;
        Assert.Equal((1002, 7, false), (save.QuestId, save.Count, save.IsCompleted));
        Assert.True(QuestManager.GetCurrentWorldQuestsSave().Quests.Single(q => q.QuestId == 1001).IsGetReward);
    }

    /// <summary>
    /// The first record fails to parse at all. The second is valid JSON, but its index is below
    /// zero and its quest list is null, so it has to be caught by checking the values.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[{\"Key\":0,\"Value\":{\"WorldId\":0,\"CurrentQuestIndex\":-4,\"Quests\":null}}]", "an index before the chain")]
    public void A_damaged_record_is_logged_and_starts_the_chain_again_without_touching_other_saves(string stored, string why)
    {
        var store = new MemoryPreferenceStore();
        // The services are held back so that the damaged record is in the store before anything
        // reads it. StartServices below then loads it.
        TestRun.Enter(store, start: false);
        SaveLoadDataManager.Save(QuestManager.SaveKey, stored);
        // A sound record next to the damaged one. Its 9 coins must still load, which shows that
        // the failure stays within the quests.
        SaveLoadDataManager.Save("StockSave", "{\"Resources\":{\"Coin\":9}}");

        using var log = new ErrorLog();
        GameRun.Current.StartServices();
        var fresh = new GameObject("Quests").AddComponent<QuestsHolder>();
        fresh.Quests.Add(Quest(1, "Stock", "Coin", "Collect", 5));

        Assert.NotEmpty(log.Errors);
        Assert.True(QuestManager.GetCurrentWorldQuestsSave().CurrentQuestIndex == 0, why);
        Assert.Equal(1001, QuestManager.GetCurrentQuestData()!.QuestId);
        Assert.Equal(9, Stock.GetCount(ResourceType.Coin));
    }

    [Fact]
    public void The_goal_is_the_nearest_target_the_player_can_act_on_else_the_named_place()
    {
        var near = Target("Tile", "All", "Tile1", at: new Vector3(2, 0, 0));
        var far = Target("Tile", "All", "Tile2", at: new Vector3(10, 0, 0));
        var done = Target("Tile", "All", "Tile3", at: new Vector3(1, 0, 0));
        // Tile3 is the nearest at distance 1, but it can no longer complete "Open", so the goal
        // must pass over it to Tile1 at distance 2.
        done.Stand().Blocked.Add("Open");
        var stallObject = new GameObject("Stall");
        stallObject.SetActive(false);
        stallObject.Transform.Position = new Vector3(0, 0, 7);
        // The stall has no StandIn and so nothing to act on. Quest 2 can find it only through its
        // Goal, "Meat1", which matches the stall's second name.
        var stall = stallObject.AddComponent<QuestTarget>();
        stall.FirstName = "ResourceSeller";
        stall.SecondName = "Meat1";
        stallObject.SetActive(true);
        Chain(Quest(1, "Tile", "All", "Open", 1), Quest(2, "ResourceSeller", "Meat1", "Sell", 5, goal: "Meat1"));

        Assert.Equal(new Vector3(2, 0, 0), QuestManager.FindGoal(Vector3.Zero));
        // Tile1 could still complete the event but cannot be acted on now. That alone rules it
        // out, and the goal moves on to Tile2 at distance 10.
        near.Stand().Actionable = false;
        Assert.Equal(new Vector3(10, 0, 0), QuestManager.FindGoal(Vector3.Zero));
        // Now all three tiles are ruled out, and quest 1 names no Goal to fall back on, so there
        // is no goal.
        far.Stand().Blocked.Add("Open");
        Assert.Null(QuestManager.FindGoal(Vector3.Zero));

        // Completed and waiting for its reward: no way to show.
        QuestManager.Event("Tile", "All", "Open", 1);
        Assert.Null(QuestManager.FindGoal(Vector3.Zero));

        TakeRewardAndMoveOn();
        Assert.Equal(new Vector3(0, 0, 7), QuestManager.FindGoal(Vector3.Zero));
    }

    [Fact]
    public void A_destroyed_target_stops_counting()
    {
        var a = Target("Enemy", "GolemGreen", "");
        var b = Target("Enemy", "GolemGreen", "");
        a.Stand().Values["Kill"] = 1;
        b.Stand().Values["Kill"] = 1;
        Chain(Quest(1, "Enemy", "GolemGreen", "Kill", 5, auto: true, counting: CountingType.Sum));
        QuestManager.CheckQuestComplete();
        Assert.Equal(2, QuestManager.GetCurrentQuestSave()!.Count);

        // DestroyImmediate takes the object away at once, with no frame to wait for. The count
        // then falls from 2 to 1, because an auto-complete quest reads its targets afresh instead
        // of adding up.
        GameObject.DestroyImmediate(a.GameObject);
        QuestManager.CheckQuestComplete();

        Assert.Equal(1, QuestManager.GetCurrentQuestSave()!.Count);
    }

    /// <summary>
    /// Replaces the whole chain and checks it at once, so an auto-complete quest has its first
    /// reading before the test goes on.
    /// </summary>
    private void Chain(params QuestData[] quests)
    {
        holder.Quests.Clear();
        holder.Quests.AddRange(quests);
        QuestManager.CheckQuestComplete();
    }

    /// <summary>
    /// The order matters: the reward is marked on the current save before the index moves on, and
    /// the check then judges the new quest. Nothing is added to the stock here, so tests see only
    /// the coins they put in.
    /// </summary>
    private static void TakeRewardAndMoveOn()
    {
        QuestManager.OnTakeReward();
        QuestManager.MoveToNextQuest();
        QuestManager.CheckQuestComplete();
    }

    /// <summary>
    /// Ids start at 1001 for n = 1. Unless told otherwise, a quest counts reported amounts, accepts
    /// any unique name and has no named goal.
    /// </summary>
    private static QuestData Quest(int n, string first, string second, string eventName, int count, bool auto = false,
        CountingType counting = CountingType.Max, string unique = "", string goal = "") => new()
    {
        QuestId = 1000 + n,
        Description = $"quest {n}",
        QuestEvents = new QuestEvents(first, second, eventName, unique),
        Count = count,
        AutoComplete = auto,
        CountingType = counting,
        Goal = goal,
    };

    /// <summary>
    /// The StandIn goes on the same object as the target, where Stand looks for it. An empty unique
    /// name leaves the object named after its second name.
    /// </summary>
    private static QuestTarget Target(string first, string second, string unique, Vector3 at = default)
    {
        // Made inactive and woken once its names are set, as a scene's objects are.
        var obj = new GameObject(unique.Length > 0 ? unique : second);
        obj.SetActive(false);
        obj.Transform.Position = at;
        obj.AddComponent<StandIn>();
        var target = obj.AddComponent<QuestTarget>();
        target.FirstName = first;
        target.SecondName = second;
        target.UniqueName = unique;
        obj.SetActive(true);
        return target;
    }
}

/// <summary>A quest target whose values and state a test sets.</summary>
internal sealed class StandIn : Component, IQuestTarget, IQuestGoal
{
    public readonly Dictionary<string, int> Values = new();
    /// <summary>
    /// Event names that can no longer progress here. This is separate from Actionable, which says
    /// whether the player can act on the target at the moment.
    /// </summary>
    public readonly HashSet<string> Blocked = new();

    public bool Actionable { get; set; } = true;

    public bool CanActNow => Actionable;

    /// <summary>
    /// An event name with no value set reads as 0, so a test sets only the values it needs.
    /// </summary>
    public int GetEventValue(string eventName) => Values.GetValueOrDefault(eventName);

    public bool CanComplete(string eventName) => !Blocked.Contains(eventName);
}

internal static class QuestTargetTestExtensions
{
    /// <summary>
    /// Works only for targets made by Target. On one without a StandIn it returns null, and the
    /// caller fails on its first use.
    /// </summary>
    public static StandIn Stand(this QuestTarget target) => target.GameObject.GetComponent<StandIn>()!;
}
