using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tilewright.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on a thread of their own while the start-up probe runs, so the frame
/// that first calls them (a world waking, its units coming alive) does not stop to compile them. Nothing runs: no
/// method is called and no type is set up, so the game does exactly what it would without it.
/// </summary>
internal static class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the methods of the assemblies that hold <paramref name="types"/>, in that order.</summary>
    public static void Start(params Type[] types)
    {
        var assemblies = types.Select(t => t.Assembly).Distinct().ToArray();
        var thread = new Thread(() => Compile(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Tilewright code warmer",
        };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
                    {
                        // A method the runtime will not compile ahead (an extern, an odd signature) is compiled when first called.
                    }
                }
            }
        }
    }
}
