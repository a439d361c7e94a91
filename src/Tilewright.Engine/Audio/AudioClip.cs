namespace Tilewright.Engine;

/// <summary>A sound: PCM samples (floats −1…1, channels interleaved) at a sample rate, or just a length for a silent stand-in.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0)
        {
            throw new ArgumentException($"Clip '{name}' needs a positive sample rate and channel count.");
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = (float)(samples.Length / channels) / sampleRate;
    }

    /// <summary>A clip with no samples that lasts <paramref name="length"/> seconds (headless worlds, tests).</summary>
    public AudioClip(string name, float length)
    {
        Name = name;
        Samples = Array.Empty<float>();
        SampleRate = 44100;
        Channels = 1;
        Length = Math.Max(0f, length);
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Set by the program once the sound is on the sound device; the world never reads it.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => FormattableString.Invariant($"AudioClip {Name} {Length:0.###} s");
}
