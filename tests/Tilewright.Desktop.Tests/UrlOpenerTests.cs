/*
 * Checks how UrlOpener turns an address from the game into a web address, starts a program with it
 * and logs a warning when that fails. The tests pass their own start function in place of a real
 * process start, so they can inspect the start information or imitate a failure; one case on Linux
 * runs a real process. Each test gets a new instance from xUnit, whose constructor routes warnings
 * into a list that the assertions then search.
 */
using System.ComponentModel;
using System.Diagnostics;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

/// <summary>How the program opens the store page the game asks for: which addresses, with what, and what it says when it cannot.</summary>
public sealed class UrlOpenerTests
{
    private readonly LogSinks log = new();
    /// <summary>
    /// Filled by the sink set up in the constructor. It holds only messages of level Warning, in
    /// the order they were logged.
    /// </summary>
    private readonly List<string> warnings = new();

    public UrlOpenerTests()
    {
        log.RemoveConsole();
        log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning)
            {
                // The exit code warning can arrive while the test thread is searching the list in
                // Logged. Both take this lock, because adding to a List during its enumeration
                // makes the enumeration throw.
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        });
    }

    [Theory]
    [InlineData("market://details?id=com.tilewright.game", "https://play.google.com/store/apps/details?id=com.tilewright.game")]
    [InlineData("market://details?id=Tile_Wright2.app", "https://play.google.com/store/apps/details?id=Tile_Wright2.app")]
    [InlineData("https://example.org/page?a=1&b=2", "https://example.org/page?a=1&b=2")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=com.x;rm -rf ~", null)]
    [InlineData("market://details?id=com.x&y=$(id)", null)]
    [InlineData("market://details?id=com/../x", null)]
    [InlineData("market://details?id=çom.x", null)]
    [InlineData("market://search?q=x", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("-e", null)]
    [InlineData("https://example.org/a b", null)]
    [InlineData("https://example.org/\nnext", null)]
    [InlineData("", null)]
    public void A_store_app_address_becomes_the_store_web_page_and_only_http_addresses_and_plain_ids_are_opened(string url, string? expected)
    {
        // A null expectation means the address is refused. The accepted ids show letters, digits,
        // dots and underscores; a semicolon, an ampersand, a slash, a non-ASCII letter or an empty
        // id gives null.
        Assert.Equal(expected, UrlOpener.ToWebAddress(url, out var reason));
        // The reason must be filled exactly when the result is null, so an accepted address has to
        // come back with an empty one.
        Assert.Equal(expected == null, reason.Length > 0);
    }

    [Fact]
    public void The_opener_is_started_without_a_shell_with_the_address_as_its_one_argument()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(log, "xdg-open", info =>
        {
            started.Add(info);
            return null;
        });

        opener.Open("market://details?id=com.tilewright.game");

        var only = Assert.Single(started);
        Assert.Equal("xdg-open", only.FileName);
        Assert.False(only.UseShellExecute);
        // The address is one entry of ArgumentList, so it needs no quoting. Arguments has to stay
        // empty, since Process.Start throws when both are set.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.tilewright.game" }, only.ArgumentList);
        Assert.Equal("", only.Arguments);
    }

    [Fact]
    public void A_refused_address_starts_nothing_and_is_named_in_the_log()
    {
        var started = 0;
        var opener = new UrlOpener(log, "xdg-open", _ =>
        {
            started++;
            return null;
        });

        opener.Open("file:///etc/passwd");

        Assert.Equal(0, started);
        Assert.Contains(warnings, w => w.Contains("Refused to open", StringComparison.Ordinal) && w.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void When_there_is_no_opener_it_cannot_start_or_it_fails_the_log_says_nothing_could_open_the_address()
    {
        const string store = "https://play.google.com/store/apps/details?id=com.tilewright.game";
        // With no opener the start function must not be called at all, and Open returns null.
        Assert.Null(new UrlOpener(log, opener: null, start: _ => throw new InvalidOperationException("not reached")).Open(store));
        new UrlOpener(log, "no-such-opener-anywhere", _ => throw new Win32Exception(2, "No such file or directory")).Open(store);
        new UrlOpener(log, "xdg-open", _ => null).Open(store);
        // The three calls above fail in different ways, yet each must log one warning with the
        // same beginning. They are counted before the real process below adds to the same list.
        Assert.Equal(3, warnings.Count(w => w.StartsWith("Nothing could open " + store, StringComparison.Ordinal)));
        Assert.Contains(warnings, w => w.Contains("this platform has no opener", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no-such-opener-anywhere could not be started", StringComparison.Ordinal));

        if (OperatingSystem.IsLinux())
        {
            // A real opener that fails: `false` takes the address and ends with 1.
            using var process = new UrlOpener(log, "false").Open(store);
            Assert.NotNull(process);
            // Open returns before the process has ended, so the exit warning is polled for up to
            // ten seconds. The process is disposed only when the block ends, after this wait.
            Assert.True(SpinWait.SpinUntil(() => Logged("false ended with exit code 1"), TimeSpan.FromSeconds(10)), string.Join("\n", warnings));
        }
    }

    private bool Logged(string text)
    {
        lock (warnings)
        {
            return warnings.Any(w => w.Contains(text, StringComparison.Ordinal));
        }
    }
}
