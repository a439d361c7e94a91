using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewright.Engine;
using Tilewright.Game.Audio;

namespace Tilewright.Desktop;

/// <summary>
/// The desktop's buzzer: a rumble of the first gamepad, both motors at full strength for the buzz's length. With no
/// gamepad plugged in a buzz does nothing, quietly. Whether to buzz at all (the vibration setting) is decided before
/// it gets here. Where the window library cannot rumble a pad (its desktop build only says so, on every call), the
/// first buzz finds that out, the log says it once, and the pad is never asked again.
/// </summary>
internal sealed class GamepadRumble : IVibrator
{
    /// <summary>Longest rumble one buzz may ask for, so a bad length never leaves the pad shaking.</summary>
    public const long MaxMilliseconds = 2000;

    /// <summary>The log's line where rumble cannot work.</summary>
    public const string NotAvailable = "gamepad rumble is not available on this platform";

    private const string LibraryRefusal = "not available on target platform";

    // Set only for the length of one probe call, on the thread making it: the library's log callback has no
    // context of its own to carry the answer back.
    [ThreadStatic]
    private static bool refusalHeard;

    private readonly Func<bool> padAvailable;
    private readonly Action<float, float, float> rumble;
    private readonly Func<bool> canRumble;
    private bool? available;

    public GamepadRumble()
        : this(static () => Raylib.IsGamepadAvailable(0), static (left, right, seconds) => Raylib.SetGamepadVibration(0, left, right, seconds), ProbeLibrary)
    {
    }

    /// <summary>
    /// For tests: whether a pad is there, the rumble call (left motor, right motor, seconds), and the one-time check
    /// whether rumble works here at all (asked at the first buzz with a pad).
    /// </summary>
    internal GamepadRumble(Func<bool> padAvailable, Action<float, float, float> rumble, Func<bool>? canRumble = null)
    {
        this.padAvailable = padAvailable;
        this.rumble = rumble;
        this.canRumble = canRumble ?? (static () => true);
    }

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0 || !padAvailable() || !Available())
        {
            return;
        }

        var seconds = Math.Min(milliseconds, MaxMilliseconds) / 1000f;
        rumble(1f, 1f, seconds);
    }

    public void Cancel()
    {
        // Before any buzz there is nothing to stop, and no need to find out yet.
        if (available == true && padAvailable())
        {
            // A new rumble replaces the running one: a still one, over at once.
            rumble(0f, 0f, 0.001f);
        }
    }

    private bool Available()
    {
        if (available == null)
        {
            available = canRumble();
            if (available == false)
            {
                Log.Info(NotAvailable);
            }
        }

        return available.Value;
    }

    /// <summary>Asks for a still rumble with the library's log caught: a build that cannot rumble says so.</summary>
    internal static unsafe bool ProbeLibrary()
    {
        refusalHeard = false;
        Raylib.SetTraceLogCallback(&Listen);
        try
        {
            Raylib.SetGamepadVibration(0, 0f, 0f, 0f);
        }
        finally
        {
            // Back to where the library's lines went before.
            NativeLog.Restore();
        }

        return !refusalHeard;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Listen(int level, sbyte* text, sbyte* args)
    {
        if (text != null && Marshal.PtrToStringUTF8((IntPtr)text) is { } line && line.Contains(LibraryRefusal, StringComparison.Ordinal))
        {
            refusalHeard = true;
        }
    }
}
