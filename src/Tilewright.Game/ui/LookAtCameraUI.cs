namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>Turns its face to the viewer every frame: forward points from the main camera to the object.</summary>
public sealed class LookAtCameraUI : Component
{
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var direction = Transform.Position - camera.Transform.Position;
        if (direction.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction));
        }
    }
}
