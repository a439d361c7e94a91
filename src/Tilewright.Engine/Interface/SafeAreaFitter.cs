using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// On the root rectangle of a screen interface: keeps its anchors on the screen's safe area, following every change of
/// screen size or safe area, so nothing below sits under a notch.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    private int appliedVersion = -1;

    /// <summary>Sets the anchors from the safe area now.</summary>
    public void Apply()
    {
        var rect = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        var area = Screen.SafeArea;
        var screen = new Vector2(Screen.Width, Screen.Height);
        rect.Stretch(area.Min / screen, area.Max / screen);
        appliedVersion = Screen.Version;
    }

    protected override void Awake() => Apply();

    protected override void Update()
    {
        if (appliedVersion != Screen.Version)
        {
            Apply();
        }
    }
}
