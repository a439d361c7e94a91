namespace Tilewright.Game.App.Save;

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>How a type is written to and read from save JSON.</summary>
internal enum SaveTypeKind
{
    Bool,
    Integer,
    Float,
    Double,
    Decimal,
    Char,
    String,
    Enum,
    Nullable,
    Array,
    Collection,
    Dictionary,
    Record,

    /// <summary>Declared as object, an interface or an abstract class: written by its run-time type, never read.</summary>
    Dynamic,
}

/// <summary>One saved member of a record: a public field.</summary>
internal sealed class SaveMember
{
    private readonly FieldInfo field;

    public SaveMember(string name, Type type, FieldInfo field)
    {
        Name = name;
        Type = type;
        this.field = field;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object owner) => field.GetValue(owner);

    // Boxed structures are changed in place, so a record structure is filled through its box.
    public void Set(object owner, object? value) => field.SetValue(owner, value);
}

/// <summary>
/// What reflection tells about a type, worked out once per type: saves run on every save event
/// and must not walk the same metadata again and again.
/// </summary>
internal sealed class SaveTypeShape
{
    private static readonly ConcurrentDictionary<Type, SaveTypeShape> Cache = new();

    private readonly Func<object>? create;
    private readonly Dictionary<string, SaveMember> membersByName = new(StringComparer.Ordinal);

    private SaveTypeShape(Type type)
    {
        Type = type;
        Members = Array.Empty<SaveMember>();
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            Kind = SaveTypeKind.Nullable;
            ElementType = nullable;
            return;
        }

        if (type.IsEnum)
        {
            Kind = SaveTypeKind.Enum;
            return;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                Kind = SaveTypeKind.Bool;
                return;
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                Kind = SaveTypeKind.Integer;
                return;
            case TypeCode.Single:
                Kind = SaveTypeKind.Float;
                return;
            case TypeCode.Double:
                Kind = SaveTypeKind.Double;
                return;
            case TypeCode.Decimal:
                Kind = SaveTypeKind.Decimal;
                return;
            case TypeCode.Char:
                Kind = SaveTypeKind.Char;
                return;
            case TypeCode.String:
                Kind = SaveTypeKind.String;
                return;
        }

        if (type.IsArray)
        {
            Kind = type.GetArrayRank() == 1 ? SaveTypeKind.Array : SaveTypeKind.Dynamic;
            ElementType = type.GetElementType();
            return;
        }

        var dictionary = FindGeneric(type, typeof(IDictionary<,>)) ?? FindGeneric(type, typeof(IReadOnlyDictionary<,>));
        if (dictionary is not null)
        {
            Kind = SaveTypeKind.Dictionary;
            KeyType = dictionary.GetGenericArguments()[0];
            ElementType = dictionary.GetGenericArguments()[1];
            var concrete = typeof(Dictionary<,>).MakeGenericType(KeyType, ElementType);
            if (type.IsAssignableFrom(concrete))
            {
                create = () => Activator.CreateInstance(concrete)!;
            }
            else if (typeof(IDictionary).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                create = () => Activator.CreateInstance(type)!;
            }

            return;
        }

        var enumerable = FindGeneric(type, typeof(IEnumerable<>));
        if (enumerable is not null)
        {
            Kind = SaveTypeKind.Collection;
            ElementType = enumerable.GetGenericArguments()[0];
            var list = typeof(List<>).MakeGenericType(ElementType);
            if (type.IsAssignableFrom(list))
            {
                FromList = items => items;
            }
            else if (!type.IsAbstract && type.GetConstructor(new[] { enumerable }) is { } fromItems)
            {
                FromList = items => fromItems.Invoke(new object[] { items });
            }

            return;
        }

        if (type == typeof(object) || type.IsInterface || type.IsAbstract || typeof(Delegate).IsAssignableFrom(type)
            || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters)
        {
            Kind = SaveTypeKind.Dynamic;
            return;
        }

        Kind = SaveTypeKind.Record;
        Members = FindMembers(type);
        foreach (var member in Members)
        {
            membersByName[member.Name] = member;
        }

        create = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null
            ? () => Activator.CreateInstance(type)!
            : () => RuntimeHelpers.GetUninitializedObject(type);
    }

    public Type Type { get; }

    public SaveTypeKind Kind { get; }

    /// <summary>Element of an array or collection, value of a dictionary, underlying type of a nullable.</summary>
    public Type? ElementType { get; }

    /// <summary>Key of a dictionary.</summary>
    public Type? KeyType { get; }

    /// <summary>Saved members of a record, base class first, each in declaration order.</summary>
    public IReadOnlyList<SaveMember> Members { get; }

    /// <summary>Turns a filled <see cref="List{T}"/> into the collection type; null when it cannot be built.</summary>
    public Func<IList, object>? FromList { get; }

    public bool CanCreate => create is not null;

    public static SaveTypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new SaveTypeShape(t));

    /// <summary>A new record (field initialisers run) or an empty dictionary.</summary>
    public object Create() => create!();

    public SaveMember? Member(string name) => membersByName.GetValueOrDefault(name);

    private static Type? FindGeneric(Type type, Type definition)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == definition)
        {
            return type;
        }

        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
    }

    private static SaveMember[] FindMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var members = new List<SaveMember>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Public fields only, in declaration order (metadata tokens follow it): a record's public fields are its
            // data. Properties, auto-implemented or not, are not saved.
            foreach (var field in t.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (!field.IsPublic)
                {
                    continue;
                }

                var name = field.Name;

                // A member hidden with 'new' in a derived record takes the place of the base one.
                members.RemoveAll(m => m.Name == name);
                members.Add(new SaveMember(name, field.FieldType, field));
            }
        }

        return members.ToArray();
    }
}
