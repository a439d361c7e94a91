namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Units;

/// <summary>
/// The hero's army: the barracks' units while the battle mode is on. They follow him in two columns whose places are
/// fixed in world axes (not turned with him): the first pair one metre to either side, each further pair one metre
/// farther along world +z. A unit that falls is dropped from the roster and the others keep their places; when the
/// mode ends everyone is sent home. Nothing of it is saved: after a launch the mode is off and every unit is at home.
/// </summary>
public sealed class PlayerArmy : Component
{
    /// <summary>Side offset of a column from the hero.</summary>
    public const float ColumnOffset = 1f;

    /// <summary>Distance between two ranks along world +z.</summary>
    public const float RankOffset = 1f;

    // Sized for a full barracks and more, so a battle started in the middle of play allocates nothing.
    private readonly List<PlayerArmyUnit> units = new(32);
    private readonly Dictionary<PlayerArmyUnit, Vector3> unitsOffsets = new(32);
    private readonly List<PlayerArmyUnit> leaving = new(32);
    private readonly Action<PlayerArmyUnit> onSpawnUnit;
    private readonly Action<Health> onUnitDeath;
    private BarrackBuilding? barrack;

    public PlayerArmy()
    {
        onSpawnUnit = OnSpawnUnit;
        onUnitDeath = OnUnitDeath;
    }

    /// <summary>The island's army, on its hero; null while none is loaded.</summary>
    public static PlayerArmy? Instance => WorldScope.Current.Find<PlayerArmy>();

    /// <summary>The army is out with the hero.</summary>
    public bool IsBattleMode { get; private set; }

    /// <summary>The barracks whose units form the army: the last one that registered.</summary>
    public BarrackBuilding? Barrack => barrack;

    /// <summary>Whether the barracks has soldiers to send out (or some are out now).</summary>
    public bool HasSoldiers => units.Count > 0 || (barrack != null && !barrack.IsDestroyed && barrack.GetUnits().Count > 0);

    /// <summary>Units in the army, in joining order.</summary>
    public IReadOnlyList<PlayerArmyUnit> Units => units;

    /// <summary>A working barracks registers here; its units join the army when the battle mode starts.</summary>
    public void AddBarrack(BarrackBuilding barrackBuilding)
    {
        if (barrack == barrackBuilding)
        {
            return;
        }

        if (barrack != null && !barrack.IsDestroyed)
        {
            barrack.OnSpawnUnit -= onSpawnUnit;
        }

        barrack = barrackBuilding;
        barrack.OnSpawnUnit += onSpawnUnit;
    }

    /// <summary>Every unit of the barracks joins, in the barracks' order. Without a barracks nothing happens.</summary>
    public void StartBattleMode()
    {
        if (barrack == null || barrack.IsDestroyed)
        {
            return;
        }

        IsBattleMode = true;
        var barrackUnits = barrack.GetUnits();
        for (var i = 0; i < barrackUnits.Count; i++)
        {
            AddUnit(barrackUnits[i]);
        }
    }

    /// <summary>Sends every unit home and forgets the formation.</summary>
    public void EndBattleMode()
    {
        if (barrack == null || !IsBattleMode)
        {
            return;
        }

        IsBattleMode = false;
        leaving.Clear();
        leaving.AddRange(units);
        for (var i = 0; i < leaving.Count; i++)
        {
            RemoveUnit(leaving[i]);
        }

        leaving.Clear();
        units.Clear();
        unitsOffsets.Clear();
    }

    /// <summary>Where <paramref name="unit"/> should stand: the hero's position plus its offset, or zero when it has none.</summary>
    public Vector3 GetPositionInArmy(PlayerArmyUnit unit) =>
        unitsOffsets.TryGetValue(unit, out var offset) ? Transform.Position + offset : Vector3.Zero;

    /// <summary>The offset of <paramref name="unit"/> from the hero; false when it has none.</summary>
    public bool TryGetOffset(PlayerArmyUnit unit, out Vector3 offset) => unitsOffsets.TryGetValue(unit, out offset);

    /// <summary>The place of the unit that joins when <paramref name="before"/> units have joined before it.</summary>
    public static Vector3 OffsetFor(int before) =>
        new(before % 2 == 0 ? ColumnOffset : -ColumnOffset, 0f, RankOffset * (before / 2));

    protected override void Awake() => WorldScope.Of(this).Announce(this);

    protected override void OnDestroy()
    {
        if (barrack != null && !barrack.IsDestroyed)
        {
            barrack.OnSpawnUnit -= onSpawnUnit;
        }

        for (var i = 0; i < units.Count; i++)
        {
            var health = units[i].Health;
            if (health != null)
            {
                health.OnDeath -= onUnitDeath;
            }
        }
    }

    private void OnSpawnUnit(PlayerArmyUnit unit)
    {
        if (IsBattleMode)
        {
            AddUnit(unit);
        }
    }

    private void AddUnit(PlayerArmyUnit unit)
    {
        var before = units.Count;
        if (units.Contains(unit))
        {
            Log.Error("SomethingWrong");
        }
        else
        {
            var health = unit.Health;
            if (health != null)
            {
                health.OnDeath -= onUnitDeath;
                health.OnDeath += onUnitDeath;
            }

            units.Add(unit);
        }

        unitsOffsets[unit] = OffsetFor(before);
        unit.SetState(PlayerArmyUnitState.FollowPlayer);
    }

    // The offset stays until the mode ends, so the places of those who joined later do not move up.
    private void RemoveUnit(PlayerArmyUnit unit)
    {
        units.Remove(unit);
        var health = unit.Health;
        if (health != null)
        {
            health.OnDeath -= onUnitDeath;
        }

        // A fallen unit is not sent walking home; its barracks takes it away.
        if (unit.IsDestroyed || health is { IsDeath: true })
        {
            return;
        }

        unit.SetState(PlayerArmyUnitState.GoToBase);
    }

    private void OnUnitDeath(Health dead)
    {
        var unit = dead.GetComponent<PlayerArmyUnit>();
        if (unit == null)
        {
            Log.Error("Something wrong");
            return;
        }

        RemoveUnit(unit);
    }
}
