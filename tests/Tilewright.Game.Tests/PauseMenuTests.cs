namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>The whole game up on its island, with the menus' windows at hand and keys pressed a frame at a time.</summary>
internal sealed class MenuGame
{
    public MenuGame(IPreferenceStore? store = null)
    {
        Game = new TestGame(store);
        Game.BootIntoIsland(settle: 2.5f);
    }

    public TestGame Game { get; }

    public World World => Game.World;

    public PauseMenuWindow Menu => WindowManager.GetWindow<PauseMenuWindow>(WindowType.PauseMenuWindow)!;

    public SettingsWindow Settings => WindowManager.GetWindow<SettingsWindow>(WindowType.SettingsWindow)!;

    /// <summary>Presses <paramref name="key"/> for a frame and lets it go for the next.</summary>
    public void Press(Key key) => Game.PressKey(key);

    public void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Press(key);
        }
    }

    public void RunSeconds(float seconds) => Game.RunSeconds(seconds);

    /// <summary>Game seconds that pass in one second of frames.</summary>
    public double GameSecondsIn(float seconds)
    {
        var before = World.Clock.Time;
        RunSeconds(seconds);
        return World.Clock.Time - before;
    }

    /// <summary>Clicks at the centre of <paramref name="rect"/>'s drawn rectangle, as a mouse would.</summary>
    public void Click(UIRect rect)
    {
        var screen = rect.GetScreenRect();
        var pointer = new Vector2(screen.Center.X, Screen.Height - screen.Center.Y);
        World.Input.SetPointer(pointer, true);
        Game.Host.Step();
        World.Input.SetPointer(pointer, false);
        Game.Host.Step();
    }

    public void WaitForAd() => Game.RunUntil(ApplovinManager.CanShowRewardedAd, "a rewarded ad to load");
}

public sealed class PauseMenuTests
{
    // ---- pauses, each held by its own owner ----

    [Fact]
    public void A_menu_over_a_video_and_a_video_over_a_menu_each_hold_their_own_pause()
    {
        var m = new MenuGame();
        m.WaitForAd();

        // The video first, then the menu (opened by the game, as no key reaches it under a video): the video ends
        // and the game still stands under the menu; the menu closes and it runs.
        Assert.True(ApplovinManager.ShowRewardedAd(_ => { }));
        WindowManager.OpenWindow(WindowType.PauseMenuWindow);
        m.Game.Run.Platform.AdMediation.CloseEarlyAfter = 0f;
        m.RunSeconds(0.2f);
        Assert.False(ApplovinManager.IsShowAdNow);
        Assert.True(PauseManager.isPause);
        Assert.True(PauseManager.IsPausedBy(m.Menu));
        Assert.Equal(0.0, m.GameSecondsIn(0.5f));
        m.Menu.CloseWindow();
        Assert.False(PauseManager.isPause);
        Assert.True(m.GameSecondsIn(0.5f) > 0.4);

        // The menu first, then the video: the menu closes, the video still holds the game.
        m.Game.Run.Platform.AdMediation.CloseEarlyAfter = null;
        m.WaitForAd();
        m.Press(Key.Escape);
        Assert.True(m.Menu.IsShow);
        Assert.True(ApplovinManager.ShowRewardedAd(_ => { }));
        m.Menu.CloseWindow();
        Assert.True(PauseManager.isPause);
        Assert.Equal(0.0, m.GameSecondsIn(0.5f));
        m.RunSeconds(0.6f);
        Assert.True(m.Game.Run.Platform.AdMediation.Close());
        m.RunSeconds(0.1f);
        Assert.False(PauseManager.isPause);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Focus_lost_over_a_menu_and_the_menu_release_only_their_own_pause(bool focusBackFirst)
    {
        var m = new MenuGame();
        m.Press(Key.Escape);
        m.Game.Host.SetFocusLost(true);
        Assert.True(PauseManager.IsPausedBy(m.Menu));
        Assert.True(PauseManager.IsPausedBy(m.Game.Run.App.Focus));

        if (focusBackFirst)
        {
            m.Game.Host.SetFocusLost(false);
            Assert.True(PauseManager.isPause);
            Assert.Equal(0.0, m.GameSecondsIn(0.3f));
            m.Press(Key.Escape);
        }
        else
        {
            m.Press(Key.Escape);
            Assert.False(m.Menu.IsShow);
            Assert.True(PauseManager.isPause);
            Assert.Equal(0.0, m.GameSecondsIn(0.3f));
            m.Game.Host.SetFocusLost(false);
        }

        Assert.False(PauseManager.isPause);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Windows_fade_in_real_time_while_the_game_stands_still()
    {
        var m = new MenuGame();
        m.Press(Key.Escape);
        Assert.Equal(0f, Time.TimeScale);
        m.RunSeconds(WindowBase.ShowFadeTime + 0.05f);
        Assert.Equal(1f, m.Menu.CanvasGroup!.alpha, 0.02f);
    }

    // ---- the window stack and Esc ----

    [Fact]
    public void Esc_opens_the_menu_then_closes_the_top_window_first_and_never_quits()
    {
        var m = new MenuGame();
        var wood = Stock.GetCount(ResourceType.Tree1);
        m.Press(Key.Escape);
        Assert.Same(m.Menu, WindowStack.Top);
        Assert.True(PauseManager.isPause);

        // The game hears no key under a window: the developer key adds nothing, and the pad's B opens no inventory.
        m.Press(Key.F2);
        Assert.Equal(wood, Stock.GetCount(ResourceType.Tree1));

        // Settings over the menu: the menu fades away under it and stays open.
        m.Press(Key.Down, Key.Enter);
        Assert.Same(m.Settings, WindowStack.Top);
        Assert.Equal(2, WindowStack.Count);
        m.RunSeconds(0.3f);
        Assert.Equal(0f, m.Menu.CanvasGroup!.alpha, 0.01f);
        Assert.True(m.Menu.IsShow);

        // Esc closes the settings only; the menu comes back; Esc again closes it and the game runs.
        m.Press(Key.Escape);
        Assert.False(m.Settings.IsShow);
        Assert.Same(m.Menu, WindowStack.Top);
        m.RunSeconds(0.3f);
        Assert.Equal(1f, m.Menu.CanvasGroup!.alpha, 0.01f);
        m.Press(Key.Escape);
        Assert.Null(WindowStack.Top);
        Assert.False(PauseManager.isPause);
        Assert.False(m.World.Input.KeysCaptured);

        // Esc over and over: menu, game, menu, game; never the end of the program.
        for (var i = 0; i < 4; i++)
        {
            m.Press(Key.Escape);
            Assert.Equal(i % 2 == 0, m.Menu.IsShow);
        }

        Assert.False(ApplicationLoader.IsQuitRequested);
        Assert.False(m.Game.Host.IsStopped);
        m.Press(Key.F2);
        Assert.Equal(wood + 210, Stock.GetCount(ResourceType.Tree1));
    }

    [Fact]
    public void The_mouse_reaches_the_menu_through_the_HUD_s_menu_button_and_its_cap_shows_the_bound_key()
    {
        var m = new MenuGame();
        Tilewright.Game.Quests.TutorialPanel.Instance?.HidePanel();
        m.RunSeconds(0.3f);
        var button = m.World.FindObjectOfType<ShowWindowButton>()!;
        m.RunSeconds(0.1f);
        Assert.Equal("Esc", button.keyCapText!.text);

        m.Click(button.GetComponent<UIRect>()!);

        Assert.Same(m.Menu, WindowStack.Top);
        Assert.True(PauseManager.isPause);
    }

    [Fact]
    public void The_pads_Start_opens_and_closes_the_menu_and_B_goes_back()
    {
        var m = new MenuGame();
        m.Press(Key.PadB);
        Assert.Null(WindowStack.Top);
        m.Press(Key.PadStart);
        Assert.Same(m.Menu, WindowStack.Top);
        m.Press(Key.PadDown, Key.PadA);
        Assert.Same(m.Settings, WindowStack.Top);
        m.Press(Key.PadB);
        Assert.Same(m.Menu, WindowStack.Top);
        m.Press(Key.PadStart);
        Assert.Null(WindowStack.Top);
    }

    [Fact]
    public void The_Esc_that_closes_a_video_opens_no_menu()
    {
        var m = new MenuGame();
        m.WaitForAd();
        Assert.True(ApplovinManager.ShowRewardedAd(_ => { }));
        m.RunSeconds(1.2f);
        m.Press(Key.Escape);
        Assert.False(ApplovinManager.IsShowAdNow);
        m.RunSeconds(0.2f);
        Assert.Null(WindowStack.Top);
        Assert.False(PauseManager.isPause);

        // While it plays, Esc before its close is offered does nothing at all.
        m.WaitForAd();
        Assert.True(ApplovinManager.ShowRewardedAd(_ => { }));
        m.Press(Key.Escape);
        Assert.True(ApplovinManager.IsShowAdNow);
        Assert.Null(WindowStack.Top);
    }

    [Fact]
    public void Quit_saves_first_and_asks_the_program_to_end()
    {
        var m = new MenuGame();
        m.Press(Key.F2);
        m.Press(Key.Escape, Key.Down, Key.Down, Key.Enter);
        Assert.True(m.Game.Host.QuitRequested);
        Assert.Contains("210", m.Game.Store.GetString("StockSaveSave"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_menu_does_not_open_over_the_loading_screen()
    {
        var game = new TestGame();
        game.Boot();
        game.RunSeconds(0.5f);
        game.PressKey(Key.Escape);
        Assert.Null(WindowStack.Top);
    }
}
