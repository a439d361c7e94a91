/*
 * Tracks which volumes are in the hero's reach, one list per target kind, and boils them down to
 * canDoAction, which Update reads to start or stop work. VolumeEnter and VolumeExit add and remove
 * entries, and a kind's action can switch an entry on or off, or drop it, through its events. An
 * entry counts only while two flags hold together: IsActive, set by the action, and CorrectPos,
 * refreshed by CheckFacing in LateUpdate. Entries are pooled and shared with the delayed hits of a
 * swing.
 */
namespace Tilewright.Game.Player;

using System.Numerics;
using Tilewright.Engine;

public sealed partial class PlayerActions
{
    protected override void OnTriggerEnter(Collider other)
    {
        // With the reach detached onto its own object, contacts reported to the hero himself are
        // not the reach's and must not add targets.
        if (!rangeFollows)
        {
            VolumeEnter(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!rangeFollows)
        {
            VolumeExit(other);
        }
    }

    /// <summary>A volume entered the hero's reach.</summary>
    internal void VolumeEnter(Collider other)
    {
        var type = ActionTypeOf(other.GameObject.Tag);
        // A kind without an action is refused here, so the kindLists lookup below cannot miss:
        // AddAction fills both dictionaries together.
        if (type == ActionType.None || !playerActions.TryGetValue(type, out var action))
        {
            return;
        }

        var list = ListOf(type);
        if (list == null)
        {
            // Made when the hero woke (a list dropped at his death may still hold what was in reach then).
            list = kindLists[type];
            list.Clear();
            triggers.Add((type, list));
        }

        foreach (var entry in list)
        {
            // A volume reported twice keeps its one entry, and Subscribes stays paired with the
            // single Unsubscribes in RemoveFirst.
            if (entry.Volume == other)
            {
                return;
            }
        }

        var active = action.IsCorrectTrigger(other);
        var data = spareTriggers.Count > 0 ? spareTriggers.Pop().Reuse(other, active) : new TriggerData(other, active);
        list.Add(data);
        action.Subscribes(other);
        // Removing before adding keeps one handler per event, however many targets of this kind
        // arrive.
        action.OnActiveTrigger -= onActiveTrigger;
        action.OnUnactiveTrigger -= onUnactiveTrigger;
        action.OnRemoveTrigger -= onRemoveTrigger;
        action.OnActiveTrigger += onActiveTrigger;
        action.OnUnactiveTrigger += onUnactiveTrigger;
        action.OnRemoveTrigger += onRemoveTrigger;
        if (data.IsActive)
        {
            CheckFacing();
        }
    }

    /// <summary>A volume left the hero's reach.</summary>
    internal void VolumeExit(Collider other)
    {
        var type = ActionTypeOf(other.GameObject.Tag);
        if (type == ActionType.None)
        {
            // A carcass turns from "Animal" into "ResourceWood" while listed: look for it under every kind.
            RemoveEverywhere(other);
            return;
        }

        // An animal listed under Attack and since retagged "ResourceWood" is sought under
        // MineWood, missed, then found by the full search.
        if (!RemoveFirst(type, other))
        {
            RemoveEverywhere(other);
        }

        UpdateCanDoAction();
    }

    /// <summary>
    /// Marks each target that lies in the hero's cone. A target farther than 1 unit must be inside the narrow cone to
    /// start work; once work is under way, or for a target within 1 unit, the wide cone is enough.
    /// </summary>
    public void CheckFacing()
    {
        var position = Transform.Position;
        var forward = Transform.Forward;
        foreach (var (type, list) in triggers)
        {
            if (!playerActions.TryGetValue(type, out var action))
            {
                continue;
            }

            foreach (var entry in list)
            {
                if (entry.Volume.IsDestroyed)
                {
                    // UpdateCanDoAction does not test for destroyed volumes, so the flag must be
                    // cleared here.
                    entry.CorrectPos = false;
                    continue;
                }

                var d = entry.Volume.Transform.Position - position;
                var distance = d.Length();
                // At distance 1.2 a resting hero needs firstDot; once StartAction sets actionNow,
                // the same target needs only actionDot.
                var threshold = distance > 1f && !actionNow ? action.firstDot : action.actionDot;
                // A target exactly at the hero's position gets a zero direction, hence a dot of 0,
                // instead of a NaN from dividing by zero.
                var u = distance > 0f ? d / distance : Vector3.Zero;
                entry.CorrectPos = Vector3.Dot(u, forward) > threshold;
            }
        }

        UpdateCanDoAction();
    }

    private void OnActiveTrigger(ActionType type, Collider target) => SetActive(type, target, true);

    private void OnUnactiveTrigger(ActionType type, Collider target) => SetActive(type, target, false);

    private void OnRemoveTrigger(ActionType type, Collider target)
    {
        RemoveFirst(type, target);
        UpdateCanDoAction();
    }

    private void SetActive(ActionType type, Collider target, bool active)
    {
        var list = ListOf(type);
        if (list != null)
        {
            foreach (var entry in list)
            {
                if (entry.Volume == target)
                {
                    entry.IsActive = active;
                    break;
                }
            }
        }

        UpdateCanDoAction();
    }

    private bool RemoveFirst(ActionType type, Collider target)
    {
        var list = ListOf(type);
        if (list == null)
        {
            return false;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Volume == target)
            {
                var entry = list[i];
                list.RemoveAt(i);
                // With two hits pending, the Release below does nothing and the second landing
                // returns the entry to the spares.
                entry.Released = true;
                Release(entry);
                if (playerActions.TryGetValue(type, out var action))
                {
                    action.Unsubscribes(target);
                }

                return true;
            }
        }

        return false;
    }

    private void RemoveEverywhere(Collider target)
    {
        // RemoveFirst changes only the inner lists; an emptied kind stays in triggers, so this
        // enumeration remains valid and the kind order holds.
        foreach (var (type, _) in triggers)
        {
            if (RemoveFirst(type, target))
            {
                break;
            }
        }

        UpdateCanDoAction();
    }

    private void UpdateCanDoAction()
    {
        foreach (var (_, list) in triggers)
        {
            foreach (var entry in list)
            {
                if (entry.CorrectPos && entry.IsActive)
                {
                    canDoAction = true;
                    return;
                }
            }
        }

        canDoAction = false;
    }

    // A target out of the lists goes to the spares once no swing's later hit still holds it.
    private void Release(TriggerData entry)
    {
        if (entry.Released && entry.PendingHits == 0)
        {
            // Cleared before pooling, so the entry starts its next use as listed and cannot be
            // pushed twice.
            entry.Released = false;
            spareTriggers.Push(entry);
        }
    }

    /// <summary>
    /// Searches triggers, not kindLists, so null means no target of this kind has been listed yet.
    /// </summary>
    private List<TriggerData>? ListOf(ActionType type)
    {
        foreach (var (kind, list) in triggers)
        {
            if (kind == type)
            {
                return list;
            }
        }

        return null;
    }
}
