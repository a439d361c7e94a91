namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>
/// Keeps an enemy out of the hero's camps: a foe that stands within <see cref="leashDistance"/> of a checkpoint on
/// open ground is not chased nor struck, so the enemy gives up and walks back to its post, and the hero who runs home
/// (or comes back there after a fall) gets his breath. An enemy whose own post lies near a camp still defends its post:
/// the camp only counts for it as far as <see cref="guardMargin"/> short of its post.
/// </summary>
public sealed class ChaseLeash : Component
{
    [Tunable("how near a checkpoint the hero's side is safe from this enemy, in units (a tile is 5)")]
    public float leashDistance = 9f;

    [Tunable("how far short of its own post a camp's safe ground ends for an enemy posted near it, in units")]
    public float guardMargin = 3f;

    // Each camp the enemy respects, with its safe radius for this enemy and the tile it stands on (open or not is read
    // at each look: a camp on a tile bought later becomes safe then).
    private readonly List<Camp> camps = new(4);
    private bool gathered;

    /// <summary>Whether <paramref name="target"/> stands on a camp's safe ground, where this enemy leaves it alone.</summary>
    public bool Holds(Health target)
    {
        Gather();
        var at = target.Transform.Position;
        for (var i = 0; i < camps.Count; i++)
        {
            var camp = camps[i];
            if (MathUtil.FlatDistance(at, camp.Position) > camp.Radius)
            {
                continue;
            }

            if (!camp.TileFound)
            {
                camp = camps[i] = camp with { Tile = TileUnder(camp.Position), TileFound = true };
            }

            if (camp.Tile == null || camp.Tile.State == TileState.Open)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The safe radius of the camp at <paramref name="camp"/> for an enemy posted at <paramref name="post"/>.</summary>
    public float SafeRadius(Vector3 camp, Vector3 post) =>
        MathF.Min(leashDistance, MathUtil.FlatDistance(camp, post) - guardMargin);

    // The camps are gathered when the enemy is placed, where it stands at its post, rather than in the middle of its
    // first fight.
    protected override void Start() => Gather();

    private static Tile? TileUnder(Vector3 position) => TilesManager.Instance?.TileAt(position);

    private void Gather()
    {
        if (gathered)
        {
            return;
        }

        gathered = true;
        var post = GetComponent<TileCombatUnit>() is { IsInitialized: true } unit ? unit.startPosition : Transform.Position;
        foreach (var point in World.FindObjectsOfType<CheckPoint>())
        {
            var position = point.Transform.Position;
            var radius = SafeRadius(position, post);
            if (radius > 0f)
            {
                camps.Add(new Camp(position, radius, null, false));
            }
        }
    }

    // The tile under a camp is looked up the first time someone stands on its ground: the tiles may not be laid out yet
    // when the enemy is placed.
    private readonly record struct Camp(Vector3 Position, float Radius, Tile? Tile, bool TileFound);
}
