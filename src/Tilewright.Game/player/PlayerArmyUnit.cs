namespace Tilewright.Game.Player;

using System.Collections;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>What a barracks unit is about when it is not fighting.</summary>
public enum PlayerArmyUnitState
{
    /// <summary>At home: it stands and defends the ground about its barracks.</summary>
    None = 0,

    /// <summary>In the army: it walks to its place beside the hero.</summary>
    FollowPlayer = 1,

    /// <summary>Walks from point to point about its barracks.</summary>
    Patrol = 2,

    /// <summary>Walks back to its barracks.</summary>
    GoToBase = 3,
}

/// <summary>
/// Where a barracks unit walks when its fighting behaviour leaves it alone: its place in the hero's formation, its
/// barracks, or the dungeon gate that leads to either. Twice a second it looks again; while it fights, its battle
/// behaviour drives it and this waits. Following units cross gates after the hero; a unit that has gone home stops
/// within 3 of its barracks and stands guard.
/// </summary>
public sealed class PlayerArmyUnit : Component
{
    /// <summary>Game seconds between two decisions.</summary>
    public const float CheckDelay = 0.5f;

    /// <summary>A unit this far from its place when it joins is put there at once instead of walking.</summary>
    public const float SnapDistance = 10f;

    /// <summary>Arrival tolerance at a formation place or a gate.</summary>
    public const float FollowRange = 1f;

    /// <summary>Arrival tolerance at home.</summary>
    public const float HomeRange = 3f;

    /// <summary>How far about its barracks a patrolling unit walks.</summary>
    public const float PatrolRadius = 3f;

    [Runtime]
    public PlayerArmyUnitState currentState = PlayerArmyUnitState.None;

    /// <summary>Where the unit should be.</summary>
    [Runtime]
    public Vector3 needPosition;

    [Runtime]
    public bool needNewPatrolPosition;

    /// <summary>The arrival tolerance for <see cref="needPosition"/>.</summary>
    [Runtime]
    public float moveRange = FollowRange;

    private readonly Action<Dungeon?> onHeroTeleport;
    private readonly Action<Health> onOwnDeath;
    private readonly WaitForSeconds checkDelay = new(CheckDelay);
    private BattleUnitBase? battleUnit;
    private MoveBase? move;
    private NavMeshAgent? agent;
    private Health? health;
    private BarrackBuilding? barrack;
    private Action<PlayerArmyUnit>? onDeathAction;
    private CanEnterDungeonsObject? playerDungeonObject;
    private CanEnterDungeonsObject? myDungeonObject;
    private bool subscribedToDeath;
    private int patrolStep;

    public PlayerArmyUnit()
    {
        onHeroTeleport = OnHeroTeleport;
        onOwnDeath = OnOwnDeath;
    }

    public PlayerArmyUnitState CurrentState => currentState;

    /// <summary>The unit's home.</summary>
    public BarrackBuilding? Barrack => barrack;

    /// <summary>The unit's fighting behaviour.</summary>
    public BattleUnitBase? BattleUnit => battleUnit;

    /// <summary>The unit's hit points.</summary>
    public Health? Health => health ??= GetComponent<Health>();

    /// <summary>The unit's own passage through dungeon gates.</summary>
    public CanEnterDungeonsObject? DungeonObject => myDungeonObject;

    /// <summary>Takes the unit into <paramref name="barrackBuilding"/>'s care; its death goes to <paramref name="onUnitDeath"/>.</summary>
    public void Initialization(BarrackBuilding barrackBuilding, Action<PlayerArmyUnit> onUnitDeath)
    {
        barrack = barrackBuilding;
        onDeathAction = onUnitDeath;
        battleUnit = GetComponent<BattleUnitBase>();
        move = GetComponent<MoveBase>();
        agent = GetComponent<NavMeshAgent>();
        myDungeonObject = GetComponent<CanEnterDungeonsObject>();
        health = GetComponent<Health>();
        if (health != null && !subscribedToDeath)
        {
            subscribedToDeath = true;
            health.OnDeath += onOwnDeath;
        }

        GetComponent<UnitBoost>()?.Initialization();
        StopRoutine("decide");
        StartRoutine("decide", DecisionRoutine());
    }

    public void SetState(PlayerArmyUnitState state)
    {
        currentState = state;
        if (playerDungeonObject != null)
        {
            playerDungeonObject.OnUseDungeonTeleport -= onHeroTeleport;
        }
        else
        {
            playerDungeonObject = Army()?.GetComponent<CanEnterDungeonsObject>();
        }

        switch (state)
        {
            case PlayerArmyUnitState.FollowPlayer:
                if (playerDungeonObject != null)
                {
                    playerDungeonObject.OnUseDungeonTeleport += onHeroTeleport;
                }

                SnapToPlaceWhenFar();
                battleUnit?.SetState(BattleUnitState.Idle);
                break;
            case PlayerArmyUnitState.None:
                battleUnit?.SetState(BattleUnitState.Idle);
                break;
            case PlayerArmyUnitState.Patrol:
                needNewPatrolPosition = true;
                battleUnit?.SetState(BattleUnitState.Idle);
                break;
            case PlayerArmyUnitState.GoToBase:
                if (barrack != null)
                {
                    needPosition = barrack.Transform.Position;
                }

                break;
        }
    }

    protected override void OnDestroy()
    {
        if (playerDungeonObject != null && !playerDungeonObject.IsDestroyed)
        {
            playerDungeonObject.OnUseDungeonTeleport -= onHeroTeleport;
        }

        if (health != null && subscribedToDeath)
        {
            health.OnDeath -= onOwnDeath;
        }
    }

    private PlayerArmy? Army() => WorldScope.Of(this).Find<PlayerArmy>();

    // A unit far from the hero (across the island, or left behind in another area) would take ages to walk: it is put
    // at its place, in the hero's area, with its agent switched off while it is moved.
    private void SnapToPlaceWhenFar()
    {
        var army = Army();
        if (army == null)
        {
            return;
        }

        var place = army.GetPositionInArmy(this);
        if (Vector3.Distance(Transform.Position, place) <= SnapDistance)
        {
            return;
        }

        if (agent != null)
        {
            agent.Enabled = false;
        }

        needPosition = place;
        if (myDungeonObject != null && playerDungeonObject != null && myDungeonObject.CurrentDungeon != playerDungeonObject.CurrentDungeon)
        {
            myDungeonObject.SetDungeon(playerDungeonObject.CurrentDungeon);
        }

        Transform.Position = place;
        if (agent != null)
        {
            agent.Enabled = true;
            agent.Warp(place);
        }
    }

    private void OnHeroTeleport(Dungeon? dungeon)
    {
        if (myDungeonObject != null && playerDungeonObject != null && playerDungeonObject.CurrentDungeon != myDungeonObject.CurrentDungeon)
        {
            myDungeonObject.GoToDungeon(playerDungeonObject.CurrentDungeon);
        }
    }

    private void OnOwnDeath(Health dead)
    {
        SetState(PlayerArmyUnitState.None);
        onDeathAction?.Invoke(this);
    }

    private IEnumerator DecisionRoutine()
    {
        while (true)
        {
            yield return checkDelay;
            Decide();
        }
    }

    private void Decide()
    {
        if (barrack == null || barrack.IsDestroyed || health is { IsDeath: true })
        {
            return;
        }

        var fighting = battleUnit != null && battleUnit.CurrentUnitState == BattleUnitState.Battle;
        if (currentState == PlayerArmyUnitState.None && !fighting &&
            MathUtil.FlatDistance(Transform.Position, barrack.Transform.Position) > moveRange)
        {
            SetState(PlayerArmyUnitState.GoToBase);
        }

        if (fighting)
        {
            return;
        }

        switch (currentState)
        {
            case PlayerArmyUnitState.FollowPlayer:
                AimInArmy();
                break;
            case PlayerArmyUnitState.GoToBase:
                AimAtHome();
                break;
            case PlayerArmyUnitState.Patrol:
                AimOnPatrol();
                break;
            default:
                return;
        }

        if (move == null)
        {
            return;
        }

        if (MathUtil.FlatDistance(Transform.Position, needPosition) > moveRange)
        {
            move.MoveTo(needPosition);
            return;
        }

        if (move.IsMoveNow)
        {
            move.Stop();
        }

        if (currentState == PlayerArmyUnitState.GoToBase && InBarrackDungeon())
        {
            SetState(PlayerArmyUnitState.None);
        }
        else if (currentState == PlayerArmyUnitState.Patrol)
        {
            needNewPatrolPosition = true;
        }
    }

    private void AimInArmy()
    {
        var army = Army();
        if (army == null)
        {
            return;
        }

        var heroDungeon = playerDungeonObject?.CurrentDungeon;
        if (myDungeonObject != null && heroDungeon != myDungeonObject.CurrentDungeon &&
            myDungeonObject.GetNeedTeleportPosition(heroDungeon) is { } gate)
        {
            myDungeonObject.CanUseDungeons = true;
            needPosition = gate.GetPortPosition();
        }
        else
        {
            if (myDungeonObject != null)
            {
                myDungeonObject.CanUseDungeons = false;
            }

            needPosition = army.GetPositionInArmy(this);
        }

        // Right at the hero already: stay put rather than shuffle round him to the exact place.
        var hero = army.Transform.Position;
        if (MathUtil.FlatDistance(Transform.Position, hero) <= FollowRange)
        {
            needPosition = hero;
        }

        moveRange = FollowRange;
    }

    private void AimAtHome()
    {
        var home = barrack!;
        var homeDungeon = home.ParentTile?.Dungeon;
        if (myDungeonObject != null && homeDungeon != myDungeonObject.CurrentDungeon &&
            myDungeonObject.GetNeedTeleportPosition(homeDungeon) is { } gate)
        {
            myDungeonObject.CanUseDungeons = true;
            needPosition = gate.GetPortPosition();
            moveRange = FollowRange;
            return;
        }

        if (myDungeonObject != null)
        {
            myDungeonObject.CanUseDungeons = false;
        }

        needPosition = home.Transform.Position;
        moveRange = HomeRange;
    }

    // Points about the barracks a golden angle apart, so a patrol covers the ground without repeating itself.
    private void AimOnPatrol()
    {
        moveRange = FollowRange;
        if (!needNewPatrolPosition)
        {
            return;
        }

        needNewPatrolPosition = false;
        patrolStep++;
        var angle = patrolStep * 2.39996f;
        var radius = PatrolRadius * (0.5f + (0.5f * ((patrolStep * 0.618034f) % 1f)));
        needPosition = barrack!.Transform.Position + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    private bool InBarrackDungeon() =>
        myDungeonObject == null || myDungeonObject.CurrentDungeon == barrack?.ParentTile?.Dungeon;
}
