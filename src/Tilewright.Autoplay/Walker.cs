namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Steers the hero along a path of the island's walkable ground with the stick alone, as a player who knows the way
/// would: it asks the navigation surface for the way (a read-only query), then points the stick at the next corner.
/// The hero turns towards the stick and walks along his facing, so a corner counts as reached within a short radius.
/// </summary>
internal sealed class Walker
{
    /// <summary>A corner within this flat distance is passed.</summary>
    public const float CornerRadius = 0.3f;

    /// <summary>The way is asked for again this often (game seconds), as units and opened tiles change the ground.</summary>
    public const double ReplanSeconds = 1.0;

    private readonly NavPath path = new();
    private Vector3 goal = new(float.NaN);
    private double plannedAt = double.NegativeInfinity;
    private int corner;

    /// <summary>Whether the last way asked for reaches its goal's neighbourhood at all.</summary>
    public bool HasWay { get; private set; }

    /// <summary>Where the way ends (the walkable point nearest the goal).</summary>
    public Vector3 WayEnd { get; private set; }

    public void Forget()
    {
        goal = new Vector3(float.NaN);
        HasWay = false;
    }

    /// <summary>
    /// The stick that takes the hero from <paramref name="hero"/> towards <paramref name="target"/>; zero, with
    /// <paramref name="arrived"/> set, once the way's end is reached (or there is no way).
    /// </summary>
    public Vector2 Steer(World world, Vector3 hero, Vector3 target, double now, out bool arrived)
    {
        arrived = false;
        var surface = world.GetSystem<NavigationSurface>();
        if (surface == null)
        {
            arrived = true;
            return Vector2.Zero;
        }

        if (float.IsNaN(goal.X) || Flat(target - goal).Length() > 0.25f || now - plannedAt >= ReplanSeconds)
        {
            goal = target;
            plannedAt = now;
            HasWay = surface.CalculatePath(hero, target, path);
            corner = 0;
            WayEnd = HasWay && path.Corners.Count > 0 ? path.Corners[^1] : hero;
        }

        if (!HasWay)
        {
            arrived = true;
            return Vector2.Zero;
        }

        // A corner is passed once the hero is at it and the way on to the next is clear from where he stands: the
        // hero arcs round corners, and a straight line from a spot beside a corner may clip a closed tile's edge.
        var corners = path.Corners;
        while (corner < corners.Count && Flat(corners[corner] - hero).Length() < CornerRadius &&
            (corner + 1 >= corners.Count || surface.IsLineWalkable(hero, corners[corner + 1])))
        {
            corner++;
        }

        while (corner + 1 < corners.Count && Flat(corners[corner] - hero).Length() < CornerRadius * 3f && surface.IsLineWalkable(hero, corners[corner + 1]) &&
            Flat(corners[corner + 1] - hero).Length() < Flat(corners[corner + 1] - corners[corner]).Length())
        {
            corner++;
        }

        if (corner >= corners.Count)
        {
            arrived = true;
            return Vector2.Zero;
        }

        return Towards(hero, corners[corner]);
    }

    /// <summary>The stick straight at <paramref name="target"/>.</summary>
    public static Vector2 Towards(Vector3 from, Vector3 target)
    {
        var d = Flat(target - from);
        var length = d.Length();
        return length < 1e-4f ? Vector2.Zero : new Vector2(d.X / length, d.Z / length);
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => Flat(a - b).Length();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
