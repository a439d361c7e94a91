namespace Tilewright.Game.Audio;

/// <summary>The sound's share of a run: the sound settings and players, and the vibrator.</summary>
public sealed class AudioState
{
    internal readonly SoundManager.State Sounds = new();
    internal IVibrator? Vibrator;
}
