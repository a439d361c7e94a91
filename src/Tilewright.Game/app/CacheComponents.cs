namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Remembers component look-ups per scene object, so frequent events search each object once. Entries stay for the
/// whole run, destroyed objects included; a look-up that found nothing is not remembered.
/// </summary>
public static class CacheComponents
{
    /// <summary>The <typeparamref name="T"/> on <paramref name="obj"/>, from the cache after the first find.</summary>
    public static T? GetCachedComponent<T>(GameObject? obj)
        where T : class
    {
        if (obj == null)
        {
            return null;
        }

        var components = GameRun.Current.App.CachedComponents;
        if (components.TryGetValue(obj, out var byType) && byType.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        var found = obj.GetComponent<T>();
        if (found == null)
        {
            return null;
        }

        if (byType == null)
        {
            components[obj] = byType = new Dictionary<Type, object>();
        }

        byType[typeof(T)] = found;
        return found;
    }

    internal static bool HasEntry(GameObject obj) => GameRun.Current.App.CachedComponents.ContainsKey(obj);
}
