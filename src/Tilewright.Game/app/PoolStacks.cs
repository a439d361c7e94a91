namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Waiting objects of a pool, one stack per kind: the object returned last comes out first, detached to the top level.
/// Objects that waited in a scene since unloaded went with it and are skipped.
/// </summary>
internal sealed class PoolStacks<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, Stack<GameObject>> stacks = new();

    /// <summary>Objects waiting, all kinds together.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var stack in stacks.Values)
            {
                count += stack.Count;
            }

            return count;
        }
    }

    public GameObject? Pop(TKey key)
    {
        if (!stacks.TryGetValue(key, out var stack))
        {
            return null;
        }

        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.IsDestroyed)
            {
                obj.Transform.SetParent(null);
                return obj;
            }
        }

        return null;
    }

    /// <summary>Puts an object back; it waits under <paramref name="hidden"/> when there is one. Says whether it could.</summary>
    public bool Push(TKey key, GameObject obj, Transform? hidden)
    {
        if (!stacks.TryGetValue(key, out var stack))
        {
            // Room for a burst of pop-ups or pieces from the start, so the most ever waiting at once rarely grows it.
            stacks[key] = stack = new Stack<GameObject>(16);
        }

        stack.Push(obj);
        if (hidden == null || hidden.GameObject.IsDestroyed)
        {
            return false;
        }

        obj.Transform.SetParent(hidden);
        return true;
    }
}

/// <summary>A run's side of a pool component: the scene's pool object, its waiting objects and its templates by kind.</summary>
internal sealed class PoolState<TKey, TPool>
    where TKey : notnull
    where TPool : Component
{
    public TPool? Instance;
    public PoolStacks<TKey> Pool = new();
    public Dictionary<TKey, GameObject> TypeToTemplate = new();

    /// <summary>Whether the pool object is alive and of the current world.</summary>
    public bool HasInstance => Instance != null && !Instance.IsDestroyed && Instance.GameObject.World == World.Current;
}
