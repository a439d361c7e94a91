using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Game;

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

    internal static PlayerCheckPointSave Record => GameRun.Current.CheckPoints;

    // The record outlives the hero: it belongs to the run, so a scene load keeps it.
    private static PlayerCheckPointSave save
    {
        get => GameRun.Current.CheckPoints;
        set => GameRun.Current.CheckPoints = value;
    }

    internal bool IsWork => isWork;

    public void Save()
    {
        NearestCheckPoint();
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

    /// <summary>Puts the hero at its checkpoint, in the dungeon of the tile under it, and starts checking.</summary>
    public void Teleport()
    {
        isWork = true;
        var target = GetSaveCheckPointPos();
        var cell = ((int)MathF.Round(MathF.Round(target.X / TilesManager.TileSize) * TilesManager.TileSize),
                    (int)MathF.Round(MathF.Round(target.Z / TilesManager.TileSize) * TilesManager.TileSize));
        var tile = TilesManager.Instance?.GetTile(cell);
        if (tile != null)
        {
            GetComponent<CanEnterDungeonsObject>()?.SetDungeon(tile.Dungeon);
        }
        else
        {
            Log.Error("CheckPointError");
            target = defaultPosition;
        }

        PlaceAt(target);
    }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        isWork = false;
        ApplicationLoader.SaveEvent -= Save;
        ApplicationLoader.SaveEvent += Save;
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
            agent.Warp(target);
        }

        World.FindObjectOfType<PlayerCamera>()?.FastUpdatePosition();
    }

    /// <summary>Records a checkpoint strictly nearer than the recorded one and not ahead of the hero along z.</summary>
    private void NearestCheckPoint()
    {
        if (checkPoints.Count == 0)
        {
            return;
        }

        var position = Transform.Position;
        var best = Vector3.Distance(position, GetSaveCheckPointPos());
        for (var id = 0; id < checkPoints.Count; id++)
        {
            if (!checkPoints.TryGetValue(id, out var point))
            {
                continue;
            }

            var pointPosition = point.Transform.Position;
            var d = Vector3.Distance(position, pointPosition);
            if (d < best && position.Z >= pointPosition.Z)
            {
                save.WorldCheckPoints[GameManager.WorldId] = id;
                best = d;
            }
        }
    }
}
