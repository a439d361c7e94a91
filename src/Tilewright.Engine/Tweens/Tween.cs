using System.Collections;

namespace Tilewright.Engine;

/// <summary>
/// One animation of a value over time. A tween plays by itself from the frame it is created (after its delay),
/// captures its start value when it actually starts, and is killed when it completes. Configure it with the
/// fluent settings in <see cref="TweenSettings"/>; a handle stays valid (and inactive) after the tween ends.
/// </summary>
public abstract class Tween
{
    // Float steps of 1/60 rarely add up to exactly the duration; this keeps a 60-frame second a 60-frame second.
    private const float EndTolerance = 1e-4f;

    internal Sequence? parent;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float delay;
    internal float delayLeft;
    internal int loops;
    internal LoopType loopType;
    internal bool realTime;
    internal bool relative;
    internal object? target;
    internal GameObject? link;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onComplete;
    internal bool killed;
    internal bool paused;
    internal bool started;
    internal bool completed;
    internal bool registered;

    private float position;
    private int lastLoop;
    private int nestedEdge;

    protected Tween() => SetFresh();

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds waited before the tween starts.</summary>
    public float Delay => delay;

    /// <summary>Number of loops; -1 plays forever.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    public Ease Ease => ease;

    /// <summary>Whether the tween follows real time (runs while the game's time scale is 0).</summary>
    public bool IsRealTime => realTime;

    /// <summary>The object the tween animates, used by <see cref="Tweens.Kill"/>; may be null.</summary>
    public object? Target => target;

    /// <summary>False once the tween was killed or completed.</summary>
    public bool IsActive => !killed;

    /// <summary>Active and not paused (waiting out a delay counts as playing).</summary>
    public bool IsPlaying => !killed && !paused && (parent == null || parent.IsPlaying);

    /// <summary>Whether the tween reached its end.</summary>
    public bool IsComplete => completed;

    /// <summary>Seconds played since the delay ended, across all loops.</summary>
    public float Elapsed => position;

    /// <summary>Number of loops finished so far.</summary>
    public int CompletedLoops => Duration <= 0f ? (completed ? 1 : 0) : (int)MathF.Floor((position + EndTolerance) / Duration);

    /// <summary>The part of a sequence this tween belongs to, if any; such a tween is driven by the sequence.</summary>
    public Sequence? Parent => parent;

    /// <summary>Total seconds of all loops without the delay; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : Duration * loops;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (killed)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        KillQuietly();
    }

    /// <summary>Jumps to the end (of the current loop, for endless loops), runs the completion callback and ends the tween.</summary>
    public void Complete()
    {
        if (killed || completed)
        {
            return;
        }

        if (parent != null)
        {
            Log.Warning($"{this} belongs to a sequence; complete the sequence instead.");
            return;
        }

        delayLeft = 0f;
        if (!started)
        {
            Begin();
        }

        Finish();
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => paused = false;

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay; reaching the end completes the tween.</summary>
    public void Goto(float time)
    {
        if (killed || parent != null)
        {
            return;
        }

        delayLeft = 0f;
        if (!started)
        {
            Begin();
        }

        position = Math.Clamp(time, 0f, FullDuration);
        if (IsFinishedAt(position))
        {
            Finish();
        }
        else
        {
            Render(position);
        }
    }

    /// <summary>An enumerator a routine can yield to wait until the tween is no longer active.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!killed)
        {
            yield return null;
        }
    }

    public override string ToString() => target == null ? GetType().Name : $"{GetType().Name} on {target}";

    /// <summary>Reads the start values; runs once, when the tween starts after its delay.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at <paramref name="eased"/> (the eased progress of the loop, yoyo already folded in).</summary>
    protected abstract void Apply(float eased, int loopIndex);

    /// <summary>How many whole changes an incremental loop adds on top of the start value.</summary>
    protected int IncrementalOffset(int loopIndex) => loopType == LoopType.Incremental ? loopIndex : 0;

    /// <summary>
    /// Makes a finished tween that has left its system as good as new (its target kept), to be started again: see
    /// <see cref="TransformTweenExtensions.DoScale(Transform, Vector3, float, Tween?)"/>.
    /// </summary>
    internal bool TryRewind()
    {
        if (!killed || registered || parent != null)
        {
            return false;
        }

        SetFresh();
        return true;
    }

    /// <summary>
    /// Puts a tween (and a sequence's parts) back to where it stood before it first played, its settings, callbacks
    /// and parts as they were built: see <see cref="TweenSystem.Replay"/>.
    /// </summary>
    internal virtual void Rewind()
    {
        delayLeft = delay;
        killed = false;
        paused = false;
        started = false;
        completed = false;
        position = 0f;
        lastLoop = -1;
        nestedEdge = 0;
    }

    // What a new tween starts with; its target and link are its own and stay.
    private void SetFresh()
    {
        ease = Tweens.DefaultEase;
        customEase = null;
        delay = 0f;
        loops = 1;
        loopType = default;
        realTime = false;
        relative = false;
        onStart = null;
        onUpdate = null;
        onComplete = null;
        Rewind();
    }

    internal void KillQuietly()
    {
        killed = true;
        OnKilled();
    }

    internal virtual void OnKilled()
    {
    }

    /// <summary>Whether what the tween animates is gone (a destroyed object or component).</summary>
    internal bool IsDead() => IsGone(target) || (link != null && link.IsDestroyed);

    internal static bool IsGone(object? obj) => obj switch
    {
        Transform t => t.GameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances a free-standing tween by <paramref name="delta"/> seconds of its own clock.</summary>
    internal void Advance(float delta)
    {
        if (killed || paused)
        {
            return;
        }

        if (delayLeft > 0f)
        {
            delayLeft -= delta;
            if (delayLeft > 0f)
            {
                return;
            }

            // The part of the frame past the delay already counts as play.
            delta = -delayLeft;
            delayLeft = 0f;
        }

        if (!started)
        {
            Begin();
            if (killed)
            {
                return;
            }
        }

        position += delta;
        if (IsFinishedAt(position))
        {
            Finish();
        }
        else
        {
            Render(position);
        }
    }

    /// <summary>
    /// Shows a tween inside a sequence at <paramref name="slotTime"/> seconds after the start of its slot
    /// (its delay included). Before the slot nothing happens unless the tween already ran, in which case it
    /// shows its start, so rewinding a sequence puts every part back.
    /// </summary>
    internal void NestedGoto(float slotTime)
    {
        if (killed)
        {
            return;
        }

        if (IsDead())
        {
            KillQuietly();
            return;
        }

        // A part outside its slot shows its start or end once and then leaves the value to the other parts.
        var time = slotTime - delay;
        if (time < 0f)
        {
            if (!started || nestedEdge < 0)
            {
                return;
            }

            time = 0f;
        }

        if (!started)
        {
            Begin();
        }

        position = MathF.Min(time, FullDuration);
        if (IsFinishedAt(position))
        {
            if (nestedEdge > 0)
            {
                return;
            }

            nestedEdge = 1;
            ApplyAt(FinalLoop(), 1f);
            SafeInvoke(onUpdate, "OnUpdate");
            if (!completed)
            {
                completed = true;
                SafeInvoke(onComplete, "OnComplete");
            }
        }
        else
        {
            nestedEdge = slotTime < delay ? -1 : 0;
            completed = false;
            Render(position);
        }
    }

    internal float SlotLength => delay + (loops < 0 ? Duration : Duration * loops);

    internal void SafeInvoke(Action? callback, string what)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {this} failed: {e}");
        }
    }

    private void Begin()
    {
        started = true;
        Startup();
        SafeInvoke(onStart, "OnStart");
    }

    private bool IsFinishedAt(float time) =>
        Duration <= 0f || (loops >= 0 && time >= (Duration * loops) - EndTolerance);

    private int FinalLoop() => loops > 0 ? loops - 1 : Math.Max(lastLoop, 0);

    private void Finish()
    {
        var last = FinalLoop();
        position = Duration * (last + 1);
        if (lastLoop >= 0 && lastLoop < last)
        {
            // Close the loop in progress first, so a sequence finishes its parts and fires its callbacks in order.
            ApplyAt(lastLoop, 1f);
        }

        ApplyAt(last, 1f);
        lastLoop = last;
        SafeInvoke(onUpdate, "OnUpdate");
        completed = true;
        if (parent == null)
        {
            KillQuietly();
        }

        SafeInvoke(onComplete, "OnComplete");
    }

    private void Render(float time)
    {
        var loop = (int)MathF.Floor(time / Duration);
        var fraction = (time - (loop * Duration)) / Duration;
        if (loops > 0 && loop >= loops)
        {
            loop = loops - 1;
            fraction = 1f;
        }

        if (lastLoop >= 0 && loop > lastLoop)
        {
            ApplyAt(lastLoop, 1f);
        }

        ApplyAt(loop, fraction);
        lastLoop = loop;
        SafeInvoke(onUpdate, "OnUpdate");
    }

    private void ApplyAt(int loop, float fraction)
    {
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - fraction : fraction;
        var eased = customEase != null ? (t <= 0f ? 0f : t >= 1f ? 1f : customEase(t)) : Eases.Evaluate(ease, t);
        Apply(eased, loop);
    }
}
