/*
 * Checks how a hero's backpack pays resources from the shared Stock into sinks in range and
 * empties warehouses into it. An EconomyWorld runs the frames and supplies the clock, and the
 * constructor hooks a static Stock event so that what is taken lands in one list with its time,
 * type and count. The tests set up stock, hero and sink, run game time, then compare that list
 * with the sink's paid count and the stock left over. A sink needs its Initialization before it
 * can be paid, which WaitingSink takes care of.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

public sealed class BackpackTests : IDisposable
{
    private readonly EconomyWorld game = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty and its
    /// indexes count that test's instalments alone.
    /// </summary>
    private readonly List<(double Time, ResourceType Type, int Count)> taken = new();

    public BackpackTests()
    {
        Stock.OnTakeResource += (type, count) => taken.Add((game.Time, type, count));
    }

    public void Dispose() => game.Dispose();

    private NeedResources WaitingSink(Vector3 at, string key, Action? onOpen, params Cost[] price)
    {
        var sink = game.Sink(at, price);
        sink.Initialization(key, onOpen, GameAnalResType.openTile);
        return sink;
    }

    /// <summary>
    /// The query is lazy and keeps the order of taking, so it reads whatever the list holds when
    /// the assertion runs.
    /// </summary>
    private IEnumerable<int> Instalments(ResourceType type) => taken.Where(t => t.Type == type).Select(t => t.Count);

    /// <summary>
    /// A gap may run over by one frame, since time moves in frames, but may not fall short; 0.001 s
    /// absorbs rounding. Fewer than two times pass unchecked.
    /// </summary>
    private static void AssertSpacing(IReadOnlyList<double> times, double seconds)
    {
        for (var i = 1; i < times.Count; i++)
        {
            var gap = times[i] - times[i - 1];
            Assert.InRange(gap, seconds - 0.001, seconds + EconomyWorld.Frame + 0.001);
        }
    }

    [Fact]
    public void A_sink_is_paid_in_doubling_instalments_every_three_tenths_of_a_second_and_opens_on_the_last()
    {
        Stock.Add(ResourceType.Tree1, 150);
        var opened = 0;
        var hero = game.Hero();
        var sink = WaitingSink(new Vector3(2f, 0f, 0f), "Tile 10", () => opened++, new Cost(ResourceType.Tree1, 100));

        game.RunUntil(() => sink.IsOpened, "the sink to open");

        // Instalments double until the rest is smaller: 1 + 2 + 4 + 8 + 16 + 32 = 63, so the
        // seventh is 100 - 63 = 37 and not 64.
        Assert.Equal(new[] { 1, 2, 4, 8, 16, 32, 37 }, Instalments(ResourceType.Tree1));
        AssertSpacing(taken.Select(t => t.Time).ToList(), PlayerBackPack.InstalmentInterval);
        Assert.Equal(1, opened);
        Assert.Equal(50, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(100, sink.Paid.GetCount(ResourceType.Tree1));
        Assert.Null(hero.CurrentNeedResources);

        // Opened: nothing more is taken however long the hero stays.
        game.Run(2f);
        Assert.Equal(50, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Paying_starts_about_a_sixth_of_a_second_after_the_hero_comes_into_range()
    {
        Stock.Add(ResourceType.Coin, 10);
        // Half a second at 10 units with nothing taken shows that the hero is out of range there,
        // so the wait measured below starts with the move.
        var hero = game.Hero(new Vector3(10f, 0f, 0f));
        WaitingSink(Vector3.Zero, "Tile 20", null, new Cost(ResourceType.Coin, 5));
        game.Run(0.5f);
        Assert.Empty(taken);

        hero.Transform.Position = new Vector3(1f, 0f, 0f);
        var arrived = game.Time;
        game.RunUntil(() => taken.Count > 0, "the first instalment");

        Assert.InRange(taken[0].Time - arrived, 0.15, 0.15 + CheckWindow);
    }

    // The sink looks every 0.1 s and the backpack 0.15 s after that; a frame either side is slack.
    private const double CheckWindow = NeedResources.CheckInterval + (3 * EconomyWorld.Frame);

    [Fact]
    public void A_short_stock_pays_what_it_can_and_the_rest_waits_for_more()
    {
        Stock.Add(ResourceType.Tree1, 4);
        Stock.Add(ResourceType.Rock1, 10);
        game.Hero();
        var sink = WaitingSink(new Vector3(0f, 0f, 1f), "Tile 30", null, new Cost(ResourceType.Tree1, 10), new Cost(ResourceType.Rock1, 3));

        game.Run(1.5f);

        // Wood pays 1 and 2, then finds one piece left of the 4 and pays that. Rock stops at its
        // price, 1 + 2 = 3, so a resource that runs short does not hold up the other.
        Assert.Equal(new[] { 1, 2, 1 }, Instalments(ResourceType.Tree1));
        Assert.Equal(new[] { 1, 2 }, Instalments(ResourceType.Rock1));
        Assert.False(sink.IsOpened);
        Assert.Equal(6, sink.GetLeftCount(ResourceType.Tree1));
        Assert.Equal(0, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(7, Stock.GetCount(ResourceType.Rock1));

        game.Run(1f);
        Assert.Equal(5, taken.Count);

        // More wood arrives: the next visit pays it from an instalment of 1 again.
        Stock.Add(ResourceType.Tree1, 20);
        game.RunUntil(() => sink.IsOpened, "the rest of the wood");
        // 6 wood were still owed, so after 1 and 2 the last instalment is 3 rather than 4.
        Assert.Equal(new[] { 1, 2, 1, 1, 2, 3 }, Instalments(ResourceType.Tree1));
    }

    [Fact]
    public void Of_two_sinks_in_range_only_the_first_reached_is_paid_and_the_second_follows_when_it_is_done()
    {
        Stock.Add(ResourceType.Coin, 100);
        var paidTo = new List<(double Time, string Sink)>();
        game.Hero();
        var first = WaitingSink(new Vector3(1f, 0f, 0f), "Tile 40", null, new Cost(ResourceType.Coin, 7));
        var second = WaitingSink(new Vector3(-1f, 0f, 0f), "Tile 50", null, new Cost(ResourceType.Coin, 3));
        // The Stock event does not say which sink was paid, so both sinks report into one list
        // that shows the order between them.
        first.OnUpdateResourcesCount += () => paidTo.Add((game.Time, "first"));
        second.OnUpdateResourcesCount += () => paidTo.Add((game.Time, "second"));

        game.RunUntil(() => second.IsOpened, "both sinks to be paid");

        Assert.Equal(new[] { "first", "first", "first", "second", "second" }, paidTo.Select(p => p.Sink));
        Assert.True(first.IsOpened);
        // 7 coins take three instalments (1, 2, 4), so index 3 is the second sink's first. It
        // follows after the 0.15 s starting delay, not the longer interval between instalments.
        Assert.InRange(paidTo[3].Time - paidTo[2].Time, 0.15 - 0.001, 0.15 + (2 * EconomyWorld.Frame) + 0.001);
        Assert.Equal(90, Stock.GetCount(ResourceType.Coin));
    }

    [Fact]
    public void Walking_away_mid_payment_keeps_what_was_paid_and_coming_back_starts_from_one()
    {
        Stock.Add(ResourceType.Rock1, 100);
        var hero = game.Hero();
        var sink = WaitingSink(new Vector3(0f, 0f, 2f), "Tile 60", null, new Cost(ResourceType.Rock1, 50));

        game.RunUntil(() => taken.Count == 2, "two instalments");
        // The hero leaves with 1 + 2 = 3 paid, before the instalment of 4 is due. The sink must
        // keep the 3 and the 4 must not come.
        hero.Transform.Position = new Vector3(0f, 0f, 20f);
        game.Run(1.5f);

        Assert.Equal(new[] { 1, 2 }, Instalments(ResourceType.Rock1));
        Assert.Equal(3, sink.Paid.GetCount(ResourceType.Rock1));
        Assert.Null(hero.CurrentNeedResources);
        Assert.Empty(hero.ReachedNeedResources);
        Assert.False(hero.GetComponent<DropResourcesAnimation>()!.IsAnimating);

        hero.Transform.Position = Vector3.Zero;
        game.RunUntil(() => taken.Count == 4, "two more instalments");
        Assert.Equal(new[] { 1, 2, 1, 2 }, Instalments(ResourceType.Rock1));
    }

    [Fact]
    public void A_sink_not_yet_set_up_is_dropped_from_the_list_and_not_paid()
    {
        Stock.Add(ResourceType.Coin, 10);
        var hero = game.Hero();
        // Made without WaitingSink, so Initialization has not run. Reported twice below, the sink
        // may still be listed only once.
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Coin, 5));
        hero.OnReachNeedResourcesZone(sink);
        hero.OnReachNeedResourcesZone(sink);
        Assert.Single(hero.ReachedNeedResources);

        game.Run(0.5f);

        Assert.Empty(hero.ReachedNeedResources);
        Assert.Empty(taken);
    }

    [Fact]
    public void The_backpack_is_found_in_the_scene_when_none_is_stored_and_a_destroyed_one_is_replaced()
    {
        Assert.Null(PlayerBackPack.GetPlayerBackPack());
        var hero = game.Hero();
        Assert.Same(hero, PlayerBackPack.GetPlayerBackPack());

        // The stored reference must not outlive its object, or the lookup below would return the
        // destroyed hero instead of the new one.
        GameObject.DestroyImmediate(hero.GameObject);
        var other = game.Hero();
        Assert.Same(other, PlayerBackPack.GetPlayerBackPack());
    }

    private sealed class Warehouse : IWarehouse
    {
        public int Held;

        public ResourceType ResourceType => ResourceType.Rock1;

        public int GetWarehouseCount() => Held;

        /// <summary>
        /// Hands over the whole holding and leaves zero, so a second taking in a row yields 0.
        /// </summary>
        public int TakeFromWareHouse()
        {
            var n = Held;
            Held = 0;
            return n;
        }
    }

    [Fact]
    public void A_full_warehouse_is_emptied_into_the_stock_in_one_step_with_a_pop_up_and_an_empty_one_is_ignored()
    {
        var popUp = new GameObject("PopUp");
        var view = popUp.AddComponent<ResourceView>();
        view.countText = popUp.AddComponent<WorldText>();
        popUp.SetActive(false);
        var holder = new GameObject("Pool");
        // The pool stays inactive until its template is in the list, so it first becomes active
        // with something to copy.
        holder.SetActive(false);
        holder.AddComponent<ObjectPool>().templates.Add(view);
        holder.SetActive(true);

        var added = new List<int>();
        Stock.OnAddResource += (_, count) => added.Add(count);
        var hero = game.Hero();
        var empty = new Warehouse();
        var full = new Warehouse { Held = 12 };
        hero.OnReachWarehouseZone(empty);
        hero.OnReachWarehouseZone(full);
        // The full warehouse is reported twice and the empty one once, yet a single addition of 12
        // may come out.
        hero.OnReachWarehouseZone(full);

        game.Run(1.2f);

        Assert.Equal(new[] { 12 }, added);
        Assert.Equal(12, Stock.GetCount(ResourceType.Rock1));
        Assert.Equal(0, full.Held);
        var shown = game.World.FindObjectsOfType<ResourceView>().Single(v => v != view);
        Assert.Equal("+12", shown.countText!.text);
        Assert.Equal(ResourceType.Rock1, shown.ResourceType);
        var flow = Assert.Single(ResourceAnalytic.GetMergedData());
        Assert.Equal("Source resource 12 collectResource Rock1", flow.ToString());
    }
}
