namespace Tilewright.Game.Audio;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.App.Save;

/// <summary>The player's sound settings, kept across launches.</summary>
public struct SoundSettings
{
    public const string SaveKey = "SoundSettings";

    /// <summary>False only in a record that was never written (the default value of a missing one).</summary>
    public bool IsCreated;

    public float soundVolume;

    public float musicVolume;

    public bool soundEnabled;

    public bool musicEnabled;

    public bool vibrationEnabled;

    /// <summary>The record of a first launch: both volumes full, everything on.</summary>
    public static SoundSettings CreateDefault() => new()
    {
        IsCreated = true,
        soundVolume = 1f,
        musicVolume = 1f,
        soundEnabled = true,
        musicEnabled = true,
        vibrationEnabled = true,
    };
}

/// <summary>
/// Plays every sound effect of the game by name. Each sound gets a source of its own while it plays: positional ones
/// on an object of their own at the sound's place, the others on the persistent "AudioSource" object. Once its clip is
/// over a source is stopped, switched off and kept for a later sound. Sounds too far from the listener are dropped
/// before anything is created, and a cooldown keeps bursts of one sound to one play per cooldown. Also keeps the
/// player's sound settings.
/// </summary>
public static class SoundManager
{
    /// <summary>Farthest a positional sound may be from the listener and still be played.</summary>
    public const float SOUND_MAX_DISTANCE = 6.5f;

    /// <summary>Name of the persistent object that carries the non-positional sources.</summary>
    public const string HostName = "AudioSource";

    // The clips are mastered quietly; callers' volumes assume this lift.
    private const float VolumeBoost = 1.7f;

    // A one-shot source outlives its clip by this much, so the mixer can finish the tail.
    private const float DestroyMargin = 0.1f;

    /// <summary>The sound settings (sound, music, vibration, loudness), saved with the game.</summary>
    public static ISoundSettings Settings => S;

    /// <summary>The music channel on the persistent object; the game plays nothing on it yet.</summary>
    internal static AudioSource? MusicAudioSource => S.MusicAudioSource;

    /// <summary>The disabled, silent source handed out for suppressed sounds, so callers can still adjust it.</summary>
    internal static AudioSource? EmptyAudioSource => S.EmptyAudioSource;

    private static State S
    {
        get
        {
            var s = GameRun.Current.Audio.Sounds;
            s.Service.Require();
            return s;
        }
    }

    /// <summary>Brings the manager up once: the persistent object, every clip of "Sounds", the settings record.</summary>
    public static void Initialization() => GameRun.Current.Audio.Sounds.Service.Start();

    /// <summary>Writes the settings record.</summary>
    public static void Save() => S.Save();

    /// <summary>The loaded clip named <paramref name="clipName"/>, or null.</summary>
    public static AudioClip? GetAudioClip(string? clipName) => S.GetAudioClip(clipName);

    /// <summary>
    /// Plays <paramref name="soundName"/> and returns its source; null for an unknown name or a single-instance sound
    /// already playing, the silent source for a sound cooling down or too far from the listener.
    /// <paramref name="position"/> zero means not positional. <paramref name="startPosition"/> 1 starts at the beginning.
    /// </summary>
    public static AudioSource? PlaySound(
        string? soundName,
        bool loop = false,
        bool reverse = false,
        float startPosition = 1f,
        bool singleMod = false,
        float volume = 1f,
        float delay = 0f,
        float cooldawn = 0f,
        Vector3 position = default) =>
        S.PlaySound(soundName, loop, reverse, startPosition, singleMod, volume, delay, cooldawn, position);

    /// <summary>Stops a looping or single-instance sound at once; <paramref name="smooth"/> has no effect.</summary>
    public static void StopSound(string soundName, bool smooth = false) => S.StopSound(soundName, smooth);

    /// <summary>A run's sounds: the clips, the sources playing and waiting, the cooldowns and the settings.</summary>
    internal sealed class State : ISoundSettings
    {
        public State() => Service = new RunService(nameof(SoundManager), Initialization);

        public RunService Service { get; }

        private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
        private readonly Dictionary<string, AudioSource> lastPlayed = new(StringComparer.Ordinal);

        // Sound name to the game time at which its cooldown ends.
        private readonly Dictionary<string, double> soundCooldawns = new(StringComparer.Ordinal);
        private readonly List<string> expiredCooldawns = new();
        private readonly List<Pending> pending = new();

        // Positional one-shots whose clip is over: stopped and switched off, so no scene search finds them and nothing
        // drives them, until a later positional sound takes one.
        private readonly Stack<AudioSource> spareSources = new();
        private Scene? sparesScene;

        // The same for the others: sources on the host, stopped and disabled.
        private readonly Stack<AudioSource> spareHostSources = new();

        private GameObject? playGameobject;
        private AudioSource? musicAudioSource;
        private AudioSource? emptyAudioSource;
        private AudioListener? audioListener;
        private SoundSettings soundSettings;
        private bool isInitialized;

        private enum PendingAction
        {
            Play,
            Destroy,
            Forget,
        }

        public bool SoundEnabled
        {
            get
            {
                Service.Require();
                return soundSettings.soundEnabled;
            }

            set
            {
                Service.Require();
                soundSettings.soundEnabled = value;
            }
        }

        public bool MusicEnabled
        {
            get
            {
                Service.Require();
                return soundSettings.musicEnabled;
            }

            set
            {
                Service.Require();
                soundSettings.musicEnabled = value;
                ApplyMusic();
            }
        }

        public bool VibrationEnabled
        {
            get
            {
                Service.Require();
                return soundSettings.vibrationEnabled;
            }

            set
            {
                Service.Require();
                soundSettings.vibrationEnabled = value;
            }
        }

        /// <summary>Loudness of the sound effects, 0…1; other values are clamped.</summary>
        public float SoundVolume
        {
            get
            {
                Service.Require();
                return soundSettings.soundVolume;
            }

            set
            {
                Service.Require();
                soundSettings.soundVolume = Clamp01(value);
            }
        }

        /// <summary>Loudness of the music channel, 0…1; other values are clamped.</summary>
        public float MusicVolume
        {
            get
            {
                Service.Require();
                return soundSettings.musicVolume;
            }

            set
            {
                Service.Require();
                soundSettings.musicVolume = Clamp01(value);
                ApplyMusic();
            }
        }

        /// <summary>The music channel on the persistent object; the game plays nothing on it yet.</summary>
        internal AudioSource? MusicAudioSource => musicAudioSource;

        /// <summary>The disabled, silent source handed out for suppressed sounds, so callers can still adjust it.</summary>
        internal AudioSource? EmptyAudioSource => emptyAudioSource;

        /// <summary>
        /// Brings the manager up: the persistent object once per run; the clips of "Sounds" not yet known and the
        /// settings record at every start.
        /// </summary>
        private void Initialization()
        {
            if (!isInitialized)
            {
                isInitialized = true;
                audioListener = FindListener();
                EnsureHost();
                ApplicationLoader.SaveEvent += Save;
                FrameUpdateEvent.OnUpdate += Step;
            }

            foreach (var (name, asset) in Assets.LoadAll("Sounds"))
            {
                if (asset is AudioClip clip)
                {
                    sounds.TryAdd(name, clip);
                }
            }

            var loaded = SaveLoadDataManager.Load<SoundSettings>(SoundSettings.SaveKey);
            if (loaded.IsCreated)
            {
                loaded.soundVolume = Clamp01(loaded.soundVolume);
                loaded.musicVolume = Clamp01(loaded.musicVolume);
                soundSettings = loaded;
                ApplyMusic();
            }
            else
            {
                soundSettings = SoundSettings.CreateDefault();
                Save();
            }

        }

        /// <summary>Writes the settings record.</summary>
        public void Save() => SaveLoadDataManager.Save(SoundSettings.SaveKey, soundSettings);

        /// <summary>The loaded clip named <paramref name="clipName"/>, or null.</summary>
        public AudioClip? GetAudioClip(string? clipName)
        {
            Service.Require();
            return clipName != null && sounds.TryGetValue(clipName, out var clip) ? clip : null;
        }

        /// <summary>
        /// Plays <paramref name="soundName"/> and returns its source; null for an unknown name or a single-instance sound
        /// already playing, the silent source for a sound cooling down or too far from the listener.
        /// <paramref name="position"/> zero means not positional. <paramref name="startPosition"/> 1 starts at the beginning.
        /// </summary>
        public AudioSource? PlaySound(
            string? soundName,
            bool loop = false,
            bool reverse = false,
            float startPosition = 1f,
            bool singleMod = false,
            float volume = 1f,
            float delay = 0f,
            float cooldawn = 0f,
            Vector3 position = default)
        {
            Service.Require();
            if (sounds.Count == 0 || string.IsNullOrEmpty(soundName))
            {
                return null;
            }

            EnsureHost();
            var now = World.Current.Clock.Time;
            if (cooldawn != 0f)
            {
                if (soundCooldawns.TryGetValue(soundName, out var until) && until > now)
                {
                    return emptyAudioSource;
                }

                soundCooldawns[soundName] = now + cooldawn;
            }

            if (singleMod && lastPlayed.TryGetValue(soundName, out var playing))
            {
                if (!playing.IsDestroyed)
                {
                    return null;
                }

                // Gone with its scene: no longer in the way.
                lastPlayed.Remove(soundName);
            }

            if (!sounds.TryGetValue(soundName, out var clip))
            {
                return null;
            }

            AudioSource source;
            if (position != Vector3.Zero)
            {
                var listener = FindListener();
                if (listener == null || Vector3.Distance(listener.Transform.Position, position) > SOUND_MAX_DISTANCE)
                {
                    return emptyAudioSource;
                }

                source = RentPositional(soundName, position);
            }
            else
            {
                source = RentHosted();
            }

            source.playOnAwake = false;
            source.Enabled = soundSettings.soundEnabled;
            source.Clip = clip;
            source.pitch = 1f;

            startPosition = startPosition <= 0f ? 0.1f : MathF.Min(startPosition, 1f);
            if (reverse)
            {
                source.pitch = -1f;
                source.Time = (startPosition * clip.Length) - 0.01f;
            }
            else
            {
                source.Time = 1f - startPosition;
            }

            source.loop = loop;
            if (loop || singleMod)
            {
                lastPlayed[soundName] = source;
                if (!loop)
                {
                    pending.Add(new Pending(source, now + clip.Length, PendingAction.Forget, soundName));
                }
            }
            else
            {
                pending.Add(new Pending(source, now + clip.Length + delay + DestroyMargin, PendingAction.Destroy, soundName));
            }

            source.volume = volume * VolumeBoost * soundSettings.soundVolume;
            if (delay > 0f)
            {
                pending.Add(new Pending(source, now + delay, PendingAction.Play, soundName));
            }
            else if (source.Enabled)
            {
                source.Play();
            }

            return source;
        }

        /// <summary>Stops a looping or single-instance sound at once; <paramref name="smooth"/> has no effect.</summary>
        public void StopSound(string soundName, bool smooth = false)
        {
            if (lastPlayed.Remove(soundName, out var source))
            {
                DestroySource(source);
            }
        }

        // Cooldowns end and one-shot sources go on game time, checked once a frame.
        private void Step()
        {
            // Spare positional sources and the listener go with their island: once another scene is up, the run lets go
            // of them (the listener is found again at the next positional sound).
            var scene = World.Current.Scenes.ActiveScene;
            if (!ReferenceEquals(scene, sparesScene))
            {
                spareSources.Clear();
                audioListener = null;
                sparesScene = scene;
            }

            var now = World.Current.Clock.Time;
            if (soundCooldawns.Count > 0)
            {
                foreach (var (name, until) in soundCooldawns)
                {
                    if (until <= now)
                    {
                        expiredCooldawns.Add(name);
                    }
                }

                foreach (var name in expiredCooldawns)
                {
                    soundCooldawns.Remove(name);
                }

                expiredCooldawns.Clear();
            }

            var kept = 0;
            for (var i = 0; i < pending.Count; i++)
            {
                var entry = pending[i];
                if (entry.At > now)
                {
                    pending[kept++] = entry;
                    continue;
                }

                if (entry.Source.IsDestroyed)
                {
                    continue;
                }

                switch (entry.Action)
                {
                    case PendingAction.Play:
                        if (entry.Source.Enabled)
                        {
                            entry.Source.Play();
                        }

                        break;
                    case PendingAction.Destroy:
                        Return(entry.Source);
                        break;
                    case PendingAction.Forget:
                        if (lastPlayed.TryGetValue(entry.Name, out var known) && known == entry.Source)
                        {
                            StopSound(entry.Name);
                        }

                        break;
                }
            }

            pending.RemoveRange(kept, pending.Count - kept);
        }

        // A spare from this scene if there is one (a spare goes with its scene), else a new object.
        private AudioSource RentPositional(string soundName, Vector3 position)
        {
            var scene = World.Current.Scenes.ActiveScene;
            while (spareSources.Count > 0)
            {
                var spare = spareSources.Pop();
                if (!spare.IsDestroyed && spare.GameObject.World == World.Current && spare.GameObject.Scene == scene)
                {
                    spare.GameObject.Name = soundName;
                    spare.Transform.Position = position;
                    spare.GameObject.SetActive(true);
                    return spare;
                }
            }

            var owner = new GameObject(soundName);
            owner.Transform.Position = position;
            var source = owner.AddComponent<AudioSource>();

            // Sources have no spread setting: fully positional and fading linearly, they are heard from all around up close.
            source.rolloff = AudioRolloff.Linear;
            source.spatialBlend = 1f;
            source.minDistance = 1f;
            source.maxDistance = SOUND_MAX_DISTANCE;
            return source;
        }

        // A spare from the host of this run's world (a new host after a world change starts with none).
        private AudioSource RentHosted()
        {
            while (spareHostSources.Count > 0)
            {
                var spare = spareHostSources.Pop();
                if (!spare.IsDestroyed && spare.GameObject == playGameobject)
                {
                    return spare;
                }
            }

            return playGameobject!.AddComponent<AudioSource>();
        }

        private void Return(AudioSource source)
        {
            source.Stop();
            if (source.GameObject == playGameobject)
            {
                source.Enabled = false;
                spareHostSources.Push(source);
            }
            else
            {
                source.GameObject.SetActive(false);
                spareSources.Push(source);
            }
        }

        // A positional sound owns its object; the others are one component among many on the host.
        private void DestroySource(AudioSource source)
        {
            if (source.IsDestroyed)
            {
                return;
            }

            if (source.GameObject == playGameobject)
            {
                GameObject.Destroy(source);
            }
            else
            {
                GameObject.DestroyImmediate(source.GameObject);
            }
        }

        private void EnsureHost()
        {
            if (playGameobject != null && !playGameobject.IsDestroyed && playGameobject.World == World.Current)
            {
                return;
            }

            playGameobject = new GameObject(HostName);
            GameObject.DontDestroyOnLoad(playGameobject);
            musicAudioSource = playGameobject.AddComponent<AudioSource>();
            musicAudioSource.playOnAwake = false;
            musicAudioSource.loop = true;
            emptyAudioSource = playGameobject.AddComponent<AudioSource>();
            emptyAudioSource.playOnAwake = false;
            emptyAudioSource.volume = 0f;
            emptyAudioSource.Enabled = false;
            ApplyMusic();
        }

        private void ApplyMusic()
        {
            if (musicAudioSource == null || musicAudioSource.IsDestroyed || !soundSettings.IsCreated)
            {
                return;
            }

            musicAudioSource.Enabled = soundSettings.musicEnabled;
            musicAudioSource.volume = soundSettings.musicVolume;
        }

        private AudioListener? FindListener()
        {
            if (audioListener != null && !audioListener.IsDestroyed && audioListener.IsActiveAndEnabled
                && audioListener.GameObject.World == World.Current)
            {
                return audioListener;
            }

            // Every enabled listener signs itself in with the audio system, so no scene search is needed (nor allocated).
            audioListener = World.Current.GetSystem<AudioSystem>()?.Listener;
            return audioListener;
        }

        private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

        private readonly record struct Pending(AudioSource Source, double At, PendingAction Action, string Name);
    }
}
