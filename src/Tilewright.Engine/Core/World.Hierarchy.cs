using System.Numerics;

namespace Tilewright.Engine;

public sealed partial class World
{
    internal GameObject Instantiate(GameObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        // Nothing is copied; the caller gets the destroyed original back, so what it does next is refused in turn.
        if (original.IsDestroyed)
        {
            ReportMisuse(original, Misuse.Instantiate, "Instantiate");
            return original;
        }

        var copy = ObjectCloner.Clone(original, this);
        var t = copy.Transform;

        // The pose is final before the copy joins the world, so its Awake already sees where it stands.
        if (position.HasValue || rotation.HasValue)
        {
            var worldPosition = position ?? t.LocalPosition;
            var worldRotation = rotation ?? t.LocalRotation;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
                worldPosition = Vector3.Transform(worldPosition, inverse);
                worldRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            }

            t.LocalPosition = worldPosition;
            t.LocalRotation = worldRotation;
        }

        if (parent != null)
        {
            t.SetParent(parent, keepWorld: false);
        }
        else
        {
            AttachRoot(copy, Scenes.ActiveScene);
        }

        return copy;
    }

    /// <summary>Makes a built object a top-level object of a scene; its callbacks run if it is active.</summary>
    internal void AttachRoot(GameObject obj, Scene scene)
    {
        AddRootEntry(obj, scene);
        obj.SetSceneRecursive(scene);
        obj.PropagateActive(true);
    }

    /// <summary>
    /// Makes a whole scene's top-level objects part of it and returns the activations to announce, in order (see
    /// <see cref="RunActivation"/>): every object is in place and active before the first Awake. Until
    /// <see cref="EndAttach"/> no Start runs, so however many frames the announcing takes, the scene's objects are all
    /// awake before the first of them starts.
    /// </summary>
    internal List<(GameObject Obj, bool Active)> BeginAttach(IReadOnlyList<GameObject> roots, Scene scene)
    {
        var changes = RentActivationList();
        foreach (var root in roots)
        {
            AddRootEntry(root, scene);
            root.SetSceneRecursive(scene);
        }

        foreach (var root in roots)
        {
            root.CollectActiveChanges(true, changes);
        }

        startsHeld++;
        return changes;
    }

    /// <summary>Announces one activation of an attach: the object's components wake and are enabled, if it is still active.</summary>
    internal void RunActivation((GameObject Obj, bool Active) change)
    {
        // A callback may have changed the object again; only what still holds is announced.
        if (change.Obj.ActiveInHierarchy != change.Active)
        {
            return;
        }

        if (change.Active)
        {
            OnObjectActivated(change.Obj);
        }
        else
        {
            OnObjectDeactivated(change.Obj);
        }
    }

    /// <summary>The attach is over: starts run again from the next pass.</summary>
    internal void EndAttach(List<(GameObject Obj, bool Active)> changes)
    {
        startsHeld--;
        ReturnActivationList(changes);
    }

    internal List<(GameObject Obj, bool Active)> RentActivationList() =>
        activationLists.Count > 0 ? activationLists.Pop() : new List<(GameObject, bool)>();

    internal void ReturnActivationList(List<(GameObject Obj, bool Active)> list)
    {
        list.Clear();
        activationLists.Push(list);
    }

    internal void RunActivationCallbacks(List<(GameObject Obj, bool Active)> changes)
    {
        foreach (var change in changes)
        {
            RunActivation(change);
        }
    }

    internal void AddRootEntry(GameObject obj, Scene scene)
    {
        if (!scene.roots.Contains(obj))
        {
            scene.roots.Add(obj);
        }
    }

    internal void DetachRoot(GameObject obj) => obj.Scene?.roots.Remove(obj);

    internal void MakePersistent(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            ReportMisuse(obj, Misuse.DontDestroyOnLoad, "DontDestroyOnLoad");
            return;
        }

        if (obj.Transform.Parent != null)
        {
            Log.Warning($"Only top-level objects survive scene loads; '{obj}' is a child.");
            return;
        }

        if (obj.Scene == null || obj.Scene.IsPersistent)
        {
            return;
        }

        DetachRoot(obj);
        AddRootEntry(obj, Scenes.Persistent);
        obj.SetSceneRecursive(Scenes.Persistent);
    }
}
