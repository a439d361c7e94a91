namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.App.Save;

/// <summary>The player's settings of the game and its window, kept across launches (the sound switches are the sound manager's).</summary>
public struct GameSettingsRecord
{
    public const string SaveKey = "GameSettings";

    /// <summary>A record as the save reads one: a member that is missing or cannot be read keeps the value set here.</summary>
    public GameSettingsRecord()
    {
    }

    /// <summary>False only in a record that was never written (the default value of a missing or unreadable one).</summary>
    public bool IsCreated;

    /// <summary>Loudness of everything the program plays, 0…1.</summary>
    public float masterVolume = 1f;

    /// <summary>Size of the screen interface, 0.75…1.5 of its layout.</summary>
    public float interfaceScale = 1f;

    /// <summary>Borderless full screen rather than a window.</summary>
    public bool fullscreen;

    /// <summary>The window's size in pixels; 0 until one is chosen or carried over from the window's own file.</summary>
    public int windowWidth;

    public int windowHeight;

    /// <summary>The frame-rate label in the corner (also flipped by six quick taps of the HUD's gear).</summary>
    public bool showFps;

    /// <summary>The record of a first launch: full volume, the interface as laid out, a window of a size yet to come.</summary>
    public static GameSettingsRecord CreateDefault() => new() { IsCreated = true };
}

/// <summary>
/// The player's settings beyond the sound switches: master volume, interface size, full screen and window size, and
/// the frame-rate label. Setting one applies it at once (the interface size here, the rest by the program, which reads
/// them and watches <see cref="Version"/>) and writes the record; the save event writes it too.
/// </summary>
public static class GameSettings
{
    public const float MinInterfaceScale = 0.75f;
    public const float MaxInterfaceScale = 1.5f;

    /// <summary>Window sizes offered, of those that fit the monitor: the common 16:9 and 16:10 ones.</summary>
    public static readonly (int Width, int Height)[] CommonWindowSizes =
    [
        (1024, 576), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050), (1920, 1080),
        (1920, 1200), (2560, 1440), (2560, 1600), (3200, 1800), (3840, 2160),
    ];

    private static State S
    {
        get
        {
            var s = GameRun.Current.App.Settings;
            s.Service.Require();
            return s;
        }
    }

    /// <summary>Bumped by every change, so the program can tell when to apply what it applies.</summary>
    public static int Version => S.Version;

    /// <summary>Loudness of everything the program plays, 0…1; other values are clamped.</summary>
    public static float MasterVolume
    {
        get => S.Record.masterVolume;
        set => S.Change((ref GameSettingsRecord r) => r.masterVolume = Clamp(value, 0f, 1f, 1f));
    }

    /// <summary>Size of every screen canvas, 0.75…1.5; other values are clamped. World panels keep their size.</summary>
    public static float InterfaceScale
    {
        get => S.Record.interfaceScale;
        set => S.Change((ref GameSettingsRecord r) => r.interfaceScale = Clamp(value, MinInterfaceScale, MaxInterfaceScale, 1f));
    }

    public static bool Fullscreen
    {
        get => S.Record.fullscreen;
        set => S.Change((ref GameSettingsRecord r) => r.fullscreen = value);
    }

    /// <summary>The frame-rate label: <c>needShowFPS</c>, flipped here by the settings and by six quick taps of the gear.</summary>
    public static bool ShowFps
    {
        get => S.Record.showFps;
        set => S.Change((ref GameSettingsRecord r) => r.showFps = value);
    }

    /// <summary>Whether a window size was ever chosen (or carried over); until then the program keeps its own.</summary>
    public static bool HasWindowSize => S.Record.windowWidth > 0 && S.Record.windowHeight > 0;

    public static int WindowWidth => S.Record.windowWidth;

    public static int WindowHeight => S.Record.windowHeight;

    /// <summary>Sets the window size (pixels); sizes outside 320…16384 are ignored.</summary>
    public static void SetWindowSize(int width, int height)
    {
        if (width is < 320 or > 16384 || height is < 240 or > 16384)
        {
            return;
        }

        S.Change((ref GameSettingsRecord r) =>
        {
            r.windowWidth = width;
            r.windowHeight = height;
        });
    }

    /// <summary>The monitor the window is on, in pixels, as the program last said (1920×1080 until it does).</summary>
    public static (int Width, int Height) Monitor => S.Monitor;

    /// <summary>The program says which monitor the window is on, so the sizes offered fit it.</summary>
    public static void SetMonitor(int width, int height)
    {
        var s = S;
        if (width > 0 && height > 0 && s.Monitor != (width, height))
        {
            s.Monitor = (width, height);
            s.Version++;
        }
    }

    /// <summary>The window sizes offered: the common ones that fit the monitor, smallest first (never none).</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes
    {
        get
        {
            var s = S;
            if (s.SizesFor != s.Monitor)
            {
                s.SizesFor = s.Monitor;
                s.Sizes.Clear();
                foreach (var size in CommonWindowSizes)
                {
                    if (size.Width <= s.Monitor.Width && size.Height <= s.Monitor.Height)
                    {
                        s.Sizes.Add(size);
                    }
                }

                if (s.Sizes.Count == 0)
                {
                    s.Sizes.Add(CommonWindowSizes[0]);
                }
            }

            return s.Sizes;
        }
    }

    /// <summary>Writes the record.</summary>
    public static void Save() => S.Save();

    internal static void Begin() => GameRun.Current.App.Settings.Load();

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>A run's settings: the record, the monitor and the sizes offered on it.</summary>
    internal sealed class State
    {
        public readonly RunService Service = new(nameof(GameSettings), Begin);
        public GameSettingsRecord Record = GameSettingsRecord.CreateDefault();
        public int Version;
        public (int Width, int Height) Monitor = (1920, 1080);
        public (int Width, int Height) SizesFor;
        public readonly List<(int Width, int Height)> Sizes = new(16);
        private bool subscribed;

        public delegate void Edit(ref GameSettingsRecord record);

        public void Change(Edit edit)
        {
            var before = Record;
            edit(ref Record);
            if (!before.Equals(Record))
            {
                Version++;
                Apply();
                Save();
            }
        }

        public void Save() => SaveLoadDataManager.Save(GameSettingsRecord.SaveKey, Record);

        public void Load()
        {
            if (!subscribed)
            {
                subscribed = true;
                ApplicationLoader.SaveEvent += Save;
            }

            var damaged = SaveLoadDataManager.Has(GameSettingsRecord.SaveKey);
            var loaded = SaveLoadDataManager.Load<GameSettingsRecord>(GameSettingsRecord.SaveKey);
            if (loaded.IsCreated)
            {
                Record = Sanitised(loaded);
            }
            else
            {
                // What could not be read at all takes the defaults; the save door has said what was wrong and kept a copy.
                if (damaged)
                {
                    Log.Warning("The game's settings could not be read; they are back to their defaults (the rest of the save is untouched).");
                }

                Record = GameSettingsRecord.CreateDefault();
                Save();
            }

            Version++;
            Apply();
        }

        private void Apply() => Screen.State.SetInterfaceScale(Record.interfaceScale);

        private static GameSettingsRecord Sanitised(GameSettingsRecord r)
        {
            r.masterVolume = Clamp(r.masterVolume, 0f, 1f, 1f);
            r.interfaceScale = Clamp(r.interfaceScale, MinInterfaceScale, MaxInterfaceScale, 1f);
            if (r.windowWidth is < 320 or > 16384 || r.windowHeight is < 240 or > 16384)
            {
                r.windowWidth = 0;
                r.windowHeight = 0;
            }

            return r;
        }
    }
}
