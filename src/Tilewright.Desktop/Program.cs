using System.Runtime.InteropServices;
using Tilewright.Autoplay;
using Tilewright.Engine;
using Tilewright.Game;
using Tilewright.Game.App;
using Tilewright.Game.Platform;
using Velmor.Analytics;

namespace Tilewright.Desktop;

/// <summary>The Tilewright program.</summary>
internal static class Program
{
    private static volatile bool stopRequested;

    private static int Main(string[] args)
    {
        var throwaway = new ThrowawayFolder();
        try
        {
            return Run(args, throwaway);
        }
        finally
        {
            throwaway.Delete();
        }
    }

    private static int Run(string[] args, ThrowawayFolder throwaway)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Tilewright: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }

        if (options.Gallery != null)
        {
            return Gallery.Run(options, options.Gallery);
        }

        foreach (var ignored in options.IgnoredWhenHeadless())
        {
            Console.Error.WriteLine($"Tilewright: {ignored} does nothing with --headless (there is no window); it is ignored.");
        }

        var contentRoot = options.ContentFolder ?? ContentLibrary.FindRoot();
        if (contentRoot == null)
        {
            Console.Error.WriteLine("Tilewright: cannot find the content folder (content/scenes) next to the program or above it.");
            return 2;
        }

        if (!Directory.Exists(Path.Combine(contentRoot, "scenes")))
        {
            var what = File.Exists(contentRoot) ? "is a file, not a folder" : Directory.Exists(contentRoot) ? "has no scenes folder" : "does not exist";
            Console.Error.WriteLine($"Tilewright: --content {Path.GetFullPath(contentRoot)} {what}; give it the content folder (the one holding scenes/).");
            return 2;
        }

        var content = new ContentLibrary(contentRoot);
        ContentRules.AddTo(content);
        if (options.CheckContent)
        {
            return CheckContent(content);
        }

        // A replay that cannot be played stops the run before anything is opened or saved.
        using var devices = new DesktopInput();
        using var input = FrameInput.Open(options, options.Headless ? null : devices.Read, out var inputError);
        if (input == null)
        {
            Console.Error.WriteLine($"Tilewright: {inputError}");
            return 2;
        }

        // Everything from here on (the store, the log, the analytics files) belongs to this run.
        var run = new GameRun(options.Seed ?? GameRun.NewSeed());
        run.Enter();
        Console.Error.WriteLine($"seed {run.Seed}");
        run.Device.IsNetworkReachable = NetworkReachability.For(options.Network);
        var urlOpener = UrlOpener.ForPlatform(run.Log);
        run.Device.OpenUrl = url => urlOpener.Open(url);
        if (options.AdSeconds is { } adSeconds)
        {
            run.Platform.AdSettings.VideoSeconds = adSeconds;
        }

        // The scripted player plays a new game: without --data it gets a folder of its own, so no player's save is
        // touched, and the folder goes when the run ends.
        var throwawayData = options.Autoplay && options.DataFolder == null
            ? Path.Combine(Path.GetTempPath(), $"tilewright-autoplay-{Environment.ProcessId}-{run.Seed}")
            : null;
        throwaway.Path = throwawayData;
        var dataFolder = throwawayData ?? options.DataFolder ?? FilePreferenceStore.DefaultDataFolder();
        if (File.Exists(dataFolder))
        {
            Console.Error.WriteLine($"Tilewright: the data folder {dataFolder} is a file, not a folder; give --data a folder.");
            return options.DataFolder != null ? 2 : 3;
        }

        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Tilewright: cannot use the data folder {dataFolder}: {e.Message}");
            return options.DataFolder != null ? 2 : 3;
        }

        // The log opens first, so what the store says while it recovers a damaged save reaches tilewright.log. It
        // closes last (the declarations below are disposed in reverse), after the store's final flush.
        using var logFile = LogFile.Open(Path.Combine(dataFolder, "tilewright.log"));
        FilePreferenceStore store;
        try
        {
            store = FilePreferenceStore.Open(dataFolder);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"Tilewright: {e.Message}");
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tilewright: cannot use the data folder {dataFolder}: {e.Message}");
            return 3;
        }

        using (store)
        {
            Preferences.Store = store;
            AnalyticsFiles.Open(dataFolder);

            // The publisher's events go over HTTP in the window and headless alike.
            VelmorBiAnalytics.Settings.BaseAddress = PublisherSettings.Resolve(options.PublisherUrl, Environment.GetEnvironmentVariable(PublisherSettings.BaseAddressVariable));
            VelmorBiAnalytics.Settings.UseNetwork = true;

            // A closed terminal (SIGHUP), Ctrl+C (SIGINT) and a polite kill (SIGTERM) all save and quit.
            using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

            // Headless, or a window playing a replay or a script: frames are a fixed 1/60 s, so the same inputs give the
            // same run in both, and the start-up probe has no frame rate to measure.
            run.FramesAreFixed = options.Headless || input.WantsFixedStep;
            var host = new GameHost(content, run);

            // A game played by hand loads its worlds a few milliseconds a frame, so no frame stalls on a load.
            if (!run.FramesAreFixed)
            {
                host.World.Scenes.Budget = new FrameLoadBudget();
                run.UnitsBudget = new FrameLoadBudget(FrameLoadBudget.UnitsMilliseconds);
            }

            // In the window the code is compiled ahead, beside the boot and then a little a frame.
            var warmer = new CodeWarmer(typeof(GameHost), typeof(World), typeof(Program));
            if (!options.Headless)
            {
                warmer.StartThread();
            }

            if (!host.Boot(out var error))
            {
                warmer.StopThread();
                Console.Error.WriteLine($"Tilewright: {error}");
                return 1;
            }

            using var autoplayLog = OpenAutoplayLog(options, out var logError);
            if (logError != null)
            {
                Console.Error.WriteLine($"Tilewright: {logError}");
                return 2;
            }

            if (options.Autoplay)
            {
                input.Autoplay = new ScriptedPlayer(host, autoplayLog ?? Console.Out, options.AutoplayMinutes) { Trace = options.AutoplayTrace };
            }

            var code = 0;
            if (options.Headless)
            {
                code = RunHeadless(host, options, input);
            }
            else
            {
                code = WindowedRun.Run(host, options, input, dataFolder, logFile, static () => stopRequested, warmer);
            }

            if (input.Autoplay is { } player)
            {
                player.GiveUp("the run ended before the island was done");
                Console.Error.WriteLine(player.Outcome == AutoplayOutcome.Finished
                    ? $"autoplay: the island is done in {PlayLog.Clock(player.GameSeconds)} of game time; longest wait {player.LongestWait:0} s"
                    : $"autoplay: stopped at {PlayLog.Clock(player.GameSeconds)}: {player.StuckReason}");
                code = code == 0 && player.Outcome != AutoplayOutcome.Finished ? AutoplayFailed : code;
            }

            host.Stop();

            // Posts under way get a moment to be confirmed before the store is closed; the rest stays queued.
            VelmorBiAnalytics.Shutdown();
            AnalyticsFiles.Close();
            return code;
        }
    }

    /// <summary>The exit code of a scripted run that could not finish the island.</summary>
    public const int AutoplayFailed = 5;

    private static StreamWriter? OpenAutoplayLog(Options options, out string? error)
    {
        error = null;
        if (options.AutoplayLog == null)
        {
            return null;
        }

        try
        {
            return new StreamWriter(options.AutoplayLog, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write the autoplay log {options.AutoplayLog}: {e.Message}";
            return null;
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Let the frame loop finish its frame and close the game properly, saving on the way out.
        context.Cancel = true;
        stopRequested = true;
    }

    private static int CheckContent(ContentLibrary content)
    {
        var errors = content.CheckAll();
        foreach (var error in errors)
        {
            Console.WriteLine(error);
        }

        Console.Error.WriteLine(errors.Count == 0
            ? $"content: {content.SceneNames.Count} scenes and {content.TemplateNames.Count} templates, no faults"
            : $"content: {errors.Count} fault(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Headless: frames of a fixed 1/60 s as fast as the machine allows, until stopped or the frame count is reached.
    /// The input (replay and script) reaches the hero through the same joystick as in the window. A world scene that
    /// cannot load ends the run with its message and exit code 1: nobody is there to read the loading window.
    /// </summary>
    private static int RunHeadless(GameHost host, Options options, FrameInput input)
    {
        var world = host.World;
        var joystick = new VirtualJoystick();
        string? loadError = null;
        void OnLoadFailed(string error) => loadError ??= error;
        GameManager.OnLoadFailed += OnLoadFailed;
        try
        {
            for (var frame = 0; !stopRequested && loadError == null && (options.Frames == 0 || frame < options.Frames) && !input.AutoplayOver && !host.QuitRequested; frame++)
            {
                input.Apply(frame, world.Input);
                joystick.Update(world.Input, world.GetSystem<UIEventSystem>());
                host.Step(GameHost.FixedStep);
            }
        }
        finally
        {
            GameManager.OnLoadFailed -= OnLoadFailed;
        }

        if (loadError != null)
        {
            Console.Error.WriteLine($"Tilewright: {loadError}");
            return 1;
        }

        return 0;
    }

    /// <summary>A data folder made for one run only, removed when the program ends.</summary>
    private sealed class ThrowawayFolder
    {
        public string? Path { get; set; }

        public void Delete()
        {
            if (Path == null || !Directory.Exists(Path))
            {
                return;
            }

            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tilewright: could not remove the autoplay's data folder {Path}: {e.Message}");
            }
        }
    }
}
