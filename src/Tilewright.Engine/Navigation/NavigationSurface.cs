using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The world's walkable ground: a grid of square cells rasterised from registered walkable rectangles, minus the
/// footprints of carving obstacles, eroded by <see cref="AgentRadius"/> so walkers keep clear of edges. A cell counts
/// when its centre lies inside. Paths are A* over the cells (8 neighbours, never cutting a blocked corner), then
/// pulled straight. <see cref="Version"/> bumps on every change; agents re-plan when it does. A surface with no
/// walkable areas at all is open ground everywhere, so worlds that never set one up still move their agents.
/// </summary>
public sealed partial class NavigationSurface : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Navigation, 0);

    /// <summary>Area mask that lets every area through.</summary>
    public const int AllAreas = -1;

    /// <summary>
    /// Marks a blocked cell in raw and cells. It lies outside the valid area range of 0 to 31, so
    /// it can't collide with a real area.
    /// </summary>
    private const byte None = 255;
    private const float Sqrt2 = 1.41421356f;

    private readonly Dictionary<string, WalkableArea> areasById = new();
    private readonly List<WalkableArea> areas = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<(int X, int Z)> kernel = new();
    private float cellSize = 0.5f;
    private float agentRadius = 0.5f;
    private float originX;
    private float originZ;
    private int width;
    private int depth;
    private byte[] raw = Array.Empty<byte>();
    private float[] rawHeight = Array.Empty<float>();
    private byte[] cells = Array.Empty<byte>();
    private int[] component = Array.Empty<int>();
    private bool needsFullBuild;
    private bool componentsDirty = true;
    private bool hasDirty;
    private bool obstaclesAdded;
    private int dirtyX0, dirtyZ0, dirtyX1, dirtyZ1;

    /// <summary>Bumped whenever walkable areas or obstacles change.</summary>
    public int Version { get; private set; }

    /// <summary>Edge of a grid cell in units; set it before adding areas (changing it rebuilds the grid).</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (value < 0.05f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "cells must be at least 0.05 units wide");
            }

            cellSize = value;
            // Cell indices, the kernel and the grid's extent all depend on the cell size, so
            // nothing built so far can be reused.
            RequestFullBuild();
        }
    }

    /// <summary>Clearance every walker keeps from edges and obstacles; the walkable cells are eroded by it.</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set
        {
            agentRadius = MathF.Max(0f, value);
            RequestFullBuild();
        }
    }

    /// <summary>How far an agent that stands off the surface (after being enabled or moved from outside) is pulled back onto it.</summary>
    public float PlacementRadius { get; set; } = 3f;

    /// <summary>How far from an unwalkable destination the nearest reachable point is looked for.</summary>
    public float DestinationSearchRadius { get; set; } = 5f;

    /// <summary>True while no walkable area is registered: everything is open ground.</summary>
    public bool IsOpenGround => areas.Count == 0;

    public int WalkableAreaCount => areas.Count;

    internal int GridWidth => width;

    internal int GridDepth => depth;

    /// <summary>Adds (or replaces) a walkable axis-aligned rectangle centred at <paramref name="center"/> (its y is the ground height there).</summary>
    public void AddWalkableArea(string id, Vector3 center, float sizeX, float sizeZ, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(id);
        // The area becomes a bit position in a 32-bit mask, which is why 31 is the highest.
        if (area is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(area), "areas run from 0 to 31");
        }

        // Removing first marks the old rectangle stale as well. It also means a replaced area goes
        // to the end of the list and wins over the areas it overlaps.
        RemoveWalkableArea(id);
        // Taking the absolute size keeps min below max, so a negative size gives the same
        // rectangle as a positive one.
        var walkable = new WalkableArea(id, center.X - (MathF.Abs(sizeX) * 0.5f), center.X + (MathF.Abs(sizeX) * 0.5f),
            center.Z - (MathF.Abs(sizeZ) * 0.5f), center.Z + (MathF.Abs(sizeZ) * 0.5f), center.Y, (byte)area);
        areasById[id] = walkable;
        areas.Add(walkable);
        // Only a rectangle that sticks out of the current grid forces a new grid; otherwise the
        // cells under it are redone.
        if (!Covers(walkable.MinX, walkable.MinZ, walkable.MaxX, walkable.MaxZ))
        {
            RequestFullBuild();
        }
        else
        {
            MarkDirty(walkable.MinX, walkable.MinZ, walkable.MaxX, walkable.MaxZ);
        }
    }

    /// <summary>Adds (or replaces) a walkable rectangle given by its corners on the ground plane at height <paramref name="height"/>.</summary>
    public void AddWalkableArea(string id, Vector2 min, Vector2 max, float height = 0f, int area = 0) =>
        AddWalkableArea(id, new Vector3((min.X + max.X) * 0.5f, height, (min.Y + max.Y) * 0.5f), max.X - min.X, max.Y - min.Y, area);

    /// <summary>Removes a walkable area; false when none has that id.</summary>
    public bool RemoveWalkableArea(string id)
    {
        if (!areasById.Remove(id, out var old))
        {
            return false;
        }

        // WalkableArea is a record, so this matches by value. The id is part of the value and is
        // unique in the list, so the right entry goes.
        areas.Remove(old);
        // Without areas the surface turns into open ground, and the full build drops the grid to
        // zero size.
        if (areas.Count == 0)
        {
            RequestFullBuild();
        }
        else
        {
            MarkDirty(old.MinX, old.MinZ, old.MaxX, old.MaxZ);
        }

        return true;
    }

    public bool HasWalkableArea(string id) => areasById.ContainsKey(id);

    void IWorldSystem.OnPhase(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate)
        {
            // Picks up obstacles that changed since the last frame's agent tick, before the
            // frame's updates run.
            SyncObstacles();
        }
        else if (phase == FramePhase.AfterLateUpdate)
        {
            // Obstacles may have moved during the updates, so they are checked again before agents
            // are ticked against the grid.
            SyncObstacles();
            var dt = world.Clock.DeltaTime;
            for (var i = 0; i < agents.Count; i++)
            {
                agents[i].Tick(this, dt);
            }
        }
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    internal int CellIndexAt(Vector3 position)
    {
        // Doesn't call EnsureBuilt, so the index refers to the grid as it stands; it is -1 outside
        // the grid and on open ground.
        var x = CellX(position.X);
        var z = CellZ(position.Z);
        return InGrid(x, z) ? Index(x, z) : -1;
    }

    /// <summary>
    /// The test for None has to precede the shift: C# uses just the low five bits of the shift
    /// count, so 1 &lt;&lt; 255 equals 1 &lt;&lt; 31 and AllAreas would let blocked cells through.
    /// </summary>
    internal bool Walkable(int x, int z, int areaMask) =>
        InGrid(x, z) && cells[Index(x, z)] is var area && area != None && (areaMask & (1 << area)) != 0;

    /// <summary>
    /// Floors instead of casting, because a cast rounds towards zero and would put a point just
    /// left of the grid, at -0.2 cells, in column 0 instead of -1.
    /// </summary>
    internal int CellX(float x) => (int)MathF.Floor((x - originX) / cellSize);

    internal int CellZ(float z) => (int)MathF.Floor((z - originZ) / cellSize);

    /// <summary>
    /// The unsigned cast turns negatives into huge values, so one comparison checks both limits.
    /// With an empty grid it is false for every cell.
    /// </summary>
    private bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;

    private int Index(int x, int z) => (z * width) + x;

    private sealed record WalkableArea(string Id, float MinX, float MaxX, float MinZ, float MaxZ, float Height, byte Area);
}
