namespace Tilewright.Game.Analytics;

using System.Globalization;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;
using Velmor.Analytics;

/// <summary>The parameters of an analytics event, in the order they were added.</summary>
public sealed class EventData : List<KeyValuePair<string, object?>>
{
    public void Add(string key, object? value) => Add(new KeyValuePair<string, object?>(key, value));
}

/// <summary>
/// The one door through which the game reports what the player does. Each event goes, in this order, to the metrics
/// service, the event-analytics service (as a design event whose identifier packs the values) and the publisher's
/// client. Every call is guarded: a failing outlet is logged once, skips the outlets after it for that event, and the
/// game goes on as if it had been told.
/// </summary>
public static partial class Analytics
{
    /// <summary>The outlets of a custom event, in the order they are told.</summary>
    public enum Outlet
    {
        Metrics,
        EventAnalytics,
        Publisher,
    }

    private static State S => GameRun.Current.Analytics.Outlets;

    /// <summary>Starts the run's announcements: each resource type's first notified addition sends "add_resource".</summary>
    public static void Initialization() => S.Service.Start();

    private static void Begin()
    {
        var state = S;
        state.ResourceTypes.Clear();
        Stock.OnAddResource -= StockOnAddResource;
        Stock.OnAddResource += StockOnAddResource;
    }

    /// <summary>Sends <paramref name="eventName"/> with <paramref name="data"/> to every outlet in order.</summary>
    public static void CustomEvent(string eventName, EventData? data = null)
    {
        var outlet = Outlet.Metrics;
        try
        {
            if (data == null || data.Count == 0)
            {
                MetricsService.ReportEvent(eventName, Array.Empty<KeyValuePair<string, object?>>());
            }
            else
            {
                MetricsService.ReportEvent(eventName, data);
            }

            MetricsService.Flush();

            outlet = Outlet.EventAnalytics;
            EventAnalyticsService.DesignEvent(DesignEventId(eventName, data));

            outlet = Outlet.Publisher;
            VelmorBiAnalytics.SendCustomEvent(eventName, ToTextMap(data));
        }
        catch (Exception e)
        {
            ReportFailure(outlet, eventName, e);
        }
    }

    /// <summary>An event without parameters to the metrics and event-analytics services only (the publisher does not get it).</summary>
    public static void TriggerEvent(string eventName)
    {
        var outlet = Outlet.Metrics;
        try
        {
            MetricsService.ReportEvent(eventName);
            MetricsService.Flush();
            outlet = Outlet.EventAnalytics;
            EventAnalyticsService.DesignEvent(eventName);
        }
        catch (Exception e)
        {
            ReportFailure(outlet, eventName, e);
        }
    }

    /// <summary>The design-event identifier: the name, then ":" and each value as text in order (an absent value adds nothing after its colon).</summary>
    public static string DesignEventId(string eventName, EventData? data)
    {
        if (data == null || data.Count == 0)
        {
            return eventName ?? "";
        }

        var id = new System.Text.StringBuilder(eventName);
        foreach (var (_, value) in data)
        {
            id.Append(':').Append(AsText(value));
        }

        return id.ToString();
    }

    /// <summary>A value as the outlets write it: integers in decimal, enumerations by name, an absent value as the empty text.</summary>
    public static string AsText(object? value) => value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>A scene object's name without the copy number the engine adds: "Golem (2)" gives "Golem".</summary>
    public static string GetCorrectName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var bracket = name.IndexOf('(', StringComparison.Ordinal);
        return bracket < 0 ? name : name[..bracket].TrimEnd();
    }

    public static void OpenNewTile(int tileId, int openTileNumber) =>
        CustomEvent("open_tile", new EventData
        {
            { "tileId", Text(tileId) },
            { "openTileNumber", Text(openTileNumber) },
            { "worldId", WorldId },
        });

    /// <summary>A quest of the current world was completed: its id and its index in the chain.</summary>
    public static void OnCompleteQuest(int questId, int questIndex) =>
        CustomEvent("quest_complete", new EventData
        {
            { "worldId", WorldId },
            { "questId", questId },
            { "questIndex", questIndex },
        });

    /// <summary>The hero died; <paramref name="killerId"/> is "tile_unit" of a tile enemy, else null; the name is the killer's scene-object name.</summary>
    public static void PlayerOnDeath(string? killerId, string? killerObjectName)
    {
        var data = new EventData();
        if (!string.IsNullOrEmpty(killerId))
        {
            data.Add("killerId", killerId);
        }

        data.Add("killerName", GetCorrectName(killerObjectName));
        data.Add("worldId", WorldId);
        CustomEvent("player_death", data);
    }

    /// <summary>An enemy or animal placed on a tile died for the first time.</summary>
    public static void EnemyOnDeath(int tileId, int unitId, string? killerId, string? killerObjectName)
    {
        var data = new EventData { { "enemyId", KillerId(tileId, unitId) } };
        if (!string.IsNullOrEmpty(killerId))
        {
            data.Add("killerId", killerId);
        }

        data.Add("killerName", GetCorrectName(killerObjectName));
        data.Add("worldId", WorldId);
        CustomEvent("enemy_death", data);
    }

    /// <summary>The id of a unit placed on a tile, as the death events write it: tile id, "_", unit id.</summary>
    public static string KillerId(int tileId, int unitId) => Text(tileId) + "_" + Text(unitId);

    public static void ChangeResources(ResourceType take, int takeCount, ResourceType add, int addCount) =>
        CustomEvent("change_resources", new EventData
        {
            { "takeResourceType", ResourceTypes.NameOf(take) },
            { "takeCount", takeCount },
            { "addResourceType", ResourceTypes.NameOf(add) },
            { "addCount", addCount },
            { "worldId", WorldId },
        });

    public static void CreateBuilding(string buildingId, ResourceType resourceType) =>
        CustomEvent("create_building", new EventData
        {
            { "buildingId", buildingId },
            { "resourceType", ResourceTypes.NameOf(resourceType) },
            { "worldId", WorldId },
        });

    /// <summary>A worker or a unit was bought; the price also goes to the event-analytics service as a coin source.</summary>
    public static void BuyUnit(string unitId, string buildingId, int unitNumber, int priceCount, ResourceType resourceType)
    {
        var typeName = ResourceTypes.NameOf(resourceType);
        CustomEvent("buy_unit", new EventData
        {
            { "unitId", unitId },
            { "unitNumber", unitNumber },
            { "priceCount", priceCount },
            { "buildingId", buildingId },
            { "resourceType", typeName },
            { "worldId", WorldId },
        });
        GameAnalyticsResourceEvent(ResourceFlowType.Source, "Coin", priceCount, typeName, buildingId);
    }

    public static void Travel(int travelWorldId) =>
        CustomEvent("travel", new EventData
        {
            { "travelWorldId", Text(travelWorldId) },
            { "worldId", WorldId },
        });

    /// <summary>The stock's notification of an addition: a type's first one in this launch sends "add_resource".</summary>
    public static void StockOnAddResource(ResourceType type, int count)
    {
        if (!S.ResourceTypes.Add(type))
        {
            return;
        }

        CustomEvent("add_resource", new EventData
        {
            { "resourceType", ResourceTypes.NameOf(type) },
            { "worldId", WorldId },
        });
    }

    public static void OnShowAd(string placement, string rewardType, int rewardCount) =>
        CustomEvent("show_ad", AdData(placement, rewardType, rewardCount));

    /// <summary>A rewarded ad earned its reward; it also counts towards the attribution milestones.</summary>
    public static void OnAdWatched(string placement, string rewardType, int rewardCount)
    {
        CustomEvent("ad_watched", AdData(placement, rewardType, rewardCount));
        AdjustEvents.SendStepEvent(AdjustEvents.AdRewardWatch);
    }

    public static void OnTicketUse(string placement, string rewardType, int rewardCount) =>
        CustomEvent("ticket_use", AdData(placement, rewardType, rewardCount));

    public static void OnRateApp(int rateCount) => CustomEvent("rate_us", new EventData { { "rate", rateCount } });

    /// <summary>A resource-flow total straight to the event-analytics service's resource event.</summary>
    public static void GameAnalyticsResourceEvent(ResourceFlowType flow, string currency, int amount, string itemType, string itemId)
    {
        try
        {
            EventAnalyticsService.ResourceEvent(flow, currency, amount, itemType, itemId);
        }
        catch (Exception e)
        {
            ReportFailure(Outlet.EventAnalytics, "resource event", e);
        }
    }

    private static string WorldId => Text(GameManager.WorldId);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static EventData AdData(string placement, string rewardType, int rewardCount) => new()
    {
        { "placement", placement },
        { "rewardType", rewardType },
        { "rewardCount", rewardCount },
        { "worldId", WorldId },
    };

    private static KeyValuePair<string, string>[]? ToTextMap(EventData? data)
    {
        if (data == null)
        {
            return null;
        }

        var map = new KeyValuePair<string, string>[data.Count];
        for (var i = 0; i < data.Count; i++)
        {
            map[i] = new KeyValuePair<string, string>(data[i].Key, AsText(data[i].Value));
        }

        return map;
    }

    // Once per outlet and event in a run: a service that is down would otherwise fill the log.
    private static void ReportFailure(Outlet outlet, string eventName, Exception e)
    {
        S.Failures++;
        Log.WarningOnce($"analytics:{outlet}:{eventName}", $"Analytics: the {outlet} outlet failed on \"{eventName}\" ({e.GetType().Name}: {e.Message}); later outlets were skipped for it.");
    }

    /// <summary>A run's analytics facade: the resource types announced in this launch.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(Analytics), Begin);

        public readonly HashSet<ResourceType> ResourceTypes = new();
        public int Failures;
    }
}
