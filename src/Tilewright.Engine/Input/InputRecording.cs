using System.Collections.Frozen;
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tilewright.Engine;

/// <summary>
/// Everything the devices say on one frame, as a replay holds it: keys held, keys tapped, the gamepad stick, the
/// pointer and whether its (left) button is held. <see cref="InputState"/> derives the one-frame edges from the held
/// keys; a tap is a press since the frame before that the held keys do not show (down and up again between two
/// frames), so a press shorter than a frame still counts.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>The name a recording gives the pointer's button.</summary>
    public const string LeftButton = "Left";

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] taps = new bool[(int)Key.Count];

    /// <summary>The gamepad's left stick, each axis in −1…1.</summary>
    public Vector2 Stick { get; set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>The pointer's (left mouse) button is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The pointer's button was clicked since the frame before in a way <see cref="PointerDown"/> does not show.</summary>
    public bool PointerTapped { get; set; }

    /// <summary>No key or button held or tapped, the stick centred and the pointer at the origin.</summary>
    public bool IsAtRest => Stick == Vector2.Zero && Pointer == Vector2.Zero && !PointerDown && !AnyTapped && !AnyKeyHeld;

    /// <summary>A key or the pointer's button was tapped: something that counts on this frame only.</summary>
    public bool AnyTapped => PointerTapped || AnyKeyTapped;

    public bool AnyKeyHeld => Array.IndexOf(keys, true) >= 0;

    public bool AnyKeyTapped => Array.IndexOf(taps, true) >= 0;

    public bool IsHeld(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>Whether the key went down since the frame before in a way its held state does not show.</summary>
    public bool IsTapped(Key key) => (uint)key < (uint)taps.Length && taps[(int)key];

    public void SetHeld(Key key, bool held)
    {
        if (key is > Key.None and < Key.Count)
        {
            keys[(int)key] = held;
        }
    }

    public void SetTapped(Key key, bool tapped)
    {
        if (key is > Key.None and < Key.Count)
        {
            taps[(int)key] = tapped;
        }
    }

    /// <summary>Forgets the taps and clicks, which belong to one frame only.</summary>
    public void ClearTaps()
    {
        Array.Clear(taps);
        PointerTapped = false;
    }

    /// <summary>Back to rest.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(taps);
        Stick = Vector2.Zero;
        Pointer = Vector2.Zero;
        PointerDown = false;
        PointerTapped = false;
    }

    public void CopyFrom(InputSnapshot other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.taps, taps, taps.Length);
        Stick = other.Stick;
        Pointer = other.Pointer;
        PointerDown = other.PointerDown;
        PointerTapped = other.PointerTapped;
    }

    /// <summary>Reads what <paramref name="input"/> holds now.</summary>
    public void CaptureFrom(InputState input)
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            keys[(int)key] = input.GetKey(key);
            taps[(int)key] = input.WasTapped(key);
        }

        Stick = input.GamepadStick;
        Pointer = input.PointerPosition;
        PointerDown = input.PointerDown;
        PointerTapped = input.PointerTapped;
    }

    /// <summary>Makes <paramref name="input"/> say this for the coming frame; each key is set once, so its edges are right.</summary>
    public void ApplyTo(InputState input)
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            input.SetKey(key, keys[(int)key], taps[(int)key]);
        }

        input.SetPointer(Pointer, PointerDown, PointerTapped);
        input.GamepadStick = Stick;
    }

    public bool SameAs(InputSnapshot other) =>
        Stick == other.Stick && Pointer == other.Pointer && PointerDown == other.PointerDown && PointerTapped == other.PointerTapped &&
        keys.AsSpan().SequenceEqual(other.keys) && taps.AsSpan().SequenceEqual(other.taps);
}

/// <summary>A line of a replay file that cannot be read; the message names the file and the line.</summary>
public sealed class InputReplayException : Exception
{
    public InputReplayException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The replay file: JSON lines, each <c>{"frame": N, "keys": ["W"], "taps": ["F2"], "stick": [x, y], "pointer": [x, y], "buttons": ["Left"], "clicks": ["Left"]}</c>.
/// A line says the whole input from its frame until the next line's frame; a member left out is at rest (no keys, no
/// taps, no buttons, no clicks, stick and pointer at 0, 0). "taps" are key presses shorter than a frame (or a release
/// and a new press between two frames), "clicks" the same of the pointer's button: they count on the line's own frame
/// only. Frames rise from line to line. The last line is the
/// replay's last frame; after it the input is at rest. Blank lines are skipped.
/// </summary>
public static class InputRecording
{
    private static readonly FrozenDictionary<string, Key> KeysByName = BuildKeyNames().ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>One line of the file, without its line break; members at rest are left out.</summary>
    public static string FormatLine(int frame, InputSnapshot input)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            if (input.AnyKeyHeld)
            {
                json.WriteStartArray("keys");
                for (var key = Key.None + 1; key < Key.Count; key++)
                {
                    if (input.IsHeld(key))
                    {
                        json.WriteStringValue(key.ToString());
                    }
                }

                json.WriteEndArray();
            }

            if (input.AnyKeyTapped)
            {
                json.WriteStartArray("taps");
                for (var key = Key.None + 1; key < Key.Count; key++)
                {
                    if (input.IsTapped(key))
                    {
                        json.WriteStringValue(key.ToString());
                    }
                }

                json.WriteEndArray();
            }

            WritePair(json, "stick", input.Stick);
            WritePair(json, "pointer", input.Pointer);
            if (input.PointerDown)
            {
                json.WriteStartArray("buttons");
                json.WriteStringValue(InputSnapshot.LeftButton);
                json.WriteEndArray();
            }

            if (input.PointerTapped)
            {
                json.WriteStartArray("clicks");
                json.WriteStringValue(InputSnapshot.LeftButton);
                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads one line into <paramref name="into"/> and returns its frame; a fault is an <see cref="InputReplayException"/> naming <paramref name="where"/>.</summary>
    public static int ParseLine(string text, string where, InputSnapshot into)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw Fault(where, $"not a JSON object ({FirstSentence(e.Message)})");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fault(where, $"a line is a JSON object, not {Describe(root.ValueKind)}");
            }

            into.Clear();
            int? frame = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!seen.Add(member.Name))
                {
                    throw Fault(where, $"\"{member.Name}\" is given twice");
                }

                var value = member.Value;
                switch (member.Name)
                {
                    case "frame":
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n) || n < 0)
                        {
                            throw Fault(where, $"\"frame\" is a whole number from 0 up, not {value.GetRawText()}");
                        }

                        frame = n;
                        break;
                    case "keys":
                        foreach (var name in Names(value, where, "keys"))
                        {
                            into.SetHeld(KeyNamed(name, where), true);
                        }

                        break;
                    case "taps":
                        foreach (var name in Names(value, where, "taps"))
                        {
                            into.SetTapped(KeyNamed(name, where), true);
                        }

                        break;
                    case "buttons":
                        foreach (var name in Names(value, where, "buttons"))
                        {
                            CheckButton(name, where);
                            into.PointerDown = true;
                        }

                        break;
                    case "clicks":
                        foreach (var name in Names(value, where, "clicks"))
                        {
                            CheckButton(name, where);
                            into.PointerTapped = true;
                        }

                        break;
                    case "stick":
                        var stick = Pair(value, where, "stick");
                        if (Math.Abs(stick.X) > 1f || Math.Abs(stick.Y) > 1f)
                        {
                            throw Fault(where, $"\"stick\" axes are within -1…1, not {value.GetRawText()}");
                        }

                        into.Stick = stick;
                        break;
                    case "pointer":
                        into.Pointer = Pair(value, where, "pointer");
                        break;
                    default:
                        throw Fault(where, $"unknown member \"{member.Name}\" (a line has frame, keys, taps, stick, pointer, buttons, clicks)");
                }
            }

            return frame ?? throw Fault(where, "the line has no \"frame\"");
        }
    }

    internal static InputReplayException Fault(string where, string message) => new($"{where}: {message}");

    private static Key KeyNamed(string name, string where) =>
        KeysByName.TryGetValue(name, out var key)
            ? key
            : throw Fault(where, $"\"{name}\" is not a key (keys are named like W, F2, Digit1, Space, LeftShift)");

    private static void CheckButton(string name, string where)
    {
        if (name != InputSnapshot.LeftButton)
        {
            throw Fault(where, $"\"{name}\" is not a button (the only one is \"{InputSnapshot.LeftButton}\")");
        }
    }

    private static void WritePair(Utf8JsonWriter json, string name, Vector2 value)
    {
        if (value == Vector2.Zero)
        {
            return;
        }

        json.WriteStartArray(name);
        json.WriteNumberValue(value.X);
        json.WriteNumberValue(value.Y);
        json.WriteEndArray();
    }

    private static List<string> Names(JsonElement value, string where, string member)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fault(where, $"\"{member}\" is a list of names, not {value.GetRawText()}");
        }

        var names = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw Fault(where, $"\"{member}\" holds names in quotes, not {item.GetRawText()}");
            }

            names.Add(item.GetString()!);
        }

        return names;
    }

    private static Vector2 Pair(JsonElement value, string where, string member)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 &&
            value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number &&
            value[0].TryGetSingle(out var x) && value[1].TryGetSingle(out var y) && float.IsFinite(x) && float.IsFinite(y))
        {
            return new Vector2(x, y);
        }

        throw Fault(where, $"\"{member}\" is two numbers [x, y], not {value.GetRawText()}");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        // Names only: Enum.TryParse would also take "23" for a key.
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            names[key.ToString()] = key;
        }

        return names;
    }
}

/// <summary>A replay file read into memory: what the devices said on each frame.</summary>
public sealed class InputReplay
{
    private readonly int[] frames;
    private readonly InputSnapshot[] inputs;
    private readonly InputSnapshot scratch = new();

    private InputReplay(List<int> frames, List<InputSnapshot> inputs)
    {
        this.frames = frames.ToArray();
        this.inputs = inputs.ToArray();
    }

    /// <summary>The frame of the last line; from the one after it, the replay holds nothing. -1 for an empty file.</summary>
    public int LastFrame => frames.Length == 0 ? -1 : frames[^1];

    /// <summary>The largest replay read: an hour of play records a few MiB, so this is hours of input that changes every frame.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The longest line read: one with every key held and tapped at once is under 3 KiB.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>The most lines of input: one on every frame for over four hours at 60 frames a second.</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>
    /// Reads a replay file; any fault is an <see cref="InputReplayException"/> naming the file and line. A pipe, a
    /// device, a folder or a file over <see cref="MaxFileBytes"/> is refused before it is read (at line 1).
    /// </summary>
    public static InputReplay Load(string path)
    {
        var kind = DataFile.KindOf(path);
        if (kind is not (DataFileKind.Missing or DataFileKind.Unknown))
        {
            var refused = DataFile.Refusal(path, kind, MaxFileBytes, "replay");
            if (refused.Length > 0)
            {
                throw InputRecording.Fault(Where(path, 1), refused);
            }
        }

        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader, path);
    }

    /// <summary>Reads replay lines from <paramref name="reader"/>; <paramref name="source"/> names them in messages.</summary>
    public static InputReplay Read(TextReader reader, string source) => Read(reader, source, MaxFileBytes, MaxLineChars, MaxLines);

    /// <summary>Reads replay lines within the limits given: at most <paramref name="maxChars"/> in all, <paramref name="maxLineChars"/> a line and <paramref name="maxLines"/> lines of input.</summary>
    internal static InputReplay Read(TextReader reader, string source, long maxChars, int maxLineChars, int maxLines)
    {
        var frames = new List<int>();
        var inputs = new List<InputSnapshot>();
        var line = new StringBuilder();
        long read = 0;
        var number = 0;
        while (ReadLine(reader, line, maxLineChars, ref read) is var end && end != LineEnd.None)
        {
            number++;
            if (end == LineEnd.TooLong)
            {
                throw InputRecording.Fault(Where(source, number), $"the line is longer than the {maxLineChars} characters a line may have");
            }

            if (read > maxChars)
            {
                throw InputRecording.Fault(Where(source, number), $"the replay goes on past the {DataFile.Size(maxChars)} a replay may have");
            }

            var text = line.ToString();
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            var where = Where(source, number);
            if (frames.Count == maxLines)
            {
                throw InputRecording.Fault(where, $"the replay has more than the {maxLines} lines of input a replay may have");
            }

            var input = new InputSnapshot();
            var frame = InputRecording.ParseLine(text, where, input);
            if (frames.Count > 0 && frame <= frames[^1])
            {
                throw InputRecording.Fault(where, $"frame {frame} does not come after frame {frames[^1]} of the line before");
            }

            frames.Add(frame);
            inputs.Add(input);
        }

        return new InputReplay(frames, inputs);
    }

    /// <summary>Sets <paramref name="into"/> to the input of <paramref name="frame"/>: the last line at or before it, or rest.</summary>
    public void Fill(int frame, InputSnapshot into)
    {
        var i = Array.BinarySearch(frames, frame);
        if (i < 0)
        {
            i = ~i - 1;
        }

        if (i < 0 || frame > LastFrame)
        {
            into.Clear();
        }
        else
        {
            into.CopyFrom(inputs[i]);

            // A tap happens once, on its line's frame; the frames after it until the next line only hold.
            if (frames[i] != frame)
            {
                into.ClearTaps();
            }
        }
    }

    /// <summary>Makes <paramref name="input"/> say what the replay says on <paramref name="frame"/>.</summary>
    public void ApplyTo(int frame, InputState input)
    {
        Fill(frame, scratch);
        scratch.ApplyTo(input);
    }

    private static string Where(string source, int line) => string.Create(CultureInfo.InvariantCulture, $"{source}({line})");

    /// <summary>
    /// Reads up to the next line end (\n, \r or \r\n, as <see cref="TextReader.ReadLine"/> has them) into
    /// <paramref name="line"/>, counting what was read in <paramref name="read"/>. Stops at
    /// <paramref name="maxChars"/>, so text without line ends (a device, a binary file) never fills the memory.
    /// </summary>
    private static LineEnd ReadLine(TextReader reader, StringBuilder line, int maxChars, ref long read)
    {
        line.Clear();
        var any = false;
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
            {
                return any ? LineEnd.Found : LineEnd.None;
            }

            any = true;
            read++;
            if (c == '\n')
            {
                return LineEnd.Found;
            }

            if (c == '\r')
            {
                if (reader.Peek() == '\n')
                {
                    reader.Read();
                    read++;
                }

                return LineEnd.Found;
            }

            if (line.Length == maxChars)
            {
                return LineEnd.TooLong;
            }

            line.Append((char)c);
        }
    }

    private enum LineEnd
    {
        None,
        Found,
        TooLong,
    }
}

/// <summary>
/// Writes a replay file as the game runs: a line for the first frame, one for each frame whose input differs from
/// the line before, and on closing one for the last frame, so the replay lasts as long as the run did.
/// Each line is flushed, so a run that is killed keeps what it recorded.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly InputSnapshot written = new();
    private readonly InputSnapshot current = new();
    private int lastWrittenFrame = -1;
    private int lastFrame = -1;
    private bool closed;

    public InputRecorder(TextWriter writer) => this.writer = writer;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>.</summary>
    public static InputRecorder Create(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return new InputRecorder(new StreamWriter(path, append: false, new UTF8Encoding(false)));
    }

    /// <summary>Notes what <paramref name="input"/> holds on <paramref name="frame"/>; frames must rise.</summary>
    public void Record(int frame, InputState input)
    {
        current.CaptureFrom(input);
        Record(frame, current);
    }

    /// <summary>Notes <paramref name="input"/> for <paramref name="frame"/>; frames must rise.</summary>
    public void Record(int frame, InputSnapshot input)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (frame <= lastFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frames are recorded in order; the last was {lastFrame}");
        }

        lastFrame = frame;

        // A tap counts on its own line's frame only, so two frames with the same taps are two lines.
        if (lastWrittenFrame < 0 || input.AnyTapped || !input.SameAs(written))
        {
            Write(frame, input);
        }
    }

    /// <summary>Writes the closing line and closes the file.</summary>
    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        try
        {
            if (lastFrame > lastWrittenFrame)
            {
                Write(lastFrame, written);
            }
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void Write(int frame, InputSnapshot input)
    {
        writer.Write(InputRecording.FormatLine(frame, input));
        writer.Write('\n');
        writer.Flush();
        if (!ReferenceEquals(input, written))
        {
            written.CopyFrom(input);
        }

        lastWrittenFrame = frame;
    }
}
