using System.Numerics;

namespace Tilewright.Engine;

/// <summary>One clip sounding on one source: what the program mixes. Identified by <see cref="Id"/> while it lasts.</summary>
public sealed class AudioVoice
{
    /// <summary>Unique for the life of the world, so the program can match its device sounds to voices.</summary>
    public long Id { get; internal set; }

    public AudioSource Source { get; internal set; } = null!;

    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>Playback position in seconds.</summary>
    public double Position { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Played with PlayOneShot over the source's main clip.</summary>
    public bool OneShot { get; internal set; }

    /// <summary>Share of the source's volume (PlayOneShot's volume scale).</summary>
    public float VolumeScale { get; internal set; }

    /// <summary>Final loudness 0…1: source volume, volume scale, distance fading and master volume; 0 when muted.</summary>
    public float Volume { get; internal set; }

    /// <summary>Left −1 … right 1 from the listener's point of view, for positional sounds.</summary>
    public float Pan { get; internal set; }

    public float Pitch => Source.pitch;
}

/// <summary>
/// Keeps the world's sounding voices: starts them for sources, advances them on real time, ends them when their clip
/// runs out, and works out how loud and where each is heard by the listener. The program mixes <see cref="Voices"/>;
/// without a sound device nothing changes here.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Audio, 0);

    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> spare = new();
    private readonly List<AudioListener> listeners = new();
    private long nextId;

    /// <summary>Multiplies every voice's volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The listener that hears, or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Voices sounding now, with volumes and pans as of the end of the last frame.</summary>
    public ReadOnlyItems<AudioVoice> Voices => new(voices);

    public void OnPhase(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate)
        {
            Advance(world.Clock.UnscaledDeltaTime);
        }
        else if (phase == FramePhase.EndOfFrame)
        {
            UpdateMix();
        }
    }

    /// <summary>Works out every voice's volume and pan from the listener's current place.</summary>
    public void UpdateMix()
    {
        var listener = Listener;
        var ear = listener?.Transform.Position ?? Vector3.Zero;
        var right = listener?.Transform.Right ?? Vector3.UnitX;
        foreach (var voice in voices)
        {
            var source = voice.Source;
            var blend = MathUtil.Clamp01(source.spatialBlend);

            // With no listener a positional sound has no one to be heard by.
            var fade = listener != null ? source.AttenuationAt(ear) : 1f - blend;
            voice.Volume = source.mute ? 0f : MathUtil.Clamp01(source.volume) * voice.VolumeScale * fade * MathUtil.Clamp01(MasterVolume);
            var toSource = source.Transform.Position - ear;
            voice.Pan = listener != null && toSource.LengthSquared() > 1e-8f
                ? Vector3.Dot(Vector3.Normalize(toSource), right) * blend
                : 0f;
        }
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float start, bool loop, float volumeScale, bool oneShot)
    {
        var voice = spare.Count > 0 ? spare.Pop() : new AudioVoice();
        voice.Id = ++nextId;
        voice.Source = source;
        voice.Clip = clip;
        voice.Position = Math.Clamp(start, 0f, clip.Length);
        voice.Loop = loop;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Volume = 0f;
        voice.Pan = 0f;
        voices.Add(voice);
        return voice;
    }

    internal void StopVoice(AudioVoice voice)
    {
        var index = voices.IndexOf(voice);
        if (index >= 0)
        {
            End(index);
        }
    }

    internal void StopVoices(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                End(i);
            }
        }
    }

    internal void AddListener(AudioListener listener)
    {
        if (listeners.Contains(listener))
        {
            return;
        }

        listeners.Add(listener);
        if (listeners.Count == 2)
        {
            Log.Warning($"More than one audio listener is enabled; {listeners[0]} hears, {listener} does not.");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    private void Advance(float dt)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            var length = voice.Clip.Length;
            voice.Position += dt * voice.Pitch;
            var ended = voice.Pitch >= 0f ? voice.Position >= length : voice.Position <= 0d;
            if (!ended)
            {
                continue;
            }

            if (voice.Loop && length > 0f)
            {
                voice.Position = voice.Pitch >= 0f ? voice.Position % length : length + (voice.Position % length);
                continue;
            }

            End(i);
        }
    }

    private void End(int index)
    {
        var voice = voices[index];
        voices.RemoveAt(index);
        if (voice.Source.MainVoice == voice)
        {
            voice.Source.MainVoice = null;
        }

        voice.Source = null!;
        voice.Clip = null!;
        spare.Push(voice);
    }
}
