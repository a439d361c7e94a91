namespace Tilewright.Game.UI;

/// <summary>The interface's share of a run: the windows by type.</summary>
public sealed class InterfaceState
{
    internal readonly Dictionary<WindowType, WindowBase> Windows = new();
}
