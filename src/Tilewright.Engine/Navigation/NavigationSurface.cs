/*
 * Answers walkability, nearest-point, path and sliding-move queries on a lazily rebuilt grid, and
 * ticks the registered agents once a frame. Changes to areas, obstacles or settings bump Version
 * and note what is stale, as a full rebuild or one dirty box of cells. The next query calls
 * EnsureBuilt, which does the work through FullBuild or RebuildRegion; region labels wait until
 * EnsureComponents is needed. CalculatePath settles both ends, then FindCells leaves its cells in
 * a shared list that Smooth turns into corners. Grid and scratch buffers belong to the instance,
 * so queries on one surface must not overlap.
 */
using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The world's walkable ground: a grid of square cells rasterised from registered walkable rectangles, minus the
/// footprints of carving obstacles, eroded by <see cref="AgentRadius"/> so walkers keep clear of edges. A cell counts
/// when its centre lies inside. Paths are A* over the cells (8 neighbours, never cutting a blocked corner), then
/// pulled straight. <see cref="Version"/> bumps on every change; agents re-plan when it does. A surface with no
/// walkable areas at all is open ground everywhere, so worlds that never set one up still move their agents.
/// </summary>
public sealed class NavigationSurface : IWorldSystem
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
    /// <summary>
    /// Order matters: where rectangles overlap, the one later in this list decides the cell's area
    /// and height.
    /// </summary>
    private readonly List<WalkableArea> areas = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<NavMeshAgent> agents = new();
    /// <summary>
    /// Result of the last successful FindCells, as cell indices from start to goal; Smooth reads it
    /// straight afterwards.
    /// </summary>
    private readonly List<int> cellPath = new();
    private readonly List<Vector3> points = new();
    /// <summary>
    /// Cell offsets within AgentRadius of a cell, without the cell itself. It depends on both the
    /// radius and the cell size, so changing either has to go through FullBuild.
    /// </summary>
    private readonly List<(int X, int Z)> kernel = new();
    private float cellSize = 0.5f;
    private float agentRadius = 0.5f;
    /// <summary>
    /// World position of the grid's low corner. Origin, width and depth are set by FullBuild and
    /// describe the grid as last built.
    /// </summary>
    private float originX;
    private float originZ;
    private int width;
    private int depth;
    /// <summary>
    /// Area of each cell before erosion. It is kept apart from cells so that a partial rebuild can
    /// erode again from uneroded data.
    /// </summary>
    private byte[] raw = Array.Empty<byte>();
    /// <summary>
    /// Ground height per cell, written together with raw. It isn't cleared on a rebuild, so a value
    /// means something only where the cell holds an area.
    /// </summary>
    private float[] rawHeight = Array.Empty<float>();
    /// <summary>
    /// Area of each cell after erosion; this is the grid that queries read.
    /// </summary>
    private byte[] cells = Array.Empty<byte>();
    /// <summary>
    /// Region label per cell, or -1 when blocked. Labels are handed out afresh on each relabelling,
    /// so none may be kept across a change to the grid.
    /// </summary>
    private int[] component = Array.Empty<int>();
    private bool needsFullBuild;
    private bool componentsDirty = true;
    private bool hasDirty;
    private bool obstaclesAdded;
    /// <summary>
    /// Inclusive cell bounds of the one pending dirty box, meaningful only while hasDirty is set
    /// and only for the current grid.
    /// </summary>
    private int dirtyX0, dirtyZ0, dirtyX1, dirtyZ1;

    // A* state, stamped so nothing is cleared between searches.
    private float[] cost = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    /// <summary>
    /// A cell's cost and parent count only if its stamp here equals the current search number;
    /// anything else is left over from an earlier search.
    /// </summary>
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int[] heap = Array.Empty<int>();
    private float[] heapKey = Array.Empty<float>();
    private int[] floodQueue = Array.Empty<int>();
    /// <summary>
    /// Stamp of the current search. The first search uses 1, so the zeros in newly allocated stamp
    /// arrays read as untouched.
    /// </summary>
    private int search;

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

    /// <summary>Whether the point stands on walkable ground of the given areas.</summary>
    public bool IsWalkable(Vector3 position, int areaMask = AllAreas)
    {
        EnsureBuilt();
        // Open ground has to be tested first, because its grid is empty and every cell lookup
        // would fail.
        return IsOpenGround || Walkable(CellX(position.X), CellZ(position.Z), areaMask);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (flat distance); false when there is none.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out NavMeshHit hit, int areaMask = AllAreas) =>
        Sample(position, maxDistance, areaMask, -1, out hit);

    /// <summary>The nearest walkable point however far it is; false only when there is no walkable ground at all.</summary>
    public bool NearestWalkable(Vector3 position, out NavMeshHit hit, int areaMask = AllAreas)
    {
        EnsureBuilt();
        if (IsOpenGround)
        {
            hit = new NavMeshHit(position, 0f, 0);
            return true;
        }

        // Far enough to reach the farthest corner of the grid from wherever the point is.
        var farX = MathF.Max(MathF.Abs(position.X - originX), MathF.Abs(position.X - (originX + (width * cellSize))));
        var farZ = MathF.Max(MathF.Abs(position.Z - originZ), MathF.Abs(position.Z - (originZ + (depth * cellSize))));
        // The extra cell covers rounding and the small inset that Sample applies to its points, so
        // no cell of the grid falls out of range.
        return Sample(position, MathF.Sqrt((farX * farX) + (farZ * farZ)) + cellSize, areaMask, -1, out hit);
    }

    /// <summary>Whether both points stand on walkable ground that one walk can join (the same connected region).</summary>
    public bool AreConnected(Vector3 a, Vector3 b, int areaMask = AllAreas)
    {
        EnsureBuilt();
        if (IsOpenGround)
        {
            return true;
        }

        if (!Walkable(CellX(a.X), CellZ(a.Z), areaMask) || !Walkable(CellX(b.X), CellZ(b.Z), areaMask))
        {
            return false;
        }

        var region = ComponentAt(a);
        return region >= 0 && region == ComponentAt(b);
    }

    /// <summary>Whether a straight walk from <paramref name="from"/> to <paramref name="to"/> stays on walkable ground.</summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to, int areaMask = AllAreas)
    {
        EnsureBuilt();
        return IsOpenGround || LineWalkable(from, to, areaMask);
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>. An unwalkable goal is replaced by the nearest
    /// reachable point within <see cref="DestinationSearchRadius"/>. False (status Invalid) when no walkable way joins them.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int areaMask = AllAreas)
    {
        path.Clear();
        EnsureBuilt();
        if (IsOpenGround)
        {
            path.corners.Add(from);
            path.corners.Add(to);
            path.Status = NavPathStatus.Complete;
            return true;
        }

        // From here both ends are turned into walkable cells before any search: the start by
        // position alone, the goal also by region.
        var sx = CellX(from.X);
        var sz = CellZ(from.Z);
        if (!Walkable(sx, sz, areaMask))
        {
            // The start may be in any region, so no component is required; the region it lands in
            // then decides which goals are reachable.
            if (!Sample(from, PlacementRadius, areaMask, -1, out var start))
            {
                return false;
            }

            from = start.Position;
            sx = CellX(from.X);
            sz = CellZ(from.Z);
        }
        else
        {
            // Both ends take the ground height of their cell, so the y values passed in don't
            // reach the corners.
            from.Y = rawHeight[Index(sx, sz)];
        }

        // Labels must be fresh before the comparison below, and the Sample call above doesn't
        // refresh them when no region is required.
        EnsureComponents();
        var startIndex = Index(sx, sz);
        var tx = CellX(to.X);
        var tz = CellZ(to.Z);
        // Comparing regions first avoids a search that would flood the whole start region before
        // failing. The walkable test must come first, since it also proves the goal index is
        // inside the grid.
        if (!Walkable(tx, tz, areaMask) || component[Index(tx, tz)] != component[startIndex])
        {
            if (!Sample(to, DestinationSearchRadius, areaMask, component[startIndex], out var goal))
            {
                return false;
            }

            to = goal.Position;
            tx = CellX(to.X);
            tz = CellZ(to.Z);
        }
        else
        {
            to.Y = rawHeight[Index(tx, tz)];
        }

        // This can still fail for two cells of the same region, because labels ignore the area
        // mask while the search obeys it.
        if (!FindCells(startIndex, Index(tx, tz), areaMask))
        {
            return false;
        }

        Smooth(from, to, areaMask, path.corners);
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>
    /// Where a walker at <paramref name="from"/> ends up after trying to move by <paramref name="offset"/>: it slides
    /// along edges and never enters an unwalkable cell. Its height follows the ground. A walker that stands off the
    /// surface is first put on the nearest walkable point (a move never takes anyone further over water or a closed
    /// tile); with no walkable ground at all it stays where it is.
    /// </summary>
    public Vector3 Move(Vector3 from, Vector3 offset, int areaMask = AllAreas)
    {
        EnsureBuilt();
        if (IsOpenGround)
        {
            // Open ground has no heights, so here the vertical part of the offset is applied too;
            // on a grid it is ignored.
            return from + offset;
        }

        var cx = CellX(from.X);
        var cz = CellZ(from.Z);
        if (!Walkable(cx, cz, areaMask))
        {
            if (!NearestWalkable(from, out var ground, areaMask))
            {
                return from;
            }

            from = ground.Position;
            cx = CellX(from.X);
            cz = CellZ(from.Z);
        }

        var x = from.X;
        var z = from.Z;

        var length = MathF.Sqrt((offset.X * offset.X) + (offset.Z * offset.Z));
        // Each step is at most 0.45 of a cell, so it can cross no more than one cell border per
        // axis and can't jump a blocked cell. With 0.5 cells, a move of 1 unit gives ceil(1 /
        // 0.225) = 5 steps of 0.2. A zero offset still takes one step, which keeps the division
        // valid.
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (cellSize * 0.45f)));
        var sx = offset.X / steps;
        var sz = offset.Z / steps;
        // Keeps a stopped walker just inside its cell; exactly on the far border, CellX or CellZ
        // would place it in the blocked neighbour. It is 0.001 units, or 1% of the cell when cells
        // are smaller than 0.1.
        var margin = MathF.Min(0.001f, cellSize * 0.01f);
        for (var i = 0; i < steps; i++)
        {
            // The axes are moved one after the other, and (cx, cz) stays a walkable cell
            // throughout. If x is blocked, z can still advance, which gives the slide along an
            // edge.
            var nx = x + sx;
            var ncx = CellX(nx);
            if (ncx != cx)
            {
                if (Walkable(ncx, cz, areaMask))
                {
                    cx = ncx;
                }
                else
                {
                    nx = sx > 0f ? originX + ((cx + 1) * cellSize) - margin : originX + (cx * cellSize) + margin;
                }
            }

            x = nx;
            // Tests against the cx just settled, so a diagonal move goes through a side cell and
            // can't slip between two blocked cells that touch at a corner.
            var nz = z + sz;
            var ncz = CellZ(nz);
            if (ncz != cz)
            {
                if (Walkable(cx, ncz, areaMask))
                {
                    cz = ncz;
                }
                else
                {
                    nz = sz > 0f ? originZ + ((cz + 1) * cellSize) - margin : originZ + (cz * cellSize) + margin;
                }
            }

            z = nz;
        }

        // The cell is known to be walkable, so its height is valid. The height changes cell by
        // cell and isn't interpolated.
        return new Vector3(x, rawHeight[Index(cx, cz)], z);
    }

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

    internal void AddAgent(NavMeshAgent agent)
    {
        // A slot of zero or more means the agent is already registered, so adding it twice does
        // nothing.
        if (agent.Slot < 0)
        {
            agent.Slot = agents.Count;
            agents.Add(agent);
        }
    }

    internal void RemoveAgent(NavMeshAgent agent)
    {
        var slot = agent.Slot;
        // The reference check rejects an agent whose slot number fits this list but which isn't
        // the one stored there.
        if (slot < 0 || slot >= agents.Count || !ReferenceEquals(agents[slot], agent))
        {
            return;
        }

        // Removes without shifting the list: the last agent takes the freed slot, so order isn't
        // kept. The removed agent's slot is reset last, because when it is itself the last entry
        // the line that renumbers the moved agent writes to it.
        var last = agents.Count - 1;
        agents[slot] = agents[last];
        agents[slot].Slot = slot;
        agents.RemoveAt(last);
        agent.Slot = -1;
    }

    internal void AddObstacle(NavMeshObstacle obstacle)
    {
        if (obstacle.Slot >= 0)
        {
            return;
        }

        obstacle.Slot = obstacles.Count;
        obstacles.Add(obstacle);
        obstacle.Footprint = obstacle.ComputeFootprint();
        MarkDirty(obstacle.Footprint);

        // Its fields are usually set right after it is enabled; the next query looks again.
        obstaclesAdded = true;
    }

    internal void RemoveObstacle(NavMeshObstacle obstacle)
    {
        var slot = obstacle.Slot;
        if (slot < 0 || slot >= obstacles.Count || !ReferenceEquals(obstacles[slot], obstacle))
        {
            return;
        }

        var last = obstacles.Count - 1;
        obstacles[slot] = obstacles[last];
        obstacles[slot].Slot = slot;
        obstacles.RemoveAt(last);
        obstacle.Slot = -1;
        // Uses the footprint that was last carved and not the obstacle's present shape, since
        // those are the cells to be given back.
        MarkDirty(obstacle.Footprint);
        obstacle.Footprint = default;
    }

    /// <summary>Notices obstacles that moved or changed shape and re-carves under them.</summary>
    internal void SyncObstacles()
    {
        obstaclesAdded = false;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var obstacle = obstacles[i];
            var footprint = obstacle.ComputeFootprint();
            if (!footprint.SameAs(obstacle.Footprint))
            {
                // Both places need redoing: the old footprint to restore the ground and the new
                // one to carve it.
                MarkDirty(obstacle.Footprint);
                obstacle.Footprint = footprint;
                MarkDirty(footprint);
            }
        }
    }

    /// <summary>
    /// The search behind all nearest-point queries. A requiredComponent of zero or more limits it
    /// to that region, and -1 accepts any. Distances are flat, and the point returned has the
    /// height of its cell.
    /// </summary>
    internal bool Sample(Vector3 position, float maxDistance, int areaMask, int requiredComponent, out NavMeshHit hit)
    {
        hit = default;
        EnsureBuilt();
        if (IsOpenGround)
        {
            hit = new NavMeshHit(position, 0f, 0);
            return true;
        }

        if (requiredComponent >= 0)
        {
            EnsureComponents();
        }

        var cx = CellX(position.X);
        var cz = CellZ(position.Z);
        // A point already on accepted ground keeps its x and z, at distance 0.
        if (Accept(cx, cz))
        {
            var index = Index(cx, cz);
            hit = new NavMeshHit(position with { Y = rawHeight[index] }, 0f, cells[index]);
            return true;
        }

        // Rings of cells outward; a ring whose nearest possible point is beyond the best so far ends the search.
        var best = float.MaxValue;
        var bestPoint = Vector3.Zero;
        var bestIndex = -1;
        // One ring more than the distance spans, because the point may sit at the edge of its own
        // cell: for 3 units and 0.5 cells that is 6 + 1 = 7 rings. The upper cap keeps the ring
        // arithmetic within int.
        var maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cellSize) + 1, int.MaxValue / 4);
        // Keeps the result strictly inside its cell, so that converting it back to a cell gives
        // the same walkable cell.
        var inset = MathF.Min(0.001f, cellSize * 0.01f);

        // A point outside the grid has no cells in the rings before the grid's edge.
        var outX = cx < 0 ? -cx : cx >= width ? cx - width + 1 : 0;
        var outZ = cz < 0 ? -cz : cz >= depth ? cz - depth + 1 : 0;
        for (var ring = Math.Max(1, Math.Max(outX, outZ)); ring <= maxRing; ring++)
        {
            // Ring r can't be nearer than r - 1 whole cells, again because the point may touch its
            // cell's border. The search therefore can't stop at the first hit; a cell in the next
            // ring may still be closer than a corner cell in this one.
            var ringNearest = (ring - 1) * cellSize;
            if (ringNearest > best || ringNearest > maxDistance)
            {
                break;
            }

            for (var dz = -ring; dz <= ring; dz++)
            {
                var edgeRow = dz == -ring || dz == ring;
                // The first and last rows are walked in full and the rows between visit just their
                // two end columns. For ring 2 and dz = 0, dx takes -2 and 2.
                for (var dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    var x = cx + dx;
                    var z = cz + dz;
                    if (!Accept(x, z))
                    {
                        continue;
                    }

                    var minX = originX + (x * cellSize);
                    var minZ = originZ + (z * cellSize);
                    var px = Math.Clamp(position.X, minX + inset, minX + cellSize - inset);
                    var pz = Math.Clamp(position.Z, minZ + inset, minZ + cellSize - inset);
                    var d = MathF.Sqrt(((px - position.X) * (px - position.X)) + ((pz - position.Z) * (pz - position.Z)));
                    // On equal distances the cell found first stays, so the result doesn't vary
                    // between identical calls.
                    if (d < best)
                    {
                        best = d;
                        bestIndex = Index(x, z);
                        bestPoint = new Vector3(px, rawHeight[bestIndex], pz);
                    }
                }
            }
        }

        // The last rings can contain cells that are partly in range and points that are not, so
        // the exact distance is tested here.
        if (bestIndex < 0 || best > maxDistance)
        {
            return false;
        }

        hit = new NavMeshHit(bestPoint, best, cells[bestIndex]);
        return true;

        bool Accept(int x, int z) => Walkable(x, z, areaMask) && (requiredComponent < 0 || component[Index(x, z)] == requiredComponent);
    }

    /// <summary>Connected-region label of the cell under the point, or -1 off the surface.</summary>
    internal int ComponentAt(Vector3 position)
    {
        EnsureBuilt();
        var x = CellX(position.X);
        var z = CellZ(position.Z);
        if (!InGrid(x, z) || cells[Index(x, z)] == None)
        {
            return -1;
        }

        EnsureComponents();
        return component[Index(x, z)];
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

    /// <summary>Brings the grid up to date with the areas and obstacles.</summary>
    internal void EnsureBuilt()
    {
        // Must come before the checks below, since a changed footprint can itself set hasDirty or
        // needsFullBuild.
        if (obstaclesAdded)
        {
            SyncObstacles();
        }

        if (needsFullBuild)
        {
            FullBuild();
        }
        else if (hasDirty)
        {
            RebuildRegion(dirtyX0, dirtyZ0, dirtyX1, dirtyZ1);
        }

        // Also cleared after a full build, which has redone every cell; the old box was measured
        // on the previous grid and no longer applies.
        hasDirty = false;
    }

    /// <summary>
    /// The unsigned cast turns negatives into huge values, so one comparison checks both limits.
    /// With an empty grid it is false for every cell.
    /// </summary>
    private bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;

    private int Index(int x, int z) => (z * width) + x;

    /// <summary>
    /// Answers false while a full build is pending, because the origin and size are then about to
    /// be replaced.
    /// </summary>
    private bool Covers(float minX, float minZ, float maxX, float maxZ) =>
        !needsFullBuild && width > 0 && minX >= originX && minZ >= originZ &&
        maxX <= originX + (width * cellSize) && maxZ <= originZ + (depth * cellSize);

    private void RequestFullBuild()
    {
        needsFullBuild = true;
        Version++;
    }

    private void MarkDirty(in ObstacleFootprint footprint)
    {
        if (footprint.Valid)
        {
            MarkDirty(footprint.MinX, footprint.MinZ, footprint.MaxX, footprint.MaxZ);
        }
    }

    private void MarkDirty(float minX, float minZ, float maxX, float maxZ)
    {
        // Bumped even if the box turns out to lie outside the grid, and before any cell is
        // rebuilt.
        Version++;
        // With no usable grid there are no cells to mark, so the change is left to the full build.
        if (needsFullBuild || width == 0)
        {
            needsFullBuild = true;
            return;
        }

        // One extra cell on each side keeps rounding at the border from leaving a touched cell
        // out.
        var x0 = Math.Max(0, CellX(minX) - 1);
        var z0 = Math.Max(0, CellZ(minZ) - 1);
        var x1 = Math.Min(width - 1, CellX(maxX) + 1);
        var z1 = Math.Min(depth - 1, CellZ(maxZ) + 1);
        if (x0 > x1 || z0 > z1)
        {
            return;
        }

        if (!hasDirty)
        {
            (dirtyX0, dirtyZ0, dirtyX1, dirtyZ1) = (x0, z0, x1, z1);
            hasDirty = true;
        }
        else
        {
            // Boxes are merged into one that encloses them all, so two small changes at opposite
            // corners of the grid cause everything between them to be rebuilt too.
            dirtyX0 = Math.Min(dirtyX0, x0);
            dirtyZ0 = Math.Min(dirtyZ0, z0);
            dirtyX1 = Math.Max(dirtyX1, x1);
            dirtyZ1 = Math.Max(dirtyZ1, z1);
        }
    }

    private void FullBuild()
    {
        needsFullBuild = false;
        kernel.Clear();
        var reach = (int)MathF.Ceiling(agentRadius / cellSize);
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                // With radius 0.5 and 0.5 cells the four direct neighbours are at 0.5 and count,
                // while diagonals at 0.707 don't. The small tolerance keeps offsets that are
                // exactly one radius away. A radius of 0 leaves the kernel empty, so nothing is
                // eroded.
                if ((dx != 0 || dz != 0) && MathF.Sqrt((dx * dx) + (dz * dz)) * cellSize <= agentRadius + 1e-4f)
                {
                    kernel.Add((dx, dz));
                }
            }
        }

        if (areas.Count == 0)
        {
            width = depth = 0;
            return;
        }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var area in areas)
        {
            minX = MathF.Min(minX, area.MinX);
            minZ = MathF.Min(minZ, area.MinZ);
            maxX = MathF.Max(maxX, area.MaxX);
            maxZ = MathF.Max(maxZ, area.MaxZ);
        }

        // A margin around the areas, so a neighbouring tile opened later usually fits without a new grid.
        var margin = MathF.Max(10f, 4 * cellSize);
        // Rounding the origin down to a multiple of the cell size keeps cell borders on the same
        // world lines when the grid is rebuilt for other areas. For one 10 by 10 area at the world
        // origin with 0.5 cells, the origin is -15 and the grid 60 by 60, which leaves room for a
        // 10-unit neighbour on each side.
        originX = MathF.Floor((minX - margin) / cellSize) * cellSize;
        originZ = MathF.Floor((minZ - margin) / cellSize) * cellSize;
        width = (int)MathF.Ceiling((maxX + margin - originX) / cellSize);
        depth = (int)MathF.Ceiling((maxZ + margin - originZ) / cellSize);
        var count = width * depth;
        // The arrays grow and never shrink, so they can be longer than the grid; loops over cells
        // must use width * depth and not the array length.
        if (raw.Length < count)
        {
            raw = new byte[count];
            rawHeight = new float[count];
            cells = new byte[count];
            component = new int[count];
        }

        RebuildRegion(0, 0, width - 1, depth - 1);
    }

    /// <summary>
    /// Redoes the raw cells in the inclusive box, then the eroded ones around it. The order is
    /// fixed: clear, paint areas, carve obstacles, erode. Carving before painting would let an area
    /// fill the hole again.
    /// </summary>
    private void RebuildRegion(int x0, int z0, int x1, int z1)
    {
        componentsDirty = true;
        for (var z = z0; z <= z1; z++)
        {
            Array.Fill(raw, None, Index(x0, z), x1 - x0 + 1);
        }

        // Later areas overwrite earlier ones, in both area and height. Both borders are inclusive,
        // so a cell centre on an edge shared by two areas goes to the later one.
        foreach (var area in areas)
        {
            var ax0 = Math.Max(x0, CellX(area.MinX));
            var az0 = Math.Max(z0, CellZ(area.MinZ));
            var ax1 = Math.Min(x1, CellX(area.MaxX));
            var az1 = Math.Min(z1, CellZ(area.MaxZ));
            for (var z = az0; z <= az1; z++)
            {
                var centerZ = originZ + ((z + 0.5f) * cellSize);
                if (centerZ < area.MinZ || centerZ > area.MaxZ)
                {
                    continue;
                }

                for (var x = ax0; x <= ax1; x++)
                {
                    var centerX = originX + ((x + 0.5f) * cellSize);
                    if (centerX >= area.MinX && centerX <= area.MaxX)
                    {
                        raw[Index(x, z)] = area.Area;
                        rawHeight[Index(x, z)] = area.Height;
                    }
                }
            }
        }

        foreach (var obstacle in obstacles)
        {
            ref var f = ref obstacle.Footprint;
            if (!f.Valid)
            {
                continue;
            }

            var ox0 = Math.Max(x0, CellX(f.MinX));
            var oz0 = Math.Max(z0, CellZ(f.MinZ));
            var ox1 = Math.Min(x1, CellX(f.MaxX));
            var oz1 = Math.Min(z1, CellZ(f.MaxZ));
            for (var z = oz0; z <= oz1; z++)
            {
                for (var x = ox0; x <= ox1; x++)
                {
                    // The bounds above just narrow the cells to look at; the footprint's own test
                    // decides for each centre.
                    if (f.Contains(originX + ((x + 0.5f) * cellSize), originZ + ((z + 0.5f) * cellSize)))
                    {
                        raw[Index(x, z)] = None;
                    }
                }
            }
        }

        // Erosion reads raw cells up to the kernel's reach, so the final cells are redone a little wider.
        var reach = (int)MathF.Ceiling(agentRadius / cellSize);
        var ex0 = Math.Max(0, x0 - reach);
        var ez0 = Math.Max(0, z0 - reach);
        var ex1 = Math.Min(width - 1, x1 + reach);
        var ez1 = Math.Min(depth - 1, z1 + reach);
        for (var z = ez0; z <= ez1; z++)
        {
            for (var x = ex0; x <= ex1; x++)
            {
                var index = Index(x, z);
                var value = raw[index];
                if (value != None)
                {
                    foreach (var (dx, dz) in kernel)
                    {
                        var nx = x + dx;
                        var nz = z + dz;
                        // Reads raw and never cells, so erosion doesn't feed on cells it has
                        // already eroded. Beyond the grid counts as blocked.
                        if (!InGrid(nx, nz) || raw[Index(nx, nz)] == None)
                        {
                            value = None;
                            break;
                        }
                    }
                }

                cells[index] = value;
            }
        }
    }

    private void EnsureComponents()
    {
        if (!componentsDirty)
        {
            return;
        }

        // Labels are made for blocked against open cells without regard to area, so one set serves
        // all masks.
        componentsDirty = false;
        var count = width * depth;
        if (floodQueue.Length < count)
        {
            floodQueue = new int[count];
        }

        Array.Fill(component, -1, 0, count);
        var label = 0;
        for (var start = 0; start < count; start++)
        {
            if (cells[start] == None || component[start] >= 0)
            {
                continue;
            }

            // Four-way flooding: a diagonal step is only allowed when both sides are open, so it joins nothing new.
            var head = 0;
            var tail = 0;
            floodQueue[tail++] = start;
            // A cell is labelled when it is queued, not when it is taken out. It can't be queued
            // twice, so a queue as long as the grid is enough.
            component[start] = label;
            while (head < tail)
            {
                var index = floodQueue[head++];
                var x = index % width;
                var z = index / width;
                Visit(x - 1, z);
                Visit(x + 1, z);
                Visit(x, z - 1);
                Visit(x, z + 1);
            }

            label++;

            void Visit(int x, int z)
            {
                if (!InGrid(x, z))
                {
                    return;
                }

                var index = Index(x, z);
                if (cells[index] != None && component[index] < 0)
                {
                    component[index] = label;
                    floodQueue[tail++] = index;
                }
            }
        }
    }

    /// <summary>
    /// Runs A* between two cell indices that the caller has found walkable. Costs are counted in
    /// cells, not units. On success cellPath holds the route with both ends included, so it has a
    /// single entry when start and goal are the same cell.
    /// </summary>
    private bool FindCells(int start, int goal, int areaMask)
    {
        cellPath.Clear();
        var count = width * depth;
        if (cost.Length < count)
        {
            cost = new float[count];
            parent = new int[count];
            seen = new int[count];
            closed = new int[count];
            heap = new int[count];
            heapKey = new float[count];
        }

        // Starting over at 1 would make old stamps look current, so both stamp arrays are cleared
        // when the counter reaches its limit.
        if (++search == int.MaxValue)
        {
            search = 1;
            Array.Clear(seen);
            Array.Clear(closed);
        }

        var goalX = goal % width;
        var goalZ = goal / width;
        var heapSize = 0;
        cost[start] = 0f;
        parent[start] = -1;
        seen[start] = search;
        Push(start, Heuristic(start));
        var found = false;
        while (heapSize > 0)
        {
            var current = Pop();
            // A cell is pushed again when a cheaper way to it is found, and the older entry stays
            // in the heap. The cheaper one is popped first, so a later one for a closed cell is
            // skipped.
            if (closed[current] == search)
            {
                continue;
            }

            closed[current] = search;
            if (current == goal)
            {
                found = true;
                break;
            }

            var x = current % width;
            var z = current / width;
            var east = Walkable(x + 1, z, areaMask);
            var west = Walkable(x - 1, z, areaMask);
            var north = Walkable(x, z + 1, areaMask);
            var south = Walkable(x, z - 1, areaMask);
            if (east)
            {
                Relax(current, Index(x + 1, z), 1f);
            }

            if (west)
            {
                Relax(current, Index(x - 1, z), 1f);
            }

            if (north)
            {
                Relax(current, Index(x, z + 1), 1f);
            }

            if (south)
            {
                Relax(current, Index(x, z - 1), 1f);
            }

            // A diagonal needs both side cells open as well. LineWalkable and the four-way labels
            // rest on the same rule.
            if (east && north && Walkable(x + 1, z + 1, areaMask))
            {
                Relax(current, Index(x + 1, z + 1), Sqrt2);
            }

            if (east && south && Walkable(x + 1, z - 1, areaMask))
            {
                Relax(current, Index(x + 1, z - 1), Sqrt2);
            }

            if (west && north && Walkable(x - 1, z + 1, areaMask))
            {
                Relax(current, Index(x - 1, z + 1), Sqrt2);
            }

            if (west && south && Walkable(x - 1, z - 1, areaMask))
            {
                Relax(current, Index(x - 1, z - 1), Sqrt2);
            }
        }

        if (!found)
        {
            return false;
        }

        // The start has parent -1, which ends the walk back from the goal; the list is then
        // reversed to run from the start.
        for (var at = goal; at >= 0; at = parent[at])
        {
            cellPath.Add(at);
        }

        cellPath.Reverse();
        return true;

        float Heuristic(int index)
        {
            var dx = Math.Abs((index % width) - goalX);
            var dz = Math.Abs((index / width) - goalZ);
            // Length of the shortest 8-way walk with nothing in the way: diagonals for the smaller
            // difference, straight steps for the rest. For dx = 5 and dz = 2 that is 5 + 0.4142 *
            // 2, about 5.83.
            return Math.Max(dx, dz) + ((Sqrt2 - 1f) * Math.Min(dx, dz));
        }

        void Relax(int from, int to, float step)
        {
            if (closed[to] == search)
            {
                return;
            }

            var g = cost[from] + step;
            // A stored cost is compared only if it was written in this search; otherwise any new
            // cost is an improvement.
            if (seen[to] == search && g >= cost[to])
            {
                return;
            }

            seen[to] = search;
            cost[to] = g;
            parent[to] = from;

            // Ties prefer the node nearer the goal, which keeps the search narrow on open ground.
            var h = Heuristic(to);
            // Raising the estimate by one part in ten thousand favours cells with less distance
            // left when totals are equal, at the price of a possibly minutely longer route.
            Push(to, g + (h * 1.0001f));
        }

        void Push(int node, float key)
        {
            // Binary min-heap in two parallel arrays. Larger parents are shifted down into the
            // gap, and the new node is written once at its final place.
            var i = heapSize++;
            while (i > 0)
            {
                var up = (i - 1) >> 1;
                if (heapKey[up] <= key)
                {
                    break;
                }

                heap[i] = heap[up];
                heapKey[i] = heapKey[up];
                i = up;
            }

            heap[i] = node;
            heapKey[i] = key;
        }

        int Pop()
        {
            var top = heap[0];
            // The last entry is lifted out and smaller children move up until it fits. The caller
            // must make sure the heap isn't empty.
            var lastNode = heap[--heapSize];
            var lastKey = heapKey[heapSize];
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= heapSize)
                {
                    break;
                }

                if (child + 1 < heapSize && heapKey[child + 1] < heapKey[child])
                {
                    child++;
                }

                if (heapKey[child] >= lastKey)
                {
                    break;
                }

                heap[i] = heap[child];
                heapKey[i] = heapKey[child];
                i = child;
            }

            // If the popped entry was the only one there is nothing to put back.
            if (heapSize > 0)
            {
                heap[i] = lastNode;
                heapKey[i] = lastKey;
            }

            return top;
        }
    }

    private void Smooth(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        points.Clear();
        points.Add(from);
        // Skips the first and last cell, whose centres are replaced by the exact start and goal. A
        // path of one or two cells therefore leaves just those two points.
        for (var i = 1; i < cellPath.Count - 1; i++)
        {
            var index = cellPath[i];
            var x = index % width;
            var z = index / width;
            points.Add(new Vector3(originX + ((x + 0.5f) * cellSize), rawHeight[index], originZ + ((z + 0.5f) * cellSize)));
        }

        points.Add(to);

        // Greedy string pulling: from each corner, run straight to the farthest point still in sight.
        corners.Add(from);
        var anchor = 0;
        for (var i = 1; i < points.Count; i++)
        {
            // A corner is set as soon as the next point is out of sight, even if a later one could
            // be seen again. With four points, where the first sees the third but not the fourth,
            // the corners are first, third, fourth. Neighbouring points need no test, as FindCells
            // joined them by an allowed step. The last point fails the count check, so the goal is
            // always added.
            if (i + 1 < points.Count && LineWalkable(points[anchor], points[i + 1], areaMask))
            {
                continue;
            }

            corners.Add(points[i]);
            anchor = i;
        }
    }

    /// <summary>Walks the cells the segment crosses; passing exactly through a corner needs both side cells.</summary>
    private bool LineWalkable(Vector3 a, Vector3 b, int areaMask)
    {
        // Works in cell units, where borders are whole numbers.
        var x0 = (a.X - originX) / cellSize;
        var z0 = (a.Z - originZ) / cellSize;
        var x1 = (b.X - originX) / cellSize;
        var z1 = (b.Z - originZ) / cellSize;
        var cx = (int)MathF.Floor(x0);
        var cz = (int)MathF.Floor(z0);
        var endX = (int)MathF.Floor(x1);
        var endZ = (int)MathF.Floor(z1);
        if (!Walkable(cx, cz, areaMask))
        {
            return false;
        }

        var dx = x1 - x0;
        var dz = z1 - z0;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        // Share of the segment, from 0 to 1, needed to cross one cell on that axis. An axis
        // without movement gets infinity, so its border is never the next one.
        var deltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        // Share of the segment at which the next border is met. From (0.5, 0.5) to (3.5, 1.5),
        // maxX is 0.167 and maxZ 0.5. The walk enters (1, 0), then both are 0.5 at the corner (2,
        // 1), so (2, 0) and (1, 1) must be open before it goes on to (2, 1) and ends in (3, 1).
        var maxX = dx > 0f ? (cx + 1 - x0) * deltaX : dx < 0f ? (x0 - cx) * deltaX : float.PositiveInfinity;
        var maxZ = dz > 0f ? (cz + 1 - z0) * deltaZ : dz < 0f ? (z0 - cz) * deltaZ : float.PositiveInfinity;
        // Each pass moves at least one cell, so this many are enough. The limit ends the loop if
        // rounding makes the walk miss the end cell.
        var guard = Math.Abs(endX - cx) + Math.Abs(endZ - cz) + 2;
        while ((cx != endX || cz != endZ) && guard-- > 0)
        {
            // The tolerance treats a near miss of a corner as a hit, since rounding could
            // otherwise choose either side.
            if (MathF.Abs(maxX - maxZ) < 1e-5f)
            {
                if (!Walkable(cx + stepX, cz, areaMask) || !Walkable(cx, cz + stepZ, areaMask))
                {
                    return false;
                }

                cx += stepX;
                cz += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
            }
            else if (maxX < maxZ)
            {
                cx += stepX;
                maxX += deltaX;
            }
            else
            {
                cz += stepZ;
                maxZ += deltaZ;
            }

            if (!Walkable(cx, cz, areaMask))
            {
                return false;
            }
        }

        // Checks the end cell itself, which the loop may not have reached if the guard ran out.
        return Walkable(endX, endZ, areaMask);
    }

    private sealed record WalkableArea(string Id, float MinX, float MaxX, float MinZ, float MaxZ, float Height, byte Area);
}
