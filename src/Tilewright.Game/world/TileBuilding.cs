namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.Economy;

/// <summary>
/// What every building on a tile shares: its place among the tile's units, a start that waits for its price (or
/// starts work at once when it has none), and the look for the hero twice a second with which it opens and closes
/// its panel when he walks up to it or away.
/// </summary>
public abstract class TileBuilding : Component, ITileUnit
{
    /// <summary>Seconds between two looks for the hero.</summary>
    public const float HeroCheckInterval = 0.5f;

    /// <summary>
    /// The type key under which a building with no record of its own keeps its price's progress, followed by the tile
    /// id, the unit id and the world id.
    /// </summary>
    public const string SinkTypeKey = "WorkerBuildingSave";

    [Tunable("the building's number, unique on its tile; part of its save keys")]
    public int unitId;

    [Tunable("the kind of tile unit; Building for buildings")]
    public TileUnitType tileUnitType = TileUnitType.Building;

    public Tile? ParentTile { get; set; }

    /// <summary>Whether the hero can do something at the building now: its sign or its panel is up once its tile is open.</summary>
    public bool CanActNow => ParentTile == null || ParentTile.State == TileState.Open;

    public GameObject GetSceneObject => GameObject;

    public int UnitId
    {
        get => unitId;
        set => unitId = value;
    }

    public TileUnitType TileUnitType
    {
        get => tileUnitType;
        set => tileUnitType = value;
    }

    /// <summary>The key of its price's progress: "WorkerBuildingSave", the tile id, the unit id and the world id.</summary>
    public string SinkKey => TileUnitSaveKey.GetSaveKey(this, SinkTypeKey);

    private bool started;

    /// <summary>Brings the building to life; called once, a second after its tile is open.</summary>
    public abstract void Initialize();

    /// <summary>True the first time the building is brought to life, false every time after.</summary>
    protected bool FirstInitialize()
    {
        if (started)
        {
            return false;
        }

        started = true;
        return true;
    }

    /// <summary>
    /// Waits for <paramref name="sink"/>'s price, kept under <paramref name="key"/>, and calls <paramref name="built"/>
    /// once it is paid (at once when it was paid before); a building without a price is built now.
    /// </summary>
    protected static void BuildWhenPaid(NeedResources? sink, string key, Action built)
    {
        if (sink != null)
        {
            sink.Initialization(key, built, GameAnalResType.building);
        }
        else
        {
            built();
        }
    }

    /// <summary>Opens the building's panel (its window or its button) for the hero standing at it.</summary>
    public abstract void ShowWindow();

    /// <summary>Closes the panel once the hero has walked away.</summary>
    public abstract void HideWindow();

    /// <summary>
    /// Twice a second while <paramref name="working"/>: opens the panel when the hero is closer than
    /// <paramref name="range"/>, closes it otherwise. <paramref name="countdown"/> is the building's own timer.
    /// </summary>
    protected void LookForHero(bool working, ref float countdown, float range)
    {
        if (!working || HeroNearby.Look(ref countdown, HeroCheckInterval, Transform.Position, range) is not { } near)
        {
            return;
        }

        if (near)
        {
            ShowWindow();
        }
        else
        {
            HideWindow();
        }
    }

    /// <summary>Counts <paramref name="countdown"/> down by the frame's game time; true, and it starts again, when a look for the hero is due.</summary>
    protected bool HeroCheckDue(ref float countdown)
    {
        countdown -= World.Clock.DeltaTime;
        if (countdown > 0f)
        {
            return false;
        }

        countdown = HeroCheckInterval;
        return true;
    }
}
