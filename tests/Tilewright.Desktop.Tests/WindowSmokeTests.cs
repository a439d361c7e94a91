/*
 * Starts the built program as a separate process, lets it end after a set number of frames or
 * after drawing the gallery, and judges it by its exit code, output, screenshots and saved files.
 * Each test works in a temporary folder of its own, passed as the data folder or used for the
 * picture, and deleted afterwards. Tests that need a window return early when there is no display.
 * Pictures are judged by size, number of colours and runs of a known colour, not compared with a
 * stored image.
 */
namespace Tilewright.Desktop.Tests;

/// <summary>Runs the real program in a window on the display (a virtual one in CI) and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The values are 91, 214 and 58 in decimal. The search below allows 12 either way on each
    /// channel, so red may lie between 79 and 103.
    /// </summary>
    private static readonly (int R, int G, int B) LoadingBarGreen = (0x5B, 0xD6, 0x3A);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when a test returned early for lack of a display, and deleting a
        // missing folder would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_window_shows_the_loading_bar_and_writes_a_screenshot()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        // The test does not create the pictures folder, so the program has to make it before it
        // can write the file.
        var shot = Path.Combine(folder, "pictures", "shot.png");
        var (code, stdout, stderr) = ProgramRun.Run(
            TimeSpan.FromSeconds(90),
            "--data", Path.Combine(folder, "data"), "--frames", "90", "--screenshot", shot, "--size", "1280x720");

        var output = stdout + stderr;
        Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<int>();
        // Rgb holds three bytes for each pixel, hence the step of 3. Here every pixel is read, not
        // a sample.
        for (var i = 0; i < png.Rgb.Length; i += 3)
        {
            colours.Add((png.Rgb[i] << 16) | (png.Rgb[i + 1] << 8) | png.Rgb[i + 2]);
        }

        Assert.True(colours.Count >= 20, $"the picture is nearly blank: {colours.Count} colours");
        // A run of 100 neighbouring pixels tells the bar from scattered pixels that happen to be
        // of a similar green.
        Assert.True(LongestRunNear(png, LoadingBarGreen, 12) >= 100, "no run of the loading bar's green (#5BD63A) in the picture");
        Assert.True(File.Exists(Path.Combine(folder, "data", "window.json")), "the window's size was not remembered");
    }

    [Fact]
    public void The_window_size_of_window_json_is_carried_into_the_games_settings_once_and_then_the_settings_rule()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Written before the first start, while the data folder has no saved settings. No size
        // option is passed below, so the size can only come from this file.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\": 1024, \"height\": 576, \"fullscreen\": false, \"antiAliasing\": 1}");
        var shot = Path.Combine(folder, "carried.png");
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(90), "--data", data, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");
        Assert.Equal((1024, 576), (Png.Read(shot).Width, Png.Read(shot).Height));
        // Checks the saved settings as well as the picture, because the second run has to take its
        // size from them.
        Assert.Equal((1024, 576), SavedWindowSize(data));

        // A window.json that says otherwise later is no longer read for the size: the settings have it.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\": 800, \"height\": 600, \"fullscreen\": false, \"antiAliasing\": 1}");
        (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(90), "--data", data, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");
        // The second run uses the same data folder, where window.json now says 800x600. The size
        // staying at 1024x576 shows that the saved settings win.
        Assert.Equal((1024, 576), (Png.Read(shot).Width, Png.Read(shot).Height));
        Assert.Equal((1024, 576), SavedWindowSize(data));
    }

    private static (int Width, int Height) SavedWindowSize(string data)
    {
        // The settings are JSON inside JSON: prefs.json holds the record as a string under
        // GameSettingsSave, so that string is parsed a second time. A missing property throws and
        // fails the test.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        using var record = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("GameSettingsSave").GetString()!);
        return (record.RootElement.GetProperty("windowWidth").GetInt32(), record.RootElement.GetProperty("windowHeight").GetInt32());
    }

    // The game's own lines on standard error: its seed, its warnings and errors, and its messages.
    private static readonly System.Text.RegularExpressions.Regex OwnLine = new(@"^(seed [0-9]+|(warning|error): .+|Tilewright: .+)$");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Standard_error_holds_only_the_games_own_lines_and_the_libraries_talk_to_the_log_file(bool headless)
    {
        // Only the windowed case needs a display; the headless case runs everywhere.
        if (!headless && !ProgramRun.HasDisplay())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        string[] args = headless ? ["--headless", "--frames", "30", "--data", data] : ["--frames", "30", "--data", data, "--size", "640x360"];
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(90), args);

        Assert.True(code == 0, $"the program exited with {code}:\n{stdout}{stderr}");
        // The output ends with a line break, which would leave an empty last entry that does not
        // match the pattern, so empty entries are dropped.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, line => Assert.Matches(OwnLine, line));
        Assert.DoesNotContain("ALSA", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING:", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("INFO:", stdout, StringComparison.Ordinal);

        // Without a sound card (as on the test machines) the window says so in one line of its own, and the
        // library's side of it is in the log file.
        if (stderr.Contains("No sound device", StringComparison.Ordinal))
        {
            // Exactly one line may mention the missing device; a second one would mean the message
            // is repeated.
            Assert.Single(lines, line => line.Contains("No sound device", StringComparison.Ordinal));
            Assert.Contains("library: ", File.ReadAllText(Path.Combine(data, "tilewright.log")), StringComparison.Ordinal);
        }
    }

    /// <summary>The longest horizontal run of pixels within <paramref name="tolerance"/> of a colour on each channel.</summary>
    private static int LongestRunNear(Png png, (int R, int G, int B) colour, int tolerance)
    {
        var best = 0;
        for (var y = 0; y < png.Height; y++)
        {
            // Starts again at 0 for each row, so a run cannot continue from the end of one row
            // into the next.
            var run = 0;
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                var near = Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance;
                // One pixel outside the tolerance ends the run. For near, near, far, near the
                // values are 1, 2, 0, 1, and the best stays 2.
                run = near ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        return best;
    }
}

/// <summary>The gallery of models, drawn in a real window.</summary>
public sealed class GallerySmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_gallery_option_takes_a_file()
    {
        Assert.Equal("g.png", Options.Parse(new[] { "--gallery", "g.png" }).Gallery);
        Assert.Null(Options.Parse(Array.Empty<string>()).Gallery);
        // An option at the end of the line without its value must throw, and the message must name
        // the option.
        Assert.Contains("--gallery needs a value", Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--gallery" })).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_gallery_draws_every_model_with_its_name_and_exits()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var shot = Path.Combine(folder, "gallery.png");
        // No frame count is given, so the program has to finish by itself once the picture is
        // written.
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(90), "--gallery", shot, "--size", "960x540");

        var output = stdout + stderr;
        Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        // The expected number comes from the game's own list of models, so adding a model needs no
        // change here.
        Assert.Contains($"{Tilewright.Game.Art.ArtModels.Names.Count} models", output, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.Equal((960, 540), (png.Width, png.Height));

        // Lit models in many colours: far from a blank or one-colour picture.
        var colours = new HashSet<int>();
        for (var i = 0; i < png.Rgb.Length; i += 3)
        {
            colours.Add((png.Rgb[i] << 16) | (png.Rgb[i + 1] << 8) | png.Rgb[i + 2]);
        }

        // The bar is far higher than the 20 colours asked of the loading screen, because shading
        // spreads each model's colour over many tones.
        Assert.True(colours.Count >= 500, $"only {colours.Count} colours");
    }
}
