using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilewright.Desktop;

/// <summary>
/// What the native libraries under the window and the sound say. Left alone, raylib prints its warnings on standard
/// output and the ALSA library some thirty lines on standard error while a machine without a sound card is searched
/// for one, all before the game's own "No sound device" line. Routed, raylib's lines go to tilewright.log only, and the
/// ALSA library's complaints are counted and written there as one line, so standard error holds the game's lines
/// alone. The libraries are the process's, not a run's, so the route is process-wide too.
/// </summary>
internal static unsafe class NativeLog
{
    private static Action<string>? toFile;
    private static int soundFaults;
    private static string? firstSoundFault;
    private static bool soundHandlerSet;

    /// <summary>From now on the libraries' lines go to <paramref name="sink"/> (the log file), not the console.</summary>
    public static void Route(Action<string> sink)
    {
        Volatile.Write(ref toFile, sink);
        Restore();
        SetSoundLibraryHandler();
    }

    /// <summary>Raylib's own console log again; lines after this are printed by the library as it likes.</summary>
    public static void Unroute()
    {
        Volatile.Write(ref toFile, null);
        Raylib.SetTraceLogCallback(null);
    }

    /// <summary>Puts the route back after a caller borrowed raylib's callback for a moment (the gamepad's probe).</summary>
    public static void Restore()
    {
        if (Volatile.Read(ref toFile) != null)
        {
            Raylib.SetTraceLogCallback(&OnRaylib);
        }
        else
        {
            Raylib.SetTraceLogCallback(null);
        }
    }

    /// <summary>
    /// Writes what the sound library complained of since the last call as one line (how many, and where the first
    /// was) and starts counting again; returns how many there were.
    /// </summary>
    public static int FlushSoundFaults()
    {
        var count = Interlocked.Exchange(ref soundFaults, 0);
        var first = Interlocked.Exchange(ref firstSoundFault, null);
        if (count > 0)
        {
            Volatile.Read(ref toFile)?.Invoke($"sound library (ALSA): {count} complaint(s) while opening the sound device, the first in {first}");
        }

        return count;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Volatile.Read(ref toFile)?.Invoke($"raylib {(TraceLogLevel)level}: {line}");
        }
        catch (Exception)
        {
            // A line that cannot be formatted or written is lost; nothing may escape into the native caller.
        }
    }

    // The ALSA library's error handler is variadic; only its fixed arguments are read, which the calling convention
    // allows, so no message text is formatted here: where it came from is what the log needs.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibrary(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (Interlocked.Increment(ref soundFaults) == 1)
            {
                var where = $"{Marshal.PtrToStringUTF8((IntPtr)function)} ({Marshal.PtrToStringUTF8((IntPtr)file)}:{line})";
                Interlocked.Exchange(ref firstSoundFault, error != 0 ? $"{where}, error {error}" : where);
            }
        }
        catch (Exception)
        {
            // Nothing may escape into the native caller.
        }
    }

    /// <summary>
    /// Gives the ALSA library (when the machine has it; the sound layer loads the same copy) a handler of ours instead
    /// of its default, which prints to standard error.
    /// </summary>
    private static void SetSoundLibraryHandler()
    {
        if (soundHandlerSet || !OperatingSystem.IsLinux())
        {
            return;
        }

        // Loaded for good: the handler must outlive the sound layer's own load and unload of the library.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library) ||
            !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            return;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        soundHandlerSet = setHandler(&OnSoundLibrary) == 0;
    }
}
