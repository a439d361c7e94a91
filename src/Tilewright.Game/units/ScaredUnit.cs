namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// An animal's behaviour: it never fights. It wanders between random points near where it started, pausing between
/// walks, and when it sees a foe or is hit it runs at five times its speed for a while, still wandering rather than
/// steering away; every new sight or hit starts the run again.
/// </summary>
public sealed class ScaredUnit : BattleUnitBase
{
    /// <summary>Whether the animal is calm or running.</summary>
    public enum AnimalState
    {
        Idle = 0,
        RunFromEnemy = 1,
    }

    /// <summary>Where the wandering is: pausing, walking to a point, or picking the next point.</summary>
    public enum AnimalPatrollingState
    {
        Idle = 0,
        MoveToPoint = 1,
        SearchNewPoint = 2,
    }

    /// <summary>The animation bool that is true while the animal pauses.</summary>
    public const string IdleParameter = "Idle";

    /// <summary>Radius of the wandering about the start point.</summary>
    public const float maxDistance = 10f;

    public const float minIdleTime = 2f;

    public const float maxIdleTIme = 10f;

    /// <summary>Seconds of running after a fright.</summary>
    public const float RUN_FROM_ENEMY_Time = 5f;

    /// <summary>A frightened animal runs at this many times its speed.</summary>
    public const float RunSpeedMulty = 5f;

    /// <summary>How close to a wander point counts as there.</summary>
    public const float POINT_CHECK_DISTANCE = 0.5f;

    /// <summary>Seconds between two checks that the animal is not stuck.</summary>
    public const float CHECK_MOVE_TIME = 1f;

    /// <summary>How far from a random point its walkable stand-in may be.</summary>
    public const float PointSampleDistance = 1f;

    [Runtime]
    public Vector3 startPoint;

    [Runtime]
    public Vector3 nextPoint;

    [Runtime]
    public float currentIdleTime;

    [Runtime]
    public float currentRunFromEnemyTime;

    [Runtime]
    public float chekMoveTime;

    private MoveBase? move;
    private NavMeshAgent? agent;
    private NavigationSurface? surface;
    private Vector3 lastPosition;
    private bool searchPointRunning;

    public AnimalState CurrentAnimalState { get; private set; }

    public AnimalPatrollingState CurrentPatrollingState { get; private set; }

    public override void Initialization()
    {
        if (initialized)
        {
            return;
        }

        startPoint = Transform.Position;
        move = GetComponent<MoveBase>();
        agent = GetComponent<NavMeshAgent>();
        base.Initialization();
        searchPointRunning = IsActiveAndEnabled;
        lastPosition = Transform.Position;
    }

    /// <summary>An animal's clips send nothing it acts on.</summary>
    public override void OnAnimationEvent(string eventName)
    {
    }

    public override void OnFindTarget(Health? targetHealth)
    {
        if (targetHealth != null)
        {
            Frighten();
        }
    }

    /// <summary>A hurt animal runs; it never names its attacker as a target.</summary>
    public override void OnHit(float damage, GameObject hitTarget, GameObject? source)
    {
        if (damage < 0f)
        {
            Frighten();
        }
    }

    public override void StopWork()
    {
        currentRunFromEnemyTime = 0f;
        SetAnimalState(AnimalState.Idle);
        SetPatrollingState(AnimalPatrollingState.Idle);
    }

    protected override void OnEnable() => searchPointRunning = initialized;

    protected override void OnDisable() => searchPointRunning = false;

    protected override void Update()
    {
        if (!initialized)
        {
            return;
        }

        if (searchPointRunning && CurrentPatrollingState == AnimalPatrollingState.SearchNewPoint)
        {
            SearchPoint();
        }

        if (CurrentUnitState == BattleUnitState.None)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (CurrentAnimalState == AnimalState.RunFromEnemy)
        {
            currentIdleTime = 0f;
            currentRunFromEnemyTime -= dt;
            if (currentRunFromEnemyTime <= 0f)
            {
                SetAnimalState(AnimalState.Idle);
            }
        }

        var position = Transform.Position;
        switch (CurrentPatrollingState)
        {
            case AnimalPatrollingState.MoveToPoint:
                if (move != null && !move.IsMoveNow)
                {
                    move.MoveTo(nextPoint);
                }

                if (Vector3.Distance(position, nextPoint) <= POINT_CHECK_DISTANCE)
                {
                    SetPatrollingState(AnimalPatrollingState.Idle);
                }
                else
                {
                    chekMoveTime -= dt;
                    if (chekMoveTime <= 0f)
                    {
                        chekMoveTime = CHECK_MOVE_TIME;
                        if (position == lastPosition)
                        {
                            move?.Stop();
                            SetPatrollingState(AnimalPatrollingState.SearchNewPoint);
                        }
                    }
                }

                break;
            case AnimalPatrollingState.Idle:
                if (move != null && move.IsMoveNow)
                {
                    move.Stop();
                }

                currentIdleTime -= dt;
                if (currentIdleTime <= 0f)
                {
                    currentIdleTime = World.Run().GameRandom.Range(minIdleTime, maxIdleTIme);
                    SetPatrollingState(AnimalPatrollingState.SearchNewPoint);
                }

                break;
        }

        lastPosition = Transform.Position;
    }

    private void Frighten()
    {
        currentRunFromEnemyTime = RUN_FROM_ENEMY_Time;
        SetAnimalState(AnimalState.RunFromEnemy);
    }

    // A random point within the wander radius, with height 0, moved to walkable ground within 1; tried again next
    // frame when there is none there.
    private void SearchPoint()
    {
        var random = World.Run().GameRandom;
        Vector3 inside;
        do
        {
            inside = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
        }
        while (inside.LengthSquared() > 1f);

        var candidate = new Vector3(startPoint.X + (inside.X * maxDistance), 0f, startPoint.Z + (inside.Z * maxDistance));
        var surface = this.surface ??= World.GetOrAddSystem<NavigationSurface>();
        var mask = agent?.areaMask ?? NavigationSurface.AllAreas;
        if (surface.SamplePosition(candidate, PointSampleDistance, out var hit, mask))
        {
            nextPoint = hit.Position;
            SetPatrollingState(AnimalPatrollingState.MoveToPoint);
        }
    }

    private void SetPatrollingState(AnimalPatrollingState state)
    {
        CurrentPatrollingState = state;
        if (state == AnimalPatrollingState.MoveToPoint)
        {
            chekMoveTime = CHECK_MOVE_TIME;
        }

        animationHolder?.Controller?.SetBool(IdleParameter, state == AnimalPatrollingState.Idle);
    }

    private void SetAnimalState(AnimalState state)
    {
        if (state == CurrentAnimalState)
        {
            return;
        }

        CurrentAnimalState = state;
        if (state == AnimalState.RunFromEnemy)
        {
            move?.SetSpeedMulty(RunSpeedMulty);
        }
        else
        {
            move?.ResetSpeedMulty();
        }
    }
}
