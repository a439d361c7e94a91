/*
 * Checks what ends up on screen by building a small world or booting a whole TestGame, running it
 * for some seconds and then measuring viewport rectangles. The camera tests stand on CameraRig,
 * Sign and FixtureHud, which give a hero, a price and plain panels; Show and Hide drive the panels
 * of the booted game instead. Screen, Stock and the Instance properties are reached statically, so
 * a test sets up its world or game first and reads them while that one is current. Many tests
 * first assert that their set-up really poses the problem, so that a pass means something.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>
/// What stands on screen at once: the camera keeps the hero and the nearest price he can pay in the clear, steady as
/// tiles open; reward buttons never cover each other and the one the key presses is marked; the HUD's counters keep
/// one order and close up.
/// </summary>
public sealed class ScreenLayoutTests
{
    // ---- the camera ----

    [Theory]
    [InlineData(12f, 1f, 1280, 720)]
    [InlineData(-9f, 2f, 1280, 720)]
    [InlineData(2f, 8.5f, 1280, 720)]
    [InlineData(-13f, 1f, 1920, 1080)]
    [InlineData(11f, -3f, 1280, 800)]
    [InlineData(5f, 7f, 800, 1000)]
    public void A_payable_sign_off_to_one_side_comes_clear_into_view_with_the_hero_near_the_middle(float x, float z, int width, int height)
    {
        // The hero stands at the origin throughout. The price is 20 wood and he holds 5, so he can
        // pay towards it, which is enough to make the camera care about the sign.
        using var w = new EconomyWorld();
        Screen.SetSize(width, height);
        var camera = CameraRig(w, Vector3.Zero);
        var sign = Sign(w, new Vector3(x, 0f, z));
        Stock.Add(ResourceType.Tree1, 5);
        var main = camera.GetComponent<Camera>()!;
        // Guards the fixture: a sign already clear before the camera moves would let the test pass
        // without the camera doing anything.
        Assert.True(PriceSignScreen.Project(sign, main, out var before));
        Assert.False(PriceSignScreen.IsClear(before), $"the fixture's sign at {before} is clear already");

        // The camera moves smoothly, so the checks wait four seconds for it to settle.
        w.Run(4f);

        Assert.True(PriceSignScreen.Project(sign, main, out var rect));
        Assert.True(rect.InsideWindow(PriceSignScreen.EdgeMargin), $"the sign at {rect} is cut by the window's edge");
        // InsideWindow above only rules out a cut at the window's edge. The panels are checked one
        // at a time, so a failure names the one in the way.
        for (var i = 0; i < PriceSignScreen.HudCount; i++)
        {
            Assert.False(rect.Meets(PriceSignScreen.Hud(i)), $"the sign at {rect} is under the HUD panel {PriceSignScreen.Hud(i)}");
        }

        // Measures a point one unit above the ground where the hero stands. Viewport coordinates
        // run from 0 to 1, so 0.25 to 0.75 is the middle half of the window in both directions.
        var hero = main.WorldToViewportPoint(new Vector3(0f, 1f, 0f));
        Assert.InRange(hero.X, 0.25f, 0.75f);
        Assert.InRange(hero.Y, 0.25f, 0.75f);
        Assert.Equal(1f, sign.Alpha);
    }

    [Fact]
    public void A_sign_that_cannot_come_clear_with_the_hero_near_the_middle_fades_instead_of_standing_under_the_quest_panel()
    {
        using var w = new EconomyWorld();
        Screen.SetSize(1920, 1080);
        var camera = CameraRig(w, Vector3.Zero);
        // Six units left of the hero and eight beyond him, the sign falls towards the upper left
        // of the window, where FixtureHud puts the counters and the quest panel.
        var sign = Sign(w, new Vector3(-6f, 0f, 8f));
        Stock.Add(ResourceType.Tree1, 5);
        var main = camera.GetComponent<Camera>()!;

        w.Run(4f);

        Assert.True(PriceSignScreen.Project(sign, main, out var rect));
        // The sign must still be under the HUD after the camera has done what it can; if it came
        // clear, the alpha check below would be testing the wrong case.
        Assert.True(PriceSignScreen.MeetsHud(rect), $"the sign at {rect} came clear: the fixture shows nothing");
        Assert.True(sign.Alpha < 0.5f, $"the sign under the HUD is drawn at {sign.Alpha}");
        var hero = main.WorldToViewportPoint(new Vector3(0f, 1f, 0f));
        Assert.InRange(hero.X, 0.25f, 0.75f);
        Assert.InRange(hero.Y, 0.25f, 0.75f);
    }

    [Fact]
    public void A_sign_the_hero_cannot_pay_or_a_point_too_far_leaves_the_camera_on_the_hero_and_a_given_point_is_kept_in_view()
    {
        using var w = new EconomyWorld();
        Screen.SetSize(1280, 720);
        var rig = CameraRig(w, Vector3.Zero);
        var camera = rig.GetComponent<PlayerCamera>()!;
        // No wood goes into the stock here, so the hero can pay nothing towards this sign.
        Sign(w, new Vector3(9f, 0f, 1f));
        w.Run(2f);
        // With the hero at the origin, the rig's world position equals the local offset CameraRig
        // gave it. The window is 16:9, where DistanceFor is 1, so no pull-back changes these
        // numbers.
        Assert.Equal(new Vector3(0f, 18.7f, -14.35f), rig.Transform.Position);

        // Sixty units away is beyond what the camera will lean towards, so it must rest exactly
        // where it was, not part of the way over.
        camera.SetPointOfInterest(new Vector3(60f, 0f, 0f));
        w.Run(2f);
        Assert.Equal(new Vector3(0f, 18.7f, -14.35f), rig.Transform.Position);

        camera.SetPointOfInterest(new Vector3(-9f, 2f, 2f));
        w.Run(3f);
        var main = rig.GetComponent<Camera>()!;
        // This overload projects a bare point with an extent of 0.8 each way, so the camera's pose
        // and lens are passed by hand. It wants the tangent of half the field of view: for 36
        // degrees that is tan 18, about 0.325.
        Assert.True(PriceSignScreen.Project(new Vector3(-9f, 2f, 2f), new Vector2(0.8f), rig.Transform.Position, rig.Transform.Rotation,
            MathF.Tan(main.fieldOfView * 0.5f * MathUtil.Deg2Rad), main.Aspect, out var rect));
        Assert.True(PriceSignScreen.IsClear(rect), $"the point's rectangle {rect} is not clear");
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 800, 1.054f)]
    [InlineData(800, 1000, 1.49f)]
    public void A_narrower_window_pulls_the_camera_back_and_keeps_its_angle(int width, int height, float share)
    {
        // The expected shares follow the square root of 16:9 over the window's aspect. For
        // 1280x800 that is 1.778 / 1.6 = 1.111, whose root is 1.054; for 800x1000 it is 2.222,
        // whose root is 1.49. Two decimals are compared.
        Assert.Equal(share, PlayerCamera.DistanceFor((float)width / height), 2);
    }

    [Fact]
    public void The_camera_stands_steady_while_the_hero_opens_a_tile()
    {
        var game = new TestGame();
        game.BootIntoIsland(0.5f);
        game.PressKey(Key.F2);
        var rig = game.World.FindObjectOfType<PlayerCamera>()!;
        var hero = PlayerController.Instance!.Transform;
        var tile = game.World.FindObjectsOfType<Tile>(includeInactive: true).Single(t => t.TileId == 4);
        var heights = new List<float>();
        var distances = new List<float>();
        // Round the first tree, then north to tile 4's sign, and stand there while it is paid.
        game.SteerUntil(new Vector2(1f, 0f), () => hero.Position.X >= 1.2f);
        game.World.Input.Joystick = new Vector2(0f, 1f);
        // The cap of 900 frames keeps a tile that never opens from hanging the test; the assertion
        // after the loop then reports where the hero stood and what wood he had.
        for (var frame = 0; frame < 900 && tile.State != TileState.Open; frame++)
        {
            game.Host.Step();
            if (hero.Position.Z >= 4f)
            {
                game.World.Input.Joystick = Vector2.Zero;
            }

            // Taken after the step, so both positions belong to the same frame. Subtracting the
            // hero removes his own walk and leaves only what the camera does relative to him.
            var toHero = rig.Transform.Position - hero.Position;
            heights.Add(toHero.Y);
            distances.Add(toHero.Length());
        }

        Assert.True(tile.State == TileState.Open, $"tile 4 is {tile.State}, the hero at {hero.Position} with {Stock.GetCount(ResourceType.Tree1)} wood");
        game.RunSeconds(2f);
        // Samples a further second's worth of stillness after the tile has opened, so a late shift
        // of the camera shows up in the same lists.
        for (var frame = 0; frame < 60; frame++)
        {
            game.Host.Step();
            var toHero = rig.Transform.Position - hero.Position;
            heights.Add(toHero.Y);
            distances.Add(toHero.Length());
        }

        // The height over the hero never changes, and the distance only as the camera slides beside him, a little a frame.
        Assert.True(heights.Max() - heights.Min() < 0.05f, $"the camera's height over the hero went from {heights.Min()} to {heights.Max()}");
        // Pairs each distance with the next one. One pair spans the two unsampled seconds after
        // the tile opened, so the drift over that whole pause must stay under the limit too.
        var steps = distances.Zip(distances.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        Assert.True(steps.Max() < 0.15f, $"the camera's distance jumped by {steps.Max()} in one frame");
    }

    [Theory]
    [InlineData("inventory open", 1280, 720)]
    [InlineData("inventory open", 1920, 1080)]
    [InlineData("boost row", 1280, 720)]
    [InlineData("boost row", 1920, 1080)]
    [InlineData("mount button", 1280, 720)]
    [InlineData("mount button", 1920, 1080)]
    public void A_sign_under_a_panel_the_hud_shows_is_not_clear_and_fades_and_comes_back_once_the_panel_hides(string panel, int width, int height)
    {
        Screen.SetSize(width, height);
        var game = new TestGame();
        game.BootIntoIsland(0.5f);
        var hud = game.World.FindObjectOfType<InventoryPanel>()!.Transform.Parent!;
        var piece = Show(panel, hud);
        game.RunSeconds(1f);
        Assert.True(piece.TryGetCover(out var canvasRect, out var canvas), $"the {panel} says it covers nothing");
        // The cover comes in canvas units, while signs are measured in the viewport, so it is
        // converted before the two can be compared.
        Assert.True(HudCovers.ToViewport(canvasRect, canvas!, out var cover));

        // A price of meat the hero has none of, so the camera leaves it where it stands: right under the panel.
        var camera = Camera.Main!;
        var ray = camera.ViewportPointToRay(cover.Center);
        // Follows the view ray through the panel's centre down to the horizontal plane at height
        // 2, the height a sign stands at over its sink. A sign placed there is drawn in the middle
        // of the panel.
        var at = ray.GetPoint(ray.IntersectPlane(new Vector3(0f, 2f, 0f), Vector3.UnitY)!.Value);
        var sink = new GameObject("Sink");
        sink.Transform.Position = at - new Vector3(0f, 2f, 0f);
        var needs = sink.AddComponent<NeedResources>();
        needs.Cost = new CostData(new Cost(ResourceType.Meat1, 20));
        var sign = UnitsWorld.FromContent("NeedOneResourcesSign", at);
        sign.Transform.SetParent(sink.Transform, true);
        // Called last, once the price is set and the sign hangs under the sink, the same order the
        // other price fixtures keep.
        needs.Initialization("Tile under the " + panel, null, GameAnalResType.openTile);
        var view = sign.GetComponent<NeedOneResourcesView>()!;
        game.RunSeconds(1f);

        Assert.True(PriceSignScreen.Project(view, camera, out var under));
        Assert.False(PriceSignScreen.IsClear(under), $"the sign at {under} under the {panel} counts as clear");
        // Fading is the only way out here, since a price the hero cannot pay does not move the
        // camera.
        Assert.True(view.Alpha < 0.5f, $"the sign under the {panel} is drawn at {view.Alpha}");

        Hide(panel, hud);
        game.RunSeconds(1f);
        Assert.False(piece.TryGetCover(out _, out _), $"the hidden {panel} still says it covers the world");
        // Projected again with the sign unmoved: only the panel has gone, so a change from unclear
        // to clear is down to the cover.
        Assert.True(PriceSignScreen.Project(view, camera, out var free));
        Assert.True(PriceSignScreen.IsClear(free), $"the sign at {free} is not clear with the {panel} hidden");
        Assert.Equal(1f, view.Alpha);
    }

    /// <summary>Brings up one panel of the HUD and gives the piece of it that covers the world.</summary>
    private static IHudCover Show(string panel, Transform hud)
    {
        switch (panel)
        {
            case "inventory open":
                PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, true);
                return hud.GameObject.GetComponentInChildren<InventoryPanel>()!.panel!.GetComponent<HudCover>()!;
            case "boost row":
                // Two boosts: the panel grows a second row, down where the level badge is far enough above.
                UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 120f, null);
                // 120 seconds outlasts the run before Hide, so the row goes away because the test
                // ends the boosts and not because they ran out.
                UnitsBoost.ActivateBoost(BoostType.DamageArmy, 120f, null);
                // Index 1 is the second row, the one that exists on screen only because two boosts
                // are active.
                return hud.GameObject.GetComponentInChildren<BoostPanel>()!.Items[1].GetComponent<HudCover>()!;
            // Any other string means the mount button, so a new panel name needs its own case both
            // here and in Hide.
            default:
                PlayerStableManager.UnlockMount(MountType.Sheep);
                return hud.GameObject.GetComponentInChildren<PlayerMountButton>()!.GetComponent<HudCover>()!;
        }
    }

    /// <summary>Puts the panel away as the player or the game would: the list slides out, the boosts end, a mount boost lends the mount.</summary>
    private static void Hide(string panel, Transform hud)
    {
        switch (panel)
        {
            case "inventory open":
                // The list is already open at this point, so pressing the same button puts it
                // away.
                hud.GameObject.GetComponentInChildren<InventoryPanel>()!.OpenButton();
                break;
            case "boost row":
                UnitsBoost.DeactivateBooster(BoostType.MiningWorkers);
                UnitsBoost.DeactivateBooster(BoostType.DamageArmy);
                break;
            default:
                // Here starting a boost is what hides the panel: while a mount is lent, the button
                // for the hero's own is not shown.
                UnitsBoost.ActivateBoost(BoostType.PlayerMount, 120f, null);
                break;
        }
    }

    // ---- the price sign's rows ----

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1000)]
    public void The_rows_of_a_two_resource_sign_never_meet_on_screen(int width, int height)
    {
        using var w = new EconomyWorld();
        Screen.SetSize(width, height);
        var rig = CameraRig(w, Vector3.Zero);
        w.Run(0.5f);
        var sink = w.Sink(new Vector3(3f, 0f, 4f), new Cost(ResourceType.Tree1, 40), new Cost(ResourceType.Rock1, 40));
        var sign = UnitsWorld.FromContent("NeedFewResourcesSign", new Vector3(3f, 2f, 4f));
        sign.Transform.SetParent(sink.Transform, true);
        sink.Initialization("Tile 90", null, GameAnalResType.openTile);
        w.Run(0.5f);

        var main = rig.GetComponent<Camera>()!;
        // Inactive rows are left out, so the count below is of the rows in use, one for each of
        // the two resources in the price.
        var rows = sign.GetComponentsInChildren<NeedFewResourceItem>().Where(r => r.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.NotEqual("", r.icon!.sprite));
        var boxes = rows.Select(r => RowRect(r, main)).ToList();
        Assert.False(boxes[0].Meets(boxes[1]), $"row rectangles {boxes[0]} and {boxes[1]} meet");
        // Viewport Y grows upwards, so the first row is above the second when its lower edge is
        // higher than the second's upper edge.
        Assert.True(boxes[0].YMin > boxes[1].YMax, "the first row is not above the second");
    }

    // ---- reward buttons ----

    [Theory]
    [InlineData(new[] { 0f, 0.5f }, 0.6f)]
    [InlineData(new[] { 0f, 0f }, 0f)]
    [InlineData(new[] { -1f, 0f, 1f }, 0.2f)]
    [InlineData(new[] { 0f, 1.5f }, 1.6f)]
    [InlineData(new[] { 0f, 0.3f, 3f }, 3f)]
    public void Reward_buttons_side_by_side_set_themselves_apart_and_the_marked_one_is_the_one_the_key_presses(float[] xs, float heroX)
    {
        using var w = new RewardWorld();
        Screen.SetSize(1280, 720);
        // The same pose and lens as CameraRig, but without PlayerCamera, so the view stays fixed
        // and only the buttons can move apart.
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().fieldOfView = 36f;
        camera.Transform.Position = new Vector3(0f, 18.7f, -14.35f);
        camera.Transform.Rotation = MathUtil.Euler(52f, 0f, 0f);
        w.Hero(new Vector3(heroX, 0f, 0f));
        Stock.Add(ResourceType.RewardTicket, 10);
        // One list of calls per button, so that after the key press it is known which button
        // answered.
        var calls = xs.Select(_ => new List<string>()).ToList();
        var buttons = xs.Select((x, i) => w.Button(calls[i], at: new Vector3(x, 2.6f, 0f))).ToList();
        foreach (var b in buttons)
        {
            b.Show();
        }

        w.Run(1.5f);

        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no button with itself.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var a = buttons[i].ScreenRect;
                var b = buttons[j].ScreenRect;
                // Two rectangles meet when they overlap on both axes. The comparisons are strict,
                // so touching edges pass: with a from 0 to 10 and b starting at 10, 10 < 10 is
                // false.
                var meet = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(meet, $"buttons {i} at {a} and {j} at {b} meet");
            }
        }

        // Single fails on no marked button as well as on two, and hands back the one it found.
        var marked = Assert.Single(buttons, b => b.IsMarked);
        Assert.True(marked.keyCap!.ActiveSelf);
        Assert.False(marked.idleKeyCap!.ActiveSelf);
        Assert.All(buttons.Where(b => b != marked), b => Assert.True(b.idleKeyCap!.ActiveSelf && !b.keyCap!.ActiveSelf));
        w.Press(Key.E);
        Assert.Equal(new[] { "owner" }, calls[buttons.IndexOf(marked)]);
        // Together with the line above this proves that one press made one call in all, and that
        // the marked button's owner got it.
        Assert.Equal(1, calls.Sum(c => c.Count));
    }

    // ---- the HUD's counters ----

    [Fact]
    public void The_counters_keep_the_worlds_order_whatever_came_first_close_up_when_one_hides_and_read_the_same_after_a_restart()
    {
        // Both games share this store, and it is all that carries the stock over from the first to
        // the second.
        var store = new MemoryPreferenceStore();
        var game = new TestGame(store);
        game.BootIntoIsland(0.2f);

        // Stone first, then meat, then wood: the row still reads coins, wood, stone, meat, as the world lists them.
        Stock.Add(ResourceType.Rock1, 5);
        Stock.Add(ResourceType.Meat1, 2);
        Stock.Add(ResourceType.Tree1, 3);
        game.RunSeconds(0.5f);
        Assert.Equal(new[] { ResourceType.Tree1, ResourceType.Rock1, ResourceType.Meat1 }, Row());

        // Takes all five stones, so the count falls to zero and the counter must leave without a
        // gap between wood and meat.
        Stock.Take(ResourceType.Rock1, 5);
        game.RunSeconds(0.5f);
        Assert.Equal(new[] { ResourceType.Tree1, ResourceType.Meat1 }, Row());
        // Coins arrive last but must read first, and stone must return to its place between wood
        // and meat, not to the end.
        Stock.Add(ResourceType.Coin, 4);
        Stock.Add(ResourceType.Rock1, 1);
        game.RunSeconds(0.5f);
        var before = Row();
        Assert.Equal(new[] { ResourceType.Coin, ResourceType.Tree1, ResourceType.Rock1, ResourceType.Meat1 }, before);
        game.Host.Stop();

        var again = new TestGame(store);
        again.BootIntoIsland(0.5f);
        // Row takes no game and reads ResourcesPanel.Instance, so it has to be called while the
        // game in question is the current one.
        Assert.Equal(before, Row());
    }

    /// <summary>The counters on screen, left to right, each in the next slot with no hole.</summary>
    private static ResourceType[] Row()
    {
        var panel = ResourcesPanel.Instance!;
        var shown = panel.Items.Where(i => i.IsActive).OrderBy(i => i.Transform.LocalPosition.X).ToList();
        var slots = panel.Items.Select(i => i.Transform.LocalPosition.X).Order().ToList();
        // The spacing is taken from the first two counters. With one counter the fallback has no
        // effect, as 0 times any step is 0.
        var step = shown.Count > 1 ? shown[1].Transform.LocalPosition.X - shown[0].Transform.LocalPosition.X : 230f;
        for (var i = 0; i < shown.Count; i++)
        {
            // Counter i must stand at i steps from zero. With a step of 230 the third belongs at
            // 460; at 690 it would leave a hole and fail.
            Assert.Equal(i * step, shown[i].Transform.LocalPosition.X, 2);
        }

        // The panel's own tally must agree with the items that are really active.
        Assert.Equal(panel.ShownCount, shown.Count);
        return shown.Select(i => i.ResourceType).ToArray();
    }

    // ---- fixtures ----

    /// <summary>A hero at <paramref name="at"/> with the game's camera rig on him, as the hero's template sets it.</summary>
    private static GameObject CameraRig(EconomyWorld w, Vector3 at)
    {
        var hero = w.Hero(at);
        hero.GameObject.AddComponent<PlayerController>();
        var rig = new GameObject("CameraRig") { Tag = Camera.MainCameraTag };
        rig.Transform.SetParent(hero.Transform, false);
        // From 18.7 up, a view tilted 52 degrees down meets the ground 18.7 / tan 52, about 14.6,
        // ahead. Standing 14.35 behind the hero, the camera therefore looks almost straight at his
        // feet.
        rig.Transform.LocalPosition = new Vector3(0f, 18.7f, -14.35f);
        rig.Transform.LocalRotation = MathUtil.Euler(52f, 0f, 0f);
        rig.AddComponent<Camera>().fieldOfView = 36f;
        rig.AddComponent<PlayerCamera>().smoothTime = 0.12f;
        FixtureHud();
        return rig;
    }

    /// <summary>
    /// A HUD of plain rectangles standing where the game's panels stand, in 1920x1080 canvas units with their air:
    /// the whole row of counters, the level badge and quest panel under it, the top-right buttons, the inventory's
    /// closed corner and the battle button.
    /// </summary>
    private static void FixtureHud()
    {
        var hud = new GameObject("Hud");
        var canvas = hud.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        // Scales the canvas by the window's height alone. At 1280x720 a unit is two thirds of a
        // pixel, so the 1460 unit row of counters is about 973 pixels wide.
        canvas.matchWidthOrHeight = 1f;
        (Vector2 Anchor, Vector2 At, Vector2 Size)[] panels =
        [
            (new(0f, 1f), new(0f, 0f), new(1460f, 150f)),
            (new(0f, 1f), new(0f, -120f), new(800f, 210f)),
            (new(1f, 1f), new(0f, 0f), new(490f, 170f)),
            (new(0f, 0f), new(0f, 0f), new(250f, 260f)),
            (new(1f, 0f), new(0f, 0f), new(270f, 280f)),
        ];
        foreach (var (anchor, at, size) in panels)
        {
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(hud.Transform, false);
            var rect = panel.AddComponent<UIRect>();
            // Anchors and pivot share one corner, so sizeDelta is the panel's full size and it
            // grows inwards from that corner. The quest panel, at -120 from the top left, hangs
            // 120 units down and overlaps the 150 high row by 30.
            rect.anchorMin = anchor;
            rect.anchorMax = anchor;
            rect.pivot = anchor;
            rect.sizeDelta = size;
            rect.AnchoredPosition = at;
            // The sizes above already include the space around the panels, so no more is added.
            panel.AddComponent<HudCover>().air = 0f;
        }
    }

    /// <summary>A one-resource price of wood with the game's sign over it.</summary>
    private static NeedOneResourcesView Sign(EconomyWorld w, Vector3 at)
    {
        var sink = w.Sink(at, new Cost(ResourceType.Tree1, 20));
        // The sign stands two units above its sink, so what must come clear on screen is higher
        // than the point the caller passes.
        var sign = UnitsWorld.FromContent("NeedOneResourcesSign", at + new Vector3(0f, 2f, 0f));
        sign.Transform.SetParent(sink.Transform, true);
        sink.Initialization("Tile " + at, null, GameAnalResType.openTile);
        return sign.GetComponent<NeedOneResourcesView>()!;
    }

    /// <summary>
    /// Gives the viewport rectangle of one row, from its icon to its count, tall enough for the
    /// taller of the two.
    /// </summary>
    private static ViewRect RowRect(NeedFewResourceItem row, Camera camera)
    {
        var icon = camera.WorldToViewportPoint(row.icon!.Transform.Position);
        var text = camera.WorldToViewportPoint(row.count!.Transform.Position);
        // Half the icon's height in world units: its own size times the scale inherited from its
        // parents. The text is treated the same way, with the font size as its height.
        var iconHalf = row.icon.size.Y * row.icon.Transform.LossyScale.Y * 0.5f;
        var textHalf = row.count.fontSize * row.count.Transform.LossyScale.Y * 0.5f;
        // The height of the world the camera sees at the icon's depth, which turns world heights
        // into shares of the window. At depth 20 it is 2 x 0.325 x 20, about 13, so a half height
        // of 0.5 becomes 0.038. The text uses the same depth.
        var halfHeight = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad) * icon.Z * 2f;
        var top = MathF.Max(icon.Y + (iconHalf / halfHeight), text.Y + (textHalf / halfHeight));
        var bottom = MathF.Min(icon.Y - (iconHalf / halfHeight), text.Y - (textHalf / halfHeight));
        // The sides are fixed margins around the two centres, not measured widths; the rows stand
        // one above the other, so top and bottom decide whether they meet.
        return new ViewRect(icon.X - 0.02f, bottom, text.X + 0.05f, top);
    }
}
