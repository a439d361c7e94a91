/*
 * Tests the loading window, the window manager, the show and hide behaviour of windows, the button
 * effects and the interface parts that follow the screen or the camera. The first tests boot the
 * whole game through TestGame; the others enter an empty world and build just the objects they
 * need with the helpers at the end. Each sets a state, runs a stretch of time in frames of a
 * sixtieth of a second and compares scale, opacity or flags with values worked out from the length
 * of the animation. TestWindow stands in for a real window where only the base behaviour matters.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.UI;

/// <summary>
/// Many tests set TimeScale to 0 before running. An effect that still moves then runs in real time,
/// and one that waits runs in game time.
/// </summary>
public sealed class WindowTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Tighter than one frame of a quick fade: over 0.25 seconds a frame changes the opacity by
    /// about 0.067, so one frame too many fails.
    /// </summary>
    private const float Tolerance = 0.02f;

    // ---- The loading window at start ----

    [Fact]
    public void The_loading_window_opens_at_start_and_its_bar_fills_in_five_seconds_of_real_time()
    {
        var game = new TestGame();
        var ends = 0;
        // Subscribed before the boot, so an end that came too early would be counted.
        GameManager.OnEndLoadingGameAction += () => ends++;
        game.Boot();

        var window = WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow);
        Assert.NotNull(window);
        Assert.True(window.IsShow);
        Assert.Equal(0f, window.BarProgress);
        Assert.Equal("0%", BarText(window));

        // The fade-in takes half a second, so the opacity is full here.
        game.RunSeconds(0.5f);
        Assert.Equal(1f, window.CanvasGroup!.alpha, Tolerance);
        Assert.True(window.CanvasGroup.blocksRaycasts);

        // 2.5 of the 5 seconds have passed, so the bar is half full.
        game.RunSeconds(2f);
        Assert.Equal(0.5f, window.BarProgress, Tolerance);
        Assert.Equal(LoadingWindow.PercentText(window.BarProgress), BarText(window));
        // Read from the label itself, with room for a few frames either way.
        Assert.InRange(int.Parse(BarText(window).TrimEnd('%')), 48, 52);
        Assert.Equal(0, ends);

        // The world load freezes game time at 4 s; the bar does not care.
        game.RunSeconds(2.4f);
        Assert.Equal(0, ends);
        // Goes from 4.9 to 5.1 seconds, so the end falls inside this step.
        game.RunSeconds(0.2f);
        Assert.Equal(1f, window.BarProgress);
        Assert.Equal("100%", BarText(window));
        Assert.Equal(1, ends);

        // A further second shows that the end is reported once and not again in later frames.
        game.RunSeconds(1f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_start_screen_draws_the_title_and_the_green_bar_on_a_full_HD_canvas()
    {
        var game = new TestGame();
        game.Boot();
        game.RunSeconds(2.5f);

        var items = game.World.GetOrAddSystem<UIEventSystem>().Build();
        // Recognised by its horizontal fill; Find fails if another such image is drawn.
        var bar = Find(items, i => i.Graphic is UIImage { fillMethod: FillMethod.Horizontal });
        // Only the colour is compared, with the alpha set to 1 on the drawn side; the opacity is
        // checked on its own below.
        Assert.Equal(Color.TryParseHex("#5BD63A", out var green) ? green : default, bar.Color with { A = 1f });
        Assert.Equal(1f, bar.Alpha, Tolerance);
        Assert.Equal(1080f, bar.Canvas.RootRect.Height, 0.5f);

        var image = (UIImage)bar.Graphic;
        // The filled part must be the whole width times fillAmount, about half of it after 2.5 of
        // 5 seconds.
        var shown = image.GetFilledRect(bar.Rect, out _);
        Assert.Equal(bar.Rect.Width * image.fillAmount, shown.Width, 0.5f);
        Assert.InRange(shown.Width / bar.Rect.Width, 0.45f, 0.55f);

        Assert.Contains(ToList(items), i => i.Graphic is UIText { text: "Tilewright" });
    }

    [Fact]
    public void Closing_the_loading_window_fades_it_out_at_once_while_its_bar_runs_on()
    {
        var game = new TestGame();
        var ends = 0;
        GameManager.OnEndLoadingGameAction += () => ends++;
        game.Boot();
        game.RunSeconds(1f);
        var window = WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow)!;
        // With game time frozen, the fade and the bar below can only move in real time.
        game.World.Clock.TimeScale = 0f;

        WindowManager.CloseWindow(WindowType.LoadingWindow);

        // Checked before any frame runs: the window stops taking input in the closing call itself,
        // not when the fade ends.
        Assert.False(window.IsShow);
        Assert.False(window.CanvasGroup!.blocksRaycasts);
        Assert.False(window.CanvasGroup.interactable);
        // Fading out takes 0.25 seconds, so after 0.15 the opacity is 1 - 0.15 / 0.25 = 0.4.
        game.RunSeconds(0.15f);
        Assert.Equal(0.4f, window.CanvasGroup.alpha, Tolerance);
        game.RunSeconds(0.1f);
        Assert.Equal(0f, window.CanvasGroup.alpha);

        var before = window.BarProgress;
        game.RunSeconds(1f);
        Assert.True(window.BarProgress > before);
        // Brings the total to 5.25 seconds since the start, past the end of the bar, which is
        // still reported once although the window is closed.
        game.RunSeconds(3f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Reopening_the_loading_window_half_way_restarts_the_bar_from_zero()
    {
        var game = new TestGame();
        var ends = 0;
        GameManager.OnEndLoadingGameAction += () => ends++;
        game.Boot();
        game.RunSeconds(2.5f);
        var window = WindowManager.GetWindow<LoadingWindow>(WindowType.LoadingWindow)!;

        WindowManager.OpenWindow(WindowType.LoadingWindow);

        Assert.Equal(0f, window.BarProgress);
        Assert.Equal("0%", BarText(window));
        // This is 7.4 seconds after the start but 4.9 after reopening. The first run of the bar
        // would have ended at 5, so no end yet means it was given up.
        game.RunSeconds(4.9f);
        Assert.Equal(0, ends);
        game.RunSeconds(0.2f);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.999 gives 99. As a float 0.29 lies just under its
    /// decimal value, so it is a case where cutting could lose a percent. A fill above 1 stays at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.29f, "29%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "100%")]
    public void The_percent_is_the_whole_part_of_the_fill(float fill, string text) => Assert.Equal(text, LoadingWindow.PercentText(fill));

    // ---- Windows in general ----

    [Fact]
    public void The_manager_registers_windows_by_type_and_sets_them_up_once()
    {
        var world = NewWorld();
        var map = Window(WindowType.TravelMapWindow);
        var loading = Window(WindowType.LoadingWindow);
        _ = world;

        // Finds both windows in the world, sets them up and opens only the loading window.
        WindowManager.Initialization();

        Assert.Equal(1, map.Initializations);
        Assert.True(loading.IsShow);
        Assert.False(map.IsShow);
        Assert.Same(map, WindowManager.GetWindow(WindowType.TravelMapWindow));
        // A type without a window gives null, and so does asking for a registered window as the
        // wrong class.
        Assert.Null(WindowManager.GetWindow(WindowType.RateUsWindow));
        Assert.Null(WindowManager.GetWindow<LoadingWindow>(WindowType.TravelMapWindow));

        WindowManager.OpenWindow(WindowType.TravelMapWindow);
        // No window of this type exists, so the call must pass without throwing.
        WindowManager.OpenWindow(WindowType.RateUsWindow);
        Assert.True(map.IsShow);
        // Opening a window that is already set up must not set it up again.
        Assert.Equal(1, map.Initializations);

        WindowManager.CloseWindow(WindowType.TravelMapWindow);
        Assert.False(map.IsShow);
    }

    [Fact]
    public void A_window_starts_hidden_whatever_its_layout_says()
    {
        var world = NewWorld();
        var window = Window(WindowType.RateUsWindow);
        // A layout that leaves the window visible, which the setup must override.
        window.GetComponent<CanvasGroup>()!.alpha = 1f;
        _ = world;

        window.Initialization();

        Assert.False(window.IsShow);
        Assert.Equal(0f, window.CanvasGroup!.alpha);
        Assert.False(window.CanvasGroup.blocksRaycasts);
    }

    [Fact]
    public void Showing_twice_does_not_restart_the_fade_and_hide_reverses_from_the_current_opacity()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var window = Window(WindowType.RateUsWindow);
        window.Initialization();

        window.Show();
        // Half of the 0.5 second fade-in.
        Run(world, 0.25f);
        Assert.Equal(0.5f, window.CanvasGroup!.alpha, Tolerance);
        // Must change nothing. A fade started anew here could not reach full opacity in the 0.25
        // seconds that follow.
        window.Show();
        Run(world, 0.25f);
        Assert.Equal(1f, window.CanvasGroup.alpha, Tolerance);

        // Both calls fall in one frame, so the opacity has not yet moved and must still be 1
        // afterwards.
        window.Hide();
        window.Show();
        Run(world, 0.1f);
        Assert.Equal(1f, window.CanvasGroup.alpha, Tolerance);

        window.Hide();
        Run(world, 0.15f);
        Assert.Equal(0.4f, window.CanvasGroup.alpha, Tolerance);
        // Called at an opacity of 0.4. One frame of a 0.5 second fade adds about 0.033, so the
        // range shows that it goes on from there and does not jump.
        window.Show();
        Run(world, Dt);
        Assert.InRange(window.CanvasGroup.alpha, 0.4f, 0.45f);
        window.Hide();
        // A repeated call must not restart the fade, which is over within 0.25 seconds.
        window.Hide();
        Run(world, 0.25f);
        Assert.Equal(0f, window.CanvasGroup.alpha);
        Assert.False(window.IsShow);
    }

    // ---- Button behaviours ----

    [Fact]
    public void ButtonShow_pops_in_and_out_in_real_time()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var (button, show) = Button<ButtonShow>();
        // The state of a hidden button: no size and switched off.
        show.Transform.LocalScale = Vector3.Zero;
        show.GameObject.SetActive(false);
        var shown = 0;
        var hidden = 0;
        show.onShowEnd += () => shown++;
        show.onHideEnd += () => hidden++;

        show.Show();
        Assert.True(show.GameObject.ActiveSelf);
        Assert.True(button.Enabled);
        // The button grows to 1.2 in 0.3 seconds, so it is at 0.6 half way.
        Run(world, 0.15f);
        Assert.Equal(0.6f, show.Transform.LocalScale.X, Tolerance);
        Run(world, 0.15f);
        Assert.Equal(1.2f, show.Transform.LocalScale.X, Tolerance);
        // The end of showing is reported at the peak of 1.2, before the button settles back to 1
        // in the next 0.15 seconds.
        Assert.Equal(1, shown);
        Run(world, 0.15f);
        Assert.Equal(Vector3.One, show.Transform.LocalScale);

        show.Hide();
        // Presses are refused from the call on, while the button is still shrinking.
        Assert.False(button.Enabled);
        // Half of the 0.2 seconds it takes to shrink.
        Run(world, 0.1f);
        Assert.Equal(0.5f, show.Transform.LocalScale.X, Tolerance);
        Assert.True(show.GameObject.ActiveSelf);
        Run(world, 0.1f);
        Assert.Equal(Vector3.Zero, show.Transform.LocalScale);
        Assert.Equal(1, hidden);
        Assert.False(show.GameObject.ActiveSelf);

        // Hiding a hidden button does nothing, so the count stays at 1.
        show.Hide();
        Run(world, 0.3f);
        Assert.Equal(1, hidden);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void ButtonShow_brought_back_mid_hide_grows_from_where_it_is()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var (_, show) = Button<ButtonShow>();
        // Marks the button as shown without playing the animation; otherwise Hide would have
        // nothing to do.
        show.IsShowNow = true;
        var hidden = 0;
        show.onHideEnd += () => hidden++;

        show.Hide();
        Run(world, 0.1f);
        var mid = show.Transform.LocalScale.X;
        show.Show();
        Run(world, Dt);
        // From about 0.5 up to 1.2 in 0.3 seconds is some 0.04 a frame, so the step stays under
        // 0.05. A restart from zero would fall below mid.
        Assert.InRange(show.Transform.LocalScale.X, mid, mid + 0.05f);
        Run(world, 1f);
        Assert.Equal(Vector3.One, show.Transform.LocalScale);
        Assert.True(show.GameObject.ActiveSelf);
        // The hide that was broken off must not report its end or switch the button off later.
        Assert.Equal(0, hidden);
    }

    [Fact]
    public void ButtonShow_blocks_behind_a_picture_and_restores_its_own()
    {
        NewWorld();
        var (button, show) = Button<ButtonShow>("GreenBttn1");

        show.Block("GreyBttn1");
        Assert.False(button.Enabled);
        Assert.Equal("GreyBttn1", button.GetComponent<UIImage>()!.sprite);

        // The picture from before the block is not passed in, so the behaviour has to have
        // remembered it.
        show.UnBlock();
        Assert.True(button.Enabled);
        Assert.Equal("GreenBttn1", button.GetComponent<UIImage>()!.sprite);
    }

    [Fact]
    public void ButtonActive_switches_only_the_picture()
    {
        NewWorld();
        // The first picture is neither of the two, so each check below proves a real change.
        var (button, active) = Button<ButtonActive>("x");
        active.activeButtonSprite = "GreenBttn1";
        active.nonActiveButtonSprite = "GreyBttn1";
        var image = button.GetComponent<UIImage>()!;

        active.ActiveButton(false);
        Assert.Equal("GreyBttn1", image.sprite);
        // Unlike a blocked ButtonShow, the button can still be pressed with the inactive picture.
        Assert.True(button.IsInteractable());
        active.ActiveButton(true);
        Assert.Equal("GreenBttn1", image.sprite);
        Assert.Same(button, active.GetButton());
    }

    [Theory]
    [InlineData(PunchType.Size)]
    [InlineData(PunchType.Position)]
    public void Quick_presses_restart_the_punch_from_the_remembered_place_so_the_button_never_drifts(PunchType type)
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var obj = new GameObject("Punchy");
        // A resting place and size away from zero and one, so a punch that returned to default
        // values would show.
        obj.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        obj.Transform.LocalScale = new Vector3(2f);
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        var punch = obj.AddComponent<ButtonPunch>();
        punch.PunchType = type;
        punch.PunchPower = 0.3f;
        var restPosition = obj.Transform.Position;
        var restScale = obj.Transform.LocalScale;
        var moved = false;

        for (var i = 0; i < 3; i++)
        {
            button.Click();
            // Two frames are shorter than the punch, so each new click catches the button
            // displaced. Taking that place as the new rest would add up to a drift.
            Run(world, 2 * Dt);
            // Without this the test would also pass if the button never moved at all.
            moved |= obj.Transform.Position != restPosition || obj.Transform.LocalScale != restScale;
        }

        Assert.True(moved);
        Run(world, 0.2f);
        AssertClose(restPosition, obj.Transform.Position);
        AssertClose(restScale, obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void A_position_punch_moves_the_button_by_the_power_it_asks_for_and_no_farther(float power)
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var obj = new GameObject("Punchy");
        // Far from the origin compared with the power, so an offset that grew with the position
        // would break the upper bound.
        obj.Transform.LocalPosition = new Vector3(300f, 200f, 5f);
        obj.AddComponent<UIImage>();
        var button = obj.AddComponent<UIButton>();
        var punch = obj.AddComponent<ButtonPunch>();
        punch.PunchType = PunchType.Position;
        punch.PunchPower = power;
        var rest = obj.Transform.Position;

        button.Click();
        var farthest = 0f;
        for (var frame = 0; frame < 40; frame++)
        {
            // Steps of a quarter frame, 40 of them for about 0.17 seconds, to come close to the
            // peak of the movement.
            world.Step(Dt / 4f);
            farthest = MathF.Max(farthest, Vector3.Distance(rest, obj.Transform.Position));
            // The punch moves the button in depth only; across the screen it stays where it is.
            Assert.Equal(rest.X, obj.Transform.Position.X, 3);
            Assert.Equal(rest.Y, obj.Transform.Position.Y, 3);
        }

        // At least half the power shows that it really moved; the top leaves a thousandth for
        // rounding.
        Assert.InRange(farthest, power * 0.5f, power * 1.001f);
        AssertClose(rest, obj.Transform.Position);
    }

    [Fact]
    public void A_toggle_only_punches_when_switched_on()
    {
        var world = NewWorld();
        var obj = new GameObject("Toggle");
        var toggle = obj.AddComponent<UIToggle>();
        obj.AddComponent<ButtonPunch>().PunchPower = 0.5f;

        toggle.IsOn = true;
        Run(world, 0.05f);
        Assert.NotEqual(Vector3.One, obj.Transform.LocalScale);
        // Lets the punch end, 0.15 seconds in all, so any movement after switching off would be a
        // new one.
        Run(world, 0.1f);
        toggle.IsOn = false;
        Run(world, 0.05f);
        AssertClose(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void DelayShow_fades_in_after_its_delay_and_takes_taps_after_seven_tenths()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var obj = new GameObject("Late");
        var group = obj.AddComponent<CanvasGroup>();
        var delay = obj.AddComponent<DelayShow>();
        delay.delayTime = 0.5f;
        // Adding the component hides the group at once, before Show is called.
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);

        delay.Show();
        Run(world, 0.45f);
        Assert.Equal(0f, group.alpha);
        // At 0.65 seconds the fade has begun, after its delay of 0.5, but taps are still refused
        // until 0.7.
        Run(world, 0.2f);
        Assert.False(group.blocksRaycasts);
        Run(world, 0.1f);
        // At 0.75 seconds taps are taken although the fade is not finished.
        Assert.True(group.blocksRaycasts);
        Assert.InRange(group.alpha, 0.1f, 0.9f);
        Run(world, 0.8f);
        Assert.Equal(1f, group.alpha);

        delay.Hide();
        // Taps stop in the call itself, while the opacity still needs up to 0.2 seconds to fall.
        Assert.False(group.blocksRaycasts);
        Run(world, 0.2f);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void DelayShow_hidden_before_the_input_delay_stays_untappable()
    {
        var world = NewWorld();
        var obj = new GameObject("Late");
        var group = obj.AddComponent<CanvasGroup>();
        var delay = obj.AddComponent<DelayShow>();

        delay.Show();
        Run(world, 0.3f);
        delay.Hide();
        // Runs to 1.3 seconds, well past the 0.7 at which taps would have been allowed, so that
        // pending change must have been dropped.
        Run(world, 1f);
        Assert.False(group.blocksRaycasts);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void The_idle_pulse_swells_in_game_time_and_waits_while_it_is_frozen()
    {
        var world = NewWorld();
        var obj = new GameObject("Pulse");
        obj.AddComponent<ButtonIdleAnimation>();

        world.Clock.TimeScale = 0f;
        // The swelling counts game time, so a second of frozen time leaves the scale alone.
        Run(world, 1f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        world.Clock.TimeScale = 1f;
        // A quarter second of game time brings it to the top of the swell.
        Run(world, 0.25f);
        Assert.Equal(1.15f, obj.Transform.LocalScale.X, Tolerance);

        // The squash and settle run in real time, so they finish even with game time frozen.
        world.Clock.TimeScale = 0f;
        // Down from 1.15 to 0.85 in 0.15 seconds, then back to 1 in 0.2.
        Run(world, 0.15f);
        Assert.Equal(0.85f, obj.Transform.LocalScale.X, Tolerance);
        Run(world, 0.2f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        world.Clock.TimeScale = 1f;
        // The pulse rests for at least 9.5 seconds of game time; 0.7 later the next swell is under
        // way.
        Run(world, 9.5f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Run(world, 0.7f);
        Assert.True(obj.Transform.LocalScale.X > 1.05f);
    }

    [Fact]
    public void Tap_to_continue_breathes_in_real_time_and_rests_while_disabled()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var obj = new GameObject("Tap");
        var anim = obj.AddComponent<TapToContinueScaleAnim>();

        // One extra frame to start, then 0.75 seconds up to 1.075. The way down takes as long, so
        // a breath lasts 1.5 seconds.
        Run(world, Dt + 0.75f);
        Assert.Equal(1.075f, obj.Transform.LocalScale.X, 0.005f);
        Run(world, 0.75f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 0.005f);

        // Stops half way up. After it is enabled again, the other 0.375 seconds must reach the
        // peak, so the disabled second does not count towards the breath.
        Run(world, 0.375f);
        anim.Enabled = false;
        var held = obj.Transform.LocalScale;
        Run(world, 1f);
        Assert.Equal(held, obj.Transform.LocalScale);
        anim.Enabled = true;
        Run(world, 0.375f);
        Assert.Equal(1.075f, obj.Transform.LocalScale.X, 0.005f);
    }

    // ---- World-space interface ----

    [Fact]
    public void World_elements_bounce_in_and_out_in_real_time()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var (elements, a, b) = FloatingWindow();

        elements.Show();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // Grows to 1.2 in 0.3 seconds, then settles to 1 in 0.15.
        Run(world, 0.3f);
        Assert.Equal(1.2f, a.Transform.LocalScale.X, Tolerance);
        Run(world, 0.15f);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);

        elements.Hide();
        // Hiding first swells to 1.2 for 0.15 seconds and then shrinks to nothing in 0.2; the
        // objects are switched off only after that.
        Run(world, 0.15f);
        Assert.Equal(1.2f, a.Transform.LocalScale.X, Tolerance);
        Assert.True(a.ActiveSelf);
        Run(world, 0.2f);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
    }

    [Fact]
    public void World_elements_shown_mid_hide_grow_from_their_current_scale_and_stay_active()
    {
        var world = NewWorld();
        world.Clock.TimeScale = 0f;
        var (elements, a, _) = FloatingWindow();

        elements.Hide();
        // Past the swell of 0.15 and half way through the 0.2 of shrinking, so the scale is near
        // 0.6.
        Run(world, 0.25f);
        var mid = a.Transform.LocalScale.X;
        Assert.InRange(mid, 0.3f, 0.9f);

        elements.Show();
        Run(world, Dt);
        Assert.InRange(a.Transform.LocalScale.X, mid, mid + 0.05f);
        // Long enough for the broken-off hide to have ended, which must not switch the elements
        // off.
        Run(world, 1f);
        Assert.True(a.ActiveSelf);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void The_safe_area_anchors_leave_the_notch_strip_empty()
    {
        NewWorld();
        Screen.SetSize(1080, 2340);
        // Leaves the top 100 of 2340 pixels outside, so the upper anchor comes to 2240 / 2340,
        // about 0.957. The sizes are set before the fitter is added.
        Screen.SetSafeArea(new Rect(0, 0, 1080, 2240));
        var root = new GameObject("Root");
        root.AddComponent<UIRect>();
        root.AddComponent<SafeAreaFitter>();

        var rect = root.GetComponent<UIRect>()!;
        Assert.Equal(Vector2.Zero, rect.anchorMin);
        Assert.Equal(1f, rect.anchorMax.X);
        Assert.Equal(2240f / 2340f, rect.anchorMax.Y, 0.0001f);
    }

    [Fact]
    public void A_portrait_safe_area_scales_by_its_shape()
    {
        var world = NewWorld();
        Screen.SetSize(1080, 1920);
        var obj = new GameObject("Scaled");
        obj.AddComponent<AspectRationScaler>();
        Run(world, Dt);

        // Height over width is about 1.778, which gives a scale of 1.993 across and up; depth
        // stays 1.
        var s = (1920f / 1080f) + 0.215f;
        Assert.Equal(new Vector3(s, s, 1f), obj.Transform.LocalScale);
    }

    [Fact]
    public void Labels_turn_their_face_to_the_camera()
    {
        var world = NewWorld();
        var camera = MainCamera(new Vector3(0f, 10f, -10f));
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(4f, 0f, 2f);
        label.AddComponent<LookAtCameraUI>();
        var tilted = new GameObject("Tilted");
        // A turn and a roll that must both be gone afterwards.
        tilted.Transform.EulerAngles = new Vector3(0f, 90f, 30f);
        tilted.AddComponent<LookForwardUI>();

        Run(world, Dt);

        // The label's forward points away from the camera, along the line from the camera to it.
        AssertClose(Vector3.Normalize(label.Transform.Position - camera.Transform.Position), label.Transform.Forward);
        // This label takes a fixed tilt of 50 degrees, not that of the camera, which looks down at
        // 45.
        AssertClose(new Vector3(50f, 0f, 0f), tilted.Transform.EulerAngles);
    }

    [Fact]
    public void Canvases_find_their_cameras_again_after_the_camera_is_replaced()
    {
        var world = NewWorld();
        var first = MainCamera(Vector3.Zero);
        var canvasObject = new GameObject("Panel");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvasObject.AddComponent<FindCameraForCanvas>();
        Assert.Same(first, canvas.worldCamera);

        GameObject.Destroy(first.GameObject);
        // The frame with no main camera has to pass without harm, and the next one must pick up
        // the new camera.
        Run(world, Dt);
        var second = MainCamera(Vector3.One);
        Run(world, Dt);
        Assert.Same(second, canvas.worldCamera);
    }

    [Fact]
    public void The_interface_camera_takes_the_canvas_and_stacks_over_the_main_camera()
    {
        var world = NewWorld();
        var main = MainCamera(Vector3.Zero);
        var canvas = new GameObject("Interface").AddComponent<Canvas>();
        // A distance other than 1, to show that the interface camera sets it.
        canvas.planeDistance = 7f;
        var uiObject = new GameObject("InterfaceCamera");
        var uiCamera = uiObject.AddComponent<Camera>();
        uiObject.AddComponent<CanvasCamera>();

        Run(world, Dt);

        Assert.Same(uiCamera, canvas.worldCamera);
        Assert.Equal(1f, canvas.planeDistance);
        Assert.Equal(new[] { uiCamera }, main.OverlayCameras);
    }

    // ---- Helpers ----

    private static World NewWorld()
    {
        return TestRun.EnterWorld();
    }

    private static void Run(World world, float seconds)
    {
        // Rounded because a division that comes out just under a whole number would lose a frame
        // when cut. So 0.15 seconds is 9 frames and 0.25 is 15.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    private static string BarText(LoadingWindow window) => window.barText!.text;

    /// <summary>
    /// The type is set after the component is added, so a window must be complete before
    /// WindowManager.Initialization looks for it.
    /// </summary>
    private static TestWindow Window(WindowType type)
    {
        var obj = new GameObject(type.ToString());
        obj.AddComponent<CanvasGroup>();
        var window = obj.AddComponent<TestWindow>();
        window.Type = type;
        return window;
    }

    /// <summary>
    /// The image and the button are added before the behaviour, so it can find them on its object
    /// from the start.
    /// </summary>
    private static (UIButton Button, T Behaviour) Button<T>(string sprite = "")
        where T : Component, new()
    {
        var obj = new GameObject("Button");
        obj.AddComponent<UIImage>().sprite = sprite;
        var button = obj.AddComponent<UIButton>();
        return (button, obj.AddComponent<T>());
    }

    private static (ShowWorldElements Elements, GameObject A, GameObject B) FloatingWindow()
    {
        var owner = new GameObject("Window");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.SetParent(owner.Transform, false);
        b.Transform.SetParent(owner.Transform, false);
        // The containers are added after the component, so they must be in the list before Show or
        // Hide is called.
        var elements = owner.AddComponent<ShowWorldElements>();
        elements.containers.Add(a);
        elements.containers.Add(b);
        return (elements, a, b);
    }

    private static Camera MainCamera(Vector3 position)
    {
        var obj = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(Vector3.Zero);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Fails on no match as well as on several, so the item returned is the only one.
    /// </summary>
    private static UIDrawItem Find(ReadOnlyItems<UIDrawItem> items, Func<UIDrawItem, bool> match)
    {
        var found = ToList(items).Where(match).ToList();
        Assert.Single(found);
        return found[0];
    }

    /// <summary>
    /// Copies by index into a list so that the usual queries can be used.
    /// </summary>
    private static List<UIDrawItem> ToList(ReadOnlyItems<UIDrawItem> items)
    {
        var list = new List<UIDrawItem>();
        for (var i = 0; i < items.Count; i++)
        {
            list.Add(items[i]);
        }

        return list;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A window with no behaviour of its own: its type is chosen by the test, and opening and
    /// closing go straight to Show and Hide.
    /// </summary>
    private sealed class TestWindow : WindowBase
    {
        public WindowType Type { get; set; }

        public int Initializations { get; private set; }

        public override WindowType WindowType => Type;

        public override void Initialization()
        {
            // Comes before the count, so Initializations grows only when a setup is really done.
            if (isInitialized)
            {
                return;
            }

            base.Initialization();
            Initializations++;
        }

        public override void OpenWindow() => Show();

        public override void CloseWindow() => Hide();
    }
}
