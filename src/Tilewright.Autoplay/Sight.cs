namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>A price sign in view: where it stands, what it still asks, and whose it is.</summary>
internal sealed class SignSeen
{
    public required NeedResources Sign { get; init; }

    /// <summary>The tile the sign opens; null for any other sink (a sleeping enemy, a building site).</summary>
    public Tile? Tile { get; init; }

    public Vector3 Position { get; init; }

    public float Range { get; init; }

    public Dungeon? Region { get; init; }

    /// <summary>What is still asked, per resource, as the sign shows it.</summary>
    public Dictionary<ResourceType, int> Left { get; } = new();

    public int TotalLeft { get; set; }

    public string Label => Tile != null ? FormattableString.Invariant($"tile {TileIdOf(Tile)}") : Sign.GameObject.Name;

    // The id is copied out first: a field of the game is only ever read, never taken by its address.
    private static int TileIdOf(Tile tile)
    {
        var id = tile.TileId;
        return id;
    }
}

/// <summary>A resource node in view that the hero could work now.</summary>
internal readonly record struct NodeSeen(Resource Node, ResourceType Yield, Vector3 Position, Dungeon? Region, bool Regrows);

/// <summary>An enemy in view, awake and standing.</summary>
internal readonly record struct EnemySeen(TileEnemy Enemy, Vector3 Position, Dungeon? Region);

/// <summary>A reward pickup in view.</summary>
internal readonly record struct PickupSeen(RewardResource Pickup, Vector3 Position, Dungeon? Region, bool ButtonShown);

/// <summary>
/// What a player sees of the island at one look: the price signs and what they still ask, the nodes he could work
/// (open ground, not emptied, his tool strong enough), the enemies up and about, the pickups, the gates, the hero,
/// his stock and his equipment levels. It only reads: fields, property getters and the pure queries of the stock
/// and the equipment.
/// </summary>
internal sealed class Sight
{
    public static readonly ResourceType[] StockTypes = Enum.GetValues<ResourceType>();

    public readonly List<SignSeen> Signs = new();
    public readonly List<NodeSeen> Nodes = new();
    public readonly List<NodeSeen> EmptyNodes = new();
    public readonly List<EnemySeen> Enemies = new();
    public readonly List<PickupSeen> Pickups = new();
    public readonly List<Tile> Tiles = new();
    public readonly List<Dungeon> Dungeons = new();
    public readonly Dictionary<ResourceType, int> Stock = new();

    public Vector3 Hero { get; private set; }

    public Dungeon? HeroRegion { get; private set; }

    public bool HeroReady { get; private set; }

    public bool HeroDown { get; private set; }

    public bool HeroWorking { get; private set; }

    public float HeroHealthShare { get; private set; } = 1f;

    public int TilesOpen { get; private set; }

    public int AxeLevel { get; private set; }

    public int PickLevel { get; private set; }

    /// <summary>Whether the island has come alive (its tiles are in their states).</summary>
    public bool IslandUp { get; private set; }

    public int StockOf(ResourceType type) => Stock.GetValueOrDefault(type);

    public void Look(World world)
    {
        Signs.Clear();
        Nodes.Clear();
        EmptyNodes.Clear();
        Enemies.Clear();
        Pickups.Clear();
        Tiles.Clear();
        Dungeons.Clear();
        Stock.Clear();
        HeroReady = false;
        TilesOpen = 0;

        var manager = TilesManager.Instance;
        IslandUp = manager != null && manager.Initialized;
        if (!IslandUp)
        {
            return;
        }

        foreach (var type in StockTypes)
        {
            var count = Game.Economy.Stock.GetCount(type);
            if (count != 0)
            {
                Stock[type] = count;
            }
        }

        AxeLevel = PlayerUpgrades.GetSave(PlayerUpgradeType.Axe);
        PickLevel = PlayerUpgrades.GetSave(PlayerUpgradeType.Pick);

        var hero = PlayerController.Instance;
        if (hero != null)
        {
            HeroReady = true;
            Hero = hero.Transform.Position;
            HeroRegion = hero.GetComponent<CanEnterDungeonsObject>()?.CurrentDungeon;
            var health = hero.GetComponent<Health>();
            HeroDown = health != null && health.IsDeath;
            HeroHealthShare = health != null && health.MaxHealth > 0f ? health.CurrentHealth / health.MaxHealth : 1f;
            HeroWorking = hero.GetComponent<PlayerActions>()?.IsActionNow == true;
        }

        Tiles.AddRange(manager!.AllTiles);
        foreach (var tile in Tiles)
        {
            if (tile.State == TileState.Open)
            {
                TilesOpen++;
            }
        }

        Dungeons.AddRange(world.FindObjectsOfType<Dungeon>());
        foreach (var sign in world.FindObjectsOfType<NeedResources>())
        {
            LookAtSign(sign);
        }

        foreach (var node in world.FindObjectsOfType<TileResource>())
        {
            LookAtNode(node);
        }

        foreach (var enemy in world.FindObjectsOfType<TileEnemy>())
        {
            var health = enemy.Health;
            var asleep = enemy.needResources != null && !enemy.needResources.IsOpened;
            if (enemy.IsInitialized && !enemy.Killed && !asleep && health != null && !health.IsDeath)
            {
                Enemies.Add(new EnemySeen(enemy, enemy.Transform.Position, enemy.ParentTile?.Dungeon));
            }
        }

        foreach (var pickup in world.FindObjectsOfType<RewardResource>())
        {
            if (pickup.isWork)
            {
                Pickups.Add(new PickupSeen(pickup, pickup.Transform.Position, pickup.GetComponentInParent<Tile>()?.Dungeon, pickup.IsWindowShown));
            }
        }
    }

    /// <summary>The gate a walker in <paramref name="from"/> takes towards <paramref name="to"/>; null when none leads there.</summary>
    public DungeonTeleport? GateTowards(Dungeon? from, Dungeon? to)
    {
        if (from == to)
        {
            return null;
        }

        // From the open island into a dungeon through its entrance; out of one through its exit.
        return from == null ? to?.enter : from.exit;
    }

    /// <summary>Whether a walker in the hero's region can get into <paramref name="region"/>: its gate stands (its tile is open).</summary>
    public bool CanReach(Dungeon? region)
    {
        var gate = GateTowards(HeroRegion, region);
        return gate != null && gate.GameObject.ActiveInHierarchy && (gate.otherSide == null || gate.otherSide.GameObject.ActiveInHierarchy);
    }

    private void LookAtSign(NeedResources sign)
    {
        // A sign is seen while it stands: set up, not yet paid, and its board shown.
        if (!sign.Initialized || sign.IsOpened || sign.view == null || !sign.view.GameObject.ActiveInHierarchy || sign.Cost?.Cost == null)
        {
            return;
        }

        var tile = sign.GetComponent<Tile>();
        var seen = new SignSeen
        {
            Sign = sign,
            Tile = tile,
            Position = sign.Transform.Position,
            Range = sign.AddResourcesRange,
            Region = (tile ?? sign.GetComponentInParent<Tile>())?.Dungeon,
        };

        var paid = sign.Paid.Cost;
        foreach (var entry in sign.Cost.Cost)
        {
            var given = 0;
            if (paid != null)
            {
                foreach (var p in paid)
                {
                    if (p != null && p.ResourceType == entry.ResourceType)
                    {
                        given += p.Count;
                    }
                }
            }

            var left = entry.Count - given;
            if (left > 0)
            {
                seen.Left[entry.ResourceType] = seen.Left.GetValueOrDefault(entry.ResourceType) + left;
                seen.TotalLeft += left;
            }
        }

        if (seen.TotalLeft > 0)
        {
            Signs.Add(seen);
        }
    }

    private void LookAtNode(TileResource node)
    {
        if (!node.IsTileOpen || !node.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // The tool a node wants shows on it ("Need 2 lvl"); the hero's levels are on his inventory panel.
        var level = node.ResourceType == ResourceType.Tree1 ? AxeLevel : PickLevel;
        if (level < node.MinEquipLevel)
        {
            return;
        }

        var seen = new NodeSeen(node, node.ResourceType, node.Transform.Position, node.ParentTile?.Dungeon, node.RecoveryTime > 0f);

        // An emptied node shows its stump or rubble.
        if (node.Stage >= 3)
        {
            EmptyNodes.Add(seen);
        }
        else
        {
            Nodes.Add(seen);
        }
    }
}
