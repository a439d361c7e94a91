using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>On the root rectangle of the screen interface: its anchors are set to the safe area, so nothing sits under a notch.</summary>
public sealed class CanvasSafeArea : Component
{
    protected override void Awake()
    {
        var rect = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        var area = Screen.SafeArea;
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        rect.anchorMin = new(area.X / width, area.Y / height);
        rect.anchorMax = new((area.X + area.Width) / width, (area.Y + area.Height) / height);
    }
}
