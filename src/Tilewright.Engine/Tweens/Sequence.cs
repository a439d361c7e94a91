namespace Tilewright.Engine;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween (with its own ease, delay, loops and completion).
/// Build it before it starts; its parts are then driven by it and no longer play on their own. Each part reads
/// its start value when the timeline first reaches it. Incremental loops play as restarts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Slot> slots = new();
    private readonly List<Cue> cues = new();
    private float lastStart;
    private float previousTime = -1f;

    /// <summary>A new empty sequence; <see cref="Tweens.Sequence"/> also starts it playing.</summary>
    public Sequence()
    {
        // A timeline's own time runs evenly unless asked otherwise; its parts have their eases.
        ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween);

    /// <summary>Adds a tween at the same time as the previously added one.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween);

    /// <summary>Adds a tween at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween) => Add(MathF.Max(0f, time), tween);

    /// <summary>Adds a pause after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CheckEditable())
        {
            Duration += MathF.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Adds a callback after everything already in the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (CheckEditable())
        {
            time = MathF.Max(0f, time);
            cues.Add(new Cue(time, callback));
            Duration = MathF.Max(Duration, time);
        }

        return this;
    }

    protected override void Startup()
    {
    }

    protected override void Apply(float eased, int loopIndex)
    {
        var time = Math.Clamp(eased, 0f, 1f) * Duration;
        var forward = time >= previousTime;

        // Parts are kept in start order. Going back, the earliest part is shown last, so a value several parts
        // animate in turn ends at the earliest part's state.
        if (forward)
        {
            for (var i = 0; i < slots.Count; i++)
            {
                slots[i].Tween.NestedGoto(time - slots[i].At);
            }
        }
        else
        {
            for (var i = slots.Count - 1; i >= 0; i--)
            {
                slots[i].Tween.NestedGoto(time - slots[i].At);
            }
        }

        // Each callback fires once per loop, when the time reaches it (from the end, on a backward yoyo loop).
        var backwardLoop = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        for (var i = 0; i < cues.Count; i++)
        {
            var cue = cues[i];
            if (cue.FiredInLoop != loopIndex && (backwardLoop ? time <= cue.At : time >= cue.At))
            {
                cue.FiredInLoop = loopIndex;
                SafeInvoke(cue.Callback, "Sequence callback");
            }
        }

        previousTime = time;
    }

    internal override void Rewind()
    {
        base.Rewind();
        previousTime = -1f;
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i].Tween.Rewind();
        }

        for (var i = 0; i < cues.Count; i++)
        {
            cues[i].FiredInLoop = -1;
        }
    }

    internal override void OnKilled()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i].Tween.KillQuietly();
        }
    }

    private Sequence Add(float at, Tween tween)
    {
        if (!CheckEditable())
        {
            return this;
        }

        if (tween == this || tween.parent != null || tween.killed)
        {
            Log.Error($"{tween} cannot be added to a sequence: it is this sequence, already in one, or dead.");
            return this;
        }

        if (tween.loops < 0)
        {
            Log.Warning($"{tween} loops forever; inside a sequence it plays once.");
            tween.loops = 1;
        }

        tween.parent = this;
        lastStart = at;
        var index = slots.Count;
        while (index > 0 && slots[index - 1].At > at)
        {
            index--;
        }

        slots.Insert(index, new Slot(tween, at));
        Duration = MathF.Max(Duration, at + tween.SlotLength);
        return this;
    }

    private bool CheckEditable()
    {
        if (started || killed)
        {
            Log.Error($"{this} has already started; it can no longer be changed.");
            return false;
        }

        return true;
    }

    private readonly record struct Slot(Tween Tween, float At);

    private sealed class Cue(float at, Action callback)
    {
        public float At { get; } = at;

        public Action Callback { get; } = callback;

        public int FiredInLoop { get; set; } = -1;
    }
}
