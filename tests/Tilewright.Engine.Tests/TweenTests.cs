/*
 * Exercises tweens, sequences and scale kicks by stepping a world in fixed frames and comparing
 * values at frames worked out by hand. The constructor makes a new world current and diverts error
 * messages into a list; Dispose takes the sink away again. Most tests start tweens on new
 * transforms, call Step with a frame count, then check the value, the active state and the
 * callbacks. The kick tests also step a ScaleKick by hand, since it runs on its owner's clock. The
 * kept tests reuse finished tweens and compare them with newly made ones.
 */
using System.Numerics;
using Tilewright.Tests;

namespace Tilewright.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Frame counts in the tests rest on this step: 0.5 s is 30 frames, 0.1 s is 6.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly World world;
    /// <summary>
    /// Filled by the sink with Error messages only, so a test can demand silence or look for one
    /// particular failure.
    /// </summary>
    private readonly List<string> errors = new();
    /// <summary>
    /// Held in a field because removing the sink needs the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public TweenTests()
    {
        world = new World();
        // Objects and tweens are created without naming a world, so this must come before a test
        // makes its first one. xUnit builds a new instance for each test case, which gives each
        // its own world.
        World.Current = world;
        Log.RemoveConsole();
        sink = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    /// <summary>
    /// Reads the cases from the enum, so an ease added later is tested at its ends without touching
    /// this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Compared without a tolerance: a tween's last value is meant to be its end value exactly,
        // not something near it.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The figures follow from the usual curves. InQuad gives 0.5 * 0.5 = 0.25, and InOutQuad at
    /// 0.25 gives 2 * 0.0625 = 0.125. InExpo gives 2 to the power -5, or 0.03125. The In and Out
    /// forms mirror each other: OutBack 1.0876975 is 1 minus InBack's -0.0876975, and InBounce
    /// 0.234375 is 1 minus OutBounce's 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Ease_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    public void One_second_move_ends_on_the_sixtieth_frame(Ease ease)
    {
        var t = new GameObject("mover").Transform;
        var end = new Vector3(3f, -2f, 7f);
        var completions = 0;
        var tween = t.DoMove(end, 1f).SetEase(ease).OnComplete(() => completions++);

        // One frame short of the end. As 1/60 has no exact float value, sixty of them need not add
        // up to exactly 1, yet the tween must finish on frame sixty, neither one earlier nor one
        // later.
        Step(59);
        Assert.True(tween.IsActive);
        Assert.NotEqual(end, t.Position);
        Assert.Equal(0, completions);

        Step(1);
        Assert.False(tween.IsActive);
        Assert.Equal(end, t.Position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Delay_waits_and_reads_the_start_when_it_ends()
    {
        var t = new GameObject("mover").Transform;
        // 30 frames of waiting followed by 30 of moving.
        t.DoMoveX(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);

        Step(15);
        Assert.Equal(0f, t.Position.X);

        // Whatever moved the object during the wait is where the tween starts from.
        t.Position = new Vector3(4f, 1f, 0f);
        // The first 15 frames use up the wait and the next 15 are half the move: from 4 towards 10
        // gives 4 + 6 * 0.5 = 7. Y keeps the 1 set during the wait, because DoMoveX leaves the
        // other axes alone.
        Step(15 + 15);
        Assert.Equal(7f, t.Position.X, 3);
        Assert.Equal(1f, t.Position.Y);

        Step(15);
        Assert.Equal(10f, t.Position.X);
    }

    /// <summary>
    /// The first expected value is taken at 1.25 s, a quarter into the second loop. Restart has
    /// begun again at 0.25, Yoyo is coming back at 1 - 0.25 = 0.75, and Incremental goes on from 1
    /// to 1.25. Yoyo ends at 0 after an even number of loops and at 1 after an odd one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 0.75f, 1f)]
    [InlineData(LoopType.Incremental, 2, 1.25f, 2f)]
    public void Loops_of_each_kind(LoopType type, int loops, float at1_25, float final)
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);

        Step(75);
        Assert.Equal(at1_25, value, 3);

        // The remaining frames up to the last loop's end: 45 for two loops, 105 for three.
        Step((60 * loops) - 75);
        Assert.False(tween.IsActive);
        Assert.Equal(final, value);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_until_completed()
    {
        var t = new GameObject("pulse").Transform;
        var tween = t.DoScale(2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        // 615 frames are 10.25 s, or 20.5 loops of half a second. Loop 20, counted from 0, runs
        // outwards, so the scale is halfway from 1 to 2.
        Step(60 * 10 + 15);
        Assert.True(tween.IsPlaying);
        Assert.Equal(1.5f, t.LocalScale.X, 3);

        // Completing an endless tween ends the loop in progress: this one was on its way out.
        tween.Complete();
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    /// <summary>
    /// Names the call to try, since a tween factory cannot be an attribute argument.
    /// </summary>
    public enum Wobble
    {
        PunchPosition,
        PunchScale,
        PunchRotation,
        ShakePosition,
        ShakeScale,
        ShakeRotation,
    }

    [Theory]
    [InlineData(Wobble.PunchPosition)]
    [InlineData(Wobble.PunchScale)]
    [InlineData(Wobble.PunchRotation)]
    [InlineData(Wobble.ShakePosition)]
    [InlineData(Wobble.ShakeScale)]
    [InlineData(Wobble.ShakeRotation)]
    public void Punches_and_shakes_end_where_they_started(Wobble kind)
    {
        var t = new GameObject("wobbler").Transform;
        // Values away from the defaults, with a different scale on each axis, so that a wobble
        // which returned to zero, one or no rotation would be caught.
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        t.LocalRotation = MathUtil.Euler(10f, 40f, 0f);
        var (position, scale, rotation) = (t.LocalPosition, t.LocalScale, t.LocalRotation);
        var tween = kind switch
        {
            Wobble.PunchPosition => t.DoPunchPosition(new Vector3(0f, 1f, -1f), 0.3f),
            Wobble.PunchScale => t.DoPunchScale(new Vector3(-0.1f), 0.3f, 1),
            Wobble.PunchRotation => t.DoPunchRotation(new Vector3(0f, 30f, 0f), 0.3f, 3, 0.5f),
            Wobble.ShakePosition => t.DoShakePosition(0.3f, 0.5f),
            Wobble.ShakeScale => t.DoShakeScale(0.3f, new Vector3(-0.15f)),
            _ => t.DoShakeRotation(0.3f, 20f, 10, 90f, fadeOut: false),
        };

        // Without this, a wobble that did nothing at all would pass the comparisons below.
        var moved = false;
        // 18 frames are the whole 0.3 s, so the tween must be over and the pose restored exactly
        // by the last one.
        for (var i = 0; i < 18; i++)
        {
            Step(1);
            moved |= t.LocalPosition != position || t.LocalScale != scale || t.LocalRotation != rotation;
        }

        Assert.True(moved);
        Assert.False(tween.IsActive);
        Assert.Equal(position, t.LocalPosition);
        Assert.Equal(scale, t.LocalScale);
        Assert.Equal(rotation, t.LocalRotation);
    }

    [Fact]
    public void One_vibration_punch_peaks_at_the_punch_halfway()
    {
        var t = new GameObject("button").Transform;
        // With the linear ease, half the time is also half the progress. 3 of the 6 frames bring
        // the one swing to its peak, 1 + 0.25 = 1.25.
        t.DoPunchScale(new Vector3(0.25f), 0.1f, vibrato: 1, elasticity: 1f).SetEase(Ease.Linear);

        Step(3);
        Assert.Equal(1.25f, t.LocalScale.X, 3);
    }

    [Fact]
    public void Shakes_repeat_with_the_same_seed()
    {
        var first = Trace(new Random(5));
        Assert.Equal(first, Trace(new Random(5)));
        Assert.NotEqual(first, Trace(new Random(6)));

        // Records 20 frames of a 30-frame shake on a new object. The shakes of earlier calls are
        // still running meanwhile, but each has its own Random and transform, so they do not
        // disturb this trace.
        List<Vector3> Trace(Random random)
        {
            var t = new GameObject("shaken").Transform;
            t.DoShakePosition(0.5f, 1f, random: random);
            var trace = new List<Vector3>();
            for (var i = 0; i < 20; i++)
            {
                Step(1);
                trace.Add(t.LocalPosition);
            }

            return trace;
        }
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_frozen()
    {
        var ui = new GameObject("ui").Transform;
        var unit = new GameObject("unit").Transform;
        var fade = 1f;
        // With game time stopped, only what was marked as real time may advance in the steps
        // below.
        world.Clock.TimeScale = 0f;
        ui.DoScale(2f, 0.5f).SetUpdate(realTime: true);
        var fadeTween = Tweens.To(() => fade, v => fade = v, 0f, 0.5f).SetUpdate(true);
        var move = unit.DoMove(Vector3.One, 0.5f);
        var realCalls = 0;
        var gameCalls = 0;
        Tweens.DelayedCall(0.25f, () => realCalls++, realTime: true);
        Tweens.DelayedCall(0.25f, () => gameCalls++);

        // 30 frames are 0.5 s of real time: enough to finish the scale and the fade and to fire
        // the 0.25 s call once, while the move and the other call stand still.
        Step(30);
        Assert.Equal(new Vector3(2f), ui.LocalScale);
        Assert.Equal(0f, fade);
        Assert.False(fadeTween.IsActive);
        Assert.Equal(Vector3.Zero, unit.Position);
        Assert.True(move.IsActive);
        Assert.Equal((1, 0), (realCalls, gameCalls));

        world.Clock.TimeScale = 1f;
        // The frozen move has used up none of its 0.5 s, so it needs all 30 of these frames.
        Step(30);
        Assert.Equal(Vector3.One, unit.Position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Kill_by_target_stops_only_that_target(bool complete, bool byGameObject)
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var completions = 0;
        a.DoMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        a.DoScale(3f, 1f).SetEase(Ease.Linear);
        var other = b.DoMove(Vector3.One, 1f);

        // Halfway through both one-second tweens of a, so a stands at 5 when it is killed without
        // completing.
        Step(30);
        // Both routes must reach the move and the scale of a and count 2, leaving b out of the
        // count.
        var killed = byGameObject ? Tweens.Kill(a.GameObject, complete) : a.DoKill(complete);
        var frozenAt = a.Position;
        // Extra frames in which a tween that had survived the kill would show itself by moving a
        // away from frozenAt.
        Step(10);

        Assert.Equal(2, killed);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        if (complete)
        {
            Assert.Equal(new Vector3(10f, 0f, 0f), a.Position);
            Assert.Equal(new Vector3(3f), a.LocalScale);
            Assert.Equal(1, completions);
        }
        else
        {
            Assert.Equal(5f, frozenAt.X, 3);
            Assert.Equal(frozenAt, a.Position);
            Assert.Equal(0, completions);
        }
    }

    [Fact]
    public void Sequence_plays_parts_in_order_and_completes()
    {
        var t = new GameObject("piece").Transform;
        var order = new List<string>();
        var value = 0f;
        // The resulting timeline: the move and the joined scale run from 0 to 1 s, the lift from 1
        // to 1.5, and the interval stretches the end to 2, where the callback sits. Insert places
        // the value tween at 0.25 to 0.75 without lengthening anything, which leaves a duration of
        // 2 s.
        var seq = Tweens.Sequence()
            .Append(t.DoMove(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => order.Add("move")))
            .Join(t.DoScale(2f, 1f).OnComplete(() => order.Add("scale")))
            .Append(t.DoMove(new Vector3(4f, 2f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("lift")))
            .Insert(0.25f, Tweens.To(() => value, v => value = v, 1f, 0.5f).OnComplete(() => order.Add("value")))
            .AppendInterval(0.5f)
            .AppendCallback(() => order.Add("callback"))
            .OnComplete(() => order.Add("sequence"));
        Assert.Equal(2f, seq.Duration, 4);

        // 1.25 s is halfway through the lift, so Y is 1. The value tween ended at 0.75 s, ahead of
        // the move and the scale at 1 s, and those two report in the order they were added.
        Step(75);

        // The lift starts where the first move ended, read when the sequence reached it.
        Assert.True(Vector3.Distance(new Vector3(4f, 1f, 0f), t.Position) < 1e-4f, $"at {t.Position}");
        Assert.Equal(["value", "move", "scale"], order);

        // Brings the total to 119 frames, one short of the end: the lift is done, but neither the
        // callback nor the sequence has finished.
        Step(44);
        Assert.True(seq.IsActive);
        Assert.Equal(["value", "move", "scale", "lift"], order);

        Step(1);
        Assert.False(seq.IsActive);
        Assert.Equal(["value", "move", "scale", "lift", "callback", "sequence"], order);
    }

    /// <summary>
    /// The first expected value is taken 0.1 s into the second loop. Restart is back in the first
    /// part: 0.1 / 0.5 of the way from 0 to 1 is 0.2. Yoyo runs backwards and stands where 0.9 s
    /// stood going forward, 0.4 / 0.5 into the second part: 1 + 2 * 0.8 = 2.6.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.2f, 3f)]
    [InlineData(LoopType.Yoyo, 2.6f, 0f)]
    public void Looping_sequence_rewinds_its_parts(LoopType type, float at1_1, float final)
    {
        var t = new GameObject("piece").Transform;
        Tweens.Sequence()
            .Append(t.DoMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DoMoveX(3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, type);

        Step(66);
        Assert.Equal(at1_1, t.Position.X, 3);

        // Completes 120 frames, two whole loops: Restart stops at the far end, Yoyo back at the
        // start.
        Step(54);
        Assert.Equal(final, t.Position.X);
    }

    [Fact]
    public void Path_passes_through_its_points_at_an_even_speed()
    {
        var t = new GameObject("flyer").Transform;
        Vector3[] points = [new(5f, 0f, 0f), new(5f, 3f, 5f), new(0f, 0f, 5f)];
        t.DoPath(points, 2f).SetEase(Ease.Linear);
        var nearest = new float[points.Length];
        // Starts at the largest value so that the first frame's distance replaces it.
        Array.Fill(nearest, float.MaxValue);
        var minStep = float.MaxValue;
        var maxStep = 0f;
        // Ten times finer than the usual step. The straight lines between the points add up to
        // about 16.7 units, so over 1200 frames a step is some 0.014 long and one of them lands
        // well within 0.02 of each point.
        const float dt = 1f / 600f;

        for (var frame = 0; frame < 1200; frame++)
        {
            var before = t.Position;
            world.Step(dt);
            var stepLength = Vector3.Distance(before, t.Position);
            minStep = MathF.Min(minStep, stepLength);
            maxStep = MathF.Max(maxStep, stepLength);
            for (var i = 0; i < points.Length; i++)
            {
                nearest[i] = MathF.Min(nearest[i], Vector3.Distance(points[i], t.Position));
            }
        }

        Assert.All(nearest, d => Assert.True(d < 0.02f, $"missed a point by {d}"));
        Assert.Equal(points[^1], t.Position);
        // Compares the longest step with the shortest over the whole flight, so slowing down or
        // rushing in a bend shows up even if the points are hit.
        Assert.True(maxStep < minStep * 1.2f, $"speed varies from {minStep} to {maxStep} a frame");
    }

    [Fact]
    public void Relative_turns_go_the_promised_way()
    {
        var t = new GameObject("node").Transform;
        t.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        // Relative means added to the 30 degrees it starts from: 30 + 100 = 130 after the half
        // second.
        t.DoLocalRotate(new Vector3(0f, 100f, 0f), 0.5f).SetRelative();
        var spinner = new GameObject("spinner").Transform;
        // 270 degrees is more than half a turn. Going the short way would mean -90, and -45 at the
        // halfway check; adding about the local axis has to give +135 there.
        spinner.DoLocalRotate(new Vector3(0f, 270f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);

        Step(30);
        Assert.Equal(130f, t.LocalEulerAngles.Y, 2);
        Assert.Equal(135f, spinner.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Destroyed_targets_are_dropped_quietly()
    {
        var doomed = new GameObject("doomed");
        var survivor = new GameObject("survivor").Transform;
        var called = new List<string>();
        // The same object is used by a tween on its own and by a part of a sequence, as the two
        // must react differently to its destruction.
        var alone = doomed.Transform.DoMove(Vector3.One, 1f).OnComplete(() => called.Add("alone"));
        var seq = Tweens.Sequence()
            .Append(doomed.Transform.DoScale(2f, 0.5f).OnComplete(() => called.Add("part")))
            .Join(survivor.DoScale(2f, 0.5f))
            .OnComplete(() => called.Add("sequence"));

        Step(10);
        GameObject.Destroy(doomed);
        // Long enough for both to have ended had the object lived. The lone tween goes without
        // calling OnComplete, while the sequence drops the lost part, finishes the survivor's
        // scale and still reports its own completion.
        Step(60);

        Assert.Empty(errors);
        Assert.False(alone.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(["sequence"], called);
        Assert.Equal(new Vector3(2f), survivor.LocalScale);
    }

    [Fact]
    public void Failing_callback_is_logged_and_others_carry_on()
    {
        var a = 0f;
        var b = 0f;
        // -1 is a value b never takes, so reading 2 afterwards proves both that the callback ran
        // and that the end value had been written before it.
        var seenByCallback = -1f;
        // Added first and ending on the same frame as the other, so an exception that escaped
        // could keep the second one from finishing.
        Tweens.To(() => a, v => a = v, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => b, v => b = v, 2f, 0.5f).OnComplete(() => seenByCallback = b);

        Step(30);

        Assert.Equal(1f, a);
        Assert.Equal(2f, seenByCallback);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var t = new GameObject("busy").Transform;
        var other = new GameObject("other").Transform;
        var value = 0f;
        var colour = Color.White;
        // The 100 s lengths and endless loops keep these running through all 210 updates, so
        // starting and ending tweens stays out of the measurement.
        t.DoMove(new Vector3(5f, 0f, 0f), 100f);
        t.DoScale(2f, 100f).SetLoops(-1, LoopType.Yoyo);
        t.DoRotate(new Vector3(0f, 90f, 0f), 100f);
        other.DoShakePosition(100f, 1f);
        other.DoPunchScale(Vector3.One, 100f);
        other.DoPath([new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 0f)], 100f);
        Tweens.To(() => value, v => value = v, 1f, 100f);
        Tweens.To(() => colour, c => colour = c, Color.Clear, 100f).SetUpdate(true);
        Tweens.Sequence().Append(Tweens.To(() => value, v => value = v, 2f, 50f)).AppendCallback(() => { }).SetLoops(-1);
        var system = Tweens.System;
        // Warm-up updates, so that work done once at the start of a tween is not counted as a cost
        // per frame.
        for (var i = 0; i < 10; i++)
        {
            // Updates the tween system directly rather than through Step, which keeps the rest of
            // the world's frame out of the count.
            system.Update(Dt, Dt);
        }

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                system.Update(Dt, Dt);
            }
        }));
        // Eight tweens and one sequence. The tween inside the sequence is not counted separately.
        Assert.Equal(9, system.ActiveCount);
    }

    // ---- kicks on an owner's clock ----

    public enum KickKind
    {
        Punch,
        Shake,
    }

    // The kick a component plays by itself must look like the tween it replaces, frame by frame, under the game's ease.
    [Theory]
    [InlineData(KickKind.Punch, Ease.OutQuad, 0.25f, 1)]
    [InlineData(KickKind.Punch, Ease.Linear, 0.1f, 1)]
    [InlineData(KickKind.Punch, Ease.OutQuad, 0.5f, 6)]
    [InlineData(KickKind.Shake, Ease.OutQuad, 0.3f, 10)]
    [InlineData(KickKind.Shake, Ease.InOutSine, 0.7f, 14)]
    public void ScaleKick_follows_the_tween_frame_by_frame(KickKind kind, Ease ease, float duration, int vibrato)
    {
        var rest = new Vector3(2f, 1f, 3f);
        var gameEase = Tweens.DefaultEase;
        // Neither the tweens nor the kicks are given an ease, so both take it from this setting.
        // It is static and would leak into other tests, hence the finally that puts it back even
        // when an assertion fails.
        Tweens.DefaultEase = ease;
        try
        {
            KickAlongsideTween(kind, duration, vibrato, rest);
        }
        finally
        {
            Tweens.DefaultEase = gameEase;
        }
    }

    /// <summary>
    /// Plays the same kick twice, once as a tween driven by the world and once as a ScaleKick
    /// stepped by hand, on two transforms with the same rest scale, and compares them after each
    /// frame.
    /// </summary>
    private void KickAlongsideTween(KickKind kind, float duration, int vibrato, Vector3 rest)
    {
        var tweened = new GameObject("Tweened").Transform;
        var kicked = new GameObject("Kicked").Transform;
        tweened.LocalScale = rest;
        kicked.LocalScale = rest;
        var kick = new ScaleKick();
        if (kind == KickKind.Punch)
        {
            tweened.DoPunchScale(new Vector3(0.5f, -0.2f, 0.1f), duration, vibrato, 0.8f);
            kick.Punch(kicked, new Vector3(0.5f, -0.2f, 0.1f), duration, vibrato, 0.8f);
        }
        else
        {
            // Two generators with one seed, so that both sides draw the same numbers. Sharing one
            // would split its draws between them.
            tweened.DoShakeScale(duration, -0.1f, vibrato, 90f, true, new Random(42));
            kick.Shake(kicked, duration, -0.1f, vibrato, 90f, true, new Random(42));
        }

        var ends = 0;
        var moved = false;
        // 60 frames outlast the longest case, 0.7 s, so the comparison also covers the last frame
        // and the rest after it.
        for (var frame = 0; frame < 60; frame++)
        {
            world.Step(Dt);
            // Step returns true on the frame the kick ends and false afterwards, so the total must
            // be exactly 1 although stepping goes on.
            ends += kick.Step(Dt) ? 1 : 0;
            Assert.True(Vector3.Distance(tweened.LocalScale, kicked.LocalScale) < 1e-5f, $"frame {frame}: {tweened.LocalScale} vs {kicked.LocalScale}");
            moved |= kicked.LocalScale != rest;
        }

        Assert.True(moved);
        Assert.Equal(1, ends);
        Assert.False(kick.IsPlaying);
        Assert.Equal(rest, kicked.LocalScale);
    }

    [Fact]
    public void ScaleKick_restarts_without_allocating_and_stop_puts_the_scale_back()
    {
        var t = new GameObject("Model").Transform;
        var kick = new ScaleKick();
        var random = new Random(3);
        t.LocalScale = Vector3.One;
        // One shake and one punch are played before measuring, so that storage the kick sets up on
        // first use is not counted.
        kick.Shake(t, 0.3f, -0.1f, 10, 90f, true, random);
        kick.Step(Dt);
        kick.Punch(t, Vector3.One, 0.25f, 1, 1f);
        kick.Step(Dt);

        // Each restart from the rest scale, as the components do.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                t.LocalScale = Vector3.One;
                kick.Shake(t, 0.3f, -0.1f, 10, 90f, true, random);
                kick.Step(Dt);
                t.LocalScale = Vector3.One;
                kick.Punch(t, Vector3.One, 0.25f, 1, 1f);
                kick.Step(Dt);
            }
        }));

        // The last measured punch is one frame old, so the scale is off its rest value and Stop
        // has something to put back.
        Assert.NotEqual(Vector3.One, t.LocalScale);
        kick.Stop(restore: true);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.False(kick.IsPlaying);
        Assert.False(kick.Step(Dt));
    }

    [Fact]
    public void A_kept_scale_plays_again_as_a_new_one_would_and_only_once_it_has_left_the_system()
    {
        var kept = new GameObject("Kept").Transform;
        var fresh = new GameObject("Fresh").Transform;
        var calls = 0;
        Action done = () => calls++;

        // Passing null as the kept tween makes a new one. Its 18 frames are over after the 25
        // stepped, so it has left the system and may be reused.
        var first = kept.DoScale(0f, 0.3f, null).SetEase(Ease.Linear).OnComplete(done);
        Step(25);
        Assert.False(first.IsActive);
        Assert.Equal(1, calls);

        // Played again with another end, ease and delay; it must match a new tween frame by frame.
        kept.LocalScale = fresh.LocalScale = new Vector3(0.25f);
        // Everything set on the first run has to be replaced: with the old callback still attached
        // next to the new one, calls would reach 3 instead of 2.
        var again = kept.DoScale(2f, 0.4f, first).SetEase(Ease.OutQuad).SetDelay(0.1f).OnComplete(done);
        var reference = fresh.DoScale(2f, 0.4f).SetEase(Ease.OutQuad).SetDelay(0.1f);
        Assert.Same(first, again);
        Assert.True(again.IsActive);
        Assert.False(again.IsComplete);
        // The delay and the scale take 30 frames together, so the comparison runs on past the end.
        for (var i = 0; i < 40; i++)
        {
            Step(1);
            Assert.Equal(fresh.LocalScale, kept.LocalScale);
        }

        Assert.Equal(new Vector3(2f), kept.LocalScale);
        Assert.Equal(2, calls);

        // One still playing, or killed but not yet out of the system, is never taken: a new tween is made.
        var playing = kept.DoScale(1f, 0.5f, again);
        Assert.Same(again, playing);
        Assert.NotSame(playing, kept.DoScale(0.5f, 0.5f, playing));
        // No frame is stepped between this kill and the next request, so the killed tween is still
        // in the system and must not be handed out.
        kept.DoKill();
        Assert.NotSame(playing, kept.DoScale(0.5f, 0.5f, playing));

        // Nor one of another transform.
        Step(40);
        Assert.NotSame(reference, kept.DoScale(1f, 0.1f, reference));

        // One made ahead plays on its first use, and does nothing until then.
        var ahead = fresh.KeptScale();
        var before = fresh.LocalScale;
        Step(5);
        Assert.False(ahead.IsActive);
        Assert.Equal(before, fresh.LocalScale);
        Assert.Same(ahead, fresh.DoScale(3f, 0.1f, ahead));
        Step(10);
        Assert.Equal(new Vector3(3f), fresh.LocalScale);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_kept_sequence_replays_as_a_new_one_would_and_allocates_nothing_once_it_has_played()
    {
        var kept = new GameObject("Kept").Transform;
        var fresh = new GameObject("Fresh").Transform;
        // One seed but separate generators. Both sides draw the same numbers in step across the
        // rounds, provided a replay draws as much as a new build does.
        var keptShakes = new Random(5);
        var freshShakes = new Random(5);
        var keptCalls = 0;
        var freshCalls = 0;
        Action keptCue = () => keptCalls++;
        Action freshCue = () => freshCalls++;
        // 0.3 s of scaling with the turn alongside, then 0.3 s of shaking and the cue: 36 frames
        // in all, which the 50 stepped per round cover. SetTarget ties the sequence to the
        // transform, so that DoKill on it finds the sequence.
        Sequence Build(Transform t, Random shakes, Action cue) => Tweens.Sequence()
            .Append(t.DoScale(new Vector3(2f), 0.3f))
            .Append(t.DoShakeScale(0.3f, new Vector3(-0.1f), 10, 90f, true, shakes))
            .Insert(0f, t.DoLocalRotate(new Vector3(0f, 100f, 0f), 0.3f, RotateMode.LocalAxisAdd))
            .AppendCallback(cue)
            .SetTarget(t);

        var sequence = Build(kept, keptShakes, keptCue);
        Build(fresh, freshShakes, freshCue);
        Step(50);
        Assert.False(sequence.IsActive);

        // Each round starts both from the same look, and the kept one must follow a new one frame by frame, its
        // parts reading their start afresh, its shake drawing a new path and its callback firing again.
        var system = Tweens.System;
        for (var round = 0; round < 3; round++)
        {
            // Starts from 0.5, 1.5 and 2.5 in turn, so a start value remembered from an earlier
            // round would part the two scales.
            kept.LocalScale = fresh.LocalScale = new Vector3(0.5f + round);
            kept.LocalRotation = fresh.LocalRotation = Quaternion.Identity;
            Assert.True(system.Replay(sequence));
            Build(fresh, freshShakes, freshCue);
            Assert.True(sequence.IsActive);
            for (var i = 0; i < 50; i++)
            {
                Step(1);
                Assert.Equal(fresh.LocalScale, kept.LocalScale);
                Assert.Equal(fresh.LocalRotation, kept.LocalRotation);
            }

            Assert.False(sequence.IsActive);
            // The play before the loop counted 1, so round 0 ends at 2.
            Assert.Equal(round + 2, keptCalls);
            Assert.Equal(keptCalls, freshCalls);
        }

        // Replayed while it plays, it starts over from where the transform stands; a part is never replayed alone.
        kept.LocalScale = Vector3.One;
        Assert.True(system.Replay(sequence));
        Step(10);
        var midway = kept.LocalScale;
        // Kills the sequence a third of the way through its first scale, leaving the transform at
        // midway; the two replays then cover restarting a killed one and one just started.
        kept.DoKill();
        Assert.True(system.Replay(sequence));
        Assert.True(system.Replay(sequence));
        Step(1);
        // One frame on, the scale is past midway but short of 2. Restarting from the old start at
        // 1 would have put it below midway.
        Assert.True(kept.LocalScale.X > midway.X && kept.LocalScale.X < 2f);
        var part = fresh.DoScale(1f, 0.1f);
        // From here on the tween belongs to a sequence, which is what makes the replay below
        // refuse it.
        Tweens.Sequence().Append(part);
        Assert.False(system.Replay(part));
        // Lets the sequences still playing run out, so that the measurement covers the replays
        // alone.
        Step(50);

        // Each replay is cut short after 5 frames by the next one, so this covers restarting a
        // sequence that is still playing.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                kept.LocalScale = Vector3.One;
                system.Replay(sequence);
                Step(5);
            }
        }));

        // Once its object is gone there is nothing to replay.
        GameObject.Destroy(kept.GameObject);
        Step(1);
        Assert.False(system.Replay(sequence));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Counts in frames, not seconds, and steps the whole world, so tweens advance as part of an
    /// ordinary frame.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }
}
