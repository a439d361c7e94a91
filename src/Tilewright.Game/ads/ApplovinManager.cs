namespace Tilewright.Game.Ads;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Platform;

/// <summary>
/// The one way into rewarded videos. It brings the ad service up at start and offers the game two things: whether a
/// video can be shown now, and showing one with a callback that says, exactly once, whether the reward was earned.
/// While a video is on screen the game is paused and taps reach none of its interface.
/// </summary>
public sealed class ApplovinManager : Component
{
    [Tunable("an overlay shown from launch until the ad service is up; optional")]
    public GameObject? iOSATTWaitBackGround;

    /// <summary>The rewarded unit, on the same object.</summary>
    public RewardedAds? rewardedAds;

    private AdMediationService? service;

    /// <summary>A video is on screen.</summary>
    public static bool IsShowAdNow => S.IsShowAdNow;

    /// <summary>The manager of the current run, once it has started.</summary>
    public static ApplovinManager? instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The key given to the ad service; a setting of the build, never shown.</summary>
    public static SdkKey ApplovindSDKKey => GameRun.Current.Platform.AdSettings.SdkKey;

    private static State S => GameRun.Current.Ads.Manager;

    /// <summary>False while a video is on screen; otherwise whether the service has one ready.</summary>
    public static bool CanShowRewardedAd()
    {
        var s = S;
        return !s.IsShowAdNow && instance?.rewardedAds is { } ads && ads.CanShow();
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="onComplete"/> is called exactly once for this request: true when the
    /// reward was earned, false otherwise (at once when no video is ready). Returns whether a video was started.
    /// </summary>
    public static bool ShowRewardedAd(Action<bool>? onComplete)
    {
        var s = S;
        if (s.IsShowAdNow)
        {
            // The video on screen keeps its caller: taking its place would leave that caller unanswered, and its
            // reward unpaid.
            Call(onComplete, false);
            return false;
        }

        s.OnEndShowRewardedAd = onComplete;
        var manager = instance;
        if (manager?.rewardedAds is { } ads && ads.CanShow())
        {
            // Paused before the show: a service that fails the display at once ends the video inside ShowAd, and
            // that end must find the pause it undoes.
            s.IsShowAdNow = true;
            SetRayCaster(false);
            PauseManager.Pause(s);
            ads.ShowAd();
            return true;
        }

        s.OnEndShowRewardedAd = null;
        Call(onComplete, false);
        return false;
    }

    protected override void Start()
    {
        var s = S;
        s.Instance = this;
        rewardedAds ??= GetComponent<RewardedAds>();
        if (rewardedAds == null)
        {
            Log.Error($"{GameObject.Name} has no RewardedAds beside its ApplovinManager; no rewarded video can be shown.");
        }
        else
        {
            rewardedAds.OnEndVideo += OnEndRewardedAd;
        }

        service = World.Run().Platform.AdMediation;
        service.Initialized.Subscribe(LoadAds, this);
        service.SetSdkKey(ApplovindSDKKey);
        service.SetUserId(UserID.UId);
        service.Initialize();
    }

    // The stand-in service has no thread of its own: it is pumped here, with real time, paused game or not.
    protected override void Update()
    {
        service?.Step(Time.UnscaledDeltaTime, World.Input, new Vector2(Screen.Width, Screen.Height));
    }

    // A video does not play on while the window is away, as a phone's stops in the background.
    protected override void OnApplicationPause(bool paused)
    {
        if (service != null)
        {
            service.IsAppPaused = paused;
        }
    }

    protected override void OnDestroy()
    {
        if (rewardedAds != null && !rewardedAds.IsDestroyed)
        {
            rewardedAds.OnEndVideo -= OnEndRewardedAd;
        }

        service?.Initialized.Unsubscribe(LoadAds);
        var s = S;
        if (ReferenceEquals(s.Instance, this))
        {
            s.Instance = null;
        }
    }

    private void LoadAds(AdConfiguration configuration)
    {
        rewardedAds?.Initialize();
        if (iOSATTWaitBackGround != null && !iOSATTWaitBackGround.IsDestroyed)
        {
            iOSATTWaitBackGround.SetActive(false);
        }
    }

    /// <summary>The end of a video: the game runs again and the pending caller hears the result once.</summary>
    private void OnEndRewardedAd(bool success)
    {
        var s = S;
        PauseManager.Unpause(s);
        SetRayCaster(true);
        s.IsShowAdNow = false;
        var callback = s.OnEndShowRewardedAd;
        s.OnEndShowRewardedAd = null;
        Call(callback, success);
        Log.Info("EndShowReward:" + (success ? "True" : "False"));
    }

    private static void SetRayCaster(bool enabled)
    {
        if (World.Current.GetSystem<UIEventSystem>() is { } events)
        {
            events.InputEnabled = enabled;
        }
    }

    private static void Call(Action<bool>? callback, bool success)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback(success);
        }
        catch (Exception e)
        {
            Log.Error($"The rewarded video's callback failed: {e}");
        }
    }

    /// <summary>A run's ads: the manager, whether a video is on screen, and the caller waiting for its result.</summary>
    internal sealed class State
    {
        public ApplovinManager? Instance;
        public bool IsShowAdNow;
        public Action<bool>? OnEndShowRewardedAd;
    }
}
