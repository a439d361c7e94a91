namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The keys of the windows over the game, heard once a frame: the topmost window gets them, Esc and the pad's B close
/// it (or undo its last step) and the pad's Start closes the pause menu; with no window open, Esc or Start opens the
/// pause menu. Esc never quits the game. While a rewarded video covers the window its keys are the video's, Esc
/// included, and the frame after it closed too, so the Esc that closed it opens nothing.
/// </summary>
public sealed class WindowKeys : Component
{
    [Tunable("the window Esc or the pad's Start opens when no window is open")]
    public WindowType menuWindow = WindowType.PauseMenuWindow;

    private bool videoHadKeys;

    protected override void Update()
    {
        var input = World.Input;
        if (input.IsBlocked || videoHadKeys)
        {
            return;
        }

        var top = WindowStack.Top;
        if (top == null)
        {
            if (Controls.WentDown(input, GameAction.PauseMenu) && CanOpenMenu())
            {
                WindowManager.OpenWindow(menuWindow);
            }

            return;
        }

        // The window that came to the top this frame starts hearing keys on the next: one press, one step.
        if (WindowStack.TopSince >= World.Clock.FrameCount)
        {
            return;
        }

        if (top.TakesAllKeys)
        {
            top.HandleKeys(input);
        }
        else if (Controls.WentDown(input, GameAction.MenuBack))
        {
            top.OnBack();
        }
        else if (input.GetKeyDown(Controls.PadOf(GameAction.PauseMenu)) && top.WindowType == menuWindow)
        {
            top.CloseWindow();
        }
        else
        {
            top.HandleKeys(input);
        }
    }

    // Whether the video had the devices at the end of the frame: its closing Esc is still this frame's input next time.
    protected override void LateUpdate() => videoHadKeys = World.Input.IsBlocked;

    // Not over the loading screen (there is no game to pause under it yet), nor while a HUD panel such as the gear's
    // has the menu keys: that Esc closes the panel.
    private bool CanOpenMenu() =>
        !Controls.MenuKeysTaken
        && WindowManager.IsRegistered(menuWindow)
        && WindowManager.GetWindow(WindowType.LoadingWindow) is not { IsShow: true };
}
