/*
 * Runs one frame of the world in a fixed order: clock and scenes, pending Starts, updates,
 * routines, fixed steps, late updates, then destruction, with the systems' phases in between.
 * Enabling a component elsewhere in the class fills the start queue and the update lists, and this
 * code drains or walks them. Disabling only leaves null holes in the update lists, which are
 * closed after each pass.
 */
namespace Tilewright.Engine;

public sealed partial class World
{
    private const int MaxFixedStepsPerFrame = 5;

    /// <summary>
    /// Frame time in seconds not yet used up by fixed steps; the remainder carries over to the next
    /// frame.
    /// </summary>
    private double fixedAccumulator;

    /// <summary>Number of fixed physics steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        var previousContext = Context.BeginStep();
        var previous = Context.World;
        Context.World = this;
        // While this is set, LeaveCallbacks leaves destroyed components queued, even when the
        // outermost callback ends.
        inFrame = true;
        try
        {
            Clock.Advance(unscaledDelta);
            Scenes.Tick();
            RunPhase(FramePhase.BeforeUpdate);
            RunStarts();
            RunUpdates(updaters, ref nullUpdaters, late: false);
            Routines.Tick();
            RunFixedSteps();
            RunUpdates(lateUpdaters, ref nullLateUpdaters, late: true);
            RunPhase(FramePhase.AfterLateUpdate);
            RunDestruction();
            RunPhase(FramePhase.EndOfFrame);
        }
        finally
        {
            inFrame = false;
            Context.World = previous;
            EngineContext.EndStep(previousContext);
        }
    }

    private void RunStarts()
    {
        // A scene being woken over several frames holds every Start back until the last of its objects is awake.
        if (startsHeld > 0)
        {
            return;
        }

        // Components enabled by a Start run their own Start in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            // Cleared even when Start is skipped, so a component disabled before its Start can be
            // queued again by a later Enable.
            component.StartQueued = false;
            if (component.Lifecycle == ComponentState.Awoken && component.IsLive)
            {
                // Set before the call: a Start that throws is logged and not retried, and the
                // component still gets its updates.
                component.Lifecycle = ComponentState.Started;
                Invoke(component, static c => c.InvokeStart(), "Start");
            }
        }

        pendingStart.Clear();
    }

    private void RunUpdates(List<Component?> list, ref int nulls, bool late)
    {
        // Components enabled during the pass are appended beyond this count and wait for the next
        // pass. Disabling only nulls a slot, so the indexes stay valid.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component == null || component.Lifecycle != ComponentState.Started)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    component.InvokeLateUpdate();
                }
                else
                {
                    component.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Log.Error($"{(late ? "LateUpdate" : "Update")} of {component} failed: {e}");
            }
        }

        if (nulls > 0)
        {
            Compact(list, late);
            nulls = 0;
        }
    }

    /// <summary>
    /// Slides the remaining components down in order and rewrites their slots, since Disable uses
    /// the slot as an index: [A, null, B] becomes [A, B], and B's slot goes from 2 to 1.
    /// </summary>
    private static void Compact(List<Component?> list, bool late)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var component = list[read];
            if (component == null)
            {
                continue;
            }

            if (late)
            {
                component.LateUpdateSlot = write;
            }
            else
            {
                component.UpdateSlot = write;
            }

            list[write++] = component;
        }

        list.RemoveRange(write, list.Count - write);
    }

    private void RunFixedSteps()
    {
        LastFixedSteps = 0;
        fixedAccumulator += Clock.DeltaTime;
        var step = Clock.FixedDeltaTime;
        // With a step of 0.02 and 0.05 accumulated, two steps run and about 0.01 is kept. With
        // 0.3, five steps run and the remaining 0.2 or so is dropped below.
        while (fixedAccumulator >= step && LastFixedSteps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            LastFixedSteps++;
            RunPhase(FramePhase.FixedStep);
        }

        // After a stall the backlog is dropped rather than replayed in a burst.
        if (fixedAccumulator >= step)
        {
            fixedAccumulator = 0;
        }
    }
}
