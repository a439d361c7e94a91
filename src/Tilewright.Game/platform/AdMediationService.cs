namespace Tilewright.Game.Platform;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// The ad settings of this build: the mediation service's key, the rewarded unit, and how the stand-in behaves. A run
/// may replace them before the ad manager starts (tests and the command line do). The key is never logged.
/// </summary>
public sealed class AdSettings
{
    /// <summary>The mediation service's key: 86 letters, digits, "-" and "_".</summary>
    public SdkKey SdkKey { get; set; } = new("V_fSYkLWJUDs0q5VLZAt8v9w4Pqa7JqQI02mG8EnZGj0cA0ulLADDvvsfmxvf04aXt2QexhNdDw77vlMPQwLjL");

    /// <summary>The rewarded ad unit: 16 hexadecimal digits.</summary>
    public string AdUnitId { get; set; } = "7c1f4a9e2b6d3058";

    /// <summary>Seconds a rewarded video runs before its reward is earned.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Seconds into a video from which its close button is offered (closing before the end earns nothing).</summary>
    public float CloseOfferedAfter { get; set; } = 1f;

    /// <summary>Seconds, of real time, an ad takes to load.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Seconds, of real time, the service takes to come up.</summary>
    public float InitializeSeconds { get; set; } = 0.25f;

    public static bool IsSdkKey(SdkKey key)
    {
        var text = key.Reveal();
        if (text.Length != 86)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsAdUnitId(string? text) => text is { Length: 16 } && text.All(char.IsAsciiHexDigit);
}

/// <summary>What the service tells about one ad.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string Placement, double Revenue);

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The reward a rewarded ad reports; the game grants its own reward and ignores this one.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the service reports at start.</summary>
public sealed record AdConfiguration(bool IsTestMode, string CountryCode);

/// <summary>The notifications of the rewarded unit, raised on the frame's thread.</summary>
public sealed class RewardedAdNotifications
{
    public readonly Notification<AdInfo> Loaded = new("AdMediation.Rewarded.Loaded");
    public readonly Notification<string, AdError> LoadFailed = new("AdMediation.Rewarded.LoadFailed");
    public readonly Notification<AdInfo> Displayed = new("AdMediation.Rewarded.Displayed");
    public readonly Notification<AdInfo> Clicked = new("AdMediation.Rewarded.Clicked");
    public readonly Notification<AdInfo> RevenuePaid = new("AdMediation.Rewarded.RevenuePaid");
    public readonly Notification<AdInfo> Hidden = new("AdMediation.Rewarded.Hidden");
    public readonly Notification<AdInfo, AdError> DisplayFailed = new("AdMediation.Rewarded.DisplayFailed");
    public readonly Notification<AdInfo, AdReward> RewardReceived = new("AdMediation.Rewarded.RewardReceived");
}

/// <summary>
/// A rewarded video on screen: what the window draws over the game and what the player can do with it. The clip runs
/// on real time; the countdown ends in the reward; the close button, offered after a moment, ends it without one.
/// Layout is given in window pixels with the origin at the top left, so the window's drawing and the taps agree.
/// </summary>
public sealed class RewardedVideo
{
    public RewardedVideo(AdInfo ad, string title, int clip, float length, float closeOfferedAfter)
    {
        Ad = ad;
        Title = title;
        Clip = clip;
        Length = Math.Max(0.1f, length);
        CloseOfferedAfter = Math.Clamp(closeOfferedAfter, 0f, Length);
    }

    public AdInfo Ad { get; }

    /// <summary>The advertised product's name, shown at the top.</summary>
    public string Title { get; }

    /// <summary>Which of the drawn clips plays.</summary>
    public int Clip { get; }

    /// <summary>Seconds the video runs.</summary>
    public float Length { get; }

    /// <summary>Seconds after which the close button is offered.</summary>
    public float CloseOfferedAfter { get; }

    /// <summary>Seconds of real time since it started.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>0 at the start, 1 when the reward is earned.</summary>
    public float Progress => Math.Clamp(Elapsed / Length, 0f, 1f);

    /// <summary>Whole seconds left on the countdown, as shown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Math.Max(0f, Length - Elapsed));

    public bool IsCloseOffered => Elapsed >= CloseOfferedAfter;

    /// <summary>The close button's square in window pixels (top-left origin) for a window of <paramref name="screen"/>.</summary>
    public static Rect CloseButton(Vector2 screen)
    {
        var side = MathF.Max(36f, screen.Y * 0.07f);
        var margin = screen.Y * 0.03f;
        return new Rect(screen.X - margin - side, margin, side, side);
    }

    /// <summary>Whether a window point (top-left origin) is on the close button.</summary>
    public static bool IsOnCloseButton(Vector2 point, Vector2 screen)
    {
        var r = CloseButton(screen);
        return point.X >= r.X && point.X <= r.X + r.Width && point.Y >= r.Y && point.Y <= r.Y + r.Height;
    }
}

/// <summary>
/// Our stand-in for an ad mediation service. It comes up when asked, "loads" a rewarded ad after a short wait, and
/// shows it as a <see cref="RewardedVideo"/> the window draws over the game. It has no thread of its own: the ad
/// manager pumps it once a frame with real time, and every notification is raised from that pump or from the call
/// that caused it. Loads fail while the device says the network is down. Tests can make loads or a display fail and
/// close a video early; the window's player closes it with the close button, Esc or the gamepad's B.
/// </summary>
public sealed class AdMediationService
{
    private static readonly string[] Titles = { "Harbour Tycoon", "Pixel Farm Days", "Sky Castle Run", "Gem Garden" };

    private readonly List<(double Due, Action Action)> pending = new();
    private readonly Dictionary<string, bool> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private InputState? blockedInput;
    private double now;
    private int shown;

    public AdMediationService(AdSettings settings) => Settings = settings;

    public AdSettings Settings { get; }

    /// <summary>Raised once the service is up.</summary>
    public readonly Notification<AdConfiguration> Initialized = new("AdMediation.Initialized");

    public readonly RewardedAdNotifications Rewarded = new();

    public bool IsInitialized { get; private set; }

    public string UserId { get; private set; } = "";

    /// <summary>Whether a key was given; the key itself is never kept where it could be printed.</summary>
    public bool HasSdkKey { get; private set; }

    /// <summary>While the application is away the video on screen stands still.</summary>
    public bool IsAppPaused { get; set; }

    /// <summary>The video on screen, if any.</summary>
    public RewardedVideo? Video { get; private set; }

    // ---- what tests (and a player at the window) can make happen ----

    /// <summary>How many of the next loads fail, as if the ad network had nothing to fill them.</summary>
    public int FailNextLoads { get; set; }

    /// <summary>Makes the next show fail, as if the ad could not be played.</summary>
    public bool FailNextDisplay { get; set; }

    /// <summary>Seconds into a video at which it closes itself as a player closing it would; null for never.</summary>
    public float? CloseEarlyAfter { get; set; }

    /// <summary>How many loads were asked for, for tests of the retry wait.</summary>
    public int LoadRequests { get; private set; }

    // ---- the service's operations ----

    public void SetSdkKey(SdkKey key)
    {
        HasSdkKey = !key.IsEmpty;
        if (!AdSettings.IsSdkKey(key))
        {
            Log.Warning("The ad service's key does not have the expected form (86 letters, digits, \"-\" and \"_\").");
        }
    }

    public void SetUserId(string userId) => UserId = userId ?? "";

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        After(Settings.InitializeSeconds, () =>
        {
            IsInitialized = true;
            Initialized.Invoke(new AdConfiguration(IsTestMode: true, CountryCode: "--"));
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        LoadRequests++;
        if (!IsInitialized)
        {
            Rewarded.LoadFailed.Invoke(adUnitId, new AdError(-1, "the service is not initialised"));
            return;
        }

        if (!loading.Add(adUnitId))
        {
            return;
        }

        After(Settings.LoadSeconds, () =>
        {
            loading.Remove(adUnitId);
            if (!Device.IsNetworkReachable())
            {
                Rewarded.LoadFailed.Invoke(adUnitId, new AdError(-1009, "no network"));
            }
            else if (FailNextLoads > 0)
            {
                FailNextLoads--;
                Rewarded.LoadFailed.Invoke(adUnitId, new AdError(204, "no fill"));
            }
            else
            {
                ready[adUnitId] = true;
                Rewarded.Loaded.Invoke(Info(adUnitId));
            }
        });
    }

    public bool IsRewardedAdReady(string adUnitId) => Video == null && ready.TryGetValue(adUnitId, out var r) && r;

    public void ShowRewardedAd(string adUnitId)
    {
        var info = Info(adUnitId);
        if (Video != null)
        {
            Rewarded.DisplayFailed.Invoke(info, new AdError(-23, "another ad is on screen"));
            return;
        }

        if (!IsRewardedAdReady(adUnitId))
        {
            Rewarded.DisplayFailed.Invoke(info, new AdError(-24, "no ad is ready"));
            return;
        }

        ready[adUnitId] = false;
        if (FailNextDisplay)
        {
            FailNextDisplay = false;
            Rewarded.DisplayFailed.Invoke(info, new AdError(-5201, "the ad could not be played"));
            return;
        }

        var clip = shown++ % Titles.Length;
        Video = new RewardedVideo(info, Titles[clip], clip, Settings.VideoSeconds, Settings.CloseOfferedAfter);
        blockedInput = World.Current.Input;
        blockedInput.IsBlocked = true;
        Rewarded.Displayed.Invoke(info);
    }

    /// <summary>The player closes the video (its close button, Esc, the gamepad's B): nothing while the close is not offered.</summary>
    public bool Close()
    {
        if (Video is not { IsCloseOffered: true } video)
        {
            return false;
        }

        End(video, rewarded: false);
        return true;
    }

    /// <summary>
    /// One frame of the service: due loads and start-up end, and the video on screen runs on or ends. <paramref name="input"/>
    /// is read directly, since the game's own reads see nothing while a video has the devices.
    /// </summary>
    public void Step(float realSeconds, InputState? input, Vector2 screen)
    {
        now += Math.Max(0f, realSeconds);
        RunDue();

        if (Video is not { } video || IsAppPaused)
        {
            return;
        }

        video.Elapsed += Math.Max(0f, realSeconds);
        if (video.Elapsed >= video.Length)
        {
            End(video, rewarded: true);
            return;
        }

        if (CloseEarlyAfter is { } early && video.Elapsed >= early)
        {
            End(video, rewarded: false);
            return;
        }

        if (input == null || !video.IsCloseOffered)
        {
            return;
        }

        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB))
        {
            End(video, rewarded: false);
        }
        else if (input.PointerReleased)
        {
            if (RewardedVideo.IsOnCloseButton(input.PointerPosition, screen))
            {
                End(video, rewarded: false);
            }
            else
            {
                Rewarded.Clicked.Invoke(video.Ad);
            }
        }
    }

    private void End(RewardedVideo video, bool rewarded)
    {
        Video = null;
        if (blockedInput != null)
        {
            blockedInput.IsBlocked = false;
            blockedInput = null;
        }

        if (rewarded)
        {
            Rewarded.RevenuePaid.Invoke(video.Ad);
            Rewarded.RewardReceived.Invoke(video.Ad, new AdReward("reward", 1));
        }

        Rewarded.Hidden.Invoke(video.Ad);
    }

    private AdInfo Info(string adUnitId) => new(adUnitId, "Stand-in network", "", 0.01);

    private void After(float seconds, Action action)
    {
        var due = now + Math.Max(0f, seconds);
        var at = pending.Count;
        while (at > 0 && pending[at - 1].Due > due)
        {
            at--;
        }

        pending.Insert(at, (due, action));
    }

    private void RunDue()
    {
        while (pending.Count > 0 && pending[0].Due <= now)
        {
            var action = pending[0].Action;
            pending.RemoveAt(0);
            action();
        }
    }
}
