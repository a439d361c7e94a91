using System.Numerics;

namespace Tilewright.Engine;

public sealed partial class NavigationSurface
{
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
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (cellSize * 0.45f)));
        var sx = offset.X / steps;
        var sz = offset.Z / steps;
        var margin = MathF.Min(0.001f, cellSize * 0.01f);
        for (var i = 0; i < steps; i++)
        {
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

        return new Vector3(x, rawHeight[Index(cx, cz)], z);
    }

    internal void AddAgent(NavMeshAgent agent)
    {
        if (agent.Slot < 0)
        {
            agent.Slot = agents.Count;
            agents.Add(agent);
        }
    }

    internal void RemoveAgent(NavMeshAgent agent)
    {
        var slot = agent.Slot;
        if (slot < 0 || slot >= agents.Count || !ReferenceEquals(agents[slot], agent))
        {
            return;
        }

        var last = agents.Count - 1;
        agents[slot] = agents[last];
        agents[slot].Slot = slot;
        agents.RemoveAt(last);
        agent.Slot = -1;
    }
}
