/*
 * Maps the short component names used in content to runtime types. Register adds the concrete
 * component classes of one assembly, and Find looks a name up, scanning loaded assemblies first
 * when the name is still missing. Both work on the same static collections under one lock, which
 * Find still holds while it calls Register.
 */
using System.Reflection;

namespace Tilewright.Engine;

/// <summary>Component types by the short names content files use.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Names claimed by more than one type. ByName keeps the first of them, so Find must consult
    /// this set before it answers.
    /// </summary>
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);

    /// <summary>Makes the component types of an assembly known (the loaded assemblies are scanned on demand too).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            // A repeated call for the same assembly ends here, which keeps the rescans from Find
            // cheap.
            if (!Scanned.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that failed to load are null entries in this array; the others remain
                // usable.
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                if (ByName.TryGetValue(type.Name, out var existing) && existing != type)
                {
                    Ambiguous.Add(type.Name);
                    continue;
                }

                ByName[type.Name] = type;
            }
        }
    }

    /// <summary>The component type with this name, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (Gate)
        {
            if (!ByName.ContainsKey(name))
            {
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    // Assemblies with other names are not scanned here and become known only
                    // through Register.
                    if (!assembly.IsDynamic && assembly.GetName().Name?.StartsWith("Tilewright", StringComparison.Ordinal) == true)
                    {
                        Register(assembly);
                    }
                }
            }

            if (Ambiguous.Contains(name))
            {
                error = $"component name '{name}' is used by more than one type";
                return null;
            }

            error = ByName.TryGetValue(name, out var type) ? null : $"unknown component '{name}'";
            return type;
        }
    }
}
