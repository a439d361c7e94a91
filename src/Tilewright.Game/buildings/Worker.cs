/*
 * Runs a worker's round as a loop around Work, which picks the next step from the state, the load
 * and the held node. Work either starts a walk, starts mining or queues another try; Update
 * notices arrival during a walk and then mines or hands in. Swing events add to the load, and a
 * spent node, a jump between dungeons or a hand-in leads back to Work. StopWork is the common way
 * out: it ends the swing and the walk and frees the node. Initialization has to come before the
 * Work state is set, because Work does nothing without a building.
 */
namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// A worker of a workers' building: takes the free node of its building's resource nearest the building, walks to it,
/// mines it with every "Attack" of its swing, and goes on to the next node until its load is full, then carries the
/// load home and hands it in. Without a node to take it waits and asks again every second. The load is only weighed
/// between nodes, so a worker never leaves a node half mined.
/// </summary>
public sealed class Worker : Component
{
    /// <summary>The swing's bool.</summary>
    public const string MiningParameter = "Mining";

    /// <summary>The swing's speed factor, which boosts raise.</summary>
    public const string MiningSpeedParameter = "MiningSpeed";

    /// <summary>How close to its building, in world units, a worker hands in its load.</summary>
    public const float HomeDistance = 2f;

    /// <summary>Seconds before a worker without a node asks again.</summary>
    public const float RetryDelay = 1f;

    /// <summary>
    /// A threshold, not a cap. With a load of 8 the worker still takes another node, and two hits
    /// giving 5 each there bring it to 18, all of which is handed in.
    /// </summary>
    [Tunable("the load after which the worker goes home")]
    public int MaxCapacity = 10;

    [Tunable("distance to a node, in world units, below which the worker stops and mines")]
    public float resourceStartMiningDistance = 1.3f;

    /// <summary>
    /// This is what a hit asks for; the load grows by the amount OnHit returns.
    /// </summary>
    [Tunable("capacity taken from a node by each hit")]
    public int hitPower = 5;

    [Tunable("the carried load's look, shown from the first hit until the load is handed in")]
    public GameObject? res;

    [Tunable("raised when mining starts")]
    public List<SceneReaction> OnStartMining = new();

    [Tunable("raised when mining ends")]
    public List<SceneReaction> OnEndMining = new();

    [Runtime]
    public int currentCapacity;

    /// <summary>
    /// onResourceEnd is added and removed with every node and work is queued at every retry, so
    /// holding the delegates saves an allocation each time.
    /// </summary>
    private readonly Action<Resource> onResourceEnd;
    private readonly Action<Dungeon?> onTeleport;
    private readonly Action<string> onAnimationEvent;
    private readonly Action<Health> onHealthDeath;
    private readonly Action<BattleUnitState> onBattleState;
    private readonly Action work;
    private readonly AnimationEventSubscription animationEvents = new();
    private WorkerState currentState;
    /// <summary>
    /// While set, this worker is also subscribed to the node's OnEndCapacity, so both must be
    /// undone together. Null during a walk means the worker is heading home.
    /// </summary>
    private Resource? currentResource;
    private WorkersBuilding? workersBuilding;
    /// <summary>
    /// The pending retry. It is cancelled before a new one is stored, since an overwritten handle
    /// could no longer be cancelled.
    /// </summary>
    private DelayCallManager.DelayCallData waitForWorkDelayCall;
    private MoveBase? move;
    private BattleUnitBase? battleUnit;
    private AnimationHolder? animationHolder;
    private Action<Worker>? onDeathAction;
    private CanEnterDungeonsObject? dungeonObject;
    private Health? health;
    private bool mining;

    public Worker()
    {
        onResourceEnd = OnResourceEnd;
        onTeleport = _ => Work();
        onAnimationEvent = OnAnimationEvent;
        onHealthDeath = _ => OnDeath();
        onBattleState = OnBattleState;
        work = Work;
    }

    /// <summary>Raised with true when mining starts and false when it ends.</summary>
    public event Action<bool>? OnChangeMiningState;

    public WorkerState CurrentState => currentState;

    /// <summary>The node being worked, or null.</summary>
    public Resource? CurrentResource => currentResource;

    public WorkersBuilding? WorkersBuilding => workersBuilding;

    /// <summary>The swing is on.</summary>
    public bool IsMining => mining;

    /// <summary>Joins <paramref name="building"/>, which hears of the worker's death through <paramref name="onDeath"/>.</summary>
    public void Initialization(WorkersBuilding building, Action<Worker> onDeath)
    {
        workersBuilding = building;
        onDeathAction = onDeath;
        animationHolder = GetComponent<AnimationHolder>();
        // The null checks here and below make a repeated call refresh the building and the death
        // callback without subscribing a second time.
        if (dungeonObject == null)
        {
            dungeonObject = GetComponent<CanEnterDungeonsObject>();
            if (dungeonObject != null)
            {
                dungeonObject.SetDungeon(building.ParentTile?.Dungeon);
                dungeonObject.OnUseDungeonTeleport += onTeleport;
            }
        }

        animationEvents.Follow(animationHolder, onAnimationEvent);
        if (health == null)
        {
            health = GetComponent<Health>();
            if (health != null)
            {
                health.OnDeath += onHealthDeath;
            }
        }

        move = GetComponent<MoveBase>();
        if (battleUnit == null)
        {
            battleUnit = GetComponent<BattleUnitBase>();
            if (battleUnit != null)
            {
                // Set before subscribing, so this first Idle does not reach OnBattleState and
                // start work halfway through the setup.
                battleUnit.SetState(BattleUnitState.Idle);
                battleUnit.OnSetState += onBattleState;
            }
        }

        // Comes last because a boost already running calls SetMiningSpeedMulty at once, which
        // needs animationHolder to be set.
        GetComponent<UnitBoost>()?.Initialization();
    }

    public void SetState(WorkerState state)
    {
        if (state == currentState)
        {
            return;
        }

        // Stored before acting on it, because Work returns at once unless the state is already
        // Work.
        currentState = state;
        if (state == WorkerState.Work)
        {
            Work();
        }
        else
        {
            StopWork();
        }
    }

    /// <summary>The next step of the round: home with a full load, else to a node (asked for when it has none) or at it.</summary>
    public void Work()
    {
        // The delayed retry and the teleport event also call this, possibly after the worker has
        // gone into battle or been destroyed.
        if (currentState != WorkerState.Work || workersBuilding == null || IsDestroyed)
        {
            return;
        }

        if (currentCapacity >= MaxCapacity)
        {
            Deliver();
            return;
        }

        if (currentResource == null)
        {
            var found = workersBuilding.GetResource(Transform.Position);
            if (found == null)
            {
                waitForWorkDelayCall.Cancel();
                waitForWorkDelayCall = DelayCallManager.DelayCall(work, RetryDelay, true);
                return;
            }

            // Claims the node until StopWork or OnDestroy releases it. Later calls, such as the
            // one after a teleport, keep it and skip the search.
            currentResource = found;
            found.CurrentWorker = this;
            found.OnEndCapacity += onResourceEnd;
        }

        if (InReach(currentResource))
        {
            StartMining();
            return;
        }

        var nodeDungeon = DungeonOf(currentResource);
        // Two null dungeons count as the same place, so the worker walks straight to the node.
        if (dungeonObject == null || nodeDungeon == dungeonObject.CurrentDungeon)
        {
            // A tile's node is passed as a position read once, any other node as its Transform.
            if (currentResource is TileResource)
            {
                move?.MoveTo(currentResource.Transform.Position);
            }
            else
            {
                move?.MoveTo(currentResource.Transform, true);
            }
        }
        else
        {
            // StopWork withdraws this permission. After the jump onTeleport calls Work again,
            // which then finds both in the same dungeon and walks.
            dungeonObject.CanUseDungeons = true;
            dungeonObject.GoToDungeon(nodeDungeon);
        }
    }

    /// <summary>Stops whatever the worker does and lets go of its node.</summary>
    public void StopWork()
    {
        if (dungeonObject != null)
        {
            dungeonObject.CanUseDungeons = false;
        }

        SetMining(false);
        move?.Stop();
        if (currentResource != null)
        {
            currentResource.OnEndCapacity -= onResourceEnd;
            // Clears the claim only if it is still this worker's, so another worker's claim
            // survives.
            if (ReferenceEquals(currentResource.CurrentWorker, this))
            {
                currentResource.CurrentWorker = null;
            }

            currentResource = null;
            waitForWorkDelayCall.Cancel();
            waitForWorkDelayCall = default;
        }

        // Raised even if the swing was not on, for example when a full worker sets off home, so
        // listeners must accept a repeated false.
        OnChangeMiningState?.Invoke(false);
        Invoke(OnEndMining);
    }

    /// <summary>Scales the swing's speed (a boost); <see cref="ResetMiningSpeedMulty"/> puts it back.</summary>
    public void SetMiningSpeedMulty(float miningSpeed) => animationHolder?.Controller?.SetFloat(MiningSpeedParameter, miningSpeed);

    public void ResetMiningSpeedMulty() => SetMiningSpeedMulty(1f);

    protected override void Update()
    {
        if (currentState != WorkerState.Work || move == null || !move.IsMoveNow)
        {
            if (mining && currentResource != null)
            {
                FaceNode(currentResource);
            }

            return;
        }

        // Holding a node means walking to it; without one the walk leads home, since Deliver lets
        // go of the node first.
        if (currentResource != null)
        {
            if (InReach(currentResource))
            {
                move.Stop();
                StartMining();
            }
        }
        else if (workersBuilding != null && FlatDistance(Transform.Position, workersBuilding.Transform.Position) < HomeDistance)
        {
            move.Stop();
            HandIn();
        }
    }

    protected override void OnDestroy()
    {
        waitForWorkDelayCall.Cancel();
        waitForWorkDelayCall = default;
        animationEvents.Drop(onAnimationEvent);
        // Without this the node would stay claimed by a destroyed worker and still call it when
        // spent.
        if (currentResource != null)
        {
            currentResource.OnEndCapacity -= onResourceEnd;
            if (ReferenceEquals(currentResource.CurrentWorker, this))
            {
                currentResource.CurrentWorker = null;
            }
        }
    }

    /// <summary>
    /// Height is ignored: a node 1 unit away in X and 5 units higher is at distance 1, within the
    /// default reach of 1.3.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// A node that is not part of a tile takes its dungeon from the CanEnterDungeonsObject on
    /// itself or a parent; null if there is none.
    /// </summary>
    private static Dungeon? DungeonOf(Resource node) => node is TileResource tileNode
        ? tileNode.ParentTile?.Dungeon
        : node.GetComponentInParent<CanEnterDungeonsObject>()?.CurrentDungeon;

    private static void Invoke(List<SceneReaction> reactions)
    {
        for (var i = 0; i < reactions.Count; i++)
        {
            reactions[i].Invoke();
        }
    }

    private bool InReach(Resource node) => FlatDistance(Transform.Position, node.Transform.Position) < resourceStartMiningDistance;

    private void StartMining()
    {
        if (currentResource == null)
        {
            return;
        }

        FaceNode(currentResource, at: true);
        SetMining(true);
        OnChangeMiningState?.Invoke(true);
        Invoke(OnStartMining);
    }

    private void FaceNode(Resource node, bool at = false)
    {
        var to = node.Transform.Position - Transform.Position;
        to.Y = 0f;
        // Normalizing a zero vector would give NaN, so a worker standing on the node keeps its
        // rotation.
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }

        var look = MathUtil.LookRotation(Vector3.Normalize(to));
        // Mining starts with an instant turn. Later frames cover a share of the remaining angle:
        // about a sixth at 60 frames a second, all of it from 0.1 s a frame.
        var turned = at ? look : Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(10f * World.Clock.DeltaTime));
        Transform.Rotation = MathUtil.Euler(0f, MathUtil.ToEuler(turned).Y, 0f);
    }

    private void SetMining(bool on)
    {
        mining = on;
        animationHolder?.Controller?.SetBool(MiningParameter, on);
    }

    // Each blow of the swing takes from the node; the node says when it is spent.
    private void OnAnimationEvent(string eventName)
    {
        // An "Attack" that arrives after mining has stopped takes nothing.
        if (eventName != "Attack" || currentState != WorkerState.Work || currentResource == null || !mining)
        {
            return;
        }

        res?.SetActive(true);
        var (amount, _) = currentResource.OnHit(hitPower, GameObject);
        // Added even if the hit spent the node and StopWork has already cleared it; the delayed
        // Work then weighs the full load.
        currentCapacity += amount;
    }

    private void OnResourceEnd(Resource node)
    {
        if (!ReferenceEquals(node, currentResource))
        {
            Log.Error("Something wrong, different resources");
        }

        // The state stays Work, so the retry a second later either goes home or asks for a new
        // node.
        StopWork();
        waitForWorkDelayCall.Cancel();
        waitForWorkDelayCall = DelayCallManager.DelayCall(work, RetryDelay, true);
    }

    private void Deliver()
    {
        // Must come first: it clears the node, which Update reads as walking home, and resets
        // CanUseDungeons, which may be set again below.
        StopWork();
        if (workersBuilding == null)
        {
            return;
        }

        var homeDungeon = workersBuilding.ParentTile?.Dungeon;
        if (dungeonObject == null || dungeonObject.CurrentDungeon == homeDungeon)
        {
            // Update checks for arrival only during a walk, so a worker already at home hands in
            // here.
            if (FlatDistance(Transform.Position, workersBuilding.Transform.Position) < HomeDistance)
            {
                HandIn();
                return;
            }

            move?.MoveTo(workersBuilding.Transform.Position);
        }
        else
        {
            dungeonObject.CanUseDungeons = true;
            dungeonObject.GoToDungeon(homeDungeon);
        }
    }

    private void HandIn()
    {
        res?.SetActive(false);
        var load = currentCapacity;
        // Emptied before the building is called, so Work sees no load and goes for a node instead
        // of delivering again.
        currentCapacity = 0;
        workersBuilding?.PutResource(load);
        Work();
    }

    private void OnBattleState(BattleUnitState state)
    {
        if (state == BattleUnitState.Battle)
        {
            // Battle frees the node but keeps the load, which counts again once Idle resumes the
            // work.
            SetState(WorkerState.None);
        }
        else if (state == BattleUnitState.Idle && currentState != WorkerState.Work)
        {
            SetState(WorkerState.Work);
        }
    }

    private void OnDeath()
    {
        if (currentState == WorkerState.Work)
        {
            // Cleared first, so a call to Work during StopWork does nothing; the node is free
            // before the building hears of the death.
            currentState = WorkerState.None;
            StopWork();
        }

        onDeathAction?.Invoke(this);
    }
}
