namespace Tilewright.Game.Ads;

using System.Collections;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Platform;

/// <summary>
/// The rewarded-video unit: keeps an ad loaded, retries failed loads with a growing wait, shows an ad and turns the
/// service's notifications into one end-of-video result, <see cref="OnEndVideo"/> (true when the reward was earned).
/// </summary>
public sealed class RewardedAds : Component
{
    /// <summary>The longest wait between failed loads is 2 to this power seconds.</summary>
    public const int MaxRetryExponent = 6;

    [Tunable("the rewarded ad unit (16 hexadecimal digits); empty takes the build's setting")]
    public string adUnitId = "";

    /// <summary>Failed loads in a row since the last one that worked.</summary>
    public int retryAttempt;

    /// <summary>The reward notification of the ad on screen has arrived.</summary>
    public bool revardReceived;

    private readonly Notification<bool> endVideo = new("RewardedAds.OnEndVideo");
    private AdMediationService? service;
    private bool subscribed;
    private Routine? retry;

    /// <summary>The end of a video: true when its reward was earned.</summary>
    public event Action<bool> OnEndVideo
    {
        add => endVideo.Subscribe(value);
        remove => endVideo.Unsubscribe(value);
    }

    private AdMediationService Service => service ??= World.Run().Platform.AdMediation;

    /// <summary>Seconds of game time before the next load after <paramref name="failures"/> failed loads in a row: 2, 4 … 64.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Clamp(failures, 0, MaxRetryExponent));

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            adUnitId = World.Run().Platform.AdSettings.AdUnitId;
        }

        if (!AdSettings.IsAdUnitId(adUnitId))
        {
            Log.Warning($"The rewarded ad unit \"{adUnitId}\" is not 16 hexadecimal digits.");
        }
    }

    /// <summary>Listens to the service's rewarded notifications and loads the first ad.</summary>
    public void Initialize()
    {
        if (!subscribed)
        {
            subscribed = true;
            var n = Service.Rewarded;
            n.Loaded.Subscribe(OnAdLoadedEvent, this);
            n.LoadFailed.Subscribe(OnAdLoadFailedEvent, this);
            n.Displayed.Subscribe(OnAdDisplayedEvent, this);
            n.Clicked.Subscribe(OnAdClickedEvent, this);
            n.RevenuePaid.Subscribe(OnAdRevenuePaidEvent, this);
            n.Hidden.Subscribe(OnAdHiddenEvent, this);
            n.DisplayFailed.Subscribe(OnAdDisplayFailedEvent, this);
            n.RewardReceived.Subscribe(OnAdReceivedRewardEvent, this);
        }

        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        StopRetry();
        Service.LoadRewardedAd(adUnitId);
    }

    /// <summary>Whether the service has an ad ready for the unit.</summary>
    public bool CanShow() => Service.IsRewardedAdReady(adUnitId);

    /// <summary>Shows the ad, if the service still has one ready.</summary>
    public void ShowAd()
    {
        if (CanShow())
        {
            revardReceived = false;
            Service.ShowRewardedAd(adUnitId);
        }
    }

    public void OnAdLoadedEvent(AdInfo info)
    {
        if (IsOurs(info.AdUnitId))
        {
            retryAttempt = 0;
        }
    }

    public void OnAdLoadFailedEvent(string unitId, AdError error)
    {
        if (!IsOurs(unitId))
        {
            return;
        }

        // The wait runs on game time, so a paused game asks for nothing. It is this component's own routine, not a
        // delayed call: a scene load drops every delayed call, and the next ad would never be asked for.
        retryAttempt++;
        var delay = RetryDelay(retryAttempt);
        Log.Info($"Rewarded ad failed to load ({error.Message}); trying again in {delay:0} s.");
        StopRetry();
        retry = StartRoutine(RetryAfter(delay));
    }

    public void OnAdDisplayedEvent(AdInfo info)
    {
    }

    public void OnAdClickedEvent(AdInfo info)
    {
    }

    public void OnAdRevenuePaidEvent(AdInfo info)
    {
    }

    /// <summary>The reward is earned: the result goes out at once, while the ad may still be on screen.</summary>
    public void OnAdReceivedRewardEvent(AdInfo info, AdReward reward)
    {
        if (!IsOurs(info.AdUnitId))
        {
            return;
        }

        revardReceived = true;
        endVideo.Invoke(true);
    }

    /// <summary>The ad is closed: a failure unless its reward came first; then the next ad loads.</summary>
    public void OnAdHiddenEvent(AdInfo info)
    {
        if (!IsOurs(info.AdUnitId))
        {
            return;
        }

        if (revardReceived)
        {
            revardReceived = false;
        }
        else
        {
            endVideo.Invoke(false);
        }

        LoadRewardedAd();
    }

    public void OnAdDisplayFailedEvent(AdInfo info, AdError error)
    {
        if (!IsOurs(info.AdUnitId))
        {
            return;
        }

        Log.Warning($"Rewarded ad could not be shown: {error.Message}.");
        endVideo.Invoke(false);
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        if (subscribed && service != null)
        {
            var n = service.Rewarded;
            n.Loaded.Unsubscribe(OnAdLoadedEvent);
            n.LoadFailed.Unsubscribe(OnAdLoadFailedEvent);
            n.Displayed.Unsubscribe(OnAdDisplayedEvent);
            n.Clicked.Unsubscribe(OnAdClickedEvent);
            n.RevenuePaid.Unsubscribe(OnAdRevenuePaidEvent);
            n.Hidden.Unsubscribe(OnAdHiddenEvent);
            n.DisplayFailed.Unsubscribe(OnAdDisplayFailedEvent);
            n.RewardReceived.Unsubscribe(OnAdReceivedRewardEvent);
        }
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        retry = null;
        LoadRewardedAd();
    }

    private void StopRetry()
    {
        if (retry != null)
        {
            retry.Stop();
            retry = null;
        }
    }

    private bool IsOurs(string unitId) => string.Equals(unitId, adUnitId, StringComparison.Ordinal);
}
