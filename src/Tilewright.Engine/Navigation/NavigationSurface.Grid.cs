/*
 * Turns the surface's areas and obstacles into a grid of cells that walkers can be tested against.
 * Changes only note what is stale, as a dirty rectangle or a pending full build, and raise
 * Version; EnsureBuilt does the work later, so it must run before the grid is read, as Move does.
 * A rebuild paints areas into raw, cuts obstacles out, then writes cells, where ground too close
 * to an edge for agentRadius is closed too. EnsureComponents labels connected cells on demand,
 * after a rebuild has set componentsDirty.
 */
namespace Tilewright.Engine;

public sealed partial class NavigationSurface
{
    /// <summary>Brings the grid up to date with the areas and obstacles.</summary>
    internal void EnsureBuilt()
    {
        if (obstaclesAdded)
        {
            // Goes first so that any rebuild it asks for is done in this same call; a rectangle
            // marked after the rebuild would be lost when hasDirty is cleared.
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

        hasDirty = false;
    }

    /// <summary>
    /// False while a full build is pending, because the origin and size it would compare against
    /// are about to be replaced.
    /// </summary>
    private bool Covers(float minX, float minZ, float maxX, float maxZ) =>
        !needsFullBuild && width > 0 && minX >= originX && minZ >= originZ &&
        maxX <= originX + (width * cellSize) && maxZ <= originZ + (depth * cellSize);

    private void RequestFullBuild()
    {
        // The raised Version is what makes agents find their footing again and re-plan in their
        // next Tick.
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
        Version++;
        if (needsFullBuild || width == 0)
        {
            needsFullBuild = true;
            return;
        }

        // Padded by one cell, then clamped to the grid. A box wholly outside ends up inverted:
        // cells -5 to -3 give x0 = 0 and x1 = -2, so nothing is marked.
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
            // One rectangle holds all pending changes, so marks at columns 2–4 and 10–12 rebuild
            // 2–12: extra work, same result.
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
                // Keeps the offsets whose cell centres lie within agentRadius. With radius 0.5 and
                // cells of 0.25, reach is 2: (2, 0) at 0.5 stays, (2, 1) at about 0.56 goes. The
                // small tolerance keeps exact hits despite rounding.
                if ((dx != 0 || dz != 0) && MathF.Sqrt((dx * dx) + (dz * dz)) * cellSize <= agentRadius + 1e-4f)
                {
                    kernel.Add((dx, dz));
                }
            }
        }

        if (areas.Count == 0)
        {
            // Zero width makes Covers false and turns the next valid MarkDirty into a full build.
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
        // Snapped to whole multiples of cellSize, so cell borders keep their world positions when
        // the grid grows: minX 3.3, margin 10 and cells of 0.5 give -7.
        originX = MathF.Floor((minX - margin) / cellSize) * cellSize;
        originZ = MathF.Floor((minZ - margin) / cellSize) * cellSize;
        width = (int)MathF.Ceiling((maxX + margin - originX) / cellSize);
        depth = (int)MathF.Ceiling((maxZ + margin - originZ) / cellSize);
        var count = width * depth;
        // The arrays only grow and may be longer than the grid, so loops must stop at width *
        // depth, not at Length.
        if (raw.Length < count)
        {
            raw = new byte[count];
            rawHeight = new float[count];
            cells = new byte[count];
            component = new int[count];
        }

        RebuildRegion(0, 0, width - 1, depth - 1);
    }

    private void RebuildRegion(int x0, int z0, int x1, int z1)
    {
        componentsDirty = true;
        for (var z = z0; z <= z1; z++)
        {
            // Heights are not reset, so rawHeight means something only where raw is not None.
            Array.Fill(raw, None, Index(x0, z), x1 - x0 + 1);
        }

        foreach (var area in areas)
        {
            var ax0 = Math.Max(x0, CellX(area.MinX));
            var az0 = Math.Max(z0, CellZ(area.MinZ));
            var ax1 = Math.Min(x1, CellX(area.MaxX));
            var az1 = Math.Min(z1, CellZ(area.MaxZ));
            for (var z = az0; z <= az1; z++)
            {
                var centerZ = originZ + ((z + 0.5f) * cellSize);
                // A cell belongs to an area when its centre does, borders included; where areas
                // overlap, the later one in the list wins.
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

        // Must follow the areas, which would otherwise paint over the holes.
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
                        // Beyond the grid counts as closed ground.
                        if (!InGrid(nx, nz) || raw[Index(nx, nz)] == None)
                        {
                            value = None;
                            break;
                        }
                    }
                }

                // Written to cells, not raw: closing cells in raw would make the erosion feed on
                // itself and spread past the radius.
                cells[index] = value;
            }
        }
    }

    /// <summary>
    /// Different labels mean no walkable connection. Equal labels do not promise a path, since area
    /// types are ignored here and an areaMask may rule some out.
    /// </summary>
    private void EnsureComponents()
    {
        if (!componentsDirty)
        {
            return;
        }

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
            // A cell is labelled as it is queued, so it enters once at most and count slots are
            // enough.
            floodQueue[tail++] = start;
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
}
