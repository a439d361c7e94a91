namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>On the interface camera: binds the first canvas to it and stacks it over the main camera, so the interface draws over the world.</summary>
public sealed class CanvasCamera : Component
{
    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"{GameObject.Name} has a CanvasCamera but no camera.");
            return;
        }

        if (World.FindObjectOfType<Canvas>() is { } canvas)
        {
            canvas.worldCamera = camera;
            canvas.planeDistance = 1f;
        }

        var main = Camera.Main;
        if (main != null && main != camera && !main.OverlayCameras.Contains(camera))
        {
            main.OverlayCameras.Add(camera);
        }
    }
}
