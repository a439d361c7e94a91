/*
 * Plays the airship through what a player does: paying its price, saving and restarting, walking
 * up to it and travelling by its map. The first class puts a ship with a chosen price on a tile
 * and reads its stage, its look and the reported events after payments. The second boots the whole
 * game, opens the map from a ship or with F8, and checks its rows, focus, pause, layout and
 * landing. In both, game time has to run after the hero or ship is placed before the ship's button
 * can be checked.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>The airship from its template: its stages as its price is paid, its record, and the button that opens the map.</summary>
public sealed class AirShipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each row starts with a fresh
    /// world, and Dispose ends it.
    /// </summary>
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps just the ship's own events from all that were recorded. Repeats stay in the list, so a
    /// stage reported twice is caught.
    /// </summary>
    private static List<string> StageEvents() =>
        RewardWorld.Events().Where(n => n.StartsWith(AirShip.StageEventPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Single throws unless exactly one look is active, so each call also proves that no two stages
    /// are shown together.
    /// </summary>
    private static string LookShown(AirShip ship) => ship.stageView!.stages.Single(s => s.ActiveSelf).Name;

    // A price as "Tree1 10, Rock1 5"; payments the same way, paid one after another.
    private static CostData Costs(string text)
    {
        var data = new CostData();
        // Empty text gives no parts and so a price with nothing added, which the free ship's row
        // relies on.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "Tree1 10" becomes the type Tree1 and the count 10. The type must be spelled as in
            // the enum, case included, or Enum.Parse throws.
            var (type, count) = (part.Split(' ')[0], int.Parse(part.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            data.AddCount(Enum.Parse<ResourceType>(type), count);
        }

        return data;
    }

    /// <summary>
    /// Sets the tile and the price before Initialize, so the ship starts up with them in place.
    /// Each ship stands on tile 9, also the one built again after a restart.
    /// </summary>
    private AirShip Ship(string price, Vector3 at = default)
    {
        var tile = UnitsWorld.Tile(9);
        var ship = UnitsWorld.FromContent("AirShip", at).GetComponent<AirShip>()!;
        ship.Transform.SetParent(tile.Transform);
        ship.ParentTile = tile;
        ship.GetComponent<NeedResources>()!.Cost = Costs(price);
        ship.Initialize();
        return ship;
    }

    /// <summary>
    /// The stage is the number of resource kinds paid in full, not the amount paid: with Rock1 5 of
    /// 5 and Tree1 9 of 10 it is 1. "Ready" is kept for a price paid completely, so three kinds out
    /// of four, or five out of six, show "Rigged" and the ship does not fly. An empty price makes
    /// it ready at stage 0 with nothing reported.
    /// </summary>
    [Theory]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2", "Tree1 10", 1, "Hull", 1, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2", "Tree1 10, Rock1 3", 1, "Hull", 1, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2", "Rock1 5, Tree1 9", 1, "Hull", 1, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2", "Tree1 10, Rock1 5", 2, "Deck", 2, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2", "Tree1 10, Rock1 5, Crystal1 2", 3, "Ready", 3, true)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2, Coin 4", "Tree1 10, Rock1 5, Crystal1 2", 3, "Rigged", 3, false)]
    [InlineData("Tree1 10", "Tree1 4", 0, "Wreck", 0, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2, Coin 4, Meat1 2, Tree3 1", "Tree1 10", 1, "Hull", 1, false)]
    [InlineData("Tree1 10, Rock1 5, Crystal1 2, Coin 4, Meat1 2, Tree3 1", "Tree1 10, Rock1 5, Crystal1 2, Coin 4, Meat1 2", 5, "Rigged", 5, false)]
    [InlineData("", "", 0, "Ready", 0, true)]
    public void Each_resource_paid_in_full_rebuilds_a_stage_reported_once(string price, string payments, int stage, string look, int events, bool flies)
    {
        var ship = Ship(price);
        var sink = ship.GetComponent<NeedResources>()!;
        foreach (var payment in Costs(payments).Cost!)
        {
            // In instalments, as the backpack pays.
            for (var left = payment.Count; left > 0; left -= 2)
            {
                // Pays at most two at a time and never too much: a count of 5 goes in as 2, 2 and
                // 1.
                sink.AddResource(payment.ResourceType, Math.Min(2, left));
            }
        }

        Assert.Equal(stage, ship.currentStage);
        Assert.Equal(look, LookShown(ship));
        // Expects the numbers 1 up to the count, each once. Sorting makes this a check of which
        // stages were reported, not of their order; as text it works because the numbers have one
        // digit.
        Assert.Equal(Enumerable.Range(1, events).Select(i => AirShip.StageEventPrefix + i), StageEvents().Order());
        Assert.Equal(flies, ship.isWork);
        Assert.Equal(flies, ship.completed);

        // The hero comes only after the payments, close enough that a finished ship shows its
        // button; an unfinished one must keep it hidden at the same distance.
        w.Hero(ship.Transform.Position + new Vector3(0f, 0f, -2f));
        w.Run(0.6f);
        Assert.Equal(flies, ship.IsWindowShown);
    }

    [Fact]
    public void A_ship_rebuilt_before_a_restart_is_finished_at_once_and_offers_travel_only_within_its_range()
    {
        var ship = Ship("Tree1 10, Rock1 5");
        ship.GetComponent<NeedResources>()!.AddResource(ResourceType.Tree1, 10);
        ship.GetComponent<NeedResources>()!.AddResource(ResourceType.Rock1, 5);
        // The record is written by the save event, so this has to happen before the restart.
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("true", w.Units.Game.Store.GetString(ship.FullSaveKey + "Save", ""));
        Assert.Equal(2, StageEvents().Count);

        w.Units.Game.Restart();
        var again = Ship("Tree1 10, Rock1 5");
        Assert.Equal(("Ready", true, 2), (LookShown(again), again.isWork, again.currentStage));
        // Two events were recorded before the restart. None now means that a ship restored from
        // its record reaches stage 2 without reporting its stages again.
        Assert.Empty(StageEvents());

        // Stands 0.05 outside the range first and then 0.05 inside it, so the test pins the limit
        // from both sides.
        var hero = w.Hero(again.Transform.Position + new Vector3(0f, 0f, -AirShip.OPEN_WINDOW_RANGE - 0.05f));
        w.Run(0.6f);
        Assert.False(again.IsWindowShown);
        hero.Transform.Position = again.Transform.Position + new Vector3(0f, 0f, -AirShip.OPEN_WINDOW_RANGE + 0.05f);
        w.Run(0.6f);
        Assert.True(again.IsWindowShown);
    }
}

/// <summary>The travel map in the whole game, opened from an airship beside the hero.</summary>
public sealed class TravelMapTests
{
    private readonly MenuGame m = new();

    private static TravelMapWindow Map => WindowManager.GetWindow<TravelMapWindow>(WindowType.TravelMapWindow)!;

    /// <summary>
    /// Goes through the enum itself, so a world added later fails here until it has both an open
    /// and a locked picture.
    /// </summary>
    [Fact]
    public void Every_world_has_the_pictures_the_map_names_open_and_locked()
    {
        foreach (var world in Enum.GetValues<WorldName>())
        {
            foreach (var open in new[] { true, false })
            {
                var name = TravelMapItem.PictureName(world, open);
                Assert.True(SpriteManager.GetSprite(name) != null, $"the map names the picture {name}, which is not painted");
            }
        }
    }

    /// <summary>
    /// Leaves the template's own price alone. The closing assertion stops a test early if the ship
    /// is not offering travel, so the key presses that follow act on a button that is there.
    /// </summary>
    private AirShip ShipBesideHero()
    {
        var hero = Player.PlayerController.Instance!.Transform.Position;
        var ship = UnitsWorld.FromContent("AirShip", hero + new Vector3(0f, 0f, 2f)).GetComponent<AirShip>()!;
        ship.Initialize();
        m.RunSeconds(0.6f);
        Assert.True(ship.IsWindowShown);
        return ship;
    }

    [Fact]
    public void The_map_shows_a_land_button_for_the_other_open_world_only_and_mirrors_every_second_island()
    {
        ShipBesideHero();
        m.Press(Key.E);
        Assert.Same(Map, WindowStack.Top);

        // The row, its picture and its button are read together because their scales belong
        // together: a child scaled by -1 under a parent scaled by -1 comes out at +1.
        var rows = Map.Items.Select(i => (
            i.worldName,
            i.IsButtonShown,
            i.lockImage!.ActiveSelf,
            i.islandImage!.sprite,
            i.Transform.LocalScale.X,
            i.islandImage.Transform.LocalScale.X,
            i.travelButton!.Transform.LocalScale.X)).ToList();
        Assert.Equal(
            new[]
            {
                (WorldName.Level0, false, false, "Level0", 1f, 1f, 1f),
                (WorldName.Level1, true, false, "Level1", -1f, -1f, -1f),
                (WorldName.Level2, false, true, "Level2_Lock", 1f, 1f, 1f),
                (WorldName.Level3, false, true, "Level3_Lock", -1f, -1f, -1f),
                (WorldName.Level4, false, true, "Level4_Lock", 1f, 1f, 1f),
            },
            rows);
        // Level0 is open too but has no button, as the hero is already there, so Level1's is the
        // only one that can take the focus.
        Assert.Same(Map.Items[1].travelButton, Map.Focused);

        // The arrows have nowhere else to go; a locked island never takes the focus.
        m.Press(Key.Right, Key.Left, Key.Down);
        Assert.Same(Map.Items[1].travelButton, Map.Focused);
    }

    [Fact]
    public void While_the_map_is_open_the_ship_leaves_its_button_alone_and_esc_closes_the_map()
    {
        var ship = ShipBesideHero();
        m.Press(Key.E);
        Assert.False(ship.IsWindowShown);
        m.RunSeconds(1f);
        Assert.False(ship.IsWindowShown);
        Assert.False(TravelManager.IsTravelling);

        // The map pauses the game under it; with game time running all the same, the hero beside the ship still
        // gets no button while the map is up.
        PauseManager.Unpause(Map);
        m.RunSeconds(1f);
        Assert.False(ship.IsWindowShown);
        // Puts the pause back, so that Esc closes the map from the state in which opening left it.
        PauseManager.Pause(Map);

        m.Press(Key.Escape);
        Assert.Null(WindowStack.Top);
        m.RunSeconds(0.6f);
        Assert.True(ship.IsWindowShown);
    }

    [Theory]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 1.5f)]
    public void The_map_and_its_buttons_stay_inside_the_window_at_any_interface_size(int width, int height, float scale)
    {
        // Size and scale are set before F8 opens the map, so its layout is made for them.
        Screen.SetSize(width, height);
        GameSettings.InterfaceScale = scale;
        m.Press(Key.F8);
        m.RunSeconds(0.1f);

        var plate = Map.Transform.Find("Plate")!.GameObject.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(plate.X >= 0f && plate.Y >= 0f && plate.X + plate.Width <= width && plate.Y + plate.Height <= height, $"the map stands at {plate} in {width}x{height}");
        var land = Map.Items[1].travelButton!.body!.GetComponent<UIRect>()!.GetScreenRect();
        // Checks the button against the plate sideways only, and wants it wider than 60 so that it
        // stays easy to hit at the smallest scale.
        Assert.True(land.X >= plate.X && land.X + land.Width <= plate.X + plate.Width && land.Width > 60f, $"the Land button stands at {land} on the map at {plate}");
    }

    /// <summary>
    /// Enter and the pad act on the focused button, which is the Land button from the moment the
    /// map opens; the click aims at its rectangle instead.
    /// </summary>
    [Theory]
    [InlineData("enter")]
    [InlineData("pad")]
    [InlineData("click")]
    public void Landing_from_the_map_starts_the_journey_and_puts_the_map_away(string how)
    {
        m.Press(Key.F8);
        Assert.Same(Map, WindowStack.Top);
        switch (how)
        {
            case "enter":
                m.Press(Key.Enter);
                break;
            case "pad":
                m.Press(Key.PadA);
                break;
            default:
                m.Click(Map.Items[1].travelButton!.body!.GetComponent<UIRect>()!);
                break;
        }

        Assert.True(TravelManager.IsTravelling);
        Assert.Null(WindowStack.Top);
        // The pattern is also false while there is no TilesManager, so the wait carries over the
        // change of worlds.
        m.Game.RunUntil(() => TilesManager.Instance is { worldId: 1, Initialized: true }, "the second island to come alive");
    }
}
