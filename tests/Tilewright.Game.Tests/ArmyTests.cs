/*
 * Plays out a barracks, the soldiers it trains, the hero who leads them, the battle button and the
 * hostage in a simulated world. The fixture builds that world with its managers and hero; a test
 * then adds a barracks or a hostage, moves the hero by setting his position, and runs game time
 * before it reads the result. Soldiers stay on the barracks' list while battle mode also puts them
 * on the army's roster. Level and soldier count live in a record in the store, so the tests that
 * relaunch raise the save event first and then create their objects anew from that record.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// A small world for the barracks and its army on open ground: the game's pictures and pop-ups, the delay and ad
/// managers, a hero with his army, and the game's own barracks, soldier and hostage templates. A relaunch starts a new
/// run on the same store and sets the same managers up again.
/// </summary>
internal sealed class ArmyWorld : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor's body, so Units, and Game through it, are
    /// ready when SetUp uses them.
    /// </summary>
    public ArmyWorld() => SetUp();

    public UnitsWorld Units { get; } = new();

    public EconomyWorld Game => Units.Game;

    public List<string> Errors => Game.Errors;

    /// <summary>
    /// Assigned by SetUp, from the constructor and again from Relaunch. Read it anew after a
    /// relaunch, because a reference kept from before belongs to the run that ended. Hero reads its
    /// transform through this property and so changes with it.
    /// </summary>
    public PlayerArmy Army { get; private set; } = null!;

    public CanEnterDungeonsObject HeroDungeon { get; private set; } = null!;

    public Transform Hero => Army.Transform;

    public void Dispose() => Units.Dispose();

    public void Step(int frames = 1) => Units.Step(frames);

    public void Run(float seconds) => Units.Run(seconds);

    public void RunUntil(Func<bool> condition, string what, float seconds = 10f) => Units.RunUntil(condition, what, seconds);

    /// <summary>A new launch of the game on the same store.</summary>
    public void Relaunch()
    {
        // The restart comes first because SetUp makes its objects in the run that is current at
        // that moment. Barracks and hostages are not made again here, so a test that relaunches
        // has to add them itself.
        Game.Restart();
        SetUp();
    }

    /// <summary>The game's barracks at <paramref name="at"/>, facing +z, set to hold <paramref name="maxUnits"/> and brought to life.</summary>
    public BarrackBuilding Barracks(Vector3 at, int maxUnits = 10, bool initialize = true)
    {
        var barracks = UnitsWorld.FromContent("Barracks", at).GetComponent<BarrackBuilding>()!;
        // The limit must be set before Initialize, which trains the saved soldiers and cuts a
        // record that exceeds the limit: 14 saved with a limit of 6 leaves 6.
        barracks.maxUnits = maxUnits;
        if (initialize)
        {
            barracks.Initialize();
        }

        return barracks;
    }

    /// <summary>A barracks already built, with <paramref name="units"/> soldiers saved.</summary>
    public BarrackBuilding BuiltBarracks(Vector3 at, int units, int maxUnits = 10)
    {
        // The record must be in the store before the barracks is initialized, since that is when
        // it is read. In a string opened with two dollar signs only double braces are filled in,
        // so 4 units give {"Level":1,"UnitsCount":4}. The write replaces whatever record the store
        // held, so use Barracks alone to read back what an earlier run saved.
        Game.Store.SetString("BarrackBuildingSave00" + GameManager.WorldId + "Save", $$"""{"Level":1,"UnitsCount":{{units}}}""");
        return Barracks(at, maxUnits);
    }

    public Hostage Hostage(Vector3 at, BarrackBuilding? building)
    {
        var obj = UnitsWorld.FromContent("Hostage", at);
        var hostage = obj.GetComponent<Hostage>()!;
        // The building is set before Initialize, which binds the hostage to it. A null building is
        // passed on as it is, for the test of a hostage that has none.
        hostage.building = building?.GameObject;
        hostage.Initialize();
        return hostage;
    }

    /// <summary>Pays the site's price, as the hero's backpack would.</summary>
    public static void PaySite(BarrackBuilding barracks)
    {
        // The site is asked what is still missing and is given exactly that, so a site already
        // paid in part would get only the rest. Building completes within this call: a test reads
        // level 1 and the first soldier straight after it, with no frame run.
        var sink = barracks.GetComponent<NeedResources>()!;
        foreach (var cost in sink.GetLeftResources().Cost!)
        {
            sink.AddResource(cost.ResourceType, cost.Count);
        }
    }

    /// <summary>Holds a key down for one frame and lets it go.</summary>
    public void Press(Key key)
    {
        // One frame sees the key down and the next sees it up, so a second call counts as a new
        // press. Each call therefore moves the game on by two frames.
        Units.World.Input.SetKey(key, true);
        Step();
        Units.World.Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// A negative change takes health away. The roster, the barracks' list and the record shrink
    /// within the call, but the soldier's object is destroyed only after a little game time, so
    /// tests run 0.2 seconds before they check IsDestroyed.
    /// </summary>
    public static void Kill(PlayerArmyUnit unit) => unit.Health!.ChangeHealth(-1000f, null, DamageType.None);

    private void SetUp()
    {
        // The generated pictures are added before the sprite manager is initialized, so that they
        // are there when it starts.
        GeneratedSprites.AddAll();
        SpriteManager.Initialization();
        Units.Pools();
        var managers = new GameObject("Managers");
        managers.AddComponent<RewardedAds>();
        managers.AddComponent<ApplovinManager>();
        managers.AddComponent<DelayCallManager>();
        Units.World.GetOrAddSystem<UIEventSystem>();
        // Makes the game see a network whatever machine the tests run on, so that loading an ad
        // does not depend on it.
        Device.IsNetworkReachable = static () => true;

        var hero = Game.Hero(new Vector3(0f, 0f, -6f)).GameObject;
        // The hero is switched off while his collider, dungeon part and army are added, so that
        // they start together, with autoTeleportation already set, when he is switched on again
        // below.
        hero.SetActive(false);
        hero.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        HeroDungeon = hero.AddComponent<CanEnterDungeonsObject>();
        HeroDungeon.autoTeleportation = true;
        Army = hero.AddComponent<PlayerArmy>();
        hero.SetActive(true);
    }
}

/// <summary>The barracks, the hero's army and its formation, the battle button and the hostage.</summary>
public sealed class ArmyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's world,
    /// and Dispose closes it afterwards.
    /// </summary>
    private readonly ArmyWorld w = new();

    public void Dispose() => w.Dispose();

    private static float Flat(Vector3 a, Vector3 b) => MathUtil.FlatDistance(a, b);

    // ---- the army ----

    [Fact]
    public void Four_soldiers_take_places_fixed_in_world_axes_and_those_farther_than_10_are_put_there_at_once()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 4);
        var units = barracks.GetUnits().ToList();
        Assert.Equal(4, units.Count);
        w.Run(1.1f);

        // Far away and turned: the places do not turn with him.
        w.Hero.Position = new Vector3(30f, 0f, 20f);
        // Had the places turned with him, the first one, (1, 0, 0), would now lie along z, and the
        // exact comparison below would fail.
        w.Hero.Rotation = MathUtil.Euler(0f, 90f, 0f);
        w.Army.StartBattleMode();

        Assert.True(w.Army.IsBattleMode);
        Assert.Equal(units, w.Army.Units);
        // Places go in pairs, one to each side of the hero, and each new pair lies 1 further along
        // +z. With the hero at (30, 0, 20) the third soldier, index 2, belongs at (31, 0, 21).
        var offsets = new[] { new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f) };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(w.Hero.Position + offsets[i], w.Army.GetPositionInArmy(units[i]));
            // The hero is about 36 from the barracks, well over 10. No frame has run since
            // StartBattleMode, so the soldiers were put in place by that call itself.
            Assert.True(Flat(units[i].Transform.Position, w.Hero.Position + offsets[i]) < 0.01f, $"soldier {i} was put at its place");
            Assert.Equal(PlayerArmyUnitState.FollowPlayer, units[i].CurrentState);
        }

        // Within 10: the soldiers walk after him and stand at their places.
        w.Hero.Position += new Vector3(0f, 0f, -8f);
        w.Step();
        // The hero moved 8, which is under the limit of 10. After a single frame more than 7 must
        // remain, so a soldier that was put at its place, leaving 0, would fail here.
        Assert.True(Flat(units[0].Transform.Position, w.Army.GetPositionInArmy(units[0])) > 7f, "a soldier 8 away walks, it is not put there");
        // Soldiers halt near their place and not exactly on it, hence the tolerance of 1.2.
        w.RunUntil(() => units.All(u => Flat(u.Transform.Position, w.Army.GetPositionInArmy(u)) <= 1.2f), "the soldiers to reach their places");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Ending battle mode clears the roster at once, while the walk home takes time. A soldier is
    /// in GoToBase until it arrives and in None from then on, and the test waits for that change of
    /// state before it measures distances.
    /// </summary>
    [Fact]
    public void Called_back_every_soldier_walks_home_stops_within_3_of_the_barracks_and_stands_guard()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 3);
        w.Run(1.1f);
        w.Army.StartBattleMode();
        // This spot is about 15.2 from the barracks and the places lie close around the hero, so
        // soldiers who followed him are clearly more than 9 from home.
        w.Hero.Position = new Vector3(-14f, 0f, 6f);
        w.Run(4f);
        Assert.All(barracks.GetUnits(), u => Assert.True(Flat(u.Transform.Position, barracks.Transform.Position) > 9f));

        w.Army.EndBattleMode();

        Assert.False(w.Army.IsBattleMode);
        Assert.Empty(w.Army.Units);
        Assert.All(barracks.GetUnits(), u => Assert.Equal(PlayerArmyUnitState.GoToBase, u.CurrentState));
        w.RunUntil(() => barracks.GetUnits().All(u => u.CurrentState == PlayerArmyUnitState.None), "every soldier to be home", 8f);
        // One more second shows that the soldiers stay where they stopped and do not drift or set
        // off again.
        w.Run(1f);
        Assert.All(barracks.GetUnits(), u =>
        {
            Assert.True(Flat(u.Transform.Position, barracks.Transform.Position) <= 3f, $"{u.Name} stands {Flat(u.Transform.Position, barracks.Transform.Position)} from home");
            Assert.False(u.GetComponent<MoveBase>()!.IsMoveNow);
            Assert.Equal(PlayerArmyUnitState.None, u.CurrentState);
        });
    }

    /// <summary>
    /// A soldier keeps the place it was given on joining; it is not worked out again from its index
    /// in the roster. When index 1 falls, the soldiers behind it move up in the list but not on the
    /// ground.
    /// </summary>
    [Fact]
    public void A_soldier_that_falls_in_the_army_leaves_the_roster_and_the_others_keep_their_places()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 4);
        w.Run(1.1f);
        w.Army.StartBattleMode();
        // Both lists are copied before the kill, so the old order and the old places can be
        // compared with what the army gives afterwards.
        var units = w.Army.Units.ToList();
        var places = units.Select(u => w.Army.GetPositionInArmy(u)).ToList();

        ArmyWorld.Kill(units[1]);

        Assert.Equal(new[] { units[0], units[2], units[3] }, w.Army.Units);
        Assert.Equal(new[] { places[0], places[2], places[3] }, new[] { units[0], units[2], units[3] }.Select(u => w.Army.GetPositionInArmy(u)));
        Assert.Equal(3, barracks.Record.UnitsCount);
        Assert.Equal(3, barracks.GetUnits().Count);
        Assert.Equal(PlayerArmyUnitState.None, units[1].CurrentState);
        w.Run(0.2f);
        Assert.True(units[1].IsDestroyed);

        // A soldier trained during the battle joins at once, in the next free place of the joining order.
        Stock.Add(ResourceType.Coin, 100);
        // With three soldiers left the next one costs 35, so 100 coins are enough. The new soldier
        // is appended to the barracks' list and to the roster, which is why both are read from the
        // end.
        barracks.OnUnitButtonClick();
        var trained = barracks.GetUnits()[^1];
        Assert.Equal(trained, w.Army.Units[^1]);
        Assert.Equal(w.Hero.Position + PlayerArmy.OffsetFor(3), w.Army.GetPositionInArmy(trained));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The hero is taken through a gate by calling Teleport on it and is then placed by hand, but
    /// the soldiers have to cross by themselves. Each crossing is awaited in two stages: first
    /// until every soldier is in the same dungeon as the hero, then until each is within 1.2 of its
    /// place.
    /// </summary>
    [Fact]
    public void Following_soldiers_cross_a_gate_after_the_hero_and_come_back_out_with_him()
    {
        var dungeon = new GameObject("Cave").AddComponent<Dungeon>();
        dungeon.enter = Gate("Enter", new Vector3(0f, 0f, 6f));
        dungeon.exit = Gate("Exit", new Vector3(40f, 0f, 0f));
        var barracks = w.BuiltBarracks(new Vector3(0f, 0f, -4f), units: 2);
        w.Run(1.1f);
        w.Hero.Position = new Vector3(0f, 0f, 1f);
        w.Army.StartBattleMode();
        w.Run(1f);

        dungeon.enter.Teleport(w.HeroDungeon);
        Assert.Same(dungeon, w.HeroDungeon.CurrentDungeon);
        // Three in front of the exit gate, which stands at (40, 0, 0).
        w.Hero.Position = new Vector3(40f, 0f, 3f);
        w.RunUntil(() => barracks.GetUnits().All(u => u.DungeonObject!.CurrentDungeon == dungeon), "the soldiers to follow into the cave");
        w.RunUntil(() => barracks.GetUnits().All(u => Flat(u.Transform.Position, w.Army.GetPositionInArmy(u)) <= 1.2f), "the soldiers to stand by the hero inside");

        dungeon.exit.Teleport(w.HeroDungeon);
        Assert.Null(w.HeroDungeon.CurrentDungeon);
        w.Hero.Position = new Vector3(0f, 0f, 0f);
        w.RunUntil(() => barracks.GetUnits().All(u => u.DungeonObject!.CurrentDungeon == null), "the soldiers to come back out");
        w.RunUntil(() => barracks.GetUnits().All(u => Flat(u.Transform.Position, w.Army.GetPositionInArmy(u)) <= 1.2f), "the soldiers to stand by the hero outside");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Without a barracks the call leaves battle mode off. With two soldiers, starting twice in a
    /// row still leaves two entries in the roster, in the barracks' order. The whole error log is
    /// compared, so one message more or fewer fails the test.
    /// </summary>
    [Fact]
    public void Battle_mode_needs_a_barracks_and_a_soldier_listed_twice_is_only_placed_again()
    {
        w.Army.StartBattleMode();
        Assert.False(w.Army.IsBattleMode);

        var barracks = w.BuiltBarracks(Vector3.Zero, units: 2);
        w.Army.StartBattleMode();
        w.Army.StartBattleMode();

        Assert.Equal(barracks.GetUnits(), w.Army.Units);
        Assert.Equal(new[] { "SomethingWrong", "SomethingWrong" }, w.Errors);
    }

    // ---- the barracks ----

    [Fact]
    public void A_built_site_trains_its_free_soldier_behind_it_and_the_panel_reads_one_of_five_for_15()
    {
        // Nothing was saved for this barracks, so it starts as an unpaid site: level 0, no
        // soldiers and not working.
        var barracks = w.Barracks(new Vector3(3f, 0f, 3f), maxUnits: 5);
        Assert.Equal(0, barracks.GetLevel());
        Assert.Empty(barracks.GetUnits());
        Assert.False(barracks.IsWork);

        ArmyWorld.PaySite(barracks);

        Assert.Equal(1, barracks.GetLevel());
        Assert.True(barracks.IsWork);
        // On being built, the barracks makes itself known to the hero's army, and battle mode
        // depends on that link.
        Assert.Same(barracks, w.Army.Barrack);
        var soldier = Assert.Single(barracks.GetUnits());
        // The barracks faces +z, so behind it is towards -z. The soldier appears within
        // SpawnSpread of that point, and the extra 0.01 allows for rounding.
        var behind = barracks.Transform.Position - (barracks.Transform.Forward * BarrackBuilding.SpawnBehind);
        Assert.InRange(Vector3.Distance(soldier.Transform.Position, behind), 0f, BarrackBuilding.SpawnSpread + 0.01f);
        Assert.Equal(PlayerArmyUnitState.None, soldier.CurrentState);
        Assert.Equal("1/5", barracks.window!.workersCountText!.text);
        Assert.Equal("15", barracks.window.workerCostText!.text);
        Assert.Equal(15, barracks.currentUnitCost);
        Assert.Equal(1, barracks.GetEventValue("UnitsCount"));
        Assert.Equal(1, barracks.GetEventValue("Level"));

        // The stage shows the hall now, and the record says so.
        ApplicationLoader.CallSaveEvent();
        // The text is compared as a whole, so the field names and their order are part of what is
        // checked. BuiltBarracks writes the same form by hand and has to change along with it.
        Assert.Equal("""{"Level":1,"UnitsCount":1}""", w.Game.Store.GetString(barracks.SaveKey + "Save"));
        Assert.False(barracks.stagesView!.stages[0].ActiveSelf);
        Assert.True(barracks.stagesView.stages[1].ActiveSelf);
    }

    /// <summary>
    /// The price is 15 with one soldier and rises by 10 with each further one, so going from 1 to 5
    /// costs 15 + 25 + 35 + 45 = 120 and leaves 80 of the 200 coins.
    /// </summary>
    [Fact]
    public void Buying_to_a_full_house_costs_15_25_35_45_hides_the_price_and_refuses_more()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 1, maxUnits: 5);
        Stock.Add(ResourceType.Coin, 200);
        w.Hero.Position = new Vector3(0f, 0f, 1.5f);
        // The barracks looks for the hero only at intervals, so time has to pass before the panel
        // opens, and again before it closes.
        w.Run(0.6f);
        Assert.True(barracks.window!.IsShowNow);

        for (var i = 0; i < 4; i++)
        {
            Assert.True(barracks.CanComplete("BuyUnit"));
            barracks.window.workersButton!.Click();
        }

        Assert.Equal(200 - 15 - 25 - 35 - 45, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(5, barracks.GetUnits().Count);
        Assert.Equal(5, barracks.Record.UnitsCount);
        Assert.False(barracks.CanComplete("BuyUnit"));
        Assert.False(barracks.window.priceContainer!.ActiveSelf);
        Assert.Equal("5/5", barracks.window.workersCountText!.text);

        // The button can still be clicked when the house is full; the click must take no coins and
        // train nobody.
        barracks.window.workersButton!.Click();
        Assert.Equal(80, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(5, barracks.GetUnits().Count);

        // Walking away closes the panel at the next look.
        w.Hero.Position = new Vector3(0f, 0f, 6f);
        w.Run(0.55f);
        Assert.False(barracks.window.IsShowNow);
    }

    /// <summary>
    /// One coin short of the price of 15. The stock must be untouched, which rules out taking the
    /// coins before checking that there are enough.
    /// </summary>
    [Fact]
    public void A_purchase_short_of_coins_takes_nothing()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 1);
        Stock.Add(ResourceType.Coin, 14);

        barracks.OnUnitButtonClick();

        Assert.Equal(14, Stock.GetCount(ResourceType.Coin));
        Assert.Single(barracks.GetUnits());
    }

    /// <summary>
    /// The saved count follows the fall from 3 to 2, so the next run trains two soldiers and asks
    /// 15 + 10 = 25 for the third.
    /// </summary>
    [Fact]
    public void A_fallen_soldier_lowers_the_count_and_a_relaunch_trains_only_the_rest()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 3);
        var fallen = barracks.GetUnits()[1];

        ArmyWorld.Kill(fallen);
        w.Run(0.2f);

        Assert.True(fallen.IsDestroyed);
        Assert.Equal(2, barracks.Record.UnitsCount);
        Assert.Equal(2, barracks.GetUnits().Count);
        ApplicationLoader.CallSaveEvent();

        w.Relaunch();
        // Barracks is used here and not BuiltBarracks, which would overwrite the record that the
        // first run saved.
        var again = w.Barracks(Vector3.Zero);
        Assert.Equal(2, again.GetUnits().Count);
        Assert.Equal(2, again.Record.UnitsCount);
        Assert.Equal(25, again.currentUnitCost);
    }

    /// <summary>
    /// The record itself is corrected as well as the number trained, so the excess does not come
    /// back with the next save.
    /// </summary>
    [Fact]
    public void A_record_of_more_soldiers_than_the_barracks_holds_is_cut_down_to_its_most()
    {
        var barracks = w.BuiltBarracks(Vector3.Zero, units: 14, maxUnits: 6);

        Assert.Equal(6, barracks.Record.UnitsCount);
        Assert.Equal(6, barracks.GetUnits().Count);
    }

    // ---- the battle button ----

    [Fact]
    public void The_battle_button_shows_with_soldiers_and_two_taps_send_the_army_out_and_back_leaving_it_white()
    {
        var battle = BattleButton();
        // The button decides whether to show only as game time passes, so some is run before each
        // look at IsShown.
        w.Run(0.3f);
        Assert.False(battle.IsShown);

        w.BuiltBarracks(Vector3.Zero, units: 2);
        w.Run(0.3f);
        Assert.True(battle.IsShown);

        battle.button!.Click();
        Assert.True(w.Army.IsBattleMode);
        // The full name is needed because inside this class the bare name BattleButton means the
        // helper method below, not the type.
        Assert.Equal(global::Tilewright.Game.UI.BattleButton.BattleTint, battle.button.normalColor);

        battle.button.Click();
        Assert.False(w.Army.IsBattleMode);
        Assert.Equal(Color.White, battle.button.normalColor);

        // Its key and its pad button press it as a tap does, and the key cap shows which.
        w.Press(Key.B);
        Assert.True(w.Army.IsBattleMode);
        Assert.True(battle.keyCap!.ActiveSelf);
        Assert.Equal("B", battle.keyCapText!.text);
        // The same key toggles battle mode whichever device it is on, and the letter on the cap
        // changes from B to Y with the device used last.
        w.Press(Key.PadY);
        Assert.False(w.Army.IsBattleMode);
        Assert.Equal("Y", battle.keyCapText.text);
    }

    // ---- the hostage ----

    [Fact]
    public void A_hostage_is_never_offered_while_its_barracks_is_a_site_and_is_hidden_within_half_a_second_of_walking_away()
    {
        var barracks = w.Barracks(new Vector3(-6f, 0f, 0f));
        var hostage = w.Hostage(new Vector3(4f, 0f, 0f), barracks);
        Assert.NotNull(hostage.Captive);
        // Until it is freed, the captive counts as dead.
        Assert.True(hostage.Captive!.GetComponent<Health>()!.IsDeath);

        w.Hero.Position = new Vector3(4f, 0f, 1f);
        // The hero stands 1 away, close enough for the offer, so only the unpaid site can be
        // keeping the button hidden for these two seconds.
        w.Run(2f);
        Assert.False(hostage.RewardButton!.IsShowNow);

        ArmyWorld.PaySite(barracks);
        w.Run(0.55f);
        Assert.True(hostage.RewardButton.IsShowNow);

        // The offer reaches further than 1 and less than 1.6. The 0.51 seconds that follow are
        // just over the half second within which the button must go.
        w.Hero.Position = new Vector3(4f, 0f, 1.6f);
        w.Run(0.51f);
        Assert.False(hostage.RewardButton.IsShowNow);
    }

    /// <summary>
    /// Follows one release from start to end: the price is 2 of 5 tickets, the captive joins the
    /// barracks' list and record, making 2, and walks home. After the relaunch the hostage's own
    /// record keeps it hidden with no captive, while the barracks trains both soldiers from its
    /// count, so the freed one is not there twice.
    /// </summary>
    [Fact]
    public void Freed_for_tickets_it_costs_exactly_the_price_walks_to_the_barracks_and_is_gone_after_a_relaunch()
    {
        var barracks = w.BuiltBarracks(new Vector3(-6f, 0f, 0f), units: 1);
        var hostage = w.Hostage(new Vector3(4f, 0f, 0f), barracks);
        hostage.RewardButton!.ticketPrice = 2;
        Stock.Add(ResourceType.RewardTicket, 5);
        w.Hero.Position = new Vector3(4f, 0f, 1f);
        w.Run(0.1f);
        Assert.True(hostage.RewardButton.IsShowNow);
        var captive = hostage.Captive!;

        w.Press(Key.E);

        Assert.Equal(3, Stock.GetCount(ResourceType.RewardTicket));
        Assert.True(hostage.IsReleased);
        Assert.False(hostage.RewardButton.IsShowNow);
        Assert.Equal(1, hostage.GetEventValue("Free"));
        Assert.False(hostage.CanComplete("Free"));
        // The captive comes back to life shortly after the release and not in the same frame.
        w.Run(0.15f);
        Assert.False(captive.GetComponent<Health>()!.IsDeath);
        Assert.False(hostage.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(2, barracks.Record.UnitsCount);
        var freed = captive.GetComponent<PlayerArmyUnit>()!;
        Assert.Contains(freed, barracks.GetUnits());
        Assert.Equal(PlayerArmyUnitState.GoToBase, freed.CurrentState);
        w.RunUntil(() => freed.CurrentState == PlayerArmyUnitState.None, "the freed soldier to reach the barracks");
        Assert.True(Flat(freed.Transform.Position, barracks.Transform.Position) <= 3f);

        ApplicationLoader.CallSaveEvent();
        w.Relaunch();
        var barracksAgain = w.Barracks(new Vector3(-6f, 0f, 0f));
        var again = w.Hostage(new Vector3(4f, 0f, 0f), barracksAgain);
        Assert.True(again.IsReleased);
        Assert.False(again.GameObject.ActiveSelf);
        Assert.Equal(1, again.GetEventValue("Free"));
        Assert.Null(again.Captive);
        Assert.Equal(2, barracksAgain.GetUnits().Count);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// No tickets are given here, so the key starts a video. Closed after 1.5 seconds, it frees
    /// nobody and the offer stays; with the early close taken away, a second video runs to its end
    /// and frees the hostage.
    /// </summary>
    [Fact]
    public void Freed_for_a_video_only_once_it_is_watched_to_the_end()
    {
        var barracks = w.BuiltBarracks(new Vector3(-6f, 0f, 0f), units: 1);
        var hostage = w.Hostage(new Vector3(4f, 0f, 0f), barracks);
        w.RunUntil(ApplovinManager.CanShowRewardedAd, "a rewarded ad to load");
        w.Hero.Position = new Vector3(4f, 0f, 1f);
        w.Run(0.6f);
        var service = GameRun.Current.Platform.AdMediation;
        service.CloseEarlyAfter = 1.5f;

        w.Press(Key.E);
        w.Run(service.Settings.VideoSeconds);
        Assert.False(hostage.IsReleased);
        Assert.True(hostage.RewardButton!.IsShowNow);

        service.CloseEarlyAfter = null;
        // The first video used up the loaded ad, so another has to load before the key can start
        // one.
        w.RunUntil(ApplovinManager.CanShowRewardedAd, "the next ad to load");
        w.Press(Key.E);
        w.Run(service.Settings.VideoSeconds + 0.2f);
        Assert.True(hostage.IsReleased);
        Assert.Contains("ad_watched", RewardWorld.Events());
    }

    /// <summary>
    /// The message is Russian for "No building selected" and must be logged exactly once. The
    /// hostage then does not work: it has no captive, and its button stays hidden although the hero
    /// stands 1 away.
    /// </summary>
    [Fact]
    public void A_hostage_without_a_unit_building_says_so_and_stays_bound()
    {
        var hostage = w.Hostage(Vector3.Zero, null);
        w.Hero.Position = new Vector3(0f, 0f, 1f);
        w.Run(1f);

        Assert.Equal(new[] { "Не выбрана постройка!!!!!!!!!!!!!!!" }, w.Errors);
        Assert.False(hostage.IsWork);
        Assert.Null(hostage.Captive);
        Assert.False(hostage.RewardButton!.IsShowNow);
    }

    /// <summary>
    /// Builds by hand the tree that the button's component expects: Hud, BattleButton, Container,
    /// Button, KeyCap, Letter, each inside the one before. The holder stays switched off until the
    /// component's four references are set, so that it does not start without them.
    /// </summary>
    private BattleButton BattleButton()
    {
        var canvas = new GameObject("Hud");
        canvas.AddComponent<Canvas>();
        var holder = new GameObject("BattleButton");
        holder.Transform.SetParent(canvas.Transform, false);
        holder.SetActive(false);
        var container = new GameObject("Container");
        container.Transform.SetParent(holder.Transform, false);
        var buttonObject = new GameObject("Button");
        buttonObject.Transform.SetParent(container.Transform, false);
        buttonObject.AddComponent<UIRect>();
        buttonObject.AddComponent<UIImage>();
        var button = buttonObject.AddComponent<UIButton>();
        var cap = new GameObject("KeyCap");
        cap.Transform.SetParent(buttonObject.Transform, false);
        var letter = new GameObject("Letter");
        letter.Transform.SetParent(cap.Transform, false);
        var battle = holder.AddComponent<BattleButton>();
        battle.button = button;
        battle.container = container;
        battle.keyCap = cap;
        battle.keyCapText = letter.AddComponent<UIText>();
        holder.SetActive(true);
        return battle;
    }

    /// <summary>
    /// The box is 2 high with its centre at 1, so it reaches from the ground to a height of 2, and
    /// it extends 0.75 to either side along z. The View child and the box are added before the gate
    /// component, because the object is already active when that component arrives.
    /// </summary>
    private static DungeonTeleport Gate(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        new GameObject("View").Transform.SetParent(obj.Transform, keepWorld: false);
        var box = obj.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(2f, 2f, 1.5f);
        return obj.AddComponent<DungeonTeleport>();
    }
}
