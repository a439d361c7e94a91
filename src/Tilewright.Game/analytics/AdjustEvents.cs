namespace Tilewright.Game.Analytics;

using System.Collections.Frozen;
using System.Globalization;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;
using Tilewright.Game.Platform;

/// <summary>
/// The attribution service's events. Some events count towards milestones across launches: the fifth rewarded ad
/// sends "ad_reward_watch_5", the tenth "ad_reward_watch_10", up to 25; the counts are saved under
/// "AdjustStepEvents" with every save. Events without milestones go to the service unchanged.
/// </summary>
public static class AdjustEvents
{
    public const string SaveKey = "AdjustStepEvents";

    /// <summary>A rewarded ad earned its reward.</summary>
    public const string AdRewardWatch = "ad_reward_watch";

    private static readonly FrozenDictionary<string, int[]> NeedEvents = new Dictionary<string, int[]>
    {
        [AdRewardWatch] = [5, 10, 15, 20, 25],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>How often each counted event has happened, across launches (as far as the last save).</summary>
    public static IReadOnlyDictionary<string, int> EventsCount => Loaded().Counts;

    /// <summary>Counts <paramref name="eventKey"/> and sends its milestone when it reaches one; an event without milestones is sent as it is.</summary>
    public static void SendStepEvent(string eventKey)
    {
        if (string.IsNullOrEmpty(eventKey))
        {
            return;
        }

        if (!NeedEvents.TryGetValue(eventKey, out var milestones))
        {
            SendEvent(eventKey);
            return;
        }

        var counts = Loaded().Counts;
        counts.TryGetValue(eventKey, out var count);
        count++;
        counts[eventKey] = count;
        if (Array.IndexOf(milestones, count) >= 0)
        {
            SendEvent(eventKey + "_" + count.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Tracks one attribution event whose token is <paramref name="eventKey"/>; a failure is logged and swallowed.</summary>
    public static void SendEvent(string eventKey)
    {
        try
        {
            AttributionService.TrackEvent(eventKey);
        }
        catch (Exception e)
        {
            Log.WarningOnce($"attribution:{eventKey}", $"The attribution service failed on \"{eventKey}\": {e.Message}");
        }
    }

    /// <summary>Reads the counters; nothing stored (or a damaged record, which the save store logs) starts them at zero.</summary>
    public static void LoadSave()
    {
        var saved = SaveLoadDataManager.Load<Dictionary<string, int>>(SaveKey);
        var state = GameRun.Current.Analytics.AdjustEvents;
        state.Counts.Clear();
        if (saved == null)
        {
            return;
        }

        foreach (var (key, value) in saved)
        {
            if (key != null && value > 0)
            {
                state.Counts[key] = value;
            }
        }
    }

    /// <summary>Writes the counters under "AdjustStepEvents".</summary>
    public static void Save() => SaveLoadDataManager.Save(SaveKey, new Dictionary<string, int>(Loaded().Counts, StringComparer.Ordinal));

    /// <summary>Starts the counters (again): loads them and saves them with every save event.</summary>
    public static void Initialization() => GameRun.Current.Analytics.AdjustEvents.Service.Start();

    private static void Begin()
    {
        LoadSave();
        ApplicationLoader.SaveOnEveryEvent(Save);
    }

    private static State Loaded()
    {
        var state = GameRun.Current.Analytics.AdjustEvents;
        state.Service.Require();
        return state;
    }

    internal sealed class State
    {
        public readonly RunService Service = new(nameof(AdjustEvents), Begin);
        public readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
    }
}
