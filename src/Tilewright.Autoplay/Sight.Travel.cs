namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>An airship in view: where it stands, whether it is rebuilt, and whether its travel button is up.</summary>
internal readonly record struct AirshipSeen(AirShip Ship, Vector3 Position, Dungeon? Region, bool Rebuilt, bool ButtonShown);

/// <summary>
/// One island on the travel map as it shows: its world, whether it has a "Land" button, whether that has the focus,
/// and where the button stands on the screen (interface units, y up).
/// </summary>
internal readonly record struct MapIslandSeen(string World, bool CanLand, bool Focused, Vector2 ButtonAt);

/// <summary>The travel map, the loading window and the airships, as a player sees them.</summary>
internal sealed partial class Sight
{
    /// <summary>Real seconds between two look-ups of the windows: while the map is up the game's clock stands still.</summary>
    public const double WindowLookUpSeconds = 1.0;

    public readonly List<AirshipSeen> Airships = new();

    /// <summary>The islands of the travel map while it is up; empty while it is not.</summary>
    public readonly List<MapIslandSeen> MapIslands = new();

    private readonly List<TravelMapWindow> maps = new();
    private readonly List<LoadingWindow> loadings = new();
    private double nextWindowLookUp = double.NegativeInfinity;

    /// <summary>The id of the island the hero stands on (its tiles' world), from the first time it is up.</summary>
    public int WorldId { get; private set; } = -1;

    /// <summary>The island's name as the travel map names it.</summary>
    public string WorldName => ((WorldName)WorldId).ToString();

    /// <summary>
    /// Whether the player looks out for the travel map and the loading window: only on his way off an island, as a
    /// look-up of the windows goes through the whole scene.
    /// </summary>
    public bool WatchWindows { get; set; }

    /// <summary>The travel map is up.</summary>
    public bool MapShown { get; private set; }

    /// <summary>Where the map's gold focus stands on the screen (interface units, y up); null while nothing has it.</summary>
    public Vector2? MapFocusAt { get; private set; }

    /// <summary>The loading window is up (a journey is under way).</summary>
    public bool Loading { get; private set; }

    // The windows are read at every look, whatever the game's clock does; they are looked up again now and then, as
    // a scene load replaces them.
    private void LookAtWindows(World world)
    {
        var real = world.Clock.RealTime;
        if ((WatchWindows && real >= nextWindowLookUp) || Stale(maps) || Stale(loadings))
        {
            nextWindowLookUp = real + WindowLookUpSeconds;
            maps.Clear();
            maps.AddRange(world.FindObjectsOfType<TravelMapWindow>(includeInactive: true));
            loadings.Clear();
            loadings.AddRange(world.FindObjectsOfType<LoadingWindow>(includeInactive: true));
        }

        Loading = false;
        foreach (var loading in loadings)
        {
            Loading |= loading.IsShow;
        }

        MapShown = false;
        MapFocusAt = null;
        MapIslands.Clear();
        foreach (var map in maps)
        {
            if (!map.IsShow)
            {
                continue;
            }

            MapShown = true;
            var focused = map.Focused;
            MapFocusAt = focused?.GetComponent<UIRect>()?.GetScreenRect().Center;
            foreach (var item in map.Items)
            {
                var button = item.travelButton;
                var shown = item.IsButtonShown && button != null && button.GameObject.ActiveInHierarchy;
                var at = button?.GetComponent<UIRect>()?.GetScreenRect().Center ?? Vector2.Zero;
                // The name is copied out first: a field of the game is only ever read, never taken by its address.
                var name = item.worldName;
                MapIslands.Add(new MapIslandSeen(name.ToString(), shown, shown && ReferenceEquals(focused, button), at));
            }
        }
    }

    private static bool Stale<T>(List<T> windows)
        where T : Component
    {
        foreach (var window in windows)
        {
            if (window.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private void LookAtAirships(World world)
    {
        Airships.Clear();
        foreach (var ship in Active<AirShip>(world))
        {
            if (TileOpen(ship))
            {
                Airships.Add(new AirshipSeen(ship, ship.Transform.Position, RegionOf(ship), ship.isWork, ship.IsWindowShown));
            }
        }
    }
}
