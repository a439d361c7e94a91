using System.Numerics;

namespace Tilewright.Engine;

/// <summary>The nearest walkable point found by a sample.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Area);

/// <summary>Whether a path reaches its goal.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the (possibly snapped) goal.</summary>
    Complete,

    /// <summary>No walkable way joins the two points.</summary>
    Invalid,
}

/// <summary>A path over the walkable surface: its corners from start to goal, joined by straight walkable segments.</summary>
public sealed class NavPath
{
    // Room for the few corners a path on an island has, so an agent's first walk does not grow the list.
    internal readonly List<Vector3> corners = new(8);

    public IReadOnlyList<Vector3> Corners => corners;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length along the corners, flat (ignoring height).</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < corners.Count; i++)
            {
                total += NavigationSurface.FlatDistance(corners[i - 1], corners[i]);
            }

            return total;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>Footprint of a navigation obstacle.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>A box turned by the object's rotation about the vertical axis.</summary>
    Box,

    /// <summary>An upright cylinder.</summary>
    Cylinder,
}

/// <summary>
/// Keeps walkers out of its footprint while enabled by carving it out of the walkable surface (widened by the
/// surface's agent radius). Moving it re-carves. Height is not considered: it carves the ground under it.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    [Tunable("Box or Cylinder")]
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;

    [Tunable("centre of the footprint in the object's space")]
    public Vector3 center;

    [Tunable("box size before the object's scale (only x and z matter)")]
    public Vector3 size = Vector3.One;

    [Tunable("cylinder radius before the object's scale")]
    public float radius = 0.5f;

    [Tunable("whether it cuts its footprint out of the walkable surface")]
    public bool carving = true;

    internal int Slot { get; set; } = -1;

    internal ObstacleFootprint Footprint;

    /// <summary>The footprint as it stands now, in world space.</summary>
    internal ObstacleFootprint ComputeFootprint()
    {
        if (!carving)
        {
            return default;
        }

        var t = Transform;
        var c = t.TransformPoint(center);
        var scale = Vector3.Abs(t.LossyScale);
        if (shape == NavMeshObstacleShape.Cylinder)
        {
            var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
            return ObstacleFootprint.Circle(c.X, c.Z, r);
        }

        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        return ObstacleFootprint.Rectangle(c.X, c.Z, MathF.Abs(size.X) * scale.X * 0.5f, MathF.Abs(size.Z) * scale.Z * 0.5f, yaw);
    }

    protected override void OnEnable() => World.GetOrAddSystem<NavigationSurface>().AddObstacle(this);

    protected override void OnDisable() => World.GetSystem<NavigationSurface>()?.RemoveObstacle(this);
}

/// <summary>An obstacle's footprint on the ground plane.</summary>
internal struct ObstacleFootprint
{
    public bool Valid;
    public bool IsCircle;
    public float X;
    public float Z;
    public float HalfX;
    public float HalfZ;
    public float Cos;
    public float Sin;
    public float MinX;
    public float MaxX;
    public float MinZ;
    public float MaxZ;

    public static ObstacleFootprint Circle(float x, float z, float r) => new()
    {
        Valid = r > 0f, IsCircle = true, X = x, Z = z, HalfX = r, HalfZ = r, Cos = 1f,
        MinX = x - r, MaxX = x + r, MinZ = z - r, MaxZ = z + r,
    };

    public static ObstacleFootprint Rectangle(float x, float z, float hx, float hz, float yaw)
    {
        var cos = MathF.Cos(yaw);
        var sin = MathF.Sin(yaw);
        var ex = (MathF.Abs(cos) * hx) + (MathF.Abs(sin) * hz);
        var ez = (MathF.Abs(sin) * hx) + (MathF.Abs(cos) * hz);
        return new ObstacleFootprint
        {
            Valid = hx > 0f && hz > 0f, X = x, Z = z, HalfX = hx, HalfZ = hz, Cos = cos, Sin = sin,
            MinX = x - ex, MaxX = x + ex, MinZ = z - ez, MaxZ = z + ez,
        };
    }

    public readonly bool Contains(float x, float z)
    {
        var dx = x - X;
        var dz = z - Z;
        if (IsCircle)
        {
            return (dx * dx) + (dz * dz) <= HalfX * HalfX;
        }

        // Into the box's frame: its local x is world right turned by the yaw.
        var lx = (dx * Cos) - (dz * Sin);
        var lz = (dx * Sin) + (dz * Cos);
        return MathF.Abs(lx) <= HalfX && MathF.Abs(lz) <= HalfZ;
    }

    public readonly bool SameAs(in ObstacleFootprint other) =>
        Valid == other.Valid && (!Valid || (IsCircle == other.IsCircle && X == other.X && Z == other.Z && HalfX == other.HalfX &&
                                            HalfZ == other.HalfZ && Cos == other.Cos && Sin == other.Sin));
}
