namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.World;

/// <summary>The inner state of a fighting unit: waiting, walking up to its target, or attacking it.</summary>
public enum FighterState
{
    Idle = 0,
    Chase = 1,
    Attack = 2,
}

/// <summary>
/// The part melee and ranged units share: take the target the search reports, walk up to it (through a dungeon
/// gate when it stands in another dungeon) until it is in reach, then stand, face it and attack while it stays in
/// reach. Without a rig that sends the attack's animation events the unit keeps the attack's rhythm itself.
/// </summary>
public abstract class FighterUnit : BattleUnitBase
{
    /// <summary>The idle animation's bool.</summary>
    public const string IdleParameter = "Idle";

    [Tunable("sound at the start of a blow; empty for none")]
    public string beginAttackSound = "";

    [Tunable("sound when a blow lands; empty for none")]
    public string hitSound = SoundNames.Hit;

    [Tunable("seconds of one attack when the model sends no animation events (no rig)")]
    public float attackTime = 1.2f;

    protected MoveBase? move;
    protected DamageInfo? damageInfo;
    protected CanEnterDungeonsObject? myDungeonObject;
    private CanEnterDungeonsObject? targetDungeonObject;
    private float attackClock;

    /// <summary>The inner state.</summary>
    public FighterState CurrentState { get; private set; }

    /// <summary>The bool that is true while attacking: "Attack" for melee, "Shooting" for ranged.</summary>
    protected abstract string AttackParameter { get; }

    /// <summary>The first and second events of one attack ("BeginAttack"/"Attack", "TakeArrow"/"Shoot").</summary>
    protected abstract string FirstAttackEvent { get; }

    protected abstract string SecondAttackEvent { get; }

    /// <summary>Share of <see cref="attackTime"/> at which the first and the second event come without a rig.</summary>
    protected virtual float FirstEventAt => 0.15f;

    protected virtual float SecondEventAt => 0.5f;

    public override void Initialization()
    {
        if (initialized)
        {
            return;
        }

        move = GetComponent<MoveBase>();
        damageInfo = GetComponent<DamageInfo>();
        myDungeonObject = GetComponent<CanEnterDungeonsObject>();
        base.Initialization();
    }

    public override void OnFindTarget(Health? targetHealth)
    {
        if (targetHealth == CurrentTargetHealth)
        {
            return;
        }

        CurrentTargetHealth = targetHealth;
        targetDungeonObject = targetHealth == null ? null : targetHealth.GetComponent<CanEnterDungeonsObject>();
        SetInnerState(targetHealth != null ? FighterState.Chase : FighterState.Idle);
    }

    public override void StopWork()
    {
        move?.Stop();
        OnStopWork();
        CurrentTargetHealth = null;
        targetDungeonObject = null;
    }

    /// <summary>Whether the target can be attacked from here in the given inner state.</summary>
    protected abstract bool IsInRange(FighterState state);

    protected virtual void OnStopWork()
    {
    }

    protected virtual void OnStopInAttack()
    {
    }

    /// <summary>Switches the inner state: every change stops the walk; the attack bool is on only in Attack.</summary>
    protected virtual void SetInnerState(FighterState state)
    {
        CurrentState = state;
        move?.Stop();
        attackClock = 0f;
        var animator = animationHolder?.Controller;
        if (animator != null)
        {
            animator.SetBool(AttackParameter, state == FighterState.Attack);
            animator.SetBool(IdleParameter, state == FighterState.Idle);
        }
    }

    protected override void Update()
    {
        if (!initialized)
        {
            return;
        }

        // A target that fell, or that reached a camp this unit keeps out of, is let go at once: no blow lands across
        // the line, and nobody follows a fallen hero to where he stands up again.
        if (CurrentState != FighterState.Idle && CurrentTargetHealth != null && searchTarget != null && !searchTarget.MayChase(CurrentTargetHealth))
        {
            searchTarget.ForgetFallen();
            GiveUpTarget();
            return;
        }

        switch (CurrentState)
        {
            case FighterState.Chase:
                Chase();
                break;
            case FighterState.Attack:
                Attack();
                break;
        }
    }

    private void Chase()
    {
        if (IsInRange(FighterState.Chase))
        {
            SetInnerState(FighterState.Attack);
            return;
        }

        var target = CurrentTargetHealth;
        if (target == null)
        {
            SetInnerState(FighterState.Idle);
            return;
        }

        if (move == null)
        {
            return;
        }

        if (myDungeonObject != null && !myDungeonObject.BlockTeleportation && targetDungeonObject != null &&
            targetDungeonObject.CurrentDungeon != myDungeonObject.CurrentDungeon &&
            myDungeonObject.GetNeedTeleportPosition(targetDungeonObject.CurrentDungeon) is { } gate)
        {
            myDungeonObject.CanUseDungeons = true;
            if (!move.IsMoveNow)
            {
                move.MoveTo(gate.GetPortPosition());
            }

            return;
        }

        if (myDungeonObject != null)
        {
            myDungeonObject.CanUseDungeons = false;
        }

        if (!move.IsMoveNow)
        {
            move.MoveTo(target.Transform, true);
        }
    }

    private void Attack()
    {
        if (!IsInRange(FighterState.Attack))
        {
            SetInnerState(FighterState.Chase);
            return;
        }

        if (move != null && move.IsMoveNow)
        {
            move.Stop();
            OnStopInAttack();
        }

        TurnTowards(CurrentTargetHealth!.Transform.Position);
        if (!HasAnimationEvents)
        {
            KeepAttackRhythm(Time.DeltaTime);
        }
    }

    // The attack's events on the unit's own clock, at the shares of the attack where the rigs send them.
    private void KeepAttackRhythm(float dt)
    {
        var length = attackTime > 0.05f ? attackTime : 0.05f;
        var before = attackClock;
        attackClock += dt;
        if (before < FirstEventAt * length && attackClock >= FirstEventAt * length)
        {
            OnAnimationEvent(FirstAttackEvent);
        }

        if (before < SecondEventAt * length && attackClock >= SecondEventAt * length && CurrentState == FighterState.Attack)
        {
            OnAnimationEvent(SecondAttackEvent);
        }

        if (attackClock >= length)
        {
            attackClock -= length;
        }
    }

    /// <summary>Distance between the two unit positions.</summary>
    protected float DistanceToTarget() =>
        CurrentTargetHealth == null ? float.MaxValue : Vector3.Distance(Transform.Position, CurrentTargetHealth.Transform.Position);

    /// <summary>Plays <paramref name="sound"/> at the unit, optionally a little higher or lower each time.</summary>
    protected void PlayAtUnit(string sound, float volume, bool varied, float delay = 0f)
    {
        if (string.IsNullOrEmpty(sound))
        {
            return;
        }

        var source = SoundManager.PlaySound(sound, volume: volume, delay: delay, position: Transform.Position);
        if (varied && source != null)
        {
            source.pitch = World.Run().LooksRandom.Range(0.9f, 1.1f);
        }
    }
}

/// <summary>Walks up to its target and strikes it; the blow lands on the attack animation's "Attack" event.</summary>
public sealed class MeleUnit : FighterUnit
{
    /// <summary>A blow reaches when the gap between the two bodies is below this.</summary>
    public const float AttackReach = 1.5f;

    public const string AttackBool = "Attack";

    public const string BeginAttackEvent = "BeginAttack";

    public const string AttackEvent = "Attack";

    public const float SoundVolume = 0.2f;

    protected override string AttackParameter => AttackBool;

    protected override string FirstAttackEvent => BeginAttackEvent;

    protected override string SecondAttackEvent => AttackEvent;

    public override void OnAnimationEvent(string eventName)
    {
        if (CurrentState != FighterState.Attack)
        {
            return;
        }

        if (eventName == AttackEvent)
        {
            // No reach test here: a blow that has started lands.
            CurrentTargetHealth?.ChangeHealth(-(damageInfo?.Damage ?? 1), GameObject, DamageType.None);
            PlayAtUnit(hitSound, SoundVolume, varied: false);
        }
        else if (eventName == BeginAttackEvent)
        {
            PlayAtUnit(beginAttackSound, SoundVolume, varied: true);
        }
    }

    /// <summary>Body edge to body edge: centre distance less both half widths, strictly below 1.5.</summary>
    protected override bool IsInRange(FighterState state)
    {
        var target = CurrentTargetHealth;
        if (target == null)
        {
            return false;
        }

        var ownWidth = Health?.UnitWidth ?? 1f;
        return DistanceToTarget() - (ownWidth / 2f) - (target.UnitWidth / 2f) < AttackReach;
    }
}

/// <summary>
/// Walks into range and shoots arrows: it starts shooting at <see cref="range"/> and keeps at it until the target is
/// 1.5 farther, so a target that sways at the edge does not make it stop and go. Arrows always deal 2.
/// </summary>
public sealed class RangeUnit : FighterUnit
{
    /// <summary>How much farther than <see cref="range"/> a target may go before the unit stops shooting.</summary>
    public const float RangeHysteresis = 1.5f;

    /// <summary>Every arrow deals this, whatever the unit's <see cref="DamageInfo"/> says.</summary>
    public const int ArrowDamage = 2;

    public const string ShootingBool = "Shooting";

    public const string TakeArrowEvent = "TakeArrow";

    public const string ShootEvent = "Shoot";

    [Tunable("shooting range")]
    public float range = 8f;

    [Tunable("its arrows slow the target")]
    public bool attackSlowEffect;

    [Tunable("the bow model")]
    public GameObject? bow;

    [Tunable("the arrow shown in hand; flying arrows leave from it")]
    public GameObject? arrow;

    [Tunable("the flying arrow")]
    public GameObject? arrowTemplate;

    [Tunable("where arrows leave when there is no arrow in hand, above the unit's feet")]
    public float shootHeight = 1.4f;

    // Arrows of this unit come back here once they have vanished, so shooting allocates nothing once warm.
    private readonly List<Arrow> quiver = new();

    protected override string AttackParameter => ShootingBool;

    protected override string FirstAttackEvent => TakeArrowEvent;

    protected override string SecondAttackEvent => ShootEvent;

    protected override float FirstEventAt => 0.2f;

    protected override float SecondEventAt => 0.7f;

    public void EnableBowView() => bow?.SetActive(true);

    public void DisableBowView() => bow?.SetActive(false);

    public override void OnAnimationEvent(string eventName)
    {
        if (eventName == TakeArrowEvent)
        {
            PlayAtUnit(SoundNames.BowPrep, 0.6f, varied: true, delay: 0.2f);
            ShowHandArrow(true);
        }
        else if (eventName == ShootEvent)
        {
            ShowHandArrow(false);
            Shoot();
        }
    }

    protected override bool IsInRange(FighterState state)
    {
        if (CurrentTargetHealth == null)
        {
            return false;
        }

        var reach = state == FighterState.Attack ? range + RangeHysteresis : range;
        return DistanceToTarget() <= reach;
    }

    protected override void SetInnerState(FighterState state)
    {
        ShowHandArrow(false);
        base.SetInnerState(state);
    }

    protected override void OnStopWork() => ShowHandArrow(false);

    protected override void OnStopInAttack() => ShowHandArrow(false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (var i = 0; i < quiver.Count; i++)
        {
            if (!quiver[i].IsDestroyed)
            {
                GameObject.Destroy(quiver[i].GameObject);
            }
        }

        quiver.Clear();
    }

    private void Shoot()
    {
        var target = CurrentTargetHealth;
        if (target == null || arrowTemplate == null)
        {
            return;
        }

        Vector3 from;
        Quaternion rotation;
        if (arrow != null)
        {
            from = arrow.Transform.Position;
            rotation = arrow.Transform.Rotation;
        }
        else
        {
            from = Transform.Position + new Vector3(0f, shootHeight, 0f) + (Transform.Forward * 0.5f);
            rotation = Transform.Rotation;
        }

        var flying = TakeArrow();
        if (flying == null)
        {
            return;
        }

        flying.Transform.Position = from;
        flying.Transform.Rotation = rotation;
        flying.FlyToTarget(target, ArrowDamage, GameObject, attackSlowEffect);
    }

    private Arrow? TakeArrow()
    {
        for (var i = 0; i < quiver.Count; i++)
        {
            var spare = quiver[i];
            if (!spare.IsDestroyed && spare.IsSpare)
            {
                spare.GameObject.SetActive(true);
                return spare;
            }
        }

        // Arrows fly free in the world, not under the unit that turns and walks.
        var made = GameObject.Instantiate(arrowTemplate!);
        made.SetActive(true);
        var component = made.GetComponent<Arrow>();
        if (component == null)
        {
            Log.ErrorOnce($"arrow {arrowTemplate!.Name}", $"{Transform.GetPath()}: the arrow template {arrowTemplate.Name} has no Arrow.");
            GameObject.Destroy(made);
            return null;
        }

        component.ReturnToQuiver = true;
        quiver.Add(component);
        return component;
    }

    private void ShowHandArrow(bool shown)
    {
        if (arrow != null && arrow.ActiveSelf != shown)
        {
            arrow.SetActive(shown);
        }
    }
}
