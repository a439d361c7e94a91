namespace Tilewright.Game.Audio;

using Tilewright.Game.App;

/// <summary>Vibration lengths in milliseconds.</summary>
public enum VibrationType
{
    None = 0,
    Easy5 = 5,
    Norm10 = 10,
    Norm20 = 20,
    Norm30 = 30,
    Norm50 = 50,
    Hard100 = 100,
    Hard200 = 200,
    VeryHard300 = 300,
    VeryHard500 = 500,
}

/// <summary>The device's buzzer, as the program provides it (a gamepad's rumble on the desktop).</summary>
public interface IVibrator
{
    /// <summary>Buzzes for <paramref name="milliseconds"/>.</summary>
    void Vibrate(long milliseconds);

    /// <summary>Stops a buzz under way.</summary>
    void Cancel();
}

/// <summary>Short buzzes of the device, unless the player switched vibration off in the settings.</summary>
public static class EasyVibration
{
    /// <summary>The buzzer used; setting null puts back the one that does nothing.</summary>
    public static IVibrator Vibrator
    {
        get => GameRun.Current.Audio.Vibrator ?? NoVibrator.Instance;
        set => GameRun.Current.Audio.Vibrator = value;
    }

    /// <summary>Buzzes for <paramref name="milliseconds"/> when vibration is on; a failing buzzer is ignored.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (!SoundManager.Settings.VibrationEnabled)
        {
            return;
        }

        try
        {
            Vibrator.Vibrate(milliseconds);
        }
        catch (Exception)
        {
            // A missing or unplugged device is no reason to disturb the game.
        }
    }

    /// <summary>Buzzes for the length <paramref name="type"/> stands for.</summary>
    public static void Vibrate(VibrationType type) => Vibrate((long)type);

    public static bool CanVibrate() => true;

    /// <summary>Stops a buzz under way; a failing buzzer is ignored.</summary>
    public static void Cancel()
    {
        try
        {
            Vibrator.Cancel();
        }
        catch (Exception)
        {
            // As in Vibrate: nothing to report to the player.
        }
    }

    private sealed class NoVibrator : IVibrator
    {
        public static readonly NoVibrator Instance = new();

        public void Vibrate(long milliseconds)
        {
        }

        public void Cancel()
        {
        }
    }
}
