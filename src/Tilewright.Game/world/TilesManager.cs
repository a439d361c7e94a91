namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;

/// <summary>
/// Owns the tiles of one world: their saved open state, the grid look-up, and the order in which the units of open
/// tiles come to life. It drives the world's start: states at the first update, units a second later, then
/// <see cref="OnInitialize"/>; the loading window closes two seconds after the start.
/// </summary>
public sealed class TilesManager : Component
{
    /// <summary>The edge of a tile in world units.</summary>
    public const int TileSize = 5;

    /// <summary>Game seconds from the world's start (or a tile's opening) to its units coming to life.</summary>
    public const float UnitsDelay = 1f;

    /// <summary>Game seconds from the world's start to the loading window closing.</summary>
    public const float LoadingWindowDelay = 2f;

    [Tunable("the world this scene shows: 0 for Level0, 1 for Level1")]
    public int worldId;

    private readonly List<Tile> allTiles = new();
    private readonly List<Tile> closedTiles = new();
    private readonly Dictionary<(int X, int Z), Tile> positionToTile = new();
    private readonly Dictionary<Tile, (int X, int Z)> tileToPosition = new();
    private readonly UnitWakeQueue unitWake = new();
    private Action? stepUnits;
    private TilesSave tilesSave = new();
    private bool initialized;

    /// <summary>Raised once, when the units of the open tiles have first come to life.</summary>
    public event Action OnInitialize
    {
        add => initializedNotification.Subscribe(value);
        remove => initializedNotification.Unsubscribe(value);
    }

    private readonly Notification initializedNotification = new("TilesManager.OnInitialize");

    /// <summary>The scene's tiles manager, looked up on first use.</summary>
    public static TilesManager? Instance => WorldScope.Current.Find<TilesManager>();

    public bool Initialized => initialized;

    /// <summary>Whether tile units are still waiting to come to life (only ever for more than a frame under a budget).</summary>
    public bool UnitsWaking => unitWake.Pending;

    /// <summary>Every tile of the world, by ascending opening condition.</summary>
    public IReadOnlyList<Tile> AllTiles => allTiles;

    /// <summary>The grid cell of a world position: x and z rounded to whole units, halves to the even neighbour.</summary>
    public static (int X, int Z) CellOf(System.Numerics.Vector3 position) =>
        ((int)MathF.Round(position.X, MidpointRounding.ToEven), (int)MathF.Round(position.Z, MidpointRounding.ToEven));

    /// <summary>Opens one paid tile and reports it.</summary>
    public void OpenTile(Tile tile)
    {
        OpenTiles(new List<Tile> { tile });
        Analytics.OpenNewTile(tile.TileId, GetOpenTilesCount());
        QuestManager.Event(Quests.Tile, Quests.All, Quests.Open, tile.GameObject, 1);
    }

    /// <summary>
    /// Records the tiles open, opens them, brings their units to life a second later, and makes purchasable every
    /// hidden tile whose dungeon now has enough open tiles.
    /// </summary>
    public void OpenTiles(List<Tile> tiles)
    {
        foreach (var tile in tiles)
        {
            tilesSave.Tiles[tile.TileId] = new TileSaveData { IsOpen = true };
            tile.SetState(TileState.Open);
            closedTiles.Remove(tile);
        }

        if (tiles.Count > 0)
        {
            var opened = tiles.ToArray();
            DelayCallManager.DelayCall(() => WakeUnits(opened, null), UnitsDelay, true);
        }

        // A sign that finds its price already paid opens its tile at once, which changes closedTiles (and may open
        // more tiles in turn): walk a copy, and skip tiles that such an opening has already taken care of.
        foreach (var tile in closedTiles.ToArray())
        {
            if (tile.State == TileState.Hidden && GetOpenTilesCount(tile.Dungeon) >= tile.OpenTilesCondition)
            {
                tile.SetState(TileState.WaitResources);
            }
        }
    }

    public Tile? GetTile((int X, int Z) cell) => positionToTile.GetValueOrDefault(cell);

    /// <summary>The tile whose square holds <paramref name="position"/>, anywhere on it: the position snapped to the grid of tiles.</summary>
    public Tile? TileAt(System.Numerics.Vector3 position) => GetTile((
        (int)MathF.Round(MathF.Round(position.X / TileSize) * TileSize),
        (int)MathF.Round(MathF.Round(position.Z / TileSize) * TileSize)));

    /// <summary>Tiles recorded open by payment, in every dungeon (including ids no tile of the scene has).</summary>
    public int GetOpenTilesCount()
    {
        var count = 0;
        foreach (var entry in tilesSave.Tiles.Values)
        {
            if (entry.IsOpen)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Tiles of one dungeon (null: the open island) recorded open by payment.</summary>
    public int GetOpenTilesCount(Dungeon? dungeon)
    {
        var count = 0;
        foreach (var tile in allTiles)
        {
            if (tile.Dungeon == dungeon && tilesSave.Tiles.TryGetValue(tile.TileId, out var entry) && entry.IsOpen)
            {
                count++;
            }
        }

        return count;
    }

    public void Save() => SaveLoadDataManager.Save(TilesSave.SaveKey + GameManager.WorldId, tilesSave);

    protected override void Start()
    {
        GameManager.WorldId = worldId;
        tilesSave = SaveLoadDataManager.Load<TilesSave>(TilesSave.SaveKey + worldId) ?? new TilesSave();
        tilesSave.Tiles ??= new Dictionary<int, TileSaveData>();

        allTiles.Clear();
        allTiles.AddRange(World.FindObjectsOfType<Tile>(includeInactive: true));

        // A stable sort: tiles with equal conditions keep their scene order.
        var ordered = allTiles.OrderBy(t => t.OpenTilesCondition).ToList();
        allTiles.Clear();
        allTiles.AddRange(ordered);
        positionToTile.Clear();
        tileToPosition.Clear();
        foreach (var tile in allTiles)
        {
            var cell = CellOf(tile.Transform.Position);
            if (!positionToTile.TryAdd(cell, tile))
            {
                Log.Error($"Tiles {positionToTile[cell].TileId} and {tile.TileId} stand on the same cell {cell}.");
            }

            tileToPosition[tile] = cell;
        }

        closedTiles.Clear();
        foreach (var tile in allTiles)
        {
            if (tilesSave.Tiles.TryGetValue(tile.TileId, out var entry) && entry.IsOpen)
            {
                tile.SetState(TileState.Open);
            }

            if (tile.State == TileState.Open)
            {
                continue;
            }

            closedTiles.Add(tile);
            tile.SetState(GetOpenTilesCount(tile.Dungeon) < tile.OpenTilesCondition ? TileState.Hidden : TileState.WaitResources);
        }

        DelayCallManager.DelayCall(InitializeOpenTiles, UnitsDelay, true);
        DelayCallManager.DelayCall(CloseLoadingWindow, LoadingWindowDelay, true);
        ApplicationLoader.SaveOnEveryEvent(Save);
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= Save;
    }

    private static void CloseLoadingWindow()
    {
        if (WindowManager.IsRegistered(WindowType.LoadingWindow))
        {
            WindowManager.CloseWindow(WindowType.LoadingWindow);
        }
    }

    private void InitializeOpenTiles()
    {
        var open = new List<Tile>();
        foreach (var tile in allTiles)
        {
            if (tile.State == TileState.Open)
            {
                open.Add(tile);
            }
        }

        // Whatever waits for the units (the panels, the hero's checkpoint) comes after the last of them.
        WakeUnits(open, AfterOpenTilesWoke);
    }

    /// <summary>
    /// Wakes the units of <paramref name="tiles"/>, then runs <paramref name="then"/>: at once, or under the run's budget
    /// a few milliseconds a frame, each share in the same part of the frame as a delayed call, where the whole wake
    /// would have run.
    /// </summary>
    private void WakeUnits(IReadOnlyList<Tile> tiles, Action? then)
    {
        var budget = World.Run().UnitsBudget;
        var idle = !unitWake.Pending;
        unitWake.Add(tiles, then, budget);
        if (budget != null && idle)
        {
            StepUnits();
        }
    }

    private void StepUnits()
    {
        var budget = World.Run().UnitsBudget;
        if (budget == null || IsDestroyed)
        {
            return;
        }

        unitWake.Step(budget);
        if (unitWake.Pending)
        {
            // In game time, as the first share ran: a pause holds the waking where it is.
            DelayCallManager.DelayCall(stepUnits ??= StepUnits, 0f, true);
        }
    }

    private void AfterOpenTilesWoke()
    {
        OpenTiles(new List<Tile>());
        initialized = true;
        initializedNotification.Invoke();
    }
}
