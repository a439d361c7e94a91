namespace Tilewright.Game.World;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;

/// <summary>
/// One square of the island. Hidden until enough tiles of its dungeon are open, then its sign asks for a price; once
/// paid it opens: its content grows in, its navigation obstacle lifts and its units come to life. As a quest target
/// it counts once opened by payment, and the player can act on it while its sign asks for the price.
/// </summary>
public sealed class Tile : Component, IQuestTarget, IQuestGoal
{
    [Tunable("the tile's number, unique within its world")]
    public int TileId;

    [Tunable("how many paid tiles of the same dungeon open this tile for purchase")]
    public int OpenTilesCondition;

    [Tunable("Open for tiles open from the start, Hidden otherwise; the current state at run time")]
    public TileState State = TileState.Hidden;

    private List<ITileUnit>? tileUnits;
    private NeedResources? needResources;
    private NavMeshObstacle? obstacle;

    /// <summary>Whether the tile was authored open.</summary>
    public bool isDefaultOpen { get; private set; }

    private string WalkableAreaId => "tile " + TileId;

    /// <summary>The dungeon the tile belongs to; null for the open island.</summary>
    public Dungeon? Dungeon => Transform.Parent?.GameObject.GetComponent<Dungeon>();

    /// <summary>The tile's content (ground, decoration and units): its first child.</summary>
    public GameObject? Content => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    /// <summary>The tile's units, collected once, each told which tile it stands on.</summary>
    public List<ITileUnit> GetUnits()
    {
        if (tileUnits != null)
        {
            return tileUnits;
        }

        tileUnits = new List<ITileUnit>();
        GameObject.GetComponentsInChildren(tileUnits);
        foreach (var unit in tileUnits)
        {
            unit.ParentTile = this;
        }

        return tileUnits;
    }

    public void SetState(TileState state)
    {
        State = state;
        switch (state)
        {
            case TileState.Hidden:
                Content?.SetActive(false);
                SetObstacle(true);
                break;
            case TileState.WaitResources:
                SetObstacle(true);
                Content?.SetActive(false);
                needResources = GetComponent<NeedResources>();
                if (needResources == null)
                {
                    Log.Error($"Tile {TileId} has no price sign (NeedResources).");
                    break;
                }

                needResources.Initialization("Tile " + TileId + GameManager.WorldId, OnEnoughResources, GameAnalResType.openTile);
                break;
            case TileState.Open:
                Content?.SetActive(true);
                PlayOpenAnimation();
                SetObstacle(false);
                Tutorial.TryCompleteStep(TutorialStepType.Tile, TileId);
                break;
        }
    }

    /// <summary>"Open": 1 once a tile that was not open from the start is open.</summary>
    public int GetEventValue(string eventName) => eventName == Quests.Open && !isDefaultOpen && State == TileState.Open ? 1 : 0;

    /// <summary>"Open" can still happen while the tile is closed.</summary>
    public bool CanComplete(string eventName) => eventName != Quests.Open || State != TileState.Open;

    /// <summary>The player can pay it while its price sign is up.</summary>
    public bool CanActNow => State == TileState.WaitResources;

    /// <summary>The sign's completion action: a tile still waiting for its price opens.</summary>
    public void OnEnoughResources()
    {
        if (State == TileState.WaitResources)
        {
            TilesManager.Instance?.OpenTile(this);
        }
    }

    protected override void Awake()
    {
        isDefaultOpen = State == TileState.Open;
        obstacle = GetComponent<NavMeshObstacle>();
        GetUnits();

        // The ground of every tile is walkable; the obstacle of a closed tile carves it out again.
        World.GetOrAddSystem<NavigationSurface>().AddWalkableArea(WalkableAreaId, Transform.Position, TilesManager.TileSize, TilesManager.TileSize);
        SetObstacle(!isDefaultOpen);
    }

    protected override void OnDestroy()
    {
        World.GetSystem<NavigationSurface>()?.RemoveWalkableArea(WalkableAreaId);
    }

    private void SetObstacle(bool enabled)
    {
        if (obstacle != null)
        {
            obstacle.Enabled = enabled;
        }
    }

    /// <summary>The content grows from a tenth of its size in a quarter second, then wobbles.</summary>
    private void PlayOpenAnimation()
    {
        var content = Content;
        if (content == null)
        {
            return;
        }

        var t = content.Transform;
        t.DoKill();
        t.LocalScale = new Vector3(0.1f);
        Tweens.Sequence()
            .Append(t.DoScale(1f, 0.25f).SetEase(Ease.Linear))
            .Append(t.DoShakeScale(0.3f, -0.15f, 10, 90f, true))
            .SetTarget(t);
    }
}
