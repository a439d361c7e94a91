namespace Tilewright.Engine;

public sealed partial class World
{
    internal void RequestDestroy(GameObject obj, float delay)
    {
        // Destroying what is only queued is fine; destroying what is gone is a stale reference.
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.Destroy, "Destroy");
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            destroyQueue.Add(obj);
        }

        if (!inFrame)
        {
            RunDestruction();
        }
    }

    /// <summary>The caller's DestroyImmediate: an object already destroyed is a misuse.</summary>
    internal void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.Destroy, "DestroyImmediate");
            return;
        }

        DestroyNow(obj);
    }

    /// <summary>The engine's own teardown (destruction queue, scene unload): what is gone already is skipped.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed || obj.IsBeingDestroyed)
        {
            return;
        }

        teardownDepth++;
        try
        {
            DestroyTree(obj, detach: true);
        }
        finally
        {
            teardownDepth--;
        }
    }

    /// <summary>Destroys one component at the end of the frame (or now, outside a frame).</summary>
    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            ReportMisuse(component, Misuse.Destroy, "Destroy");
            return;
        }

        Disable(component);
        if (component.Lifecycle != ComponentState.Created && component.Lifecycle != ComponentState.Destroyed)
        {
            Invoke(component, static c => c.InvokeOnDestroy(), "OnDestroy");
        }

        component.Lifecycle = ComponentState.Destroyed;
        Routines.StopAll(component);

        // Loops over the object's components may be running (an Awake destroying its own component); the entry goes
        // when none is.
        if (inFrame || callbackDepth > 0)
        {
            componentRemovals.Add(component);
            if (!inFrame && callbackDepth == 0)
            {
                RemoveDestroyedComponents();
            }
        }
        else
        {
            component.GameObject.RemoveComponentEntry(component);
        }
    }

    private void RunDestruction()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = delayedDestroys[i];
                if (target.IsDestroyed)
                {
                    delayedDestroys.RemoveAt(i);
                }
                else if (Clock.Time >= at)
                {
                    delayedDestroys.RemoveAt(i);
                    if (!target.IsDestroyPending)
                    {
                        target.IsDestroyPending = true;
                        destroyQueue.Add(target);
                    }
                }
            }
        }

        // Destroying may request more destruction (an OnDestroy destroying another object); those go in this same
        // pass, never in a nested one that would meet the object being destroyed again.
        if (destroying)
        {
            return;
        }

        destroying = true;
        try
        {
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                DestroyNow(destroyQueue[i]);
            }

            destroyQueue.Clear();
            RemoveDestroyedComponents();
        }
        finally
        {
            destroying = false;
        }
    }

    private void RemoveDestroyedComponents()
    {
        foreach (var component in componentRemovals)
        {
            component.GameObject.RemoveComponentEntry(component);
        }

        componentRemovals.Clear();
    }

    private void DestroyTree(GameObject obj, bool detach)
    {
        obj.IsDestroyPending = true;
        obj.IsBeingDestroyed = true;

        // Deactivation first, so the subtree hears OnDisable before OnDestroy.
        if (obj.ActiveInHierarchy)
        {
            obj.PropagateActive(false);
        }

        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(obj.Transform.GetChild(i).GameObject, detach: false);
        }

        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var component = components[i];
            Disable(component);
            if (component.Lifecycle is ComponentState.Awoken or ComponentState.Started)
            {
                Invoke(component, static c => c.InvokeOnDestroy(), "OnDestroy");
            }

            component.Lifecycle = ComponentState.Destroyed;
        }

        obj.MarkDestroyed(Clock.FrameCount);
        if (detach)
        {
            if (obj.Transform.Parent != null)
            {
                obj.DetachedFrom = obj.Transform.Parent;
                obj.Transform.DetachForDestroy();
            }
            else
            {
                DetachRoot(obj);
            }
        }

        obj.Scene = null;
    }
}
