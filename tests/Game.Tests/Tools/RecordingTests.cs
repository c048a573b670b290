/*
 * Writes recordings with RecordingWriter and reads them back with RecordingFormat.Read, covering
 * exact round trips, malformed files, a last line cut short and a disk that fills up. The later
 * tests record a physics run and replay it: Record drives the world with the scripted Thumb, and
 * Replay feeds the file's frames to the same world in a new host. State hashes stored along the
 * way tell whether the two runs agree, which is why both get their world from BuildWorld.
 * HeaderLine supplies a real header for the files whose other lines are written by hand.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;
using Knockabout.Tools;

namespace Knockabout.Game.Tests.Tools;

/// <summary>Input recordings: the file keeps every frame exactly, and a replay follows the recorded run or says where it left it.</summary>
public sealed class RecordingTests
{
    /// <summary>
    /// The numbers differ from one another, so a value read back into the wrong field fails the
    /// comparison.
    /// </summary>
    private static RecordingHeader Header(float frameTime = 1f / 60f) => new()
    {
        Seed = 7, ContentHash = "abc", StartScene = "Game", Level = 3, Width = 540, Height = 960, FrameTime = frameTime,
        DataFiles = [("prefs.json", "{\"CurrentLevelIndex\": 2}"u8.ToArray())],
    };

    [Fact]
    public void Frames_hashes_and_the_header_come_back_from_the_file_bit_for_bit()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "run.jsonl");
        var frames = new[]
        {
            new InputFrame { Time = 1f / 60f, Typed = "", ScreenWidth = 540, ScreenHeight = 960 },
            new InputFrame { Time = 0.0172345f, Pointer = new(270.25f, 700.1f), PointerDown = true, Typed = "", ScreenWidth = 540, ScreenHeight = 960 },
            new InputFrame { Time = 1f / 60f, Pointer = new(270.25f, 612.3333f), PointerDown = true, KeysLow = 1UL << (int)Key.W, Typed = "w", ScreenWidth = 540, ScreenHeight = 960 },
            // Keys past the first 64 bits, a repeat, a scroll, the gamepad and a resized window.
            new InputFrame { Time = 0.1f, Pointer = new(270.25f, 612.3333f), KeysLow = 1UL << (int)Key.W, KeysHigh = 1UL << ((int)Key.KeypadEnter - 64),
                RepeatsLow = 1UL << (int)Key.Backspace, Scroll = -1.5f, Typed = "", GamepadConnected = true, LeftStick = new(0.3f, -0.7f),
                RightStick = new(-1f, 1e-7f), GamepadButtons = 0b101, ScreenWidth = 800, ScreenHeight = 1200 },
            // Everything let go again: the line must say so, not leave the last values standing.
            new InputFrame { Time = 1f / 60f, Typed = "", ScreenWidth = 800, ScreenHeight = 1200 },
        };
        // The block closes the writer before the file is opened for reading.
        using (var w = new RecordingWriter(path, Header()))
        {
            foreach (var f in frames) w.WriteFrame(f);
            // The top bit is set and all sixteen digits differ, so a hash squeezed through a
            // signed or shorter number, or with digits out of order, would not come back equal.
            w.WriteHash(1, 0xfedcba9876543210UL);
            w.WriteEnd(42);
        }

        var (header, read, hashes, end) = RecordingFormat.Read(path);
        Assert.Equal((7, "abc", "Game", 3, 540, 960), (header.Seed, header.ContentHash, header.StartScene, header.Level, header.Width, header.Height));
        Assert.Equal("prefs.json", header.DataFiles.Single().Name);
        Assert.Equal("{\"CurrentLevelIndex\": 2}"u8.ToArray(), header.DataFiles.Single().Bytes);
        Assert.Equal(frames.Length, read.Count);
        for (int i = 0; i < frames.Length; i++)
        {
            var (a, b) = (frames[i], read[i]);
            // Compared as bits because float equality is looser: it takes -0 for 0.
            Assert.True(BitConverter.SingleToInt32Bits(a.Time) == BitConverter.SingleToInt32Bits(b.Time), $"frame {i}: time {a.Time} came back as {b.Time}");
            Assert.Equal((a.Pointer, a.PointerDown, a.Scroll, a.KeysLow, a.KeysHigh, a.RepeatsLow, a.RepeatsHigh, a.Typed),
                (b.Pointer, b.PointerDown, b.Scroll, b.KeysLow, b.KeysHigh, b.RepeatsLow, b.RepeatsHigh, b.Typed));
            Assert.Equal((a.GamepadConnected, a.LeftStick, a.RightStick, a.GamepadButtons, a.ScreenWidth, a.ScreenHeight),
                (b.GamepadConnected, b.LeftStick, b.RightStick, b.GamepadButtons, b.ScreenWidth, b.ScreenHeight));
        }
        Assert.Equal((1, 0xfedcba9876543210UL, frames.Length), hashes.Single()); // written after the fifth frame
        // WriteEnd is given only the state, 42; the frame count beside it is the writer's own.
        Assert.Equal(new RecordingEnd(frames.Length, 42), end);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "empty; not a recording" },
        { "{\"frames\": []}\n", "line 1: not a recording header" },
        { "{\"recording\": 99, \"seed\": 1}\n", "recording: format 99 is not the one this build reads" },
        { "HEADER\n{\"keys\": [\"Hyper\"]}\n{}\n", "line 2: unknown key or button \"Hyper\"" },
        { "HEADER\n{}\n{\"end\": 5, \"state\": \"000000000000002a\"}\n", "the end line counts 5 frames but the file holds 1" },
        { "HEADER\n{}\n{\"t\": 1, \"hash\": \"xyz\"}\n", "line 3: expected a hash of 16 hexadecimal digits, got \"xyz\"" },
        { "HEADER\n{}\n{\"end\": 1, \"state\": \"000000000000002a\"}\n{}\n", "line 4: more lines after the end line" },
        { "HEADER\n{]\n{}\n", "line 2: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_is_refused_with_the_file_and_line(string text, string message)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "bad.jsonl");
        // Rows without the word HEADER go to the file as they are. HeaderLine leaves its own
        // header.jsonl in the same folder, under another name than the file tested.
        File.WriteAllText(path, text.Replace("HEADER", HeaderLine(dir.Path)));
        var e = Assert.Throws<RecordingException>(() => RecordingFormat.Read(path));
        Assert.StartsWith(path, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_data_file_name_that_leaves_the_folder_is_refused()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "bad.jsonl");
        // Swaps the empty data object of a real header for one whose entry climbs out of the
        // folder. The text must match the writer's spacing exactly; otherwise nothing is replaced
        // and the bad name never reaches the reader.
        File.WriteAllText(path, HeaderLine(dir.Path).Replace("\"data\":{}", "\"data\":{\"../prefs.json\":\"\"}") + "\n");
        var e = Assert.Throws<RecordingException>(() => RecordingFormat.Read(path));
        Assert.Contains("data: \"../prefs.json\" is not a plain file name", e.Message);
    }

    [Fact]
    public void A_last_line_cut_short_by_a_dying_run_is_left_out()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "cut.jsonl");
        // The third frame stops inside its pointer array, with no line break after it. The two
        // whole lines before it remain, and the bare {} counts as a frame too. With no end line,
        // the end comes back null.
        File.WriteAllText(path, HeaderLine(dir.Path) + "\n{\"p\":[1,2],\"down\":true}\n{}\n{\"p\":[3,");
        var (_, frames, _, end) = RecordingFormat.Read(path);
        Assert.Equal(2, frames.Count);
        Assert.Null(end);
    }


    /// <summary>A stream that takes so many bytes and then answers as a full disk does.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        // Spans reach this through the base stream's own copy into an array.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is written, so a write that does not fit leaves no part of
            // itself. With room for 600 and 590 taken, 10 bytes still fit and 20 are refused
            // whole.
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }
        /// <summary>
        /// Goes through Write so that single bytes meet the same limit; the base method would store
        /// them without asking.
        /// </summary>
        public override void WriteByte(byte value) => Write([value], 0, 1);
    }

    /// <summary>
    /// The disk fills up while the run is recorded, in the header or in play: the writer says why once, writes
    /// nothing more and throws nothing (the run goes on), and what reached the file reads back as the frames before.
    /// </summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(600, true)]
    public void A_disk_that_fills_up_cuts_the_recording_short_without_ending_the_run(int room, bool headerFits)
    {
        using var dir = new TempFolder();
        var stream = new FillingStream(room);
        var w = new RecordingWriter(stream, "run.jsonl", Header());
        for (int i = 0; i < 200; i++)
        {
            w.WriteFrame(new InputFrame { Time = 1f / 60f, Pointer = new(i, 2 * i), PointerDown = i % 2 == 0, Typed = "", ScreenWidth = 540, ScreenHeight = 960 });
            // Gives a hash after each 60 frames: i = 59, 119 and 179 stand for seconds 1, 2 and 3.
            if (i % 60 == 59) w.WriteHash(i / 60 + 1, (ulong)i);
        }
        w.WriteEnd(42);
        // Taken before Dispose, so it holds just what had reached the stream by the end of the
        // run.
        var written = stream.ToArray();
        w.Dispose();

        Assert.Equal("the disk is full", w.Failure);
        Assert.True(written.Length <= room);
        // With room for 40 bytes not even the header is whole, so there is nothing to read back.
        if (!headerFits) return;
        var path = Path.Combine(dir.Path, "cut.jsonl");
        File.WriteAllBytes(path, written);
        var (header, frames, _, end) = RecordingFormat.Read(path);
        Assert.Equal(7, header.Seed);
        // The writer may have counted frames that did not reach the stream whole, so its count is
        // an upper bound and not the expected number.
        Assert.InRange(frames.Count, 1, w.Frames);
        Assert.Null(end);
    }
    /// <summary>
    /// Creating the writer and closing it at once is enough to get the header line. No data files
    /// are set, which gives the empty data object that the file name test replaces.
    /// </summary>
    private static string HeaderLine(string dir)
    {
        var p = Path.Combine(dir, "header.jsonl");
        using (new RecordingWriter(p, new RecordingHeader { ContentHash = "c", StartScene = "Game" })) { }
        return File.ReadAllLines(p)[0];
    }

    // ---- a recorded run, replayed --------------------------------------------------------------

    /// <summary>Pushes a ball with the on-screen joystick: the recorded input is what moves the world.</summary>
    private sealed class JoystickPusher : Behaviour
    {
        /// <summary>
        /// Must be set before the first fixed step, which uses it without a null check; BuildWorld
        /// does so as it adds the component.
        /// </summary>
        public Rigidbody? Body;
        protected override void OnFixedStep()
        {
            // The joystick's Y runs against the world's Z: a direction of (0, 1) pushes with (0,
            // 0, -30), and (1, 0) with (30, 0, 0).
            var d = InputDevices.Joystick.Direction;
            Body!.AddForce(new Vector3(d.X, 0, -d.Y) * 30f);
        }
    }

    /// <summary>
    /// Called by both Record and Replay. The hashes can agree only if both start from the same
    /// world, so nothing here may depend on the run, such as a random number or the clock.
    /// </summary>
    private static Rigidbody BuildWorld()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>();
        for (int i = 0; i < 4; i++)
        {
            var box = new SceneObject("Box " + i);
            // The boxes stand at x = -2, -0.5, 1 and 2.5, each 0.01 higher than the one before.
            box.Transform.Position = new Vector3(1.5f * i - 2, 0.5f + 0.01f * i, -3);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 2);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        ball.AddComponent<JoystickPusher>().Body = rb;
        return rb;
    }

    // A thumb lands, drags up and around, lets go, lands again.
    private static void Thumb(ScriptedInput input, int frame)
    {
        if (frame == 10) input.PointerDown(new Vector2(270, 700));
        if (frame is > 10 and < 150)
        {
            // The thumb circles its landing point at a radius of 80 pixels, with angle 0 straight
            // up the screen. Frames 11 to 149 take the angle from 0.55 to 7.45, a little more than
            // a full turn, so the ball is pushed in all directions.
            float a = frame * 0.05f;
            input.MovePointer(270 + 80 * MathF.Sin(a), 700 - 80 * MathF.Cos(a));
        }
        if (frame == 150) input.PointerUp();
        if (frame == 170) input.PointerDown(new Vector2(100, 800));
        // The second drag goes right by 2 pixels a frame, reaching x = 360 at frame 300, and is
        // still held when the recording ends.
        if (frame > 170) input.MovePointer(100 + (frame - 170) * 2f, 800);
    }

    private static string Record(string dir, int frames, out Vector3 ballAt)
    {
        var path = Path.Combine(dir, "run.jsonl");
        using var host = new EngineHost(null, Path.Combine(dir, "data-rec"));
        var input = ScriptedInput.Current;
        // Declared after the host and so closed before it; the file is complete once the method
        // has returned its path.
        using var writer = new RecordingWriter(path, new RecordingHeader { ContentHash = "none", StartScene = "" });
        var recorder = InputRecorder.Install(host.Runtime, writer);
        var ball = BuildWorld();
        for (int f = 1; f <= frames; f++)
        {
            // The input is set before the step that is to see it. Frames count from 1, as in
            // Thumb.
            Thumb(input, f);
            host.Step();
        }
        recorder.Finish();
        ballAt = ball.Position;
        return path;
    }

    private static InputReplay Replay(string path, string dataDir)
    {
        var (_, frames, hashes, end) = RecordingFormat.Read(path);
        using var host = new EngineHost(null, dataDir);
        var replay = new InputReplay(frames, hashes, end);
        // Installed before the world is built and the first step taken, as the recorder is in
        // Record, so frame 1 of the file drives step 1.
        replay.Install(host.Runtime);
        BuildWorld();
        while (!replay.Done) host.Step();
        replay.Finish();
        return replay;
    }

    [Fact]
    public void A_replayed_recording_gives_the_recorded_state_hashes()
    {
        using var dir = new TempFolder();
        var path = Record(dir.Path, 300, out var ballAt);
        // Without this, two worlds in which the input moved nothing would agree and the test would
        // prove little.
        Assert.True(Vector3.Distance(ballAt, new Vector3(0, 0.5f, 2)) > 1f, $"the joystick did not move the ball (at {ballAt})");

        var replay = Replay(path, Path.Combine(dir.Path, "data-replay"));
        Assert.Null(replay.Mismatch);
        Assert.Equal(300, replay.FramesPlayed);
        // One hash for each 60 frames: 300 / 60 = 5.
        Assert.Equal(5, replay.HashesCompared);
    }

    [Fact]
    public void A_replay_whose_input_differs_by_a_pixel_reports_the_second_it_left_the_recording()
    {
        using var dir = new TempFolder();
        var path = Record(dir.Path, 300, out _);
        // Frame 120 (the second second, mid-drag): the pointer one pixel further right.
        var lines = File.ReadAllLines(path).ToList();
        int line = 0;
        for (int frame = 0; line < lines.Count; line++)
        {
            // The header and the hash lines are passed over without being counted, so the loop
            // stops with line at the 120th frame. With one hash line ahead of it, that is index
            // 121.
            if (line == 0 || lines[line].Contains("\"hash\"")) continue;
            if (++frame == 120) break;
        }
        // Works only on a frame whose line carries a pointer position, hence one in mid-drag. The
        // match ends at the comma after x, so y stays as recorded.
        var p = System.Text.RegularExpressions.Regex.Match(lines[line], @"""p"":\[([0-9.]+),");
        Assert.True(p.Success, lines[line]);
        float x = float.Parse(p.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The invariant culture keeps the decimal point; a culture that writes a comma would break
        // the JSON array.
        lines[line] = lines[line].Replace(p.Value, $"\"p\":[{(x + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)},");
        File.WriteAllLines(path, lines);

        var replay = Replay(path, Path.Combine(dir.Path, "data-replay"));
        Assert.NotNull(replay.Mismatch);
        Assert.Contains("state hash at second", replay.Mismatch);
        // Replay steps until Done, so stopping short of 300 shows that the mismatch itself ended
        // the run.
        Assert.True(replay.FramesPlayed < 300, "the replay went on past the difference");
    }
}
