using System.Collections;

namespace Tilewright.Engine;

/// <summary>Yielded from a routine: wait this many seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded from a routine: wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded from a routine: wait until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>
/// A running routine. Yield null to wait one frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>
/// or <see cref="WaitUntil"/>, another <see cref="Routine"/> to wait for it, or a nested enumerator to run it inline.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt;
    private bool realTime;
    private Func<bool>? until;
    private Routine? waitFor;

    // A delayed call (see RoutineScheduler.StartDelayed) has no body: it waits, then calls this once.
    private Action<object?>? delayed;
    private object? delayedState;
    private long startFrame;

    internal Routine(Component? owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    // A delayed call's routine, taken from the scheduler's spares; it goes back there once it has ended.
    internal Routine()
    {
    }

    public Component? Owner { get; private set; }

    public string? Name { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool IsDelayedCall => delayed != null;

    /// <summary>Stops the routine; the finally blocks of its suspended code run.</summary>
    public void Stop()
    {
        IsRunning = false;
        while (stack.Count > 0)
        {
            var body = stack.Pop();
            try
            {
                (body as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Routine '{Name ?? "unnamed"}' failed while stopping: {e}");
            }
        }
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Advance(GameClock clock)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (waitFor != null)
        {
            if (waitFor.IsRunning)
            {
                return true;
            }

            waitFor = null;
        }

        if (until != null)
        {
            if (!until())
            {
                return true;
            }

            until = null;
        }

        if (resumeAt > 0 && (realTime ? clock.RealTime : clock.Time) < resumeAt)
        {
            return true;
        }

        resumeAt = 0;
        if (delayed != null)
        {
            return CallDelayed(clock);
        }

        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            var more = top.MoveNext();

            // The routine's own code may have stopped it (a scene load stopping every delayed call, say).
            if (!IsRunning)
            {
                return false;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds wait:
                    realTime = false;
                    resumeAt = clock.Time + wait.Seconds;
                    return true;
                case WaitForSecondsRealtime wait:
                    realTime = true;
                    resumeAt = clock.RealTime + wait.Seconds;
                    return true;
                case WaitUntil wait:
                    if (!wait.Condition())
                    {
                        until = wait.Condition;
                        return true;
                    }

                    continue;
                case Routine other:
                    if (other.IsRunning)
                    {
                        waitFor = other;
                        return true;
                    }

                    continue;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }

    /// <summary>Makes this spare a delayed call of <paramref name="owner"/>: it waits as a routine's first wait would.</summary>
    internal void BeginDelayed(Component? owner, GameClock clock, float seconds, bool realSeconds, Action<object?> call, object? state)
    {
        Owner = owner;
        IsRunning = true;
        delayed = call;
        delayedState = state;
        startFrame = clock.FrameCount;
        realTime = realSeconds;
        resumeAt = (realSeconds ? clock.RealTime : clock.Time) + seconds;
    }

    /// <summary>Clears a delayed call that has ended, so its spare holds on to nothing.</summary>
    internal void Recycle()
    {
        Owner = null;
        delayed = null;
        delayedState = null;
        resumeAt = 0;
    }

    // A call made during a frame's updates could otherwise end its zero wait in that same frame.
    private bool CallDelayed(GameClock clock)
    {
        if (clock.FrameCount == startFrame)
        {
            return true;
        }

        var call = delayed!;
        var state = delayedState;
        call(state);
        IsRunning = false;
        return false;
    }
}

/// <summary>Runs the world's routines once a frame, after the frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly Stack<Routine> spareDelayed = new();
    private readonly World world;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine Start(Component? owner, string? name, IEnumerator body)
    {
        var routine = new Routine(owner, name, body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine '{name ?? "unnamed"}' not started: {owner} is inactive or disabled.");
            routine.Stop();
            return routine;
        }

        if (Step(routine))
        {
            running.Add(routine);
        }

        return routine;
    }

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="state"/> once, <paramref name="seconds"/> of game time (or
    /// real time) from now and never in this same frame, in the routine pass, as a routine of
    /// <paramref name="owner"/> that waits and then calls would: it takes its place among the routines, and stops
    /// with its owner. Nobody holds on to it, so it is drawn from spares and allocates nothing once they are there.
    /// </summary>
    public void StartDelayed(Component? owner, float seconds, bool realTime, Action<object?> call, object? state = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine 'unnamed' not started: {owner} is inactive or disabled.");
            return;
        }

        var routine = spareDelayed.Count > 0 ? spareDelayed.Pop() : new Routine();
        routine.BeginDelayed(owner, world.Clock, seconds, realTime, call, state);
        running.Add(routine);
    }

    public void Stop(Component owner, string name)
    {
        foreach (var routine in running)
        {
            if (routine.Owner == owner && routine.Name == name)
            {
                routine.Stop();
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var routine in running)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void Tick()
    {
        // Routines started during this pass ran their first step already; they continue next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];

            // A routine never outlives its owner being destroyed, disabled or switched off.
            if (routine.Owner is { } owner && (owner.IsDestroyed || !owner.Enabled || !owner.GameObject.ActiveInHierarchy))
            {
                routine.Stop();
                continue;
            }

            Step(routine);
        }

        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var routine = running[i];
            if (routine.IsRunning)
            {
                running[kept++] = routine;
            }
            else if (routine.IsDelayedCall)
            {
                routine.Recycle();
                spareDelayed.Push(routine);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private bool Step(Routine routine)
    {
        try
        {
            return routine.Advance(world.Clock);
        }
        catch (Exception e)
        {
            routine.Stop();
            Log.Error($"Routine '{routine.Name ?? "unnamed"}' of {routine.Owner?.ToString() ?? "the world"} failed: {e}");
            return false;
        }
    }
}
