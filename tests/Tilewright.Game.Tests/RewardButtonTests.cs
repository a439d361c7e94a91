namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Tilewright.Game.Player;

/// <summary>
/// A small world for reward buttons and pickups: the game's pop-ups and pieces, its pictures, the ad manager over the
/// stand-in service, and a network that tests switch on and off.
/// </summary>
internal sealed class RewardWorld : IDisposable
{
    /// <summary>
    /// The property initialisers run before this body, so the world behind Units already exists
    /// when the managers are added to it.
    /// </summary>
    public RewardWorld()
    {
        GeneratedSprites.AddAll();
        SpriteManager.Initialization();
        Units.Pools();
        var managers = new GameObject("Managers");
        managers.AddComponent<RewardedAds>();
        managers.AddComponent<ApplovinManager>();
        managers.AddComponent<DelayCallManager>();
        World.GetOrAddSystem<UIEventSystem>();
        // The hook is static and reads Network at each query, so a test can cut the network in
        // mid-run by setting the property, without installing the hook again.
        Device.IsNetworkReachable = () => Network;
    }

    public UnitsWorld Units { get; } = new();

    public World World => Units.World;

    public List<string> Errors => Units.Game.Errors;

    public AdMediationService Service => GameRun.Current.Platform.AdMediation;

    /// <summary>Whether the device reports a network.</summary>
    public bool Network { get; set; } = true;

    public void Dispose() => Units.Dispose();

    public void Step(int frames = 1) => Units.Step(frames);

    public void Run(float seconds) => Units.Run(seconds);

    /// <summary>
    /// Steps frames until an ad can be shown. Call it while Network is still true, since loads fail
    /// without one.
    /// </summary>
    public void UntilAdReady() => Units.RunUntil(ApplovinManager.CanShowRewardedAd, "a rewarded ad to load");

    public PlayerBackPack Hero(Vector3 at) => Units.Game.Hero(at);

    /// <summary>The game's resource button, set up by an owner that counts its calls.</summary>
    public RewardButtonResource Button(List<string> calls, Vector3 at = default, int count = 40, Action<RewardButtonResource>? setUp = null)
    {
        // The setUp callback runs between creation and Initialization, so a type or ticket price
        // changed there is in place when the button is set up. Every owner call adds one "owner"
        // entry, which lets a test check both that the owner was reached and how often.
        var button = UnitsWorld.FromContent("RewardButtonResource", at).GetComponent<RewardButtonResource>()!;
        setUp?.Invoke(button);
        button.Initialization(() => calls.Add("owner"), ResourceType.Coin, count);
        return button;
    }

    public RewardResource Pickup(Vector3 at) => UnitsWorld.FromContent("RewardResource", at).GetComponent<RewardResource>()!;

    /// <summary>Holds a key down for one frame and lets it go.</summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        // The release gets a frame of its own, so a following Press starts from a key that is up
        // and counts as a new press.
        World.Input.SetKey(key, false);
        Step();
    }

    /// <summary>The names of the analytics events sent so far, in order.</summary>
    public static List<string> Events() =>
        MetricsService.RecentEvents.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// Null means that no tip is on screen, whether the button has no tip object or the object is
    /// inactive.
    /// </summary>
    public static string? TipShown(RewardButtonBase button) =>
        button.tip is { } tip && tip.GameObject.ActiveSelf ? tip.text!.text : null;
}

public sealed class RewardButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so the world and the call list
    /// start fresh every time.
    /// </summary>
    private readonly RewardWorld w = new();
    private readonly List<string> calls = new();

    public void Dispose() => w.Dispose();

    // ---- badges ----

    [Theory]
    [InlineData(RewardButtonType.AdResource, 1, 0, false, 0f)]
    [InlineData(RewardButtonType.AdResource, 1, 1, true, 3.4f)]
    [InlineData(RewardButtonType.AdResource, 3, 2, false, 0f)]
    [InlineData(RewardButtonType.AdResource, 3, 3, true, 3.4f)]
    [InlineData(RewardButtonType.Ad, 2, 1, false, 31.5f)]
    [InlineData(RewardButtonType.Ad, 2, 5, true, 35.1f)]
    public void The_ticket_badge_shows_from_exactly_the_price_and_moves_the_title_for_its_layout(RewardButtonType type, int price, int tickets, bool ticketBadge, float titleX)
    {
        // Tickets go in before Show because the badge is chosen at that moment. With a price of 3,
        // two tickets still give the ad badge and the third turns it into the ticket badge. The
        // title offset depends on both type and badge: AdResource moves from 0 to 3.4, Ad from
        // 31.5 to 35.1.
        Stock.Add(ResourceType.RewardTicket, tickets);
        var button = w.Button(calls, setUp: b =>
        {
            b.rewardButtonType = type;
            b.ticketPrice = price;
        });

        button.Show();

        Assert.True(button.IsShowNow);
        Assert.Equal(ticketBadge, button.ticket!.ActiveSelf);
        // The two badges exclude each other: outside a free show exactly one of them is active.
        Assert.Equal(!ticketBadge, button.ad!.ActiveSelf);
        Assert.Equal("x" + price, button.ticketCountText!.text);
        Assert.Equal(new Vector3(titleX, 0f, 0f), button.titleText!.Transform.LocalPosition);
        Assert.False(button.fvContainer!.ActiveSelf);
    }

    [Fact]
    public void Show_on_a_shown_button_keeps_the_badge_of_the_moment_it_was_shown()
    {
        var button = w.Button(calls);
        button.Show();
        // One ticket covers the price the button has from its content, as the end of this test
        // proves, so only the missing refresh keeps the ad badge up after the second Show.
        Stock.Add(ResourceType.RewardTicket, 1);

        button.Show();
        Assert.True(button.ad!.ActiveSelf);
        Assert.False(button.ticket!.ActiveSelf);

        // Hiding first is what makes the next Show choose the badge again; a Show on a visible
        // button leaves it alone.
        button.Hide();
        button.Show();
        Assert.True(button.ticket.ActiveSelf);
        Assert.False(button.ad.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "+0", "0", GeneratedSprites.GreyButton)]
    [InlineData(40, "+40", "40", GeneratedSprites.GreenButton)]
    [InlineData(1500, "+1.5k", "1.5k", GeneratedSprites.GreenButton)]
    public void The_title_shows_the_reward_and_nothing_to_give_looks_disabled(int count, string title, string freeCount, string look)
    {
        var button = w.Button(calls, count: count);
        button.Show();

        // The title carries a plus sign and the free face does not, yet both use the same
        // shortened number: 1500 reads "+1.5k" and "1.5k". The free face's texts are filled even
        // though this button is not in its free state.
        Assert.Equal(title, button.titleText!.text);
        Assert.Equal(look, button.button!.GetComponent<UIImage>()!.sprite);
        Assert.Equal(freeCount, button.fvResourceCountText!.text);
        Assert.Equal("Coin", button.resourceImage!.sprite);
        Assert.Equal("Coin", button.fvResourceImage!.sprite);
    }

    [Fact]
    public void A_free_show_has_no_badge_keeps_its_free_face_and_serves_a_tap_without_network_or_tickets()
    {
        // With a ticket in stock the ticket badge would normally show, so its absence below comes
        // from the free state and not from an empty stock.
        Stock.Add(ResourceType.RewardTicket, 1);
        var button = w.Button(calls);
        button.NeedFree(true);
        w.Network = false;

        button.Show();
        Assert.False(button.ticket!.ActiveSelf);
        Assert.False(button.ad!.ActiveSelf);
        Assert.Equal(Vector3.Zero, button.titleText!.Transform.LocalPosition);
        Assert.True(button.fvContainer!.ActiveSelf);

        // Now there is neither ticket nor network, which leaves the free state as the only thing
        // that can let the tap through.
        Stock.Take(ResourceType.RewardTicket, 1);
        button.ButtonClick();
        Assert.Equal(new[] { "owner" }, calls);
        Assert.Null(RewardWorld.TipShown(button));

        // Once the free use is spent, the next show is a normal one: the free face goes.
        button.NeedFree(false);
        button.Hide();
        button.Show();
        Assert.False(button.fvContainer.ActiveSelf);
        Assert.True(button.ad.ActiveSelf);
    }

    // ---- the tap guard and its tip ----

    [Theory]
    [InlineData(1, 1, false, false, null)]
    [InlineData(2, 2, false, true, null)]
    [InlineData(1, 0, false, true, "No internet")]
    [InlineData(1, 0, true, false, "Loading ad...")]
    [InlineData(2, 1, true, false, "Loading ad...")]
    [InlineData(1, 0, true, true, null)]
    public void A_tap_reaches_the_owner_with_the_ticket_price_or_a_video_ready_and_otherwise_says_why_not(int price, int tickets, bool network, bool adLoaded, string? tip)
    {
        // An ad has to load while the network is still up. In the other branch each load is made
        // to fail, so no ad can become ready however many frames pass.
        if (adLoaded)
        {
            w.UntilAdReady();
        }
        else
        {
            w.Service.FailNextLoads = int.MaxValue;
        }

        Stock.Add(ResourceType.RewardTicket, tickets);
        var button = w.Button(calls, setUp: b => b.ticketPrice = price);
        button.Show();
        // The network is cut only here, after loading, which makes a loaded ad without network
        // possible. That case, with no ticket, answers "No internet", so a ready video does not
        // help offline. With the full ticket price neither network nor ad matters, while one
        // ticket towards a price of two counts for nothing.
        w.Network = network;

        button.ButtonClick();

        // A null tip in the case data stands for success: the owner was called once and nothing
        // popped up. Any other value means that the owner heard nothing.
        Assert.Equal(tip == null ? new[] { "owner" } : Array.Empty<string>(), calls);
        Assert.Equal(tip, RewardWorld.TipShown(button));

        // The guard itself spends nothing: that is the owner's to do.
        Assert.Equal(tickets, Stock.GetCount(ResourceType.RewardTicket));
        Assert.Null(w.Service.Video);
    }

    [Fact]
    public void The_tip_pops_up_stays_and_shrinks_away_on_real_time_and_a_new_tap_restarts_it()
    {
        var button = w.Button(calls);
        var tip = button.tip!;
        var scale = () => tip.Transform.LocalScale.X;
        // With game time stopped, the tip can only move if it runs on real time.
        Time.TimeScale = 0f;

        tip.Show(TipType.LoadingAd);
        w.Run(0.05f);
        Assert.InRange(scale(), 0f, 0.05f);
        w.Run(0.15f);
        // This is 0.2 s after the tap, about half way to the full scale of 1.2, which is reached
        // by 0.4 s and still held at 1.7 s.
        Assert.InRange(scale(), 0.5f, 0.7f);
        w.Run(0.2f);
        Assert.Equal(1.2f, scale(), 3);
        w.Run(1.3f);
        Assert.Equal(1.2f, scale(), 3);

        // Half way through its stay a second tap: cleared at once and grown again, with the full stay after it.
        tip.Show(TipType.NoInternet);
        Assert.Equal("No internet", tip.text!.text);
        w.Run(0.05f);
        Assert.InRange(scale(), 0f, 0.05f);
        // This brings the second tip to 1.75 s, still at full size, and the next run takes it to
        // 2.15 s, where it is gone. The first tap lies 3.45 s back by now, so its own end would
        // already have come if the second tap had not replaced it.
        w.Run(0.3f + 1.4f);
        Assert.Equal(1.2f, scale(), 3);
        w.Run(0.2f + 0.2f);
        Assert.Equal(0f, scale(), 3);
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_button_in_the_world_goes_through_the_guard()
    {
        // A tap in the world needs a main camera, because the button's rectangle is projected to
        // the screen through it.
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 13f, -10f);
        camera.Transform.Rotation = MathUtil.Euler(52f, 0f, 0f);
        var button = w.Button(calls, at: new Vector3(0f, 2.6f, 0f));
        w.Network = false;
        button.Show();
        w.Run(0.5f);

        var rect = button.button!.GetComponent<UIRect>()!.GetScreenRect();
        // The tap is aimed at the middle of the button as drawn and goes in as pointer input, so
        // the UI system has to find the button; ButtonClick is not called directly. Press and
        // release each get a frame.
        var pointer = Screen.PointerToScreen(rect.Center);
        w.World.Input.SetPointer(pointer, true);
        w.Step();
        w.World.Input.SetPointer(pointer, false);
        w.Step();

        Assert.Equal("No internet", RewardWorld.TipShown(button));
        // The network is still off, so only the ticket lets the second tap pass. A single "owner"
        // entry afterwards also shows that the first tap never reached the owner.
        Stock.Add(ResourceType.RewardTicket, 1);
        w.World.Input.SetPointer(pointer, true);
        w.Step();
        w.World.Input.SetPointer(pointer, false);
        w.Step();
        Assert.Equal(new[] { "owner" }, calls);
    }

    // ---- the prompt key ----

    [Theory]
    [InlineData(Key.E)]
    [InlineData(Key.PadA)]
    public void The_prompt_key_presses_the_button_at_the_hero_and_nothing_while_a_video_is_on_screen(Key key)
    {
        w.UntilAdReady();
        w.Hero(new Vector3(1f, 0f, 0f));
        var button = w.Button(calls);
        var videos = 0;
        // This second Initialization replaces the owner callback that the helper installed, so one
        // press leaves one entry and not two. The new owner starts a video, and videos counts only
        // the requests that were accepted.
        button.Initialization(() =>
        {
            calls.Add("owner");
            videos += ApplovinManager.ShowRewardedAd(_ => { }) ? 1 : 0;
        }, ResourceType.Coin, 40);
        Assert.False(button.keyCap!.ActiveSelf);

        button.Show();
        // The key cap follows on a frame after Show, not inside the call, so a step is needed
        // before it is checked.
        w.Step();
        Assert.True(button.keyCap.ActiveSelf);
        w.Press(key);
        Assert.Equal(new[] { "owner" }, calls);
        Assert.Equal(1, videos);
        Assert.NotNull(w.Service.Video);

        // The video is still up, so these three presses must add nothing to the single call
        // already recorded.
        w.Press(key);
        w.Press(Key.E);
        w.Press(Key.PadA);
        Assert.Single(calls);

        button.Hide();
        w.Step();
        Assert.False(button.keyCap.ActiveSelf);
    }

    [Fact]
    public void Of_two_shown_buttons_only_the_one_nearest_the_hero_shows_its_key_and_answers_it()
    {
        // At x = 2.5 the hero is 0.5 from the near button at 3 and 2.5 from the far one at 0. The
        // far one is shown last, so being shown latest cannot be what wins the key.
        var hero = w.Hero(new Vector3(2.5f, 0f, 0f));
        var farCalls = new List<string>();
        var far = w.Button(farCalls, at: new Vector3(0f, 2.6f, 0f));
        var near = w.Button(calls, at: new Vector3(3f, 2.6f, 0f));
        // Tickets let both buttons pass the tap guard without an ad, so an empty call list can
        // only mean that the key went elsewhere.
        Stock.Add(ResourceType.RewardTicket, 5);
        near.Show();
        far.Show();
        w.Step();

        Assert.True(near.keyCap!.ActiveSelf);
        Assert.False(far.keyCap!.ActiveSelf);
        w.Press(Key.E);
        Assert.Equal(new[] { "owner" }, calls);
        Assert.Empty(farCalls);

        // The hero walks over to the other one: it takes the key.
        hero.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        // The hero now stands 0.5 from the far button and 3.5 from the near one. The key goes down
        // in the first frame after the move, so the choice must follow the hero without either
        // button being hidden and shown again.
        w.Press(Key.E);
        Assert.Equal(new[] { "owner" }, farCalls);
        Assert.Single(calls);
        Assert.True(far.keyCap.ActiveSelf);
        Assert.False(near.keyCap.ActiveSelf);
    }

    [Fact]
    public void The_key_cap_names_the_pads_button_once_the_gamepad_was_used_and_the_key_again_after_the_keyboard()
    {
        w.Hero(Vector3.Zero);
        var button = w.Button(calls);
        button.Show();
        w.Step();
        Assert.Equal("E", button.keyCapText!.text);

        w.World.Input.GamepadStick = new Vector2(0.6f, 0f);
        w.Step();
        w.World.Input.GamepadStick = Vector2.Zero;
        // A stick back at rest for ten frames keeps the pad's label: the last device used decides,
        // and a resting stick is no use of the keyboard.
        w.Step(10);
        Assert.Equal("A", button.keyCapText.text);

        // Neither W nor PadB is a prompt key, so any key of a device is enough to switch the
        // label. Releasing W in the same frame as PadB goes down does not count as keyboard use.
        w.World.Input.SetKey(Key.W, true);
        w.Step();
        Assert.Equal("E", button.keyCapText.text);
        w.World.Input.SetKey(Key.W, false);
        w.World.Input.SetKey(Key.PadB, true);
        w.Step();
        Assert.Equal("A", button.keyCapText.text);
    }
}

public sealed class RewardResourceTests : IDisposable
{
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    private static int Count(ResourceType type) => Stock.GetCount(type);

    /// <summary>
    /// Pop-ups and flying pieces are counted by their state and not by their existence, so pooled
    /// objects that are idle stay out of both counts.
    /// </summary>
    private int PopUps() => w.World.FindObjectsOfType<ResourceView>().Count(v => v.IsShowing);

    private int FlyingPieces() => w.World.FindObjectsOfType<ResourcePoolObject>().Count(p => p.IsFlying);

    [Fact]
    public void The_button_shows_while_the_hero_is_within_reach_and_hides_when_he_leaves()
    {
        var hero = w.Hero(new Vector3(5f, 0f, 0f));
        var pickup = w.Pickup(Vector3.Zero);
        w.Run(0.6f);
        Assert.False(pickup.IsWindowShown);

        // Distances of 2.1 and 2.4 lie on either side of the reach. After each move the pickup
        // gets a little over half a second to notice; the change is not expected on the very next
        // frame.
        hero.Transform.Position = new Vector3(0f, 0f, 2.1f);
        w.Run(0.55f);
        Assert.True(pickup.IsWindowShown);

        hero.Transform.Position = new Vector3(0f, 0f, 2.4f);
        w.Run(0.55f);
        Assert.False(pickup.IsWindowShown);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 3, false)]
    public void A_pickup_taken_with_tickets_never_starts_a_video_and_takes_exactly_the_price(int price, int tickets, bool adReady)
    {
        // In the first case a video is ready as well, which proves that a ticket is preferred over
        // it. In the second no ad is waited for, and three tickets at a price of two must leave
        // one.
        if (adReady)
        {
            w.UntilAdReady();
        }

        Stock.Add(ResourceType.RewardTicket, tickets);
        var coins = Count(ResourceType.Coin);
        w.Hero(new Vector3(1f, 0f, 0f));
        var pickup = w.Pickup(Vector3.Zero);
        // The price must be set before the window opens in the run below, because the badge is
        // chosen on showing.
        pickup.window!.ticketPrice = price;
        w.Run(0.6f);
        Assert.True(pickup.window.ticket!.ActiveSelf);

        w.Press(Key.E);

        Assert.Null(w.Service.Video);
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.Equal(tickets - price, Count(ResourceType.RewardTicket));
        Assert.Equal(coins + 40, Count(ResourceType.Coin));
        // The show_ad event comes from the button standing there with a video ready, before any
        // press, so it appears here although no video plays. The add_resource events are filtered
        // out to leave only the order of ad and ticket events.
        Assert.Equal(adReady ? new[] { "show_ad", "ticket_use" } : new[] { "ticket_use" }, RewardWorld.Events().Where(e => e != "add_resource"));
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(1, PopUps());
        // The pieces in flight number MaxPieces, while the stock has already received all 40
        // coins: the count is credited at once, not as pieces land.
        Assert.Equal(RewardResource.MaxPieces, FlyingPieces());
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("watched to the end", true)]
    [InlineData("closing itself early", false)]
    [InlineData("closed with its button", false)]
    public void A_pickup_taken_for_a_video_gives_its_reward_only_once_the_video_earns_it(string end, bool earned)
    {
        w.UntilAdReady();
        var coins = Count(ResourceType.Coin);
        w.Hero(new Vector3(1f, 0f, 0f));
        var pickup = w.Pickup(Vector3.Zero);
        w.Run(0.6f);
        // There are no tickets in this test, so the button offers the video and the press below
        // must start one.
        Assert.True(pickup.window!.ad!.ActiveSelf);
        Assert.Equal(new[] { "show_ad" }, RewardWorld.Events());

        if (end == "closing itself early")
        {
            w.Service.CloseEarlyAfter = 2f;
        }

        w.Press(Key.E);
        Assert.NotNull(w.Service.Video);
        if (end == "closed with its button")
        {
            // The service refuses a close right after the video starts, so some of it has to play
            // first.
            w.Run(1.5f);
            Assert.True(w.Service.Close());
        }

        // The release frame of Press has already played a little of the video, so its full length
        // from here reaches past the end in all three cases.
        w.Run(w.Service.Settings.VideoSeconds);
        Assert.Null(w.Service.Video);
        Assert.Equal(earned ? coins + 40 : coins, Count(ResourceType.Coin));
        Assert.Equal(earned, pickup.IsDestroyed);
        Assert.Equal(earned, RewardWorld.Events().Contains("ad_watched"));
        Assert.DoesNotContain("ticket_use", RewardWorld.Events());
        // An earned pickup is destroyed, so the second attempt below applies only to the videos
        // that were closed early.
        if (earned)
        {
            return;
        }

        // Nothing is lost by closing early: the pickup stays, and the next video takes it.
        w.Service.CloseEarlyAfter = null;
        Assert.True(pickup.IsWindowShown);
        // The closed video used up its ad, so another one has to load before the key can start a
        // video again.
        w.UntilAdReady();
        w.Press(Key.E);
        w.Run(w.Service.Settings.VideoSeconds + 0.1f);
        Assert.Equal(coins + 40, Count(ResourceType.Coin));
        Assert.True(pickup.IsDestroyed);
        // One event after two videos shows that the closed one reported nothing.
        Assert.Equal(1, RewardWorld.Events().Count(e => e == "ad_watched"));
        Assert.Empty(w.Errors);
    }
}

/// <summary>The first island's pickups, met as a new player meets them.</summary>
public sealed class RewardPickupScenarioTests
{
    [Fact]
    public void The_first_pickup_stands_on_an_open_tile_near_the_start_and_the_prompt_key_takes_it_for_a_ticket()
    {
        var game = new TestGame();
        using var errors = new ErrorLog();
        game.BootIntoIsland(0.1f);

        var pickups = game.World.FindObjectsOfType<RewardResource>(includeInactive: true);
        Assert.InRange(pickups.Count, 2, 3);
        // The island holds two or three pickups, but only one is active at the start, so inactive
        // ones must be included in the search and filtered here.
        var open = Assert.Single(pickups, p => p.GameObject.ActiveInHierarchy);
        var hero = PlayerController.Instance!.Transform;
        // The lower bound matters as much as the upper: the hero must start outside the opening
        // range, so that walking is what opens the window.
        Assert.InRange(Vector3.Distance(open.Transform.Position, hero.Position), RewardResource.OPENWINDOW_RANGE, 6f);

        var toPickup = open.Transform.Position - hero.Position;
        // The ground plane is X and Z, so the world's Z becomes the stick's Y.
        game.World.Input.Joystick = Vector2.Normalize(new Vector2(toPickup.X, toPickup.Z));
        game.RunUntil(() => open.IsWindowShown, "the pickup's button to show", seconds: 4f);
        game.World.Input.Joystick = Vector2.Zero;

        // Type and count are read before the take, because the pickup is destroyed by it.
        var (type, count) = (open.resourceType, open.count);
        var before = Stock.GetCount(type);
        // F4 comes first so that a ticket is in stock when the prompt key is pressed. No video and
        // a final count of zero show that the ticket paid.
        game.PressKey(Key.F4);
        game.PressKey(Key.E);

        Assert.Null(game.Run.Platform.AdMediation.Video);
        Assert.Equal(before + count, Stock.GetCount(type));
        Assert.Equal(0, Stock.GetCount(ResourceType.RewardTicket));
        Assert.True(open.IsDestroyed);
        Assert.Empty(errors.Errors);
        game.Host.Stop();
    }
}
