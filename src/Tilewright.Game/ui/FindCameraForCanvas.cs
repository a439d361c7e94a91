namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>Keeps a canvas bound to the main camera, finding it again after a scene load replaced the camera.</summary>
public sealed class FindCameraForCanvas : Component
{
    private Canvas? canvas;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        Bind();
    }

    protected override void Update() => Bind();

    private void Bind()
    {
        if (canvas != null && (canvas.worldCamera == null || canvas.worldCamera.IsDestroyed))
        {
            canvas.worldCamera = Camera.Main;
        }
    }
}
