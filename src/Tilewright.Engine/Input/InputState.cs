using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// Keyboard keys and gamepad buttons the game reads. The gamepad's face buttons are named by where they sit on an
/// Xbox-style pad: <see cref="PadA"/> at the bottom, <see cref="PadB"/> on the right, <see cref="PadX"/> on the left,
/// <see cref="PadY"/> at the top; they are held, pressed and released like keys, and replays name them the same way.
/// The pad's other buttons follow: its d-pad, the two shoulder buttons, and Start and Back in the middle.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PadA, PadB, PadX, PadY,
    PadUp, PadDown, PadLeft, PadRight, PadLeftShoulder, PadRightShoulder, PadStart, PadBack,
    Count,
}

/// <summary>
/// What the player's devices say this frame. The host fills it before each frame; game code only reads it.
/// Keys are down (held), pressed (went down this frame) or released (went up this frame). A tap shorter than a frame
/// (down and up again between two frames) is pressed and released on the frame after it without ever being held; the
/// pointer's button works the same way.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] pressed = new bool[(int)Key.Count];
    private readonly bool[] released = new bool[(int)Key.Count];
    private readonly bool[] tapped = new bool[(int)Key.Count];

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Whether the last <see cref="SetPointer"/> reported a click the held states do not show.</summary>
    internal bool PointerTapped { get; private set; }

    /// <summary>The gamepad's left stick, each axis in −1…1.</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>The joystick the hero follows: two axes in −1…1, zero at rest.</summary>
    public Vector2 Joystick { get; set; }

    /// <summary>
    /// The keys that push the joystick's axes (WASD and the arrows unless the game says otherwise); the game sets them
    /// from the player's bindings, and every host's joystick reads them from here.
    /// </summary>
    public JoystickKeys JoystickKeys { get; set; } = JoystickKeys.Default;

    /// <summary>
    /// Set while something outside the game has the devices (a full-screen video): the game's reads through
    /// <see cref="Input"/> see no key and a joystick at rest, the on-screen joystick starts no drag and taps reach no
    /// interface. Whatever holds the devices reads this state directly.
    /// </summary>
    public bool IsBlocked { get; set; }

    /// <summary>
    /// Set while a full-screen window of the game has the keys (a menu over the game): the game's reads through
    /// <see cref="Input"/> see no key and a joystick at rest, but the pointer still reaches the interface. The window
    /// reads this state directly.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>Whether the game's own reads see nothing: a video has the devices or a window has the keys.</summary>
    public bool KeysWithheld => IsBlocked || KeysCaptured;

    public bool GetKey(Key key) => down[(int)key];

    public bool GetKeyDown(Key key) => pressed[(int)key];

    public bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>
    /// Sets whether a key is held; the pressed and released edges follow from the previous frame.
    /// <paramref name="tappedSinceLastFrame"/> says the key also went down since the last frame in a way the held
    /// states cannot show: a tap already over, or a release and a new press between two frames.
    /// </summary>
    public void SetKey(Key key, bool isDown, bool tappedSinceLastFrame = false)
    {
        var i = (int)key;
        pressed[i] = (isDown && !down[i]) || tappedSinceLastFrame;
        released[i] = !isDown && (down[i] || tappedSinceLastFrame);
        tapped[i] = tappedSinceLastFrame;
        down[i] = isDown;
    }

    /// <summary>Whether the last <see cref="SetKey"/> of the key reported a press the held states do not show.</summary>
    internal bool WasTapped(Key key) => tapped[(int)key];

    /// <summary>
    /// Sets the pointer and whether its button is held; <paramref name="tappedSinceLastFrame"/> is a click already over
    /// (or a release and a new press) between two frames, which gives the edges a key's tap gives.
    /// </summary>
    public void SetPointer(Vector2 position, bool isDown, bool tappedSinceLastFrame = false)
    {
        PointerPosition = position;
        PointerPressed = (isDown && !PointerDown) || tappedSinceLastFrame;
        PointerReleased = !isDown && (PointerDown || tappedSinceLastFrame);
        PointerTapped = tappedSinceLastFrame;
        PointerDown = isDown;
    }

    /// <summary>Clears the one-frame edges, for hosts that only report changes.</summary>
    public void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(tapped);
        PointerPressed = false;
        PointerReleased = false;
        PointerTapped = false;
    }
}

/// <summary>
/// The keys that walk: any key of a direction held pushes that axis. The arrays are read each frame and never changed
/// in place, so a new set is a new object.
/// </summary>
public sealed class JoystickKeys
{
    /// <summary>WASD and the arrow keys (a new set each time: a set holds arrays, and no run may share another's).</summary>
    public static JoystickKeys Default => new([Key.W, Key.Up], [Key.S, Key.Down], [Key.A, Key.Left], [Key.D, Key.Right]);

    public JoystickKeys(Key[] up, Key[] down, Key[] left, Key[] right)
    {
        Up = up;
        Down = down;
        Left = left;
        Right = right;
    }

    public IReadOnlyList<Key> Up { get; }

    public IReadOnlyList<Key> Down { get; }

    public IReadOnlyList<Key> Left { get; }

    public IReadOnlyList<Key> Right { get; }

    /// <summary>Whether any of <paramref name="keys"/> is held.</summary>
    public static bool AnyHeld(InputState input, IReadOnlyList<Key> keys)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] != Key.None && input.GetKey(keys[i]))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The current world's input, read the way game code reads it: nothing while the input is blocked or a window has the keys.
/// </summary>
public static class Input
{
    public static InputState State => World.Current.Input;

    public static bool GetKey(Key key) => State is { KeysWithheld: false } s && s.GetKey(key);

    public static bool GetKeyDown(Key key) => State is { KeysWithheld: false } s && s.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State is { KeysWithheld: false } s && s.GetKeyUp(key);

    public static Vector2 Joystick => State is { KeysWithheld: false } s ? s.Joystick : Vector2.Zero;
}
