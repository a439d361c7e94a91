using System.Text.Json;
using System.Text.RegularExpressions;
using Tilewright.Engine;

namespace Tilewright.Desktop.Tests;

/// <summary>Seeds, scripts, replays and recordings, from the command line to the save they leave.</summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Save records that name the installation or the session (ids, first-launch and session times) differ between
    /// any two runs by nature, so the comparison of two runs leaves out every record whose name holds one of these.
    /// </summary>
    private static readonly string[] RunSpecificRecordNames = { "Install", "Session", "Device", "UserId", "Time", "Date", "VelmorGamesId", "StoredRequests" };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("0", 0)]
    [InlineData("7", 7)]
    [InlineData("2147483647", int.MaxValue)]
    public void A_seed_is_a_whole_number_from_zero(string text, int expected) =>
        Assert.Equal(expected, Options.Parse(new[] { "--seed", text }).Seed);

    [Theory]
    [InlineData("-1")]
    [InlineData("+3")]
    [InlineData("2147483648")]
    [InlineData("1.5")]
    [InlineData("seven")]
    [InlineData("")]
    public void A_bad_seed_is_refused_with_its_text(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--seed", text }));

        Assert.Contains($"'{text}'", e.Message);
    }

    [Fact]
    public void Recording_over_the_replay_being_played_is_refused()
    {
        var path = Path.Combine(folder, "walk.jsonl");

        Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--replay", path, "--record", Path.Combine(folder, ".", "walk.jsonl") }));
    }

    [Fact]
    public void The_script_adds_to_the_replay_and_the_recording_holds_what_was_applied()
    {
        var replay = InputReplay.Read(new StringReader("{\"frame\":0,\"keys\":[\"W\"]}\n{\"frame\":4}\n"), "walk.jsonl");
        var script = ScriptedInput.Parse("W@2-5,F2@3");
        var recording = new StringWriter();
        var input = new InputState();
        var seen = new List<string>();
        using (var frames = new FrameInput(replay, script, new InputRecorder(recording)))
        {
            Assert.True(frames.WantsFixedStep);
            for (var frame = 0; frame < 8; frame++)
            {
                frames.Apply(frame, input);
                seen.Add($"{(input.GetKey(Key.W) ? "W" : "-")}{(input.GetKeyDown(Key.W) ? "!" : "")}{(input.GetKeyDown(Key.F2) ? "F2!" : "")}");
            }
        }

        // W is held by the replay, then the script, then neither: one press and no second press at the hand-over.
        Assert.Equal(new[] { "W!", "W", "W", "WF2!", "W", "W", "-", "-" }, seen);
        Assert.Equal(
            new[] { "{\"frame\":0,\"keys\":[\"W\"]}", "{\"frame\":3,\"keys\":[\"W\",\"F2\"]}", "{\"frame\":4,\"keys\":[\"W\"]}", "{\"frame\":6}", "{\"frame\":7}" },
            recording.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("{\"frame\":0}\n{\"frame\":10,\"keys\":[\"W\"]}\n{\"frame\":12,\"keys\":[\"Jump\"]}\n", "(3): \"Jump\" is not a key")]
    [InlineData("{\"frame\":0}\n{\"frame\":\"ten\"}\n", "(2): \"frame\" is a whole number")]
    [InlineData("{\"frame\":5}\n{\"frame\":5}\n", "(2): frame 5 does not come after frame 5")]
    [InlineData("DEVICE", "(1): it is not a regular file (a pipe or a device?)")]
    [InlineData("PIPE", "(1): it is not a regular file (a pipe or a device?)")]
    [InlineData("FOLDER", "(1): it is a directory")]
    [InlineData("OVER 64 MIB", "(1): it is 67108865 bytes, more than the 64 MiB a replay may have")]
    [InlineData("LINE WITHOUT END", "(2): the line is longer than the 65536 characters a line may have")]
    public void A_bad_replay_file_stops_the_program_before_it_starts(string contents, string fault)
    {
        var replay = Path.Combine(folder, "bad.jsonl");
        switch (contents)
        {
            case "DEVICE":
                // Endless and without a line end: it once filled the memory until the program died.
                replay = "/dev/zero";
                break;
            case "PIPE":
                // Opening a pipe with no writer would wait for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", replay))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "FOLDER":
                Directory.CreateDirectory(replay);
                break;
            case "OVER 64 MIB":
                using (var big = File.Create(replay))
                {
                    // Sparse: the length is what counts.
                    big.SetLength(InputReplay.MaxFileBytes + 1);
                }

                break;
            case "LINE WITHOUT END":
                File.WriteAllText(replay, "{\"frame\":0}\n{\"frame\":1,\"keys\":[\"W\"" + new string(' ', InputReplay.MaxLineChars));
                break;
            default:
                File.WriteAllText(replay, contents);
                break;
        }

        var data = Path.Combine(folder, "data");

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "30", "--data", data, "--replay", replay);

        Assert.True(code == 2, $"exit code {code}:\n{output}{errors}");
        Assert.Contains(replay + fault, errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.False(Directory.Exists(data), "the data folder was made although the run never started");
    }

    [Theory]
    [InlineData("--seed", "-4")]
    [InlineData("--seed", "4294967296")]
    [InlineData("--replay", null)]
    public void A_bad_option_value_exits_with_2(string option, string? value)
    {
        var args = new List<string> { "--headless", "--frames", "30", "--data", Path.Combine(folder, "data"), option };
        if (value != null)
        {
            args.Add(value);
        }

        var (code, _, errors) = ProgramRun.Run(Timeout, args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(option, errors);
    }

    [Fact]
    public void A_missing_replay_file_is_a_message_and_exit_2()
    {
        var missing = Path.Combine(folder, "nowhere.jsonl");

        var (code, _, errors) = ProgramRun.Run(Timeout, "--headless", "--frames", "30", "--data", Path.Combine(folder, "data"), "--replay", missing);

        Assert.Equal(2, code);
        Assert.Contains("cannot read the replay " + missing, errors);
    }

    /// <summary>
    /// The developer key works headless. Frame 0 is the first step after boot; a headless run has no frame-rate probe,
    /// so the level is up within a few frames and its loading window closes about two seconds later; the keys work
    /// from the first frame on.
    /// </summary>
    [Theory]
    [InlineData("F2@100", 300, 210)]
    [InlineData("F2@300", 360, 210)]
    [InlineData("F2@300,F2@320", 360, 420)]
    [InlineData("F2@300-330", 360, 210)]
    public void A_script_presses_developer_keys_headless(string script, int frames, int wood)
    {
        var data = Path.Combine(folder, "data");

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--play", script, "--frames", frames.ToString(), "--data", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        Assert.Matches(new Regex("^seed [0-9]+$", RegexOptions.Multiline), errors);
        Assert.Equal(wood, Wood(ReadPrefs(data)));
    }

    /// <summary>
    /// A new game's first steps forward: the first tree stands straight ahead of the start, so walking into it while the
    /// island comes up is enough to chop wood; a headless run skips the frame-rate probe, so the island is there early.
    /// </summary>
    [Fact]
    public void Walking_forward_from_the_start_chops_the_first_tree()
    {
        var data = Path.Combine(folder, "data");

        var (code, output, errors) = ProgramRun.Run(Timeout, "--headless", "--play", "W@60-100", "--frames", "1500", "--data", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        Assert.InRange(Wood(ReadPrefs(data)), 1, 100);
    }

    /// <summary>
    /// F2 fills the stock with wood once the level is up; W walks the hero straight ahead to the first price sign,
    /// which he pays as he stands in it; the run goes on long enough for the tile to open and then saves on exit.
    /// </summary>
    private string WritePayTheFirstSign()
    {
        var replay = Path.Combine(folder, "pay-the-first-sign.jsonl");
        File.WriteAllLines(replay, new[]
        {
            "{\"frame\": 0}",
            "{\"frame\": 300, \"keys\": [\"F2\"]}",
            "{\"frame\": 301}",
            // North-west round the first tree, which stands straight ahead of the start, then north to the sign.
            "{\"frame\": 310, \"keys\": [\"W\", \"A\"]}",
            "{\"frame\": 325, \"keys\": [\"W\"]}",
            "{\"frame\": 400}",
        });
        return replay;
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_replay_save_the_same_records()
    {
        var replay = WritePayTheFirstSign();

        var runs = new[] { "first", "second" }.Select(name =>
        {
            var data = Path.Combine(folder, name);
            var recording = Path.Combine(folder, name + ".jsonl");
            var (code, output, errors) = ProgramRun.Run(
                Timeout, "--headless", "--seed", "7", "--replay", replay, "--record", recording, "--frames", "800", "--data", data);
            Assert.True(code == 0, $"the {name} run exited with {code}:\n{output}{errors}");
            Assert.Contains("seed 7", errors);
            return (Prefs: ReadPrefs(data), Recording: File.ReadAllLines(recording));
        }).ToArray();

        AssertSameRecords(runs[0].Prefs, runs[1].Prefs);
        var prefs = runs[0].Prefs;
        Assert.InRange(Wood(prefs), 0, 209);
        Assert.True(OpenTiles(prefs).Count > 0, "no tile was opened: " + prefs.GetValueOrDefault("TilesSave0Save"));

        // The recording of a headless replay is the replay itself, ending on the last frame that ran.
        Assert.Equal(runs[0].Recording, runs[1].Recording);
        Assert.Equal(
            new[] { "{\"frame\":0}", "{\"frame\":300,\"keys\":[\"F2\"]}", "{\"frame\":301}", "{\"frame\":310,\"keys\":[\"A\",\"W\"]}", "{\"frame\":325,\"keys\":[\"W\"]}", "{\"frame\":400}", "{\"frame\":799}" },
            runs[0].Recording);
    }

    [Fact]
    public void A_replay_in_the_window_saves_what_the_same_replay_saves_headless()
    {
        if (!ProgramRun.HasDisplay())
        {
            return;
        }

        var replay = WritePayTheFirstSign();
        var saves = new[] { "--headless", "--size" }.Select(mode =>
        {
            var data = Path.Combine(folder, mode.TrimStart('-'));
            var args = new List<string> { "--seed", "7", "--replay", replay, "--frames", "800", "--data", data, mode };
            if (mode == "--size")
            {
                args.Add("640x360");
            }

            var (code, output, errors) = ProgramRun.Run(TimeSpan.FromSeconds(180), args.ToArray());
            Assert.True(code == 0, $"the {mode} run exited with {code}:\n{output}{errors}");
            return ReadPrefs(data);
        }).ToArray();

        AssertSameRecords(saves[0], saves[1]);
        Assert.True(OpenTiles(saves[1]).Count > 0, "the window's run opened no tile");
    }

    private static void AssertSameRecords(Dictionary<string, string> first, Dictionary<string, string> second)
    {
        var compared = first.Keys.Union(second.Keys).Where(IsComparable).Order(StringComparer.Ordinal).ToList();
        Assert.True(compared.Count >= 5, "too few records to compare: " + string.Join(", ", compared));
        foreach (var key in compared)
        {
            Assert.Equal((key, first.GetValueOrDefault(key)), (key, second.GetValueOrDefault(key)));
        }
    }

    // Members starting with "$" are the file's own bookkeeping (its sequence number and checksum), not records; the
    // checksum covers the run-specific records too, so it differs whenever they do.
    private static bool IsComparable(string key) =>
        !key.StartsWith('$') && !RunSpecificRecordNames.Any(name => key.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static Dictionary<string, string> ReadPrefs(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "prefs.json");
        Assert.True(File.Exists(path), $"no save at {path}");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    /// <summary>The wood (Tree1) in the saved stock.</summary>
    private static int Wood(Dictionary<string, string> prefs)
    {
        Assert.True(prefs.TryGetValue("StockSaveSave", out var stock), "no stock record in the save");
        using var json = JsonDocument.Parse(stock);
        foreach (var resource in json.RootElement.GetProperty("Resources").EnumerateArray())
        {
            if (resource.GetProperty("Key").GetString() == "Tree1")
            {
                return resource.GetProperty("Value").GetInt32();
            }
        }

        return 0;
    }

    /// <summary>The ids of the tiles the save of the first island says are open.</summary>
    private static List<int> OpenTiles(Dictionary<string, string> prefs)
    {
        var open = new List<int>();
        if (prefs.TryGetValue("TilesSave0Save", out var tiles))
        {
            using var json = JsonDocument.Parse(tiles);
            foreach (var tile in json.RootElement.GetProperty("Tiles").EnumerateArray())
            {
                if (tile.GetProperty("Value").GetProperty("IsOpen").GetBoolean())
                {
                    open.Add(tile.GetProperty("Key").GetInt32());
                }
            }
        }

        return open;
    }
}
