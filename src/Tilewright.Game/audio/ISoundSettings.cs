namespace Tilewright.Game.Audio;

/// <summary>The player's sound settings, saved with the game; setting one applies it at once.</summary>
public interface ISoundSettings
{
    bool SoundEnabled { get; set; }

    bool MusicEnabled { get; set; }

    bool VibrationEnabled { get; set; }

    /// <summary>Loudness of the sound effects, 0…1; other values are clamped.</summary>
    float SoundVolume { get; set; }

    /// <summary>Loudness of the music channel, 0…1; other values are clamped.</summary>
    float MusicVolume { get; set; }
}
