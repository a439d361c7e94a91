/*
 * Tests the bookkeeping of the economy: the stock and its saved record, cost lists, merged
 * resource-flow reports and the event file. EconomyWorld starts a run and hands out heroes, sinks
 * and a piece pool, and EconomyTests then works mostly on static members such as Stock,
 * ResourceAnalytic and EventAnalyticsService. Those need an entered world, so the world is built
 * first, as a field of the test class. Restart enters a new world over the same store, which is
 * how a test checks what survives a launch. Listeners and reports are compared in order, so the
 * sequence of calls within a test matters.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;

/// <summary>
/// A small world for economy tests: a run of its own, an in-memory store, an initialised stock, and helpers for a hero,
/// sinks and the piece pool. Frames are 1/60 s.
/// </summary>
internal sealed class EconomyWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Kept in a field because removing a sink needs the same delegate that was added; a lambda
    /// written anew in Dispose would not be equal to it.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public EconomyWorld(bool initializeStock = true)
    {
        // Assigned before Start, which registers it. Lower levels are dropped, so tests can look
        // for errors without filtering other messages.
        sink = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                Errors.Add(message);
            }
        };
        Start(initializeStock);
    }

    public MemoryPreferenceStore Store { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>
    /// Replaced by each Restart, so read it again afterwards; an object found through the earlier
    /// world does not belong to the new one.
    /// </summary>
    public World World { get; private set; } = null!;

    public double Time => World.Clock.Time;

    /// <summary>A new launch of the game on the same store.</summary>
    public void Restart(bool initializeStock = true) => Start(initializeStock);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds rather than truncates: 2.2 seconds must give 132 frames even if the float division
    /// ends just below that.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 10f)
    {
        // The condition is tested before each step, so nothing runs if it already holds. The
        // default of 10 seconds allows about 600 frames.
        for (var i = 0; i < (int)(seconds / Frame); i++)
        {
            if (condition())
            {
                return;
            }

            World.Step(Frame);
        }

        // Gives the state after the last step its chance too. A condition with side effects is
        // therefore called once more here than there were frames.
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public PlayerBackPack Hero(Vector3 at = default)
    {
        // The throwing animation is added first, so it is already on the object when the backpack
        // arrives. Tests fetch it from the returned backpack with GetComponent.
        var hero = new GameObject("Hero");
        hero.Transform.Position = at;
        hero.AddComponent<DropResourcesAnimation>();
        return hero.AddComponent<PlayerBackPack>();
    }

    /// <summary>A sink with <paramref name="price"/>, not yet initialised.</summary>
    public NeedResources Sink(Vector3 at, params Cost[] price)
    {
        // The price is set here, and the caller still has to call Initialization. That leaves room
        // to attach a sign to the sink first.
        var obj = new GameObject("Sink");
        obj.Transform.Position = at;
        var needResources = obj.AddComponent<NeedResources>();
        needResources.Cost = new CostData(price);
        return needResources;
    }

    /// <summary>A piece pool whose pieces are made from one plain template of any type.</summary>
    public GameObject PiecePool()
    {
        var template = new GameObject("PieceTemplate");
        template.AddComponent<ResourcePoolObject>();
        // The template is switched off so that it serves as a pattern only and is not an active
        // piece in the world. The pool refers to it through its component.
        template.SetActive(false);
        var holder = new GameObject("Pieces");
        var pool = holder.AddComponent<ResourcesPool>();
        // Must be set before the first piece is requested, since no template for a particular type
        // is given.
        pool.anyTypeTemplate = template.GetComponent<ResourcePoolObject>();
        return template;
    }

    public void Dispose() => Log.RemoveSink(sink);

    // Every launch is a run of its own on the same store; the error log follows it.
    private void Start(bool initializeStock)
    {
        // The flag is passed on as start. With false, a test can register listeners first and then
        // call Stock.Initialization itself.
        World = TestRun.EnterWorld(Store, start: initializeStock);
        // Registered after the world is entered, so what the first launch logs while entering does
        // not appear in Errors.
        Log.AddSink(sink);
    }
}

public sealed class EconomyTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, because xUnit makes an instance of the class per case;
    /// amounts and listeners are set up within the test that needs them.
    /// </summary>
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Entries are not merged or sorted: two entries of the same type stay separate, which the
    /// coverage cases below depend on.
    /// </summary>
    private static CostData Costs(params (ResourceType Type, int Count)[] entries) =>
        new(entries.Select(e => new Cost(e.Type, e.Count)).ToArray());

    // ---- stock ----

    [Fact]
    public void The_first_run_holds_wood_and_coins_at_zero_and_nothing_else()
    {
        // GetCount gives 0 both for a type held at zero and for one never held. IsEnough with 0
        // tells them apart: true for Tree1, which has an entry, false for Rock1, which has none.
        Assert.Equal(0, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(0, Stock.GetCount(ResourceType.Tree1));
        Assert.True(Stock.IsEnough(ResourceType.Tree1, 0));
        Assert.False(Stock.IsEnough(ResourceType.Rock1, 0));

        // Adding nothing still creates the entry, so from here on Rock1 counts as held at zero.
        Stock.Add(ResourceType.Rock1, 0, GameAnalResType.None, "", false);

        Assert.True(Stock.IsEnough(ResourceType.Rock1, 0));
        Stock.Save();
        // The entries appear with the two starting types first and the added one after them. The
        // key is joined from two parts and equals the "StockSaveSave" used in the other tests.
        Assert.Equal(
            """{"Resources":[{"Key":"Tree1","Value":0},{"Key":"Coin","Value":0},{"Key":"Rock1","Value":0}]}""",
            game.Store.GetString("StockSave" + "Save"));
    }

    [Fact]
    public void The_stock_is_written_at_the_save_event_and_restored_exactly_after_a_restart()
    {
        Stock.Add(ResourceType.Coin, 40);
        Stock.Add(ResourceType.Rock1, 7);

        // Nothing calls Stock.Save here; the save event alone must bring the stock into the store.
        ApplicationLoader.CallSaveEvent();

        Assert.Equal(
            """{"Resources":[{"Key":"Tree1","Value":0},{"Key":"Coin","Value":40},{"Key":"Rock1","Value":7}]}""",
            game.Store.GetString("StockSaveSave"));

        // The new launch has only the store to go by, so 40 and 7 must have come from the record.
        // Rock2 was never in it and reads as 0.
        game.Restart();
        Assert.Equal(40, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(7, Stock.GetCount(ResourceType.Rock1));
        Assert.Equal(0, Stock.GetCount(ResourceType.Rock2));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"Resources":null}""")]
    [InlineData("[]")]
    public void A_damaged_or_empty_stock_record_starts_again_from_the_first_run(string stored)
    {
        // Three kinds of bad record: text that does not parse, an object whose list is null, and a
        // list where an object is expected. The restart is needed because the record is read at
        // launch.
        game.Store.SetString("StockSaveSave", stored);
        game.Restart();

        Assert.True(Stock.IsEnough(ResourceType.Tree1, 0));
        Assert.True(Stock.IsEnough(ResourceType.Coin, 0));
        Assert.False(Stock.IsEnough(ResourceType.Rock1, 0));
    }

    [Fact]
    public void Taking_a_type_never_held_changes_nothing_and_tells_nobody()
    {
        var heard = 0;
        // Both listeners share one counter, so a single zero covers the two events.
        Stock.OnTakeResource += (_, _) => heard++;
        Stock.OnUpdateStock += () => heard++;

        // The source and the final true ask for a report and a notification, so the silence is due
        // to the missing entry and not to the arguments.
        Stock.Take(ResourceType.Rock2, 5, GameAnalResType.building, "", true);

        Assert.Equal(0, heard);
        Assert.False(Stock.IsEnough(ResourceType.Rock2, 0));
        Assert.Empty(ResourceAnalytic.Pending);
    }

    [Fact]
    public void Taking_more_than_is_held_goes_negative()
    {
        // Take does not check the balance: 3 - 5 leaves -2. Code that must not overdraw has to ask
        // IsEnough first. Below zero, even a demand for 0 is refused, since -2 is less than 0.
        Stock.Add(ResourceType.Tree1, 3);
        Stock.Take(ResourceType.Tree1, 5);

        Assert.Equal(-2, Stock.GetCount(ResourceType.Tree1));
        Assert.False(Stock.IsEnough(ResourceType.Tree1, 0));
    }

    [Fact]
    public void Each_entry_of_a_list_is_announced_and_the_stock_update_comes_first_even_for_earlier_listeners()
    {
        // Restarted without a stock so that the listener for additions can be registered before
        // Stock.Initialization; the order heard below then does not come from the order of
        // registration.
        game.Restart(initializeStock: false);
        var heard = new List<string>();
        Stock.OnAddResource += (type, count) => heard.Add($"add {type} {count}");
        Stock.Initialization();
        Stock.OnUpdateStock += () => heard.Add("update");

        Stock.Add(Costs((ResourceType.Coin, 5), (ResourceType.Tree1, 3)), GameAnalResType.questComplete, "", true);

        // The list is worked through entry by entry, each raising its own pair of events, rather
        // than one update for the whole list.
        Assert.Equal(new[] { "update", "add Coin 5", "update", "add Tree1 3" }, heard);
        Assert.Equal(5, Stock.GetCount(ResourceType.Coin));
        // The two entries differ in type, so they wait as two separate reports.
        Assert.Equal(2, ResourceAnalytic.Pending.Count);
    }

    /// <summary>
    /// The last two columns are the events and reports expected from each call. needEvent alone
    /// decides the first and the source alone the second, where None means no report, so the four
    /// rows cover the combinations.
    /// </summary>
    [Theory]
    [InlineData(GameAnalResType.None, true, 1, 0)]
    [InlineData(GameAnalResType.collectResource, false, 0, 1)]
    [InlineData(GameAnalResType.collectResource, true, 1, 1)]
    [InlineData(GameAnalResType.None, false, 0, 0)]
    public void Notifications_follow_needEvent_and_reports_follow_the_source(GameAnalResType source, bool needEvent, int events, int reports)
    {
        var added = 0;
        var updates = 0;
        var taken = 0;
        Stock.OnAddResource += (_, _) => added++;
        Stock.OnTakeResource += (_, _) => taken++;
        Stock.OnUpdateStock += () => updates++;

        Stock.Add(new Cost(ResourceType.Tree1, 4), source, "", needEvent);
        Stock.Take(ResourceType.Tree1, 1, source, "", needEvent);

        Assert.Equal(events, added);
        Assert.Equal(events, taken);
        // Both calls raise an update, hence twice the events of one call. The reports double as
        // well, because the addition is a source and the removal a sink, and those two do not
        // merge.
        Assert.Equal(2 * events, updates);
        Assert.Equal(2 * reports, ResourceAnalytic.GetMergedData().Count);
        Assert.Equal(3, Stock.GetCount(ResourceType.Tree1));
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_hearing()
    {
        var heard = 0;
        // The failing listener is registered first, so the second one hears only if the exception
        // is caught for each listener separately. The error still has to reach the log.
        Stock.OnAddResource += (_, _) => throw new InvalidOperationException("boom");
        Stock.OnAddResource += (_, _) => heard++;

        Stock.Add(ResourceType.Coin, 1);

        Assert.Equal(1, heard);
        Assert.Contains(game.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_listener_is_removed_only_by_the_method_that_added_it()
    {
        var heard = new List<string>();
        // Each use of a local function name may create a new delegate, so removal has to match by
        // method and target, not by reference.
        void A(ResourceType t, int c) => heard.Add("a");
        void B(ResourceType t, int c) => heard.Add("b");
        Stock.OnAddResource += A;
        Stock.OnAddResource += B;
        Stock.OnAddResource -= A;

        Stock.Add(ResourceType.Coin, 1);

        Assert.Equal(new[] { "b" }, heard);
    }

    [Fact]
    public void IsEnough_of_a_list_wants_every_entry_and_a_list_at_all()
    {
        Stock.Add(ResourceType.Coin, 10);

        // An empty list asks for nothing and is affordable, but a missing list, a missing price
        // and a null entry are all refused. The casts only pick the overload for a bare null.
        Assert.True(Stock.IsEnough(new CostData()));
        Assert.False(Stock.IsEnough(new CostData { Cost = null }));
        Assert.False(Stock.IsEnough((CostData?)null));
        Assert.False(Stock.IsEnough((Cost?)null));
        // With 10 coins held, 10 is enough and 11 is not. The Tree1 entry of 0 passes because the
        // first run already holds that type at zero.
        Assert.True(Stock.IsEnough(Costs((ResourceType.Coin, 10), (ResourceType.Tree1, 0))));
        Assert.False(Stock.IsEnough(Costs((ResourceType.Coin, 11))));
        Assert.False(Stock.IsEnough(new CostData { Cost = new List<Cost> { new(ResourceType.Coin, 1), null! } }));
    }

    [Fact]
    public void Absent_costs_are_ignored_by_add_and_take()
    {
        // Where IsEnough refuses an absent price, Add and Take do nothing with it and do not
        // throw.
        Stock.Add((Cost?)null);
        Stock.Take((CostData?)null);
        Stock.Add(new CostData { Cost = null });

        Assert.Equal(0, Stock.GetCount(ResourceType.Coin));
    }

    // ---- cost lists ----

    public static TheoryData<CostData, CostData, bool> Coverage => new()
    {
        { Costs((ResourceType.Coin, 0)), new CostData(), false },
        { new CostData(), new CostData(), true },
        { Costs((ResourceType.Tree1, 10), (ResourceType.Rock1, 5)), Costs((ResourceType.Rock1, 5), (ResourceType.Tree1, 10)), true },
        { Costs((ResourceType.Tree1, 10), (ResourceType.Rock1, 5)), Costs((ResourceType.Rock1, 5), (ResourceType.Tree1, 9)), false },
        { Costs((ResourceType.Tree1, 3)), Costs((ResourceType.Tree1, 3), (ResourceType.Tree1, 99)), true },
        { Costs((ResourceType.Tree1, 4)), Costs((ResourceType.Tree1, 3), (ResourceType.Tree1, 99)), false },
    };

    /// <summary>
    /// A needed type must have an entry on the other side, so even 0 coins are not covered by an
    /// empty list, while an empty need is covered by anything. The order of entries is irrelevant.
    /// With duplicates only the first counts: against Tree1 3 and Tree1 99, a need of 3 is met and
    /// a need of 4 is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Coverage))]
    public void IsEnoughResources_compares_entry_by_entry_with_the_first_entry_of_each_type(CostData need, CostData have, bool covered)
    {
        Assert.Equal(covered, CostData.IsEnoughResources(need, have));
    }

    [Fact]
    public void AddCount_keeps_one_entry_per_type_in_first_paid_order()
    {
        var paid = new CostData();
        // The second payment of Tree1 is added to its entry, 1 + 2 = 3, and the position of the
        // first payment is kept.
        paid.AddCount(ResourceType.Rock1, 5);
        paid.AddCount(ResourceType.Tree1, 1);
        paid.AddCount(ResourceType.Tree1, 2);

        Assert.Equal(new[] { "Rock1 5", "Tree1 3" }, paid.Cost!.Select(c => c.ToString()));

        // A missing list is no obstacle to a payment: AddCount creates it.
        var absent = new CostData { Cost = null };
        absent.AddCount(ResourceType.Coin, 1);
        Assert.Equal(1, absent.GetCount(ResourceType.Coin));
    }

    [Fact]
    public void GetNotEnoughCost_lists_the_same_entries_the_stock_cannot_pay()
    {
        Stock.Add(ResourceType.Tree1, 5);
        // Exactly 5 Tree1 are held, so that entry is paid. The coin is missing because the count
        // is 0, and Rock1 is listed despite its count of 0, because the stock has no entry for it.
        var price = Costs((ResourceType.Tree1, 5), (ResourceType.Coin, 1), (ResourceType.Rock1, 0));

        var missing = price.GetNotEnoughCost()!;

        Assert.Equal(new[] { price.Cost![1], price.Cost[2] }, missing);
        // The result holds the price's own Cost objects, not copies, so changing one of them would
        // change the price.
        Assert.Same(price.Cost[1], missing[0]);
        Assert.Null(new CostData { Cost = null }.GetNotEnoughCost());
    }

    [Fact]
    public void A_price_written_in_content_is_read_as_a_cost_list()
    {
        // A unique folder under the temp path keeps runs that overlap apart; it is removed in the
        // finally block even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "tw-costs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "templates", "PricedThing.json"), """
                { "name": "PricedThing", "components": [ { "type": "NeedResources", "AddResourcesRange": 4,
                  "Cost": { "Cost": [ { "ResourceType": "Tree1", "Count": 10 }, { "ResourceType": "Rock1", "Count": 5 } ] } } ] }
                """);
            var library = new ContentLibrary(root);

            var template = library.GetTemplate(game.World, "PricedThing", out var error);

            Assert.Null(error);
            var sink = template!.GetComponent<NeedResources>()!;
            Assert.Equal(4f, sink.AddResourcesRange);
            Assert.Equal("{Tree1 10, Rock1 5}", sink.Cost.ToString());

            // Every copy gets a price of its own.
            var copy = GameObject.Instantiate(template).GetComponent<NeedResources>()!;
            // The copy rises to 11 while the template must stay at 10. A shared list would let a
            // payment into one sink alter others made from the same template.
            copy.Cost.AddCount(ResourceType.Tree1, 1);
            Assert.Equal(10, sink.Cost.GetCount(ResourceType.Tree1));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // ---- resource-flow analytics ----

    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    [Fact]
    public void Equal_flows_between_two_saves_are_sent_as_one_total()
    {
        // Three flows that agree in type, direction and source become one event of 3 x 10 = 30.
        for (var i = 0; i < 3; i++)
        {
            Stock.Add(ResourceType.Tree1, 10, GameAnalResType.collectResource, "", false);
        }

        ApplicationLoader.CallSaveEvent();

        var sent = Assert.Single(EventAnalyticsService.RecentEvents);
        var e = Parse(sent);
        Assert.Equal("resource", e.GetProperty("kind").GetString());
        Assert.Equal("source", e.GetProperty("flow").GetString());
        Assert.Equal(30, e.GetProperty("amount").GetInt32());
        Assert.Equal("resource", e.GetProperty("currency").GetString());
        Assert.Equal("collectResource", e.GetProperty("itemType").GetString());
        Assert.Equal("Tree1", e.GetProperty("itemId").GetString());

        // The first save emptied the collection, so a second one with no new flows sends nothing
        // and the number of events stays at one.
        ApplicationLoader.CallSaveEvent();
        Assert.Single(EventAnalyticsService.RecentEvents);
    }

    [Fact]
    public void A_take_and_a_sink_payment_of_coins_are_two_sink_flows_told_apart_by_their_source()
    {
        // This short form of Add leaves no report, which is why no source flow of 10 appears in
        // the result.
        Stock.Add(ResourceType.Coin, 10);
        Stock.Take(ResourceType.Coin, 5, GameAnalResType.building, "", true);
        var sink = game.Sink(Vector3.Zero, new Cost(ResourceType.Coin, 50));
        sink.Initialization("Tile 10", null, GameAnalResType.openTile);
        // The two payments, 2 and 3, share the source given to Initialization and merge into 5.
        // The earlier take of 5 has the source building and therefore stays a line of its own.
        sink.AddResource(ResourceType.Coin, 2);
        sink.AddResource(ResourceType.Coin, 3);

        // Sends what has been collected without a save event, so the stock is not involved.
        ResourceAnalytic.SendData();

        // The run's analytics also announce the first coin of the launch; only the resource flows are of interest here.
        var flows = EventAnalyticsService.RecentEvents.Select(Parse)
            .Where(e => e.GetProperty("kind").GetString() == "resource")
            .Select(e => $"{e.GetProperty("flow").GetString()} {e.GetProperty("currency").GetString()} {e.GetProperty("amount").GetInt32()} {e.GetProperty("itemType").GetString()}")
            .ToList();
        Assert.Equal(new[] { "sink coin 5 building", "sink coin 5 openTile" }, flows);
    }

    /// <summary>
    /// An item id, when given, takes precedence over the type: "ad" and "money" have a class of
    /// their own, and any other text such as "shop" falls back to resource even for coins. With an
    /// empty id the type decides and its name is sent as the id.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Coin, "", GameAnalCurrencyType.coin, "Coin")]
    [InlineData(ResourceType.RewardTicket, "", GameAnalCurrencyType.rewardTicket, "RewardTicket")]
    [InlineData(ResourceType.Coin, "ad", GameAnalCurrencyType.ad, "ad")]
    [InlineData(ResourceType.Coin, "money", GameAnalCurrencyType.money, "money")]
    [InlineData(ResourceType.LevelPoint, "", GameAnalCurrencyType.resource, "LevelPoint")]
    [InlineData(ResourceType.Coin, "shop", GameAnalCurrencyType.resource, "shop")]
    public void The_currency_class_follows_the_item_id(ResourceType type, string itemId, GameAnalCurrencyType currency, string sentId)
    {
        ResourceAnalytic.AddEvent(type, 1, GameAnalResType.playerActivity, itemId, false);

        var record = Assert.Single(ResourceAnalytic.GetMergedData());
        Assert.Equal(currency, record.CurrencyType);
        Assert.Equal(sentId, record.ItemId);
        Assert.Equal(ResourceFlowType.Source, record.FlowType);
    }

    [Fact]
    public void Merging_keeps_first_seen_order_adds_only_matching_records_and_empties_the_collection()
    {
        // Records merge only if direction, currency, source and item id all agree. The first and
        // third do, giving 2 + 3 = 5 at the first one's place; the second differs in direction and
        // the fourth in item id.
        ResourceAnalytic.AddEvent(new ResourceEventData(ResourceFlowType.Sink, GameAnalCurrencyType.coin, 2, GameAnalResType.building, "Coin"));
        ResourceAnalytic.AddEvent(new ResourceEventData(ResourceFlowType.Source, GameAnalCurrencyType.coin, 4, GameAnalResType.building, "Coin"));
        ResourceAnalytic.AddEvent(new ResourceEventData(ResourceFlowType.Sink, GameAnalCurrencyType.coin, 3, GameAnalResType.building, "Coin"));
        ResourceAnalytic.AddEvent(new ResourceEventData(ResourceFlowType.Sink, GameAnalCurrencyType.coin, 1, GameAnalResType.building, "Gold"));

        var merged = ResourceAnalytic.GetMergedData();

        Assert.Equal(new[] { "Sink coin 5 building Coin", "Source coin 4 building Coin", "Sink coin 1 building Gold" }, merged.Select(m => m.ToString()));
        // Reading the merged data also empties the collection, so a second read without new events
        // finds nothing.
        Assert.Empty(ResourceAnalytic.GetMergedData());
    }

    [Fact]
    public void Merging_never_changes_a_record_the_caller_passed_in()
    {
        var first = new ResourceEventData(ResourceFlowType.Sink, GameAnalCurrencyType.coin, 2, GameAnalResType.building, "Coin");
        var second = new ResourceEventData(ResourceFlowType.Sink, GameAnalCurrencyType.coin, 3, GameAnalResType.building, "Coin");
        ResourceAnalytic.AddEvent(first);
        ResourceAnalytic.AddEvent(second);
        // The last argument marks this as a sink flow, so it matches the two records above and the
        // total is 2 + 3 + 4 = 9.
        ResourceAnalytic.AddEvent(ResourceType.Coin, 4, GameAnalResType.building, "", true);

        var merged = Assert.Single(ResourceAnalytic.GetMergedData());

        Assert.Equal(9, merged.Amount);
        // The total has to be kept in an object other than the caller's: adding into the first
        // record would have turned its 2 into 9.
        Assert.Equal((2, 3), (first.Amount, second.Amount));

        // The caller may reuse its record for the next interval without carrying the last total over.
        ResourceAnalytic.AddEvent(first);
        Assert.Equal(2, Assert.Single(ResourceAnalytic.GetMergedData()).Amount);
    }

    // ---- the event-analytics service's file ----

    [Fact]
    public void Events_are_appended_to_the_data_folder_as_compact_json_lines_with_a_utc_time()
    {
        // Only a name at this point; the folder is not created by the test, so the service has to
        // do that itself.
        var folder = Path.Combine(Path.GetTempPath(), "tw-events-" + Guid.NewGuid().ToString("N"));
        try
        {
            EventAnalyticsService.Folder = folder;
            ((ManualWallClock)GameRun.Current.WallClock).Set(new DateTime(2024, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc));
            // The clock was set by hand just before, with 250 milliseconds, so both lines carry
            // the same known time ending in .250Z.
            EventAnalyticsService.DesignEvent("quest_complete:2:2003:2");
            Analytics.GameAnalyticsResourceEvent(ResourceFlowType.Sink, "coin", 5, "openTile", "Coin");
            // Closes the file before it is read back, so that the lines are on disk and the file
            // is not held open.
            EventAnalyticsService.Close();

            var lines = File.ReadAllLines(Path.Combine(folder, "events.jsonl"));

            Assert.Equal(new[]
            {
                """{"time":"2024-05-06T07:08:09.250Z","kind":"design","eventId":"quest_complete:2:2003:2"}""",
                """{"time":"2024-05-06T07:08:09.250Z","kind":"resource","flow":"sink","currency":"coin","amount":5,"itemType":"openTile","itemId":"Coin"}""",
            }, lines);
        }
        finally
        {
            // The service is static and would keep the folder beyond this test, so it is pointed
            // away before the folder is deleted.
            EventAnalyticsService.Open(null);
            // If the test failed before anything was written, the folder may not exist; deleting
            // it would then throw and hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_events_stay_in_memory()
    {
        // GetTempFileName also creates the file, and no folder can be made beneath a file.
        var blocker = Path.GetTempFileName();
        try
        {
            // A file where the folder should be: creating the folder fails every time.
            EventAnalyticsService.Open(Path.Combine(blocker, "data"));
            EventAnalyticsService.DesignEvent("first");
            EventAnalyticsService.DesignEvent("second");

            // Two events are written but only one error may mention the file, so a lasting failure
            // does not fill the log.
            Assert.Single(game.Errors, e => e.Contains("events.jsonl"));
            Assert.Equal(2, EventAnalyticsService.RecentEvents.Count);
        }
        finally
        {
            // The service lets go of the unusable path before the file is removed; otherwise a
            // later event could create the folder there.
            EventAnalyticsService.Open(null);
            File.Delete(blocker);
        }
    }
}
