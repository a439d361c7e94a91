namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Platform;

/// <summary>The managers' ad pair on a small world, with the stand-in service the run makes.</summary>
internal sealed class AdsWorld : IDisposable
{
    public AdsWorld(Action<AdSettings>? settings = null)
    {
        // Settings are changed before the ad components are added, so the first load and the first
        // video already use the test's values.
        settings?.Invoke(GameRun.Current.Platform.AdSettings);
        var managers = new GameObject("Managers");
        Ads = managers.AddComponent<RewardedAds>();
        Manager = managers.AddComponent<ApplovinManager>();
        Game.World.GetOrAddSystem<UIEventSystem>();
        // The engine's Log is written with its full name because this class has its own Log
        // property, which would be found first.
        Tilewright.Engine.Log.AddSink(Lines);
    }

    public EconomyWorld Game { get; } = new();

    public RewardedAds Ads { get; }

    public ApplovinManager Manager { get; }

    public AdMediationService Service => GameRun.Current.Platform.AdMediation;

    public List<string> Log { get; } = new();

    public World World => Game.World;

    public void Dispose()
    {
        // The sink list outlives this world, so the sink is taken off again. Both uses of Lines
        // make delegates for the same instance and method, which compare equal, so the removal
        // finds the one added.
        Tilewright.Engine.Log.RemoveSink(Lines);
        Game.Dispose();
    }

    public void Run(float seconds) => Game.Run(seconds);

    public void UntilReady() => Game.RunUntil(ApplovinManager.CanShowRewardedAd, "a rewarded ad to load");

    /// <summary>Shows a video and returns every result its callback was given.</summary>
    public List<bool> Show()
    {
        // The list stays live after it is returned, so a test sees a late or second callback as an
        // extra entry and not just the first value.
        var results = new List<bool>();
        Assert.True(ApplovinManager.ShowRewardedAd(results.Add));
        return results;
    }

    private void Lines(LogLevel level, string message) => Log.Add(message);
}

public sealed class RewardedAdsTests
{
    [Fact]
    public void A_watched_video_pauses_and_blocks_the_game_then_rewards_once_and_loads_the_next()
    {
        using var w = new AdsWorld();
        w.UntilReady();
        // The count is taken before the show, so the one extra request at the end is the load that
        // follows the video.
        var loads = w.Service.LoadRequests;
        var results = w.Show();

        Assert.True(ApplovinManager.IsShowAdNow);
        Assert.False(ApplovinManager.CanShowRewardedAd());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(w.World.Input.IsBlocked);
        Assert.False(w.World.GetSystem<UIEventSystem>()!.InputEnabled);
        Assert.NotNull(w.Service.Video);

        // The key is physically down, yet blocked input reports no press. It is released before
        // the video ends, so it cannot show up once input is open again.
        w.World.Input.SetKey(Key.F2, true);
        Assert.False(Input.GetKeyDown(Key.F2));
        w.World.Input.SetKey(Key.F2, false);

        w.Run(w.Service.Settings.VideoSeconds + 0.2f);
        Assert.Equal(new[] { true }, results);
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.World.Input.IsBlocked);
        Assert.True(w.World.GetSystem<UIEventSystem>()!.InputEnabled);
        Assert.Null(w.Service.Video);
        Assert.Contains("EndShowReward:True", w.Log);
        Assert.Equal(loads + 1, w.Service.LoadRequests);

        w.UntilReady();
        // Another ad is loaded and a second passes, which gives a stray second callback the time
        // to appear.
        w.Run(1f);
        Assert.Single(results);
    }

    // The service may report the reward while the ad is still up and then the close, or even a failure after it.
    [Theory]
    [InlineData("hidden")]
    [InlineData("display failed")]
    public void A_reward_reported_before_the_end_calls_back_once_with_true(string end)
    {
        using var w = new AdsWorld();
        w.UntilReady();
        var results = w.Show();
        // The ad is kept now, while the video is up, because the events below are raised by hand
        // and need it after the reward has ended the show.
        var info = w.Service.Video!.Ad;

        w.Ads.OnAdReceivedRewardEvent(info, new AdReward("reward", 1));
        Assert.Equal(new[] { true }, results);
        // The reward alone ends the show: flag and time scale are restored before any close
        // arrives, so the later event finds nothing left to answer.
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.Equal(1f, Time.TimeScale);

        if (end == "hidden")
        {
            w.Ads.OnAdHiddenEvent(info);
        }
        else
        {
            w.Ads.OnAdDisplayFailedEvent(info, new AdError(1, "late failure"));
        }

        Assert.Equal(new[] { true }, results);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("escape")]
    [InlineData("gamepad B")]
    [InlineData("closes itself early")]
    public void A_video_closed_before_its_end_calls_back_once_with_false(string how)
    {
        // With a video of 4 s, closing itself at 2 s and being closed by hand after 1.5 s both
        // fall well before the end.
        using var w = new AdsWorld(s => s.VideoSeconds = 4f);
        if (how == "closes itself early")
        {
            w.Service.CloseEarlyAfter = 2f;
        }

        w.UntilReady();
        var results = w.Show();
        w.Run(1.5f);
        var input = w.World.Input;
        switch (how)
        {
            case "close button":
                var screen = new Vector2(Screen.Width, Screen.Height);
                var button = RewardedVideo.CloseButton(screen);
                var at = new Vector2(button.X + (button.Width / 2f), button.Y + (button.Height / 2f));
                input.SetPointer(at, true);
                // The press needs its own frame; the release is picked up by the run that follows
                // the switch, as are the two keys, which stay down through it.
                w.Game.Step();
                input.SetPointer(at, false);
                break;
            case "escape":
                input.SetKey(Key.Escape, true);
                break;
            case "gamepad B":
                input.SetKey(Key.PadB, true);
                break;
        }

        w.Run(1f);
        input.SetKey(Key.Escape, false);
        input.SetKey(Key.PadB, false);
        Assert.Equal(new[] { false }, results);
        Assert.Null(w.Service.Video);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("EndShowReward:False", w.Log);

        // These 4 s pass the point where the full video would have ended, so a reward that was
        // still pending would show up as a second result.
        w.Run(4f);
        Assert.Single(results);
    }

    [Fact]
    public void The_close_is_only_offered_after_a_moment_and_a_tap_elsewhere_is_a_click_on_the_ad()
    {
        using var w = new AdsWorld(s => s.CloseOfferedAfter = 1f);
        var clicks = 0;
        w.Service.Rewarded.Clicked.Subscribe(_ => clicks++);
        w.UntilReady();
        var results = w.Show();
        var input = w.World.Input;

        // This is the first frame of the video, long before the 1 s mark, so both Escape and a
        // direct Close must be refused.
        input.SetKey(Key.Escape, true);
        w.Game.Step();
        input.SetKey(Key.Escape, false);
        Assert.NotNull(w.Service.Video);
        Assert.False(w.Service.Close());

        // The close is on offer by now, so the tap in the corner leaves the video running because
        // it misses the button and not because it came too early.
        w.Run(1.2f);
        input.SetPointer(new Vector2(5f, Screen.Height - 5f), true);
        w.Game.Step();
        input.SetPointer(new Vector2(5f, Screen.Height - 5f), false);
        w.Game.Step();
        Assert.Equal(1, clicks);
        Assert.NotNull(w.Service.Video);
        Assert.Empty(results);
    }

    [Fact]
    public void A_video_stands_still_while_the_window_is_away()
    {
        using var w = new AdsWorld(s => s.VideoSeconds = 2f);
        w.UntilReady();
        var results = w.Show();

        w.World.SetApplicationPaused(true);
        // Ten seconds is five times the video's length, so it would have ended if it kept
        // counting. After the return it needs its own 2 s.
        w.Run(10f);
        Assert.NotNull(w.Service.Video);
        Assert.Empty(results);

        w.World.SetApplicationPaused(false);
        w.Run(2.2f);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void With_no_ad_ready_the_caller_hears_false_at_once_and_nothing_pauses()
    {
        using var w = new AdsWorld();
        var results = new List<bool>();

        // No frame has run since the world was built, so no load can have finished. The callback
        // is also checked without a step, which means that it is called inside ShowRewardedAd.
        Assert.False(ApplovinManager.CanShowRewardedAd());
        Assert.False(ApplovinManager.ShowRewardedAd(results.Add));
        Assert.Equal(new[] { false }, results);
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.World.Input.IsBlocked);
    }

    [Fact]
    public void A_request_while_a_video_shows_is_refused_and_leaves_the_first_caller_its_reward()
    {
        using var w = new AdsWorld();
        w.UntilReady();
        var first = w.Show();
        var second = new List<bool>();

        Assert.False(ApplovinManager.CanShowRewardedAd());
        Assert.False(ApplovinManager.ShowRewardedAd(second.Add));
        Assert.Equal(new[] { false }, second);

        w.Run(w.Service.Settings.VideoSeconds + 0.2f);
        Assert.Equal(new[] { true }, first);
        // The second caller still has only its refusal, so the first video's reward was not passed
        // on to it.
        Assert.Single(second);
    }

    [Fact]
    public void A_display_failure_answers_false_resumes_the_game_and_loads_again()
    {
        using var w = new AdsWorld();
        w.UntilReady();
        w.Service.FailNextDisplay = true;
        var loads = w.Service.LoadRequests;
        var results = new List<bool>();

        // No step follows before the checks: the failure is answered, the pause lifted and the
        // next load requested within this call.
        ApplovinManager.ShowRewardedAd(results.Add);

        Assert.Equal(new[] { false }, results);
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.False(PauseManager.isPause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.World.Input.IsBlocked);
        Assert.Equal(loads + 1, w.Service.LoadRequests);
        w.UntilReady();
    }

    /// <summary>
    /// The wait is two to the power of the failure count and stops at the sixth: five failures give
    /// 32 s, six give 64 s, and seven give 64 s again where doubling would give 128 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void The_wait_after_failed_loads_doubles_up_to_a_minute_and_four_seconds(int failures, float seconds) =>
        Assert.Equal(seconds, RewardedAds.RetryDelay(failures));

    [Fact]
    public void Failed_loads_are_retried_on_game_time_with_a_growing_wait_that_a_success_resets()
    {
        // Loads that take no time leave the retry waits as the only gaps between requests. Seven
        // failures and then a success make eight requests, hence seven gaps.
        using var w = new AdsWorld(s => s.LoadSeconds = 0f);
        w.Service.FailNextLoads = 7;
        var asked = new List<double>();
        var seen = 0;
        // Steps 60 frames per second and notes the game time of each frame in which the request
        // count changed. It starts from zero, so the very first request is noted too.
        void Watch(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                w.Game.Step();
                if (w.Service.LoadRequests != seen)
                {
                    seen = w.Service.LoadRequests;
                    asked.Add(w.Game.Time);
                }
            }
        }

        // One second is shorter than the first wait of 2 s, so only the initial request can have
        // been made.
        Watch(1f);
        Assert.Single(asked);

        // Game time stands still while paused: no load is asked for, however long the pause.
        var menu = new object();
        PauseManager.Pause(menu);
        Watch(30f);
        PauseManager.Unpause(menu);
        Assert.Single(asked);

        // The seven waits add up to 190 s; the extra second leaves room for the frames in which
        // each load fails and is asked for again.
        Watch(2f + 4f + 8f + 16f + 32f + 64f + 64f + 1f);
        // Pairing the list with itself shifted by one gives the time between neighbouring
        // requests. Rounding to whole seconds absorbs the odd frame of delay.
        var gaps = asked.Zip(asked.Skip(1), (a, b) => (float)(b - a)).ToArray();
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, gaps.Select(g => MathF.Round(g)).ToArray());
        Assert.Equal(0, w.Ads.retryAttempt);
        Assert.True(ApplovinManager.CanShowRewardedAd());

        // After a load that worked, the next failure waits 2 s again.
        w.Service.FailNextLoads = 1;
        // The failed display asks for a new load at once, and that load fails, which starts the
        // wait being measured.
        w.Service.FailNextDisplay = true;
        ApplovinManager.ShowRewardedAd(null);
        asked.Clear();
        // Clearing the list and catching up with the count keeps that immediate request out, so
        // the single entry noted below is the retry.
        seen = w.Service.LoadRequests;
        var failedAt = w.Game.Time;
        Watch(3f);
        Assert.Equal(2f, MathF.Round((float)(asked.Single() - failedAt)));
    }

    [Fact]
    public void A_scene_load_dropping_the_delayed_calls_keeps_the_retry_of_a_failed_load()
    {
        using var w = new AdsWorld(s => s.LoadSeconds = 0f);
        w.Service.FailNextLoads = 1;
        w.Run(1f);
        Assert.Equal(1, w.Ads.retryAttempt);

        // The retry is pending at this point, since 1 s of its 2 s wait has passed. It must
        // therefore not be among the calls dropped here.
        DelayCallManager.StopAll();
        w.Run(RewardedAds.RetryDelay(1) + 0.5f);

        Assert.True(ApplovinManager.CanShowRewardedAd());
    }

    [Fact]
    public void Without_network_loads_fail_and_nothing_can_be_shown()
    {
        using var w = new AdsWorld();
        Device.IsNetworkReachable = static () => false;

        w.Run(3f);

        Assert.False(ApplovinManager.CanShowRewardedAd());
        Assert.True(w.Ads.retryAttempt >= 1);
        Device.IsNetworkReachable = static () => true;
        // The wait is taken from the current failure count, because the time without network may
        // have held more than one failure. The added 1.5 s covers the load itself.
        w.Run(RewardedAds.RetryDelay(w.Ads.retryAttempt) + 1.5f);
        Assert.True(ApplovinManager.CanShowRewardedAd());
    }

    [Fact]
    public void The_build_settings_have_the_forms_the_service_expects_and_the_key_never_prints()
    {
        var settings = new AdSettings();
        Assert.True(AdSettings.IsSdkKey(settings.SdkKey));
        Assert.True(AdSettings.IsAdUnitId(settings.AdUnitId));
        // Interpolation goes through the key's own text form, so this checks that only an explicit
        // Reveal gives the value. The log lines of a starting world are checked for it further
        // down.
        Assert.DoesNotContain(settings.SdkKey.Reveal(), $"{settings.SdkKey}");

        using var w = new AdsWorld();
        w.Run(2f);
        Assert.All(w.Log, line => Assert.DoesNotContain(settings.SdkKey.Reveal(), line));
        Assert.Equal(Device.UniqueIdentifier, w.Service.UserId);
        Assert.True(w.Service.HasSdkKey);
    }

    [Fact]
    public void In_the_game_an_ad_loads_soon_after_start_and_the_test_key_plays_it_over_a_paused_island()
    {
        var game = new TestGame();
        using var errors = new ErrorLog();
        game.Boot();
        game.RunUntil(ApplovinManager.CanShowRewardedAd, "the first ad to load", seconds: 5f);

        game.PressKey(Key.F5);
        Assert.NotNull(game.Run.Platform.AdMediation.Video);
        Assert.Equal(0f, Time.TimeScale);

        // The island stands still under the video; the developer keys reach nothing.
        var wood = Stock.GetCount(ResourceType.Tree1);
        game.PressKey(Key.F2);
        Assert.Equal(wood, Stock.GetCount(ResourceType.Tree1));

        // Frames go on while the time scale is 0, and the video still ends, so it does not depend
        // on game time.
        game.RunUntil(() => game.Run.Platform.AdMediation.Video == null, "the video to end", seconds: 7f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(errors.Errors);
        game.Host.Stop();
    }
}
