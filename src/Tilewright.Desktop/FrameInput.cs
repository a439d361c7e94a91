using Tilewright.Autoplay;
using Tilewright.Engine;

namespace Tilewright.Desktop;

/// <summary>
/// What each frame's input is made of, the same headless and in the window: the replay if there is one, else the
/// devices (none headless); the script's keys on top; and a recording of the result. Frame 0 is the first step after
/// boot.
/// </summary>
internal sealed class FrameInput : IDisposable
{
    private readonly InputSnapshot snapshot = new();
    private readonly InputReplay? replay;
    private readonly ScriptedInput? script;
    private readonly Action<InputSnapshot>? devices;
    private InputRecorder? recorder;
    private readonly string? recordingPath;
    private readonly bool autoplayAsked;

    public FrameInput(InputReplay? replay, ScriptedInput? script, InputRecorder? recorder, Action<InputSnapshot>? devices = null, string? recordingPath = null, bool autoplay = false)
    {
        autoplayAsked = autoplay;
        this.replay = replay;
        this.script = script;
        this.recorder = recorder;
        this.devices = devices;
        this.recordingPath = recordingPath;
    }

    /// <summary>
    /// The scripted player (--autoplay), set once the game is up: it plays in the devices' place, as a replay does, and
    /// the script's keys still add to it.
    /// </summary>
    public ScriptedPlayer? Autoplay { get; set; }

    /// <summary>The scripted player has finished the island or given up, so the run is over.</summary>
    public bool AutoplayOver => Autoplay != null && Autoplay.Outcome != AutoplayOutcome.Playing;

    /// <summary>A replay or the scripted player plays, so the real keyboard and mouse are not read (closing the window still works).</summary>
    public bool ReplacesDevices => replay != null || Autoplay != null;

    /// <summary>
    /// A replay, a script or a recording is in use, so the run should step the fixed time a headless run does: a
    /// given frame then finds the game in the same state in both modes, however fast the window draws.
    /// </summary>
    public bool WantsFixedStep => replay != null || script != null || recorder != null || autoplayAsked;

    /// <summary>
    /// Reads the replay and opens the recording the options name. A replay that cannot be read, or a recording that
    /// cannot be created, gives null and a message naming the file (and line).
    /// </summary>
    public static FrameInput? Open(Options options, Action<InputSnapshot>? devices, out string? error)
    {
        InputReplay? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = InputReplay.Load(options.Replay);
            }
            catch (InputReplayException e)
            {
                error = $"the replay cannot be played: {e.Message}";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read the replay {options.Replay}: {e.Message}";
                return null;
            }
        }

        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            try
            {
                recorder = InputRecorder.Create(options.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot write the recording {options.Record}: {e.Message}";
                return null;
            }
        }

        error = null;
        return new FrameInput(replay, options.Play, recorder, devices, options.Record, options.Autoplay);
    }

    /// <summary>Makes <paramref name="input"/> say what frame <paramref name="frame"/> is given, and records it.</summary>
    public void Apply(int frame, InputState input)
    {
        if (replay != null)
        {
            replay.Fill(frame, snapshot);
        }
        else if (Autoplay != null)
        {
            snapshot.Clear();
            Autoplay.Fill(snapshot);
        }
        else if (devices != null)
        {
            devices(snapshot);
        }
        else
        {
            snapshot.Clear();
        }

        script?.AddTo(snapshot, frame);
        snapshot.ApplyTo(input);
        if (recorder != null)
        {
            try
            {
                recorder.Record(frame, snapshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game plays on; what was recorded so far stays in the file.
                Log.Error($"Recording stopped at frame {frame}: cannot write {recordingPath}: {e.Message}");
                StopRecording();
            }
        }
    }

    public void Dispose() => StopRecording();

    private void StopRecording()
    {
        var closing = recorder;
        recorder = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording {recordingPath} may lack its last line: {e.Message}");
        }
    }
}
