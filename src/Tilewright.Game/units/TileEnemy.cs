namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>Whether an enemy placed on a tile has been killed.</summary>
public sealed class EnemySave
{
    /// <summary>The type key of enemy and animal records (animals use it too).</summary>
    public const string SaveKey = "EnemySave";

    public bool Killed;
}

/// <summary>Whether an animal placed on a tile has been killed. Stored under <see cref="EnemySave.SaveKey"/>.</summary>
public sealed class AnimalSave
{
    public bool Killed;
}

/// <summary>
/// The shared life of a fighter or animal placed on a tile: dormant (untargetable, agent off) until its tile brings it
/// to life, optionally only once a price is paid; alive at its start pose; killed, which it remembers across launches;
/// and back after its respawn time if it has one. A killed unit without a respawn time stays gone.
/// </summary>
public abstract class TileCombatUnit : Component, ITileUnit
{
    [Tunable("the unit's number, unique on its tile; part of its save key")]
    public int unitId;

    [Tunable("seconds after death (an animal: after its carcass is used up) until it is back; 0 or less: never")]
    public float respawnTime;

    [Tunable("a price to pay before the unit comes to life; found on the object when left empty")]
    public NeedResources? needResources;

    [Tunable("what the scene does after each respawn")]
    public List<SceneReaction> OnRespawn = new();

    [Runtime]
    public Vector3 startPosition;

    [Runtime]
    public Quaternion startRotation = Quaternion.Identity;

    private readonly Action saveHandler;
    private readonly Action<Health> onDeath;
    private readonly Action<BattleUnitState> onStateChange;
    private readonly Action activate;
    private DelayCallManager.DelayCallData respawnDelay;
    private bool subscribedToSave;
    private bool subscribedToDeath;
    private bool awake;

    protected Health? health;
    protected BattleUnitBase? battleUnit;
    protected NavigationMove? navigationMove;
    private CanEnterDungeonsObject? dungeonObject;

    protected TileCombatUnit()
    {
        saveHandler = Save;
        onDeath = OnDeath;
        onStateChange = static _ => { };
        activate = Respawn;
    }

    public Tile? ParentTile { get; set; }

    public GameObject GetSceneObject => GameObject;

    public int UnitId
    {
        get => unitId;
        set => unitId = value;
    }

    public abstract TileUnitType TileUnitType { get; set; }

    /// <summary>Whether the record says the unit has been killed.</summary>
    public abstract bool Killed { get; protected set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The unit's save key: "EnemySave", the tile id, the unit id and the world id.</summary>
    public string SaveKey => TileUnitSaveKey.GetSaveKey(this, EnemySave.SaveKey);

    /// <summary>Whether a respawn is waiting.</summary>
    public bool IsRespawnPending => respawnDelay.Id != 0;

    public Health? Health => health;

    public BattleUnitBase? BattleUnit => battleUnit;

    /// <summary>Brings the unit to life (once, a second after its tile is open): start pose, record, price, saving.</summary>
    public void Initialize()
    {
        Wake();
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        LoadSave();

        needResources ??= GetComponent<NeedResources>();
        if (needResources != null)
        {
            needResources.Initialization(SaveKey, activate, GameAnalResType.building);
        }
        else
        {
            Activate();
        }

        if (!subscribedToSave)
        {
            subscribedToSave = true;
            ApplicationLoader.SaveOnEveryEvent(saveHandler);
        }
    }

    /// <summary>Writes the record.</summary>
    public abstract void Save();

    protected abstract void LoadSave();

    /// <summary>
    /// Comes to life at the start pose with full health, searching for foes; a unit killed for good instead stays
    /// dead and switches its object off.
    /// </summary>
    public void Activate()
    {
        Wake();
        if (Killed && respawnTime <= 0f)
        {
            AfterDeath(reportKill: false);
            GameObject.SetActive(false);
            return;
        }

        var agent = navigationMove?.agent;
        if (agent != null && agent.IsActiveAndEnabled)
        {
            agent.Warp(startPosition);
        }
        else
        {
            Transform.Position = startPosition;
        }

        Transform.Rotation = startRotation;

        // Back on its feet: a rig left in its death pose would show a living unit lying down.
        GetComponent<AnimationHolder>()?.Controller?.SetBool(Health.DeathParameter, false);
        if (health != null)
        {
            health.SetDeathState(false);
            if (!subscribedToDeath)
            {
                subscribedToDeath = true;
                health.OnDeath += onDeath;
            }

            health.RestoreHealth();
        }

        if (battleUnit != null)
        {
            battleUnit.SetState(BattleUnitState.Idle);
            battleUnit.OnSetState -= onStateChange;
            battleUnit.OnSetState += onStateChange;
        }

        if (dungeonObject != null)
        {
            dungeonObject.SetDungeon(ParentTile?.Dungeon);
        }

        OnActivated();
    }

    protected virtual void OnActivated()
    {
    }

    /// <summary>The unit died: recorded as killed (reported the first time), switched off, and handed to the respawn rule.</summary>
    protected abstract void OnDeathRespawn();

    /// <summary>Activates again after <see cref="respawnTime"/> seconds of game time, then runs the respawn reactions.</summary>
    protected void ScheduleRespawn()
    {
        respawnDelay.Cancel();
        respawnDelay = DelayCallManager.DelayCall(Respawn, respawnTime, true);
    }

    protected virtual void Respawn()
    {
        respawnDelay = default;
        Activate();
        foreach (var reaction in OnRespawn)
        {
            reaction?.Invoke();
        }
    }

    protected override void Awake() => Wake();

    protected override void OnDestroy()
    {
        respawnDelay.Cancel();
        respawnDelay = default;
        if (subscribedToSave)
        {
            ApplicationLoader.SaveEvent -= saveHandler;
        }

        if (health != null && subscribedToDeath)
        {
            health.OnDeath -= onDeath;
        }

        if (battleUnit != null)
        {
            battleUnit.OnSetState -= onStateChange;
        }
    }

    /// <summary>Placed but not alive: untargetable, without collision, the agent off.</summary>
    protected virtual void OnWake()
    {
        health?.SetDeathState(true);
        navigationMove?.DisableAgent();
    }

    private void Wake()
    {
        if (awake)
        {
            return;
        }

        awake = true;
        health = GetComponent<Health>();
        battleUnit = GetComponent<BattleUnitBase>();
        navigationMove = GetComponent<NavigationMove>();
        dungeonObject = GetComponent<CanEnterDungeonsObject>();
        OnWake();
    }

    private void OnDeath(Health dead)
    {
        AfterDeath(reportKill: !Killed);
        OnDeathRespawn();
    }

    private void AfterDeath(bool reportKill)
    {
        if (reportKill && health != null)
        {
            var killer = health.LastHitSource;
            var killerUnit = killer?.GetComponent<TileCombatUnit>();
            var killerId = killerUnit == null ? null : Analytics.KillerId(killerUnit.ParentTile?.TileId ?? 0, killerUnit.UnitId);
            Analytics.EnemyOnDeath(ParentTile?.TileId ?? 0, UnitId, killerId, killer?.Name);
        }

        Killed = true;
        if (health != null)
        {
            if (subscribedToDeath)
            {
                subscribedToDeath = false;
                health.OnDeath -= onDeath;
            }

            health.IsKilled = true;
        }

        if (battleUnit != null)
        {
            battleUnit.OnSetState -= onStateChange;
        }

        navigationMove?.DisableAgent();
    }
}

/// <summary>An enemy placed on a tile; a killed one comes back <see cref="TileCombatUnit.respawnTime"/> seconds after its death.</summary>
public sealed class TileEnemy : TileCombatUnit
{
    private EnemySave save = new();

    public override TileUnitType TileUnitType { get; set; } = TileUnitType.Enemy;

    public override bool Killed
    {
        get => save.Killed;
        protected set => save.Killed = value;
    }

    public override void Save() => SaveLoadDataManager.Save(SaveKey, save);

    protected override void LoadSave() => save = SaveLoadDataManager.Load<EnemySave>(SaveKey) ?? new EnemySave();

    protected override void OnDeathRespawn()
    {
        if (respawnTime > 0f)
        {
            ScheduleRespawn();
        }
    }
}

/// <summary>
/// An animal placed on a tile. When it dies it becomes a carcass to harvest; it comes back
/// <see cref="TileCombatUnit.respawnTime"/> seconds after the carcass is used up, not after its death, so an
/// unharvested carcass lies there until the next launch.
/// </summary>
public sealed class TileAnimal : TileCombatUnit
{
    private readonly Action<Resource> onCarcassEmpty;
    private readonly Notification respawned = new("TileAnimal.OnRespawnAction");
    private AnimalSave save = new();
    private AnimalResource? resource;

    public TileAnimal() => onCarcassEmpty = OnCarcassEmpty;

    public override TileUnitType TileUnitType { get; set; } = TileUnitType.Animal;

    public override bool Killed
    {
        get => save.Killed;
        protected set => save.Killed = value;
    }

    /// <summary>The carcass node on the animal, or null.</summary>
    public AnimalResource? Resource => resource;

    /// <summary>Raised after each respawn; the carcass hides and fills up again.</summary>
    public event Action OnRespawnAction
    {
        add => respawned.Subscribe(value);
        remove => respawned.Unsubscribe(value);
    }

    public override void Save() => SaveLoadDataManager.Save(SaveKey, save);

    protected override void LoadSave() => save = SaveLoadDataManager.Load<AnimalSave>(SaveKey) ?? new AnimalSave();

    protected override void OnWake()
    {
        resource = GetComponent<AnimalResource>();
        if (resource != null)
        {
            resource.OnEndCapacity += onCarcassEmpty;
        }

        base.OnWake();
    }

    protected override void OnDeathRespawn() => resource?.OnDeath();

    protected override void Respawn()
    {
        base.Respawn();
        resource?.OnRespawn();
        respawned.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (resource != null)
        {
            resource.OnEndCapacity -= onCarcassEmpty;
        }
    }

    private void OnCarcassEmpty(Resource _)
    {
        if (respawnTime > 0f && Killed)
        {
            ScheduleRespawn();
        }
    }
}
