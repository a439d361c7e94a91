using Microsoft.Playwright;

namespace Tilewright.EventCollector.Tests;

/// <summary>
/// A headless Chromium driven by Playwright, for tests of the collector's page as a person sees it. Playwright cannot
/// download a browser here, so it runs the installed one: named by TILEWRIGHT_TEST_CHROMIUM, or chromium on PATH
/// (scripts/browser-deps installs Debian's).
/// </summary>
public sealed class TestBrowser : IAsyncDisposable
{
    public const string Variable = "TILEWRIGHT_TEST_CHROMIUM";

    public static readonly string? Executable = Find();

    public const string SkipReason =
        "no Chromium: install it (scripts/browser-deps) or set " + Variable + " to its program";

    // Without the networking flags Chromium keeps trying to reach its own services, which this machine refuses.
    private static readonly string[] Flags =
    [
        "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync",
    ];

    private readonly SemaphoreSlim gate = new(1, 1);
    private IPlaywright? playwright;
    private IBrowser? browser;

    /// <summary>The browser, started on first use and shared by the tests of a class; each test takes a context of
    /// its own, so no page sees another's.</summary>
    public async Task<IBrowserContext> NewContextAsync()
    {
        await gate.WaitAsync();
        try
        {
            if (browser is null)
            {
                var executable = Executable ?? throw new InvalidOperationException(SkipReason);
                playwright = await Playwright.CreateAsync();
                browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
                {
                    ExecutablePath = executable,
                    Headless = true,
                    Args = Flags,
                    Timeout = 60_000,
                });
            }
        }
        finally
        {
            gate.Release();
        }

        return await browser.NewContextAsync();
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named)
            return named;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(dir, name);
                if (dir.Length > 0 && File.Exists(candidate))
                    return candidate;
            }
        }

        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (browser is not null)
            await browser.DisposeAsync();
        playwright?.Dispose();
        gate.Dispose();
    }
}

/// <summary>A test that needs the browser; skipped, with the reason, when there is none.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (TestBrowser.Executable is null)
            Skip = TestBrowser.SkipReason;
    }
}
