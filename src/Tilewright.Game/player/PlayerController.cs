namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// Moves the hero under the joystick: the hero turns towards the stick's direction and always walks along its own
/// facing at full speed, so it arcs into a new direction instead of sliding. Its navigation agent keeps it on walkable
/// ground.
/// </summary>
public sealed class PlayerController : Component
{
    [Tunable("travel speed along the hero's facing, world units per second")]
    public float speed = 150f;

    [Tunable("turning rate: the fraction of the remaining angle turned per second")]
    public float rotateTime = 0.1f;

    [Tunable("the hero's navigation agent")]
    public NavMeshAgent? agent;

    /// <summary>When false the controller does nothing at all.</summary>
    [Runtime]
    public bool IsWork;

    /// <summary>Multiplier on speed, set while riding a mount.</summary>
    [Runtime]
    public float speedMulty = 1f;

    private AnimationHolder? animationHolder;
    private bool wasEnabled;

    /// <summary>The one hero of the scene.</summary>
    public static PlayerController? Instance => WorldScope.Current.Find<PlayerController>();

    /// <summary>Whether the stick is deflected at all.</summary>
    public bool IsMove()
    {
        var stick = Input.Joystick;
        return stick.X != 0f || stick.Y != 0f;
    }

    public void SetSpeedMulty(float multy) => speedMulty = multy;

    public void ResetSpeedMulty() => speedMulty = 1f;

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        animationHolder = GetComponent<AnimationHolder>();
        agent ??= GetComponent<NavMeshAgent>();
    }

    protected override void OnEnable()
    {
        if (!wasEnabled)
        {
            wasEnabled = true;
            IsWork = true;
        }
    }

    protected override void Update()
    {
        if (!IsWork)
        {
            return;
        }

        if (!IsMove())
        {
            if (agent != null)
            {
                agent.isStopped = true;
            }

            SetMove(false);
            return;
        }

        var stick = Input.Joystick;
        var heading = MathUtil.LookRotation(new Vector3(stick.X, 0f, stick.Y));
        var dt = Time.DeltaTime;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, heading, Math.Clamp(rotateTime * dt, 0f, 1f));
        SetMove(true);

        var step = Transform.Forward * (dt * speed * speedMulty);
        if (agent != null && agent.Enabled)
        {
            agent.isStopped = false;
            agent.Move(step);
        }
        else
        {
            Transform.Position += step;
        }
    }

    private void SetMove(bool moving) => animationHolder?.Controller?.SetBool("Move", moving);
}
