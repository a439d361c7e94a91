using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;
using Tilewright.Game.World;

namespace Tilewright.Desktop;

/// <summary>
/// The game in a window: frames follow the clock (a long stall counts as at most 0.1 s; with a replay, a script or a
/// recording each frame steps a fixed 1/60 s, as a headless run does), the world is drawn and
/// heard, the window follows the game's settings (full screen, size, master volume), and in a game played by hand
/// losing focus pauses the game (which saves). window.json keeps the anti-aliasing; its size and mode are carried
/// into the game's settings once, for a player whose window was sized before the settings had them.
/// </summary>
internal sealed class WindowedRun
{
    /// <summary>Most game time one frame may advance, so a stall (a minimised window, a debugger) is not a leap.</summary>
    public const double MaxFrameStep = 0.1;

    private const int ShadowMapSize = 1024;

    private readonly GameHost host;
    private readonly Options options;
    private readonly FrameInput input;
    private readonly string dataFolder;
    private readonly Func<bool> stopRequested;
    private readonly LogFile logFile;
    private readonly VirtualJoystick joystick = new();
    private readonly CodeWarmer warmer;
    private WindowSettings settings;
    private bool paused;
    private bool everFocused;
    private readonly bool windowFileRead;
    private int appliedSettings = -1;
    private bool appliedFullscreen;
    private (int Width, int Height) appliedSize;
    private bool wasLoading;
    private bool loadingWindowShown;
    private bool unitsWaking;
    private bool unitsAwake;

    private WindowedRun(GameHost host, Options options, FrameInput input, string dataFolder, LogFile logFile, Func<bool> stopRequested, CodeWarmer warmer)
    {
        this.warmer = warmer;
        this.logFile = logFile;
        this.host = host;
        this.options = options;
        this.input = input;
        this.dataFolder = dataFolder;
        this.stopRequested = stopRequested;
        settings = WindowSettings.Load(dataFolder, out windowFileRead);
    }

    /// <summary>Runs until the window closes, a signal arrives or the frame count is reached; returns the exit code.</summary>
    /// <remarks>What the graphics and sound libraries say goes to <paramref name="logFile"/> only, while the window is open.</remarks>
    /// <param name="warmer">Compiles the code ahead; its thread, started while the game booted, stops at the first frame.</param>
    public static int Run(GameHost host, Options options, FrameInput input, string dataFolder, LogFile logFile, Func<bool> stopRequested, CodeWarmer warmer) =>
        new WindowedRun(host, options, input, dataFolder, logFile, stopRequested, warmer).Run();

    private int Run()
    {
        var measuring = options.FrameTimes != null;
        CarryWindowOver();
        var width = options.SizeGiven ? options.Width : GameSettings.HasWindowSize ? GameSettings.WindowWidth : settings.Width;
        var height = options.SizeGiven ? options.Height : GameSettings.HasWindowSize ? GameSettings.WindowHeight : settings.Height;

        // Multisampling is fixed when the window is made, so it follows what the quality settings ended with last time.
        var flags = ConfigFlags.ResizableWindow;
        QualitySettings.AntiAliasing = settings.AntiAliasing;
        if (settings.AntiAliasing > 1)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!measuring)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Tilewright: no display to open a window on (DISPLAY is not set); run with --headless, or under a virtual display.");
            return 4;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Route(logFile.WriteFileOnly);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Tilewright");
        if (!Raylib.IsWindowReady())
        {
            NativeLog.Unroute();
            Console.Error.WriteLine("Tilewright: cannot open a window (is there a display? DISPLAY is '" + Environment.GetEnvironmentVariable("DISPLAY") + "'); try --headless.");
            return 4;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        var monitor = Raylib.GetCurrentMonitor();
        GameSettings.SetMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (GameSettings.Fullscreen && !options.SizeGiven)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        // What the window starts as counts as applied; a later change of the settings is applied as it comes.
        appliedSettings = GameSettings.Version;
        appliedFullscreen = GameSettings.Fullscreen;
        appliedSize = (GameSettings.WindowWidth, GameSettings.WindowHeight);

        if (options.Screenshot != null && options.Frames == 0)
        {
            Log.Warning("--screenshot is taken after the last of --frames N; without --frames no picture is written.");
        }

        Screen.SetSafeArea(null);
        var draws = new DrawCounter { DefaultTexture = Rlgl.GetTextureIdDefault() };
        var text = TextRenderer.Load(draws);
        var ui = new InterfaceRenderer(text, draws);
        var scene = new SceneRenderer(text, ui, draws, ShadowMapSize, options.ShadowMap);
        var video = new VideoOverlayRenderer(text, draws);
        scene.WarmUp();
        var audio = AudioMixer.Open();

        // Buzzes become rumble of a gamepad, when one is plugged in.
        EasyVibration.Vibrator = new GamepadRumble();
        try
        {
            RunFrames(ui, scene, video, draws, audio);
        }
        finally
        {
            // Device resources go before the window and its graphics context do.
            audio.Dispose();
            scene.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
            NativeLog.Unroute();
        }

        return 0;
    }

    private void RunFrames(InterfaceRenderer ui, SceneRenderer scene, VideoOverlayRenderer video, DrawCounter draws, AudioMixer audio)
    {
        var measuring = options.FrameTimes != null;
        var frameTimes = measuring ? new FrameTimeLog(options.Frames) : null;
        if (measuring)
        {
            Raylib.SetTargetFPS(0);
        }

        var world = host.World;
        warmer.StopThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var targetFps = int.MinValue;
        for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
        {
            if (stopRequested() || Raylib.WindowShouldClose() || input.AutoplayOver || host.QuitRequested)
            {
                break;
            }

            var started = Stopwatch.GetTimestamp();
            HandleWindowKeys(keysAllowed: !input.ReplacesDevices);
            ApplySettings(audio);

            // A replayed, scripted or recorded run plays the same whatever the window does: only a game played by
            // hand stops when its window is away.
            if (!input.WantsFixedStep)
            {
                FollowFocus();
            }

            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            World.Current = world;
            if (options.TravelAt is { } travel && travel.Frame == frame)
            {
                TravelManager.TravelStart(travel.World);
                if (!TravelManager.IsTravelling)
                {
                    Console.Error.WriteLine($"--travel-at: no journey to {travel.World} could start on frame {frame} (already there, not open, or a world still loading); nothing to measure.");
                }
            }

            input.Apply(frame, world.Input);
            joystick.Update(world.Input, world.GetSystem<UIEventSystem>());
            var now = clock.Elapsed.TotalSeconds;

            // Replayed, scripted or recorded frames step what a headless run steps, so frame N means the same in both.
            host.Step(input.WantsFixedStep ? GameHost.FixedStep : (float)Math.Min(now - last, MaxFrameStep));
            last = now;

            if (!measuring && world.Clock.TargetFrameRate != targetFps)
            {
                targetFps = world.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(targetFps, 0));
            }

            audio.Update(world);

            // The code is compiled ahead while nothing loads or wakes, so those frames do not wait for the compiler.
            if (!warmer.IsDone && !world.Scenes.IsLoading && TilesManager.Instance is not { UnitsWaking: true })
            {
                warmer.Step();
            }

            Raylib.BeginDrawing();
            draws.Reset();
            World.Current = world;
            var events = world.GetSystem<UIEventSystem>();
            events?.Build();
            // A rewarded video is opaque and covers the whole window, so nothing under it is drawn while it plays.
            if (host.Run.Platform.AdMediation.Video is { } playing)
            {
                video.Draw(playing, new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
            else
            {
                scene.Draw(world, events);
                if (events != null)
                {
                    ui.DrawScreenCanvases(events);
                }

                ui.DrawJoystick(joystick);
            }

            if (options.Screenshot != null && frame == options.Frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                draws.Flush();
                SaveScreenshot(options.Screenshot);
            }

            Raylib.EndDrawing();
            frameTimes?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, draws);
            if (frameTimes != null)
            {
                NoteLoading(frame, world);
            }
        }

        settings = settings with { AntiAliasing = QualitySettings.AntiAliasing };
        RememberWindow();
        if (frameTimes != null)
        {
            frameTimes.Write(options.FrameTimes!);
            Console.WriteLine(frameTimes.Summary() + (!scene.DrewShadows ? " (no shadows)" : scene.ShadowMapAvailable ? " (shadow map)" : " (blob shadows)"));
            Console.WriteLine(frameTimes.Breakdown());
        }
    }

    /// <summary>
    /// For a frame-time run: the frames on which a scene load begins and ends and the loading window opens and closes,
    /// so the phases of a start or a journey can be told apart in the frame times.
    /// </summary>
    private void NoteLoading(int frame, Tilewright.Engine.World world)
    {
        var loading = world.Scenes.IsLoading;
        if (loading != wasLoading)
        {
            wasLoading = loading;
            Console.WriteLine($"frame {frame}: scene load {(loading ? "began" : "ended")} ({world.Scenes.ActiveScene.Name})");
        }

        var shown = Tilewright.Game.UI.WindowManager.GetWindow(Tilewright.Game.UI.WindowType.LoadingWindow)?.IsShow == true;
        if (shown != loadingWindowShown)
        {
            loadingWindowShown = shown;
            Console.WriteLine($"frame {frame}: loading window {(shown ? "opened" : "closed")}");
        }

        // The tile units' waking: the frames from its first unit to the world's start (one frame when not spread).
        var tiles = Tilewright.Game.World.TilesManager.Instance;
        var waking = tiles?.UnitsWaking == true;
        var awake = tiles?.Initialized == true;
        if (waking && !unitsWaking && !awake)
        {
            Console.WriteLine($"frame {frame}: tile units waking");
        }

        if (awake && !unitsAwake)
        {
            Console.WriteLine($"frame {frame}: tile units awake");
        }

        unitsWaking = waking;
        unitsAwake = awake;
    }

    /// <summary>
    /// Fullscreen on the game's fullscreen binding (F11 unless rebound) or Alt+Enter (not while a replay plays, as it
    /// ignores the keyboard); the size is followed.
    /// </summary>
    private void HandleWindowKeys(bool keysAllowed)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var (key, pad) = host.BindingOf(GameAction.Fullscreen);
        var bound = (key != Key.None && Raylib.IsKeyPressed(KeyMap.ToDevice(key)))
            || (pad != Key.None && Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, KeyMap.ToGamepad(pad)));
        if (keysAllowed && (bound || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))))
        {
            if (!IsBorderless())
            {
                settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            }

            Raylib.ToggleBorderlessWindowed();
            RememberWindow();
            GameSettings.Fullscreen = IsBorderless();
            appliedFullscreen = GameSettings.Fullscreen;
        }
        else if (Raylib.IsWindowResized() && !IsBorderless() && !Raylib.IsWindowMinimized())
        {
            settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };

            // A window the player drags to a size of his own keeps it next time, as a size chosen in the settings does.
            if (!options.SizeGiven)
            {
                GameSettings.SetWindowSize(settings.Width, settings.Height);
                appliedSize = (GameSettings.WindowWidth, GameSettings.WindowHeight);
            }
        }
    }

    /// <summary>
    /// The window's size and mode live in the game's settings; a player who had a window.json before they did keeps
    /// the size and mode it held. A first start leaves the size unchosen (the window takes the default), so a replay
    /// saves the same settings in the window as headless.
    /// </summary>
    private void CarryWindowOver()
    {
        if (!GameSettings.HasWindowSize && windowFileRead)
        {
            GameSettings.SetWindowSize(settings.Width, settings.Height);
            GameSettings.Fullscreen = settings.Fullscreen;
        }
    }

    /// <summary>Brings the window and the sound in line with the game's settings when they changed.</summary>
    private void ApplySettings(AudioMixer audio)
    {
        if (GameSettings.Version == appliedSettings)
        {
            return;
        }

        appliedSettings = GameSettings.Version;
        audio.SetMasterVolume(GameSettings.MasterVolume);
        var size = (GameSettings.WindowWidth, GameSettings.WindowHeight);
        if (GameSettings.Fullscreen != appliedFullscreen)
        {
            appliedFullscreen = GameSettings.Fullscreen;
            if (appliedFullscreen != IsBorderless())
            {
                if (!IsBorderless())
                {
                    settings = settings with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
                }

                Raylib.ToggleBorderlessWindowed();
                RememberWindow();
            }
        }

        if (size != appliedSize && GameSettings.HasWindowSize)
        {
            appliedSize = size;
            if (!IsBorderless())
            {
                Raylib.SetWindowSize(size.WindowWidth, size.WindowHeight);
                CentreWindow(size.WindowWidth, size.WindowHeight);
                settings = settings with { Width = size.WindowWidth, Height = size.WindowHeight };
            }
        }
    }

    // A window made bigger or smaller stays on its monitor, centred.
    private static void CentreWindow(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var x = (int)position.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2);
        var y = (int)position.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Away (minimised, or unfocused after having had focus) pauses the game; coming back resumes it.</summary>
    private void FollowFocus()
    {
        var focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        var away = Raylib.IsWindowMinimized() || (everFocused && !focused);
        if (away != paused)
        {
            paused = away;
            host.SetPaused(away);
            host.SetFocusLost(away);
        }
    }

    private static bool IsBorderless() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void RememberWindow()
    {
        settings = settings with { Fullscreen = IsBorderless() };
        settings.Sanitised().Save(dataFolder);
    }

    internal static unsafe void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var type = Encoding.ASCII.GetBytes(".png\0");
            byte* data;
            fixed (byte* t = type)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            }

            if (data == null || size <= 0)
            {
                Log.Error($"The screenshot could not be encoded; {path} was not written.");
                return;
            }

            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
