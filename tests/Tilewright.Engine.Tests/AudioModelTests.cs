/*
 * Checks which voices the AudioSystem holds, and at what volume and pan, while a World is stepped
 * at 60 frames per second. Each test makes an AudioSource through MakeSource, plays it, steps the
 * world and reads either the source or the system's Voices list. The world field has to set
 * World.Current first, because the sources are created in the current world.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class AudioModelTests
{
    private const float Dt = 1f / 60f;
    private readonly World world = World.Current = new World();

    /// <summary>
    /// The clip lasts 30 frames. After 29 it must still sound and after 31 it must be gone, which
    /// leaves a frame on either side for rounding. The case with a time scale of 0 shows that audio
    /// runs on unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_source_stops_playing_when_its_clip_runs_out_whatever_the_time_scale(float timeScale)
    {
        world.Clock.TimeScale = timeScale;
        var source = MakeSource(new AudioClip("Poof", 0.5f));
        source.Play();
        var audio = world.GetSystem<AudioSystem>()!;

        Steps(29);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, audio.Voices.Count);

        Steps(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, audio.Voices.Count);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped()
    {
        var source = MakeSource(new AudioClip("Rain", 0.1f));
        source.loop = true;
        source.Play();

        // Sixty frames are one second, ten passes of the 0.1 second clip, so the playback time has
        // to wrap to stay in range.
        Steps(60);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.1f);

        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_over_the_main_clip_and_end_on_their_own()
    {
        var source = MakeSource(new AudioClip("Music", 10f));
        source.Play();
        source.PlayOneShot(new AudioClip("Click", 0.1f), 0.5f);
        var audio = world.GetSystem<AudioSystem>()!;
        // Both voices exist as soon as they are played, before any step.
        Assert.Equal(2, audio.Voices.Count);

        // Ten frames outlast the six-frame click but not the music, so the voice that remains must
        // be the main one.
        Steps(10);
        Assert.Equal(1, audio.Voices.Count);
        Assert.False(audio.Voices[0].OneShot);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_disabling_stops_it()
    {
        var source = MakeSource(new AudioClip("Hit", 1f));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Linear rolloff falls from minDistance 1 to maxDistance 6.5: at 3.75 it gives (6.5 - 3.75) /
    /// 5.5 = 0.5, and it stays at 1 nearer and 0 farther away. The blend mixes that with full
    /// volume, so 0.5 at 6.5 gives 0.5. The logarithmic case at distance 2 gives 1 / 2. The
    /// expected factor is then multiplied by the source's volume of 0.8.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 3.75f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 1f, 6.5f, 0f)]
    [InlineData(AudioRolloff.Linear, 1f, 20f, 0f)]
    [InlineData(AudioRolloff.Linear, 0f, 20f, 1f)]
    [InlineData(AudioRolloff.Linear, 0.5f, 6.5f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 2f, 0.5f)]
    public void Positional_sounds_fade_with_distance_to_the_listener(AudioRolloff rolloff, float spatialBlend, float distance, float expected)
    {
        new GameObject("Ear").AddComponent<AudioListener>();
        var source = MakeSource(new AudioClip("Hit", 5f));
        source.rolloff = rolloff;
        source.spatialBlend = spatialBlend;
        source.minDistance = 1f;
        source.maxDistance = 6.5f;
        source.volume = 0.8f;
        source.Transform.Position = new Vector3(0, 0, distance);
        source.Play();

        world.Step(Dt);

        var voice = world.GetSystem<AudioSystem>()!.Voices[0];
        Assert.Equal(0.8f * expected, voice.Volume, 4);
    }

    /// <summary>
    /// The listener stands unrotated at the origin, so positive X is its right and a source on that
    /// axis pans fully to 1.
    /// </summary>
    [Fact]
    public void A_positional_sound_to_the_listeners_right_pans_right()
    {
        new GameObject("Ear").AddComponent<AudioListener>();
        var source = MakeSource(new AudioClip("Hit", 5f));
        source.spatialBlend = 1f;
        source.Transform.Position = new Vector3(3, 0, 0);
        source.Play();

        world.Step(Dt);

        Assert.Equal(1f, world.GetSystem<AudioSystem>()!.Voices[0].Pan, 4);
    }

    private static AudioSource MakeSource(AudioClip clip)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.Step(Dt);
        }
    }
}
