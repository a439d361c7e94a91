using System.Numerics;

namespace Tilewright.Engine;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full up to the minimum distance, then minimum ÷ distance, held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips at its object's position. Playback runs on real time, so sounds keep going while the game is paused,
/// and a headless world knows when a clip has ended. A source that is disabled or inactive plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    [Tunable("name of the clip in the Sounds assets")]
    public string clip = "";

    [Tunable("loudness 0…1")]
    public float volume = 1f;

    [Tunable("playback speed; negative plays backwards")]
    public float pitch = 1f;

    [Tunable("starts again at the end")]
    public bool loop;

    [Tunable("0 is heard the same everywhere, 1 fades fully with distance")]
    public float spatialBlend;

    [Tunable("distance up to which a positional sound is at full loudness")]
    public float minDistance = 1f;

    [Tunable("distance at which a positional sound stops fading (linear: is silent)")]
    public float maxDistance = 500f;

    [Tunable("how a positional sound fades")]
    public AudioRolloff rolloff = AudioRolloff.Logarithmic;

    [Tunable("plays its clip when enabled")]
    public bool playOnAwake = true;

    [Tunable("silenced, though still playing")]
    public bool mute;

    private AudioClip? resolved;
    private string? resolvedName;
    private float startTime;

    /// <summary>The clip: set directly, or looked up by <see cref="clip"/> in the "Sounds" assets.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (string.IsNullOrEmpty(clip))
            {
                return null;
            }

            if (resolved == null || resolvedName != clip)
            {
                resolved = Assets.Load<AudioClip>("Sounds", clip);
                resolvedName = resolved == null ? null : clip;
            }

            return resolved;
        }
        set
        {
            resolved = value;
            resolvedName = value?.Name;
            clip = value?.Name ?? "";
        }
    }

    /// <summary>The main clip is playing (one-shots not counted).</summary>
    public bool IsPlaying => MainVoice != null;

    /// <summary>Playback position of the main clip in seconds; set before <see cref="Play"/> to start part way.</summary>
    public float Time
    {
        get => MainVoice != null ? (float)MainVoice.Position : startTime;
        set
        {
            if (MainVoice != null)
            {
                MainVoice.Position = value;
            }
            else
            {
                startTime = value;
            }
        }
    }

    internal AudioVoice? MainVoice { get; set; }

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> if it was set), replacing what it played.</summary>
    public void Play()
    {
        var playing = Clip;
        var system = World.GetOrAddSystem<AudioSystem>();
        if (MainVoice != null)
        {
            system.StopVoice(MainVoice);
        }

        if (playing == null || !IsActiveAndEnabled)
        {
            return;
        }

        MainVoice = system.StartVoice(this, playing, startTime, loop, 1f, oneShot: false);
        startTime = 0f;
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        startTime = 0f;
        World.GetSystem<AudioSystem>()?.StopVoices(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot != null && IsActiveAndEnabled)
        {
            World.GetOrAddSystem<AudioSystem>().StartVoice(this, oneShot, pitch < 0f ? oneShot.Length : 0f, false, volumeScale, oneShot: true);
        }
    }

    /// <summary>How loud this source is heard at <paramref name="listener"/>: distance fading blended by <see cref="spatialBlend"/>.</summary>
    public float AttenuationAt(Vector3 listener)
    {
        var blend = MathUtil.Clamp01(spatialBlend);
        if (blend <= 0f)
        {
            return 1f;
        }

        var distance = Vector3.Distance(Transform.Position, listener);
        var min = MathF.Max(minDistance, 1e-4f);
        var max = MathF.Max(maxDistance, min);
        float fade;
        if (distance <= min)
        {
            fade = 1f;
        }
        else if (rolloff == AudioRolloff.Linear)
        {
            fade = max > min ? MathUtil.Clamp01(1f - ((distance - min) / (max - min))) : 0f;
        }
        else
        {
            fade = min / MathF.Min(distance, max);
        }

        return MathUtil.Lerp(1f, fade, blend);
    }

    protected override void OnEnable()
    {
        World.GetOrAddSystem<AudioSystem>();
        if (playOnAwake && Clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable() => World.GetSystem<AudioSystem>()?.StopVoices(this);
}

/// <summary>The ear of the world, usually on the camera. One should be enabled at a time; the first enabled one hears.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => World.GetOrAddSystem<AudioSystem>().AddListener(this);

    protected override void OnDisable() => World.GetSystem<AudioSystem>()?.RemoveListener(this);
}
