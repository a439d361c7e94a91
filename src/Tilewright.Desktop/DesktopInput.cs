using System.Numerics;
using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad into the world's input each frame.</summary>
internal static class DesktopInput
{
    /// <summary>Stick deflections below this are read as rest, so a worn stick does not walk the hero.</summary>
    public const float StickDeadZone = 0.15f;

    public static void Read(InputState input, ScriptedInput? script = null, int frame = 0)
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            input.SetKey(key, Raylib.IsKeyDown(KeyMap.ToDevice(key)) || (script != null && script.Holds(key, frame)));
        }

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.GamepadStick = Raylib.IsGamepadAvailable(0)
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
