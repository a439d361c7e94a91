using System.Numerics;
using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad (its left stick and face buttons) each frame.</summary>
internal sealed class DesktopInput : IDisposable
{
    /// <summary>Stick deflections below this are read as rest, so a worn stick does not walk the hero.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly QuickClicks clicks = new();
    private RawClicks? raw;
    private bool rawOpened;

    /// <summary>
    /// Fills <paramref name="input"/> (which still holds the frame before) with what the devices say now. Key presses
    /// come from the window's queue of presses since the last frame as well as from the held keys, so a tap that is
    /// over before the frame looks still counts; clicks likewise from the X server's raw button presses.
    /// </summary>
    public void Read(InputSnapshot input)
    {
        Span<bool> queued = stackalloc bool[(int)Key.Count];
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            queued[(int)KeyMap.FromDevice(code)] = true;
        }

        // The gamepad is polled once a frame, so a button tap shorter than a frame is not seen (there is no queue).
        var pad = Raylib.IsGamepadAvailable(0);
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var button = KeyMap.ToGamepad(key);
            if (button != GamepadButton.Unknown)
            {
                input.SetHeld(key, pad && Raylib.IsGamepadButtonDown(0, button));
                input.SetTapped(key, false);
                continue;
            }

            var wasHeld = input.IsHeld(key);
            var held = Raylib.IsKeyDown(KeyMap.ToDevice(key));
            input.SetHeld(key, held);
            input.SetTapped(key, Tapped(queued[(int)key], wasHeld, held));
        }

        input.Pointer = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerDown = down;
        input.PointerTapped = clicks.Step(QueuedPresses(), down);
        input.Stick = pad
            ? Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    public void Dispose()
    {
        raw?.Dispose();
        raw = null;
    }

    /// <summary>The main button's presses since the last frame that landed on the window.</summary>
    private int QueuedPresses()
    {
        if (!rawOpened)
        {
            // Opened with the first frame, once the window is up; headless runs never get here.
            rawOpened = true;
            raw = RawClicks.Open(out var reason);
            if (raw == null)
            {
                Log.Info($"Clicks shorter than a frame are not seen here: {reason}.");
            }
        }

        return raw?.Drain(onWindow: Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()) ?? 0;
    }

    /// <summary>
    /// Whether a press queued since the last frame is one the held states cannot show: anything but a key that was up
    /// and is held now (that press is seen as it is).
    /// </summary>
    public static bool Tapped(bool pressedSinceLastFrame, bool wasHeld, bool held) => pressedSinceLastFrame && (wasHeld || !held);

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
