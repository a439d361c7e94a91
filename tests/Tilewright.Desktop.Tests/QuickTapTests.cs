using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tilewright.Desktop.Tests;

/// <summary>
/// Real key and button events sent to the window through the X server's test extension: a press and its release sent
/// together land between two frames, so the key or button is already up when the frame looks. Such taps must still
/// count. Each test is a class of its own, so the three (each a window running for twelve seconds) run side by side,
/// each on a display of its own.
/// </summary>
public abstract class QuickTapTests : IDisposable
{
    protected const int Taps = 3;

    // The world is up and the developer keys are live from about frame 300 (the start-up probe takes 240).
    protected const int TapFromFrame = 420;
    protected const int Frames = 720;

    protected readonly string folder = Path.Combine(Path.GetTempPath(), "tw-taps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Runs the window for <paramref name="frames"/> frames, recording, and once it is past
    /// <paramref name="tapFromFrame"/> does <paramref name="act"/>; the program must stop by itself with 0.
    /// </summary>
    protected static async Task PlayWhile(string data, string recording, Func<FakeInput, Task> act, int tapFromFrame = TapFromFrame, int frames = Frames, params string[] extra)
    {
        using var display = TestDisplays.Take() ?? throw new Xunit.Sdk.XunitException("no display for the window");
        using var x = FakeInput.Open(display.Name);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var arg in new[] { ProgramRun.ProgramPath(), "--data", data, "--frames", frames.ToString(), "--size", "1280x720", "--seed", "7", "--record", recording }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // The recording writes a line whenever the input changes, so nudging the pointer shows which frame it is.
            var watch = Stopwatch.StartNew();
            var nudge = 0;
            while (LastFrame(recording) < tapFromFrame)
            {
                if (process.HasExited)
                {
                    Assert.Fail($"the program stopped early:\n{await stderr}");
                }

                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), $"the program did not reach frame {tapFromFrame} in two minutes");
                x.MovePointer(620 + (nudge++ % 2 * 40), 340);
                await Task.Delay(100);
            }

            await act(x);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the program did not stop after its frames");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.WaitForExit();
        var printed = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"the program exited with {process.ExitCode}:\n{printed}");
    }

    protected static int Frame(string line)
    {
        using var json = JsonDocument.Parse(line);
        return json.RootElement.GetProperty("frame").GetInt32();
    }

    private static int LastFrame(string recording)
    {
        try
        {
            using var stream = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var last = -1;
            while (reader.ReadLine() is { } line)
            {
                if (line.Length > 0 && line.EndsWith('}'))
                {
                    using var json = JsonDocument.Parse(line);
                    last = json.RootElement.GetProperty("frame").GetInt32();
                }
            }

            return last;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>The wood in the stock the program saved on its way out.</summary>
    protected static int Wood(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var stock = FindString(prefs.RootElement, "StockSaveSave") ?? throw new Xunit.Sdk.XunitException("no stock in prefs.json");
        using var record = JsonDocument.Parse(stock);
        foreach (var entry in record.RootElement.GetProperty("Resources").EnumerateArray())
        {
            if (entry.GetProperty("Key").GetString() == "Tree1")
            {
                return entry.GetProperty("Value").GetInt32();
            }
        }

        return 0;
    }

    private static string? FindString(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        foreach (var member in element.EnumerateObject())
        {
            if (member.Name == key && member.Value.ValueKind == JsonValueKind.String)
            {
                return member.Value.GetString();
            }

            if (FindString(member.Value, key) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Key and pointer events through XTest on one display.</summary>
    protected sealed class FakeInput : IDisposable
    {
        public const ulong F2 = 0xFFBF;
        public const ulong Escape = 0xFF1B;
        public const ulong W = 0x0077;

        private readonly IntPtr display;

        private FakeInput(IntPtr display) => this.display = display;

        public static FakeInput Open(string name)
        {
            IntPtr display;
            try
            {
                display = XOpenDisplay(name);
            }
            catch (DllNotFoundException e)
            {
                throw new Xunit.Sdk.XunitException($"libX11 is missing ({e.Message}); scripts/desktop-deps --test installs it");
            }

            Assert.True(display != IntPtr.Zero, "cannot open the display " + name);
            return new FakeInput(display);
        }

        /// <summary>Press and release sent in one go, so both reach the window between the same two frames.</summary>
        public void Tap(ulong keysym)
        {
            var code = XKeysymToKeycode(display, keysym);
            try
            {
                XTestFakeKeyEvent(display, code, 1, 0);
                XTestFakeKeyEvent(display, code, 0, 0);
            }
            catch (DllNotFoundException e)
            {
                throw new Xunit.Sdk.XunitException($"libXtst is missing ({e.Message}); scripts/desktop-deps --test installs it");
            }

            XFlush(display);
        }

        /// <summary>A key pressed (and held) or released.</summary>
        public void Key(ulong keysym, bool down)
        {
            XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
            XFlush(display);
        }

        /// <summary>The left button pressed and released in one go, between the same two frames.</summary>
        public void Click()
        {
            Assert.True(XTestFakeButtonEvent(display, 1, 1, 0) != 0, "the X server has no test extension");
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }

        public void MovePointer(int x, int y)
        {
            Assert.True(XTestFakeMotionEvent(display, -1, x, y, 0) != 0, "the X server has no test extension");
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}

/// <summary>Key taps between two frames.</summary>
public sealed class QuickKeyTapTests : QuickTapTests
{
    [Fact]
    public async Task Three_taps_of_F2_shorter_than_a_frame_add_wood_three_times_and_replay_the_same()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        var recording = Path.Combine(folder, "taps.jsonl");
        await PlayWhile(data, recording, async x =>
        {
            for (var i = 0; i < Taps; i++)
            {
                x.Tap(FakeInput.F2);
                await Task.Delay(200);
            }
        });

        // Each tap is in the recording as a press the held keys do not show (or, had one been split across two
        // frames, as F2 held for a frame).
        var lines = File.ReadAllLines(recording);
        var tapLines = lines.Count(l => l.Contains("\"taps\":[\"F2\"]", StringComparison.Ordinal) || l.Contains("\"keys\":[\"F2\"]", StringComparison.Ordinal));
        Assert.True(tapLines == Taps, $"{tapLines} taps recorded, not {Taps}; the recording ends:\n{string.Join('\n', lines.TakeLast(12))}");
        Assert.Equal(Taps * 210, Wood(data));

        // The recording, replayed headless, gives the same stock.
        var again = Path.Combine(folder, "again");
        var (code, output, errors) = ProgramRun.Run(
            TimeSpan.FromSeconds(120), "--headless", "--data", again, "--frames", Frames.ToString(), "--seed", "7", "--replay", recording);
        Assert.True(code == 0, $"the replay exited with {code}:\n{output}{errors}");
        Assert.Equal(Taps * 210, Wood(again));
    }
}

/// <summary>A click between two frames.</summary>
public sealed class QuickClickTests : QuickTapTests
{
    [Fact]
    public async Task A_click_shorter_than_a_frame_is_one_press_and_release_and_replays_the_same()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        var recording = Path.Combine(folder, "click.jsonl");
        await PlayWhile(data, recording, async x =>
        {
            x.MovePointer(900, 200);
            await Task.Delay(200);
            x.Click();
            await Task.Delay(200);
        });

        // The click is one line of its own, and the button is never seen held: the frame's look missed it.
        var lines = File.ReadAllLines(recording);
        var clicks = lines.Where(l => l.Contains("\"clicks\":[\"Left\"]", StringComparison.Ordinal)).ToList();
        Assert.True(clicks.Count == 1, $"{clicks.Count} clicks recorded, not 1; the recording ends:\n{string.Join('\n', lines.TakeLast(12))}");
        Assert.DoesNotContain(lines, l => l.Contains("\"buttons\"", StringComparison.Ordinal));
        Assert.Contains("\"pointer\":[900,200]", clicks[0], StringComparison.Ordinal);

        var again = Path.Combine(folder, "again");
        var (code, output, errors) = ProgramRun.Run(
            TimeSpan.FromSeconds(120), "--headless", "--data", again, "--frames", Frames.ToString(), "--seed", "7", "--replay", recording);
        Assert.True(code == 0, $"the replay exited with {code}:\n{output}{errors}");
    }
}

/// <summary>Esc tapped on a playing video.</summary>
public sealed class QuickEscapeTests : QuickTapTests
{
    [Fact]
    public async Task Esc_closes_a_video_once_its_close_is_offered_and_nothing_reaches_the_game_while_it_plays()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        // A minute-long video from frame 150; F2 at frame 260 falls on the video, F2 at frame 640 on the game again.
        // The close is offered from about frame 210, and Esc comes once the window is past frame 330.
        var data = Path.Combine(folder, "data");
        var recording = Path.Combine(folder, "esc.jsonl");
        var shot = Path.Combine(folder, "after.png");
        string[] video = ["--network", "on", "--ad-seconds", "60"];
        await PlayWhile(data, recording, async x =>
        {
            x.Tap(FakeInput.Escape);
            await Task.Delay(200);
        }, tapFromFrame: 330, frames: 700, [.. video, "--play", "F5@150,F2@260,F2@640", "--screenshot", shot]);

        var lines = File.ReadAllLines(recording);
        var esc = lines.Where(l => l.Contains("\"taps\":[\"Escape\"]", StringComparison.Ordinal) || l.Contains("\"keys\":[\"Escape\"]", StringComparison.Ordinal)).ToList();
        Assert.True(esc.Count == 1, $"{esc.Count} Esc presses recorded, not 1; the recording ends:\n{string.Join('\n', lines.TakeLast(12))}");
        Assert.True(Frame(esc[0]) < 640, $"Esc came too late, at frame {Frame(esc[0])}");

        // The video ended early: what was on screen 58 s before its end is the game, and only the second F2 counted.
        var png = Png.Read(shot);
        var clip = VideoOverlayLayout.For(new System.Numerics.Vector2(png.Width, png.Height)).Clip;
        var (r, g, b) = png[(int)clip.X / 2, (int)clip.Center.Y];
        var backdrop = VideoOverlayRenderer.Backdrop;
        Assert.False(Math.Abs(r - backdrop.R) <= 3 && Math.Abs(g - backdrop.G) <= 3 && Math.Abs(b - backdrop.B) <= 3, "the video is still on screen after Esc");
        Assert.Equal(210, Wood(data));

        // Replayed headless, the recorded Esc closes the video at the same frame.
        var again = Path.Combine(folder, "again");
        var (code, output, errors) = ProgramRun.Run(
            TimeSpan.FromSeconds(120), ["--headless", "--data", again, "--frames", "700", "--seed", "7", "--replay", recording, .. video]);
        Assert.True(code == 0, $"the replay exited with {code}:\n{output}{errors}");
        Assert.Equal(210, Wood(again));
    }
}

/// <summary>Esc in the real window: the pause menu opens over a game that stands still.</summary>
public sealed class QuickPauseMenuTests : QuickTapTests
{
    [Fact]
    public async Task Esc_opens_the_pause_menu_and_the_hero_does_not_walk_while_it_is_open()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        // W held for a second and a half walks a new hero to his first tree and chops it (6 wood by frame 1100
        // headless); under the menu he stays where he is and nothing is chopped.
        var data = Path.Combine(folder, "data");
        var recording = Path.Combine(folder, "menu.jsonl");
        var shot = Path.Combine(folder, "menu.png");
        await PlayWhile(data, recording, async x =>
        {
            x.Tap(FakeInput.Escape);
            await Task.Delay(300);
            x.Key(FakeInput.W, down: true);
            await Task.Delay(1500);
            x.Key(FakeInput.W, down: false);
            await Task.Delay(200);
        }, frames: 1100, extra: ["--screenshot", shot]);

        var lines = File.ReadAllLines(recording);
        Assert.Contains(lines, l => l.Contains("Escape", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"W\"", StringComparison.Ordinal));
        Assert.Equal(0, Wood(data));

        // The menu is on screen at the end: its green Resume button across the middle, over the dimmed island.
        var png = Png.Read(shot);
        var best = 0;
        for (var y = png.Height / 3; y < png.Height / 2; y++)
        {
            var run = 0;
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                run = g > 150 && g > r + 40 && g > b + 40 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        Assert.True(best >= 150, $"no green Resume button across the middle of the picture (longest green run {best} px)");

        // Replayed headless, the same Esc opens the same menu and the hero again stays put.
        var again = Path.Combine(folder, "again");
        var (code, output, errors) = ProgramRun.Run(
            TimeSpan.FromSeconds(120), "--headless", "--data", again, "--frames", "1100", "--seed", "7", "--replay", recording);
        Assert.True(code == 0, $"the replay exited with {code}:\n{output}{errors}");
        Assert.Equal(0, Wood(again));
    }
}
