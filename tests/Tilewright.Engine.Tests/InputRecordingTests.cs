/*
 * Input is played into an InputState, written by an InputRecorder as one JSON object a line, read
 * back by InputReplay and applied to a second InputState, and both sides must look the same to
 * game code. Observe turns one frame into a string, edges included, so whole frames compare as
 * text; Describe does the same for an InputSnapshot. Frames run in ascending order on both sides,
 * because an edge depends on the frame before it. The recorder is disposed before its text is
 * read. The remaining tests feed InputReplay hand-written, faulty or oversized text and check what
 * it holds or which line it blames.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class InputRecordingTests
{
    /// <summary>What a frame's input looks like to game code, edges included.</summary>
    private static string Observe(InputState input)
    {
        // A key with none of the three flags is left out, so input at rest gives "keys []". The
        // letters are d for held, p for pressed and r for released on this frame: "F2:pr" is a tap
        // that came and went, "F2:dp" a press still held.
        var held = new List<string>();
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key))
            {
                held.Add($"{key}:{(input.GetKey(key) ? "d" : "")}{(input.GetKeyDown(key) ? "p" : "")}{(input.GetKeyUp(key) ? "r" : "")}");
            }
        }

        // The numbers are formatted in the current culture. That does no harm while both sides of
        // a comparison come from this method, but a literal stick or pointer value in an expected
        // string would depend on the machine.
        return $"keys [{string.Join(' ', held)}] stick {input.GamepadStick} pointer {input.PointerPosition} " +
            $"button {input.PointerDown}/{input.PointerPressed}/{input.PointerReleased}";
    }

    /// <summary>Input that changes now and then, as a player's does: keys go down and up, the stick and the mouse move.</summary>
    private static void Wander(Random random, InputState input)
    {
        // Every key is set every frame, as a host does, so the edges last one frame.
        var toggled = random.NextDouble() < 0.15 ? (Key)random.Next(1, (int)Key.Count) : Key.None;
        // The comparison works as an exclusive or: the toggled key flips and the others are set to
        // what they already were. When toggled is Key.None nothing flips, since the loop starts
        // one past it.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            input.SetKey(key, input.GetKey(key) != (key == toggled));
        }

        // Three in ten stick changes go back to exactly zero, so the recording also has to cover
        // the stick returning to rest and being left out of a line.
        if (random.NextDouble() < 0.1)
        {
            input.GamepadStick = random.NextDouble() < 0.3 ? Vector2.Zero : new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        }

        // Position, button and tap are drawn separately, so a move, a press and a sub-frame click
        // can fall on the same frame. A tap can also land while the button is held, which is the
        // let go and pressed again case.
        var pointer = random.NextDouble() < 0.1 ? new Vector2(random.NextSingle() * 1280, random.NextSingle() * 720) : input.PointerPosition;
        var down = random.NextDouble() < 0.08 ? !input.PointerDown : input.PointerDown;
        input.SetPointer(pointer, down, tappedSinceLastFrame: random.NextDouble() < 0.03);
    }

    [Fact]
    public void A_recording_replays_the_same_input_on_every_frame_and_rest_after_it()
    {
        const int frames = 600;
        // The fixed seed repeats the same walk on each run, so a frame named in a failure can be
        // reproduced.
        var random = new Random(20240611);
        var played = new InputState();
        var seen = new List<string>();
        var text = new StringWriter();
        // The block ends before the text is used, because the recorder cannot know which frame is
        // the last until it is disposed.
        using (var recorder = new InputRecorder(text))
        {
            for (var frame = 0; frame < frames; frame++)
            {
                Wander(random, played);
                recorder.Record(frame, played);
                seen.Add(Observe(played));
            }
        }

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The lower bound shows that the walk really changed the input. The upper bound, 300 lines
        // for 600 frames, shows that unchanged frames get no line of their own.
        Assert.InRange(lines.Length, 20, frames / 2);
        var replay = InputReplay.Read(new StringReader(text.ToString()), "run.jsonl");
        // Frame 599 must be in the text even when nothing changed on it; otherwise the replay
        // would end too early.
        Assert.Equal(frames - 1, replay.LastFrame);

        var replayed = new InputState();
        for (var frame = 0; frame < frames; frame++)
        {
            // One InputState is carried through the loop, so presses and releases come out of the
            // step from the previous frame. Skipping a frame or starting from a new state would
            // give other edges.
            replay.ApplyTo(frame, replayed);
            Assert.True(seen[frame] == Observe(replayed), $"frame {frame}: played {seen[frame]}, replayed {Observe(replayed)}");
        }

        // Past the last line nothing is held any more.
        for (var frame = frames; frame < frames + 2; frame++)
        {
            // Two frames are needed: on the first, whatever was held on frame 599 still shows its
            // release edge, and on the second that edge is gone too.
            replay.ApplyTo(frame, replayed);
        }

        // A new InputState is the measure of rest, so the stick and the pointer position must be
        // back at their defaults as well as the keys.
        Assert.Equal(Observe(new InputState()), Observe(replayed));
    }

    // A host reports each frame whether the key is held and whether it went down since the last frame in a way the
    // held state cannot show; game code sees the edges.
    [Theory]
    [InlineData(false, false, true, "F2:pr")] // tapped and let go between two frames
    [InlineData(true, false, true, "F2:pr")] // let go, tapped again and let go
    [InlineData(true, true, true, "F2:dp")] // let go and pressed again: a new press
    [InlineData(false, true, false, "F2:dp")]
    [InlineData(true, false, false, "F2:r")]
    [InlineData(true, true, false, "F2:d")]
    [InlineData(false, false, false, "")]
    public void A_press_shorter_than_a_frame_still_counts(bool wasDown, bool isDown, bool tapped, string seen)
    {
        // The first call sets up the frame before, the second is the frame under test. For true,
        // true, true the held state is the same on both, so the tap flag alone can tell that a new
        // press happened, giving "F2:dp".
        var input = new InputState();
        input.SetKey(Key.F2, wasDown);
        input.SetKey(Key.F2, isDown, tapped);

        // The closing bracket is part of the prefix, so another key or a further flag after F2
        // would fail the test.
        Assert.StartsWith($"keys [{seen}]", Observe(input));

        // The next frame with nothing new reported has no edges left over.
        input.SetKey(Key.F2, isDown);
        Assert.False(input.GetKeyDown(Key.F2));
    }

    // The pointer's button the same way: a click over before the frame looks is a press and a release on one frame.
    [Theory]
    [InlineData(false, false, true, "False/True/True")]
    [InlineData(true, false, true, "False/True/True")]
    [InlineData(true, true, true, "True/True/False")]
    [InlineData(false, true, false, "True/True/False")]
    [InlineData(true, false, false, "False/False/True")]
    [InlineData(false, false, false, "False/False/False")]
    public void A_click_shorter_than_a_frame_still_counts(bool wasDown, bool isDown, bool tapped, string seen)
    {
        // The position is the same in each call, leaving the button as the one thing that changes.
        var input = new InputState();
        input.SetPointer(new Vector2(5, 6), wasDown);
        input.SetPointer(new Vector2(5, 6), isDown, tapped);

        // Observe puts the button last, in the order held, pressed, released, so the end of the
        // string is enough.
        Assert.EndsWith($"button {seen}", Observe(input));

        input.SetPointer(new Vector2(5, 6), isDown);
        Assert.False(input.PointerPressed);
        // For rows that end with the button down the condition is false whatever PointerReleased
        // says, so a leftover release is looked for in the rows that end with it up.
        Assert.False(input.PointerReleased && !isDown);
    }

    [Fact]
    public void Clicks_are_recorded_and_replayed_on_their_frame_only()
    {
        // Frames 2 and 3 are neighbours, so two clicks in a row must stay two clicks, while 9
        // stands alone with quiet frames around it.
        var clicks = new HashSet<int> { 2, 3, 9 };
        var played = new InputState();
        var seen = new List<string>();
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text))
        {
            for (var frame = 0; frame < 12; frame++)
            {
                // The button is up at each frame's end, so the tap flag is the one sign of a
                // click.
                played.SetPointer(new Vector2(40, 30), false, clicks.Contains(frame));
                recorder.Record(frame, played);
                seen.Add(Observe(played));
            }
        }

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Frame 3 has the same content as frame 2 and still gets its own line, because a click
        // does not hold on. Frame 4 gets one without "clicks" to mark that the clicking stopped.
        Assert.Contains("{\"frame\":3,\"pointer\":[40,30],\"clicks\":[\"Left\"]}", lines);
        Assert.Contains("{\"frame\":4,\"pointer\":[40,30]}", lines);

        var replay = InputReplay.Read(new StringReader(text.ToString()), "clicks.jsonl");
        var replayed = new InputState();
        var pressed = new List<int>();
        // The replay runs two frames past the recording to catch a press that shows up after the
        // end. The seen list has 12 entries, hence the check before it is indexed.
        for (var frame = 0; frame < 14; frame++)
        {
            replay.ApplyTo(frame, replayed);
            if (frame < 12)
            {
                Assert.True(seen[frame] == Observe(replayed), $"frame {frame}: played {seen[frame]}, replayed {Observe(replayed)}");
            }

            if (replayed.PointerPressed)
            {
                pressed.Add(frame);
            }
        }

        // A HashSet promises no order, so its frames are sorted to match the ascending list of
        // presses.
        Assert.Equal(clicks.Order(), pressed);
    }

    [Fact]
    public void Taps_are_recorded_and_replayed_on_their_frame_only()
    {
        // The taps cover a pair with nothing else held (3 and 4), a pair while W is down from 8 to
        // 12 (10 and 11), and one on the last recorded frame (19).
        var taps = new HashSet<int> { 3, 4, 10, 11, 19 };
        var played = new InputState();
        var seen = new List<string>();
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text))
        {
            for (var frame = 0; frame < 20; frame++)
            {
                played.SetKey(Key.W, frame is >= 8 and <= 12);
                played.SetKey(Key.F2, false, taps.Contains(frame));
                recorder.Record(frame, played);
                seen.Add(Observe(played));
            }
        }

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("{\"frame\":4,\"taps\":[\"F2\"]}", lines);
        // Each line carries the whole held state, so W is written again on frame 11 although it
        // went down on frame 8.
        Assert.Contains("{\"frame\":11,\"keys\":[\"W\"],\"taps\":[\"F2\"]}", lines);

        var replay = InputReplay.Read(new StringReader(text.ToString()), "taps.jsonl");
        var replayed = new InputState();
        var pressed = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            replay.ApplyTo(frame, replayed);
            Assert.True(seen[frame] == Observe(replayed), $"frame {frame}: played {seen[frame]}, replayed {Observe(replayed)}");
            pressed += replayed.GetKeyDown(Key.F2) ? 1 : 0;
        }

        Assert.Equal(taps.Count, pressed);
    }

    [Fact]
    public void A_tap_in_a_hand_written_line_counts_once_though_the_line_holds_on()
    {
        // The first line covers frames 2 to 5. W stays held for all of them, but the tap belongs
        // to frame 2, where the line starts. The bare line at frame 6 lets W go.
        var replay = InputReplay.Read(new StringReader("{\"frame\":2,\"keys\":[\"W\"],\"taps\":[\"F2\"]}\n{\"frame\":6}"), "hand.jsonl");
        var input = new InputState();
        var presses = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            replay.ApplyTo(frame, input);
            if (input.GetKeyDown(Key.F2))
            {
                presses.Add(frame);
            }
        }

        Assert.Equal(new[] { 2 }, presses);
    }

    [Fact]
    public void The_recorder_writes_the_first_frame_each_change_and_the_last_frame()
    {
        var input = new InputState();
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text))
        {
            // Frames 1 and 2 repeat frame 0, so they should give no line. W is held on 3 to 5 with
            // F2 on 4, everything is at rest on 6, stick, pointer and button change together on 7,
            // and the pointer stays put after that.
            for (var frame = 0; frame < 10; frame++)
            {
                input.SetKey(Key.W, frame is >= 3 and <= 5);
                input.SetKey(Key.F2, frame == 4);
                input.GamepadStick = frame == 7 ? new Vector2(0.25f, -1f) : Vector2.Zero;
                input.SetPointer(frame >= 7 ? new Vector2(640, 360.5f) : Vector2.Zero, frame == 7);
                recorder.Record(frame, input);
            }
        }

        // Frame 9 equals frame 8 and is there because it is the last. Members at rest are left
        // out, so the stick and button vanish on frame 8 while the pointer remains. The fractions
        // 0.25 and 360.5 are exact in binary, which keeps the expected text short.
        Assert.Equal(
            new[]
            {
                "{\"frame\":0}",
                "{\"frame\":3,\"keys\":[\"W\"]}",
                "{\"frame\":4,\"keys\":[\"W\",\"F2\"]}",
                "{\"frame\":5,\"keys\":[\"W\"]}",
                "{\"frame\":6}",
                "{\"frame\":7,\"stick\":[0.25,-1],\"pointer\":[640,360.5],\"buttons\":[\"Left\"]}",
                "{\"frame\":8,\"pointer\":[640,360.5]}",
                "{\"frame\":9,\"pointer\":[640,360.5]}",
            },
            text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_line_holds_until_the_next_and_members_left_out_are_at_rest()
    {
        // The text differs from what the recorder writes: spaces, a lower-case key name, a blank
        // line between entries and "frame" placed after another member. All of it must be
        // accepted.
        var replay = InputReplay.Read(
            new StringReader("{\"frame\": 3, \"keys\": [\"w\", \"LeftShift\"], \"stick\": [0.5, 1]}\n\n{\"buttons\": [\"Left\"], \"frame\": 6}\n{\"frame\": 8}\n"),
            "hand-written.jsonl");
        var input = new InputSnapshot();

        // The frames sit on both sides of each change: 2 and 3 around the first line, 5 and 6
        // around the second, 7 and 8 around the third. Frame 50 lies far past the last line.
        var expected = new (int Frame, string Held)[]
        {
            (0, "rest"), (2, "rest"), (3, "W LeftShift stick 0.5 1"), (5, "W LeftShift stick 0.5 1"),
            (6, "button"), (7, "button"), (8, "rest"), (50, "rest"),
        };
        foreach (var (frame, held) in expected)
        {
            // The same snapshot is filled each time, so anything not cleared from the frame
            // before, such as W on frame 6, would show up. The frame number is in both tuples so
            // that a failure names it.
            replay.Fill(frame, input);
            Assert.Equal((frame, held), (frame, Describe(input)));
        }
    }

    /// <summary>
    /// Keys come out in the order of the Key enum, so expected strings must list them that way. The
    /// pointer's position is not described, just its button.
    /// </summary>
    private static string Describe(InputSnapshot input)
    {
        if (input.IsAtRest)
        {
            return "rest";
        }

        var parts = new List<string>();
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (input.IsHeld(key))
            {
                parts.Add(key.ToString());
            }
        }

        if (input.Stick != Vector2.Zero)
        {
            // The invariant culture keeps 0.5 from turning into 0,5 on some machines, which would
            // break the comparison with the literals.
            parts.Add(FormattableString.Invariant($"stick {input.Stick.X} {input.Stick.Y}"));
        }

        if (input.PointerDown)
        {
            parts.Add("button");
        }

        return string.Join(' ', parts);
    }

    [Theory]
    [InlineData("{\"frame\":0}\nnot json", 2, "not a JSON object")]
    [InlineData("{\"frame\":0,", 1, "not a JSON object")]
    [InlineData("[0, [\"W\"]]", 1, "a line is a JSON object, not a list")]
    [InlineData("{\"keys\":[\"W\"]}", 1, "no \"frame\"")]
    [InlineData("{\"frame\":-1}", 1, "\"frame\" is a whole number from 0 up, not -1")]
    [InlineData("{\"frame\":1.5}", 1, "\"frame\" is a whole number")]
    [InlineData("{\"frame\":\"3\"}", 1, "\"frame\" is a whole number")]
    [InlineData("{\"frame\":0}\n{\"frame\":4}\n{\"frame\":4}", 3, "frame 4 does not come after frame 4")]
    [InlineData("{\"frame\":9}\n\n{\"frame\":2}", 3, "frame 2 does not come after frame 9")]
    [InlineData("{\"frame\":0,\"keys\":[\"Q2\"]}", 1, "\"Q2\" is not a key")]
    [InlineData("{\"frame\":0,\"keys\":[\"23\"]}", 1, "\"23\" is not a key")]
    [InlineData("{\"frame\":0,\"keys\":[\"None\"]}", 1, "\"None\" is not a key")]
    [InlineData("{\"frame\":0,\"keys\":\"W\"}", 1, "\"keys\" is a list of names")]
    [InlineData("{\"frame\":0,\"keys\":[7]}", 1, "\"keys\" holds names in quotes")]
    [InlineData("{\"frame\":0,\"stick\":[1.5,0]}", 1, "\"stick\" axes are within -1…1")]
    [InlineData("{\"frame\":0,\"stick\":[0]}", 1, "\"stick\" is two numbers")]
    [InlineData("{\"frame\":0,\"pointer\":[\"a\",\"b\"]}", 1, "\"pointer\" is two numbers")]
    [InlineData("{\"frame\":0,\"pointer\":[1e40,0]}", 1, "\"pointer\" is two numbers")]
    [InlineData("{\"frame\":0,\"taps\":[\"Q2\"]}", 1, "\"Q2\" is not a key")]
    [InlineData("{\"frame\":0,\"taps\":\"F2\"}", 1, "\"taps\" is a list of names")]
    [InlineData("{\"frame\":0,\"buttons\":[\"Right\"]}", 1, "\"Right\" is not a button")]
    [InlineData("{\"frame\":0,\"clicks\":[\"Right\"]}", 1, "\"Right\" is not a button")]
    [InlineData("{\"frame\":0,\"clicks\":true}", 1, "\"clicks\" is a list of names")]
    [InlineData("{\"frame\":0,\"key\":[\"W\"]}", 1, "unknown member \"key\"")]
    [InlineData("{\"frame\":0,\"frame\":1}", 1, "\"frame\" is given twice")]
    public void A_bad_line_is_reported_with_its_file_and_line(string text, int line, string fault)
    {
        // The exception must come from Read itself, so the whole text is checked before any frame
        // is asked for.
        var e = Assert.Throws<InputReplayException>(() => InputReplay.Read(new StringReader(text), "walk.jsonl"));

        Assert.StartsWith($"walk.jsonl({line}): ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    // Read with small limits: 40 characters in all, 20 a line, 2 lines of input.
    [Theory]
    [InlineData("{\"frame\":0}\n{\"frame\":1,\"keys\":[\"W\",\"A\"]}\n", 2, "the line is longer than the 20 characters a line may have")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxx", 1, "the line is longer than the 20 characters")]
    [InlineData("{\"frame\":0}\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n\r\n{\"frame\":1}", 15, "the replay goes on past the 40 bytes a replay may have")]
    [InlineData("{\"frame\":0}\n\n{\"frame\":1}\n{\"frame\":2}\n", 4, "more than the 2 lines of input a replay may have")]
    public void A_replay_past_its_limits_is_refused_at_the_line_that_crosses_them(string text, int line, string fault)
    {
        var e = Assert.Throws<InputReplayException>(() => InputReplay.Read(new StringReader(text), "walk.jsonl", 40, 20, 2));

        Assert.StartsWith($"walk.jsonl({line}): ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_replay_just_within_its_limits_reads_whole_with_any_line_ends()
    {
        // Each object has 18 characters, so with one \r and one \r\n the text is 39 of the 40
        // allowed. A lone \r must end a line, and \r\n must not count as two lines of input.
        var replay = InputReplay.Read(new StringReader("{\"frame\":12345678}\r{\"frame\":99999999}\r\n"), "walk.jsonl", 40, 20, 2);

        Assert.Equal(99999999, replay.LastFrame);
    }

    [Fact]
    public void Loading_a_file_names_it_in_the_message()
    {
        // The unique name keeps test runs on the same machine from touching each other's file.
        var path = Path.Combine(Path.GetTempPath(), "tw-replay-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(path, "{\"frame\":0}\n{\"frame\":3,\"keys\":[\"W\"]}\n{\"frame\":5,\"stick\":[0,2]}\n");
        try
        {
            var e = Assert.Throws<InputReplayException>(() => InputReplay.Load(path));

            Assert.StartsWith($"{path}(3): ", e.Message);
        }
        finally
        {
            // Deleting in the finally block removes the file even when an assertion fails.
            File.Delete(path);
        }
    }

    [Fact]
    public void Frames_are_recorded_in_order()
    {
        using var recorder = new InputRecorder(new StringWriter());
        recorder.Record(5, new InputState());

        // The same frame again is refused just as an earlier one would be in a replay: frame
        // numbers must rise strictly.
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.Record(5, new InputState()));
    }
}
