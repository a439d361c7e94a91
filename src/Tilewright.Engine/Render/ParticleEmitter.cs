/*
 * Simulates particles on the CPU in one array whose first count entries are live. Enabling
 * registers the emitter with the world's RenderRegistry, seeds the generator and may call Play;
 * the registry then calls Simulate after late updates with scaled or unscaled time. A step ages
 * and moves the live particles first, then turns the rate into whole particles through Emit, so
 * newborn ones first move in the next step. Random draws share one state, so their order decides
 * the result for a seed.
 */
using System.Numerics;

namespace Tilewright.Engine;

/// <summary>One live particle: where it is, how it moves, how old it is, and how it looks now.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>Age over lifetime, 0…1.</summary>
    public readonly float Life01 => Lifetime > 0f ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// Simple CPU particles: a steady rate and a burst on <see cref="Play"/>, thrown along the object's up within a cone,
/// pulled by gravity, growing or shrinking and changing colour over their life. Never more than <see cref="maxParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    [Tunable("particles per second while playing")]
    public float rate = 10f;

    [Tunable("particles thrown at once when it starts playing")]
    public int burst;

    [Tunable("seconds a particle lives")]
    public float lifetime = 1f;

    [Tunable("start speed in world units per second")]
    public float speed = 2f;

    [Tunable("random share of the start speed taken off, 0…1")]
    public float speedRandomness = 0.3f;

    [Tunable("half-angle in degrees of the cone around the object's up; 180 throws every way")]
    public float spreadAngle = 25f;

    [Tunable("radius of the sphere particles start in")]
    public float shapeRadius;

    [Tunable("downward acceleration in world units per second squared")]
    public float gravity;

    [Tunable("size at birth in world units")]
    public float startSize = 0.2f;

    [Tunable("size at death in world units")]
    public float endSize = 0.05f;

    [Tunable("colour at birth")]
    public Color startColor = Color.White;

    [Tunable("colour at death")]
    public Color endColor = Color.White.WithAlpha(0f);

    [Tunable("most particles alive at once")]
    public int maxParticles = 100;

    [Tunable("keeps emitting until stopped; otherwise stops after duration")]
    public bool looping = true;

    [Tunable("seconds of emission when not looping")]
    public float duration = 1f;

    [Tunable("starts playing when enabled")]
    public bool playOnAwake = true;

    [Tunable("particles stay where they were born when the object moves")]
    public bool worldSpace = true;

    [Tunable("runs on real time, so it moves while the game is paused")]
    public bool useUnscaledTime;

    [Tunable("seconds of motion each particle is drawn long, as a streak along its velocity (rain); 0 draws it square")]
    public float stretch;

    [Tunable("random seed; 0 takes the next seed of the world")]
    public int randomSeed;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    /// <summary>
    /// Fraction of a particle carried between steps. At rate 10 and steps of 0.016 s each adds
    /// 0.16, so the seventh reaches 1.12, emits one and keeps 0.12.
    /// </summary>
    private float emitDebt;
    private float playedFor;
    private uint random;
    private Vector3 lastPosition;

    /// <summary>Emitting particles over time.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, for drawing; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>Starts emitting: throws the burst and then the steady rate.</summary>
    public void Play()
    {
        IsPlaying = true;
        // Restarting resets the timer and the carried fraction but keeps live particles, so the
        // burst gets only the room they leave.
        playedFor = 0f;
        emitDebt = 0f;
        Emit(burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    /// <summary>Throws <paramref name="n"/> particles now, as many as fit under the maximum.</summary>
    public void Emit(int n)
    {
        // Must come before the loop, whose limit is the array length; a changed maxParticles takes
        // hold here. With 95 of 100 alive, Emit(10) adds five and drops the rest.
        EnsureCapacity();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            var direction = RandomDirection();
            var start = shapeRadius > 0f ? RandomInSphere() * shapeRadius : Vector3.Zero;
            var s = speed * (1f - (speedRandomness * NextFloat()));
            // Position and velocity are in world space whatever worldSpace says. The lifetime
            // floor keeps the division by Lifetime in Simulate away from zero.
            particles[count++] = new Particle
            {
                Position = origin + Vector3.Transform(start, rotation),
                Velocity = Vector3.Transform(direction, rotation) * s,
                Lifetime = MathF.Max(lifetime, 1e-3f),
                Size = startSize,
                Color = startColor,
            };
        }
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var position = Transform.Position;
        // Only the object's movement is carried over; turning it does not swing particles already
        // in flight.
        var carried = worldSpace ? Vector3.Zero : position - lastPosition;
        // Recorded in both modes, so switching worldSpace off mid-flight carries one step's
        // movement rather than everything since enabling.
        lastPosition = position;

        var fall = new Vector3(0f, -gravity * dt, 0f);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i stays put so that particle is still
                // stepped this time. Removal therefore does not keep birth order.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += fall;
            p.Position += (p.Velocity * dt) + carried;
            // Stays below 1 because expired particles were removed above. Size and colour are
            // worked out afresh from the emitter's current fields, so changing those also alters
            // live particles.
            var t = p.Age / p.Lifetime;
            p.Size = MathUtil.Lerp(startSize, endSize, t);
            p.Color = Color.Lerp(startColor, endColor, t);
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        playedFor += dt;
        // The step that reaches the duration emits nothing: with duration 1 and steps of 0.25,
        // three steps emit and the fourth stops.
        if (!looping && playedFor >= duration)
        {
            IsPlaying = false;
            return;
        }

        emitDebt += rate * dt;
        var whole = (int)emitDebt;
        if (whole > 0)
        {
            // Subtracted however many fit, so a full emitter builds up no backlog to release
            // later.
            emitDebt -= whole;
            Emit(whole);
        }
    }

    protected override void OnEnable()
    {
        var registry = World.GetOrAddSystem<RenderRegistry>();
        registry.Add(this);
        // A fixed seed repeats its sequence at each enabling; with 0, the seed depends on how many
        // were handed out before.
        random = (uint)(randomSeed != 0 ? randomSeed : registry.NextSeed());
        // Xorshift maps zero to zero, which would make every draw 0.
        if (random == 0)
        {
            random = 1;
        }

        // Keeps movement made while disabled out of the first step.
        lastPosition = Transform.Position;
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        World.GetSystem<RenderRegistry>()?.Remove(this);
        IsPlaying = false;
        count = 0;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, maxParticles);
        if (particles.Length == max)
        {
            return;
        }

        var resized = new Particle[max];
        // Shrinking from 100 to 40 with 60 alive keeps the first 40 slots.
        count = Math.Min(count, max);
        Array.Copy(particles, resized, count);
        particles = resized;
    }

    private Vector3 RandomDirection()
    {
        // Uniform over the spherical cap of the spread angle around +y.
        var cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        // Equal height bands of a sphere have equal area, so an even y is an even spread. At 25
        // degrees y runs from about 0.906 to 1.
        var y = 1f - (NextFloat() * (1f - cosMax));
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        var angle = NextFloat() * MathF.Tau;
        return new Vector3(ring * MathF.Cos(angle), y, ring * MathF.Sin(angle));
    }

    private Vector3 RandomInSphere()
    {
        var direction = RandomDirectionAll();
        // Volume grows with the cube of the radius, so the cube root fills the ball evenly: a draw
        // of 0.125 gives radius 0.5.
        return direction * MathF.Cbrt(NextFloat());
    }

    private Vector3 RandomDirectionAll()
    {
        var y = (NextFloat() * 2f) - 1f;
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        var angle = NextFloat() * MathF.Tau;
        return new Vector3(ring * MathF.Cos(angle), y, ring * MathF.Sin(angle));
    }

    private float NextFloat()
    {
        // xorshift32: cheap and the same on every machine for the same seed.
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        // The top 24 bits fit a float exactly, so the result can be 0 but stays below 1.
        return (random >> 8) * (1f / 16777216f);
    }
}
