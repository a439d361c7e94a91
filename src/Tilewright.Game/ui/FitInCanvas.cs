namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Keeps an interface element inside its canvas: when the canvas is too small for it (a small window with a large
/// interface size) it is scaled down about its pivot until it fits with a margin, and back to 1 when there is room.
/// </summary>
public sealed class FitInCanvas : Component
{
    [Tunable("canvas units kept free on every side")]
    public float margin = 24f;

    private int fittedFor = -1;

    protected override void Update()
    {
        if (fittedFor == Screen.Version)
        {
            return;
        }

        fittedFor = Screen.Version;
        var rect = GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null)
        {
            return;
        }

        var room = canvas.RootRect.Size - new Vector2(margin * 2f);
        var size = rect.Size;
        var scale = size.X > 0f && size.Y > 0f ? MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y)) : 1f;
        Transform.LocalScale = new Vector3(MathF.Max(scale, 0.1f), MathF.Max(scale, 0.1f), 1f);
    }
}
