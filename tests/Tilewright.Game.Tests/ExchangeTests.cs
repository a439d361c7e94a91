/*
 * Tests the three buildings that turn stock into coins: a seller with a rate of its own, a town
 * hall with four fixed offers, and a governor who sells the lots of the sellers on the island for
 * a ticket or a watched video. ExchangeWorld builds them with an empty price and puts the hero
 * beside them, which opens the window. Tests then press keys, click buttons or call the handlers,
 * and read back stock, texts, sprites and analytics events. Stock added before the window opens is
 * seen on opening; whether later stock shows depends on the building and on needEvent.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Tilewright.Game.World;

/// <summary>The island's exchanges as the game builds them from their templates, already paid for, and a hero beside them.</summary>
internal sealed class ExchangeWorld : IDisposable
{
    /// <summary>
    /// Owns the running game; ExchangeWorld adds only builders on top, so disposing of it means
    /// disposing of this.
    /// </summary>
    public RewardWorld Rewards { get; } = new();

    public World World => Rewards.World;

    public void Dispose() => Rewards.Dispose();

    /// <summary>A unit from its template, with its price waived, brought to life.</summary>
    public T Built<T>(string template, Vector3 at = default, Action<T>? setUp = null)
        where T : Component, ITileUnit
    {
        var unit = UnitsWorld.FromContent(template, at).GetComponent<T>()!;
        // An empty price counts as paid, so Initialize brings the unit to work at once. Set after
        // Initialize, it would come too late for a unit already waiting on its template's price.
        unit.GetComponent<NeedResources>()!.Cost = new CostData();
        // Runs before Initialize, so rates and resource types are in place when the unit wakes.
        setUp?.Invoke(unit);
        unit.Initialize();
        return unit;
    }

    /// <summary>
    /// The rate reads needCount of the given resource for receiveCount coins; the tests here vary
    /// what is given but are paid in coins throughout.
    /// </summary>
    public ResourceSeller Seller(int needCount, int receiveCount, ResourceType need = ResourceType.Tree1, Vector3 at = default) =>
        Built<ResourceSeller>("ResourceSeller", at, s =>
        {
            s.needResourceType = need;
            s.receiveResourceType = ResourceType.Coin;
            s.needCount = needCount;
            s.receiveCount = receiveCount;
        });

    /// <summary>The hero beside <paramref name="unit"/>, and long enough for its look to find him.</summary>
    public void HeroAt(Component unit)
    {
        // The hero stands 1.8 in front of the unit, close enough to open its window.
        Rewards.Hero(unit.Transform.Position + new Vector3(0f, 0f, -1.8f));
        Rewards.Run(0.6f);
    }

    /// <summary>The analytics events so far with their data.</summary>
    public static List<JsonElement> Events(string name) =>
        MetricsService.RecentEvents.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("name").GetString() == name).ToList();
}

public sealed class ResourceSellerTests : IDisposable
{
    private readonly ExchangeWorld w = new();

    public void Dispose() => w.Dispose();

    private static int Count(ResourceType type) => Stock.GetCount(type);

    /// <summary>
    /// The sprite name is how a test reads whether a row can be paid: GreenBttn1 when it can,
    /// GreyBttn1 when not.
    /// </summary>
    private static string Look(ResourceExchangeItem row) => row.exchangeButton!.GetComponent<UIImage>()!.sprite;

    /// <summary>
    /// Only whole batches count. With 137 wood at 50 for 25, 137 / 50 truncates to 2, so the second
    /// row offers 100 for 50 and 37 stay behind; with 49 there is no batch and it offers 0 for 0.
    /// </summary>
    [Theory]
    [InlineData(50, 25, 49, false, 0, 0)]
    [InlineData(50, 25, 137, true, 100, 50)]
    [InlineData(30, 7, 95, true, 90, 21)]
    [InlineData(30, 7, 30, true, 30, 7)]
    [InlineData(3, 9, 7, true, 6, 18)]
    public void The_rows_offer_one_batch_and_every_whole_batch_at_the_rate_truncated(int needCount, int receiveCount, int stock, bool payable, int allGiven, int allReceived)
    {
        Stock.Add(ResourceType.Tree1, stock);
        var seller = w.Seller(needCount, receiveCount);
        w.HeroAt(seller);
        var window = seller.window!;

        Assert.True(seller.IsWindowShown);
        Assert.Equal((allGiven, ResourceType.Tree1, allReceived), seller.GetAllResourceSellerChangeData());
        // The first row shows the plain rate even when the stock cannot pay for it; only the
        // second row depends on the stock.
        Assert.Equal(needCount.ToString(), window.countItem!.needCountText!.text);
        Assert.Equal(receiveCount.ToString(), window.countItem.receiveCountText!.text);
        Assert.Equal(allGiven.ToString(), window.allItem!.needCountText!.text);
        Assert.Equal(allReceived.ToString(), window.allItem.receiveCountText!.text);
        Assert.Equal("Tree1", window.countItem.needResourceImage!.sprite);
        Assert.Equal("Coin", window.allItem.receiveResourceImage!.sprite);
        var look = payable ? "GreenBttn1" : "GreyBttn1";
        // Both rows share one look, because a single payable batch is enough for either.
        Assert.Equal((look, look), (Look(window.countItem), Look(window.allItem)));
    }

    /// <summary>
    /// 49 wood against a batch of 50 is the largest stock that must still be refused, by click and
    /// by key alike.
    /// </summary>
    [Fact]
    public void With_less_than_a_batch_both_rows_are_grey_and_a_tap_on_either_changes_nothing()
    {
        Stock.Add(ResourceType.Tree1, 49);
        var seller = w.Seller(50, 25);
        w.HeroAt(seller);
        var coins = Count(ResourceType.Coin);

        seller.window!.countItem!.exchangeButton!.GetButton()!.Click();
        seller.window.allItem!.exchangeButton!.GetButton()!.Click();
        w.Rewards.Press(Key.E);
        w.Rewards.Press(Key.Q);

        Assert.Equal(49, Count(ResourceType.Tree1));
        Assert.Equal(coins, Count(ResourceType.Coin));
        Assert.Empty(ExchangeWorld.Events("change_resources"));
        Assert.Equal(0, w.World.FindObjectsOfType<ResourceView>().Count(v => v.IsShowing));
    }

    /// <summary>
    /// E and the pad's A sell one batch, 95 - 30 = 65 left for 7 coins. Q and the pad's X sell all
    /// three, 95 - 90 = 5 left for 21 coins.
    /// </summary>
    [Theory]
    [InlineData(Key.E, 65, 7)]
    [InlineData(Key.PadA, 65, 7)]
    [InlineData(Key.Q, 5, 21)]
    [InlineData(Key.PadX, 5, 21)]
    public void A_key_exchanges_its_row_and_the_report_carries_the_sellers_rate(Key key, int woodLeft, int coinsGot)
    {
        Stock.Add(ResourceType.Tree1, 95);
        var seller = w.Seller(30, 7);
        w.HeroAt(seller);
        var coins = Count(ResourceType.Coin);

        w.Rewards.Press(key);

        Assert.Equal(woodLeft, Count(ResourceType.Tree1));
        Assert.Equal(coins + coinsGot, Count(ResourceType.Coin));
        var report = Assert.Single(ExchangeWorld.Events("change_resources"));
        var data = report.GetRawText();
        // The event holds the rate and not the amounts traded: after Q it still says 30 and 7,
        // although 90 went for 21. Spaces are removed so that the JSON's layout does not matter.
        Assert.Contains("\"takeCount\":30", data.Replace(" ", ""), StringComparison.Ordinal);
        Assert.Contains("\"addCount\":7", data.Replace(" ", ""), StringComparison.Ordinal);

        // The pop-up shows what came in, and the rows show what is left.
        var popUp = Assert.Single(w.World.FindObjectsOfType<ResourceView>(), v => v.IsShowing);
        Assert.Equal(ResourceType.Coin, popUp.ResourceType);
        Assert.Equal("+" + coinsGot, popUp.countText!.text);
        // The second row is worked out anew from what is left: 65 wood gives 60, and 5 gives 0.
        Assert.Equal(seller.GetAllResourceSellerChangeData().Given.ToString(), seller.window!.allItem!.needCountText!.text);
    }

    [Fact]
    public void Mining_more_with_the_panel_open_updates_both_rows_and_a_closed_panel_is_left_alone()
    {
        Stock.Add(ResourceType.Tree1, 20);
        var seller = w.Seller(30, 7);
        w.HeroAt(seller);
        var window = seller.window!;
        Assert.Equal(("GreyBttn1", "0"), (Look(window.countItem!), window.allItem!.needCountText!.text));

        // needEvent tells listeners about the change, which is what reaches the open panel. 20 +
        // 45 = 65 wood makes two batches, 60 for 14.
        Stock.Add(ResourceType.Tree1, 45, needEvent: true);

        Assert.Equal("GreenBttn1", Look(window.countItem!));
        Assert.Equal("GreenBttn1", Look(window.allItem));
        Assert.Equal(("60", "14"), (window.allItem.needCountText.text, window.allItem.receiveCountText!.text));

        // The hero walks off: the panel stops listening.
        PlayerBackPack.GetPlayerBackPack()!.Transform.Position = new Vector3(10f, 0f, 0f);
        w.Rewards.Run(0.6f);
        Assert.False(seller.IsWindowShown);
        Stock.Add(ResourceType.Tree1, 30, needEvent: true);
        // The stock is now 95, which would read 90 if the panel were still listening; the old 60
        // proves it is not.
        Assert.Equal("60", window.allItem.needCountText.text);
    }

    [Fact]
    public void A_seller_waits_for_its_price_as_a_site_and_opens_its_stall_once_paid()
    {
        // Built by hand and not through Built, which would waive the very price this test pays.
        var seller = UnitsWorld.FromContent("ResourceSeller").GetComponent<ResourceSeller>()!;
        var stages = seller.stagesView!;
        // Stage 0 is the building site and stage 1 the finished stall; one of the two is active at
        // a time.
        Assert.True(stages.stages[0].ActiveSelf);
        Assert.False(stages.stages[1].ActiveSelf);

        seller.Initialize();
        var sink = seller.GetComponent<NeedResources>()!;
        Assert.Equal("NeedResources" + "WorkerBuildingSave" + "0" + "0" + "0", sink.SaveKey);
        Assert.False(seller.isWork);
        // Pays whatever the template asks, so the test holds when the price is changed. The last
        // payment opens the stall within the call, with no frame in between.
        foreach (var cost in sink.Cost.Cost!)
        {
            sink.AddResource(cost.ResourceType, cost.Count);
        }

        Assert.True(seller.isWork);
        Assert.False(stages.stages[0].ActiveSelf);
        Assert.True(stages.stages[1].ActiveSelf);
    }
}

public sealed class TownHallTests : IDisposable
{
    private readonly ExchangeWorld w = new();

    public void Dispose() => w.Dispose();

    private static int Count(ResourceType type) => Stock.GetCount(type);

    private static string Look(UIButton? button) => button!.GetComponent<UIImage>()!.sprite;

    /// <summary>
    /// Add stock before calling this: the hall sets its buttons on opening and does not follow
    /// later additions.
    /// </summary>
    private TownHall Hall()
    {
        var hall = w.Built<TownHall>("TownHall");
        w.HeroAt(hall);
        Assert.True(hall.IsWindowShown);
        return hall;
    }

    [Fact]
    public void Two_taps_on_the_wood_offer_give_fifty_coins_leave_twenty_wood_and_turn_the_button_grey()
    {
        // 120 wood is two batches and a rest: 120, 70, 20. The button is still green at 70 and
        // turns grey at 20, and the third click finds it short and takes nothing.
        Stock.Add(ResourceType.Tree1, 120);
        var hall = Hall();
        var window = hall.window!;
        var coins = Count(ResourceType.Coin);
        Assert.Equal(("x50", "x25"), (window.woodGiveCount!.text, window.woodGetCount!.text));
        Assert.Equal(("x50", "x125"), (window.rock2GiveCount!.text, window.rock2GetCount!.text));
        Assert.Equal("GreenBttn1", Look(window.sellWoodButton));

        window.sellWoodButton!.Click();
        Assert.Equal("GreenBttn1", Look(window.sellWoodButton));
        window.sellWoodButton.Click();

        Assert.Equal(coins + 50, Count(ResourceType.Coin));
        Assert.Equal(20, Count(ResourceType.Tree1));
        Assert.Equal("GreyBttn1", Look(window.sellWoodButton));
        window.sellWoodButton.Click();
        Assert.Equal(20, Count(ResourceType.Tree1));
    }

    /// <summary>
    /// A batch is 50 of any offer, and only the coins differ. 99 dead wood sells once for 100 and
    /// leaves 49, while 49 dark stone is refused.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Rock2, 49, 0)]
    [InlineData(ResourceType.Rock2, 50, 125)]
    [InlineData(ResourceType.Rock1, 50, 50)]
    [InlineData(ResourceType.DeadTree1, 99, 100)]
    public void One_tap_exchanges_one_batch_at_the_halls_rate_or_nothing_when_short(ResourceType type, int held, int coinsGot)
    {
        Stock.Add(type, held);
        var hall = Hall();
        var coins = Count(ResourceType.Coin);

        // Calls the handler directly, so the refusal has to come from the exchange itself and not
        // from a grey button.
        hall.OnExchangeResourceButtonClick(type);

        Assert.Equal(coins + coinsGot, Count(ResourceType.Coin));
        Assert.Equal(coinsGot == 0 ? held : held - 50, Count(type));
    }

    /// <summary>
    /// Unlike the seller's panel, the hall's open window ignores stock events, even with needEvent
    /// set; showing it again is what reads the stock.
    /// </summary>
    [Fact]
    public void Other_stock_changes_while_open_do_not_refresh_the_buttons_but_the_next_opening_does()
    {
        var hall = Hall();
        Assert.Equal("GreyBttn1", Look(hall.window!.sellRockButton));
        Stock.Add(ResourceType.Rock1, 60, needEvent: true);
        Assert.Equal("GreyBttn1", Look(hall.window.sellRockButton));

        hall.HideWindow();
        hall.ShowWindow();
        Assert.Equal("GreenBttn1", Look(hall.window.sellRockButton));
    }

    [Fact]
    public void The_digits_press_the_four_offers()
    {
        // One batch of each offer, so every digit has something to sell exactly once.
        foreach (var type in TownHallWindow.OfferTypes)
        {
            Stock.Add(type, 50);
        }

        Hall();
        var coins = Count(ResourceType.Coin);
        // The digits follow the order of the offers: 4 is Rock2 for 125 and 2 is Rock1 for 50.
        // Digits 1 and 3 add 25 and 100, which makes 300 in all.
        w.Rewards.Press(Key.Digit4);
        Assert.Equal((0, coins + 125), (Count(ResourceType.Rock2), Count(ResourceType.Coin)));
        w.Rewards.Press(Key.Digit2);
        Assert.Equal((0, coins + 175), (Count(ResourceType.Rock1), Count(ResourceType.Coin)));
        w.Rewards.Press(Key.Digit1);
        w.Rewards.Press(Key.Digit3);
        Assert.Equal(coins + 300, Count(ResourceType.Coin));
    }

    [Fact]
    public void On_the_pad_a_sells_the_picked_offer_which_starts_at_the_first_payable_one_and_y_picks_the_next()
    {
        Stock.Add(ResourceType.Rock1, 100);
        Stock.Add(ResourceType.Rock2, 50);
        var hall = Hall();
        var window = hall.window!;
        // The pick is an index from 0. Offer 0, wood, cannot be paid here, so the pick starts at
        // 1.
        Assert.Equal(1, window.Picked);

        // Stone twice; once it is spent the pick moves on to the dark stone by itself.
        w.Rewards.Press(Key.PadA);
        w.Rewards.Press(Key.PadA);
        Assert.Equal(0, Count(ResourceType.Rock1));
        // The automatic move passes over offer 2, which has no stock, and stops at 3, the next one
        // that can be paid.
        Assert.Equal(3, window.Picked);

        // Y walks round the four, and A on an offer that cannot be paid does nothing.
        w.Rewards.Press(Key.PadY);
        // Y goes from the last offer back to the first and, unlike the automatic move, stops on
        // offers that cannot be paid.
        Assert.Equal(0, window.Picked);
        var coins = Count(ResourceType.Coin);
        w.Rewards.Press(Key.PadA);
        Assert.Equal(coins, Count(ResourceType.Coin));
        // Three presses lead from 0 to 3, where the one batch of Rock2 is still unsold.
        w.Rewards.Press(Key.PadY);
        w.Rewards.Press(Key.PadY);
        w.Rewards.Press(Key.PadY);
        w.Rewards.Press(Key.PadA);
        Assert.Equal((0, coins + 125), (Count(ResourceType.Rock2), Count(ResourceType.Coin)));

        // Once the pad was used, only the picked offer shows a cap (A) and the "next" cap shows Y.
        Assert.True(window.nextKeyCap!.ActiveSelf);
        Assert.Equal(1, window.keyCaps.Count(c => c.ActiveSelf));
        Assert.Equal("A", window.keyCapTexts[window.Picked].text);
    }
}

public sealed class IslandGovernorTests : IDisposable
{
    private readonly ExchangeWorld w = new();

    public void Dispose() => w.Dispose();

    private static int Count(ResourceType type) => Stock.GetCount(type);

    private IslandGovernor Governor()
    {
        // The sellers come before the governor, whose offer is made of their rates. At 10 to
        // either side they are too far from the hero to open their own windows, which also answer
        // to E.
        w.Seller(3, 9, ResourceType.Meat1, new Vector3(10f, 0f, 0f));
        w.Seller(5, 30, ResourceType.Crystal1, new Vector3(-10f, 0f, 0f));
        var governor = w.Built<IslandGovernor>("IslandGovernor");
        w.HeroAt(governor);
        Assert.True(governor.IsWindowShown);
        return governor;
    }

    [Fact]
    public void With_nothing_to_sell_the_button_offers_nothing_and_a_press_shows_no_video()
    {
        // With a video ready, its absence below can only mean that there was nothing to sell, and
        // 2 meat is one short of the seller's lot of 3.
        w.Rewards.UntilAdReady();
        Stock.Add(ResourceType.Meat1, 2);
        var governor = Governor();
        Assert.Equal("+0", governor.rewardButtonResource!.titleText!.text);

        w.Rewards.Press(Key.E);
        // The handler is called as well as the key, so the refusal does not rest on the key press
        // alone.
        governor.OnExchangeAllResourceButtonClick();

        Assert.Null(w.Rewards.Service.Video);
        Assert.Equal(2, Count(ResourceType.Meat1));
        Assert.Empty(ExchangeWorld.Events("ad_watched"));
    }

    [Fact]
    public void The_offer_follows_the_stock_while_shown_and_sells_every_sellers_lot_for_tickets()
    {
        Stock.Add(ResourceType.Meat1, 7);
        var governor = Governor();
        var button = governor.rewardButtonResource!;
        // 7 meat holds two lots of 3 at 9 coins, so 18. The 11 crystals added next hold two lots
        // of 5 at 30, so 60 more and 78 in all.
        Assert.Equal("+18", button.titleText!.text);

        Stock.Add(ResourceType.Crystal1, 11, needEvent: true);
        Assert.Equal("+78", button.titleText.text);

        // With a ticket in stock the press spends it and sells at once, with no video shown.
        Stock.Add(ResourceType.RewardTicket, 1);
        var coins = Count(ResourceType.Coin);
        w.Rewards.Press(Key.E);

        Assert.Null(w.Rewards.Service.Video);
        // What does not fill a lot stays: 7 - 6 = 1 meat and 11 - 10 = 1 crystal.
        Assert.Equal((1, 1, 0), (Count(ResourceType.Meat1), Count(ResourceType.Crystal1), Count(ResourceType.RewardTicket)));
        Assert.Equal(coins + 78, Count(ResourceType.Coin));
        Assert.Single(ExchangeWorld.Events("ticket_use"));
        Assert.Equal("+0", button.titleText.text);
    }

    [Fact]
    public void A_video_completed_after_the_stock_changed_sells_what_the_offer_holds_at_completion()
    {
        w.Rewards.UntilAdReady();
        // Two lots, worth 18, when the video starts; the sale must not be held to that figure.
        Stock.Add(ResourceType.Meat1, 6);
        var governor = Governor();
        w.Rewards.Press(Key.E);
        Assert.NotNull(w.Rewards.Service.Video);

        // While it plays, more meat comes in and a crystal lot besides.
        Stock.Add(ResourceType.Meat1, 4, needEvent: true);
        Stock.Add(ResourceType.Crystal1, 5, needEvent: true);
        var coins = Count(ResourceType.Coin);
        // Runs just past the video's length, so that it has completed when the checks read the
        // stock.
        w.Rewards.Run(w.Rewards.Service.Settings.VideoSeconds + 0.1f);

        Assert.Null(w.Rewards.Service.Video);
        Assert.Equal((1, 0), (Count(ResourceType.Meat1), Count(ResourceType.Crystal1)));
        // 6 + 4 = 10 meat makes three lots for 27 with 1 left over, and 5 crystals make one lot
        // for 30. The event reports the same total of 57.
        Assert.Equal(coins + 27 + 30, Count(ResourceType.Coin));
        var watched = Assert.Single(ExchangeWorld.Events("ad_watched"));
        Assert.Contains("57", watched.GetRawText(), StringComparison.Ordinal);
        // The running total is cleared after the sale, so nothing is carried into the next offer.
        Assert.Equal(0, governor.tempAllReceiveCount);
    }

    [Fact]
    public void A_video_closed_early_sells_nothing()
    {
        w.Rewards.UntilAdReady();
        Stock.Add(ResourceType.Meat1, 6);
        Governor();
        // Set before the press, so the video this press starts is the one cut short after 2 s.
        w.Rewards.Service.CloseEarlyAfter = 2f;
        w.Rewards.Press(Key.E);
        // Still runs for the full length, so that a sale made at the planned end would show up
        // too.
        w.Rewards.Run(w.Rewards.Service.Settings.VideoSeconds + 0.1f);

        Assert.Equal(6, Count(ResourceType.Meat1));
        Assert.Empty(ExchangeWorld.Events("ad_watched"));
    }
}
