namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>What a tutorial step asks the player to do.</summary>
public enum TutorialStepType
{
    /// <summary>Gather from a node; nothing reports it, so a step of this kind cannot be passed.</summary>
    Resource = 0,

    /// <summary>Open a tile (its TileId).</summary>
    Tile = 1,

    /// <summary>Build a workers' building (its tile-unit id).</summary>
    Building = 2,

    /// <summary>Go through a dungeon gate (unit id 0).</summary>
    Portal = 3,
}

/// <summary>One step of a <see cref="Tutorial"/>: the hint object over its target, shown while the step is current.</summary>
public sealed class TutorialStep : Component
{
    [Tunable("what the step asks for: Tile, Building or Portal")]
    public TutorialStepType stepType = TutorialStepType.Tile;

    [Tunable("which one: the tile's TileId, the building's tile-unit id, 0 for a gate")]
    public int unitId;

    [Tunable("the one line shown on screen while the step is current")]
    public string hint = "";

    [Tunable("the step shows only once the tile with this TileId is open (a gate on a tile still closed cannot be used yet); -1 shows it at once")]
    public int waitForTile = -1;

    public TutorialStepType Type => stepType;

    public int UnitId => unitId;

    public string Hint => hint;

    /// <summary>Whether the player can do what the step asks now: its tile, if it names one, is open.</summary>
    public bool IsReachable(TilesManager? tiles)
    {
        if (waitForTile < 0 || tiles == null)
        {
            return true;
        }

        var all = tiles.AllTiles;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].TileId == waitForTile)
            {
                return all[i].State == TileState.Open;
            }
        }

        return true;
    }
}

/// <summary>Bobs its object up and down over a hint's target, in real time so it moves even while the game waits.</summary>
public sealed class HintBounce : Component
{
    [Tunable("how high it rises, in world units")]
    public float height = 0.5f;

    [Tunable("bounces per second")]
    public float speed = 1.6f;

    private float baseY;
    private float phase;

    protected override void Awake() => baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        phase = (phase + (Time.UnscaledDeltaTime * speed)) % 1f;
        var p = Transform.LocalPosition;

        // A ball's bounce: quick at the bottom, slow at the top.
        p.Y = baseY + (height * MathF.Sin(phase * MathF.PI));
        Transform.LocalPosition = p;
    }
}
