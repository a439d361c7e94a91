namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// A HUD button that opens a window on a tap (the menu button opens the pause menu, so the mouse reaches it as Esc and
/// the pad's Start do). The window's key is heard by the window keys, not here; the cap only shows which key it is.
/// </summary>
public sealed class ShowWindowButton : Component
{
    public UIButton? button;

    [Tunable("the window a tap opens")]
    public WindowType window = WindowType.PauseMenuWindow;

    [Tunable("the action whose bound key the cap shows")]
    public GameAction action = GameAction.PauseMenu;

    [Tunable("the key cap's letter; optional")]
    public UIText? keyCapText;

    private Action? onClick;

    public void Open()
    {
        if (WindowManager.IsRegistered(window))
        {
            WindowManager.OpenWindow(window);
        }
    }

    protected override void Awake()
    {
        button ??= GameObject.GetComponent<UIButton>();
        onClick = Open;
        if (button != null)
        {
            button.Clicked += onClick;
        }
    }

    protected override void Update()
    {
        if (keyCapText != null)
        {
            keyCapText.text = PromptKeys.CapLabel(action);
        }
    }

    protected override void OnDestroy()
    {
        if (button is { IsDestroyed: false } && onClick != null)
        {
            button.Clicked -= onClick;
        }
    }
}
