namespace Tilewright.Game.Art;

using System.Collections.Frozen;
using Tilewright.Engine;
using Tilewright.Game.Audio;

/// <summary>
/// The game's sound effects, synthesised at start-up into the "Sounds" assets: short tones, filtered noise and glides,
/// each with soft edges so nothing clicks. The noise is seeded per sound, so every run sounds the same.
/// </summary>
public static class GeneratedSounds
{
    public const int SampleRate = 44100;

    private const string Folder = "Sounds";


    private static readonly (string Name, float Seconds, float Peak, Action<float[], Noise> Make)[] Recipes =
    {
        (SoundNames.PressButton, 0.07f, 0.8f, PressButton),
        (SoundNames.PickUpRes4, 0.13f, 0.75f, PickUp),
        (SoundNames.ResFly, 0.22f, 0.6f, ResFly),
        (SoundNames.CoinsGet, 0.34f, 0.8f, Coins),
        (SoundNames.Poof, 0.4f, 0.65f, Poof),
        (SoundNames.SwordHit, 0.3f, 0.85f, SwordHit),
        (SoundNames.BowFire, 0.28f, 0.8f, BowFire),
        (SoundNames.BowPrep, 0.36f, 0.6f, BowPrep),
        (SoundNames.Hit, 0.2f, 0.9f, Hit),
        (SoundNames.Chop, 0.16f, 0.85f, Chop),
        (SoundNames.Mine, 0.45f, 0.8f, Mine),
        (SoundNames.Crystal, 0.6f, 0.7f, Crystal),
        (SoundNames.Swing, 0.18f, 0.6f, Swing),
        (SoundNames.Potion, 0.45f, 0.7f, Potion),
        (SoundNames.TileOpen, 0.16f, 0.85f, TileOpen),
        (SoundNames.LevelUp, 0.62f, 0.8f, LevelUp),
    };

    /// <summary>Names of every clip made here.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, r => r.Name);

    // Made once per process and never changed after: the same samples for every run, like a file on disk.
    private static readonly Lazy<FrozenDictionary<string, AudioClip>> Made = new(MakeAll);

    /// <summary>Adds every clip the "Sounds" assets do not hold yet; calling it again adds nothing.</summary>
    public static void AddAll()
    {
        foreach (var (name, _, _, _) in Recipes)
        {
            if (Assets.Load<AudioClip>(Folder, name) != null)
            {
                continue;
            }

            Assets.Add(Folder, name, Made.Value[name]);
        }
    }

    private static FrozenDictionary<string, AudioClip> MakeAll()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var (name, seconds, peak, make) in Recipes)
        {
            var samples = new float[(int)(seconds * SampleRate)];
            make(samples, new Noise(Seed(name)));
            Finish(samples, peak);
            clips[name] = new AudioClip(name, samples, SampleRate);
        }

        return clips.ToFrozenDictionary(StringComparer.Ordinal);
    }

    // ---- the recipes ----

    // A crisp tick: a bright tone dropping slightly, over a tiny burst of hiss.
    private static void PressButton(float[] b, Noise n)
    {
        Tone(b, 0f, 0.07f, 1800f, 1500f, 0.03f, 0.6f, 60f);
        Tone(b, 0f, 0.05f, 3600f, 3000f, 0.03f, 0.12f, 90f);
        Hiss(b, n, 0f, 0.015f, 4000f, 4000f, 0.7f, 0.3f, 250f);
    }

    // An upward bloop, C6 to G6.
    private static void PickUp(float[] b, Noise n)
    {
        Tone(b, 0f, 0.13f, 1046.5f, 1568f, 0.05f, 0.7f, 22f, harmonics: 2, brightness: 0.25f);
    }

    // Air rushing past: band of noise sweeping up, soft in and out.
    private static void ResFly(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.22f, 700f, 3200f, 0.35f, 0.8f, 14f, attack: 0.07f);
    }

    // Two bright blips, B5 then E6.
    private static void Coins(float[] b, Noise n)
    {
        Tone(b, 0f, 0.09f, 987.77f, 987.77f, 0f, 0.6f, 14f, harmonics: 3, brightness: 0.3f);
        Tone(b, 0.075f, 0.265f, 1318.5f, 1318.5f, 0f, 0.7f, 11f, harmonics: 3, brightness: 0.3f);
    }

    // A soft puff: noise closing down from bright to dull, over a low fall.
    private static void Poof(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.4f, 2500f, 300f, 0.9f, 0.9f, 9f, attack: 0.012f, lowPass: true);
        Tone(b, 0f, 0.25f, 140f, 70f, 0.2f, 0.3f, 14f, attack: 0.01f);
    }

    // Steel on steel: inharmonic partials ringing out after a sharp burst.
    private static void SwordHit(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.035f, 3000f, 2000f, 0.6f, 0.7f, 110f);
        Tone(b, 0f, 0.3f, 1250f, 1250f, 0f, 0.5f, 14f);
        Tone(b, 0f, 0.3f, 1871f, 1871f, 0f, 0.35f, 18f);
        Tone(b, 0f, 0.25f, 2963f, 2963f, 0f, 0.25f, 24f);
        Tone(b, 0f, 0.2f, 4105f, 4105f, 0f, 0.15f, 30f);
        Tone(b, 0f, 0.12f, 180f, 90f, 0.08f, 0.3f, 30f);
    }

    // The string snapping back, then the arrow's whoosh.
    private static void BowFire(float[] b, Noise n)
    {
        Tone(b, 0f, 0.25f, 220f, 196f, 0.05f, 0.7f, 16f, harmonics: 4, brightness: 0.5f);
        Hiss(b, n, 0.01f, 0.2f, 1500f, 600f, 0.5f, 0.35f, 10f, attack: 0.01f);
    }

    // The bow creaking as it bends: a rising, fluttering buzz.
    private static void BowPrep(float[] b, Noise n)
    {
        Tone(b, 0f, 0.36f, 140f, 260f, 0.33f, 0.45f, 7f, attack: 0.12f, harmonics: 5, brightness: 0.6f, tremolo: 34f);
        Hiss(b, n, 0f, 0.36f, 1200f, 1800f, 0.3f, 0.12f, 7f, attack: 0.12f);
    }

    // A blow landing: a burst of noise over a low thump.
    private static void Hit(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.12f, 3500f, 900f, 0.8f, 0.9f, 30f, lowPass: true);
        Tone(b, 0f, 0.2f, 160f, 60f, 0.1f, 0.8f, 18f, attack: 0.002f);
        Tone(b, 0f, 0.12f, 320f, 180f, 0.08f, 0.25f, 35f, attack: 0.002f);
    }

    // An axe in wood: a filtered click and a short woody knock.
    private static void Chop(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.04f, 1800f, 1400f, 0.4f, 0.8f, 60f);
        Tone(b, 0f, 0.16f, 420f, 380f, 0.1f, 0.4f, 30f);
        Tone(b, 0f, 0.1f, 1150f, 1100f, 0.1f, 0.15f, 45f);
    }

    // A pick on stone: a tick, a dull knock and a metallic ping.
    private static void Mine(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.02f, 2500f, 2500f, 0.5f, 0.5f, 150f);
        Tone(b, 0f, 0.12f, 150f, 80f, 0.1f, 0.3f, 25f);
        Tone(b, 0f, 0.45f, 1760f, 1760f, 0f, 0.45f, 9f);
        Tone(b, 0f, 0.4f, 2693f, 2693f, 0f, 0.25f, 12f);
        Tone(b, 0f, 0.3f, 4280f, 4280f, 0f, 0.12f, 18f);
    }

    // Glass: high, pure partials with a slow shimmer.
    private static void Crystal(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.015f, 5000f, 5000f, 0.6f, 0.25f, 200f);
        Tone(b, 0f, 0.6f, 2637f, 2637f, 0f, 0.5f, 6f, tremolo: 7f);
        Tone(b, 0f, 0.5f, 3951f, 3951f, 0f, 0.3f, 8f);
        Tone(b, 0f, 0.4f, 5274f, 5274f, 0f, 0.15f, 12f);
    }

    // A quick swish of a swung weapon.
    private static void Swing(float[] b, Noise n)
    {
        Hiss(b, n, 0f, 0.18f, 500f, 1800f, 0.4f, 0.8f, 20f, attack: 0.05f);
    }

    // Bubbles rising: short upward glides at seeded pitches.
    private static void Potion(float[] b, Noise n)
    {
        for (var i = 0; i < 5; i++)
        {
            var from = 380f + (i * 90f) + (n.Next() * 60f);
            Tone(b, i * 0.075f, 0.07f, from, from * 1.8f, 0.05f, 0.55f, 30f, attack: 0.004f);
        }
    }

    // A cork pop: a fast falling tone over a tick.
    private static void TileOpen(float[] b, Noise n)
    {
        Tone(b, 0f, 0.16f, 700f, 180f, 0.05f, 0.9f, 25f, attack: 0.002f);
        Hiss(b, n, 0f, 0.01f, 2500f, 2500f, 0.6f, 0.2f, 300f);
    }

    // C5 E5 G5 C6, rung one after another.
    private static void LevelUp(float[] b, Noise n)
    {
        var notes = new[] { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.08f;
            Tone(b, start, 0.62f - start, notes[i], notes[i], 0f, 0.45f, 8f, harmonics: 2, brightness: 0.25f);
        }
    }

    // ---- the building blocks ----

    /// <summary>
    /// Adds a tone gliding from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="glide"/> seconds,
    /// with <paramref name="harmonics"/> overtones each <paramref name="brightness"/> as loud as the one below.
    /// </summary>
    private static void Tone(
        float[] b, float start, float duration, float f0, float f1, float glide, float amp, float decay,
        float attack = 0.003f, int harmonics = 1, float brightness = 0.5f, float tremolo = 0f)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(duration * SampleRate), b.Length - first);
        var envelope = new Envelope(count, attack, decay);

        // The glide is exponential, so it is a constant factor per sample.
        var glideSamples = (int)(glide * SampleRate);
        var step = glideSamples > 0 ? MathF.Pow(f1 / f0, 1f / glideSamples) : 1f;
        var f = glideSamples > 0 ? f0 : f1;
        var phase = 0.0;
        var tremoloStep = 2.0 * Math.PI * tremolo / SampleRate;
        for (var i = 0; i < count; i++)
        {
            if (i < glideSamples)
            {
                f *= step;
            }

            phase += 2.0 * Math.PI * f / SampleRate;
            var p = (float)phase;
            var value = MathF.Sin(p);
            var partial = brightness;
            for (var h = 2; h <= harmonics; h++)
            {
                value += partial * MathF.Sin(h * p);
                partial *= brightness;
            }

            if (tremolo > 0f)
            {
                value *= 0.7f + (0.3f * MathF.Sin((float)(tremoloStep * i)));
            }

            b[first + i] += value * amp * envelope.Next();
        }
    }

    /// <summary>
    /// Adds noise through a resonant filter whose cutoff sweeps from <paramref name="c0"/> to <paramref name="c1"/> Hz;
    /// band-pass unless <paramref name="lowPass"/>. Lower <paramref name="damping"/> rings narrower.
    /// </summary>
    private static void Hiss(
        float[] b, Noise n, float start, float duration, float c0, float c1, float damping, float amp, float decay,
        float attack = 0.002f, bool lowPass = false)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(duration * SampleRate), b.Length - first);
        var envelope = new Envelope(count, attack, decay);
        var low = 0f;
        var band = 0f;
        var cutoff = c0;
        var sweep = MathF.Pow(c1 / c0, 1f / Math.Max(count, 1));
        for (var i = 0; i < count; i++)
        {
            var f = 2f * MathF.Sin(MathF.PI * cutoff / SampleRate);
            cutoff *= sweep;
            low += f * band;
            var high = n.Next() - low - (damping * band);
            band += f * high;
            b[first + i] += (lowPass ? low : band) * amp * envelope.Next();
        }
    }

    /// <summary>
    /// A voice's loudness sample by sample: rises smoothly over the attack, decays exponentially and is brought to zero
    /// over the voice's last few milliseconds, so voices that start or stop inside a sound do not click.
    /// </summary>
    private struct Envelope
    {
        private readonly int count;
        private readonly float attackSamples;
        private readonly float fall;
        private readonly int release;
        private float gain;
        private int i;

        public Envelope(int count, float attack, float decay)
        {
            this.count = count;
            attackSamples = attack * SampleRate;
            fall = MathF.Exp(-decay / SampleRate);
            release = Math.Min(220, count / 4);
            gain = 1f;
            i = 0;
        }

        public float Next()
        {
            var value = gain;
            gain *= fall;
            if (i < attackSamples)
            {
                var x = i / attackSamples;
                value *= x * x * (3f - (2f * x));
            }

            var left = count - 1 - i;
            if (left < release)
            {
                value *= (float)left / release;
            }

            i++;
            return value;
        }
    }

    // Brings the loudest sample to the sound's peak and fades the very ends, so a clip starts and stops at rest.
    private static void Finish(float[] b, float peak)
    {
        var loudest = 0f;
        foreach (var s in b)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        var scale = loudest > 0f ? peak / loudest : 0f;

        // A short fade in keeps the attacks crisp; the fade out is longer, as tails may still ring.
        const int fadeIn = 88;
        const int fadeOut = 440;
        for (var i = 0; i < b.Length; i++)
        {
            var gain = scale;
            if (i < fadeIn)
            {
                gain *= (float)i / fadeIn;
            }

            var left = b.Length - 1 - i;
            if (left < fadeOut)
            {
                gain *= (float)left / fadeOut;
            }

            b[i] *= gain;
        }
    }

    private static uint Seed(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash == 0 ? 1u : hash;
    }

    /// <summary>Seeded white noise in −1…1 (xorshift).</summary>
    private sealed class Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
