/*
 * Takes components through Awake, enabling and disabling when their object's activity or their own
 * Enabled flag changes. The entry points decide whether a change applies, then Enable and Disable
 * bring the live flag, update lists and start queue up to date before the component's callback
 * runs. Start is only queued here; the frame loop runs it later. Activating or deactivating an
 * object also tracks callback depth, which delays the removal of destroyed components.
 */
namespace Tilewright.Engine;

public sealed partial class World
{
    internal void OnObjectActivated(GameObject obj)
    {
        callbackDepth++;
        try
        {
            ActivateComponents(obj);
        }
        finally
        {
            LeaveCallbacks();
        }
    }

    private void LeaveCallbacks()
    {
        callbackDepth--;
        // Removal waits for the outermost callback because the loops over an object's components
        // go by index, and a nested removal could shift entries under them.
        if (callbackDepth == 0 && !inFrame && componentRemovals.Count > 0)
        {
            RemoveDestroyedComponents();
        }
    }

    private void ActivateComponents(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // An earlier component's callback may have deactivated the object; the components not
            // yet reached then stay as they are until a later activation.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (component.Lifecycle == ComponentState.Created)
            {
                // Advanced before the call, so an Awake that leads back here does not run a second
                // time.
                component.Lifecycle = ComponentState.Awoken;
                Invoke(component, static c => c.InvokeAwake(), "Awake");
            }

            // Checked after Awake, which may have disabled or destroyed the component or
            // deactivated its object.
            if (component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyed)
            {
                Enable(component);
            }
        }
    }

    internal void OnObjectDeactivated(GameObject obj)
    {
        callbackDepth++;
        try
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                Disable(components[i]);
            }
        }
        finally
        {
            LeaveCallbacks();
        }
    }

    /// <summary>
    /// Does for one component what ActivateComponents does for a whole object. Awake does not
    /// depend on the Enabled flag or on the object being active; only enabling does.
    /// </summary>
    internal void AwakeAndEnable(Component component)
    {
        if (component.Lifecycle == ComponentState.Created)
        {
            component.Lifecycle = ComponentState.Awoken;
            Invoke(component, static c => c.InvokeAwake(), "Awake");
        }

        if (component.Enabled && component.GameObject.ActiveInHierarchy && !component.IsDestroyed)
        {
            Enable(component);
        }
    }

    internal void OnEnabledChanged(Component component)
    {
        // On an inactive object, the flag has no effect until activation reads it.
        if (!component.GameObject.ActiveInHierarchy || component.Lifecycle is ComponentState.Created or ComponentState.Destroyed)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    private void Enable(Component component)
    {
        // Makes a repeated call harmless, for example when Awake has already caused the component
        // to be enabled.
        if (component.IsLive)
        {
            return;
        }

        component.IsLive = true;
        var info = ComponentInfo.Get(component.GetType());
        // A negative slot means the component is not in the list; otherwise it is the component's
        // index there.
        if (info.HasUpdate && component.UpdateSlot < 0)
        {
            component.UpdateSlot = updaters.Count;
            updaters.Add(component);
        }

        if (info.HasLateUpdate && component.LateUpdateSlot < 0)
        {
            component.LateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(component);
        }

        // A component that has started is not queued again, and StartQueued prevents a second
        // entry when it is disabled and re-enabled before the Start pass.
        if (component.Lifecycle == ComponentState.Awoken && !component.StartQueued)
        {
            component.StartQueued = true;
            pendingStart.Add(component);
        }

        Invoke(component, static c => c.InvokeOnEnable(), "OnEnable");
    }

    private void Disable(Component component)
    {
        if (!component.IsLive)
        {
            return;
        }

        component.IsLive = false;
        if (component.UpdateSlot >= 0)
        {
            // Nulled rather than removed, so the other components' slots stay right and a running
            // update pass skips the hole. The counter tells RunUpdates to compact afterwards.
            updaters[component.UpdateSlot] = null;
            component.UpdateSlot = -1;
            nullUpdaters++;
        }

        if (component.LateUpdateSlot >= 0)
        {
            lateUpdaters[component.LateUpdateSlot] = null;
            component.LateUpdateSlot = -1;
            nullLateUpdaters++;
        }

        // Comes before OnDisable, so this call does not stop a routine that OnDisable starts.
        Routines.StopAll(component);
        Invoke(component, static c => c.InvokeOnDisable(), "OnDisable");
    }
}
