using System.Numerics;
using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad each frame.</summary>
internal static class DesktopInput
{
    /// <summary>Stick deflections below this are read as rest, so a worn stick does not walk the hero.</summary>
    public const float StickDeadZone = 0.15f;

    public static void Read(InputSnapshot input)
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            input.SetHeld(key, Raylib.IsKeyDown(KeyMap.ToDevice(key)));
        }

        input.Pointer = Raylib.GetMousePosition();
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Stick = Raylib.IsGamepadAvailable(0)
            ? Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    /// <summary>The stick as the joystick's axes: y up, zero inside the dead zone, never longer than 1.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var axes = new Vector2(x, -y);
        var length = axes.Length();
        if (length < StickDeadZone)
        {
            return Vector2.Zero;
        }

        return length > 1f ? axes / length : axes;
    }
}
