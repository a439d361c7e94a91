namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;

/// <summary>
/// Going from island to island as a player does: once an island is done and its airship rebuilt, he walks up to the
/// ship, presses its travel button by its key, moves the map's focus with the arrows to the "Land" button of an island
/// he has not been to (or, with none left, of the one he came from) and presses Enter; he waits through the loading
/// window and plays the island he lands on. Back on an island he has done, he looks round: its open tiles, its
/// buildings, his stock and its quests must be as he left them.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Real seconds between two presses on the travel map, so each step of the focus is seen apart.</summary>
    public const double MapPressInterval = 0.25;

    /// <summary>Arrow presses on the map without reaching the wanted button, after which the button is tapped instead.</summary>
    public const int MapStepsBeforeTap = 12;


    private readonly Dictionary<string, IslandMemory> islandsLeft = new();
    private readonly List<(string Island, double Seconds)> islandTimes = new();
    private int islandId = -1;
    private double islandSince;
    private bool leaving;
    private bool travelling;
    private double nextMapPress;
    private int mapSteps;
    private IslandMemory? cameBackTo;
    private bool settling;
    private bool playOut;
    private readonly Dictionary<ResourceType, int> departureStock = new();
    private readonly Dictionary<ResourceType, int> arrivalStock = new();
    private int arrivalSeenOn = -1;
    private double cameBackAt;

    /// <summary>Each island done, with the game seconds it took, in the order they were done.</summary>
    public IReadOnlyList<(string Island, double Seconds)> IslandTimes => islandTimes;

    /// <summary>The island the hero stands on, as the travel map names it.</summary>
    public string Island => sight.WorldName;

    /// <summary>
    /// The journey's part of a frame: the travel map driven by its keys, the loading window waited through. True while
    /// one of them has the screen, so nothing else is done.
    /// </summary>
    private bool Journey(InputSnapshot input)
    {
        if (sight.MapShown)
        {
            DriveMap(input);
            return true;
        }

        return sight.Loading;
    }


    /// <summary>The stock as the HUD shows it on the first frame of a new island, before anything of it can add to it.</summary>
    private void FirstLook()
    {
        if (sight.WorldId == islandId || arrivalSeenOn == sight.WorldId)
        {
            return;
        }

        arrivalSeenOn = sight.WorldId;
        arrivalStock.Clear();
        foreach (var (type, count) in sight.Stock)
        {
            arrivalStock[type] = count;
        }
    }

    /// <summary>The hero stands on an island he was not on the frame before: the start, or the end of a journey.</summary>
    private void Arrive()
    {
        islandId = sight.WorldId;
        islandSince = now;
        leaving = false;
        travelling = false;
        ForgetIsland();
        if (islandsLeft.TryGetValue(sight.WorldName, out var left))
        {
            log.Line(now, $"back on {left.Name}; looking round");
            cameBackTo = left;
            cameBackAt = now;
            LookRound();
            return;
        }

        // A new game's first island is played out to the full: only the tiles open from the start are open.
        playOut = islandTimes.Count == 0;
        foreach (var tile in sight.Tiles)
        {
            playOut &= tile.State != Game.World.TileState.Open || tile.isDefaultOpen;
        }

        log.Line(now, $"the island {sight.WorldName} is up: {sight.TilesOpen} of {sight.Tiles.Count} tiles open; stock {PlayLog.Describe(sight.Stock)}{(playOut ? "" : "; following its quest chain")}");
    }

    /// <summary>
    /// Back on an island done before, at the first look (before its workers bring in anything new): the same as he left
    /// it, or where it differs.
    /// </summary>
    private void LookRound()
    {
        if (cameBackTo is not { } left)
        {
            return;
        }

        cameBackTo = null;
        var seen = Remember();
        var more = new Dictionary<ResourceType, int>();
        var differences = IslandMemory.Differences(left, seen, departureStock, arrivalStock, more);
        if (more.Count > 0)
        {
            log.Line(now, $"came in while landing: {PlayLog.Describe(more)}");
        }

        if (differences.Count > 0)
        {
            Stop($"{left.Name} is not as it was left: {string.Join("; ", differences)}");
            Finish();
            return;
        }

        log.Milestone(now, $"{left.Name} is as it was left: {seen.Describe()}");
        settling = true;
    }

    /// <summary>
    /// Back home and found as left: the reward the journey earned is taken, and with the quest panel empty the run is
    /// over.
    /// </summary>
    private void Settle(InputSnapshot input)
    {
        NoteQuests();
        if (sight.Quest is not { } quest || quest.Status == Game.Quests.QuestPanel.QuestStatus.NoQuests)
        {
            Outcome = AutoplayOutcome.Finished;
            Finish();
            return;
        }

        if (now - cameBackAt > StuckSeconds)
        {
            Stop($"the quest {quest.Title} is still on the panel {StuckSeconds:0} s after coming back");
            Finish();
            return;
        }

        TakeReward(input);
    }

    /// <summary>
    /// The island is done: its time goes down, and with its airship rebuilt the player sets off; with none he is done.
    /// </summary>
    private void IslandFinished()
    {
        islandTimes.Add((sight.WorldName, now - islandSince));
        log.Milestone(now, $"{sight.WorldName} done in {PlayLog.Clock(now - islandSince)} of game time");
        if (RebuiltAirship() == null)
        {
            Outcome = AutoplayOutcome.Finished;
            Finish();
            return;
        }

        leaving = true;
        lastProgress = now;
        log.Line(now, "going to the airship");
    }

    private AirshipSeen? RebuiltAirship()
    {
        AirshipSeen? nearest = null;
        foreach (var ship in sight.Airships)
        {
            if (ship.Rebuilt && Reachable(ship.Region) && (nearest == null || Cost(ship.Position, ship.Region) < Cost(nearest.Value.Position, nearest.Value.Region)))
            {
                nearest = ship;
            }
        }

        return nearest;
    }

    /// <summary>Leaving: the way to the rebuilt airship, to stand at it until its travel button is up.</summary>
    private Goal? DepartGoal() =>
        leaving && !travelling && RebuiltAirship() is { } ship ? new Goal(GoalKind.Depart, ship.Ship, ship.Position, ship.Region) { Label = "the airship" } : null;

    private Vector2 ActDepart(World world, InputSnapshot input)
    {
        foreach (var ship in sight.Airships)
        {
            if (ReferenceEquals(ship.Ship, goal.Target) && ship.ButtonShown)
            {
                // The travel button is up over the ship: its key cap says E.
                if (now - lastTap > 1.0)
                {
                    lastTap = now;
                    input.SetTapped(Key.E, true);
                }

                return Vector2.Zero;
            }
        }

        return Approach(world, goal.Position, 1.2f);
    }

    /// <summary>
    /// The map is up: the island to land on is one not yet visited, else the one left last; the arrows move the focus
    /// towards its "Land" button, Enter presses it. A map up with nowhere to go is put away with Esc.
    /// </summary>
    private void DriveMap(InputSnapshot input)
    {
        if (now < nextMapPress)
        {
            return;
        }

        nextMapPress = now + MapPressInterval;
        MapIslandSeen? target = null;
        if (leaving && !travelling)
        {
            foreach (var island in sight.MapIslands)
            {
                if (island.CanLand && !islandsLeft.ContainsKey(island.World) && island.World != sight.WorldName)
                {
                    target = island;
                    break;
                }
            }

            if (target == null)
            {
                foreach (var island in sight.MapIslands)
                {
                    if (island.CanLand && island.World != sight.WorldName)
                    {
                        target = island;
                        break;
                    }
                }
            }
        }

        if (target is not { } to)
        {
            input.SetTapped(Key.Escape, true);
            return;
        }

        if (to.Focused)
        {
            Land(to.World);
            input.SetTapped(Key.Enter, true);
            return;
        }

        if (++mapSteps > MapStepsBeforeTap || sight.MapFocusAt is not { } focus)
        {
            // The arrows do not get there: the pointer does.
            Land(to.World);
            input.Pointer = new Vector2(to.ButtonAt.X, Screen.Height - to.ButtonAt.Y);
            input.PointerTapped = true;
            return;
        }

        var way = to.ButtonAt - focus;
        input.SetTapped(MathF.Abs(way.X) >= MathF.Abs(way.Y) ? (way.X > 0 ? Key.Right : Key.Left) : (way.Y > 0 ? Key.Up : Key.Down), true);
    }

    // The last look at the island being left is what he remembers of it.
    private void Land(string world)
    {
        if (travelling)
        {
            return;
        }

        travelling = true;
        mapSteps = 0;
        islandsLeft[sight.WorldName] = Remember();
        departureStock.Clear();
        foreach (var (type, count) in sight.Stock)
        {
            departureStock[type] = count;
        }

        log.Milestone(now, $"landing on {world}, leaving {sight.WorldName} with {islandsLeft[sight.WorldName].Describe()}, stock {PlayLog.Describe(departureStock)}");
    }

    private IslandMemory Remember()
    {
        var open = new SortedSet<int>();
        foreach (var tile in sight.Tiles)
        {
            if (tile.State == Game.World.TileState.Open)
            {
                open.Add(tile.TileId);
            }
        }

        var buildings = new List<string>();
        foreach (var b in sight.Buildings)
        {
            // A freed hostage has gone off with the soldiers and is not there to see when the island loads again.
            if (b.Kind == BuildingKind.Hostage && b.Done)
            {
                continue;
            }

            // A workshop shows the hero's own gear level, which goes with him from island to island.
            var count = b.Kind == BuildingKind.Upgrade ? "" : FormattableString.Invariant($" {b.Count}/{b.Most}");
            buildings.Add($"{b.Name} {(b.Working ? "working" : "a site")}{count}{(b.Done ? " done" : "")}");
        }

        foreach (var ship in sight.Airships)
        {
            buildings.Add(ship.Rebuilt ? "airship rebuilt" : "airship a wreck");
        }

        buildings.Sort(StringComparer.Ordinal);
        return new IslandMemory(sight.WorldName, open, buildings, QuestsState());
    }
}
