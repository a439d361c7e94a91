/*
 * Checks how the game fails and recovers. Some tests call Options.Parse or WindowSettings in this
 * process; the others start the built program and judge it by its exit code, its error output and
 * the files it leaves. Exit code 2 means an option or folder that cannot be used, 1 a scene that
 * cannot load, and 0 a run that carried on in spite of the trouble or quit on a signal. Each case
 * works in its own temporary folder, with the store in a data folder below it, and Dispose removes
 * both.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tilewright.Desktop.Tests;

/// <summary>The program under bad options, a log or store it cannot use, a broken scene and signals.</summary>
public sealed class ProgramFaultTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit makes a new instance for each case, so the random name keeps cases from meeting each
    /// other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-faults-" + Guid.NewGuid().ToString("N"));

    public ProgramFaultTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The constructor leaves this folder unmade: tests that need it create it, and the content
    /// test checks that the program did not.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    public void Dispose()
    {
        // The full disk test mounts a disk on this folder, and a mount point cannot be deleted, so
        // the unmount comes first. Where nothing is mounted umount fails, and its exit code is
        // ignored.
        Run("umount", "-l", Data);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Many rows sit just past an edge: a side of 16385 is one over the largest, and 63 is one
    /// under the 64 that the window test below accepts. Names must match exactly, so ON, level1 and
    /// a world given as the number 1 are refused.
    /// </summary>
    [Theory]
    [InlineData("--data", "")]
    [InlineData("--data", "  ")]
    [InlineData("--content", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--frame-times", "")]
    [InlineData("--replay", "")]
    [InlineData("--record", "")]
    [InlineData("--data", "bad\0name")]
    [InlineData("--size", "16385x720")]
    [InlineData("--size", "1280x100000")]
    [InlineData("--size", "63x720")]
    [InlineData("--network", "maybe")]
    [InlineData("--network", "ON")]
    [InlineData("--network", "")]
    [InlineData("--ad-seconds", "0.4")]
    [InlineData("--ad-seconds", "120.5")]
    [InlineData("--ad-seconds", "-1")]
    [InlineData("--ad-seconds", "five")]
    [InlineData("--ad-seconds", "NaN")]
    [InlineData("--ad-seconds", "Infinity")]
    [InlineData("--ad-seconds", "")]
    [InlineData("--travel-at", "")]
    [InlineData("--travel-at", "1700")]
    [InlineData("--travel-at", "1700:")]
    [InlineData("--travel-at", "-5:Level1")]
    [InlineData("--travel-at", "1700:Atlantis")]
    [InlineData("--travel-at", "1700:1")]
    [InlineData("--travel-at", "1700:level1")]
    public void An_empty_or_unusable_option_value_is_refused_with_the_option_named(string option, string value)
    {
        var refused = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { option, value }));
        Assert.Contains(option, refused.Message);
    }

    [Theory]
    [InlineData("0:Level0", 0, "Level0")]
    [InlineData("1700:Level1", 1700, "Level1")]
    public void A_journey_is_named_by_its_frame_and_world(string value, int frame, string world)
    {
        var travel = Options.Parse(new[] { "--travel-at", value }).TravelAt;
        Assert.Equal((frame, world), (travel?.Frame, travel?.World.ToString()));
    }

    [Fact]
    public void The_largest_window_is_16384_on_a_side()
    {
        var options = Options.Parse(new[] { "--size", "16384x64" });
        Assert.Equal((16384, 64), (options.Width, options.Height));
    }

    [Theory]
    [InlineData("", "--data needs a path")]
    [InlineData("FILE", "is a file, not a folder")]
    public void An_empty_or_unusable_data_folder_is_a_message_and_exit_2(string data, string says)
    {
        // FILE is a marker: attribute values must be constants and cannot hold the path of this
        // case's folder.
        if (data == "FILE")
        {
            data = Path.Combine(folder, "a-file");
            File.WriteAllText(data, "not a folder");
        }

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "5", "--data", data);

        Assert.True(code == 2, $"exit code {code}:\n{output}{errors}");
        Assert.Contains(says, errors);
        // Lines of a .NET stack trace begin this way, so a plain message is told from a printed
        // exception.
        Assert.DoesNotContain("   at ", errors);
    }

    [Theory]
    [InlineData("{ \"width\": 1600, \"hei", "cannot be read (")]
    [InlineData("[1, 2, 3]", "cannot be read (")]
    [InlineData("FOLDER", "it is a directory where the window file should be")]
    [InlineData("PIPE", "it is not a regular file (a pipe or a device?)")]
    [InlineData("OVER 64 KIB", "it is 65537 bytes, more than the 64 KiB a window file may have")]
    public void A_window_file_that_cannot_be_read_is_kept_aside_once_and_a_new_one_written(string contents, string says)
    {
        // WindowSettings.Load takes no log, so the test enters a context of its own and reads the
        // warnings from that context's log.
        var context = new Engine.EngineContext();
        context.Enter();
        context.Log.RemoveConsole();
        var log = new List<string>();
        context.Log.AddSink((_, message) => log.Add(message));
        Directory.CreateDirectory(Data);
        var path = Path.Combine(Data, WindowSettings.FileName);
        switch (contents)
        {
            case "FOLDER":
                Directory.CreateDirectory(path);
                // A file inside shows later that the folder was moved with what it held.
                File.WriteAllText(Path.Combine(path, "mine.txt"), "a player's file");
                break;
            case "PIPE":
                // Opening a pipe to read it would wait for a writer for ever.
                Assert.Equal(0, Run("mkfifo", path));
                break;
            case "OVER 64 KIB":
                // The text is written too long and then cut to 65537 bytes, the smallest size over
                // the limit; the cut also takes off the closing brace.
                File.WriteAllText(path, "{ \"width\": 1600," + new string(' ', (int)WindowSettings.MaxFileBytes) + "}");
                using (var file = new FileStream(path, FileMode.Open))
                {
                    file.SetLength(WindowSettings.MaxFileBytes + 1);
                }

                break;
            default:
                File.WriteAllText(path, contents);
                break;
        }

        var before = contents is "FOLDER" or "PIPE" ? null : File.ReadAllBytes(path);

        // This launch starts at the defaults and saves its window; the next launch finds that file whole.
        var loaded = WindowSettings.Load(Data);
        Assert.Equal(new WindowSettings(), loaded);
        (loaded with { Width = 800, Height = 600 }).Save(Data);
        Assert.Equal(new WindowSettings { Width = 800, Height = 600 }, WindowSettings.Load(Data));

        // Two loads have run by now, so a single entry and a single warning show that the second
        // load accepted the saved file.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Data, WindowSettings.FileName + ".broken-*"));
        var warning = Assert.Single(log);
        Assert.Contains(path, warning);
        Assert.Contains(says, warning);
        Assert.Contains($"moved it aside to {Path.GetFileName(aside)}", warning);
        if (before != null)
        {
            Assert.Equal(before, File.ReadAllBytes(aside));
        }
        else if (contents == "FOLDER")
        {
            Assert.Equal("a player's file", File.ReadAllText(Path.Combine(aside, "mine.txt")));
        }

        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("FILE", "is a file, not a folder")]
    [InlineData("EMPTY", "has no scenes folder")]
    public void A_content_folder_that_cannot_be_used_is_named_with_the_reason_and_exit_2(string content, string says)
    {
        var path = Path.Combine(folder, content);
        if (content == "FILE")
        {
            File.WriteAllText(path, "not a folder");
        }
        else if (content == "EMPTY")
        {
            Directory.CreateDirectory(path);
        }

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "5", "--data", Data, "--content", path);

        Assert.True(code == 2, $"exit code {code}:\n{output}{errors}");
        Assert.Contains($"--content {path} {says}", errors);
        // The content folder has to be checked before the data folder is made, or a mistyped path
        // would leave a stray folder behind.
        Assert.False(Directory.Exists(Data), "the data folder was made for a run that could not start");
    }

    [Fact]
    public void Options_a_headless_run_does_not_honour_are_named_and_the_run_goes_on()
    {
        var (code, output, errors) = ProgramRun.Run(
            Timeout, "--headless", "--frames", "5", "--data", Data, "--size", "800x600", "--shadow-map", "--screenshot", Path.Combine(folder, "x.png"));

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        foreach (var option in new[] { "--size", "--shadow-map", "--screenshot" })
        {
            Assert.Contains($"{option} does nothing with --headless", errors);
        }

        Assert.False(File.Exists(Path.Combine(folder, "x.png")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_created_does_not_stop_the_start()
    {
        // A folder with the log's name makes creating the file fail, even for root, whom file
        // permissions would not stop.
        Directory.CreateDirectory(Path.Combine(Data, "tilewright.log"));

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "30", "--data", Data);

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        Assert.Contains("Cannot write the log file", errors);
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")));
    }

    [Fact]
    public void What_the_store_says_while_it_recovers_reaches_the_log_file()
    {
        Directory.CreateDirectory(Data);
        // The JSON stops after its first key, so the store has to recover when it opens; what it
        // says then must still reach the file.
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"SaveVersionSave\":");

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "30", "--data", Data);

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        var log = File.ReadAllText(Path.Combine(Data, "tilewright.log"));
        Assert.Contains("prefs.json could not be read", log);
        Assert.Contains("moved it aside", log);
    }

    [Fact]
    public void A_full_disk_never_stops_the_game_and_the_save_from_before_stays_loadable()
    {
        // Needs a tiny disk of its own; the store's own tests inject the same failure where mounting is not allowed.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            // Mounting needs root on Linux; elsewhere the test ends here and counts as passed.
            return;
        }

        Directory.CreateDirectory(Data);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", Data));
        // The first run saves while there is still room. That save is then the yardstick: once the
        // filler has taken the rest, a failed write must leave its text unchanged.
        var first = ProgramRun.Run(Timeout, "--headless", "--frames", "300", "--data", Data);
        Assert.True(first.Code == 0, first.Errors);
        var before = File.ReadAllText(Path.Combine(Data, "prefs.json"));
        Fill(Path.Combine(Data, "filler"));

        // Long enough to load the world, which saves, and to quit, which saves again.
        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "400", "--data", Data, "--play", "F1@300");

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        Assert.Contains("No space left on device", errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.Equal(before, File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Equal("2", JsonSerializer.Deserialize<Dictionary<string, string>>(before)!["SaveVersionSave"]);
    }

    [Fact]
    public void A_headless_run_whose_world_cannot_load_exits_1_with_the_message()
    {
        var content = Path.Combine(folder, "content");
        CopyFolder(Engine.ContentLibrary.FindRoot()!, content);
        // The text breaks off on its first line, which is the 1 that the message must give after
        // the file name.
        File.WriteAllText(Path.Combine(content, "scenes", "Level0.json"), "{ \"objects\": [ { \"name\": 3 } ");

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "600", "--data", Data, "--content", content);

        Assert.True(code == 1, $"exit code {code}:\n{output}{errors}");
        Assert.Contains("Level0", errors);
        Assert.Contains("Tilewright: Scene 'Level0' has faults", errors);
        Assert.Contains("scenes/Level0.json(1)", errors);
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_hang_up_an_interrupt_or_a_terminate_saves_and_quits(string signal)
    {
        // ProgramRun.Run hands back a finished run, but a signal needs a live process, so this
        // test starts its own. No --frames is passed, as the run has to last until the signal.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramRun.ProgramPath());
        foreach (var arg in new[] { "--headless", "--data", Data })
        {
            start.ArgumentList.Add(arg);
        }

        using var game = Process.Start(start)!;
        // Reading in the background keeps a full pipe from stalling the game.
        var output = game.StandardOutput.ReadToEndAsync();
        // ReadLine waits for the seed, so the delay below counts from a started game. The rest of
        // the stream is asked for after it, because a reader does not allow two reads at once.
        Assert.StartsWith("seed ", game.StandardError.ReadLine());
        var errors = game.StandardError.ReadToEndAsync();

        // The store is open once the seed is printed and the first frames ran; a signal then must end the run.
        await Task.Delay(1500);
        Assert.Equal(0, Run("kill", "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A game that ignores the signal would outlive the test and keep using its folder, so it
        // is killed with its children before the test fails.
        if (!game.WaitForExit(Timeout))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"SIG{signal} did not stop the game");
        }

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{await output}{await errors}");
        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Data, "prefs.json")))!;
        Assert.Equal("2", saved["SaveVersionSave"]);
    }

    /// <summary>
    /// Writes until the disk is full, so the path must lie on the small mounted disk; on an
    /// ordinary one it would use up all the space.
    /// </summary>
    private static void Fill(string path)
    {
        // Without a buffer each write goes straight to the system, so the failure comes inside the
        // loop and not when the stream is closed.
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Blocks of 4096 fill the disk quickly, and single bytes then take what is left, less than
        // one block.
        foreach (var size in new[] { 4096, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                {
                    filler.Write(block);
                }
            }
            catch (IOException)
            {
                // Full at this size.
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Listing files alone means empty folders are not copied. File.Copy refuses an existing
        // target, so the destination must be new.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
