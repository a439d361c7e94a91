namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Player;

/// <summary>The movement of a computer-controlled character: walk somewhere, follow something, or stop.</summary>
public abstract class MoveBase : Component
{
    [Tunable("base walking speed in units per second")]
    public float Speed = 3.5f;

    /// <summary>A move order is active: set by the orders, cleared by <see cref="Stop"/>; arriving does not clear it.</summary>
    public bool IsMoveNow { get; protected set; }

    /// <summary>Walks to a fixed point.</summary>
    public virtual void MoveTo(Vector3 position) => IsMoveNow = true;

    /// <summary>Walks to <paramref name="target"/>; with <paramref name="updatePosition"/> keeps following it as it moves.</summary>
    public virtual void MoveTo(Transform target, bool updatePosition) => IsMoveNow = true;

    /// <summary>Stops and forgets the destination.</summary>
    public virtual void Stop() => IsMoveNow = false;

    /// <summary>Scales the walking speed (a slowing arrow, a boost, a fright); <see cref="ResetSpeedMulty"/> undoes it.</summary>
    public abstract void SetSpeedMulty(float speedMulty);

    /// <summary>Back to the normal walking speed.</summary>
    public abstract void ResetSpeedMulty();
}

/// <summary>
/// Walks a character with its navigation agent and keeps its walk animation in step: "Move" while an order is on,
/// "MoveSpeed" as the speed factor, so a slowed unit's legs slow down with it. A follower re-plans towards its
/// target at most twice a second, which keeps dozens of chasing units cheap.
/// </summary>
public sealed class NavigationMove : MoveBase
{
    /// <summary>The walk animation's bool.</summary>
    public const string MoveParameter = "Move";

    /// <summary>The walk animation's speed factor.</summary>
    public const string MoveSpeedParameter = "MoveSpeed";

    /// <summary>Seconds between two re-plans towards a followed object.</summary>
    public const float PositionCheckInterval = 0.5f;

    [Tunable("the navigation agent that walks the character; found on the object when left empty")]
    public NavMeshAgent? agent;

    [Runtime]
    public float currentPositionCheckTime;

    private Transform? target;
    private bool isPositionUpdated;
    private bool isInitialized;
    private AnimationHolder? animationHolder;
    private float speedMulty = 1f;

    /// <summary>The object being walked to or followed, or null.</summary>
    public Transform? Target => target;

    /// <summary>Whether the order follows <see cref="Target"/> as it moves.</summary>
    public bool IsFollowing => isPositionUpdated && target != null;

    /// <summary>The factor the speed is scaled by now.</summary>
    public float SpeedMulty => speedMulty;

    public override void MoveTo(Vector3 position)
    {
        Setup();
        target = null;
        isPositionUpdated = false;
        Walk(position);
        base.MoveTo(position);
    }

    public override void MoveTo(Transform followed, bool updatePosition)
    {
        Setup();
        target = followed;
        isPositionUpdated = updatePosition;
        Walk(followed.Position);
        base.MoveTo(followed, updatePosition);
    }

    public override void Stop()
    {
        Setup();
        SetMoveAnimation(false);
        target = null;
        isPositionUpdated = false;
        if (agent != null && agent.IsActiveAndEnabled)
        {
            agent.isStopped = true;
            agent.ResetPath();
        }

        base.Stop();
    }

    public override void SetSpeedMulty(float multy)
    {
        Setup();
        speedMulty = multy;
        if (agent != null)
        {
            agent.speed = Speed * multy;
        }

        animationHolder?.Controller?.SetFloat(MoveSpeedParameter, multy);
    }

    public override void ResetSpeedMulty() => SetSpeedMulty(1f);

    /// <summary>Switches the agent off (a unit placed but not alive, or dead); the next move order switches it on again.</summary>
    public void DisableAgent()
    {
        Setup();
        if (agent != null)
        {
            agent.Enabled = false;
        }
    }

    protected override void Awake() => Setup();

    protected override void Update()
    {
        if (!isPositionUpdated || target == null)
        {
            return;
        }

        if (target.GameObject.IsDestroyed)
        {
            target = null;
            isPositionUpdated = false;
            return;
        }

        currentPositionCheckTime -= Time.DeltaTime;
        if (currentPositionCheckTime <= 0f)
        {
            currentPositionCheckTime = PositionCheckInterval;
            if (agent != null && agent.IsActiveAndEnabled)
            {
                agent.SetDestination(target.Position);
            }
        }
    }

    private void Setup()
    {
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        animationHolder = GetComponent<AnimationHolder>();
        agent ??= GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.speed = Speed * speedMulty;
        }
    }

    private void Walk(Vector3 destination)
    {
        if (agent != null)
        {
            agent.Enabled = true;
            if (agent.IsActiveAndEnabled)
            {
                agent.isStopped = false;
                agent.SetDestination(destination);
            }
        }

        SetMoveAnimation(true);
    }

    private void SetMoveAnimation(bool moving) => animationHolder?.Controller?.SetBool(MoveParameter, moving);
}
