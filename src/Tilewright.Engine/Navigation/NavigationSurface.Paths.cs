/*
 * Finds walks across the cell grid and tests whether a straight line is clear. CalculatePath moves
 * both ends onto walkable cells of one connected region, FindCells runs A* between them and fills
 * cellPath, and Smooth turns those cells into points and keeps only the corners that LineWalkable
 * cannot see past. The search arrays and both lists belong to the surface and are reused by each
 * call, so two path searches on one surface must not overlap.
 */
using System.Numerics;

namespace Tilewright.Engine;

public sealed partial class NavigationSurface
{
    private readonly List<int> cellPath = new();
    private readonly List<Vector3> points = new();

    // A* state, stamped so nothing is cleared between searches.
    private float[] cost = Array.Empty<float>();
    /// <summary>
    /// The cell each cell was reached from, or -1 at the start. Like cost, an entry means something
    /// only where seen holds the current search number.
    /// </summary>
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    /// <summary>
    /// Binary min-heap of cell indexes; heapKey holds the priority at the same position, so the two
    /// must be moved together.
    /// </summary>
    private int[] heap = Array.Empty<int>();
    private float[] heapKey = Array.Empty<float>();
    private int[] floodQueue = Array.Empty<int>();
    /// <summary>
    /// Number of the current search. It is raised before use, so the zeros in freshly allocated
    /// stamp arrays never match it.
    /// </summary>
    private int search;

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
        // Clearing also sets the status to Invalid, so the early returns below leave an empty,
        // invalid path.
        path.Clear();
        EnsureBuilt();
        if (IsOpenGround)
        {
            path.corners.Add(from);
            path.corners.Add(to);
            path.Status = NavPathStatus.Complete;
            return true;
        }

        var sx = CellX(from.X);
        var sz = CellZ(from.Z);
        if (!Walkable(sx, sz, areaMask))
        {
            // The -1 accepts any region, since it is the start that decides which region the goal
            // must lie in.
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
            from.Y = rawHeight[Index(sx, sz)];
        }

        // Must come before the labels are read below; sampling with -1 does not bring them up to
        // date.
        EnsureComponents();
        var startIndex = Index(sx, sz);
        var tx = CellX(to.X);
        var tz = CellZ(to.Z);
        // A goal in another region is treated like an unwalkable one, which spares A* from
        // exhausting the start's whole region before failing.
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

        // Can still fail within one region: the labels are built without the area mask, so the
        // mask may cut a region in two.
        if (!FindCells(startIndex, Index(tx, tz), areaMask))
        {
            return false;
        }

        Smooth(from, to, areaMask, path.corners);
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>
    /// Fills cellPath with cell indexes from start to goal, both included. A straight step costs 1
    /// and a diagonal one Sqrt2, in cells rather than world units.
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

            // A path never has more cells than the grid: room for the longest now, so a longer walk than any before
            // does not grow them.
            cellPath.Capacity = count;
            // One extra because a path of a single cell still gives two points, from and to.
            points.Capacity = count + 1;
        }

        // Before the counter can overflow, the stamps are wiped and numbering restarts at 1, so
        // old stamps cannot pass for current ones.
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
            // Relax pushes a cell again when it finds a cheaper way, so outdated copies stay in
            // the heap and are dropped here.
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

            // A diagonal needs both side cells open: going from (2, 2) to (3, 3) requires (3, 2)
            // and (2, 3) as well.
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

        // Follows the parents back from the goal until the start's -1, which gives the cells in
        // reverse.
        for (var at = goal; at >= 0; at = parent[at])
        {
            cellPath.Add(at);
        }

        cellPath.Reverse();
        return true;

        // Cost to the goal on an empty grid: diagonals for the shorter axis, straight steps for
        // the rest. For 5 cells by 2 that is 5 + 0.414 * 2, about 5.83.
        float Heuristic(int index)
        {
            var dx = Math.Abs((index % width) - goalX);
            var dz = Math.Abs((index / width) - goalZ);
            return Math.Max(dx, dz) + ((Sqrt2 - 1f) * Math.Min(dx, dz));
        }

        // Records a way to a neighbour only if it is strictly cheaper than the one known in this
        // search; closed cells are not reopened.
        void Relax(int from, int to, float step)
        {
            if (closed[to] == search)
            {
                return;
            }

            var g = cost[from] + step;
            if (seen[to] == search && g >= cost[to])
            {
                return;
            }

            seen[to] = search;
            cost[to] = g;
            parent[to] = from;

            // Ties prefer the node nearer the goal, which keeps the search narrow on open ground.
            var h = Heuristic(to);
            // With g + h equal to 10, a cell with h = 4 gets key 10.0004 and one with h = 6 gets
            // 10.0006, so the nearer one is popped first.
            Push(to, g + (h * 1.0001f));
        }

        // Moves larger parents down into the gap and writes the new entry once, where its parent's
        // key is no larger.
        void Push(int node, float key)
        {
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

        // Takes the smallest key, then sinks the last entry from the root, lifting the smaller
        // child each time. The heap must not be empty, which the search loop checks.
        int Pop()
        {
            var top = heap[0];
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
        // The first and last cells are left out because the exact from and to points stand in for
        // their centres.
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
            // A point becomes a corner when the one after it is out of sight. If point 0 sees 2
            // but not 3, point 1 is skipped, 2 is kept and becomes the anchor; the last point is
            // always kept.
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
        // In cell units, so the whole part is the cell and borders lie on whole numbers.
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
        // Delta is the fraction of the segment needed to cross one cell, and max the fraction at
        // which the next border is met. From x 2.25 to 4.25, deltaX is 0.5 and maxX is 0.75 * 0.5
        // = 0.375, then 0.875. An axis without movement gets infinity, so its border is never the
        // nearer one.
        var deltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var maxX = dx > 0f ? (cx + 1 - x0) * deltaX : dx < 0f ? (x0 - cx) * deltaX : float.PositiveInfinity;
        var maxZ = dz > 0f ? (cz + 1 - z0) * deltaZ : dz < 0f ? (z0 - cz) * deltaZ : float.PositiveInfinity;
        // Each step crosses at least one border, so this bounds the loop should rounding carry the
        // walk past the end cell. Moving 3 cells by 2 allows 7 steps.
        var guard = Math.Abs(endX - cx) + Math.Abs(endZ - cz) + 2;
        while ((cx != endX || cz != endZ) && guard-- > 0)
        {
            // Both borders are met at practically the same moment. The tolerance absorbs rounding,
            // and the side-cell test matches the diagonal rule in FindCells, so smoothing cannot
            // cut a corner the search went around.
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

        return Walkable(endX, endZ, areaMask);
    }
}
