using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// The on-screen joystick: a press sets its centre, dragging away from it gives two axes in −1…1 (x right, y up the
/// screen), full at <see cref="Radius"/> pixels, zero inside the dead zone and at rest. Keys and a gamepad stick add to
/// the same two axes, never beyond length 1.
/// </summary>
public sealed class VirtualJoystick
{
    /// <summary>Drag distance in pixels that gives full deflection.</summary>
    public float Radius { get; set; } = 100f;

    /// <summary>Deflections shorter than this share of full are read as zero.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>A press is being dragged.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Where the press began (pixels, top-left origin).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Where the pointer is now (pixels, top-left origin).</summary>
    public Vector2 Current { get; private set; }

    /// <summary>The drag's two axes, before keys and gamepad are added.</summary>
    public Vector2 Axes => IsHeld ? ComputeAxes(Origin, Current, Radius, DeadZone) : Vector2.Zero;

    public void Begin(Vector2 pointer)
    {
        IsHeld = true;
        Origin = pointer;
        Current = pointer;
    }

    public void Drag(Vector2 pointer)
    {
        if (IsHeld)
        {
            Current = pointer;
        }
    }

    public void End() => IsHeld = false;

    /// <summary>
    /// Follows the pointer for one frame (a press on the interface does not start a drag, and input blocked or held by a window lets it go), then writes the combined
    /// axes of drag, keys and gamepad to <see cref="InputState.Joystick"/> and returns them.
    /// </summary>
    public Vector2 Update(InputState input, UIEventSystem? ui = null)
    {
        if (input.KeysWithheld)
        {
            End();
            input.Joystick = Vector2.Zero;
            return Vector2.Zero;
        }

        if (input.PointerPressed && (ui == null || !ui.IsPointerOverInterface(input.PointerPosition)))
        {
            Begin(input.PointerPosition);
        }
        else if (IsHeld && input.PointerDown)
        {
            Drag(input.PointerPosition);
        }

        if (!input.PointerDown)
        {
            End();
        }

        var axes = Combine(Axes, KeyboardAxes(input), input.GamepadStick);
        input.Joystick = axes;
        return axes;
    }

    /// <summary>Axes of a drag from <paramref name="origin"/> to <paramref name="current"/> (pixels, top-left origin).</summary>
    public static Vector2 ComputeAxes(Vector2 origin, Vector2 current, float radius, float deadZone)
    {
        if (radius <= 0f)
        {
            return Vector2.Zero;
        }

        // Screen y grows downwards; the joystick's y grows upwards.
        var axes = new Vector2(current.X - origin.X, origin.Y - current.Y) / radius;
        var length = axes.Length();
        if (length < deadZone || length < 1e-6f)
        {
            return Vector2.Zero;
        }

        return length > 1f ? axes / length : axes;
    }

    /// <summary>The walking keys of <see cref="InputState.JoystickKeys"/> (WASD and the arrows unless rebound) as two axes, each −1, 0 or 1.</summary>
    public static Vector2 KeyboardAxes(InputState input)
    {
        var keys = input.JoystickKeys;
        var x = 0f;
        var y = 0f;
        if (JoystickKeys.AnyHeld(input, keys.Right))
        {
            x += 1f;
        }

        if (JoystickKeys.AnyHeld(input, keys.Left))
        {
            x -= 1f;
        }

        if (JoystickKeys.AnyHeld(input, keys.Up))
        {
            y += 1f;
        }

        if (JoystickKeys.AnyHeld(input, keys.Down))
        {
            y -= 1f;
        }

        return new Vector2(x, y);
    }

    /// <summary>The sum of the sources, shortened to length 1 if longer.</summary>
    public static Vector2 Combine(Vector2 drag, Vector2 keys, Vector2 stick)
    {
        var sum = drag + keys + stick;
        var length = sum.Length();
        return length > 1f ? sum / length : sum;
    }
}
