using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilewright.Desktop.Tests;

/// <summary>The built program run as a player would run it, with what it printed and its exit code.</summary>
internal static class ProgramRun
{
    /// <summary>Whether a window can be opened; without one the test fails unless window tests are to be skipped.</summary>
    public static bool HasDisplay()
    {
        if (TestDisplays.Count > 0)
        {
            return true;
        }

        if (Environment.GetEnvironmentVariable("TILEWRIGHT_SKIP_DISPLAY_TESTS") == "1")
        {
            return false;
        }

        Assert.Fail("DISPLAY is not set: run the tests with scripts/test (it starts a virtual display), or set TILEWRIGHT_SKIP_DISPLAY_TESTS=1 to skip the window tests.");
        return false;
    }

    public static (int Code, string Output, string Errors) Run(TimeSpan timeout, params string[] args) =>
        RunWith(new Dictionary<string, string?>(), timeout, args);

    /// <summary>As <see cref="Run"/>, with <paramref name="environment"/> set (a null value unsets) in the program's environment.</summary>
    public static (int Code, string Output, string Errors) RunWith(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        // A window of its own on a display of its own: window runs of tests side by side never share one.
        using var display = args.Contains("--headless") || args.Contains("--check-content") ? null : TestDisplays.Take();
        if (display != null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        start.ArgumentList.Add(ProgramPath());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not exit within {timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>The program as built next to its content, in the same configuration as these tests.</summary>
    internal static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tilewright.slnx")))
            {
                var path = Path.Combine(dir.FullName, "src", "Tilewright.Desktop", "bin", configuration, "net10.0", "Tilewright.dll");
                Assert.True(File.Exists(path), $"the program is not built at {path}");
                return path;
            }
        }

        throw new InvalidOperationException("cannot find Tilewright.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The displays window tests open their windows on: the list in TILEWRIGHT_TEST_DISPLAYS (space-separated; scripts/test
/// starts that many virtual displays), else DISPLAY alone. The tests run side by side, and a window run takes a display
/// for its whole length, so two windows never share one: the input tests send real key presses to whichever window
/// has the focus.
/// </summary>
internal static class TestDisplays
{
    private static readonly ConcurrentQueue<string> Free = new(Names());
    private static readonly SemaphoreSlim Available = new(Free.Count, Math.Max(Free.Count, 1));

    /// <summary>How many displays there are; 0 when there is none.</summary>
    public static int Count { get; } = Free.Count;

    /// <summary>A display for one window, waiting until one is free; null when there is none at all.</summary>
    public static Lease? Take()
    {
        if (Count == 0)
        {
            return null;
        }

        Available.Wait();
        if (!Free.TryDequeue(out var name))
        {
            Available.Release();
            throw new InvalidOperationException("a display was counted free but none was in the queue");
        }

        return new Lease(name);
    }

    private static IEnumerable<string> Names()
    {
        var list = Environment.GetEnvironmentVariable("TILEWRIGHT_TEST_DISPLAYS");
        if (!string.IsNullOrWhiteSpace(list))
        {
            return list.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? [] : [display];
    }

    /// <summary>One display held until disposed.</summary>
    public sealed class Lease(string name) : IDisposable
    {
        private bool returned;

        public string Name { get; } = name;

        public void Dispose()
        {
            if (!returned)
            {
                returned = true;
                Free.Enqueue(Name);
                Available.Release();
            }
        }
    }
}
