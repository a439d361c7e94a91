/*
 * Checks that the settings window changes, applies, saves and restores its settings, and that
 * keyboard, gamepad and pointer can work it. MenuGame boots a game and feeds it presses and
 * clicks: the first press opens the pause menu, and its second entry opens the settings window on
 * the Sound page. Changes land in the statics GameSettings, SoundManager.Settings and Controls,
 * which the tests read back. Saving is tested by stopping one game and starting another on the
 * same store. Many key sequences depend on where the focus was left, so their order and the order
 * of the rows matter.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// Both arrays hold the same roles in the same order: open, up, down, left, right, press. The
    /// one-device test picks them by index, so a change to one array must be made in the other.
    /// </summary>
    private static readonly Key[] KeyboardKeys = [Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter];
    private static readonly Key[] PadKeys = [Key.PadStart, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadA];

    // ---- saved with the game ----

    [Fact]
    public void Settings_changed_in_the_window_survive_a_restart_and_are_applied_at_once()
    {
        var store = new MemoryPreferenceStore();
        var first = new MenuGame(store);
        // Esc opens the pause menu with Resume focused, Down moves to Settings and Enter opens
        // that window.
        first.Press(Key.Escape, Key.Down, Key.Enter);

        // Sound page: music off, master volume down two steps.
        first.Press(Key.Down, Key.Enter);
        // From Music, three Downs pass Sound and Vibration and reach the master volume. Two Lefts
        // of 0.05 each take it from 1 to 0.9.
        first.Press(Key.Down, Key.Down, Key.Down, Key.Left, Key.Left);
        Assert.False(SoundManager.Settings.MusicEnabled);
        Assert.Equal(0.9f, GameSettings.MasterVolume, 3);

        // Display page: interface up three steps, the frame rate on, a bigger window.
        first.Press(Key.Up, Key.Up, Key.Up, Key.Up, Key.Right);
        Assert.Equal("Display", first.Settings.Page);
        // The second row of the Display page is the window size, so Right picks another size
        // there.
        first.Press(Key.Down, Key.Down, Key.Right);
        // Down reaches the interface size, where three steps of 0.05 give 1.15; one more Down and
        // Enter switch the frame rate on.
        first.Press(Key.Down, Key.Right, Key.Right, Key.Right, Key.Down, Key.Enter);
        Assert.Equal(1.15f, GameSettings.InterfaceScale, 3);
        Assert.True(GameSettings.ShowFps);
        Assert.True(GameSettings.HasWindowSize);
        // Remembered from the game rather than written as numbers, so the restart check holds
        // whatever sizes the window offers.
        var size = (GameSettings.WindowWidth, GameSettings.WindowHeight);

        // Applied at once: every screen canvas is 1.15 times its size, world panels are not.
        Assert.Equal(1.15f, Screen.InterfaceScale, 3);
        // The canvas scale is the screen height of 720 over a reference of 1080, times the
        // interface size: 0.667 x 1.15 is about 0.767.
        Assert.Equal(720f / 1080f * 1.15f, first.Menu.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor, 3);
        var version = GameSettings.Version;
        first.Game.Host.Stop();

        var second = new MenuGame(store);
        Assert.False(SoundManager.Settings.MusicEnabled);
        Assert.Equal(0.9f, GameSettings.MasterVolume, 3);
        Assert.Equal(1.15f, GameSettings.InterfaceScale, 3);
        Assert.Equal(1.15f, Screen.InterfaceScale, 3);
        Assert.True(GameSettings.ShowFps);
        Assert.Equal(size, (GameSettings.WindowWidth, GameSettings.WindowHeight));
        Assert.True(version > 0);
        _ = second;
    }

    [Fact]
    public void The_interface_size_scales_screen_canvases_and_leaves_world_panels_alone()
    {
        var world = TestRun.EnterWorld();
        var screen = new GameObject("Hud").AddComponent<Canvas>();
        var panel = new GameObject("Panel").AddComponent<Canvas>();
        panel.renderMode = CanvasRenderMode.WorldSpace;
        Screen.SetSize(1280, 800);
        // Taken at the default interface size, so the checks below compare ratios and don't depend
        // on how the base scale is worked out.
        var before = screen.ScaleFactor;

        GameSettings.InterfaceScale = 1.5f;
        Assert.Equal(before * 1.5f, screen.ScaleFactor, 4);
        Assert.Equal(1f, panel.ScaleFactor);
        // The root rectangle is in canvas units, so a larger scale makes it smaller: at 1.5 it has
        // two thirds of its former width, and layouts have that much less room.
        Assert.Equal(1280f / (before * 1.5f), screen.RootRect.Width, 2);

        // Out of range is kept to 75…150 %.
        GameSettings.InterfaceScale = 3f;
        // The setter limits the value and the getter returns the limited one: 3 reads back as the
        // maximum, and 0.1 scales the canvas as 0.75 would.
        Assert.Equal(GameSettings.MaxInterfaceScale, GameSettings.InterfaceScale);
        GameSettings.InterfaceScale = 0.1f;
        Assert.Equal(before * 0.75f, screen.ScaleFactor, 4);
        _ = world;
    }

    /// <summary>
    /// Text that cannot be parsed loses both values and gives the defaults of 1. A volume of the
    /// wrong type loses the volume alone, and the scale of 1.25 is kept. A scale of 9 is readable
    /// but out of range, so it becomes 1.5.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json", 1f, 1f)]
    [InlineData("", 1f, 1f)]
    [InlineData("{\"IsCreated\":true,\"masterVolume\":\"loud\",\"interfaceScale\":1.25}", 1f, 1.25f)]
    [InlineData("{\"IsCreated\":true,\"masterVolume\":0.5,\"interfaceScale\":9}", 0.5f, 1.5f)]
    public void A_damaged_settings_record_says_so_and_takes_defaults_for_what_it_lost_and_nothing_else(string saved, float volume, float scale)
    {
        var store = new MemoryPreferenceStore();
        var first = new TestGame(store);
        first.BootIntoIsland(settle: 0.5f);
        // Stock and the sound switch are saved outside the damaged record. They must come back
        // unchanged, which shows that the damage stays within one record.
        Stock.Add(ResourceType.Tree1, 210);
        SoundManager.Settings.SoundEnabled = false;
        first.Host.Stop();
        // Written after the first game has stopped, so nothing that game saves on its way out can
        // replace it.
        store.SetString(GameSettingsRecord.SaveKey + SaveSuffix, saved);

        var lines = new List<string>();
        var second = new TestGame(store);
        // Added before the boot, so warnings raised while the saved data is loading are collected.
        Log.AddSink((level, message) =>
        {
            if (level >= LogLevel.Warning)
            {
                lines.Add(message);
            }
        });
        second.BootIntoIsland(settle: 0.5f);

        Assert.Equal(volume, GameSettings.MasterVolume, 3);
        Assert.Equal(scale, GameSettings.InterfaceScale, 3);
        Assert.Equal(210, Stock.GetCount(ResourceType.Tree1));
        Assert.False(SoundManager.Settings.SoundEnabled);
        // The last case parses in full and is only limited, so no warning is asked for there. In
        // the others a single message must hold both the record's name and the word "damaged".
        if (saved != "{\"IsCreated\":true,\"masterVolume\":0.5,\"interfaceScale\":9}")
        {
            Assert.Contains(lines, l => l.Contains("GameSettingsSave", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Added to a record's SaveKey to form its key in the store. It is taken from the save code
    /// itself, so the damaged text lands where the game will read it.
    /// </summary>
    private const string SaveSuffix = Tilewright.Game.App.Save.SaveLoadDataManager.additionalName;

    // ---- every control by keyboard alone, by gamepad alone ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_control_of_the_menu_and_the_settings_is_reached_and_changed_by_one_device_alone(bool pad)
    {
        var keys = pad ? PadKeys : KeyboardKeys;
        Key open = keys[0], up = keys[1], down = keys[2], left = keys[3], right = keys[4], press = keys[5];
        var m = new MenuGame();

        m.Press(open);
        Assert.Equal(PauseMenuWindow.ResumeId, m.Menu.Focused!.id);
        m.Press(down);
        Assert.Equal(PauseMenuWindow.SettingsId, m.Menu.Focused!.id);
        m.Press(down);
        Assert.Equal(PauseMenuWindow.QuitId, m.Menu.Focused!.id);
        m.Press(up, press);
        var settings = m.Settings;
        Assert.Same(settings, WindowStack.Top);

        var reached = new HashSet<string>();
        var sounds = SoundManager.Settings;
        // A tuple of plain values is a snapshot, so later changes to the settings don't alter it.
        var before = (sounds.MusicEnabled, sounds.SoundEnabled, sounds.VibrationEnabled, GameSettings.MasterVolume,
            GameSettings.Fullscreen, GameSettings.InterfaceScale, GameSettings.ShowFps);

        // Each page: from its tab down through every row, changing each with Right (and Left, back once for sliders).
        foreach (var page in new[] { "Sound", "Display" })
        {
            // Runs no presses for Sound, where the window opens, and one Right for Display. It
            // needs the focus on a tab, which is why each page ends by climbing back up.
            while (settings.Page != page)
            {
                m.Press(right);
            }

            Assert.Equal(SettingsWindow.TabPrefix + page, settings.Focused!.id);
            for (var row = 0; row < 4; row++)
            {
                m.Press(down);
                var control = settings.Focused!;
                reached.Add(control.id);
                var shown = control.ValueText;
                // A slider is moved one step Left and stays there, because the volume starts at 1;
                // the comparison after the loop expects it 0.05 lower. Other controls go Right.
                m.Press(control.kind == MenuControlKind.Slider ? left : right);
                Assert.NotEqual(shown, control.ValueText);
            }

            m.Press(down);
            Assert.Equal(SettingsWindow.BackId, settings.Focused!.id);
            // Five Ups from Back cross the four rows and end on the tab.
            for (var row = 0; row < 5; row++)
            {
                m.Press(up);
            }

            Assert.Equal(MenuControlKind.Tab, settings.Focused!.kind);
        }

        Assert.Equal(
            new[] { "Music", "Sound", "Vibration", "MasterVolume", "Fullscreen", "WindowSize", "InterfaceScale", "ShowFps" }.Order(),
            reached.Order());
        // Switches must be reversed and sliders one step lower. The sliders are rounded to two
        // decimals because the tuples are compared exactly. The window size is not included; its
        // changed text was checked in the loop.
        Assert.Equal(
            (!before.MusicEnabled, !before.SoundEnabled, !before.VibrationEnabled, before.MasterVolume - 0.05f,
                !before.Fullscreen, before.InterfaceScale - 0.05f, !before.ShowFps),
            (sounds.MusicEnabled, sounds.SoundEnabled, sounds.VibrationEnabled, MathF.Round(GameSettings.MasterVolume, 2),
                GameSettings.Fullscreen, MathF.Round(GameSettings.InterfaceScale, 2), GameSettings.ShowFps));

        // The controls page: down one column of the rows to reset at the foot, across, and up the other to the tabs.
        m.Press(right);
        Assert.Equal(SettingsWindow.ControlsPage, settings.Page);
        m.Press(down);
        // The first four characters of a cell's id tell the key column from the pad column, so the
        // column prefixes must stay four characters long.
        var firstColumn = settings.Focused!.id[..4];
        var cells = new HashSet<string>();
        while (settings.Focused!.id != SettingsWindow.ResetControlsId)
        {
            cells.Add(settings.Focused!.id);
            m.Press(down);
        }

        // Reaching the foot must have scrolled the rows, and the climb back to the tabs must bring
        // the first row into view again.
        Assert.True(settings.FirstRow > 0);
        m.Press(up);
        // Up from the reset button may return to the column already walked. If so, one press
        // across moves to the other, so the climb collects the cells not yet seen.
        if (settings.Focused!.id.StartsWith(firstColumn, StringComparison.Ordinal))
        {
            m.Press(firstColumn == SettingsWindow.KeyPrefix ? right : left);
        }
        while (settings.Focused!.kind != MenuControlKind.Tab)
        {
            cells.Add(settings.Focused!.id);
            m.Press(up);
        }

        Assert.Equal(0, settings.FirstRow);
        var rebindable = Controls.Actions.Where(a => !Controls.IsFixed(a)).ToList();
        // Actions with a fixed binding have no cells. The rest must have exactly two, one for the
        // key and one for the pad, and both sides are sorted because a set has no order.
        Assert.Equal(
            rebindable.SelectMany(a => new[] { SettingsWindow.KeyPrefix + a, SettingsWindow.PadPrefix + a }).Order(),
            cells.Order());

        // Back out: the settings, then the menu, and the game runs again.
        m.Press(pad ? Key.PadB : Key.Escape);
        m.Press(pad ? Key.PadB : Key.Escape);
        Assert.Null(WindowStack.Top);
        Assert.False(PauseManager.isPause);
    }

    [Fact]
    public void The_pointer_reaches_the_controls_a_click_flips_a_switch_and_a_drag_moves_a_slider()
    {
        var m = new MenuGame();
        m.Press(Key.Escape);
        m.RunSeconds(0.6f);
        m.Click(m.Menu.Control(PauseMenuWindow.SettingsId)!.body!.GetComponent<UIRect>()!);
        Assert.Same(m.Settings, WindowStack.Top);
        m.RunSeconds(0.6f);

        var music = m.Settings.Control(SettingsWindow.MusicId)!;
        var was = SoundManager.Settings.MusicEnabled;
        m.Click(music.body!.GetComponent<UIRect>()!);
        Assert.NotEqual(was, SoundManager.Settings.MusicEnabled);
        Assert.Same(music, m.Settings.Focused);

        // Held at a quarter of its track, the volume goes to 25 %.
        var volume = m.Settings.Control(SettingsWindow.MasterVolumeId)!;
        // The track is the parent of the fill. The fill itself cannot be used, as its width
        // changes with the value.
        var bar = volume.fill!.Transform.Parent!.GameObject.GetComponent<UIRect>()!.GetScreenRect();
        // Screen rectangles count y from the bottom and the pointer counts it from the top, so the
        // centre's height is turned over.
        var at = new System.Numerics.Vector2(bar.X + (bar.Width * 0.25f), Screen.Height - bar.Center.Y);
        m.World.Input.SetPointer(at, true);
        m.Game.Host.Step();
        m.Game.Host.Step();
        m.World.Input.SetPointer(at, false);
        m.Game.Host.Step();
        Assert.Equal(0.25f, GameSettings.MasterVolume, 3);
        Assert.Equal("25 %", volume.ValueText);

        // The arrows step it, and the tabs change the page.
        m.Click(volume.increase!.GetComponent<UIRect>()!);
        // One click on the arrow adds a step of 0.05 to the 0.25 set by the drag.
        Assert.Equal(0.3f, GameSettings.MasterVolume, 3);
        m.Click(m.Settings.Control(SettingsWindow.TabPrefix + "Display")!.body!.GetComponent<UIRect>()!);
        Assert.Equal("Display", m.Settings.Page);
    }

    // ---- the controls page ----

    [Fact]
    public void A_key_is_rebound_a_conflict_names_the_other_action_and_swaps_on_confirm_and_Esc_cancels()
    {
        var m = new MenuGame();
        m.Press(Key.Escape, Key.Down, Key.Enter);
        var settings = m.Settings;
        settings.ShowPage(SettingsWindow.ControlsPage);
        var battle = settings.Cell(GameAction.Battle, pad: false)!;
        // Enter starts a rebind on the focused cell, so the focus must be here before the presses
        // below. It stays on this cell through the cancels and the swap.
        settings.Focus(battle);

        // A free key: pressed, and it is Battle's.
        m.Press(Key.Enter);
        Assert.Equal(SettingsWindow.PressKeyText, settings.BindingMessage);
        Assert.True(settings.IsRebinding);
        m.Press(Key.K);
        Assert.Equal(Key.K, Controls.KeyOf(GameAction.Battle));
        Assert.Equal("K", settings.CellText(GameAction.Battle, pad: false));
        Assert.False(settings.IsRebinding);

        // Esc while a key is awaited cancels that only: the window stays, Battle keeps K.
        m.Press(Key.Enter, Key.Escape);
        Assert.False(settings.IsRebinding);
        Assert.Same(settings, WindowStack.Top);
        Assert.Equal(Key.K, Controls.KeyOf(GameAction.Battle));

        // A key another action uses: the warning names it; cancel leaves both; confirm swaps them.
        m.Press(Key.Enter, Key.I);
        // Until the warning is answered neither action changes: Battle still has K here.
        Assert.Contains(Controls.Name(GameAction.Inventory), settings.BindingMessage, StringComparison.Ordinal);
        Assert.Equal(Key.K, Controls.KeyOf(GameAction.Battle));
        m.Press(Key.Escape);
        Assert.Equal((Key.K, Key.I), (Controls.KeyOf(GameAction.Battle), Controls.KeyOf(GameAction.Inventory)));
        Assert.Same(settings, WindowStack.Top);
        m.Press(Key.Enter, Key.I, Key.Enter);
        Assert.Equal((Key.I, Key.K), (Controls.KeyOf(GameAction.Battle), Controls.KeyOf(GameAction.Inventory)));
        Assert.Equal("K", settings.CellText(GameAction.Inventory, pad: false));

        // The pad column waits for a pad button; its B is a button like any other there.
        settings.Focus(settings.Cell(GameAction.Battle, pad: true));
        m.Press(Key.PadA);
        Assert.Equal(SettingsWindow.PressButtonText, settings.BindingMessage);
        // The keyboard's K is passed over while a pad button is awaited, and the shoulder button
        // that follows is the one taken.
        m.Press(Key.K, Key.PadRightShoulder);
        Assert.Equal(Key.PadRightShoulder, Controls.PadOf(GameAction.Battle));

        // Reset puts everything back.
        settings.Focus(settings.Control(SettingsWindow.ResetControlsId));
        m.Press(Key.Enter);
        Assert.Equal((Key.B, Key.I), (Controls.KeyOf(GameAction.Battle), Controls.KeyOf(GameAction.Inventory)));
        Assert.Equal("B", settings.CellText(GameAction.Battle, pad: false));
    }
}
