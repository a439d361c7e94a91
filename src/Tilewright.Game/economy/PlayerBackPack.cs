namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>A building whose gathered resources the hero collects by standing at it (the workers' building).</summary>
public interface IWarehouse
{
    /// <summary>The resource the warehouse holds.</summary>
    ResourceType ResourceType { get; }

    /// <summary>How much waits in the warehouse.</summary>
    int GetWarehouseCount();

    /// <summary>Empties the warehouse and returns what it held.</summary>
    int TakeFromWareHouse();
}

/// <summary>
/// The hero's paying component. It holds nothing: the <see cref="Stock"/> owns every amount. While the hero stands in
/// range of sinks, the backpack pays the first one it reached from the stock, one sink at a time, in doubling
/// instalments (1, 2, 4, 8 … per resource type, every 0.3 s) with pieces flying from the hero to the sink; at a
/// warehouse it empties the warehouse into the stock. <see cref="GetPlayerBackPack"/> is how everything finds the hero.
/// </summary>
public sealed class PlayerBackPack : Component
{
    /// <summary>Seconds between a sink coming into range (or a visit ending) and the next look for a sink to pay.</summary>
    public const float ResourceGiveDelay = 0.15f;

    /// <summary>Seconds between two instalments.</summary>
    public const float InstalmentInterval = 0.3f;

    /// <summary>Seconds between two looks at the warehouses in range.</summary>
    public const float WarehouseDelay = 0.5f;

    /// <summary>Most pieces thrown for one visit.</summary>
    public const int MaxDropPieces = 100;

    private readonly List<NeedResources> reachedNeedResources = new();
    private readonly List<IWarehouse> reachedWarehouses = new();
    private readonly CostData resourcesToDrop = new();

    // The entries of past visits, taken again for the next: a price has at most three types.
    private readonly Stack<Cost> spareDropEntries = new(new[] { new Cost(), new Cost(), new Cost() });
    private NeedResources? currentNeedResources;
    private DropResourcesAnimation? dropResourcesAnimation;
    private float currentResourceGiveDelay;
    private float currentWarehouseDelay;
    private int currentResourcePerTick;

    // Seconds until the visit's next instalment. The visit is kept in these fields and stepped each frame rather than
    // run as a routine, so a visit, however often the hero passes a sign, allocates nothing.
    private float instalmentWait;

    /// <summary>The sink being paid now, if any.</summary>
    public NeedResources? CurrentNeedResources => currentNeedResources;

    /// <summary>The sinks whose range the hero is in, in the order they were reached.</summary>
    public IReadOnlyList<NeedResources> ReachedNeedResources => reachedNeedResources;

    /// <summary>The warehouses whose range the hero is in, in the order they were reached.</summary>
    public IReadOnlyList<IWarehouse> ReachedWarehouses => reachedWarehouses;

    /// <summary>The hero's backpack: the one stored, or else the first one in the loaded scenes (then stored).</summary>
    public static PlayerBackPack? GetPlayerBackPack() => WorldScope.Current.Find<PlayerBackPack>();

    /// <summary>A sink says the hero is in its range; it joins the list once.</summary>
    public void OnReachNeedResourcesZone(NeedResources needResources)
    {
        if (needResources != null && !reachedNeedResources.Contains(needResources))
        {
            reachedNeedResources.Add(needResources);
        }
    }

    /// <summary>A sink says the hero left its range; a visit to it stops (what was paid stays paid).</summary>
    public void RemoveNeedResourcesZone(NeedResources needResources)
    {
        reachedNeedResources.Remove(needResources);
        if (currentNeedResources != null && currentNeedResources == needResources)
        {
            EndVisit();
        }
    }

    public void OnReachWarehouseZone(IWarehouse workerBuilding)
    {
        if (workerBuilding != null && !reachedWarehouses.Contains(workerBuilding))
        {
            reachedWarehouses.Add(workerBuilding);
        }
    }

    public void RemoveWarehouseZone(IWarehouse workerBuilding) => reachedWarehouses.Remove(workerBuilding);

    /// <summary>Whether the stock holds any of the types of the sink's price (the amounts still to pay decide later how much).</summary>
    public bool CanDropSomething(NeedResources needResources)
    {
        var price = needResources.Cost?.Cost;
        if (price == null)
        {
            return false;
        }

        for (var i = 0; i < price.Count; i++)
        {
            var entry = price[i];
            if (entry != null && Stock.GetCount(entry.ResourceType) > 0)
            {
                return true;
            }
        }

        return false;
    }

    protected override void Awake()
    {
        WorldScope.Of(this).Announce(this);
        dropResourcesAnimation = GetComponent<DropResourcesAnimation>();
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        // A visit begun this frame paid its first instalment already; its wait runs from the next frame.
        StepVisit(dt);
        CheckNeedResources(dt);
        CheckWarehouses(dt);
    }

    protected override void OnDisable()
    {
        // The routine stops with the component; the visit must not look as if it went on.
        if (currentNeedResources != null)
        {
            EndVisit();
        }
    }

    private void CheckNeedResources(float dt)
    {
        if (currentNeedResources != null || reachedNeedResources.Count == 0)
        {
            currentResourceGiveDelay = ResourceGiveDelay;
        }
        else if (currentResourceGiveDelay <= 0f)
        {
            currentResourceGiveDelay = ResourceGiveDelay;
            var sink = FindSinkToPay();
            if (sink != null)
            {
                if (!sink.Initialized || sink.IsOpened)
                {
                    reachedNeedResources.Remove(sink);
                }
                else
                {
                    BeginVisit(sink);
                }
            }
        }

        currentResourceGiveDelay -= dt;
    }

    private NeedResources? FindSinkToPay()
    {
        for (var i = 0; i < reachedNeedResources.Count; i++)
        {
            var sink = reachedNeedResources[i];

            // An opened sink stops looking for the hero, so it would never take itself off the list; gone sinks neither.
            if (sink == null || sink.IsDestroyed || sink.IsOpened)
            {
                reachedNeedResources.RemoveAt(i);
                i--;
                continue;
            }

            if (CanDropSomething(sink))
            {
                return sink;
            }
        }

        return null;
    }

    /// <summary>
    /// One visit: the amounts this visit can pay, handed over in doubling instalments, the first at once and the
    /// rest every <see cref="InstalmentInterval"/> seconds.
    /// </summary>
    private void BeginVisit(NeedResources sink)
    {
        // The entries are kept from visit to visit, so nothing is made anew.
        var drop = resourcesToDrop.Cost!;
        for (var i = 0; i < drop.Count; i++)
        {
            spareDropEntries.Push(drop[i]);
        }

        drop.Clear();

        var price = sink.Cost?.Cost;
        if (price != null)
        {
            for (var i = 0; i < price.Count; i++)
            {
                var entry = price[i];
                if (entry == null)
                {
                    continue;
                }

                // A stock or a record gone below zero (which callers must never allow) pays nothing rather than taking back.
                var amount = Math.Min(entry.Count - sink.Paid.GetCount(entry.ResourceType), Stock.GetCount(entry.ResourceType));
                if (amount > 0)
                {
                    var owed = spareDropEntries.Count > 0 ? spareDropEntries.Pop() : new Cost();
                    owed.ResourceType = entry.ResourceType;
                    owed.Count = amount;
                    drop.Add(owed);
                }
            }
        }

        if (SumLeft(drop) <= 0)
        {
            currentNeedResources = null;
            return;
        }

        currentNeedResources = sink;
        currentResourcePerTick = 1;
        dropResourcesAnimation?.StartAnimation(resourcesToDrop, sink.Transform, DropResourcesAnimationType.OneByOneWithDelay, true, MaxDropPieces);
        PayInstalment(sink);
    }

    private void StepVisit(float dt)
    {
        var sink = currentNeedResources;
        if (sink == null)
        {
            return;
        }

        // A hair of tolerance, so 0.3 s of 1/60 s frames is 18 frames rather than 19 by rounding.
        instalmentWait -= dt;
        if (instalmentWait <= 1e-5f)
        {
            PayInstalment(sink);
        }
    }

    /// <summary>Hands over one instalment of every type still owed, then doubles the next; the last one ends the visit.</summary>
    private void PayInstalment(NeedResources sink)
    {
        var drop = resourcesToDrop.Cost!;
        for (var i = 0; i < drop.Count; i++)
        {
            var entry = drop[i];
            if (entry.Count <= 0)
            {
                continue;
            }

            var instalment = Math.Min(Math.Min(entry.Count, currentResourcePerTick), Stock.GetCount(entry.ResourceType));
            if (instalment <= 0)
            {
                continue;
            }

            entry.Count -= instalment;
            Stock.Take(entry.ResourceType, instalment, GameAnalResType.None, "", true);
            sink.AddResource(entry.ResourceType, instalment);

            // The owner's completion may have moved things on; nothing more is taken for an opened or removed sink.
            if (sink.IsOpened || sink.IsDestroyed || currentNeedResources != sink)
            {
                break;
            }
        }

        currentResourcePerTick *= 2;
        instalmentWait = InstalmentInterval;
        if (SumLeft(drop) <= 0 || sink.IsOpened || sink.IsDestroyed || currentNeedResources != sink)
        {
            if (currentNeedResources == sink)
            {
                dropResourcesAnimation?.StopAnimation();
                currentNeedResources = null;
            }
        }
    }

    private static int SumLeft(List<Cost> drop)
    {
        var sum = 0;
        for (var i = 0; i < drop.Count; i++)
        {
            sum += drop[i].Count;
        }

        return sum;
    }

    private void EndVisit()
    {
        currentNeedResources = null;
        dropResourcesAnimation?.StopAnimation();
    }

    private void CheckWarehouses(float dt)
    {
        if (reachedWarehouses.Count == 0)
        {
            currentWarehouseDelay = WarehouseDelay;
        }
        else if (currentWarehouseDelay <= 0f)
        {
            currentWarehouseDelay = WarehouseDelay;
            for (var i = 0; i < reachedWarehouses.Count; i++)
            {
                var building = reachedWarehouses[i];
                if (building.GetWarehouseCount() <= 0)
                {
                    continue;
                }

                var n = building.TakeFromWareHouse();
                Stock.Add(building.ResourceType, n, GameAnalResType.collectResource, "", true);
                ResourceView.PopUp(n, Transform.Position, building.ResourceType);
                ResourceSounds.Play(SoundNames.CoinsGet, 0.2f);
                break;
            }
        }

        currentWarehouseDelay -= dt;
    }
}
