using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// A walker on the world's <see cref="NavigationSurface"/>: walks to a destination along a path, accelerating, braking
/// and turning smoothly, and keeps its object on walkable ground. Moves made to its transform from outside are slid
/// along edges the same way (long jumps count as a warp). While disabled it holds nothing back.
/// </summary>
public sealed class NavMeshAgent : Component
{
    [Tunable("top walking speed in units per second")]
    public float speed = 3.5f;

    [Tunable("turning speed in degrees per second")]
    public float angularSpeed = 360f;

    [Tunable("speeding up and braking, in units per second squared (0 = at once)")]
    public float acceleration = 8f;

    [Tunable("how close to the destination counts as arrived")]
    public float stoppingDistance;

    [Tunable("body radius; the surface keeps every walker its own AgentRadius from edges")]
    public float radius = 0.5f;

    [Tunable("whether it slows down to stop on the destination")]
    public bool autoBraking = true;

    [Tunable("whether it turns its object to face where it walks")]
    public bool updateRotation = true;

    [Tunable("bit mask of the surface areas it may walk on")]
    public int areaMask = NavigationSurface.AllAreas;

    [Tunable("a move of its transform from outside longer than this is a warp, not a walk")]
    public float teleportDistance = 8f;

    private readonly NavPath path = new();
    private Vector3 lastPosition;
    private Vector3 requestedDestination;
    private Vector3 currentVelocity;
    private float currentSpeed;
    private int nextCorner;
    private int pathVersion;
    private int goalCell = -1;
    private int placedVersion = -1;
    private bool following;
    private bool onSurface;
    private bool stopped;
    private float remaining;

    /// <summary>Where it is walking to (after snapping onto the surface); setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => requestedDestination;
        set => SetDestination(value);
    }

    /// <summary>While set, it holds still but keeps its path; clearing it walks on.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                currentSpeed = 0f;
                currentVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>It is following a path that it has not finished.</summary>
    public bool hasPath => following;

    public NavPathStatus pathStatus => path.Status;

    /// <summary>Distance left along the path (0 when there is none).</summary>
    public float remainingDistance => following ? remaining : 0f;

    /// <summary>Velocity of its last step, in units per second.</summary>
    public Vector3 velocity => currentVelocity;

    /// <summary>The corner it is heading for now (its position when it has no path).</summary>
    public Vector3 steeringTarget => following && nextCorner < path.corners.Count ? path.corners[nextCorner] : Transform.Position;

    /// <summary>Whether it stands on walkable ground.</summary>
    public bool isOnNavMesh => Slot >= 0 && onSurface;

    /// <summary>The corners of the current path, from where it was planned to the destination.</summary>
    public IReadOnlyList<Vector3> PathCorners => path.Corners;

    internal int Slot { get; set; } = -1;

    private NavigationSurface Surface => World.GetOrAddSystem<NavigationSurface>();

    /// <summary>Plans a path to <paramref name="target"/> and starts walking; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (Slot < 0)
        {
            Log.Warning($"SetDestination on {this}: the agent is not enabled.");
            return false;
        }

        var surface = Surface;
        Reconcile(surface);
        var position = Transform.Position;

        // Re-asking for the same goal cell on an unchanged surface (a follower re-targeting) keeps the path.
        var cell = surface.IsOpenGround ? -1 : surface.CellIndexAt(target);
        if (following && cell >= 0 && cell == goalCell && pathVersion == surface.Version && surface.IsWalkable(target, areaMask))
        {
            target.Y = path.corners[^1].Y;
            path.corners[^1] = target;
            requestedDestination = target;
            remaining = ComputeRemaining(position);
            return true;
        }

        if (!surface.CalculatePath(position, target, path, areaMask))
        {
            ResetPath();
            requestedDestination = target;
            return false;
        }

        StartFollowing(surface, position);
        return true;
    }

    /// <summary>Forgets the path; it stops where it is.</summary>
    public void ResetPath()
    {
        following = false;
        path.Clear();
        goalCell = -1;
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts it at <paramref name="position"/> at once and forgets its path. Off the surface it lands on the nearest
    /// walkable point within the surface's placement radius; with none there it stays at the position and returns false.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var surface = World.GetSystem<NavigationSurface>();
        var placed = position;
        var ok = true;
        if (surface != null && !surface.IsWalkable(position, areaMask))
        {
            ok = surface.SamplePosition(position, surface.PlacementRadius, out var hit, areaMask);
            if (ok)
            {
                placed = hit.Position;
            }
        }

        Transform.Position = placed;
        lastPosition = placed;
        onSurface = ok;
        return ok;
    }

    /// <summary>Moves by <paramref name="offset"/> now, sliding along edges; it never steps onto unwalkable ground.</summary>
    public void Move(Vector3 offset)
    {
        if (Slot < 0)
        {
            Transform.Position += offset;
            return;
        }

        var surface = Surface;
        Reconcile(surface);
        var moved = surface.Move(Transform.Position, offset, areaMask);
        Transform.Position = moved;
        lastPosition = moved;
        onSurface = surface.IsWalkable(moved, areaMask);
    }

    /// <summary>Plans a path to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result) => Surface.CalculatePath(Transform.Position, target, result, areaMask);

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        onSurface = false;
        Surface.AddAgent(this);
        Place(Surface);
    }

    protected override void OnDisable()
    {
        World.GetSystem<NavigationSurface>()?.RemoveAgent(this);
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
    }

    /// <summary>One frame: keep on the ground, re-plan after surface changes, walk the path.</summary>
    internal void Tick(NavigationSurface surface, float dt)
    {
        Reconcile(surface);
        if (!onSurface || placedVersion != surface.Version)
        {
            Place(surface);
        }

        if (!following)
        {
            currentVelocity = Vector3.Zero;
            return;
        }

        if (pathVersion != surface.Version)
        {
            var goal = path.corners[^1];
            if (!surface.CalculatePath(Transform.Position, goal, path, areaMask))
            {
                ResetPath();
                return;
            }

            StartFollowing(surface, Transform.Position, keepSpeed: true);
        }

        if (stopped || dt <= 0f)
        {
            currentVelocity = Vector3.Zero;
            return;
        }

        var position = Transform.Position;
        remaining = ComputeRemaining(position);
        var stopAt = MathF.Max(0f, stoppingDistance);
        if (remaining <= MathF.Max(stopAt, 1e-4f))
        {
            Arrive();
            return;
        }

        var top = MathF.Max(0f, speed);
        var wanted = autoBraking && acceleration > 0f ? MathF.Min(top, MathF.Sqrt(2f * acceleration * (remaining - stopAt))) : top;
        currentSpeed = acceleration > 0f ? MathUtil.MoveTowards(currentSpeed, wanted, acceleration * dt) : wanted;
        if (autoBraking && currentSpeed > wanted)
        {
            currentSpeed = wanted;
        }

        var travel = MathF.Min(currentSpeed * dt, remaining - stopAt);
        var target = position;
        var heading = Vector3.Zero;
        while (travel > 0f && nextCorner < path.corners.Count)
        {
            var corner = path.corners[nextCorner];
            var toCorner = new Vector3(corner.X - target.X, 0f, corner.Z - target.Z);
            var distance = toCorner.Length();
            if (distance > 1e-6f)
            {
                heading = toCorner / distance;
            }

            if (distance <= travel)
            {
                target = new Vector3(corner.X, target.Y, corner.Z);
                travel -= distance;
                nextCorner++;
            }
            else
            {
                target += heading * travel;
                travel = 0f;
            }
        }

        var moved = surface.Move(position, target - position, areaMask);
        Transform.Position = moved;
        lastPosition = moved;
        currentVelocity = (moved - position) / dt;
        if (updateRotation && heading != Vector3.Zero)
        {
            var facing = MathUtil.LookRotation(heading);
            Transform.Rotation = angularSpeed > 0f ? MathUtil.RotateTowards(Transform.Rotation, facing, angularSpeed * dt) : facing;
        }

        remaining = ComputeRemaining(moved);
        if (nextCorner >= path.corners.Count || remaining <= MathF.Max(stopAt, 1e-4f))
        {
            Arrive();
        }
    }

    private void StartFollowing(NavigationSurface surface, Vector3 position, bool keepSpeed = false)
    {
        following = path.corners.Count > 1;
        nextCorner = 1;
        pathVersion = surface.Version;
        requestedDestination = path.corners[^1];
        goalCell = surface.IsOpenGround ? -1 : surface.CellIndexAt(requestedDestination);
        remaining = ComputeRemaining(position);
        if (!keepSpeed)
        {
            currentSpeed = MathF.Min(currentSpeed, MathF.Max(0f, speed));
        }
    }

    private void Arrive()
    {
        following = false;
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
        remaining = 0f;
    }

    private float ComputeRemaining(Vector3 position)
    {
        if (nextCorner >= path.corners.Count)
        {
            return 0f;
        }

        var total = NavigationSurface.FlatDistance(position, path.corners[nextCorner]);
        for (var i = nextCorner + 1; i < path.corners.Count; i++)
        {
            total += NavigationSurface.FlatDistance(path.corners[i - 1], path.corners[i]);
        }

        return total;
    }

    /// <summary>Takes in a move made to the transform from outside: slid along edges, or a warp when long.</summary>
    private void Reconcile(NavigationSurface surface)
    {
        var position = Transform.Position;
        if (position == lastPosition)
        {
            return;
        }

        if (onSurface && NavigationSurface.FlatDistance(position, lastPosition) <= teleportDistance)
        {
            var moved = surface.Move(lastPosition, position - lastPosition, areaMask);
            if (moved != position)
            {
                Transform.Position = moved;
            }

            lastPosition = moved;
            return;
        }

        lastPosition = position;
        onSurface = false;
        Place(surface);
    }

    /// <summary>Finds its footing: on walkable ground as it stands, or pulled to the nearest walkable point near by.</summary>
    private void Place(NavigationSurface surface)
    {
        var position = Transform.Position;
        placedVersion = surface.Version;
        if (surface.IsWalkable(position, areaMask))
        {
            onSurface = true;
            return;
        }

        onSurface = surface.SamplePosition(position, surface.PlacementRadius, out var hit, areaMask);
        if (onSurface)
        {
            Transform.Position = hit.Position;
            lastPosition = hit.Position;
        }
    }
}
