namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>
/// Turns an element under a canvas once, at its first update, so that it sits square to the canvas's camera:
/// its local angles become the camera's angles minus its own, with the camera's pitch kept as is.
/// </summary>
public sealed class AlwaysLookAtCamera : Component
{
    private Canvas? canvas;
    private Camera? camera;

    protected override void Start()
    {
        canvas = GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        camera = canvas?.ViewCamera ?? Camera.Main;
        if (camera == null)
        {
            return;
        }

        var c = camera.Transform.EulerAngles;
        var o = Transform.EulerAngles;
        var local = c - o;
        local.X = c.X;
        Transform.LocalEulerAngles = local;
    }
}
