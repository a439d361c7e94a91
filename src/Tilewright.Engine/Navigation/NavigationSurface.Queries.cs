using System.Numerics;

namespace Tilewright.Engine;

public sealed partial class NavigationSurface
{
    /// <summary>Whether the point stands on walkable ground of the given areas.</summary>
    public bool IsWalkable(Vector3 position, int areaMask = AllAreas)
    {
        EnsureBuilt();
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
        var maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cellSize) + 1, int.MaxValue / 4);
        var inset = MathF.Min(0.001f, cellSize * 0.01f);

        // A point outside the grid has no cells in the rings before the grid's edge.
        var outX = cx < 0 ? -cx : cx >= width ? cx - width + 1 : 0;
        var outZ = cz < 0 ? -cz : cz >= depth ? cz - depth + 1 : 0;
        for (var ring = Math.Max(1, Math.Max(outX, outZ)); ring <= maxRing; ring++)
        {
            var ringNearest = (ring - 1) * cellSize;
            if (ringNearest > best || ringNearest > maxDistance)
            {
                break;
            }

            for (var dz = -ring; dz <= ring; dz++)
            {
                var edgeRow = dz == -ring || dz == ring;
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
                    if (d < best)
                    {
                        best = d;
                        bestIndex = Index(x, z);
                        bestPoint = new Vector3(px, rawHeight[bestIndex], pz);
                    }
                }
            }
        }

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
}
