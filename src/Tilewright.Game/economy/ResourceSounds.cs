namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>The little sounds of moving resources, each a touch higher or lower than the last so a stream does not drone.</summary>
internal static class ResourceSounds
{
    /// <summary>Plays <paramref name="name"/> with a pitch between 0.9 and 1.1; a zero position is not positional.</summary>
    public static void PlayVaried(string name, float volume, float cooldown, Vector3 position = default)
    {
        var source = SoundManager.PlaySound(name, volume: volume, cooldawn: cooldown, position: position);
        if (source != null)
        {
            source.pitch = GameRun.Current.LooksRandom.Range(0.9f, 1.1f);
        }
    }

    public static void Play(string name, float volume) => SoundManager.PlaySound(name, volume: volume);
}
