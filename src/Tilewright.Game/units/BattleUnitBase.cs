namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Player;

/// <summary>Whether a fighting unit is switched off, waiting, or fighting.</summary>
public enum BattleUnitState
{
    None = 0,
    Battle = 1,
    Idle = 2,
}

/// <summary>
/// The outer layer of every unit that fights on its own: switched off, idle or in battle. It wires the unit's
/// <see cref="Health"/>, its animation events and its <see cref="SearchTarget"/> together; owners only set the
/// state, and the concrete behaviour (melee, ranged, a frightened animal) does the rest.
/// </summary>
public abstract class BattleUnitBase : Component
{
    /// <summary>Seconds an idle unit that is hit prefers its attacker.</summary>
    public const float MainTargetTime = 4f;

    private readonly Notification<BattleUnitState> setState = new("BattleUnitBase.OnSetState");
    private readonly Action<Health?> onSearchReport;
    private readonly Action<Health> onOwnDeath;
    private readonly Action<float, GameObject, GameObject?> onChangeHealth;
    private readonly Action<string> onAnimationEvent;
    private readonly Action onEventHandlerReset;
    private AnimationEventsHandler? subscribedRelay;

    protected SearchTarget? searchTarget;
    protected AnimationHolder? animationHolder;
    protected AfterBattleBehaviourBase? afterBattle;
    protected bool initialized;

    protected BattleUnitBase()
    {
        onSearchReport = OnSearchReport;
        onOwnDeath = _ => SetState(BattleUnitState.None);
        onChangeHealth = OnHit;
        onAnimationEvent = OnAnimationEvent;
        onEventHandlerReset = SubscribeAnimationEvents;
    }

    /// <summary>The outer state; starts <see cref="BattleUnitState.None"/>.</summary>
    public BattleUnitState CurrentUnitState { get; private set; }

    /// <summary>The enemy the unit fights now, or null.</summary>
    public Health? CurrentTargetHealth { get; protected set; }

    /// <summary>The unit's own health.</summary>
    public Health? Health { get; private set; }

    public SearchTarget? Search => searchTarget;

    public bool Initialized => initialized;

    /// <summary>
    /// Whether the unit's model sends the animation events that land blows. Without them (no rig yet) the concrete
    /// behaviours keep their own time, so a unit still fights.
    /// </summary>
    protected bool HasAnimationEvents => animationHolder?.Controller != null && subscribedRelay != null;

    /// <summary>Raised when the outer state changes.</summary>
    public event Action<BattleUnitState> OnSetState
    {
        add => setState.Subscribe(value);
        remove => setState.Unsubscribe(value);
    }

    /// <summary>A named event of the unit's animation ("Attack", "Shoot" …).</summary>
    public abstract void OnAnimationEvent(string eventName);

    /// <summary>Wires health, animation events and the target search; runs once, on the first <see cref="SetState"/> at the latest.</summary>
    public virtual void Initialization()
    {
        if (initialized)
        {
            return;
        }

        Health = GetComponent<Health>();
        if (Health != null)
        {
            Health.OnDeath += onOwnDeath;
            Health.OnChangeHealth += onChangeHealth;
        }

        initialized = true;
        animationHolder = GetComponent<AnimationHolder>();
        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset += onEventHandlerReset;
        }

        SubscribeAnimationEvents();
        afterBattle ??= GetComponent<AfterBattleBehaviourBase>();
        searchTarget = GetComponentInChildren<SearchTarget>(includeInactive: true);
        if (searchTarget == null)
        {
            Log.Error($"{Transform.GetPath()}: a fighting unit has no target search among its children.");
        }
        else
        {
            searchTarget.Initialization(onSearchReport);
        }
    }

    /// <summary>Switches the outer state (owners call this); the first call wires the unit.</summary>
    public virtual void SetState(BattleUnitState state)
    {
        if (!initialized)
        {
            Initialization();
        }

        var previous = CurrentUnitState;
        CurrentUnitState = state;
        switch (state)
        {
            case BattleUnitState.None:
                afterBattle?.StopWork();
                searchTarget?.SetState(SearchTargetState.None);
                StopWork();
                break;
            case BattleUnitState.Idle:
                if (previous == BattleUnitState.Battle)
                {
                    afterBattle?.StartWork();
                }

                searchTarget?.SetState(SearchTargetState.Search);
                break;
            case BattleUnitState.Battle:
                afterBattle?.StopWork();
                searchTarget?.SetState(SearchTargetState.Search);
                break;
        }

        if (state != previous)
        {
            setState.Invoke(state);
        }
    }

    /// <summary>
    /// A change of the unit's own health. An idle unit that is hurt by something alive turns on its attacker for
    /// <see cref="MainTargetTime"/> seconds; a unit already in battle keeps its choice.
    /// </summary>
    public virtual void OnHit(float damage, GameObject hitTarget, GameObject? source)
    {
        if (damage >= 0f || CurrentUnitState == BattleUnitState.Battle || source == null)
        {
            return;
        }

        var attacker = source.GetComponent<Health>();
        if (attacker != null && !attacker.IsDeath)
        {
            searchTarget?.SetMainTarget(attacker, MainTargetTime);
        }
    }

    /// <summary>The search found <paramref name="targetHealth"/>, or (null) lost everything.</summary>
    public abstract void OnFindTarget(Health? targetHealth);

    /// <summary>The unit was switched off: stop moving and forget the target.</summary>
    public abstract void StopWork();

    protected override void OnDestroy()
    {
        if (Health != null)
        {
            Health.OnDeath -= onOwnDeath;
            Health.OnChangeHealth -= onChangeHealth;
        }

        if (animationHolder != null)
        {
            animationHolder.OnEventHandlerReset -= onEventHandlerReset;
        }

        if (subscribedRelay != null)
        {
            subscribedRelay.OnEvent -= onAnimationEvent;
            subscribedRelay = null;
        }
    }

    /// <summary>
    /// Lets the current target go as if the search had lost everything: the unit stands down and, after a battle,
    /// walks back to its post. The search offers the target again only once the unit may chase it.
    /// </summary>
    protected void GiveUpTarget() => OnSearchReport(null);

    /// <summary>Turns towards <paramref name="target"/> by the share 10 × frame time, keeping only the yaw.</summary>
    protected void TurnTowards(Vector3 target)
    {
        var t = Transform;
        var to = target - t.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }

        var look = MathUtil.LookRotation(Vector3.Normalize(to));
        var turned = Quaternion.Lerp(t.Rotation, look, MathUtil.Clamp01(10f * Time.DeltaTime));
        t.Rotation = MathUtil.Euler(0f, MathUtil.ToEuler(turned).Y, 0f);
    }

    private void SubscribeAnimationEvents()
    {
        var relay = animationHolder?.AnimationEventHandler;
        if (relay == subscribedRelay)
        {
            return;
        }

        if (subscribedRelay != null)
        {
            subscribedRelay.OnEvent -= onAnimationEvent;
        }

        subscribedRelay = relay;
        if (relay != null)
        {
            relay.OnEvent += onAnimationEvent;
        }
    }

    private void OnSearchReport(Health? target)
    {
        OnFindTarget(target);
        if (CurrentUnitState == BattleUnitState.Battle && target == null)
        {
            SetState(BattleUnitState.Idle);
        }

        if (CurrentUnitState == BattleUnitState.Battle)
        {
            return;
        }

        if (target != null)
        {
            SetState(BattleUnitState.Battle);
        }
    }
}

/// <summary>What a unit does once a battle is over; started and stopped only by <see cref="BattleUnitBase.SetState"/>.</summary>
public abstract class AfterBattleBehaviourBase : Component
{
    public abstract void StartWork();

    public abstract void StopWork();
}

/// <summary>After a battle the unit walks back to where it stood and turns the way it faced.</summary>
public sealed class AfterBattleBehaviourGoToStartPosition : AfterBattleBehaviourBase
{
    /// <summary>How close to the start point counts as back.</summary>
    public const float ArriveDistance = 1f;

    /// <summary>Seconds of the turn back to the start rotation.</summary>
    public const float TurnTime = 1f;

    [Runtime]
    public Vector3 startPosition;

    [Runtime]
    public Vector3 startRotation;

    [Runtime]
    public bool isWork;

    private MoveBase? move;
    private bool captured;

    // The turn back is made once and replayed while the start pose stays: a unit comes back after every fight.
    private Tween? turn;
    private Vector3 turnedTo;

    /// <summary>Takes the pose the unit should return to (owners that place a unit call it after placing).</summary>
    public void SetStartPose(Vector3 position, Quaternion rotation)
    {
        captured = true;
        startPosition = position;
        startRotation = MathUtil.ToEuler(rotation);
    }

    public override void StartWork()
    {
        move ??= GetComponent<MoveBase>();
        if (move == null)
        {
            return;
        }

        move.MoveTo(startPosition);
        isWork = true;
    }

    public override void StopWork() => isWork = false;

    protected override void Awake()
    {
        if (!captured)
        {
            SetStartPose(Transform.Position, Transform.Rotation);
        }
    }

    protected override void Update()
    {
        if (!isWork || move == null || !move.IsMoveNow)
        {
            return;
        }

        if (MathUtil.FlatDistance(Transform.Position, startPosition) <= ArriveDistance)
        {
            isWork = false;
            move.Stop();
            if (turn == null || turnedTo != startRotation || !TweenSystem.Of(World).Replay(turn))
            {
                turn = Transform.DoRotate(startRotation, TurnTime);
                turnedTo = startRotation;
            }
        }
    }
}
