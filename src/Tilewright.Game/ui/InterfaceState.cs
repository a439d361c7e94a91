namespace Tilewright.Game.UI;

using Tilewright.Game.App;

/// <summary>The interface's share of a run: the windows by type and the keys that press buttons in the world.</summary>
public sealed class InterfaceState
{
    internal readonly RunService Service = new(nameof(WindowManager), WindowManager.Begin);
    internal readonly Dictionary<WindowType, WindowBase> Windows = new();
    internal readonly PromptKeys.State Prompts = new();
    internal readonly WindowStack.State Stack = new();
    internal readonly HudCovers.State Covers = new();
}
