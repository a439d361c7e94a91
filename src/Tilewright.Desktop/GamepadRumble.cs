using Raylib_cs;
using Tilewright.Game;

namespace Tilewright.Desktop;

/// <summary>
/// The desktop's buzzer: a rumble of the first gamepad, both motors at full strength for the buzz's length. With no
/// gamepad plugged in a buzz does nothing, quietly. Whether to buzz at all (the vibration setting) is decided before
/// it gets here.
/// </summary>
internal sealed class GamepadRumble : IVibrator
{
    /// <summary>Longest rumble one buzz may ask for, so a bad length never leaves the pad shaking.</summary>
    public const long MaxMilliseconds = 2000;

    private readonly Func<bool> padAvailable;
    private readonly Action<float, float, float> rumble;

    public GamepadRumble()
        : this(static () => Raylib.IsGamepadAvailable(0), static (left, right, seconds) => Raylib.SetGamepadVibration(0, left, right, seconds))
    {
    }

    /// <summary>For tests: whether a pad is there, and the rumble call (left motor, right motor, seconds).</summary>
    internal GamepadRumble(Func<bool> padAvailable, Action<float, float, float> rumble)
    {
        this.padAvailable = padAvailable;
        this.rumble = rumble;
    }

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0 || !padAvailable())
        {
            return;
        }

        var seconds = Math.Min(milliseconds, MaxMilliseconds) / 1000f;
        rumble(1f, 1f, seconds);
    }

    public void Cancel()
    {
        if (padAvailable())
        {
            // A new rumble replaces the running one: a still one, over at once.
            rumble(0f, 0f, 0.001f);
        }
    }
}
