namespace Tilewright.Game.Economy;


/// <summary>An amount of one resource: a price entry, a reward, a payment.</summary>
[Serializable]
public sealed class Cost
{
    public ResourceType ResourceType;

    public int Count;

    public Cost()
    {
    }

    public Cost(ResourceType resourceType, int count)
    {
        ResourceType = resourceType;
        Count = count;
    }

    public override string ToString() => $"{ResourceType} {Count}";
}

/// <summary>
/// A list of amounts, one entry per resource type, in configuration order: prices, rewards, what a sink has been paid.
/// Views show the entries in list order, and where one entry is shown it is the first.
/// </summary>
[Serializable]
public sealed class CostData
{
    /// <summary>The entries; may be absent in a damaged record, which every operation tolerates.</summary>
    public List<Cost>? Cost = new();

    public CostData()
    {
    }

    public CostData(params Cost[] costs) => Cost = new List<Cost>(costs);

    /// <summary>Adds <paramref name="count"/> to the entry of that type, appending an entry first when there is none.</summary>
    public void AddCount(ResourceType resourceType, int count)
    {
        var entry = GetCost(resourceType);
        if (entry == null)
        {
            entry = new Cost(resourceType, 0);
            (Cost ??= new List<Cost>()).Add(entry);
        }

        entry.Count += count;
    }

    /// <summary>The first entry of that type, or null.</summary>
    public Cost? GetCost(ResourceType resourceType)
    {
        var list = Cost;
        if (list == null)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry != null && entry.ResourceType == resourceType)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The count of the first entry of that type, 0 when there is none.</summary>
    public int GetCount(ResourceType resourceType) => GetCost(resourceType)?.Count ?? 0;

    /// <summary>
    /// Whether <paramref name="haveResources"/> covers <paramref name="needResources"/> entry by entry. A needed entry
    /// of count 0 still wants an entry of its type; an empty need is always covered.
    /// </summary>
    public static bool IsEnoughResources(CostData? needResources, CostData? haveResources)
    {
        var need = needResources?.Cost;
        if (need == null)
        {
            return true;
        }

        for (var i = 0; i < need.Count; i++)
        {
            var entry = need[i];
            if (entry == null)
            {
                continue;
            }

            var have = haveResources?.GetCost(entry.ResourceType);
            if (have == null || have.Count < entry.Count)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The entries the stock cannot pay now (the same objects, in list order), or null without a list.</summary>
    public List<Cost>? GetNotEnoughCost()
    {
        var list = Cost;
        if (list == null)
        {
            return null;
        }

        var result = new List<Cost>();
        foreach (var entry in list)
        {
            if (!Stock.IsEnough(entry))
            {
                result.Add(entry);
            }
        }

        return result;
    }

    /// <summary>Sum of all counts.</summary>
    public int TotalCount()
    {
        var total = 0;
        if (Cost != null)
        {
            foreach (var entry in Cost)
            {
                total += entry?.Count ?? 0;
            }
        }

        return total;
    }

    public override string ToString() => Cost == null ? "(none)" : "{" + string.Join(", ", Cost) + "}";
}
