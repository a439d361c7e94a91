namespace Tilewright.Game.Tests;

using Mono.Cecil;
using Mono.Cecil.Cil;

/// <summary>
/// The compiled game as the architecture tests read it: every type with its room (its namespace, the folder it lives
/// in) and every type and member its code names, from its signatures and from the instructions of its methods.
/// </summary>
internal static class GameAssembly
{
    public const string RunRoom = "run";
    public const string PublisherRoom = "publisher";

    private static readonly Lazy<ModuleDefinition> CompiledGame = new(() =>
        ModuleDefinition.ReadModule(typeof(GameRun).Assembly.Location, new ReaderParameters { ReadSymbols = false }));

    public static ModuleDefinition Module => CompiledGame.Value;

    /// <summary>The room of a game type: its outermost declaring type's namespace, as a folder name.</summary>
    public static string RoomOf(TypeReference type)
    {
        while (type.DeclaringType != null)
        {
            type = type.DeclaringType;
        }

        return type.Namespace switch
        {
            "Tilewright.Game" => RunRoom,
            "Velmor.Analytics" => PublisherRoom,
            var ns when ns.StartsWith("Tilewright.Game.", StringComparison.Ordinal) => ns["Tilewright.Game.".Length..].ToLowerInvariant(),
            var ns => ns,
        };
    }

    /// <summary>Every type defined in the game, nested and compiler-made ones included.</summary>
    // The compiler's own top-level helpers (array literals, data blobs) have no namespace and belong to no room.
    public static IEnumerable<TypeDefinition> Types => Module.GetTypes().Where(t => Outermost(t).Namespace.Length > 0);

    /// <summary>The types named by <paramref name="type"/>'s signatures and code, generic arguments and element types unfolded.</summary>
    public static IEnumerable<TypeReference> TypesUsedBy(TypeDefinition type)
    {
        var found = new List<TypeReference>();
        void Add(TypeReference? t)
        {
            switch (t)
            {
                case null:
                    return;
                case GenericInstanceType generic:
                    Add(generic.ElementType);
                    foreach (var argument in generic.GenericArguments)
                    {
                        Add(argument);
                    }

                    return;
                case ArrayType array:
                    Add(array.ElementType);
                    return;
                case ByReferenceType byReference:
                    Add(byReference.ElementType);
                    return;
                case PointerType pointer:
                    Add(pointer.ElementType);
                    return;
                case PinnedType pinned:
                    Add(pinned.ElementType);
                    return;
                case IModifierType modified:
                    Add(modified.ElementType);
                    Add(modified.ModifierType);
                    return;
                case GenericParameter:
                    return;
                default:
                    // Any other wrapped type names its innermost element; a plain type is its own element.
                    var element = t.GetElementType();
                    if (ReferenceEquals(element, t))
                    {
                        found.Add(t);
                    }
                    else
                    {
                        Add(element);
                    }

                    return;
            }
        }

        void AddMember(MemberReference member)
        {
            Add(member.DeclaringType);
            switch (member)
            {
                case MethodReference method:
                    Add(method.ReturnType);
                    foreach (var parameter in method.Parameters)
                    {
                        Add(parameter.ParameterType);
                    }

                    if (method is GenericInstanceMethod genericMethod)
                    {
                        foreach (var argument in genericMethod.GenericArguments)
                        {
                            Add(argument);
                        }
                    }

                    break;
                case FieldReference field:
                    Add(field.FieldType);
                    break;
            }
        }

        var signatures = new[] { type.BaseType }
            .Concat(type.Interfaces.Select(i => i.InterfaceType))
            .Concat(type.CustomAttributes.Select(a => a.AttributeType))
            .Concat(type.Fields.Select(f => f.FieldType))
            .Concat(type.Properties.Select(p => p.PropertyType))
            .Concat(type.Events.Select(e => e.EventType));
        foreach (var named in signatures)
        {
            Add(named);
        }

        foreach (var method in type.Methods)
        {
            AddMember(method);
            if (!method.HasBody)
            {
                continue;
            }

            foreach (var local in method.Body.Variables)
            {
                Add(local.VariableType);
            }

            foreach (var instruction in method.Body.Instructions)
            {
                switch (instruction.Operand)
                {
                    case TypeReference t:
                        Add(t);
                        break;
                    case MemberReference m:
                        AddMember(m);
                        break;
                }
            }
        }

        return found;
    }

    /// <summary>Which rooms each room's code uses, with one example each (a type of the room and a type it names).</summary>
    public static SortedDictionary<string, SortedDictionary<string, string>> RoomUses()
    {
        var uses = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in Types)
        {
            var from = RoomOf(type);
            if (!uses.TryGetValue(from, out var targets))
            {
                uses[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            }

            foreach (var used in TypesUsedBy(type))
            {
                var to = used.Scope is ModuleDefinition ? RoomOf(used) : "assembly " + AssemblyOf(used);
                if (to != from && to.Length > 0)
                {
                    targets.TryAdd(to, $"{Outermost(type).FullName} uses {used.FullName}");
                }
            }
        }

        return uses;
    }

    /// <summary>The methods of the game whose code calls <paramref name="method"/> (matched by declaring type and name).</summary>
    public static IEnumerable<MethodDefinition> Callers(string declaringType, string method) =>
        Types.SelectMany(t => t.Methods).Where(m => m.HasBody && m.Body.Instructions.Any(i =>
            i.Operand is MethodReference called && called.Name == method && called.DeclaringType.FullName == declaringType
            && (i.OpCode == OpCodes.Call || i.OpCode == OpCodes.Callvirt)));

    public static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType != null)
        {
            type = type.DeclaringType;
        }

        return type;
    }

    private static string AssemblyOf(TypeReference type) => type.Scope switch
    {
        AssemblyNameReference name => name.Name,
        ModuleDefinition m => m.Assembly.Name.Name,
        var scope => scope.Name,
    };
}
