using System.Numerics;

namespace Tilewright.Engine;

/// <summary>Keeps its rectangle's anchors on the screen's safe area, so nothing below sits under a notch.</summary>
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
