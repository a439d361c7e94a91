namespace Tilewright.Game.Platform;


/// <summary>The operating system's release text, short, as a phone reports its release number.</summary>
public static class OsRelease
{
    /// <summary>The kernel's release on Linux (e.g. 6.8.0), the system's version number elsewhere.</summary>
    /// <remarks>Read once: the release does not change while the process lives.</remarks>
    public static string Text { get; } = Read();

    private static string Read()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/sys/kernel/osrelease"))
            {
                var release = File.ReadAllText("/proc/sys/kernel/osrelease").Trim();
                var cut = release.IndexOfAny(['-', '+', ' ', '_']);
                release = cut > 0 ? release[..cut] : release;
                if (release.Length is > 0 and <= 32)
                {
                    return release;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall back to what the runtime knows.
        }

        return Environment.OSVersion.Version.ToString();
    }
}
