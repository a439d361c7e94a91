/*
 * Drives the gear panel and the rate-us window with clicks, keys and pointer taps on a booted
 * island, then checks what they leave in the shared game state. A test calls Island first, which
 * boots a game and clears the tutorial card, and only then looks up the panel or the window. Steps
 * or seconds of game time let the input take effect. Results are read back from statics such as
 * GameSettings, SoundManager.Settings, WindowStack and PauseManager, and from the recent analytics
 * events.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Platform;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;

/// <summary>The HUD's gear panel and the rate-us window, on the island as the game puts them up.</summary>
public sealed class SettingsAndRateUsTests
{
    // ---- the gear panel ----

    [Fact]
    public void Six_quick_taps_on_the_gear_switch_the_frame_rate_label_on_and_leave_the_panel_closed_as_it_began()
    {
        var game = Island();
        var panel = SettingsPanel.Instance!;
        Assert.False(panel.panelOpen);
        Assert.False(panel.fpsLabel!.GameObject.ActiveSelf);

        // Each tap toggles the panel, so an even count ends with it closed again. One step between
        // taps keeps the six close enough together to count as quick; the slow round further down
        // uses the same count with half a second between taps.
        for (var tap = 0; tap < 6; tap++)
        {
            panel.mainButton!.Click();
            game.Host.Step();
        }

        Assert.False(panel.panelOpen);
        Assert.True(panel.NeedShowFPS);
        Assert.True(panel.fpsLabel.GameObject.ActiveSelf);
        // The tap count must be back at zero, to one decimal, once the label has been switched, or
        // the next taps would start from a leftover.
        Assert.Equal(0f, panel.currentClicksTime, 1);

        // It is the saved setting the settings window shows: switched off there, the label goes.
        Assert.True(GameSettings.ShowFps);
        GameSettings.ShowFps = false;
        // The label follows the setting on a step, not at the assignment, so a step has to come
        // before each look at it.
        game.Host.Step();
        Assert.False(panel.fpsLabel.GameObject.ActiveSelf);
        GameSettings.ShowFps = true;
        game.Host.Step();
        Assert.True(panel.fpsLabel.GameObject.ActiveSelf);

        // The label stands at 10, 200 from the screen's top left, in a 200 by 50 box of 30-pixel text, whatever the
        // window's size (screen rectangles count y from the bottom).
        game.Host.Step();
        var rect = panel.fpsLabel.GetComponent<UIRect>()!.GetScreenRect();
        // The distance from the top is the screen height less the rectangle's bottom edge and its
        // height: on a screen 720 high, a bottom edge at 470 gives 720 - 470 - 50 = 200.
        Assert.Equal((10f, 200f, 200f, 50f), (MathF.Round(rect.X), MathF.Round(Screen.Height - rect.Y - rect.Height), MathF.Round(rect.Width), MathF.Round(rect.Height)));
        // Font size is in canvas units, so it is multiplied by the canvas scale to get screen
        // pixels: at a scale of 2/3, a size of 45 gives 30.
        Assert.Equal(30f, panel.fpsLabel.fontSize * panel.fpsLabel.GetComponent<UIRect>()!.Canvas!.ScaleFactor, 1);

        // It keeps sampling after the start-up probe is over: frames of 1/60 s read 60.
        game.RunSeconds(0.6f);
        Assert.Equal("60", panel.fpsLabel.text);

        // Six more, as slow as a player opening and closing the panel, switch nothing.
        for (var tap = 0; tap < 6; tap++)
        {
            panel.mainButton!.Click();
            game.RunSeconds(0.5f);
        }

        Assert.True(panel.NeedShowFPS);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_toggle_flipped_twice_gives_back_its_setting_and_hides_its_marker_again(int which)
    {
        var game = Island();
        var panel = SettingsPanel.Instance!;
        panel.mainButton!.Click();
        game.RunSeconds(0.3f);
        // The setting is held as a delegate so that each check reads its current value, not the
        // one it had when the tuple was built. The cast gives the tuple's third element a delegate
        // type for the lambdas of the other arms to convert to.
        var (button, marker, setting) = which switch
        {
            0 => (panel.musicButton!, panel.musicActivityImage!, (Func<bool>)(() => SoundManager.Settings.MusicEnabled)),
            1 => (panel.soundButton!, panel.soundActivityImage!, () => SoundManager.Settings.SoundEnabled),
            _ => (panel.vibrationButton!, panel.vibrationActivityImage!, () => SoundManager.Settings.VibrationEnabled),
        };
        Assert.True(setting());
        // The marker is the inverse of the setting: hidden while it is on, shown while it is off.
        Assert.False(marker.ActiveSelf);

        button.Click();
        Assert.False(setting());
        Assert.True(marker.ActiveSelf);

        button.Click();
        Assert.True(setting());
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_tap_outside_the_open_panel_closes_it_and_counts_as_a_gear_tap()
    {
        var game = Island();
        var panel = SettingsPanel.Instance!;
        panel.mainButton!.Click();
        game.RunSeconds(0.3f);
        Assert.True(panel.panelOpen);
        // Taken after the 0.3 s wait, so the first gear tap is already in this figure and the
        // difference below comes from the outside tap alone.
        var before = panel.currentClicksTime;

        Tap(game, new Vector2(Screen.Width * 0.4f, Screen.Height * 0.6f));

        Assert.False(panel.panelOpen);
        Assert.False(panel.blockClickImage!.ActiveSelf);
        // A tap is worth about 1, and the count may fall a little during the two steps that Tap
        // runs, hence a range and not an exact value.
        Assert.InRange(panel.currentClicksTime, before + 0.8f, before + 1f);
    }

    [Fact]
    public void Without_the_mouse_the_gear_key_opens_the_panel_and_the_menu_keys_flip_the_framed_toggle_but_do_not_walk()
    {
        var game = Island();
        var panel = SettingsPanel.Instance!;
        game.PressKey(Controls.KeyOf(GameAction.Settings));
        Assert.True(panel.panelOpen);

        game.PressKey(Key.Down);
        // Focus starts at index 0, the music toggle, so one Down lands on index 1, the sound
        // toggle that Enter then switches off.
        Assert.Equal(1, panel.Focused);
        // The same held Down gives no movement here and (0, -1) after the panel has closed, which
        // shows that the open panel holds the walking keys back.
        Assert.Equal(Vector2.Zero, VirtualJoystick.KeyboardAxes(HeldOnly(game, Key.Down)));
        game.PressKey(Key.Enter);
        Assert.False(SoundManager.Settings.SoundEnabled);
        Assert.True(panel.soundActivityImage!.ActiveSelf);

        // Esc closes the gear's panel, and that Esc opens no pause menu over the game.
        game.PressKey(Key.Escape);
        Assert.False(panel.panelOpen);
        // This extra step gives a pause menu the chance to appear if the Esc had been passed on.
        game.Host.Step();
        Assert.Null(WindowStack.Top);
        Assert.False(PauseManager.isPause);
        Assert.Equal(new Vector2(0f, -1f), VirtualJoystick.KeyboardAxes(HeldOnly(game, Key.Down)));
    }

    // ---- the rate-us window ----

    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(4, 5, true)]
    public void A_rating_is_reported_and_four_stars_or_more_open_the_store_page_first(int starIndex, int stars, bool store)
    {
        // The star index counts from zero, so index 2 is three stars and stays below the store
        // threshold, while index 3 is four stars and reaches it.
        var game = Island();
        var events = new List<string>();
        // Replacing the opener records the address in a list, so the test can check it without a
        // browser.
        Device.OpenUrl = url => events.Add("open " + url);
        var window = RateUs();
        WindowManager.OpenWindow(WindowType.RateUsWindow);

        window.rateUsStars[starIndex].Press();
        Assert.True(window.rateUsButton!.IsShowNow);
        Assert.Equal(stars, window.SelectedCount);
        // Counted just before the click, so that Skip leaves the reports made by this click and
        // ignores earlier ones.
        var reportsBefore = RateReports().Count;
        window.rateUsButtonActive!.GetButton()!.Click();

        Assert.Equal(store ? new[] { "open market://details?id=com.tilewright.game" } : Array.Empty<string>(), events);
        Assert.Equal(new[] { "rate_us:" + stars }, RateReports().Skip(reportsBefore));
        Assert.False(window.IsShow);
        Assert.False(PauseManager.isPause);
        game.RunSeconds(0.1f);
    }

    [Fact]
    public void The_window_pauses_the_game_while_open_and_its_first_close_takes_two_taps_then_one()
    {
        var game = Island();
        var window = RateUs();
        Assert.Equal(1f, Time.TimeScale);

        WindowManager.OpenWindow(WindowType.RateUsWindow);
        Assert.True(PauseManager.IsPausedBy(window));
        Assert.Equal(0f, Time.TimeScale);

        // The first tap of the close button leaves the window up and the second closes it. Once
        // that has happened, a single tap is enough, as the Esc further down shows on the same
        // window.
        window.closeButton!.Click();
        Assert.True(window.IsShow);
        window.closeButton.Click();
        Assert.False(window.IsShow);
        Assert.False(PauseManager.isPause);
        Assert.Equal(1f, Time.TimeScale);

        // The window stands on the window stack: Esc is a tap of its close button, and opens no pause menu.
        WindowManager.OpenWindow(WindowType.RateUsWindow);
        Assert.Same(window, WindowStack.Top);
        game.Host.Step();
        game.PressKey(Key.Escape);
        Assert.False(window.IsShow);
        game.Host.Step();
        Assert.Null(WindowStack.Top);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_window_destroyed_while_shown_leaves_the_window_stack_and_gives_the_keys_back()
    {
        var game = Island();
        var window = RateUs();
        WindowManager.OpenWindow(WindowType.RateUsWindow);
        Assert.Same(window, WindowStack.Top);

        GameObject.Destroy(window.GameObject);
        // The clean-up is looked for after a step. Without it a destroyed window would stay on top
        // of the stack and the captured keys would remain lost to the game.
        game.Host.Step();

        Assert.Null(WindowStack.Top);
        Assert.False(World.Current.Input.KeysCaptured);
        Assert.False(PauseManager.isPause);
    }

    [Fact]
    public void Keys_choose_stars_and_rate_and_no_key_reaches_the_island_under_the_window()
    {
        var game = Island();
        var window = RateUs();
        var opened = new List<string>();
        Device.OpenUrl = opened.Add;
        game.PressKey(Controls.KeyOf(GameAction.RateUs));
        Assert.True(window.IsShow);

        // A digit sets the count directly and the arrows move it by one: 2, then 3 and 4 with
        // Right, then back to 3 with Left.
        game.PressKey(Key.Digit2);
        Assert.Equal(2, window.SelectedCount);
        game.PressKey(Key.Right);
        game.PressKey(Key.Right);
        Assert.Equal(4, window.SelectedCount);
        game.PressKey(Key.Left);
        Assert.Equal(3, window.SelectedCount);

        // The gear's key is heard by the window alone while it is up.
        game.PressKey(Controls.KeyOf(GameAction.Settings));
        Assert.False(SettingsPanel.Instance!.panelOpen);

        game.RunSeconds(0.5f);
        game.PressKey(Key.Enter);
        Assert.False(window.IsShow);
        // Three stars is below the four needed for the store page, so Enter sends the report and
        // opens nothing.
        Assert.Empty(opened);
        Assert.Equal("rate_us:3", RateReports().Last());
    }

    [Fact]
    public void The_window_opens_by_itself_once_after_the_first_upgrade_and_never_again_even_after_a_restart()
    {
        // Both games share this store, so the record that the window has been shown outlives the
        // first game.
        var store = new MemoryPreferenceStore();
        var game = Island(store);
        var window = RateUs();

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, updateView: false);
        // The window is still closed after 2 s and open after 2.7 s, so the test pins its delay
        // between those two times. The later waits of 3 s are longer than that, so a second
        // opening would be caught.
        game.RunSeconds(2f);
        Assert.False(window.IsShow);
        game.RunSeconds(0.7f);
        Assert.True(window.IsShow);
        Assert.True(window.Record.ShowStatus);
        window.closeButton!.Click();
        window.closeButton.Click();
        Assert.False(window.IsShow);

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Pick, updateView: false);
        game.RunSeconds(3f);
        Assert.False(window.IsShow);
        game.Host.Stop();

        var again = Island(store);
        var restarted = RateUs();
        Assert.True(restarted.Record.ShowStatus);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, updateView: false);
        again.RunSeconds(3f);
        Assert.False(restarted.IsShow);

        // The HUD button still opens it whenever the player asks.
        RateUsHudButton().button!.Click();
        Assert.True(restarted.IsShow);
    }

    /// <summary>
    /// Boots a game on the given store, or on a fresh one when none is passed, and returns it ready
    /// for input. The fixed seed and fixed frames keep timed checks repeatable. The tutorial panel
    /// may be absent, for instance on a restarted game, so the call that hides it allows for null.
    /// </summary>
    private static TestGame Island(IPreferenceStore? store = null)
    {
        var game = new TestGame(store ?? new MemoryPreferenceStore(), seed: 7);
        game.Run.FramesAreFixed = true;
        game.BootIntoIsland(2.5f);

        // A new game opens with the how-to-play card over everything; a player taps it away first.
        TutorialPanel.Instance?.HidePanel();
        game.RunSeconds(0.3f);
        return game;
    }

    private static RateUsWindow RateUs() => WindowManager.GetWindow<RateUsWindow>(WindowType.RateUsWindow)!;

    private static ShowRateUsWindow RateUsHudButton() => World.Current.FindObjectOfType<ShowRateUsWindow>()!;

    /// <summary>
    /// Parses each recent event as JSON and returns the rate-us identifiers in order, such as
    /// "rate_us:3". GetProperty throws when a name is missing, so every event needs a "kind";
    /// "eventId" is read after the filter and is needed on design events alone.
    /// </summary>
    private static List<string> RateReports() => EventAnalyticsService.RecentEvents
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("kind").GetString() == "design")
        .Select(e => e.GetProperty("eventId").GetString()!)
        .Where(id => id.StartsWith("rate_us", StringComparison.Ordinal))
        .ToList();

    /// <summary>
    /// Holds the pointer down for one step and up for the next, so the game has a frame in each
    /// state.
    /// </summary>
    private static void Tap(TestGame game, Vector2 at)
    {
        game.World.Input.SetPointer(at, true);
        game.Host.Step();
        game.World.Input.SetPointer(at, false);
        game.Host.Step();
    }

    /// <summary>
    /// Builds a separate input with one key held and copies the live JoystickKeys value into it, so
    /// the walking axes can be read without disturbing the game's own input.
    /// </summary>
    private static InputState HeldOnly(TestGame game, Key key)
    {
        var input = new InputState { JoystickKeys = game.World.Input.JoystickKeys };
        input.SetKey(key, true);
        return input;
    }
}
