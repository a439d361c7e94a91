using System.Collections.Concurrent;
using System.Reflection;

namespace Tilewright.Engine;

/// <summary>
/// The fields of a type that content sets and instantiation copies: public instance fields (not read-only, not
/// marked <see cref="RuntimeAttribute"/>) and non-public fields marked <see cref="TunableAttribute"/>, base class first.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ByName = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name) =>
        ByName.GetOrAdd(type, t => Of(t).GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.Last())).GetValueOrDefault(name);

    /// <summary>Whether values of this type are copied member by member (plain data) rather than shared.</summary>
    public static bool IsPlainData(Type type) =>
        type.IsClass && type != typeof(string) && type.IsDefined(typeof(SerializableAttribute), false) &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(RuntimeAttribute), false) || field.Name.Contains('<'))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(TunableAttribute), false))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }
}
