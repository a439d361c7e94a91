/*
 * Tests SoundManager together with the audio system, the vibration wrapper and the generated
 * clips, without a sound device. The constructor prepares a run with its clips in place, and each
 * test then changes settings or plays sounds and moves the clock with Run. PlaySound has three
 * outcomes that the tests keep apart: a live source, the shared silent source, or null. Ordinary
 * sources are reused once their clip is over, while single-instance ones are destroyed. The last
 * tests measure the samples of the clips themselves.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Art;
using Tilewright.Game.Audio;

public sealed class SoundManagerTests
{
    private const string TestClip = "SoundTestHalfSecond";
    /// <summary>
    /// The waits below are built on this length: 0.05 s more is enough for the clip to have ended,
    /// and a further 0.1 s for its source to be put away.
    /// </summary>
    private const float TestClipLength = 0.5f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty store. The constructor and the test body share it, which lets a test seed a record and
    /// initialise again.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();

    public SoundManagerTests()
    {
        // The clips are there before the run starts its sound manager, as the program adds them before the boot.
        var run = TestRun.Enter(store, start: false);
        GeneratedSounds.AddAll();
        // The constructor runs once per test case, so the clip is added only when Assets does not
        // hold it already.
        if (Assets.Load<AudioClip>("Sounds", TestClip) == null)
        {
            Assets.Add("Sounds", TestClip, new AudioClip(TestClip, TestClipLength));
        }

        run.StartServices();
    }

    public static TheoryData<string> GameSounds => new(SoundNames.All);


    /// <summary>
    /// The source handed back when a sound is refused for its cooldown or its distance. It is not
    /// null, so a caller can go on using the result, whereas an unknown name or a refused
    /// single-instance sound does give null.
    /// </summary>
    private static AudioSource? Silent => SoundManager.EmptyAudioSource;

    private static void Run(float seconds, float dt = 0.01f)
    {
        // The step count is rounded, not cut off, because a float quotient may fall just below the
        // whole number and lose a step. Run(0.15f) makes 15 steps of 0.01 s.
        for (var i = 0; i < (int)MathF.Round(seconds / dt); i++)
        {
            World.Current.Step(dt);
        }
    }

    private static AudioListener Ear(Vector3 at)
    {
        var ear = new GameObject("Ear");
        ear.Transform.Position = at;
        return ear.AddComponent<AudioListener>();
    }

    // ---- settings ----

    [Fact]
    public void The_first_launch_writes_the_default_settings_at_once()
    {
        var game = new TestGame(store);

        game.Boot();

        // The whole text is compared, so the names, their order and their mixed casing are all
        // part of the stored format.
        Assert.Equal(
            """{"IsCreated":true,"soundVolume":1,"musicVolume":1,"soundEnabled":true,"musicEnabled":true,"vibrationEnabled":true}""",
            store.GetString("SoundSettingsSave", ""));
        Assert.NotNull(game.World.FindObject(SoundManager.HostName));
    }

    [Fact]
    public void Stored_settings_are_loaded_applied_to_the_music_channel_and_written_back_on_save()
    {
        const string stored = """{"IsCreated":true,"soundVolume":0.5,"musicVolume":0.25,"soundEnabled":false,"musicEnabled":false,"vibrationEnabled":false}""";
        store.SetString("SoundSettingsSave", stored);

        // The constructor has already started the services with an empty store, so the manager has
        // to be initialised again to take in the record written above.
        SoundManager.Initialization();

        // The record is spelled just as the serializer writes it, so this holds whether
        // initialising leaves the text alone or writes it again.
        Assert.Equal(stored, store.GetString("SoundSettingsSave", ""));
        Assert.Equal((0.5f, 0.25f, false, false, false), (SoundManager.Settings.SoundVolume, SoundManager.Settings.MusicVolume, SoundManager.Settings.SoundEnabled, SoundManager.Settings.MusicEnabled, SoundManager.Settings.VibrationEnabled));
        Assert.False(SoundManager.MusicAudioSource!.Enabled);
        Assert.Equal(0.25f, SoundManager.MusicAudioSource.volume);

        SoundManager.Settings.SoundVolume = 0.75f;
        SoundManager.Settings.MusicEnabled = true;
        ApplicationLoader.CallSaveEvent();

        Assert.True(SoundManager.MusicAudioSource.Enabled);
        Assert.Contains("\"soundVolume\":0.75", store.GetString("SoundSettingsSave", ""));
        Assert.Contains("\"musicEnabled\":true", store.GetString("SoundSettingsSave", ""));
    }

    /// <summary>
    /// NaN has a row of its own because it fails every ordered comparison, and a plain clamp would
    /// let it through. It must become 0, on the settings and on the music channel alike.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_kept_within_zero_and_one(float set, float stored)
    {
        SoundManager.Settings.SoundVolume = set;
        SoundManager.Settings.MusicVolume = set;

        Assert.Equal(stored, SoundManager.Settings.SoundVolume);
        Assert.Equal(stored, SoundManager.Settings.MusicVolume);
        Assert.Equal(stored, SoundManager.MusicAudioSource!.volume);
    }

    // ---- playing ----

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("NoSuchSound")]
    public void An_unknown_or_empty_name_plays_nothing(string? name)
    {
        Assert.Null(SoundManager.PlaySound(name));
        Assert.Null(SoundManager.PlaySound(name, position: new Vector3(1f, 0f, 0f)));
    }

    [Fact]
    public void A_sound_cooling_down_returns_the_silent_source_until_its_cooldown_has_passed()
    {
        // The cooldown is kept per sound name. PickUpRes4 is asked for at 0 s, 0.01 s and 0.11 s
        // with a cooldown of 0.02 s, so the second call is refused and the third plays. ResFly,
        // asked for at 0.01 s, is not held back by the other sound.
        var first = SoundManager.PlaySound(SoundNames.PickUpRes4, volume: 0.1f, cooldawn: 0.02f);
        Run(0.01f);
        var second = SoundManager.PlaySound(SoundNames.PickUpRes4, volume: 0.1f, cooldawn: 0.02f);
        var other = SoundManager.PlaySound(SoundNames.ResFly, volume: 0.05f, cooldawn: 0.03f);
        Run(0.1f);
        var third = SoundManager.PlaySound(SoundNames.PickUpRes4, volume: 0.1f, cooldawn: 0.02f);

        Assert.NotNull(first);
        Assert.NotSame(Silent, first);
        Assert.True(first.IsPlaying);
        Assert.Same(Silent, second);
        // Being both disabled and at zero volume, the shared source stays mute in a caller's
        // hands.
        Assert.False(Silent!.Enabled);
        Assert.Equal(0f, Silent.volume);
        Assert.NotSame(Silent, other);
        Assert.NotNull(third);
        Assert.NotSame(Silent, third);
    }

    /// <summary>
    /// The reach is 6.5 units with the limit included, the same figure as the source's maxDistance.
    /// Without a listener even a sound 1 unit from the chosen point is refused.
    /// </summary>
    [Theory]
    [InlineData(6.5f, true, true)]
    [InlineData(7f, true, false)]
    [InlineData(1f, false, false)]
    public void A_positional_sound_plays_only_within_reach_of_the_listener(float distance, bool withListener, bool plays)
    {
        // The listener stands away from the origin so that the distance must be taken from it. In
        // the first row the sound is at (7.5, 0, 2), 6.5 from the listener but about 7.8 from the
        // origin.
        var ear = new Vector3(1f, 0f, 2f);
        if (withListener)
        {
            Ear(ear);
        }

        var at = ear + new Vector3(distance, 0f, 0f);
        var source = SoundManager.PlaySound(SoundNames.Poof, position: at);

        Assert.NotNull(source);
        Assert.Equal(plays, source != Silent);
        if (plays)
        {
            Assert.Equal(at, source.Transform.Position);
            // A positional source sits on an object of its own, since moving the host would move
            // whatever else plays there.
            Assert.NotSame(World.Current.FindObject(SoundManager.HostName), source.GameObject);
            Assert.Equal((1f, AudioRolloff.Linear, 1f, 6.5f), (source.spatialBlend, source.rolloff, source.minDistance, source.maxDistance));
            Assert.True(source.IsPlaying);
        }
        else
        {
            // A refused sound must not leave an object behind under its name.
            Assert.Null(World.Current.FindObject(SoundNames.Poof));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Every_sound_gets_its_own_source_which_goes_after_the_clip_even_when_sound_is_off(bool soundEnabled, bool positional)
    {
        Ear(new Vector3(0f, 0f, 1f));
        SoundManager.Settings.SoundEnabled = soundEnabled;
        SoundManager.Settings.SoundVolume = 0.5f;
        // A zero position counts as no position, and such a sound plays from the host. The other
        // point is 2 units from the listener, well within reach.
        var position = positional ? new Vector3(2f, 0f, 1f) : Vector3.Zero;

        var source = SoundManager.PlaySound(TestClip, volume: 0.2f, position: position);

        Assert.NotNull(source);
        Assert.NotSame(Silent, source);
        Assert.Equal(soundEnabled, source.Enabled);
        Assert.Equal(soundEnabled, source.IsPlaying);
        // With sound switched off a source is still handed out, but disabled and without taking up
        // a voice in the audio system.
        Assert.Equal(soundEnabled ? 1 : 0, World.Current.GetSystem<AudioSystem>()!.Voices.Count);
        // The final volume is the requested one times 1.7 times the SoundVolume setting: 0.2 * 1.7
        // * 0.5 = 0.17. It is set even while sound is off.
        Assert.Equal(0.2f * 1.7f * 0.5f, source.volume, 5);

        // A second play while the first is live never shares its source.
        var second = SoundManager.PlaySound(TestClip, volume: 0.2f, position: position);
        Assert.NotNull(second);
        Assert.NotSame(source, second);

        // Both plays began at the same moment, so at 0.55 s both clips are over. The release is
        // checked only after the next wait, at 0.65 s.
        Run(TestClipLength + 0.05f);
        Assert.False(source.IsDestroyed);
        Assert.False(source.IsPlaying);

        Run(0.1f);
        Assert.False(source.IsPlaying);
        if (positional)
        {
            // A positional one-shot's object is kept for a later sound: stopped, switched off, out of every scene search,
            // and handed out again only now that its clip is over.
            Assert.False(source.GameObject.IsDestroyed);
            Assert.False(source.GameObject.ActiveSelf);
            Assert.False(source.IsActiveAndEnabled);
            Assert.DoesNotContain(source, World.Current.FindObjectsOfType<AudioSource>());
            Assert.DoesNotContain(second, World.Current.FindObjectsOfType<AudioSource>());
            var later = SoundManager.PlaySound(TestClip, volume: 0.2f, position: position);
            // Both sources are free by now, and which of the two comes back first is left open.
            Assert.True(ReferenceEquals(later, source) || ReferenceEquals(later, second));
            Assert.True(later!.GameObject.ActiveSelf);
            Assert.Equal(soundEnabled, later.IsPlaying);
            // Reverse play sets the pitch to -1, so a reused source has to come back with its
            // normal pitch.
            Assert.Equal(1f, later.pitch);
        }
        else
        {
            // One on the host is kept the same way: stopped, disabled, among no active sources, handed out again only now.
            Assert.False(source.IsDestroyed);
            Assert.False(source.GameObject.IsDestroyed);
            Assert.False(source.Enabled);
            Assert.False(source.IsActiveAndEnabled);
            // The host object stays active, so a scene search may still return its disabled
            // sources. That is why the result is filtered here, unlike for positional sounds,
            // whose whole object is inactive.
            Assert.DoesNotContain(source, World.Current.FindObjectsOfType<AudioSource>().Where(s => s.IsActiveAndEnabled));
            Assert.DoesNotContain(second, World.Current.FindObjectsOfType<AudioSource>().Where(s => s.IsActiveAndEnabled));
            var later = SoundManager.PlaySound(TestClip, volume: 0.2f, position: position);
            Assert.True(ReferenceEquals(later, source) || ReferenceEquals(later, second));
            Assert.Equal(soundEnabled, later!.Enabled);
            Assert.Equal(soundEnabled, later.IsPlaying);
            Assert.Equal(1f, later.pitch);
        }
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_delay()
    {
        var source = SoundManager.PlaySound(SoundNames.BowPrep, volume: 0.4f, delay: 0.2f)!;

        // The two waits check either side of the delay: 0.15 s is too early, 0.25 s is past 0.2 s.
        Run(0.15f);
        Assert.False(source.IsPlaying);
        Run(0.1f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_single_instance_sound_refuses_a_second_play_until_its_clip_is_over_or_it_is_stopped()
    {
        var first = SoundManager.PlaySound(TestClip, singleMod: true);
        Assert.NotNull(first);
        // The refusal is null here, not the silent source, so callers that pass singleMod have to
        // check the result.
        Assert.Null(SoundManager.PlaySound(TestClip, singleMod: true));

        Run(TestClipLength + 0.05f);
        // Unlike an ordinary source, a single-instance one is destroyed when its clip ends, and
        // StopSound destroys it at once. Either way the name may then be played again.
        Assert.True(first.IsDestroyed);
        var second = SoundManager.PlaySound(TestClip, singleMod: true);
        Assert.NotNull(second);

        SoundManager.StopSound(TestClip);
        Assert.True(second.IsDestroyed);
        Assert.NotNull(SoundManager.PlaySound(TestClip, singleMod: true));
    }

    [Fact]
    public void Reverse_play_runs_backwards_from_the_start_position()
    {
        var source = SoundManager.PlaySound(TestClip, reverse: true, startPosition: 0.5f)!;

        Assert.Equal(-1f, source.pitch);
        // The start position is a fraction of the clip, and reverse play begins 0.01 s before that
        // point: 0.5 * 0.5 - 0.01 = 0.24 s.
        Assert.Equal((0.5f * TestClipLength) - 0.01f, source.Time, 3);
    }

    // ---- vibration ----

    [Theory]
    [InlineData(VibrationType.Norm20, true, 20L)]
    [InlineData(VibrationType.None, true, 0L)]
    [InlineData(VibrationType.VeryHard500, true, 500L)]
    [InlineData(VibrationType.Hard200, false, null)]
    public void Vibration_forwards_the_length_unless_switched_off(VibrationType type, bool enabled, long? expected)
    {
        var fake = new FakeVibrator();
        EasyVibration.Vibrator = fake;
        SoundManager.Settings.VibrationEnabled = enabled;

        EasyVibration.Vibrate(type);

        Assert.Equal(expected is { } ms ? new[] { ms } : Array.Empty<long>(), fake.Calls);
    }

    [Fact]
    public void Without_a_vibrator_or_with_a_failing_one_nothing_happens()
    {
        EasyVibration.Vibrator = null!;
        // Assigning null must leave a usable vibrator in place, so that callers need no null
        // check.
        Assert.NotNull(EasyVibration.Vibrator);
        EasyVibration.Vibrate(VibrationType.Hard100);
        EasyVibration.Cancel();

        // This fake throws from both methods. There is nothing to assert afterwards: the test
        // passes only if EasyVibration lets neither exception out.
        EasyVibration.Vibrator = new FakeVibrator { Fails = true };
        EasyVibration.Vibrate(VibrationType.Hard100);
        EasyVibration.Cancel();
    }

    // ---- the generated clips ----

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_has_a_clean_audible_clip(string name)
    {
        var clip = SoundManager.GetAudioClip(name);

        Assert.NotNull(clip);
        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, 0.03f, 1f);
        var samples = clip.Samples;
        var peak = samples.Max(MathF.Abs);
        var rms = MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);
        // Peak and rms are both needed: a single spike could reach the peak while the rest of the
        // clip stays silent.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        // A clip that begins or ends away from zero would click when it starts or stops.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} does not start and end at rest");

        // No jump between neighbouring samples that would be heard as a click.
        var steepest = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            steepest = MathF.Max(steepest, MathF.Abs(samples[i] - samples[i - 1]));
        }

        Assert.True(steepest < 0.9f, $"{name} jumps by {steepest}");
    }

    [Fact]
    public void Adding_the_generated_sounds_again_adds_nothing()
    {
        // The constructor has already called AddAll, so this is at least the second time, and each
        // name must still occur just once.
        GeneratedSounds.AddAll();

        var names = Assets.LoadAll("Sounds").Select(a => a.Name).ToList();
        Assert.All(GeneratedSounds.Names, n => Assert.Single(names, n));
        // Assert.Subset takes the larger set first: every name in SoundNames must have a generated
        // clip, while extra generated clips are allowed.
        Assert.Subset(GeneratedSounds.Names.ToHashSet(), SoundNames.All.ToHashSet());
    }

    private sealed class FakeVibrator : IVibrator
    {
        public List<long> Calls { get; } = new();

        /// <summary>
        /// Set to make both methods throw, as a device that is missing would; a failed call is not
        /// recorded.
        /// </summary>
        public bool Fails { get; init; }

        public void Vibrate(long milliseconds)
        {
            if (Fails)
            {
                throw new InvalidOperationException("no device");
            }

            Calls.Add(milliseconds);
        }

        public void Cancel()
        {
            if (Fails)
            {
                throw new InvalidOperationException("no device");
            }
        }
    }
}
