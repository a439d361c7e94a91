/*
 * Checks the time-based services: delayed calls, pausing by owner, the per-frame event and the
 * unix time read from the run's clock. They are reached through static members, so every test
 * starts from the fresh run that TestRun.EnterWorld makes current; xUnit builds a new test object
 * for each test, which runs the field initialisers again. Frames pass only when a test steps the
 * current world, directly or through Run, so delays are measured in simulated frames and not in
 * waiting. Exceptions thrown inside callbacks are looked for in the error log afterwards.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Tests;

public sealed class TimingServicesTests : IDisposable
{
    /// <summary>
    /// One frame at 60 frames a second. The tests that count frames, and Run, all step by this
    /// amount.
    /// </summary>
    private const float Dt = 1 / 60f;
    // The run comes first, so the error log listens to it.
    private readonly World world = TestRun.EnterWorld();
    private readonly ErrorLog log = new();

    private List<string> Errors => log.Errors;

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Steps whole frames until the summed time reaches the given seconds, so it may pass them by
    /// up to a frame, and float rounding can add one more. Expectations therefore keep clear of the
    /// exact moment: a 0.5 second delay is checked after 0.4 and then 0.6 seconds.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            World.Current.Step(Dt);
        }
    }

    // ---- delayed calls ----

    [Fact]
    public void Ids_count_from_one_and_keep_counting_after_StopAll()
    {
        Assert.Equal(1, DelayCallManager.DelayCall(() => { }, 1f).Id);
        Assert.Equal(2, DelayCallManager.DelayCall(() => { }, 1f).Id);

        // The counter has to survive this call. If it began again at 1, a handle kept from before
        // StopAll could cancel an unrelated newer call carrying the same id.
        DelayCallManager.StopAll();

        Assert.Equal(3, DelayCallManager.DelayCall(() => { }, 1f).Id);
    }

    [Fact]
    public void A_call_runs_once_after_its_delay()
    {
        var runs = 0;
        DelayCallManager.DelayCall(() => runs++, 0.5f);

        Run(0.4f);
        Assert.Equal(0, runs);
        Run(0.2f);
        Assert.Equal(1, runs);
        // A further second, twice the delay, would show a call that repeats.
        Run(1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_default_handle_cancels_nothing()
    {
        var ran = false;
        DelayCallManager.DelayCall(() => ran = true, 0.1f);

        // A default handle was never handed out by DelayCall. Cancelling it must neither touch the
        // waiting call nor put an id in the set, where no ending wait would take it out again.
        default(DelayCallManager.DelayCallData).Cancel();
        Run(0.2f);

        Assert.True(ran);
        Assert.Empty(DelayCallManager.CanceledIds);
    }

    [Fact]
    public void A_cancelled_call_does_not_run_and_its_id_leaves_the_set_when_its_wait_ends()
    {
        var cancelledRan = false;
        var otherRan = false;
        var call = DelayCallManager.DelayCall(() => cancelledRan = true, 0.5f);
        DelayCallManager.DelayCall(() => otherRan = true, 0.5f);

        call.Cancel();
        // At 0.25 of 0.5 seconds the wait is still running, so the id must still be held: it is
        // what marks the call to be skipped. The next run brings the total to 0.75 seconds, past
        // the end of the wait.
        Run(0.25f);
        Assert.Contains(call.Id, DelayCallManager.CanceledIds);

        Run(0.5f);
        Assert.False(cancelledRan);
        Assert.True(otherRan);
        Assert.DoesNotContain(call.Id, DelayCallManager.CanceledIds);
    }

    [Fact]
    public void Cancelling_a_call_that_has_run_leaves_no_id_behind()
    {
        // As a node does on every hit: cancel the last call, then make the next; and a call that cancels itself.
        var runs = 0;
        DelayCallManager.DelayCallData last = default;
        Action regrow = null!;
        // The lambda captures the variable and not its value, so when it runs, last is the handle
        // of the very call being run.
        regrow = () =>
        {
            runs++;
            last.Cancel();
        };
        for (var i = 0; i < 5; i++)
        {
            // The first pass cancels a default handle, and each later pass cancels a call that has
            // already run. Each pass runs 0.2 seconds against a 0.1 second delay, so five passes
            // give exactly five runs.
            last.Cancel();
            last = DelayCallManager.DelayCall(regrow, 0.1f);
            Run(0.2f);
        }

        last.Cancel();
        Assert.Equal(5, runs);
        Assert.Empty(DelayCallManager.CanceledIds);

        // A call still waiting is cancelled as before.
        var waiting = DelayCallManager.DelayCall(regrow, 0.1f);
        waiting.Cancel();
        Assert.Contains(waiting.Id, DelayCallManager.CanceledIds);
        Run(0.2f);
        Assert.Equal(5, runs);
        Assert.Empty(DelayCallManager.CanceledIds);
    }

    /// <summary>
    /// Each row gives the scaledTime argument and whether the call fires during the pause. Pausing
    /// sets the time scale to 0, so a game-time wait makes no progress in 1.5 seconds of frames
    /// while a real-time wait of 1 second finishes.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void While_paused_only_real_time_calls_fire(bool scaledTime, bool firesWhilePaused)
    {
        var ran = false;
        var owner = new object();
        PauseManager.Pause(owner);
        DelayCallManager.DelayCall(() => ran = true, 1f, scaledTime);

        Run(1.5f);
        Assert.Equal(firesWhilePaused, ran);

        // A game-time call is only postponed by the pause.
        PauseManager.Unpause(owner);
        // The game-time call still has its whole second to wait, as none of it passed during the
        // pause; 1.1 seconds covers it. The real-time call has already run by now.
        Run(1.1f);
        Assert.True(ran);
    }

    /// <summary>
    /// The component schedules from its own Update in frame 1. The call must wait for frame 2 even
    /// with no delay, so code that schedules can rely on finishing its frame first.
    /// </summary>
    [Fact]
    public void A_zero_delay_scheduled_during_a_frame_runs_in_the_next_frame()
    {
        var scheduler = new GameObject("Scheduler").AddComponent<SchedulesOnFirstUpdate>();

        World.Current.Step(Dt);
        Assert.Equal(1, scheduler.ScheduledAtFrame);
        Assert.Equal(-1, scheduler.RanAtFrame);

        World.Current.Step(Dt);
        Assert.Equal(2, scheduler.RanAtFrame);
    }

    [Fact]
    public void Delayed_calls_once_warm_allocate_nothing_and_still_run_in_order_skipping_the_cancelled()
    {
        // The capacity is set ahead so that the list does not grow while allocations are measured.
        // A round adds three entries, so 64 leaves room for 21 rounds, and Clear keeps the
        // capacity. The actions are likewise created once, outside Round.
        var order = new List<int>(64);
        Action first = () => order.Add(1);
        Action second = () => order.Add(2);
        Action third = () => order.Add(3);
        void Round()
        {
            // A call that delays another one: the spare it frees is the one the new call takes.
            DelayCallManager.DelayCall(second, 0.05f);
            DelayCallManager.DelayCall(first, 0f);
            DelayCallManager.DelayCall(() => { }, 0.02f).Cancel();
            DelayCallManager.DelayCall(third, 0.05f, scaledTime: false);
            // Six frames are 0.1 seconds, longer than the longest delay of 0.05, so a round ends
            // with nothing of its own still waiting.
            for (var i = 0; i < 6; i++)
            {
                World.Current.Step(Dt);
            }
        }

        // Warm-up rounds, whose allocations are not counted. Their entries are then cleared so
        // that the order check reads the first measured round.
        Round();
        Round();
        order.Clear();

        Assert.Equal(0, Allocations.Fewest(Round));
        // The call with no delay comes first although it was scheduled second. The other two share
        // a delay of 0.05 seconds and run in the order they were scheduled, though one waits in
        // game time and the other in real time.
        Assert.Equal(new[] { 1, 2, 3 }, order.Take(3));
        Assert.Empty(DelayCallManager.CanceledIds);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_action_does_not_stop_other_calls()
    {
        var ran = 0;
        // The throwing call is scheduled ahead of one due at the same moment and one due later, so
        // the count of 2 shows that neither the rest of that frame nor later frames are lost.
        DelayCallManager.DelayCall(() => throw new InvalidOperationException("boom"), 0.1f);
        DelayCallManager.DelayCall(() => ran++, 0.1f);
        DelayCallManager.DelayCall(() => ran++, 0.3f);

        Run(0.5f);

        Assert.Equal(2, ran);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void StopAll_drops_pending_calls_including_those_of_persistent_objects_and_a_fresh_host_follows()
    {
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var ran = 0;
        DelayCallManager.DelayCall(() => ran++, 0.5f); // scheduled on behalf of the persistent object
        var cancelled = DelayCallManager.DelayCall(() => ran++, 0.5f);
        cancelled.Cancel();
        var oldHost = DelayCallManager.Instance;
        Assert.True(oldHost.GameObject.Scene!.IsPersistent);

        // Both waits have 0.5 seconds to go, and one id sits in the cancelled set. StopAll has to
        // clear that set too, since the waits that would have removed the id end with the host.
        DelayCallManager.StopAll();
        Run(1f);

        Assert.Equal(0, ran);
        Assert.True(oldHost.GameObject.IsDestroyed);
        Assert.Empty(DelayCallManager.CanceledIds);

        DelayCallManager.DelayCall(() => ran++, 0.1f);
        Run(0.2f);
        Assert.Equal(1, ran);
        Assert.NotSame(oldHost, DelayCallManager.Instance);
    }

    [Fact]
    public void A_host_of_an_earlier_world_is_not_used()
    {
        DelayCallManager.DelayCall(() => { }, 1f);
        var oldHost = DelayCallManager.Instance;

        // The world is replaced without StopAll, so the old host is still referenced when the next
        // call is made. A call given to it would not run, because Run steps only the current
        // world.
        World.Current = new World();
        var ran = false;
        DelayCallManager.DelayCall(() => ran = true, 0.1f);
        Run(0.2f);

        Assert.True(ran);
        Assert.NotSame(oldHost, DelayCallManager.Instance);
    }

    // ---- pause ----

    [Fact]
    public void Pauses_nest_by_owner_and_time_runs_again_with_the_scale_in_force_when_the_last_owner_lets_go()
    {
        var pauses = 0;
        var unpauses = 0;
        PauseManager.OnPause += () => pauses++;
        PauseManager.OnUnPause += () => unpauses++;
        // A scale other than 1 tells restoring the earlier scale apart from resetting it to
        // normal.
        Time.TimeScale = 0.2f;
        var video = new object();
        var menu = new object();

        PauseManager.Pause(video);
        PauseManager.Pause(video);
        PauseManager.Pause(menu);
        Assert.True(PauseManager.isPause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, pauses);

        // The menu closes over the running video: the video's pause still holds, however often the video asked.
        PauseManager.Unpause(menu);
        PauseManager.Unpause(menu);
        Assert.True(PauseManager.isPause);
        Assert.True(PauseManager.IsPausedBy(video));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, unpauses);

        // One release is enough although this owner paused twice: owners are held as a set, not
        // counted. OnUnPause is raised only here, when the last owner leaves.
        PauseManager.Unpause(video);
        Assert.False(PauseManager.isPause);
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.Equal(1, unpauses);
    }

    [Fact]
    public void Unpause_by_an_owner_that_holds_no_pause_changes_nothing()
    {
        var unpauses = 0;
        PauseManager.OnUnPause += () => unpauses++;
        Time.TimeScale = 0.7f;
        var menu = new object();
        PauseManager.Pause(menu);

        // This object never paused, so the menu's pause must hold. The second release by the menu
        // below is just as empty, which is why one unpause is counted in all.
        PauseManager.Unpause(new object());

        Assert.True(PauseManager.isPause);
        PauseManager.Unpause(menu);
        PauseManager.Unpause(menu);
        Assert.Equal(0.7f, Time.TimeScale);
        Assert.Equal(1, unpauses);
        Assert.False(PauseManager.isPause);
    }

    // ---- frame notification ----

    [Fact]
    public void OnUpdate_is_raised_once_a_frame_from_a_persistent_host()
    {
        var count = 0;
        Action handler = () => count++;
        FrameUpdateEvent.OnUpdate += handler;

        var host = World.Current.FindObjectOfType<FrameUpdateEvent>();
        Assert.NotNull(host);
        Assert.True(host.GameObject.Scene!.IsPersistent);

        for (var i = 0; i < 3; i++)
        {
            World.Current.Step(Dt);
        }

        Assert.Equal(3, count);

        FrameUpdateEvent.OnUpdate -= handler;
        World.Current.Step(Dt);
        Assert.Equal(3, count);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_raise_take_effect_from_the_next_frame()
    {
        var late = 0;
        var removed = 0;
        Action lateHandler = () => late++;
        Action removedHandler = () => removed++;
        var first = true;
        // The guard makes the change happen in the first raise only; without it the late handler
        // would be added again each frame and its count would be wrong.
        FrameUpdateEvent.OnUpdate += () =>
        {
            if (first)
            {
                first = false;
                FrameUpdateEvent.OnUpdate += lateHandler;
                FrameUpdateEvent.OnUpdate -= removedHandler;
            }
        };
        // Subscribed after the handler that removes it, so it is still to come when it is removed.
        // It runs once in that frame all the same, because the raise works through the handlers it
        // began with.
        FrameUpdateEvent.OnUpdate += removedHandler;

        World.Current.Step(Dt);
        Assert.Equal(0, late);
        Assert.Equal(1, removed);

        World.Current.Step(Dt);
        Assert.Equal(1, late);
        Assert.Equal(1, removed);
    }

    [Fact]
    public void A_failing_frame_handler_does_not_starve_the_others()
    {
        var count = 0;
        // Subscribed first, so an exception that escaped the raise would keep the counting handler
        // from running.
        FrameUpdateEvent.OnUpdate += () => throw new InvalidOperationException("sampler broke");
        FrameUpdateEvent.OnUpdate += () => count++;

        World.Current.Step(Dt);

        Assert.Equal(1, count);
        Assert.Contains(Errors, e => e.Contains("sampler broke"));
    }

    // ---- wall clock ----

    [Fact]
    public void UnixTime_reads_the_run_clock_in_local_time_with_the_utc_offset_left_in()
    {
        var utc = new DateTime(2026, 7, 1, 10, 30, 15, DateTimeKind.Utc);
        ((ManualWallClock)GameRun.Current.WallClock).Set(utc);
        // The expected value is the true unix time plus the local offset. On a machine two hours
        // ahead of UTC it is 7200 seconds larger, and taking the offset from the machine's own
        // zone lets the test pass in any zone.
        var expected = new DateTimeOffset(utc).ToUnixTimeSeconds() + TimeZoneInfo.Local.GetUtcOffset(utc).TotalSeconds;

        Assert.Equal(expected, UnixTime.TimeSeconds, 3);
        Assert.Equal(expected * 1000.0, UnixTime.TimeMilliSeconds, 0);

        ((ManualWallClock)GameRun.Current.WallClock).Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(expected + 90, UnixTime.TimeSeconds, 3);
    }

    /// <summary>
    /// Schedules one call with no delay in its first Update and notes the frame numbers of both
    /// events. The value -1 stands for not yet, and also keeps later updates from scheduling again.
    /// </summary>
    private sealed class SchedulesOnFirstUpdate : Component
    {
        public long ScheduledAtFrame { get; private set; } = -1;

        public long RanAtFrame { get; private set; } = -1;

        protected override void Update()
        {
            if (ScheduledAtFrame < 0)
            {
                ScheduledAtFrame = Time.FrameCount;
                DelayCallManager.DelayCall(() => RanAtFrame = Time.FrameCount, 0f);
            }
        }
    }
}
