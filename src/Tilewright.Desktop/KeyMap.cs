/*
 * Translates between the engine's Key values and raylib's codes, in both directions. Build fills a
 * table from Key to keyboard key, and BuildReverse inverts it, so a keyboard mapping is edited in
 * Build alone. Both tables are built once, at type initialisation, and lookups only index them.
 * Gamepad buttons stay out of the tables and go through a switch, one way only.
 */
using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>The keyboard key or gamepad button behind each key the game reads.</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Keys = Build();
    /// <summary>
    /// Must stay below Keys: static initialisers run in textual order, and BuildReverse reads Keys,
    /// which would still be null.
    /// </summary>
    private static readonly Key[] GameKeys = BuildReverse();

    /// <summary>
    /// The device key for <paramref name="key"/>; <see cref="KeyboardKey.Null"/> for None, Count and the gamepad's
    /// buttons.
    /// </summary>
    public static KeyboardKey ToDevice(Key key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : KeyboardKey.Null;

    /// <summary>The first gamepad's button for <paramref name="key"/>; <see cref="GamepadButton.Unknown"/> for keyboard keys.</summary>
    public static GamepadButton ToGamepad(Key key) => key switch
    {
        Key.PadA => GamepadButton.RightFaceDown,
        Key.PadB => GamepadButton.RightFaceRight,
        Key.PadX => GamepadButton.RightFaceLeft,
        Key.PadY => GamepadButton.RightFaceUp,
        Key.PadUp => GamepadButton.LeftFaceUp,
        Key.PadDown => GamepadButton.LeftFaceDown,
        Key.PadLeft => GamepadButton.LeftFaceLeft,
        Key.PadRight => GamepadButton.LeftFaceRight,
        Key.PadLeftShoulder => GamepadButton.LeftTrigger1,
        Key.PadRightShoulder => GamepadButton.RightTrigger1,
        Key.PadStart => GamepadButton.MiddleRight,
        Key.PadBack => GamepadButton.MiddleLeft,
        _ => GamepadButton.Unknown,
    };

    /// <summary>The game's key for a device key code; <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key FromDevice(int code) => (uint)code < (uint)GameKeys.Length ? GameKeys[code] : Key.None;

    private static Key[] BuildReverse()
    {
        // Indexed by device code; the + 1 makes KeyboardMenu itself a valid index.
        var reverse = new Key[(int)KeyboardKey.KeyboardMenu + 1];
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var code = (int)Keys[(int)key];
            // Keys without a keyboard key, such as PadA, hold Null (0); without this test they
            // would all write to slot 0.
            if (code > 0 && code < reverse.Length)
            {
                reverse[code] = key;
            }
        }

        return reverse;
    }

    private static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // The offset carries over, so both enums must list the letters consecutively: Key.C, 2
        // past A, gives 65 + 2 = 67, KeyboardKey.C. The digit and function key loops rely on the
        // same.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        // These follow no shared run, so each is set by name. A Key left out stays Null here and
        // is missing from the reverse table too.
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}
