namespace Tilewright.Game.Analytics;

using System.Collections.Frozen;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;

/// <summary>One resource-flow record: what moved, in which direction, tagged for analytics.</summary>
public sealed class ResourceEventData
{
    public ResourceFlowType FlowType;

    public GameAnalCurrencyType CurrencyType;

    public int Amount;

    public GameAnalResType ResourceItemType;

    public string ItemId = "";

    public ResourceEventData()
    {
    }

    public ResourceEventData(ResourceFlowType flowType, GameAnalCurrencyType currencyType, int amount, GameAnalResType resourceItemType, string itemId)
    {
        FlowType = flowType;
        CurrencyType = currencyType;
        Amount = amount;
        ResourceItemType = resourceItemType;
        ItemId = itemId;
    }

    /// <summary>Equal records are merged: everything but the amount must match.</summary>
    public bool IsMatch(ResourceEventData? other) =>
        other != null && Matches(other.FlowType, other.CurrencyType, other.ResourceItemType, other.ItemId);

    internal bool Matches(ResourceFlowType flowType, GameAnalCurrencyType currencyType, GameAnalResType itemType, string itemId) =>
        CurrencyType == currencyType && ResourceItemType == itemType && FlowType == flowType && string.Equals(ItemId, itemId, StringComparison.Ordinal);

    public override string ToString() => $"{FlowType} {CurrencyType} {Amount} {ResourceItemType} {ItemId}";
}

/// <summary>
/// Collects every reported stock change and sink payment, and at each save sends one resource event per distinct
/// record with the amounts added up, so the service sees totals per save interval rather than one event per coin.
/// </summary>
public static class ResourceAnalytic
{
    private static readonly FrozenDictionary<string, GameAnalCurrencyType> ItemIdToCurrencyType =
        new Dictionary<string, GameAnalCurrencyType>
        {
            [nameof(ResourceType.Coin)] = GameAnalCurrencyType.coin,
            [nameof(ResourceType.RewardTicket)] = GameAnalCurrencyType.rewardTicket,
            ["ad"] = GameAnalCurrencyType.ad,
            ["money"] = GameAnalCurrencyType.money,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Records collected since the last save.</summary>
    internal static IReadOnlyList<ResourceEventData> Pending => GameRun.Current.Analytics.ResourceEvents.Records;

    /// <summary>Records one movement; an empty item id stands for the resource's own name.</summary>
    public static void AddEvent(ResourceType resourceType, int count, GameAnalResType source, string? itemId, bool isSinkEvent)
    {
        var list = Collected();
        var id = string.IsNullOrEmpty(itemId) ? ResourceTypes.NameOf(resourceType) : itemId;
        var currency = CurrencyOf(id);
        var flow = isSinkEvent ? ResourceFlowType.Sink : ResourceFlowType.Source;

        // Adding to an equal record already waiting gives the same totals as merging at the save, and a stream of
        // payments then costs no new records.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Matches(flow, currency, source, id))
            {
                list[i].Amount += count;
                return;
            }
        }

        var events = GameRun.Current.Analytics.ResourceEvents;
        if (events.Spare.Count > 0)
        {
            var record = events.Spare.Pop();
            record.FlowType = flow;
            record.CurrencyType = currency;
            record.Amount = count;
            record.ResourceItemType = source;
            record.ItemId = id;
            list.Add(record);
            return;
        }

        list.Add(new ResourceEventData(flow, currency, count, source, id));
    }

    /// <summary>Appends a copy of the record: merging adds amounts into collected records, never into the caller's.</summary>
    public static void AddEvent(ResourceEventData? eventData)
    {
        if (eventData == null)
        {
            return;
        }

        Collected().Add(new ResourceEventData(eventData.FlowType, eventData.CurrencyType, eventData.Amount, eventData.ResourceItemType, eventData.ItemId ?? ""));
    }

    /// <summary>The collected records with equal ones added together, in first-seen order; the collection starts empty again.</summary>
    public static List<ResourceEventData> GetMergedData()
    {
        var list = GameRun.Current.Analytics.ResourceEvents.Records;
        var merged = new List<ResourceEventData>();
        foreach (var record in list)
        {
            var same = merged.Find(m => m.IsMatch(record));
            if (same == null)
            {
                merged.Add(record);
            }
            else
            {
                same.Amount += record.Amount;
            }
        }

        list.Clear();
        return merged;
    }

    /// <summary>Sends one resource event per merged record.</summary>
    public static void SendData()
    {
        var events = GameRun.Current.Analytics.ResourceEvents;
        events.Sent.Clear();
        events.Sent.AddRange(events.Records);
        foreach (var record in GetMergedData())
        {
            Analytics.GameAnalyticsResourceEvent(record.FlowType, record.CurrencyType.ToString(), record.Amount, record.ResourceItemType.ToString(), record.ItemId);
        }

        // Sent records are taken again for the next interval's first movements, so those make nothing in play.
        foreach (var record in events.Sent)
        {
            events.Spare.Push(record);
        }

        events.Sent.Clear();
    }

    /// <summary>The save notification's handler.</summary>
    public static void OnSave() => SendData();

    // The records of this run; the first one makes the collection send at every save.
    private static List<ResourceEventData> Collected()
    {
        var events = GameRun.Current.Analytics.ResourceEvents;
        if (!events.Subscribed)
        {
            events.Subscribed = true;
            ApplicationLoader.SaveOnEveryEvent(OnSave);
        }

        return events.Records;
    }

    private static GameAnalCurrencyType CurrencyOf(string itemId)
    {
        return ItemIdToCurrencyType.TryGetValue(itemId, out var currency) ? currency : GameAnalCurrencyType.resource;
    }

    /// <summary>A run's collected resource movements.</summary>
    internal sealed class State
    {
        public readonly List<ResourceEventData> Records = new();
        public readonly List<ResourceEventData> Sent = new();
        public readonly Stack<ResourceEventData> Spare = new();
        public bool Subscribed;
    }
}
