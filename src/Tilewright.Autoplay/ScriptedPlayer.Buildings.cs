namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;

/// <summary>
/// The island's buildings as a player who knows them uses them: he hires workers while coins allow, buys each
/// workshop's next level once the stock covers its price, trains a few soldiers and takes them out against the
/// hostage's guards, frees the hostage, sells meat and spare crystals at the stalls, sells wood or stone at the town
/// hall when coins are short, and lets the governor sell once for a video. Every press is the key the panel's cap
/// shows, with the hero standing at the panel, so the panel is the nearest one and hears it.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Soldiers the barracks is brought up to (the free one included) before the hostage's guards are met.</summary>
    public const int SoldierTarget = 4;

    /// <summary>Game seconds between two presses of a panel's key, so each press is seen apart.</summary>
    public const double PressInterval = 0.4;

    /// <summary>Game seconds a building may take to answer (its panel to open, the sale to go through) before it is left for a while.</summary>
    public const double UsePatience = 25;

    /// <summary>Game seconds with no enemy near after which the army is called home.</summary>
    public const double BattleCalm = 4;

    // A town hall batch of the two materials the hero gathers: wood first, as stone is the scarcer.
    private static readonly (ResourceType Type, Key Key)[] HallOffers = [(ResourceType.Tree1, Key.Digit1), (ResourceType.Rock1, Key.Digit2)];

    private readonly HashSet<object> soldAt = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> builtSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> countsSeen = new(ReferenceEqualityComparer.Instance);
    private readonly List<Wish> wishes = new();
    private readonly Dictionary<object, Vector3> helpersSeen = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> helpersGone = new();
    private (object Building, string Name, ResourceType Type, int Before, double At)? pendingSale;
    private bool governorUsed;
    private bool hostageFreed;
    private double lastBattleTap = double.NegativeInfinity;
    private double calmSince;

    /// <summary>Sales seen going through, by the building's name.</summary>
    public IReadOnlyCollection<object> SoldAt => soldAt;

    /// <summary>What the whole island asks, as a player counts it: every wish not yet met, by what it still lacks.</summary>
    private sealed class Wish
    {
        public required object Target { get; init; }

        public SignSeen? Sign { get; init; }

        public BuildingSeen? Building { get; init; }

        public required Dictionary<ResourceType, int> Left { get; init; }

        public Vector3 Position { get; init; }

        public Game.World.Dungeon? Region { get; init; }

        public bool Deferred { get; init; }

        public string Label => Sign?.Label ?? (Building!.Kind == BuildingKind.Upgrade ? $"{Building.Name} level {Building.Count + 1}" : $"{Building.Name} hire {Building.Count + 1}");

        public int TotalLeft
        {
            get
            {
                var total = 0;
                foreach (var count in Left.Values)
                {
                    total += count;
                }

                return total;
            }
        }
    }

    private bool HasWorking(BuildingKind kind, out BuildingSeen? found)
    {
        foreach (var b in sight.Buildings)
        {
            if (b.Kind == kind && b.Working)
            {
                found = b;
                return true;
            }
        }

        found = null;
        return false;
    }

    /// <summary>Whether the barracks stands with soldiers enough to take on the hostage's guards.</summary>
    private bool ArmyReady() => HasWorking(BuildingKind.Barracks, out var barracks) && barracks!.Count >= Math.Min(SoldierTarget, barracks.Most);

    /// <summary>Every wish the island holds now: each price sign, each workshop's next level, each hire not yet made.</summary>
    private List<Wish> Wishes()
    {
        wishes.Clear();
        var armyReady = ArmyReady();
        foreach (var sign in sight.Signs)
        {
            // The hostage's tile wakes its guards: a player who knows it opens it once his soldiers can come along.
            var deferred = sign.Tile != null && !armyReady && sign.Tile.GetComponentInChildren<Game.Units.Hostage>(includeInactive: true) != null;
            wishes.Add(new Wish { Target = sign.Sign, Sign = sign, Left = sign.Left, Position = sign.Position, Region = sign.Region, Deferred = deferred });
        }

        foreach (var b in sight.Buildings)
        {
            if (!b.Working)
            {
                continue;
            }

            Dictionary<ResourceType, int>? left = b.Kind switch
            {
                BuildingKind.Upgrade when b.Cost.Count > 0 => b.Cost,
                BuildingKind.WorkersHut when b.Count < b.Most => new() { [ResourceType.Coin] = b.Price },
                BuildingKind.Barracks when b.Count < Math.Min(SoldierTarget, b.Most) => new() { [ResourceType.Coin] = b.Price },
                _ => null,
            };

            if (left != null)
            {
                wishes.Add(new Wish { Target = b.Building, Building = b, Left = left, Position = b.Position, Region = b.Region });
            }
        }

        return wishes;
    }

    /// <summary>How far the stock is from a wish: what it lacks, crystals (one slow vein) and coins (bought with wood or stone) weighing more.</summary>
    private int Shortfall(Wish wish)
    {
        var score = 0;
        foreach (var (type, count) in wish.Left)
        {
            var lacking = Math.Max(0, count - sight.StockOf(type));
            score += type switch
            {
                ResourceType.Crystal1 => lacking * 12,
                ResourceType.Coin => lacking * 3 / 2,
                _ => lacking,
            };
        }

        return score;
    }

    private bool WishFeasible(Wish wish)
    {
        foreach (var (type, left) in wish.Left)
        {
            if (left <= sight.StockOf(type))
            {
                continue;
            }

            if (type == ResourceType.Coin ? !HasWorking(BuildingKind.TownHall, out _) : !AnyNode(type))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The wish to work towards: the nearest to being met of those the island can meet now.</summary>
    private Wish? ChooseWish(bool allowDeferred)
    {
        Wish? best = null;
        var bestScore = int.MaxValue;
        foreach (var wish in Wishes())
        {
            if ((wish.Deferred && !allowDeferred) || IsBanned(wish.Target) || !WishFeasible(wish) || (wish.Sign != null ? !CanStandAt(wish.Sign) : !Reachable(wish.Region)))
            {
                continue;
            }

            var score = Shortfall(wish);
            if (best == null || score < bestScore || (score == bestScore && (wish.TotalLeft < best.TotalLeft ||
                (wish.TotalLeft == best.TotalLeft && Cost(wish.Position, wish.Region) < Cost(best.Position, best.Region)))))
            {
                best = wish;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>A building that can be used right now, with what is in the stock: the press that is worth walking to.</summary>
    private Goal? ReadyUse()
    {
        Goal? best = null;
        var bestCost = float.MaxValue;
        foreach (var b in sight.Buildings)
        {
            if (IsBanned(b.Building) || !Reachable(b.Region) || UseKey(b) is not { } key)
            {
                continue;
            }

            var cost = Cost(b.Position, b.Region);
            if (cost < bestCost)
            {
                best = new Goal(GoalKind.Use, b.Building, b.Position, b.Region) { Key = key, Label = b.Name };
                bestCost = cost;
            }
        }

        return best;
    }

    /// <summary>The key that does something worth doing at <paramref name="b"/> now; null when nothing is.</summary>
    private Key? UseKey(BuildingSeen b)
    {
        if (!b.Working && b.Kind != BuildingKind.Hostage)
        {
            return null;
        }

        switch (b.Kind)
        {
            case BuildingKind.WorkersHut:
                return b.Count < b.Most && sight.StockOf(ResourceType.Coin) >= b.Price ? Key.E : null;
            case BuildingKind.Barracks:
                return b.Count < Math.Min(SoldierTarget, b.Most) && sight.StockOf(ResourceType.Coin) >= b.Price ? Key.E : null;
            case BuildingKind.Upgrade:
                return b.Cost.Count > 0 && Covers(b.Cost) ? Key.E : null;
            case BuildingKind.Hostage:
                // Freed once the barracks stands to take it in and its guards are down.
                return b.Working && !b.Done && HasWorking(BuildingKind.Barracks, out _) && !EnemyNear(b.Position, 7f) ? Key.E : null;
            case BuildingKind.Governor:
                return !governorUsed && GovernorSells() != ResourceType.None ? Key.E : null;
            case BuildingKind.Seller:
            {
                var held = sight.StockOf(b.Buys);
                if (b.Count <= 0 || held < b.Count)
                {
                    return null;
                }

                // What nothing asks for (meat) is only for selling; what a sign or a workshop asks for is kept for it,
                // but one batch is sold to see the stall work, and then only what is over.
                var reserve = Reserve(b.Buys);
                if (reserve == 0)
                {
                    return Key.Q;
                }

                return !soldAt.Contains(b.Building) ? Key.E : held - reserve >= b.Count ? Key.E : null;
            }

            default:
                return null;
        }
    }

    /// <summary>
    /// What the governor's sale is worth pressing for, as the stalls' wares show it: meat or a handful of crystals, or
    /// on an island whose stalls buy its building goods, a batch of wares that nothing asks for any more (the sale takes
    /// everything the stalls would buy). None while the sale would cost what a price still needs.
    /// </summary>
    private ResourceType GovernorSells()
    {
        if (sight.StockOf(ResourceType.Meat1) >= 3)
        {
            return ResourceType.Meat1;
        }

        if (sight.StockOf(ResourceType.Crystal1) >= 5)
        {
            return ResourceType.Crystal1;
        }

        var sells = ResourceType.None;
        foreach (var b in sight.Buildings)
        {
            if (b.Kind != BuildingKind.Seller || !b.Working || sight.StockOf(b.Buys) == 0)
            {
                continue;
            }

            if (Reserve(b.Buys) > 0)
            {
                return ResourceType.None;
            }

            if (sight.StockOf(b.Buys) >= b.Count)
            {
                sells = b.Buys;
            }
        }

        return sells;
    }

    // What the workshops' next levels and the signs in view still ask of a resource.
    private int Reserve(ResourceType type)
    {
        var reserve = 0;
        foreach (var b in sight.Buildings)
        {
            if (b.Kind == BuildingKind.Upgrade)
            {
                reserve += b.Cost.GetValueOrDefault(type);
            }
        }

        return reserve + OtherSignsNeed(type);
    }

    private bool Covers(Dictionary<ResourceType, int> cost)
    {
        foreach (var (type, count) in cost)
        {
            if (sight.StockOf(type) < count)
            {
                return false;
            }
        }

        return true;
    }

    private int EnemiesNear(Vector3 at, float range)
    {
        var count = 0;
        foreach (var enemy in sight.Enemies)
        {
            if (Walker.FlatDistance(enemy.Position, at) < range)
            {
                count++;
            }
        }

        return count;
    }

    private bool EnemyNear(Vector3 at, float range)
    {
        foreach (var enemy in sight.Enemies)
        {
            if (Walker.FlatDistance(enemy.Position, at) < range)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Coins for a wish: a batch of wood or stone the wish does not need itself is sold at the town hall; without one,
    /// the node nearest of either is worked for a batch more.
    /// </summary>
    private Goal? CoinsFor(Wish wish)
    {
        if (!HasWorking(BuildingKind.TownHall, out var hall) || !Reachable(hall!.Region))
        {
            return null;
        }

        foreach (var (type, key) in HallOffers)
        {
            var batch = hall.Cost.GetValueOrDefault(type);
            if (batch > 0 && sight.StockOf(type) - wish.Left.GetValueOrDefault(type) - OtherSignsNeed(type) >= batch)
            {
                return new Goal(GoalKind.Use, hall.Building, hall.Position, hall.Region) { Key = key, Label = hall.Name, Resource = type };
            }
        }

        var node = NearestNode([ResourceType.Tree1, ResourceType.Rock1]);
        if (node is { } n)
        {
            var want = wish.Left.GetValueOrDefault(n.Yield) + OtherSignsNeed(n.Yield) + hall.Cost.GetValueOrDefault(n.Yield);
            return new Goal(GoalKind.Gather, n.Node, n.Position, n.Region) { Resource = n.Yield, Want = want };
        }

        return null;
    }

    // What the signs in view still ask of a material: wood and stone for them are not sold.
    private int OtherSignsNeed(ResourceType type)
    {
        var total = 0;
        foreach (var sign in sight.Signs)
        {
            total += sign.Left.GetValueOrDefault(type);
        }

        return total;
    }

    private BuildingSeen? FindBuilding(object? building)
    {
        foreach (var b in sight.Buildings)
        {
            if (ReferenceEquals(b.Building, building))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Whether a use goal is still worth keeping: the building still wants that key, and it has not taken too long.</summary>
    private bool UseStillValid()
    {
        var b = FindBuilding(goal.Target);
        if (b == null || now - goalSince > UsePatience)
        {
            if (b != null)
            {
                log.Line(now, $"{b.Name} did not answer {goal.Key} within {UsePatience:0} s; trying something else");
                Ban(b.Building, "no answer");
            }

            return false;
        }

        if (b.Kind == BuildingKind.TownHall)
        {
            // Selling goes on while the batch is spare and the wish still lacks coins.
            return pendingSale == null || now - pendingSale.Value.At < 2.0;
        }

        return QuestUseKey(b) == goal.Key || (pendingSale != null && now - pendingSale.Value.At < 2.0);
    }

    private Vector2 ActUse(World world, InputSnapshot input)
    {
        var b = FindBuilding(goal.Target);
        if (b == null)
        {
            return Vector2.Zero;
        }

        if (!b.PanelShown)
        {
            return Approach(world, goal.Position, 0.5f);
        }

        if (now - lastTap > PressInterval && !b.Busy && pendingSale == null)
        {
            lastTap = now;
            input.SetTapped(goal.Key, true);
            var sold = b.Kind switch
            {
                BuildingKind.Seller => b.Buys,
                BuildingKind.TownHall => goal.Resource,
                BuildingKind.Governor => GovernorSells(),
                _ => ResourceType.None,
            };

            if (sold != ResourceType.None)
            {
                pendingSale = (b.Building, b.Name, sold, sight.StockOf(sold), now);
            }
        }

        return Vector2.Zero;
    }

    /// <summary>Milestones of the buildings: built, each level and hire, each sale, the hostage; and the army called home once calm.</summary>
    private void NoteBuildings()
    {
        foreach (var b in sight.Buildings)
        {
            if (b.Kind != BuildingKind.Hostage && b.Working && builtSeen.Add(b.Building))
            {
                log.Milestone(now, $"built {b.Name}");
                lastProgress = now;
            }

            if (b.Kind is BuildingKind.WorkersHut or BuildingKind.Barracks or BuildingKind.Upgrade && b.Working)
            {
                var before = countsSeen.TryGetValue(b.Building, out var c) ? c : -1;
                if (b.Count != before)
                {
                    countsSeen[b.Building] = b.Count;
                    if (before >= 0 && b.Count > before)
                    {
                        log.Milestone(now, b.Kind switch
                        {
                            BuildingKind.Upgrade => $"{b.Name} level {b.Count} bought",
                            BuildingKind.Barracks => $"{b.Name} has {b.Count} of {b.Most} soldiers",
                            _ => $"{b.Name} has {b.Count} of {b.Most} workers",
                        });
                        lastProgress = now;
                    }
                }
            }

            if (b.Kind == BuildingKind.Hostage && b.Done && !hostageFreed)
            {
                hostageFreed = true;
                log.Milestone(now, "hostage freed");
                lastProgress = now;
            }
        }

        // A worker or soldier who is gone was lost (a freed captive and a new hire only ever add): where, and what was near.
        helpersGone.Clear();
        foreach (var (helper, at) in helpersSeen)
        {
            if (!sight.Helpers.ContainsKey(helper))
            {
                helpersGone.Add(helper);
                var enemy = "no enemy in view near";
                foreach (var e in sight.Enemies)
                {
                    if (Walker.FlatDistance(e.Position, at) < 8f)
                    {
                        enemy = $"{e.Enemy.GameObject.Name} at {Where(e.Position)}";
                    }
                }

                log.Line(now, $"lost a {((Component)helper).GameObject.Name} at {Where(at)}; {enemy}");
            }
        }

        foreach (var gone in helpersGone)
        {
            helpersSeen.Remove(gone);
        }

        foreach (var (helper, at) in sight.Helpers)
        {
            helpersSeen[helper] = at;
        }

        if (pendingSale is { } sale)
        {
            var held = sight.StockOf(sale.Type);
            if (held < sale.Before)
            {
                soldAt.Add(sale.Building);
                if (FindBuilding(sale.Building) is { Kind: BuildingKind.Governor })
                {
                    governorUsed = true;
                }

                log.Milestone(now, $"sold {sale.Before - held} {sale.Type} at {sale.Name}; coins {sight.StockOf(ResourceType.Coin)}");
                pendingSale = null;
            }
            else if (now - sale.At > 3.0)
            {
                pendingSale = null;
            }
        }
    }

    /// <summary>
    /// Against a group (two enemies or more, such as the hostage's guards), with soldiers at the barracks, the battle
    /// button sends them out; once calm, it calls them home. A lone golem the hero fells by himself.
    /// </summary>
    private void Battle(InputSnapshot input, bool fighting)
    {
        if (fighting)
        {
            calmSince = now;
        }

        if (!sight.BattleButtonShown || now - lastBattleTap < 1.5)
        {
            return;
        }

        if (fighting && !sight.BattleMode && ArmyReady() && EnemiesNear(goal.Position, 8f) >= 2)
        {
            lastBattleTap = now;
            input.SetTapped(Key.B, true);
            log.Milestone(now, $"battle mode on, with the soldiers, at {Where(sight.Hero)}");
        }
        else if (!fighting && sight.BattleMode && now - calmSince > BattleCalm)
        {
            lastBattleTap = now;
            input.SetTapped(Key.B, true);
            log.Milestone(now, $"battle mode off, the soldiers go home ({sight.SoldiersOut} were out)");
        }
    }

    /// <summary>
    /// Whether the island is done: every tile open, every price paid and every quest done; and on the first island of
    /// a new game, where the run measures the whole economy, everything else it offers too: buildings, levels, hires,
    /// the hostage, a sale at each seller. Later islands, and a saved game taken up, are done with their quest chain.
    /// </summary>
    private bool IslandDone()
    {
        if (sight.TilesOpen != sight.Tiles.Count || sight.Signs.Count > 0 || !QuestsDone())
        {
            return false;
        }

        if (!playOut)
        {
            return true;
        }

        // The hostage and the governor count where the island has them.
        foreach (var b in sight.Buildings)
        {
            if ((b.Kind == BuildingKind.Hostage && !hostageFreed) || (b.Kind == BuildingKind.Governor && !governorUsed))
            {
                return false;
            }
        }

        foreach (var b in sight.Buildings)
        {
            var done = b.Kind switch
            {
                BuildingKind.Hostage => true,
                BuildingKind.WorkersHut => b.Working && b.Count >= b.Most,
                BuildingKind.Barracks => b.Working && b.Count >= Math.Min(SoldierTarget, b.Most),
                BuildingKind.Upgrade => b.Working && b.Cost.Count == 0,
                _ => b.Working && soldAt.Contains(b.Building),
            };

            if (!done)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Where each building stands, for the log when the run stops.</summary>
    private string DescribeBuildings()
    {
        var parts = new List<string>();
        foreach (var b in sight.Buildings)
        {
            parts.Add(b.Kind switch
            {
                _ when !b.Working && b.Kind != BuildingKind.Hostage => $"{b.Name} a site",
                BuildingKind.Upgrade => $"{b.Name} level {b.Count}{(b.Cost.Count > 0 ? " next " + PlayLog.Describe(b.Cost) : " (top)")}",
                BuildingKind.WorkersHut or BuildingKind.Barracks => $"{b.Name} {b.Count}/{b.Most} next {b.Price} coins",
                BuildingKind.Hostage => b.Done ? "hostage freed" : "hostage bound",
                _ => $"{b.Name} {(soldAt.Contains(b.Building) ? "sold at" : "not sold at")}",
            });
        }

        return parts.Count == 0 ? "none" : string.Join("; ", parts);
    }
}
