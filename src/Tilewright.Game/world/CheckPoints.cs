namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Player;

/// <summary>A place the hero can start from. Checkpoints are the only children of one parent; their ids run 0, 1, 2 ….</summary>
public sealed class CheckPoint : Component
{
    public int id { get; private set; }

    public bool IsAvailable() => true;

    protected override void Awake() => id = Transform.GetSiblingIndex();
}

/// <summary>The checkpoint the hero starts from in each world.</summary>
public sealed class PlayerCheckPointSave
{
    public const string SaveKey = "PlayerCheckPointSave";

    /// <summary>World id → checkpoint id.</summary>
    public Dictionary<int, int> WorldCheckPoints = new();
}

/// <summary>
/// On the hero: keeps remembering, per world, the nearest checkpoint that is not ahead of the hero, and puts the hero
/// there (in the right dungeon) when the world loads. The hero's exact position is not saved.
/// </summary>
public sealed class PlayerCheckPoint : Component
{
    /// <summary>Game seconds between checks.</summary>
    public const float TimeCheck = 1.0f;

    private readonly Dictionary<int, CheckPoint> checkPoints = new();
    private NavMeshAgent? agent;
    private float time;
    private bool isWork;
    private Vector3 defaultPosition;
    private TilesManager? tiles;

    // Set once the hero stands where the record put it; until then its position says nothing about the record.
    private bool placed;

    internal static PlayerCheckPointSave Record => GameRun.Current.Worlds.CheckPoints;

    // The record outlives the hero: it belongs to the run, so a scene load keeps it.
    private static PlayerCheckPointSave save
    {
        get => GameRun.Current.Worlds.CheckPoints;
        set => GameRun.Current.Worlds.CheckPoints = value;
    }

    internal bool IsWork => isWork;

    /// <summary>Writes the record, after a last check if the hero has been placed (before that it keeps what was stored).</summary>
    public void Save()
    {
        if (placed)
        {
            NearestCheckPoint();
        }

        SaveLoadDataManager.Save(PlayerCheckPointSave.SaveKey, save);
    }

    /// <summary>The recorded checkpoint of the current world, or the fall-back position.</summary>
    public Vector3 GetSaveCheckPointPos() =>
        save.WorldCheckPoints.TryGetValue(GameManager.WorldId, out var id) && checkPoints.TryGetValue(id, out var point)
            ? point.Transform.Position
            : defaultPosition;

    public bool IsCorrectCheckPoint()
    {
        save.WorldCheckPoints.TryAdd(GameManager.WorldId, 0);
        return checkPoints.TryGetValue(save.WorldCheckPoints[GameManager.WorldId], out var point) && point.IsAvailable();
    }

    /// <summary>
    /// Puts the hero at its checkpoint and starts checking. A checkpoint that is not on open ground (a tile that is
    /// closed again in this save, say) puts the hero on the nearest walkable point instead, and the hero's dungeon is
    /// the one of the tile it ends up on.
    /// </summary>
    public void Teleport()
    {
        isWork = true;
        var target = GetSaveCheckPointPos();
        var tile = TileUnder(target);
        if (tile == null)
        {
            Log.Error("CheckPointError");
            target = defaultPosition;
        }

        PlaceAt(target);
        tile = TileUnder(Transform.Position) ?? tile;
        if (tile != null)
        {
            GetComponent<CanEnterDungeonsObject>()?.SetDungeon(tile.Dungeon);
        }
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        isWork = false;
        ApplicationLoader.SaveOnEveryEvent(Save);
        LoadSave();
        InitializeCheckPoints();
    }

    protected override void LateUpdate()
    {
        if (!isWork)
        {
            return;
        }

        time += Time.DeltaTime;
        if (time >= TimeCheck)
        {
            time = 0f;
            NearestCheckPoint();
        }
    }

    protected override void OnDestroy()
    {
        ApplicationLoader.SaveEvent -= Save;
        if (tiles != null)
        {
            tiles.OnInitialize -= Teleport;
        }
    }

    private static void LoadSave()
    {
        var loaded = SaveLoadDataManager.Load<PlayerCheckPointSave>(PlayerCheckPointSave.SaveKey);
        if (loaded?.WorldCheckPoints == null)
        {
            save = new PlayerCheckPointSave();
            save.WorldCheckPoints[GameManager.WorldId] = 0;
            SaveLoadDataManager.Save(PlayerCheckPointSave.SaveKey, save);
            return;
        }

        save = loaded;
    }

    private void InitializeCheckPoints()
    {
        checkPoints.Clear();
        foreach (var point in World.FindObjectsOfType<CheckPoint>())
        {
            checkPoints[point.id] = point;
        }

        if (checkPoints.Count == 0)
        {
            defaultPosition = Transform.Position;
            return;
        }

        defaultPosition = GetSaveCheckPointPos();
        if (!IsCorrectCheckPoint())
        {
            PlaceAt(defaultPosition);
            return;
        }

        tiles = TilesManager.Instance;
        if (tiles == null || tiles.Initialized)
        {
            Teleport();
        }
        else
        {
            tiles.OnInitialize += Teleport;
        }
    }

    private static Tile? TileUnder(Vector3 position) => TilesManager.Instance?.TileAt(position);

    /// <summary>Puts the hero at <paramref name="target"/>, or on the nearest walkable point when that is off the ground.</summary>
    private void PlaceAt(Vector3 target)
    {
        if (agent != null)
        {
            agent.Enabled = false;
        }

        Transform.Position = target;
        if (agent != null)
        {
            agent.Enabled = true;
            if (!agent.Warp(target) && World.GetSystem<NavigationSurface>() is { } surface &&
                surface.NearestWalkable(target, out var ground, agent.areaMask))
            {
                // Farther from the ground than an agent reaches by itself: the nearest walkable point, however far.
                agent.Warp(ground.Position);
            }
        }

        placed = true;
        World.FindObjectOfType<PlayerCamera>()?.FastUpdatePosition();
    }

    /// <summary>
    /// Records a checkpoint strictly nearer than the recorded one and not ahead of the hero along z. Only while the hero
    /// stands on open walkable ground, and only checkpoints on open ground that the hero could walk to: a checkpoint on
    /// a closed tile or in another dungeon would start the next session over the water or in the wrong area. A
    /// recorded checkpoint the hero cannot walk to gives way to any such checkpoint.
    /// </summary>
    private void NearestCheckPoint()
    {
        if (checkPoints.Count == 0)
        {
            return;
        }

        var surface = World.GetSystem<NavigationSurface>();
        var position = Transform.Position;
        var mask = agent?.areaMask ?? NavigationSurface.AllAreas;
        if (surface != null && !surface.IsWalkable(position, mask))
        {
            return;
        }

        var recorded = GetSaveCheckPointPos();
        var best = surface == null || surface.AreConnected(position, recorded, mask) ? Vector3.Distance(position, recorded) : float.PositiveInfinity;
        for (var id = 0; id < checkPoints.Count; id++)
        {
            if (!checkPoints.TryGetValue(id, out var point))
            {
                continue;
            }

            var pointPosition = point.Transform.Position;
            var d = Vector3.Distance(position, pointPosition);
            if (d < best && position.Z >= pointPosition.Z && (surface == null || surface.AreConnected(position, pointPosition, mask)))
            {
                save.WorldCheckPoints[GameManager.WorldId] = id;
                best = d;
            }
        }
    }
}
