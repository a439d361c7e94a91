using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Plays the world's voices on the sound device: each voice gets an alias of its clip's uploaded sound, started when
/// the voice appears, given the voice's volume, pan and pitch every frame, and stopped when the voice is gone.
/// Without a sound device it says so once and plays nothing.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private readonly Dictionary<long, Playing> playing = new();
    private readonly Stack<Playing> spare = new();
    private readonly List<Sound> uploaded = new();
    private int frame;

    private AudioMixer(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    public static AudioMixer Open()
    {
        Raylib.InitAudioDevice();
        var complaints = NativeLog.FlushSoundFaults();
        if (Raylib.IsAudioDeviceReady())
        {
            return new AudioMixer(true);
        }

        Log.Warning(complaints > 0
            ? "No sound device; the game runs silently (what the sound library said is in tilewright.log)."
            : "No sound device; the game runs silently.");
        return new AudioMixer(false);
    }

    /// <summary>Loudness of everything played, 0…1 (the game's master volume).</summary>
    public void SetMasterVolume(float volume)
    {
        if (IsReady)
        {
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Brings the device's sounds in line with the voices of the world as of its last frame.</summary>
    public void Update(World world)
    {
        if (!IsReady)
        {
            return;
        }

        frame++;
        var system = world.GetSystem<AudioSystem>();
        if (system != null)
        {
            foreach (var voice in system.Voices)
            {
                if (!playing.TryGetValue(voice.Id, out var sound))
                {
                    if (!TryUpload(voice.Clip, out var clipSound))
                    {
                        continue;
                    }

                    sound = spare.Count > 0 ? spare.Pop() : new Playing();
                    sound.Alias = Raylib.LoadSoundAlias(clipSound);
                    sound.Volume = sound.Pan = sound.Pitch = float.NaN;
                    Apply(sound, voice);
                    Raylib.PlaySound(sound.Alias);
                    playing[voice.Id] = sound;
                }
                else
                {
                    Apply(sound, voice);
                    if (voice.Loop && !Raylib.IsSoundPlaying(sound.Alias))
                    {
                        Raylib.PlaySound(sound.Alias);
                    }
                }

                sound.SeenFrame = frame;
            }
        }

        foreach (var (id, sound) in playing)
        {
            if (sound.SeenFrame != frame)
            {
                Raylib.StopSound(sound.Alias);
                Raylib.UnloadSoundAlias(sound.Alias);
                playing.Remove(id);
                spare.Push(sound);
            }
        }
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (var sound in playing.Values)
        {
            Raylib.StopSound(sound.Alias);
            Raylib.UnloadSoundAlias(sound.Alias);
        }

        playing.Clear();
        foreach (var sound in uploaded)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>The device's pan runs from 1 (left) to 0 (right) with 0.5 in the middle; ours from −1 (left) to 1.</summary>
    internal static float DevicePan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    private static void Apply(Playing sound, AudioVoice voice)
    {
        var volume = Math.Clamp(voice.Volume, 0f, 1f);
        if (volume != sound.Volume)
        {
            Raylib.SetSoundVolume(sound.Alias, volume);
            sound.Volume = volume;
        }

        var pan = DevicePan(voice.Pan);
        if (pan != sound.Pan)
        {
            Raylib.SetSoundPan(sound.Alias, pan);
            sound.Pan = pan;
        }

        // The device cannot play backwards; a negative pitch plays forwards at that speed.
        var pitch = Math.Max(MathF.Abs(voice.Pitch), 0.01f);
        if (pitch != sound.Pitch)
        {
            Raylib.SetSoundPitch(sound.Alias, pitch);
            sound.Pitch = pitch;
        }
    }

    private bool TryUpload(AudioClip clip, out Sound sound)
    {
        if (clip.DeviceHandle is DeviceSound known)
        {
            sound = known.Sound;
            return true;
        }

        sound = default;
        if (clip.Samples.Length < clip.Channels)
        {
            return false;
        }

        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // The device counts frames here (one sample per channel), whatever the field is called.
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        clip.DeviceHandle = new DeviceSound { Sound = sound };
        uploaded.Add(sound);
        return true;
    }

    private sealed class DeviceSound
    {
        public Sound Sound;
    }

    private sealed class Playing
    {
        public Sound Alias;
        public float Volume;
        public float Pan;
        public float Pitch;
        public int SeenFrame;
    }
}
