namespace Tilewright.Game.Nodes;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Quests;
using Tilewright.Game.World;

/// <summary>A node's saved capacity, written per node while its tile is open.</summary>
public sealed class ResourceSave
{
    public const string SaveKey = "Resource";

    public int Capacity;
}

/// <summary>
/// A resource node standing on a tile: inert until its tile opens, then a unit of that tile. A node that never
/// regrows keeps what is left of it across restarts; one that regrows starts full every time and is never saved.
/// As a quest target it counts once emptied on an open tile, and the player can act on it while it stands there.
/// </summary>
public sealed class TileResource : Resource, ITileUnit, IQuestTarget, IQuestGoal
{
    [Tunable("the node's number, unique on its tile; part of its save key")]
    public int unitId;

    [Tunable("the kind of tile unit; Resource for nodes")]
    public TileUnitType tileUnitType = TileUnitType.Resource;

    private bool savesCapacity;

    public Tile? ParentTile { get; set; }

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

    /// <summary>Whether the node's tile is open.</summary>
    public bool IsTileOpen => ParentTile != null && ParentTile.State == TileState.Open;

    /// <summary>A node can be worked only while it has capacity and its tile is open.</summary>
    public override bool IsCanCollect => base.IsCanCollect && IsTileOpen;

    /// <summary>"Collect" and "CollectByPlayer": 1 once the node on its open tile is empty.</summary>
    public int GetEventValue(string eventName) =>
        (eventName == Quests.Collect || eventName == Quests.CollectByPlayer) && IsTileOpen && currentCapacity == 0 ? 1 : 0;

    public bool CanComplete(string eventName) => true;

    /// <summary>It stands on an open tile with something left to take.</summary>
    public bool CanActNow => IsCanCollect;

    /// <summary>The node's key in the save store.</summary>
    public string SaveKey => TileUnitSaveKey.GetSaveKey(this, ResourceSave.SaveKey);

    /// <summary>
    /// A regrowing node starts full. Any other reads its capacity left, never more than a full node holds (the
    /// scene's capacity may have been lowered since) and never less than none; without a record it starts full.
    /// </summary>
    public override void LoadSave()
    {
        if (RecoveryTime > 0f)
        {
            currentCapacity = DefaultCapacity;
            return;
        }

        var saved = SaveLoadDataManager.Load<ResourceSave>(SaveKey);
        currentCapacity = saved == null ? DefaultCapacity : Math.Clamp(saved.Capacity, 0, Math.Max(0, DefaultCapacity));
        savesCapacity = true;
        ApplicationLoader.SaveOnEveryEvent(Save);
    }

    /// <summary>Writes the capacity left; a node whose tile is not open has nothing to keep.</summary>
    public override void Save()
    {
        if (savesCapacity && IsTileOpen)
        {
            SaveLoadDataManager.Save(SaveKey, new ResourceSave { Capacity = currentCapacity });
        }
    }
}
