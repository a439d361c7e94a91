namespace Tilewright.Engine;

/// <summary>
/// The objects one loaded scene answers for (a world's tiles manager, its hero, its backpack, …), by type. A component
/// announces itself when it wakes and withdraws when it goes; one that never woke (an inactive configuration object)
/// is found once in this scene's own objects and remembered. Everything here goes with the scene: once it is
/// replaced, nothing of it can be reached through its services.
/// </summary>
public sealed class SceneServices
{
    private readonly Scene scene;
    private readonly Dictionary<Type, Component> byType = new();

    internal SceneServices(Scene scene) => this.scene = scene;

    /// <summary>
    /// The <typeparamref name="T"/> this scene answers for: the one announced or remembered while it is alive, else the
    /// first in this scene's objects, remembered from then on. Null once the scene is unloaded.
    /// </summary>
    public T? Find<T>(bool includeInactive = false)
        where T : Component
    {
        if (byType.TryGetValue(typeof(T), out var known) && !known.IsDestroyed)
        {
            return (T)known;
        }

        if (!scene.IsLoaded)
        {
            return null;
        }

        T? found = null;
        foreach (var root in scene.roots)
        {
            found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                break;
            }
        }

        if (found != null)
        {
            byType[typeof(T)] = found;
        }
        else
        {
            byType.Remove(typeof(T));
        }

        return found;
    }

    /// <summary>The <typeparamref name="T"/> announced here while it is alive, without a search; null when none is.</summary>
    public T? Get<T>()
        where T : Component => byType.TryGetValue(typeof(T), out var known) && !known.IsDestroyed ? (T)known : null;

    /// <summary>Makes <paramref name="component"/> the <typeparamref name="T"/> of this scene (the last to wake wins).</summary>
    public void Announce<T>(T component)
        where T : Component
    {
        if (scene.IsLoaded)
        {
            byType[typeof(T)] = component;
        }
    }

    /// <summary>Forgets <paramref name="component"/> if it is the <typeparamref name="T"/> this scene answers for.</summary>
    public void Withdraw<T>(T component)
        where T : Component
    {
        if (byType.TryGetValue(typeof(T), out var known) && ReferenceEquals(known, component))
        {
            byType.Remove(typeof(T));
        }
    }

    internal void Clear() => byType.Clear();
}
