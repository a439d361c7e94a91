/*
 * Keeps the list of obstacles and reports the ground they touch through MarkDirty. Each listed
 * obstacle stores its own list index in Slot and the footprint last reported for it in Footprint.
 * SyncObstacles compares that footprint with a fresh one, so a moved obstacle dirties both the
 * ground it left and the ground it now covers.
 */
namespace Tilewright.Engine;

public sealed partial class NavigationSurface
{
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
        // The last obstacle fills the gap, so its Slot must follow. Slot becomes -1 only
        // afterwards, because an obstacle that was itself last is given its old slot again here.
        obstacles[slot] = obstacles[last];
        obstacles[slot].Slot = slot;
        obstacles.RemoveAt(last);
        obstacle.Slot = -1;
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
                MarkDirty(obstacle.Footprint);
                obstacle.Footprint = footprint;
                MarkDirty(footprint);
            }
        }
    }
}
