namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;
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
/// The quest panel as a player reads it: the title, the bar's "count/target", whether the take-reward button is up (and
/// whether its key cap shows, or where on the screen to tap it), and where the goal marker points.
/// </summary>
internal sealed class QuestSeen
{
    public string Title { get; init; } = "";

    public QuestPanel.QuestStatus Status { get; init; }

    public int Count { get; init; }

    public int Target { get; init; }

    /// <summary>The take-reward button is up and fully grown.</summary>
    public bool RewardOffered { get; init; }

    /// <summary>The take-reward button's key cap shows: E (or the pad's A) is its now.</summary>
    public bool TakeKeyShown { get; init; }

    /// <summary>The middle of the take-reward button, in window pixels from the top left.</summary>
    public Vector2 TakeButtonAt { get; init; }

    /// <summary>What the take-reward button holds, as its lines show it.</summary>
    public string Reward { get; init; } = "";

    /// <summary>Where the goal marker points; null while it points nowhere.</summary>
    public Vector3? Goal { get; init; }
}

/// <summary>A building of the island as its site, its panel and its signs show it.</summary>
internal enum BuildingKind
{
    WorkersHut,
    Barracks,
    Upgrade,
    TownHall,
    Seller,
    Governor,
    Hostage,
}

/// <summary>
/// A building in view (its tile open): whether it stands (its site paid), whether its panel or button is up, and what
/// the panel shows: the hire count and price, the next level and its price, a seller's rate, the governor's offer.
/// </summary>
internal sealed class BuildingSeen
{
    public required Component Building { get; init; }

    public required BuildingKind Kind { get; init; }

    public string Name { get; init; } = "";

    public Vector3 Position { get; init; }

    public Dungeon? Region { get; init; }

    /// <summary>Built and working (for the hostage: still bound and waiting).</summary>
    public bool Working { get; init; }

    /// <summary>Its panel (or reward button) is up, so its key presses it.</summary>
    public bool PanelShown { get; init; }

    /// <summary>Workers or soldiers owned, of at most <see cref="Most"/>; a workshop's level of at most <see cref="Most"/>.</summary>
    public int Count { get; init; }

    public int Most { get; init; }

    /// <summary>The next hire's coins; a seller's batch; the governor's coins for the whole sale.</summary>
    public int Price { get; init; }

    /// <summary>A workshop's next level as its price rows show it; a seller's or the town hall's wares.</summary>
    public Dictionary<ResourceType, int> Cost { get; } = new();

    /// <summary>A workshop is playing its upgrade (the item flies into the hero) and takes no press meanwhile.</summary>
    public bool Busy { get; init; }

    /// <summary>For a seller: what it buys.</summary>
    public ResourceType Buys { get; init; }

    /// <summary>For the hostage: freed.</summary>
    public bool Done { get; init; }
}

/// <summary>
/// What a player sees of the island at one look: the price signs and what they still ask, the nodes he could work
/// (open ground, not emptied, his tool strong enough), the enemies up and about, the pickups, the gates, the hero,
/// his stock and his equipment levels. It only reads: fields, property getters and the pure queries of the stock
/// and the equipment.
/// </summary>
internal sealed partial class Sight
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
    public readonly List<BuildingSeen> Buildings = new();

    /// <summary>The huts' workers and the barracks' soldiers in view, with where each stands.</summary>
    public readonly Dictionary<object, Vector3> Helpers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The battle button is on the HUD (the barracks has soldiers).</summary>
    public bool BattleButtonShown { get; private set; }

    /// <summary>The army is out with the hero (the button is red).</summary>
    public bool BattleMode { get; private set; }

    /// <summary>Soldiers out with the hero.</summary>
    public int SoldiersOut { get; private set; }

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

    /// <summary>The quest panel as it shows now; null on an island without one.</summary>
    public QuestSeen? Quest { get; private set; }

    public int StockOf(ResourceType type) => Stock.GetValueOrDefault(type);

    /// <summary>Game seconds between two glances round the island.</summary>
    public const double GlanceSeconds = 0.1;

    /// <summary>
    /// Game seconds between two look-ups of what the island is made of: its objects are made and destroyed far less
    /// often than they change, so they are looked up now and then and their state is read at every glance.
    /// </summary>
    public const double LookUpSeconds = 2.0;

    // Trees of every island wear this tag, and the axe works them; every other node is the pick's.
    private const string WoodTag = "ResourceWood";

    private readonly Dictionary<Type, System.Collections.IList> everything = new();
    private TilesManager? island;
    private readonly Dictionary<Component, Tile?> tileOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, System.Collections.IList> active = new();

    // For each kind of component met in the scene, the lists of everything it goes into (its own kind and the kinds
    // above it that are looked for), so a look-up does not climb every component's kinds again.
    private readonly Dictionary<Type, System.Collections.IList[]> listsOf = new();
    private readonly List<Component> sceneComponents = new();
    private double nextGlance = double.NegativeInfinity;
    private double nextLookUp = double.NegativeInfinity;
    private bool lookUp;

    /// <summary>
    /// Takes in the island. The hero and the stock (the HUD) are looked at every frame; the rest of the island (signs,
    /// nodes, enemies, buildings and their panels, pickups) about ten times a second, as a player glances round, which
    /// also keeps the player's own cost small next to the game's.
    /// </summary>
    public void Look(World world)
    {
        var manager = TilesManager.Instance;
        var up = manager != null && manager.Initialized;
        var now = world.Clock.Time;
        LookAtWindows(world);
        if (up && !ReferenceEquals(manager, island))
        {
            // Another island has loaded: what was looked up belongs to the one left behind.
            island = manager;
            WorldId = manager!.worldId;
            everything.Clear();
            listsOf.Clear();
            tileOf.Clear();
            nextGlance = double.NegativeInfinity;
            nextLookUp = double.NegativeInfinity;
        }

        var glance = !up || !IslandUp || now >= nextGlance;
        if (glance)
        {
            nextGlance = now + GlanceSeconds;
            lookUp = now >= nextLookUp;
            if (lookUp)
            {
                nextLookUp = now + LookUpSeconds;
            }

            Signs.Clear();
            Nodes.Clear();
            EmptyNodes.Clear();
            Enemies.Clear();
            Pickups.Clear();
            Tiles.Clear();
            Dungeons.Clear();
            Buildings.Clear();
            Helpers.Clear();
            TilesOpen = 0;
        }

        Stock.Clear();
        HeroReady = false;
        IslandUp = up;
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

        if (!glance)
        {
            return;
        }

        Quest = LookAtQuest();

        Tiles.AddRange(manager!.AllTiles);
        foreach (var tile in Tiles)
        {
            if (tile.State == TileState.Open)
            {
                TilesOpen++;
            }
        }

        Dungeons.AddRange(Active<Dungeon>(world));
        foreach (var sign in Active<NeedResources>(world))
        {
            LookAtSign(sign);
        }

        foreach (var node in Active<TileResource>(world))
        {
            LookAtNode(node);
        }

        foreach (var enemy in Active<TileEnemy>(world))
        {
            var health = enemy.Health;
            var asleep = enemy.needResources != null && !enemy.needResources.IsOpened;
            // A golem killed once comes back after its respawn time: one standing is one standing, whatever came before.
            if (enemy.IsInitialized && enemy.GameObject.ActiveInHierarchy && !asleep && health != null && !health.IsDeath)
            {
                Enemies.Add(new EnemySeen(enemy, enemy.Transform.Position, enemy.ParentTile?.Dungeon));
            }
        }

        LookAtBuildings(world);
        LookAtAirships(world);
        foreach (var pickup in Active<RewardResource>(world))
        {
            if (pickup.isWork)
            {
                Pickups.Add(new PickupSeen(pickup, pickup.Transform.Position, pickup.GetComponentInParent<Tile>()?.Dungeon, pickup.IsWindowShown));
            }
        }
    }

    /// <summary>
    /// The objects of type <typeparamref name="T"/> in the loaded scenes that are active now (as the scene's own look-up
    /// gives them), from the list last looked up.
    /// </summary>
    private List<T> Active<T>(World world)
        where T : Component
    {
        if (!everything.TryGetValue(typeof(T), out var all))
        {
            all = world.FindObjectsOfType<T>(includeInactive: true);
            everything[typeof(T)] = all;
            listsOf.Clear();
        }
        else if (lookUp)
        {
            LookUpAll(world);
        }

        if (!active.TryGetValue(typeof(T), out var list))
        {
            list = new List<T>();
            active[typeof(T)] = list;
        }

        var shown = (List<T>)list;
        shown.Clear();
        foreach (var component in (List<T>)all)
        {
            if (!component.IsDestroyed && component.GameObject.ActiveInHierarchy)
            {
                shown.Add(component);
            }
        }

        return shown;
    }

    /// <summary>
    /// Every kind looked for, looked up again in one pass over the scene: a pass for each kind would go through the
    /// whole scene a dozen times.
    /// </summary>
    private void LookUpAll(World world)
    {
        lookUp = false;
        foreach (var list in everything.Values)
        {
            list.Clear();
        }

        // The scene's components in the order the scene's own look-up gives them, into a list kept from look to look.
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(sceneComponents, includeInactive: true);
            }
        }

        for (var i = 0; i < sceneComponents.Count; i++)
        {
            var component = sceneComponents[i];
            var kind = component.GetType();
            if (!listsOf.TryGetValue(kind, out var lists))
            {
                lists = ListsOf(kind);
                listsOf[kind] = lists;
            }

            for (var k = 0; k < lists.Length; k++)
            {
                lists[k].Add(component);
            }
        }

        sceneComponents.Clear();
    }

    private System.Collections.IList[] ListsOf(Type kind)
    {
        var lists = new List<System.Collections.IList>();
        for (var type = kind; type != null && type != typeof(Component); type = type.BaseType)
        {
            if (everything.TryGetValue(type, out var list))
            {
                lists.Add(list);
            }
        }

        return lists.ToArray();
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

    private static QuestSeen? LookAtQuest()
    {
        var panel = QuestPanel.Instance;
        if (panel == null)
        {
            return null;
        }

        var status = panel.Status;
        var (count, target) = ReadBar(panel.barText?.text ?? "");
        var take = panel.getRewardButton;
        var offered = panel.IsRewardOffered && take != null && take.Transform.LocalScale.X >= 0.99f && panel.IsShow;
        var keyCap = take?.GetComponent<PromptKey>()?.keyCap;
        var at = take?.GetComponent<UIRect>()?.GetScreenRect().Center ?? Vector2.Zero;
        var reward = new List<string>();
        foreach (var line in panel.questRewardButton?.questRewardItems ?? [])
        {
            if (line.IsShow)
            {
                reward.Add($"{line.iconImage?.sprite} {line.countText?.text}");
            }
        }

        return new QuestSeen
        {
            Title = status == QuestPanel.QuestStatus.NoQuests ? "" : panel.titleText?.text ?? "",
            Status = status,
            Count = count,
            Target = target,
            RewardOffered = offered,
            TakeKeyShown = offered && keyCap != null && keyCap.ActiveSelf,
            TakeButtonAt = new Vector2(at.X, Screen.Height - at.Y),
            Reward = string.Join(", ", reward),
            Goal = GoalMarker.Instance?.ShownGoal,
        };
    }

    // "3/5" as the bar shows it.
    private static (int Count, int Target) ReadBar(string text)
    {
        var slash = text.IndexOf('/');
        return slash > 0 && int.TryParse(text.AsSpan(0, slash), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var count) &&
            int.TryParse(text.AsSpan(slash + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var target)
            ? (count, target)
            : (0, 0);
    }

    /// <summary>Whether a walker in the hero's region can get into <paramref name="region"/>: its gate stands (its tile is open).</summary>
    public bool CanReach(Dungeon? region)
    {
        var gate = GateTowards(HeroRegion, region);
        return gate != null && gate.GameObject.ActiveInHierarchy && (gate.otherSide == null || gate.otherSide.GameObject.ActiveInHierarchy);
    }

    private void LookAtBuildings(World world)
    {
        foreach (var hut in Active<WorkersBuilding>(world))
        {
            if (TileOpen(hut))
            {
                Buildings.Add(new BuildingSeen
                {
                    Building = hut, Kind = BuildingKind.WorkersHut, Name = hut.GameObject.Name, Position = hut.Transform.Position, Region = RegionOf(hut),
                    Working = hut.isWork, PanelShown = hut.Window?.IsShowNow == true, Count = hut.SaveData.WorkersCount, Most = hut.maxWorker,
                    Price = hut.currentWorkerCost, Buys = hut.ResourceType,
                });
                foreach (var worker in hut.CurrentWorkers)
                {
                    Helpers[worker] = worker.Transform.Position;
                }
            }
        }

        foreach (var barracks in Active<BarrackBuilding>(world))
        {
            if (TileOpen(barracks))
            {
                Buildings.Add(new BuildingSeen
                {
                    Building = barracks, Kind = BuildingKind.Barracks, Name = barracks.GameObject.Name, Position = barracks.Transform.Position,
                    Region = RegionOf(barracks), Working = barracks.IsWork, PanelShown = barracks.window?.IsShowNow == true,
                    Count = barracks.Record.UnitsCount, Most = barracks.maxUnits, Price = barracks.currentUnitCost,
                });
                foreach (var soldier in barracks.GetUnits())
                {
                    Helpers[soldier] = soldier.Transform.Position;
                }
            }
        }

        foreach (var shop in Active<PlayerUpgradeBuilding>(world))
        {
            if (!TileOpen(shop))
            {
                continue;
            }

            var seen = new BuildingSeen
            {
                Building = shop, Kind = BuildingKind.Upgrade, Name = shop.UpgradeType.ToString(), Position = shop.Transform.Position, Region = RegionOf(shop),
                Working = shop.isWork, PanelShown = shop.window?.IsShowNow == true, Count = shop.currentLevel, Most = shop.maxLevel, Busy = shop.startAnim,
            };

            // The panel's price rows: the next level's price, none at the top.
            var price = shop.isWork ? shop.GetCurrentCostData()?.Cost : null;
            if (price != null)
            {
                foreach (var entry in price)
                {
                    if (entry != null && entry.Count > 0)
                    {
                        seen.Cost[entry.ResourceType] = seen.Cost.GetValueOrDefault(entry.ResourceType) + entry.Count;
                    }
                }
            }

            Buildings.Add(seen);
        }

        foreach (var hall in Active<TownHall>(world))
        {
            if (TileOpen(hall))
            {
                var seen = new BuildingSeen
                {
                    Building = hall, Kind = BuildingKind.TownHall, Name = hall.GameObject.Name, Position = hall.Transform.Position, Region = RegionOf(hall),
                    Working = hall.isWork, PanelShown = hall.IsWindowShown,
                };

                foreach (var (type, offer) in hall.exchangeData)
                {
                    seen.Cost[type] = offer.Give;
                }

                Buildings.Add(seen);
            }
        }

        foreach (var seller in Active<ResourceSeller>(world))
        {
            if (TileOpen(seller))
            {
                Buildings.Add(new BuildingSeen
                {
                    Building = seller, Kind = BuildingKind.Seller, Name = seller.GameObject.Name, Position = seller.Transform.Position, Region = RegionOf(seller),
                    Working = seller.isWork, PanelShown = seller.IsWindowShown, Buys = seller.needResourceType, Count = seller.needCount, Price = seller.receiveCount,
                });
            }
        }

        foreach (var governor in Active<IslandGovernor>(world))
        {
            if (TileOpen(governor))
            {
                Buildings.Add(new BuildingSeen
                {
                    Building = governor, Kind = BuildingKind.Governor, Name = governor.GameObject.Name, Position = governor.Transform.Position,
                    Region = RegionOf(governor), Working = governor.isWork, PanelShown = governor.IsWindowShown, Price = governor.tempAllReceiveCount,
                });
            }
        }

        foreach (var hostage in Active<Hostage>(world))
        {
            if (TileOpen(hostage))
            {
                Buildings.Add(new BuildingSeen
                {
                    Building = hostage, Kind = BuildingKind.Hostage, Name = hostage.GameObject.Name, Position = hostage.Transform.Position,
                    Region = RegionOf(hostage), Working = hostage.IsWork, Done = hostage.IsReleased, PanelShown = hostage.RewardButton?.IsShowNow == true,
                });
            }
        }

        var army = PlayerArmy.Instance;
        BattleMode = army != null && army.IsBattleMode;
        SoldiersOut = army != null ? army.Units.Count : 0;
        BattleButtonShown = false;
        foreach (var button in Active<BattleButton>(world))
        {
            BattleButtonShown |= button.IsShown;
        }
    }

    private bool TileOpen(Component unit)
    {
        var tile = TileOf(unit);
        return unit.GameObject.ActiveInHierarchy && (tile == null || tile.State == TileState.Open);
    }

    private Dungeon? RegionOf(Component unit) => TileOf(unit)?.Dungeon;

    // A unit stays on its tile: which one is looked up once per island.
    private Tile? TileOf(Component unit)
    {
        if (!tileOf.TryGetValue(unit, out var tile))
        {
            tile = unit.GetComponentInParent<Tile>();
            tileOf[unit] = tile;
        }

        return tile;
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
            Region = (tile ?? TileOf(sign))?.Dungeon,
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
        var level = node.GameObject.Tag == WoodTag ? AxeLevel : PickLevel;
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
