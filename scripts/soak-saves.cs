#:project ../src/Tilewright.Engine/Tilewright.Engine.csproj

// Kills a saving process at random points, again and again, and checks every restart: the store must open, hold one
// consistent save, and never go back to an older one than the last save that finished before the kill.
//   soak-saves.cs [CYCLES] [--folder DIR] [--seed N]        the kill loop
//   soak-saves.cs --child DIR                                one saver: load, check, then save as fast as it can
using System.Diagnostics;
using System.Globalization;
using Tilewright.Engine;

const int FillerKeys = 12;

if (args.Length >= 2 && args[0] == "--child")
{
    return Child(args[1]);
}

var cycles = 1000;
string? folder = null;
var seed = Environment.TickCount;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--folder": folder = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: cycles = int.Parse(args[i], CultureInfo.InvariantCulture); break;
    }
}

folder ??= Path.Combine(Path.GetTempPath(), "tilewright-soak-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var random = new Random(seed);
long acknowledged = 0;
int wentBack = 0, failures = 0, recovered = 0, killedWhileLoading = 0;
var clock = Stopwatch.StartNew();
for (var cycle = 1; cycle <= cycles; cycle++)
{
    var (loaded, lastSaved, problem, warnings) = RunChild(folder, random);
    if (problem != null)
    {
        failures++;
        Console.Error.WriteLine($"cycle {cycle}: FAILURE: {problem}");
    }
    else if (loaded == null)
    {
        killedWhileLoading++;
    }
    else if (loaded < acknowledged)
    {
        wentBack++;
        Console.Error.WriteLine($"cycle {cycle}: WENT BACK: loaded {loaded} after save {acknowledged} had finished");
    }

    if (warnings.Any(w => w.Contains("Recovered", StringComparison.Ordinal) || w.Contains(".bak", StringComparison.Ordinal)))
    {
        recovered++;
    }

    acknowledged = Math.Max(acknowledged, Math.Max(lastSaved ?? 0, loaded ?? 0));
    if (cycle % 1000 == 0)
    {
        Console.Error.WriteLine($"... {cycle} cycles, {wentBack} went back, {failures} failures, {clock.Elapsed.TotalSeconds:F0} s");
    }
}

Console.WriteLine($"soak-saves: {cycles} cycles (seed {seed}), last save {acknowledged}; restarts that went back: {wentBack}; failures: {failures}; " +
                  $"restarts that recovered an interrupted save or the backup: {recovered}; kills before the load finished: {killedWhileLoading}; {clock.Elapsed.TotalSeconds:F0} s");
Directory.Delete(folder, recursive: true);
return wentBack == 0 && failures == 0 ? 0 : 1;

// One child: killed after a random time, from the first moments of its start to well into its saving.
static (long? Loaded, long? LastSaved, string? Problem, List<string> Warnings) RunChild(string folder, Random random)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
    {
        start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
    }

    start.ArgumentList.Add("--child");
    start.ArgumentList.Add(folder);
    using var child = Process.Start(start)!;
    var warnings = new List<string>();
    var errors = child.StandardError.ReadToEndAsync();
    long? loaded = null, lastSaved = null;
    string? problem = null;
    var loadedSeen = new TaskCompletionSource();
    var reader = Task.Run(() =>
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("loaded ", StringComparison.Ordinal))
            {
                loaded = long.Parse(line[7..], CultureInfo.InvariantCulture);
                loadedSeen.TrySetResult();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                lastSaved = long.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("bad ", StringComparison.Ordinal))
            {
                problem = line[4..];
            }
        }

        loadedSeen.TrySetResult();
    });

    // Mostly kill during the saves; one time in ten during the start, while the store loads and recovers.
    if (random.Next(10) == 0)
    {
        Thread.Sleep(random.Next(40, 160));
    }
    else
    {
        loadedSeen.Task.Wait();
        Thread.Sleep(random.Next(0, 120));
    }

    try
    {
        child.Kill();
    }
    catch (InvalidOperationException)
    {
        // It ended on its own (a failure it reported).
    }

    child.WaitForExit();
    reader.Wait();
    foreach (var line in errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        warnings.Add(line);
        if (line.Contains("Unhandled exception", StringComparison.Ordinal))
        {
            problem ??= line;
        }
    }

    if (problem == null && child.ExitCode != 137 && child.ExitCode != -1 && child.ExitCode != 0 && loaded == null && !child.HasExited)
    {
        problem = $"the saver exited with {child.ExitCode}";
    }

    return (loaded, lastSaved, problem, warnings);
}

static int Child(string folder)
{
    using var store = FilePreferenceStore.Open(folder);
    var progress = long.Parse(store.GetString("Progress", "0"), CultureInfo.InvariantCulture);

    // One save is one consistent state: every filler key was written with the same progress.
    for (var k = 0; k < FillerKeys && progress > 0; k++)
    {
        var filler = store.GetString($"Filler{k}");
        if (!filler.StartsWith(progress.ToString(CultureInfo.InvariantCulture) + ":", StringComparison.Ordinal))
        {
            Console.WriteLine($"bad Filler{k} does not belong to save {progress}: '{(filler.Length > 20 ? filler[..20] : filler)}'");
            return 1;
        }
    }

    Console.WriteLine($"loaded {progress}");
    Console.Out.Flush();
    while (true)
    {
        progress++;
        store.SetString("Progress", progress.ToString(CultureInfo.InvariantCulture));
        for (var k = 0; k < FillerKeys; k++)
        {
            // Files of changing size, a few bytes to tens of kilobytes, so kills land in every part of a write.
            store.SetString($"Filler{k}", $"{progress}:" + new string((char)('a' + k), (int)(progress * 7919 % 4000)));
        }

        store.Flush();
        Console.WriteLine($"saved {progress}");
        Console.Out.Flush();
    }
}
