using System.ComponentModel;
using System.Diagnostics;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// Opens the addresses the game asks for (its store page) in the platform's own opener: xdg-open on Linux, open on
/// macOS, explorer on Windows. No desktop knows the store app's "market://details?id=X", so that becomes the store's
/// web page for X. Only http and https addresses are opened, and a store id only of letters, digits, dots and
/// underscores; the opener is started directly with the address as its one argument, never through a shell, so
/// nothing in an address can become a command. When nothing can open it, the log says so.
/// </summary>
internal sealed class UrlOpener
{
    public const string StoreAppAddress = Tilewright.Game.UI.RateUsWindow.StoreAddress;
    public const string StoreWebAddress = "https://play.google.com/store/apps/details?id=";

    // Longer than any package id or page address the game has; a longer one is a fault, not a page.
    private const int MaxAddressLength = 2048;

    private readonly LogSinks log;
    private readonly string? opener;
    private readonly Func<ProcessStartInfo, Process?> start;

    /// <param name="log">Where to say that nothing could open an address (the run's log; written from any thread).</param>
    /// <param name="opener">The program that opens addresses; null for none.</param>
    /// <param name="start">Starts the program; <see cref="Process.Start(ProcessStartInfo)"/> unless a test says otherwise.</param>
    public UrlOpener(LogSinks log, string? opener, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.log = log;
        this.opener = opener;
        this.start = start ?? Process.Start;
    }

    /// <summary>The opener of this platform (none on a platform without a known one).</summary>
    public static UrlOpener ForPlatform(LogSinks log) => new(log, PlatformOpener());

    /// <summary>The platform's opener of addresses, or null where none is known.</summary>
    public static string? PlatformOpener() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
        : OperatingSystem.IsMacOS() ? "open"
        : OperatingSystem.IsWindows() ? "explorer"
        : null;

    /// <summary>
    /// The web address to open for <paramref name="url"/>: an http(s) address as it is, a store-app address as the
    /// store's web page; null, with the reason, for anything else.
    /// </summary>
    public static string? ToWebAddress(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url))
        {
            reason = "the address is empty";
            return null;
        }

        if (url.Length > MaxAddressLength)
        {
            reason = $"the address is longer than {MaxAddressLength} characters";
            return null;
        }

        if (url.StartsWith(StoreAppAddress, StringComparison.Ordinal))
        {
            var id = url[StoreAppAddress.Length..];
            if (!IsPackageId(id))
            {
                reason = "a store id has only letters, digits, dots and underscores";
                return null;
            }

            return StoreWebAddress + id;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "only http and https addresses are opened";
            return null;
        }

        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                reason = "the address holds a space or a control character";
                return null;
            }
        }

        return url;
    }

    /// <summary>How the opener is started for <paramref name="address"/>: the program itself, the address its one argument.</summary>
    public static ProcessStartInfo StartInfo(string opener, string address)
    {
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Opens <paramref name="url"/> (see the class); returns the opener's process, or null when none started.</summary>
    public Process? Open(string url)
    {
        var address = ToWebAddress(url, out var reason);
        if (address == null)
        {
            log.Write(LogLevel.Warning, $"Refused to open the address \"{Shown(url)}\": {reason}.");
            return null;
        }

        if (opener == null)
        {
            log.Write(LogLevel.Warning, $"Nothing could open {address}: this platform has no opener of addresses.");
            return null;
        }

        Process? process;
        try
        {
            process = start(StartInfo(opener, address));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log.Write(LogLevel.Warning, $"Nothing could open {address}: {opener} could not be started ({ex.Message}).");
            return null;
        }

        if (process == null)
        {
            log.Write(LogLevel.Warning, $"Nothing could open {address}: {opener} did not start.");
            return null;
        }

        // The opener answers once it has handed the address on; a failure (no browser, no handler) is its exit code.
        // The frame does not wait for it.
        try
        {
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                var code = process.ExitCode;
                if (code != 0)
                {
                    log.Write(LogLevel.Warning, $"Nothing could open {address}: {opener} ended with exit code {code}.");
                }

                process.Dispose();
            };
        }
        catch (InvalidOperationException)
        {
            // Already gone and forgotten: nothing left to watch.
        }

        return process;
    }

    // What the log shows of a refused address: its start, with control characters made visible as '?'.
    private static string Shown(string? url)
    {
        if (url == null)
        {
            return "";
        }

        var shown = url.Length > 80 ? url[..80] + "…" : url;
        return string.Create(shown.Length, shown, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                span[i] = char.IsControl(text[i]) ? '?' : text[i];
            }
        });
    }

    private static bool IsPackageId(string id)
    {
        if (id.Length == 0)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}
