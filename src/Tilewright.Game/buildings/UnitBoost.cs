namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// A worker's or a soldier's side of a boost of its kind: while one runs, its effects show on the unit, and a worker
/// swings and walks faster. A soldier's boost changes no number; it shows. The unit calls <see cref="Initialization"/>
/// when it is set up, so a unit made while a boost runs is boosted at once.
/// </summary>
public sealed class UnitBoost : Component
{
    /// <summary>What the worker's swing and walk go back to.</summary>
    public const float NormalSpeed = 1f;

    [Tunable("the kind of boost the unit reacts to")]
    public BoostType BoostType = BoostType.None;

    [Tunable("walking speed factor of a boosted worker")]
    public float boostMoveSpeed = 1.5f;

    [Tunable("swing speed factor of a boosted worker")]
    public float boostMiningSpeed = 1.5f;

    [Tunable("effects shown only while the boost runs (glow, sparkles, aura)")]
    public List<GameObject> EnabledOnBoost = new();

    [Runtime]
    public bool isActiveNow;

    private readonly Action<UnitBoostData> onActivate;
    private readonly Action<UnitBoostData> onEnd;
    private readonly Action onTeleport;
    private CanEnterDungeonsObject? dungeonObject;
    private bool listening;

    public UnitBoost()
    {
        onActivate = OnActivateBoost;
        onEnd = OnEndBoost;
        onTeleport = OnTeleport;
    }

    /// <summary>Takes up a boost already running and listens for the next ones (once, however often it is called).</summary>
    public void Initialization()
    {
        if (UnitsBoost.IsActive(BoostType))
        {
            ActivateBoost();
        }

        if (listening)
        {
            return;
        }

        listening = true;
        UnitsBoost.OnActivateBoost += onActivate;
        UnitsBoost.OnEndBoost += onEnd;
        dungeonObject = GetComponent<CanEnterDungeonsObject>();
        if (dungeonObject != null)
        {
            dungeonObject.OnBeforeTeleport += onTeleport;
        }
    }

    public void OnActivateBoost(UnitBoostData data)
    {
        if (data.BoostType == BoostType)
        {
            ActivateBoost();
        }
    }

    public void OnEndBoost(UnitBoostData data)
    {
        if (data.BoostType == BoostType)
        {
            DeactivateBoost();
        }
    }

    public void ActivateBoost()
    {
        if (isActiveNow)
        {
            return;
        }

        isActiveNow = true;
        ShowEffects(true);
        if (BoostType == BoostType.MiningWorkers)
        {
            SetSpeeds(boostMiningSpeed, boostMoveSpeed);
        }
    }

    public void DeactivateBoost()
    {
        if (!isActiveNow)
        {
            return;
        }

        isActiveNow = false;
        ShowEffects(false);
        if (BoostType == BoostType.MiningWorkers)
        {
            SetSpeeds(NormalSpeed, NormalSpeed);
        }
    }

    /// <summary>A jump through a gate: the effects start over, so their particles do not streak across the jump.</summary>
    public void OnTeleport()
    {
        if (!isActiveNow)
        {
            return;
        }

        ShowEffects(false);
        ShowEffects(true);
    }

    protected override void Start()
    {
        // Set up before its first frame, the unit may already be boosted: the effects then stay on.
        ShowEffects(isActiveNow);
    }

    protected override void OnDestroy()
    {
        if (!listening)
        {
            return;
        }

        UnitsBoost.OnActivateBoost -= onActivate;
        UnitsBoost.OnEndBoost -= onEnd;
        if (dungeonObject is { IsDestroyed: false })
        {
            dungeonObject.OnBeforeTeleport -= onTeleport;
        }
    }

    private void ShowEffects(bool shown)
    {
        foreach (var effect in EnabledOnBoost)
        {
            if (effect != null && !effect.IsDestroyed)
            {
                effect.SetActive(shown);
            }
        }
    }

    private void SetSpeeds(float mining, float move)
    {
        if (GetComponent<Worker>() is { } worker)
        {
            worker.SetMiningSpeedMulty(mining);
        }

        if (GetComponent<MoveBase>() is { } mover)
        {
            if (move == NormalSpeed)
            {
                mover.ResetSpeedMulty();
            }
            else
            {
                mover.SetSpeedMulty(move);
            }
        }
    }
}
