namespace Tilewright.Engine;

/// <summary>
/// Advances every enabled <see cref="Animator"/> in game time and delivers the events its clips crossed. It runs before
/// the frame's updates: the clock has already moved on, so an event crossed in this frame's time reaches its receivers in
/// this frame, before the game logic that reacts to it; and the components' Update and LateUpdate see the new pose and
/// may adjust it. Parameters set during a frame are read by the next one.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Animation, 0);

    private readonly List<Animator?> animators = new();
    private readonly List<string> events = new();
    private readonly List<IAnimationEventReceiver> receivers = new();
    private int holes;

    /// <summary>Number of enabled animators.</summary>
    public int Count => animators.Count - holes;

    public void OnPhase(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate)
        {
            Advance(world.Clock.DeltaTime);
        }
    }

    /// <summary>Advances every enabled animator by <paramref name="dt"/> game seconds.</summary>
    public void Advance(float dt)
    {
        // Animators enabled by an event handler join from the next frame.
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator == null || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            events.Clear();
            try
            {
                animator.Tick(dt, events);
            }
            catch (Exception e)
            {
                Log.Error($"Animating {animator} failed: {e}");
            }

            if (events.Count > 0)
            {
                Deliver(animator);
            }
        }

        events.Clear();
        if (holes > 0)
        {
            Compact();
        }
    }

    internal void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        animator.SystemSlot = animators.Count;
        animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (animator.SystemSlot < 0)
        {
            return;
        }

        animators[animator.SystemSlot] = null;
        animator.SystemSlot = -1;
        holes++;
    }

    private void Deliver(Animator animator)
    {
        for (var e = 0; e < events.Count; e++)
        {
            // A receiver may switch the animator off (a death); the rest of its events are then not heard.
            if (!animator.IsActiveAndEnabled)
            {
                break;
            }

            receivers.Clear();
            animator.GameObject.GetComponents(receivers);
            for (var r = 0; r < receivers.Count; r++)
            {
                var receiver = receivers[r];
                if (receiver is Component { IsActiveAndEnabled: false })
                {
                    continue;
                }

                try
                {
                    receiver.OnAnimationEvent(events[e]);
                }
                catch (Exception ex)
                {
                    Log.Error($"Animation event '{events[e]}' on {animator.GameObject} failed in {receiver}: {ex}");
                }
            }
        }

        receivers.Clear();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < animators.Count; read++)
        {
            var animator = animators[read];
            if (animator == null)
            {
                continue;
            }

            animator.SystemSlot = write;
            animators[write++] = animator;
        }

        animators.RemoveRange(write, animators.Count - write);
        holes = 0;
    }
}
