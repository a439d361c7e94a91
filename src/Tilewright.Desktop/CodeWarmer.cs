using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tilewright.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods ahead, so the frames that first call them (the first frame, a world
/// waking, its units coming alive) do not stop to compile them: on a thread of its own while the game boots, before
/// any frame is shown, then a couple of milliseconds a frame on the frames' own thread (a compiler thread beside the
/// frames made them wait on the runtime's locks). Nothing runs: no method is called and no type is set up, so the game
/// does exactly what it would without it.
/// </summary>
internal sealed class CodeWarmer
{
    /// <summary>Milliseconds of compiling a frame may do.</summary>
    public const double MillisecondsPerFrame = 2;

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly IEnumerator<MethodBase> methods;
    private readonly long slice = (long)(MillisecondsPerFrame * Stopwatch.Frequency / 1000.0);
    private readonly object gate = new();
    private Thread? thread;
    private volatile bool stopThread;

    /// <summary>Compiles the methods of the assemblies that hold <paramref name="types"/>, in that order.</summary>
    public CodeWarmer(params Type[] types) =>
        methods = MethodsOf(types.Select(t => t.Assembly).Distinct().ToArray()).GetEnumerator();

    public bool IsDone { get; private set; }

    /// <summary>Compiles on a thread of its own until <see cref="StopThread"/>: for the time before the first frame.</summary>
    public void StartThread()
    {
        thread = new Thread(() =>
        {
            while (!stopThread && CompileNext())
            {
            }
        })
        {
            IsBackground = true,
            Name = "Tilewright code warmer",
        };
        thread.Start();
    }

    /// <summary>Stops the thread (it finishes the method in hand); the frames go on with <see cref="Step"/>.</summary>
    public void StopThread()
    {
        stopThread = true;
        thread?.Join();
        thread = null;
    }

    /// <summary>Compiles methods for this frame's slice; false once every method is compiled.</summary>
    public bool Step()
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - started < slice)
        {
            if (!CompileNext())
            {
                return false;
            }
        }

        return true;
    }

    private bool CompileNext()
    {
        MethodBase method;
        lock (gate)
        {
            if (IsDone)
            {
                return false;
            }

            if (!methods.MoveNext())
            {
                IsDone = true;
                methods.Dispose();
                return false;
            }

            method = methods.Current;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // A method the runtime will not compile ahead (an extern, an odd signature) is compiled when first called.
        }

        return true;
    }

    // Types are looked up one at a time by their metadata row, so no frame loads a whole assembly's types at once.
    private static IEnumerable<MethodBase> MethodsOf(Assembly[] assemblies)
    {
        const int TypeDefinitionTable = 0x02000000;
        foreach (var assembly in assemblies)
        {
            var module = assembly.ManifestModule;

            // Row 1 is the module's own pseudo-type.
            for (var row = 2; ; row++)
            {
                Type type;
                try
                {
                    type = module.ResolveType(TypeDefinitionTable | row);
                }
                catch (ArgumentOutOfRangeException)
                {
                    break;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException)
                {
                    continue;
                }

                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && !(method.IsConstructor && method.IsStatic))
                    {
                        yield return method;
                    }
                }
            }
        }
    }
}
