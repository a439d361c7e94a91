/*
 * Checks parts of the desktop program that work without a window: the key maps, the window file,
 * the frame time log, the stick's dead zone and the gamepad rumble. Most rumble tests hand
 * GamepadRumble functions of their own, for whether a pad is there, for the rumble call and for
 * whether the library can rumble at all, so they can count the calls and need no gamepad. Tests
 * that write files use a temporary folder that belongs to one case.
 */
using Raylib_cs;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

public sealed class ProgramPartsTests : IDisposable
{
    /// <summary>
    /// The folder is not made here, so the window save and the frame time log have to create it
    /// themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_game_key_has_its_own_device_key_or_gamepad_button()
    {
        var keys = new HashSet<KeyboardKey>();
        var buttons = new HashSet<GamepadButton>();
        // The loop runs over the whole range between None and Count, so a key added there without
        // a mapping fails.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var device = KeyMap.ToDevice(key);
            var button = KeyMap.ToGamepad(key);
            // Exclusive or: a key with neither mapping fails, and so does one with both.
            Assert.True((device != KeyboardKey.Null) ^ (button != GamepadButton.Unknown), $"{key} has {device} and {button}: it needs exactly one");
            // Add returns false for a device key already seen. Null is let through first, as the
            // gamepad keys share it.
            Assert.True(device == KeyboardKey.Null || keys.Add(device), $"{key} shares {device} with another key");
            Assert.True(button == GamepadButton.Unknown || buttons.Add(button), $"{key} shares {button} with another key");
        }

        Assert.Equal(KeyboardKey.Null, KeyMap.ToDevice(Key.None));
        Assert.Equal(GamepadButton.Unknown, KeyMap.ToGamepad(Key.None));
    }

    [Theory]
    [InlineData(Key.PadA, GamepadButton.RightFaceDown)]
    [InlineData(Key.PadB, GamepadButton.RightFaceRight)]
    [InlineData(Key.PadX, GamepadButton.RightFaceLeft)]
    [InlineData(Key.PadY, GamepadButton.RightFaceUp)]
    public void Pad_keys_are_the_face_buttons_where_an_xbox_pad_has_them(Key key, GamepadButton expected) => Assert.Equal(expected, KeyMap.ToGamepad(key));

    [Theory]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit7, KeyboardKey.Seven)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    public void Keys_map_to_the_key_of_the_same_name(Key key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.ToDevice(key));

    [Fact]
    public void Window_settings_survive_a_save_and_load()
    {
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, AntiAliasing = 1 }.Save(folder);

        var loaded = WindowSettings.Load(folder);

        Assert.Equal(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, AntiAliasing = 1 }, loaded);
        Assert.False(File.Exists(Path.Combine(folder, WindowSettings.FileName + ".tmp")));
    }

    /// <summary>
    /// The last row is sound JSON whose values are out of range, so parsing is not enough: the
    /// values themselves have to be checked and replaced.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 1600, \"hei")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"width\": 3, \"height\": -20, \"antiAliasing\": 5 }")]
    public void A_damaged_or_absurd_window_file_gives_the_default_window(string contents)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), contents);

        var loaded = WindowSettings.Load(folder);

        Assert.Equal(WindowSettings.DefaultWidth, loaded.Width);
        Assert.Equal(WindowSettings.DefaultHeight, loaded.Height);
        Assert.Equal(WindowSettings.DefaultAntiAliasing, loaded.AntiAliasing);
    }

    [Fact]
    public void Frame_times_report_the_median_and_95th_percentile()
    {
        var log = new FrameTimeLog(100);
        // Adding from 100 down to 1 shows that the percentile does not depend on the order of
        // arrival. The median is the 50th smallest value, 50, and not the mean of the middle two,
        // 50.5.
        for (var i = 100; i >= 1; i--)
        {
            log.Add(i);
        }

        Assert.Equal(50, log.Percentile(0.5));
        Assert.Equal(95, log.Percentile(0.95));

        var path = Path.Combine(folder, "sub", "times.txt");
        log.Write(path);
        Assert.Equal(100, File.ReadAllLines(path).Length);
    }

    /// <summary>
    /// The device's y runs downwards, so its sign is turned. (0.1, 0.05) is about 0.11 long and
    /// falls in the dead zone, while (1, 1) is 1.41 long and is shortened to length 1, giving
    /// 0.7071 each way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0.05f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.7071f, -0.7071f)]
    public void The_gamepad_stick_reads_y_up_with_a_dead_zone(float x, float y, float expectedX, float expectedY)
    {
        var stick = DesktopInput.Stick(x, y);

        Assert.Equal(expectedX, stick.X, 1e-3f);
        Assert.Equal(expectedY, stick.Y, 1e-3f);
    }

    /// <summary>
    /// Milliseconds become seconds with 2 as the ceiling, so an hour, 3,600,000, is cut to 2.
    /// </summary>
    [Theory]
    [InlineData(20L, 0.02f)]
    [InlineData(500L, 0.5f)]
    [InlineData(3_600_000L, 2f)] // a bad length never leaves the pad shaking
    public void A_buzz_is_a_rumble_of_the_gamepad_for_its_length(long milliseconds, float seconds)
    {
        var calls = new List<(float Left, float Right, float Seconds)>();
        var rumble = new GamepadRumble(() => true, (l, r, s) => calls.Add((l, r, s)));

        rumble.Vibrate(milliseconds);

        var call = Assert.Single(calls);
        Assert.Equal((1f, 1f), (call.Left, call.Right));
        Assert.Equal(seconds, call.Seconds, 1e-4f);
        // Stopping is a rumble of zero strength, sent as a further call.
        rumble.Cancel();
        Assert.Equal((0f, 0f), (calls[^1].Left, calls[^1].Right));
    }

    [Fact]
    public void Without_a_gamepad_or_with_no_length_a_buzz_does_nothing_quietly()
    {
        var calls = 0;
        var noPad = new GamepadRumble(() => false, (_, _, _) => calls++);
        noPad.Vibrate(200);
        noPad.Cancel();

        // With a pad present, a length of zero or less still has to make no call.
        var pad = new GamepadRumble(() => true, (_, _, _) => calls++);
        pad.Vibrate(0);
        pad.Vibrate(-5);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Where_the_library_cannot_rumble_the_log_says_so_once_and_the_pad_is_never_asked_again()
    {
        var context = new EngineContext();
        context.Enter();
        context.Log.RemoveConsole();
        var log = new List<string>();
        context.Log.AddSink((_, message) => log.Add(message));
        var probes = 0;
        var calls = 0;
        // The third function answers whether the library can rumble; here it counts how often it
        // is asked and says no.
        var rumble = new GamepadRumble(() => true, (_, _, _) => calls++, () =>
        {
            probes++;
            return false;
        });

        rumble.Cancel();
        Assert.Equal(0, probes); // nothing to stop yet, so nothing to find out
        // The first buzz asks and logs the refusal. The later ones use the remembered answer, so
        // one probe and one message are left.
        for (var i = 0; i < 5; i++)
        {
            rumble.Vibrate(300);
            rumble.Cancel();
        }

        Assert.Equal(1, probes);
        Assert.Equal(0, calls);
        Assert.Equal(new[] { GamepadRumble.NotAvailable }, log);

        // Where it can, it is found out once too, and each buzz rumbles.
        var works = new GamepadRumble(() => true, (_, _, _) => calls++, () => ++probes > 0);
        // The probe of this second object counts the question and answers yes; the count carries
        // on from 1, so asking once for both buzzes makes 2.
        works.Vibrate(300);
        works.Vibrate(300);
        Assert.Equal(2, probes);
        Assert.Equal(2, calls);
        Assert.Single(log);
    }

    [Fact]
    public void Without_a_gamepad_the_check_is_not_even_made()
    {
        var probes = 0;
        // Without a pad neither a buzz nor a cancel may reach the probe.
        var rumble = new GamepadRumble(() => false, (_, _, _) => { }, () => ++probes > 0);
        rumble.Vibrate(300);
        rumble.Cancel();
        Assert.Equal(0, probes);
    }

    [Fact]
    public void The_check_finds_that_this_library_build_cannot_rumble()
    {
        // The finding is about the Linux build, so other systems pass unchecked.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The desktop build of the window library only logs a refusal; the check hears it through the log callback.
        Assert.False(GamepadRumble.ProbeLibrary(), "the window library now rumbles pads on Linux: the check and this test need a look");
    }
}
