using System.Numerics;

namespace Tilewright.Game;

/// <summary>The little sounds of moving resources, each a touch higher or lower than the last so a stream does not drone.</summary>
internal static class ResourceSounds
{
    private static readonly Random random = new();

    /// <summary>Plays <paramref name="name"/> with a pitch between 0.9 and 1.1; a zero position is not positional.</summary>
    public static void PlayVaried(string name, float volume, float cooldown, Vector3 position = default)
    {
        var source = SoundManager.PlaySound(name, volume: volume, cooldawn: cooldown, position: position);
        if (source != null)
        {
            source.pitch = 0.9f + ((float)random.NextDouble() * 0.2f);
        }
    }

    public static void Play(string name, float volume) => SoundManager.PlaySound(name, volume: volume);
}
