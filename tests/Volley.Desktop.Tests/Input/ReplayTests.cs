/*
 * Checks that a game written down frame by frame can be played back exactly, and that a damaged
 * file is refused with its line number. The round trips feed frames to a rig while a recorder
 * writes them, load the file, feed the frames to a second rig built from the recorded header, and
 * compare the two trace files. The refusal tests write a small good recording, spoil it in one
 * place and expect a load error. Recorder and rig must be disposed before their files are read, so
 * they live in using scopes that close first.
 */
using Volley.Desktop.Input;

namespace Volley.Desktop.Tests;

/// <summary>
/// A recorded game and its replay, headless through the window's own input path: the same
/// trace line for line; and recordings that cannot be replayed, refused with their line.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// directory and fixed names such as good.jsonl or broken.jsonl cannot collide between cases.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-replay-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>Plays a bot's games into a recording until one of them has reached round <paramref name="rounds"/> (that many layouts cleared in it).</summary>
    private (string Recording, string Trace, int Rounds, int Cleared, int Games) Record(int seed, int rounds, int maxFrames, bool breakCards)
    {
        // The seed names the files and drives both the game, through the header, and the bot, so a
        // failing case can be run again from its seed alone.
        var recording = Path.Combine(tmp, $"game-{seed}.jsonl");
        var trace = Path.Combine(tmp, $"trace-{seed}.jsonl");
        var header = DesktopRig.NewHeader(seed) with { BreakCards = breakCards };
        // The round reached and the layouts cleared are counted apart: bestRound is the highest
        // round seen in a single game, while cleared adds up over the games played. Two games that
        // each clear two layouts give cleared 4 without bestRound passing what either reached.
        int cleared = 0, games = 1, bestRound = 0;
        // The recorder is declared last and so disposed first, then the rig. Both are closed
        // before the paths are returned, and the caller may read the files at once.
        using (var rig = new DesktopRig(header, trace))
        using (var recorder = new InputRecorder(recording, header))
        {
            var bot = new InputBot(seed, header.Width, header.Height);
            var lastController = rig.Controller;
            int lastRound = lastController?.round ?? 0;
            // Ends at the wanted round or after maxFrames, whichever comes first. Running out of
            // frames is no error here; the caller has to look at the round returned.
            while (rig.Frames < maxFrames && bestRound < rounds)
            {
                var frame = bot.Next(rig);
                rig.Feed(in frame, recorder);
                var c = rig.Controller;
                // The frame is already fed and recorded by now, so skipping only leaves it out of
                // the counting; the recording has no gap.
                if (c is null) continue;
                // A different controller object means the scene was built again for a new game.
                // Its round becomes the new baseline, so the fall from the old game's round, or a
                // start above zero, is not taken for cleared layouts.
                if (!ReferenceEquals(c, lastController))
                {
                    games++;
                    lastController = c;
                    lastRound = c.round;
                }
                // Adds the difference and not one, so a jump from round 1 to 3 between two looks
                // counts as two layouts.
                if (c.round > lastRound) cleared += c.round - lastRound;
                if (c.round > bestRound) bestRound = c.round;
                lastRound = c.round;
            }
            // Some play after the last clear, so the replay must follow the next layouts too.
            for (int i = 0; i < 600; i++)
            {
                // These frames come on top of maxFrames, and no counter is updated for them, so a
                // round cleared here shows in the trace but not in the numbers returned.
                var frame = bot.Next(rig);
                rig.Feed(in frame, recorder);
            }
        }
        return (recording, trace, bestRound, cleared, games);
    }

    /// <summary>
    /// Plays a recording back with no bot and no recorder, writes a trace under the given name and
    /// returns its path. The rig is disposed as the method returns, so the trace is closed by the
    /// time the caller reads it.
    /// </summary>
    private string Replay(string recording, string name)
    {
        var replay = InputReplay.Load(recording);
        var trace = Path.Combine(tmp, name);
        // The header comes from the file and not from the caller, so the replay runs under the
        // settings the recording carries.
        using var rig = new DesktopRig(replay.Header, trace);
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            // Compared before the frame is fed, because the card must be as it was when that input
            // was given. A replay that drifts over a card stops here with the frame's number,
            // ahead of the trace comparison.
            Assert.True(replay.CardUp[i] == rig.Input.CardUp, $"frame {i}: a card was {(replay.CardUp[i] ? "up" : "down")} when recorded");
            var frame = replay.Frames[i];
            rig.Feed(in frame);
        }
        return trace;
    }

    /// <summary>
    /// Two seeds, one without break cards and one with them, so that input given while a card may
    /// be up is replayed as well.
    /// </summary>
    [Theory]
    [InlineData(2024, false)]
    [InlineData(5, true)]
    public void A_recorded_game_of_three_rounds_replays_to_the_same_trace_line_for_line(int seed, bool breakCards)
    {
        var (recording, trace, reached, cleared, games) = Record(seed, rounds: 3, maxFrames: 60_000, breakCards);
        // A precondition and not the point of the test: if the bot gave out before round 3, the
        // comparison below would cover less play than the test's name promises.
        Assert.True(reached >= 3, $"no game of the bot's went past round {reached} in 60000 frames ({games} games, {cleared} layouts cleared)");
        int frames = File.ReadAllLines(trace).Length;
        long size = new FileInfo(recording).Length;
        Console.WriteLine($"replay: seed {seed}: a game reached round {reached}; {cleared} layouts cleared in {games} games, {frames} frames, recording {size} bytes ({size / (double)frames:F1} a frame)");

        var replayed = Replay(recording, $"replayed-{seed}.jsonl");
        var a = File.ReadAllLines(trace);
        var b = File.ReadAllLines(replayed);
        // The lengths are compared first so the loop can index both arrays; after that the first
        // differing line is reported with both texts, which tells at which point the games parted.
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
            Assert.True(a[i] == b[i], $"line {i + 1} differs:\nrecorded {a[i]}\nreplayed {b[i]}");
        // Two traces in which nothing was ever fired could also be equal, so at least one line has
        // to show a shot in flight.
        Assert.Contains(a, l => l.Contains("\"state\":\"Shooting\"", StringComparison.Ordinal));
    }

    /// <summary>The network, slow: it answers when the test says so, between frames, as the real one posts its answer.</summary>
    private sealed class SlowNetwork : Volley.Engine.Services.ITextDownloader
    {
        /// <summary>
        /// Null until the game asks for a download. The test calls it by hand to choose the moment
        /// of the answer; a second request would replace the first callback.
        /// </summary>
        public Action<string?>? Waiting { get; private set; }

        public void Download(Uri address, Action<string?> done) => Waiting = done;
    }

    /// <summary>Log lines with the frame they were written in.</summary>
    private sealed class FrameLog(Func<long> frame) : Microsoft.Extensions.Logging.ILogger
    {
        public List<(long Frame, string Text)> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        /// <summary>
        /// Asks for the frame number at the moment of logging, so the stamp tells during which
        /// frame the line was written.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((frame(), formatter(state, exception)));
    }

    [Fact]
    public void Remote_settings_reach_a_replay_at_the_frame_they_reached_the_recorded_game_without_the_network()
    {
        var path = Path.Combine(tmp, "settings.jsonl");
        var header = DesktopRig.NewHeader(8) with { Settings = true };
        const string Settings = "{\"unlock\": true}";
        long recordedAt;
        {
            var network = new SlowNetwork();
            // The log must exist before the rig, whose constructor takes it, yet it stamps lines
            // with the rig's frame count. The lambda therefore reads the variable late, and a line
            // logged while the rig is still being built gets -1.
            DesktopRig? rig = null;
            var log = new FrameLog(() => rig?.Frames ?? -1);
            using (rig = new DesktopRig(header, Path.Combine(tmp, "settings-played.jsonl"), log: log, network: network))
            using (var recorder = new InputRecorder(path, header))
            {
                var f = InputFrame.Start(header.Width, header.Height, false);
                for (int i = 0; i < 90; i++)
                {
                    // The answer comes back after 40 frames, and the window hands it over with the next frame.
                    if (i == 40) network.Waiting!(Settings);
                    // A copy, so the arrival flag and the text belong to this one frame. Set on f
                    // itself they would be sent again with each later frame.
                    var frame = f;
                    if (rig.Downloads.TryTakeAnswer(out var text))
                    {
                        frame.DownloadArrived = true;
                        frame.Download = text;
                    }
                    rig.Feed(in frame, recorder);
                }
            }
            // Exactly one such line may exist. Frames 0 to 39 have been fed when the answer comes,
            // so the line carries 40, the index of the frame that brought it.
            recordedAt = Assert.Single(log.Lines, l => l.Text.StartsWith("json text:", StringComparison.Ordinal)).Frame;
            Assert.Equal(40, recordedAt);
        }

        var replay = InputReplay.Load(path);
        Assert.Equal(Settings, replay.Frames[40].Download);
        DesktopRig? again = null;
        var replayLog = new FrameLog(() => again?.Frames ?? -1);
        // No network is passed to this rig, so the settings text can only come from the recorded
        // frame.
        using (again = new DesktopRig(replay.Header, Path.Combine(tmp, "settings-replayed.jsonl"), log: replayLog))
        {
            for (int i = 0; i < replay.Frames.Count; i++)
            {
                var frame = replay.Frames[i];
                again.Feed(in frame);
            }
        }
        var line = Assert.Single(replayLog.Lines, l => l.Text.StartsWith("json text:", StringComparison.Ordinal));
        // Frame and text must both match the recorded game; the trace comparison after it shows
        // that the settings also had the same effect on play.
        Assert.Equal((recordedAt, "json text:" + Settings), line);
        Assert.Equal(File.ReadAllLines(Path.Combine(tmp, "settings-played.jsonl")), File.ReadAllLines(Path.Combine(tmp, "settings-replayed.jsonl")));
    }

    [Fact]
    public void A_recording_keeps_every_kind_of_input_through_the_file()
    {
        var path = Path.Combine(tmp, "kinds.jsonl");
        var header = DesktopRig.NewHeader(5) with { Settings = true, BreakCards = true };
        var frames = new List<InputFrame>();
        var f = InputFrame.Start(header.Width, header.Height, false);
        // Applies one change, keeps the resulting frame and starts the next from it, so each call
        // names only what differs. The frame is a value type and Action cannot pass it by
        // reference, hence the array of one element that the lambda can write into.
        void Add(Action<InputFrame[]> change)
        {
            var one = new[] { f };
            change(one);
            f = one[0];
            frames.Add(f);
            f = f.Continued();
        }
        Add(x => x[0].MouseX = 1f);
        Add(x => { x[0].MouseX = 12.25f; x[0].MouseY = -3.5e7f; x[0].Buttons = MouseButtons.Left | MouseButtons.Middle; });
        // JSON has no number for NaN or the infinities, so these values need a form of their own
        // in the file.
        Add(x => { x[0].MouseX = float.NaN; x[0].MouseY = float.PositiveInfinity; x[0].Wheel = -2.5f; x[0].Keys = HostKeys.P | HostKeys.Escape; });
        Add(x => { x[0].Width = 800; x[0].Height = 600; x[0].Focused = false; x[0].Minimised = true; x[0].Buttons = MouseButtons.Right; x[0].MouseY = float.NegativeInfinity; });
        // The download text holds quotes, a backslash and a letter outside ASCII, which must
        // survive being written as a string inside a JSON line.
        Add(x => { x[0].Fullscreen = true; x[0].ToggleFullscreen = true; x[0].Keys = HostKeys.Enter | HostKeys.Space | HostKeys.F; x[0].DownloadArrived = true; x[0].Download = "{\"a\": \"é\\n\"}"; });
        // An answer that came with no text is not the same as no answer, so the arrived flag must
        // come back true beside a null text.
        Add(x => { x[0].DownloadArrived = true; x[0].Download = null; x[0].Focused = true; x[0].Minimised = false; x[0].Keys = HostKeys.None; });
        // The keys that aim and move the focus ring.
        Add(x => x[0].Keys = HostKeys.Left | HostKeys.Up | HostKeys.Tab | HostKeys.Shift);
        Add(x => x[0].Keys = HostKeys.Right | HostKeys.Down | HostKeys.Shift);
        // Clicks quicker than a frame: a press and its release in one frame, in their order among the other buttons'.
        Add(x => { x[0].AddButtonEvent(MouseButtons.Left, true); x[0].AddButtonEvent(MouseButtons.Right, false); x[0].AddButtonEvent(MouseButtons.Left, false); });
        Add(x => { x[0].AddButtonEvent(MouseButtons.Middle, true); x[0].AddButtonEvent(MouseButtons.Middle, false); x[0].AddButtonEvent(MouseButtons.Left, true); });
        // A game pad plugged in, its stick and every button it has, odd numbers too; pulled out.
        Add(x => { x[0].PadConnected = true; x[0].StickX = 0.625f; x[0].StickY = -1f; x[0].Pad = PadButtons.A | PadButtons.Up | PadButtons.Left; });
        Add(x => { x[0].StickX = float.NaN; x[0].StickY = float.NegativeInfinity; x[0].Pad = PadButtons.B | PadButtons.Start | PadButtons.Down | PadButtons.Right; });
        Add(x => { x[0].StickX = -3.0000001e-5f; x[0].StickY = float.PositiveInfinity; x[0].Pad = PadButtons.None; });
        Add(x => { x[0].PadConnected = false; x[0].StickX = 0f; x[0].StickY = 0f; });
        // The two flags follow different patterns: the card is up on frame 2 only, and frames 1,
        // 4, 7, 10 and 13 are not drawn. Swapped or shifted flags would show.
        using (var recorder = new InputRecorder(path, header))
            for (int i = 0; i < frames.Count; i++) recorder.Write(frames[i], cardUp: i == 2, drawn: i % 3 != 1);

        var replay = InputReplay.Load(path);
        Assert.Equal(header, replay.Header);
        Assert.Equal(frames.Count, replay.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (want, got) = (frames[i], replay.Frames[i]);
            // Equals and not ==, because NaN == NaN is false and a correctly kept NaN would fail
            // the test.
            Assert.True(want.MouseX.Equals(got.MouseX) && want.MouseY.Equals(got.MouseY) && want.Wheel.Equals(got.Wheel),
                $"frame {i}: numbers {want.MouseX} {want.MouseY} {want.Wheel} came back as {got.MouseX} {got.MouseY} {got.Wheel}");
            Assert.Equal((want.Width, want.Height, want.Fullscreen, want.Focused, want.Minimised, want.ToggleFullscreen, want.Buttons, want.Keys, want.DownloadArrived, want.Download),
                (got.Width, got.Height, got.Fullscreen, got.Focused, got.Minimised, got.ToggleFullscreen, got.Buttons, got.Keys, got.DownloadArrived, got.Download));
            Assert.True(want.PadConnected == got.PadConnected && want.Pad == got.Pad && want.StickX.Equals(got.StickX) && want.StickY.Equals(got.StickY),
                $"frame {i}: the pad {want.PadConnected} {want.StickX} {want.StickY} {want.Pad} came back as {got.PadConnected} {got.StickX} {got.StickY} {got.Pad}");
            Assert.Equal(i == 2, replay.CardUp[i]);
            Assert.Equal(i % 3 != 1, replay.Drawn[i]);
            // The button events in their order: those listed, or the change of the buttons held the frame stands for.
            Assert.Equal(Events(i == 0 ? MouseButtons.None : frames[i - 1].Buttons, want), Events(i == 0 ? MouseButtons.None : replay.Frames[i - 1].Buttons, got));
        }
        // The comparison by Events accepts whatever the wanted frame lists; these two pin the
        // exact order. Frame 9 lists just its own three events, so those of frame 8 are not
        // carried over.
        Assert.Equal([new(MouseButtons.Left, true), new(MouseButtons.Right, false), new(MouseButtons.Left, false)], Listed(replay.Frames[8]));
        Assert.Equal([new(MouseButtons.Middle, true), new(MouseButtons.Middle, false), new(MouseButtons.Left, true)], Listed(replay.Frames[9]));
    }

    private static List<ButtonEvent> Listed(in InputFrame f)
    {
        var list = new List<ButtonEvent>();
        for (int i = 0; i < f.ButtonEventCount; i++) list.Add(f.ButtonEventAt(i));
        return list;
    }

    /// <summary>What a frame does to the buttons, from <paramref name="before"/>: its events, then any change they leave out.</summary>
    private static List<ButtonEvent> Events(MouseButtons before, in InputFrame f)
    {
        // Replays the listed events on the buttons held before, then adds an event for each button
        // that still differs from the frame's final state. With Right held before, no events
        // listed and nothing held after, the result is a single release of Right. A frame with
        // listed events and one with only a changed button state can thus be compared in the same
        // terms.
        var list = Listed(f);
        foreach (var e in list) before = e.Down ? before | e.Button : before & ~e.Button;
        foreach (var b in new[] { MouseButtons.Left, MouseButtons.Right, MouseButtons.Middle })
            if ((before & b) != (f.Buttons & b)) list.Add(new(b, (f.Buttons & b) != 0));
        return list;
    }

    [Fact]
    public void Recording_a_frame_makes_no_garbage()
    {
        var path = Path.Combine(tmp, "steady.jsonl");
        var header = DesktopRig.NewHeader(3);
        var f = InputFrame.Start(header.Width, header.Height, false);
        using var recorder = new InputRecorder(path, header);
        // The second call goes on from frame 200, where the first stopped, so the file's frames
        // and the pattern of changes continue without a break.
        void Play(int frames, int from)
        {
            for (int i = from; i < from + frames; i++)
            {
                // Something changes every frame: the mouse, a button now and then, a key, the wheel, the size.
                f = f.Continued();
                f.MouseX = i % 1280 + 0.25f;
                // After a NaN the next frame goes to 10, so the value both enters and leaves NaN:
                // frame 97 gives NaN, frame 98 gives 10, frame 99 gives 99.
                f.MouseY = float.IsNaN(f.MouseY) ? 10f : i % 97 == 0 ? float.NaN : i % 720;
                f.Buttons = i % 7 < 3 ? MouseButtons.Left : MouseButtons.None;
                if (i % 13 == 0)
                {
                    // A click quicker than a frame of the right button.
                    f.AddButtonEvent(MouseButtons.Right, true);
                    f.AddButtonEvent(MouseButtons.Right, false);
                }
                f.Keys = i % 50 == 0 ? HostKeys.P : HostKeys.None;
                f.Wheel = i % 11 == 0 ? 1f : 0f;
                f.Width = i % 500 == 0 ? 1024 : 1280;
                recorder.Write(f, cardUp: i % 300 == 0);
            }
        }
        // 200 frames are enough to take each branch of Play: frame 0 alone has the card up, width
        // 1024, the P key and a NaN, and frame 1 has none of them.
        Play(200, 0); // the first lines warm the writer up
        // Counts only what this thread allocates. The total is taken before the assertion, whose
        // message allocates a string of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(10_000, 200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"recording 10000 frames made {bytes} bytes of garbage");
    }

    /// <summary>A small recording of three frames to break in one place for each case.</summary>
    private string Good()
    {
        var path = Path.Combine(tmp, "good.jsonl");
        var header = DesktopRig.NewHeader(1);
        var f = InputFrame.Start(header.Width, header.Height, false);
        using var recorder = new InputRecorder(path, header);
        for (int i = 0; i < 3; i++)
        {
            f.MouseX = 100 + i;
            recorder.Write(f, cardUp: false);
        }
        return path;
    }

    public static TheoryData<string, int, string> BrokenRecordings => new()
    {
        // how the file is broken, the line named, a word of the message
        { "cut mid-line", 4, "not JSON" },
        { "cut at a line's end", 4, "without its end line" },
        { "no end line", 4, "without its end line" },
        { "garbled frame", 3, "not JSON" },
        { "another version", 1, "written by version 0.9" },
        { "another format", 1, $"format {ReplayHeader.CurrentFormat + 1};" },
        { "not a recording", 1, "not a Volley recording" },
        { "a frame left out", 3, "expected frame 1" },
        { "an unknown event", 3, "unknown event \"teleport\"" },
        { "a drawn flag that is no flag", 2, "\"drawn\" must be true or false" },
        { "more presses in a frame than it holds", 3, "more than 8 presses and releases" },
        { "a line after the end", 6, "after the end line" },
        { "an end that miscounts", 5, "the end line counts 9" },
        { "an unknown header field", 1, "the header has no field \"cheat\"" },
        { "a header field given twice", 1, "\"seed\" is given twice" },
        { "an unknown frame field", 3, "a frame has no field \"teleport\"" },
        { "a frame field given twice", 2, "\"f\" is given twice" },
        { "an unknown end field", 5, "the end line has no field \"f\"" },
        { "a pad button the pad has not", 3, "\"padDown\" must name one of A, B, Start" },
        { "a stick with one number", 3, "\"stick\" must be [x, y]" },
    };

    /// <summary>
    /// Works on the exact text the recorder writes. If that text changes, a replacement may find
    /// nothing, the file stays good and the case fails for want of an exception. Slices take off
    /// closing brackets to add more before them: [..^1] drops the brace of an object, [..^2] the
    /// end of the event list too. The case with too many presses adds five pairs, ten events,
    /// against a limit of eight.
    /// </summary>
    private static string Break(string how, string[] lines) => how switch
    {
        "cut mid-line" => string.Join('\n', lines[..3]) + "\n" + lines[3][..(lines[3].Length / 2)],
        "cut at a line's end" => string.Join('\n', lines[..4]) + "\n",
        "no end line" => string.Join('\n', lines[..4]),
        "garbled frame" => Replace(lines, 2, lines[2].Replace("\"f\"", "f", StringComparison.Ordinal)),
        "another version" => Replace(lines, 0, System.Text.RegularExpressions.Regex.Replace(lines[0], "\"version\":\"[^\"]*\"", "\"version\":\"0.9\"")),
        "another format" => Replace(lines, 0, lines[0].Replace($"\"format\":{ReplayHeader.CurrentFormat},", $"\"format\":{ReplayHeader.CurrentFormat + 1},", StringComparison.Ordinal)),
        "not a recording" => Replace(lines, 0, "{\"frame\":0,\"state\":\"PreShot\"}"),
        "a frame left out" => string.Join('\n', lines[..2]) + "\n" + string.Join('\n', lines[3..]),
        "an unknown event" => Replace(lines, 2, lines[2].Replace("\"move\"", "\"teleport\"", StringComparison.Ordinal)),
        "a drawn flag that is no flag" => Replace(lines, 1, lines[1].Replace("{\"f\":0,", "{\"f\":0,\"drawn\":\"no\",", StringComparison.Ordinal)),
        "more presses in a frame than it holds" => Replace(lines, 2, lines[2][..^2] + string.Concat(Enumerable.Repeat(",{\"press\":\"right\"},{\"release\":\"right\"}", 5)) + "]}"),
        "a line after the end" => string.Join('\n', lines) + "\n{\"f\":3}",
        "an end that miscounts" => Replace(lines, 4, "{\"end\":9}"),
        "an unknown header field" => Replace(lines, 0, lines[0][..^1] + ",\"cheat\":true}"),
        "a header field given twice" => Replace(lines, 0, lines[0][..^1] + ",\"seed\":5}"),
        "an unknown frame field" => Replace(lines, 2, lines[2][..^1] + ",\"teleport\":[1,2]}"),
        "a frame field given twice" => Replace(lines, 1, lines[1][..^1] + ",\"f\":0}"),
        "an unknown end field" => Replace(lines, 4, "{\"end\":3,\"f\":3}"),
        "a pad button the pad has not" => Replace(lines, 2, lines[2].Replace("{\"move\"", "{\"padDown\":\"X\"},{\"move\"", StringComparison.Ordinal)),
        "a stick with one number" => Replace(lines, 2, lines[2].Replace("{\"move\"", "{\"stick\":[0.5]},{\"move\"", StringComparison.Ordinal)),
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Clones the array so the caller's lines stay whole, and ends the text with a line break, so
    /// the spoiled line is the only damage.
    /// </summary>
    private static string Replace(string[] lines, int index, string line)
    {
        var copy = (string[])lines.Clone();
        copy[index] = line;
        return string.Join('\n', copy) + "\n";
    }

    [Theory]
    [MemberData(nameof(BrokenRecordings))]
    public void A_recording_that_cannot_be_replayed_is_refused_naming_its_file_and_line(string how, int line, string word)
    {
        var lines = File.ReadAllLines(Good());
        Assert.Equal(5, lines.Length); // header, three frames, end
        var path = Path.Combine(tmp, "broken.jsonl");
        File.WriteAllText(path, Break(how, lines));

        var e = Assert.Throws<ReplayFileException>(() => InputReplay.Load(path));
        Assert.Equal(line, e.Line);
        Assert.Contains(word, e.Problem, StringComparison.Ordinal);
        // The message must start with the option, the file and the line, and the next check keeps
        // it to one line, since the program prints it as a single line of error output.
        Assert.StartsWith($"--replay: {path}: line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_file_with_no_end_stops_the_reading_at_its_first_megabyte_and_names_it()
    {
        // A device that never ends: the whole of it would fill the memory.
        var e = Assert.Throws<ReplayFileException>(() => InputReplay.Load("/dev/zero"));
        Assert.Equal((1, $"a line longer than 1 MiB; no line of a recording is that long"), (e.Line, e.Problem));
    }

    [Fact]
    public void A_recording_past_the_largest_a_recording_holds_is_refused_at_the_line_that_goes_past()
    {
        var lines = File.ReadAllLines(Good());
        var path = Path.Combine(tmp, "huge.jsonl");
        // Whole frames, each moving the mouse some forty thousand times, until the file is past the limit.
        var moves = string.Concat(Enumerable.Repeat("{\"move\":[1,2]},", 40_000));
        using (var w = new StreamWriter(path))
        {
            w.Write(lines[0] + "\n");
            // Counts characters, which equal bytes here because the text is plain ASCII; the 1 is
            // the line break.
            long written = lines[0].Length + 1;
            for (int f = 0; written <= ReplayLines.LargestFile; f++)
            {
                var line = $"{{\"f\":{f},\"ev\":[{moves}{{\"move\":[3,4]}}]}}\n";
                w.Write(line);
                written += line.Length;
            }
            w.Write("{\"end\":0}\n");
        }

        var e = Assert.Throws<ReplayFileException>(() => InputReplay.Load(path));
        Assert.Equal("the recording goes on past 64 MiB; a recording holds at most that", e.Problem);
        // The exact line depends on the header's length, so only a range is asked for: after the
        // header and well within reach of 64 MiB.
        Assert.InRange(e.Line, 2, 200);
    }

    [Fact]
    public void A_replay_of_a_device_stops_the_program_with_exit_2_and_one_line_before_any_window()
    {
        // Runs the whole program where the test above calls only the loader, so it also covers the
        // exit code and the prefix put before the message.
        var run = GameProcess.RunHeadless(tmp, "--replay", "/dev/zero", "--data-dir", Path.Combine(tmp, "data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("volley: --replay: /dev/zero: line 1: a line longer than 1 MiB; no line of a recording is that long", Assert.Single(run.ErrorLines));
    }

    [Fact]
    public void The_good_recording_itself_loads()
    {
        // The control for the broken cases: if this file did not load, they could be refused for a
        // reason other than the damage done to them. The last frame's mouse is at 100 + 2 = 102.
        var replay = InputReplay.Load(Good());
        Assert.Equal(3, replay.Frames.Count);
        Assert.Equal(102f, replay.Frames[2].MouseX);
    }

    [Fact]
    public void A_truncated_recording_stops_the_program_with_exit_2_and_one_line_before_any_window()
    {
        var lines = File.ReadAllLines(Good());
        var path = Path.Combine(tmp, "cut.jsonl");
        File.WriteAllText(path, string.Join('\n', lines[..3]) + "\n" + lines[3][..5]);

        // No display at all: the recording is refused before a window is even tried.
        var run = GameProcess.RunHeadless(tmp, "--replay", path, "--data-dir", Path.Combine(tmp, "data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        var error = Assert.Single(run.ErrorLines);
        // Only the start is compared, up to the line number; the wording after it is left open.
        Assert.Equal($"volley: --replay: {path}: line 4: ", error[..$"volley: --replay: {path}: line 4: ".Length]);
        // The data directory was given on the command line but not created by the test, so its
        // absence shows that the program stopped before making it.
        Assert.False(Directory.Exists(Path.Combine(tmp, "data")), "the game started before the recording was checked");
    }
}
