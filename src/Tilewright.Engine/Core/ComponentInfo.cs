/*
 * Holds what reflection finds out about a component type, so the lookup is done once and reused.
 * Get validates and caches, Create makes instances, and the flags tell whether per-frame callbacks
 * are overridden.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilewright.Engine;

/// <summary>What the engine knows of a component type: how to make one, which callbacks it overrides, its tunable fields.</summary>
internal sealed class ComponentInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentInfo> Cache = new();
    private readonly Func<Component> factory;

    private ComponentInfo(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        Type = type;
        // Non-public constructors are accepted too; a type without a parameterless one is rejected
        // here, before any instance is requested.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} needs a constructor without parameters.", nameof(type));
        factory = () => (Component)constructor.Invoke(null);
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public Type Type { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public static ComponentInfo Get(Type type) => Cache.GetOrAdd(type, t => new ComponentInfo(t));

    public Component Create() => factory();

    /// <summary>
    /// Inherited overrides count, but a method that merely hides the callback with new does not,
    /// because its base definition is not declared on Component. Without an override, the declaring
    /// type is Component and the result is false.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return found != null && found.GetBaseDefinition().DeclaringType == typeof(Component) && found.DeclaringType != typeof(Component);
    }
}
