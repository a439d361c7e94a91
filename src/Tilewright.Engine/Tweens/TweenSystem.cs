namespace Tilewright.Engine;

/// <summary>
/// Plays a world's tweens after every component's LateUpdate, each on game time or real time.
/// Tweens whose target or linked object was destroyed are dropped without callbacks; a failing tween is
/// logged and dropped without disturbing the others.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Animation, 100);

    private readonly List<Tween> tweens = new();

    /// <summary>Where shakes draw their offsets unless given their own generator; fixed seed, so runs repeat.</summary>
    public Random Random { get; set; } = new(7919);

    /// <summary>Number of free-standing tweens still active.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                if (IsLive(tweens[i]))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The system of <paramref name="world"/>, created on first use.</summary>
    public static TweenSystem Of(World world) => world.GetOrAddSystem<TweenSystem>();

    public void OnPhase(World world, FramePhase phase)
    {
        if (phase == FramePhase.AfterLateUpdate)
        {
            Update(world.Clock.DeltaTime, world.Clock.UnscaledDeltaTime);
        }
    }

    /// <summary>Advances every tween by one frame: game-time tweens by <paramref name="gameDelta"/>, real-time ones by <paramref name="realDelta"/>.</summary>
    public void Update(float gameDelta, float realDelta)
    {
        // Tweens started by callbacks during this pass wait for the next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!IsLive(tween))
            {
                continue;
            }

            if (tween.IsDead())
            {
                tween.KillQuietly();
                continue;
            }

            try
            {
                tween.Advance(tween.realTime ? realDelta : gameDelta);
            }
            catch (Exception e)
            {
                Log.Error($"{tween} failed and was stopped: {e}");
                tween.KillQuietly();
            }
        }

        Compact();
    }

    /// <summary>Starts playing a tween built by hand (the factory methods do this themselves).</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        if (tween.parent == null && !tween.killed && !tween.registered)
        {
            tween.registered = true;
            tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>
    /// Plays <paramref name="tween"/> again from its start, as it was built: its settings, callbacks and (a sequence)
    /// parts, each part reading its start value afresh when reached, exactly as a new one would. An owner that shows
    /// the same animation over and over keeps it and replays it, so only the first showing allocates. One still
    /// playing is stopped where it is first. Returns false, doing nothing, for a part of a sequence (replay the
    /// sequence) and for a tween whose target or linked object is gone.
    /// </summary>
    public bool Replay(Tween tween)
    {
        if (tween.parent != null || tween.IsDead())
        {
            return false;
        }

        if (!tween.killed)
        {
            tween.KillQuietly();
        }

        // Killed this frame, it is still in the list and stays there; otherwise it goes back in.
        tween.Rewind();
        if (!tween.registered)
        {
            Add(tween);
        }

        return true;
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a transform and its scene object count as one);
    /// with <paramref name="complete"/> each first jumps to its end. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        var killedCount = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (IsLive(tween) && Matches(tween.target, target))
            {
                Stop(tween, complete);
                killedCount++;
            }
        }

        return killedCount;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killedCount = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (IsLive(tween))
            {
                Stop(tween, complete);
                killedCount++;
            }
        }

        return killedCount;
    }

    /// <summary>Pauses every tween of <paramref name="target"/>; returns how many.</summary>
    public int Pause(object target) => SetPaused(target, true);

    /// <summary>Resumes every paused tween of <paramref name="target"/>; returns how many.</summary>
    public int Play(object target) => SetPaused(target, false);

    /// <summary>Whether any active tween has <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (IsLive(tweens[i]) && Matches(tweens[i].target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds the active tweens of <paramref name="target"/> to <paramref name="results"/>.</summary>
    public void GetTweens(object target, List<Tween> results)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (IsLive(tweens[i]) && Matches(tweens[i].target, target))
            {
                results.Add(tweens[i]);
            }
        }
    }

    internal static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget == null)
        {
            return false;
        }

        if (ReferenceEquals(tweenTarget, target))
        {
            return true;
        }

        return (tweenTarget, target) switch
        {
            (Transform t, GameObject g) => t.GameObject == g,
            (GameObject g, Transform t) => t.GameObject == g,
            _ => false,
        };
    }

    private static bool IsLive(Tween tween) => !tween.killed && tween.parent == null;

    private static void Stop(Tween tween, bool complete)
    {
        try
        {
            tween.Kill(complete);
        }
        catch (Exception e)
        {
            Log.Error($"{tween} failed while completing: {e}");
            tween.KillQuietly();
        }
    }

    private int SetPaused(object target, bool paused)
    {
        var changed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (IsLive(tween) && Matches(tween.target, target) && tween.paused != paused)
            {
                tween.paused = paused;
                changed++;
            }
        }

        return changed;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < tweens.Count; read++)
        {
            var tween = tweens[read];
            if (IsLive(tween))
            {
                tweens[write++] = tween;
            }
            else if (tween.parent == null)
            {
                // Out of the list: a finished tween its owner kept may be started again from here on.
                tween.registered = false;
            }
        }

        tweens.RemoveRange(write, tweens.Count - write);
    }
}
