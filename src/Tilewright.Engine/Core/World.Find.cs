/*
 * Searches and counts the objects of the loaded scenes by walking each scene's root list, so
 * "first" means first in scene order, then root order. The component searches hand each root to
 * its own child search, while the name search and the count recurse through Transform children
 * here. Nothing is cached: a call walks the hierarchy afresh, so its cost grows with the number of
 * objects it visits.
 */
namespace Tilewright.Engine;

public sealed partial class World
{
    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                // The same list goes to each root, so the result depends on this call appending to
                // it rather than clearing it.
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;

        static GameObject? FindByName(GameObject obj, string name)
        {
            // An inactive object ends the search of its whole branch. Otherwise the object is
            // tested before its children, and one child's branch is finished before the next
            // sibling is tried.
            if (!obj.ActiveInHierarchy)
            {
                return null;
            }

            if (obj.Name == name)
            {
                return obj;
            }

            foreach (var child in obj.Transform.Children)
            {
                var found = FindByName(child.GameObject, name);
                if (found != null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Number of objects in the loaded scenes, for diagnostics.</summary>
    public int CountObjects()
    {
        var count = 0;
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                count += Count(root.Transform);
            }
        }

        return count;

        static int Count(Transform t)
        {
            // Starts at one for the object itself: a root with two childless children gives 1 + 1
            // + 1 = 3. Inactive objects count too.
            var n = 1;
            foreach (var child in t.Children)
            {
                n += Count(child);
            }

            return n;
        }
    }
}
