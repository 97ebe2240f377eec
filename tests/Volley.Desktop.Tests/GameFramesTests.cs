using Volley.Desktop.Input;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// The window's loop on a clock the test turns: how many game frames of 1/60 s each drawn
/// frame runs, headless through the window's own input path, with the real trace and recorder.
/// </summary>
public sealed class GameFramesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-frames-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed class FakeClock : IHostClock
    {
        public double Seconds { get; set; } = 1000.0;
    }

    public static TheoryData<string, double, int, int> Paces => new()
    {
        // what, milliseconds between drawn frames, drawn frames, game frames each must run
        { "30 drawn frames a second", 33.0, 600, 2 },
        { "a 60 Hz display", 16.7, 3600, 1 },
        { "a 59.94 Hz display", 1000.0 / 59.94, 3600, 1 },
        { "exactly 30 a second", 1000.0 / 30, 600, 2 },
        { "15 a second", 1000.0 / 15, 300, 4 },
        { "stalls of 2 s", 2000.0, 20, 4 },
        { "stalls of a minute", 60_000.0, 5, 4 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Drawn_frames_at_an_even_pace_run_the_same_whole_number_of_game_frames_each(string what, double ms, int drawn, int each)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        Assert.Equal(1, pacer.Due()); // the first drawn frame of a run
        var counts = new int[drawn];
        for (int i = 0; i < drawn; i++)
        {
            clock.Seconds += ms / 1000.0;
            counts[i] = pacer.Due();
        }
        output.WriteLine($"{what}: {drawn} drawn frames {ms:F3} ms apart ran {counts.Min()} to {counts.Max()} game frames each");
        Assert.All(counts, c => Assert.Equal(each, c));
    }

    [Fact]
    public void Uneven_drawing_runs_as_many_game_frames_as_real_time_owes_never_more_than_four_at_once()
    {
        // Drawn frames from a quarter of a game frame to 40 ms apart, a random walk, over ten
        // minutes: the game's time stays with real time. It strays only by what the half
        // millisecond of slack takes or gives now and then, a few frames' worth at most.
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            var random = new Random(seed);
            var clock = new FakeClock();
            var pacer = new FramePacer(clock);
            long games = pacer.Due(), drawn = 0;
            double real = 0, worst = 0;
            int most = 0;
            while (real < 600)
            {
                double ms = 4 + random.NextDouble() * 36;
                clock.Seconds += ms / 1000.0;
                real += ms / 1000.0;
                int due = pacer.Due();
                most = Math.Max(most, due);
                games += due;
                drawn++;
                // The first game frame stands for the start; each later one for 1/60 s of real time.
                worst = Math.Max(worst, Math.Abs(real - (games - 1) * FramePacer.FrameSeconds));
            }
            output.WriteLine($"seed {seed}: {drawn} drawn frames in {real:F1} s ran {games} game frames, at most {most} at once; game time at most {worst * 1000:F3} ms from real time");
            Assert.InRange(most, 1, FramePacer.MostPerDrawnFrame);
            Assert.True(worst < 3 * FramePacer.FrameSeconds, $"seed {seed}: the game strayed {worst * 1000:F3} ms from real time");
        }
    }

    [Fact]
    public void A_clock_that_stands_still_or_goes_back_runs_no_game_frame_and_owes_nothing_for_it()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        Assert.Equal(1, pacer.Due());
        Assert.Equal(0, pacer.Due());
        clock.Seconds -= 5;
        Assert.Equal(0, pacer.Due());
        clock.Seconds += 1 / 60.0;
        Assert.Equal(1, pacer.Due());
    }

    [Fact]
    public void Each_drawn_frame_traces_and_records_its_game_frames_and_the_frame_limit_counts_game_frames()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        var path = Path.Combine(tmp, "paced.jsonl");
        var header = DesktopRig.NewHeader(11) with { FixedStep = false };
        var clock = new FakeClock();
        var ran = new List<int>();
        using (var rig = new DesktopRig(header, trace))
        using (var recorder = new InputRecorder(path, header))
        {
            var loop = rig.Loop(clock, limit: 301, recorder);
            var window = InputFrame.Start(header.Width, header.Height, false);
            var buttons = new ButtonQueue();
            ran.Add(loop.RunLive(in window, HostKeys.None, buttons));
            while (!loop.Done)
            {
                clock.Seconds += 0.033;
                ran.Add(loop.RunLive(in window, HostKeys.None, buttons));
            }
            Assert.Equal(301, loop.Count);
            // Every game frame moved the game's clock on by 1/60 s, whatever the drawing.
            Assert.Equal(301, rig.Runtime.Clock.FrameCount);
            Assert.Equal(301 / 60.0, rig.Runtime.Clock.UnscaledTime, 1e-4);
        }
        // One game frame first, then two a drawn frame, and the last drawn frame only what the limit leaves.
        Assert.Equal([1, .. Enumerable.Repeat(2, 150)], ran);
        var lines = File.ReadAllLines(trace);
        Assert.Equal(301, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.StartsWith($"{{\"frame\":{i},", lines[i], StringComparison.Ordinal);

        var replay = InputReplay.Load(path);
        Assert.Equal(301, replay.Frames.Count);
        // Frame 0 is drawn on its own; after it, the first of each pair runs on into the second before the window draws.
        for (int i = 0; i < 301; i++) Assert.True(replay.Drawn[i] == (i % 2 == 0), $"game frame {i}: drawn {replay.Drawn[i]}");
    }

    [Fact]
    public void The_frames_after_the_first_of_a_drawn_frame_keep_the_window_and_held_keys_and_take_what_happens_once_only_once()
    {
        var path = Path.Combine(tmp, "once.jsonl");
        var header = DesktopRig.NewHeader(12) with { FixedStep = false };
        var clock = new FakeClock();
        using (var rig = new DesktopRig(header, null))
        using (var recorder = new InputRecorder(path, header))
        {
            var loop = rig.Loop(clock, recorder: recorder);
            var buttons = new ButtonQueue();
            var window = InputFrame.Start(header.Width, header.Height, false);
            loop.RunLive(in window, HostKeys.None, buttons);
            // One drawn frame 50 ms on: three game frames. P was tapped and let go, Space is held,
            // the wheel turned, fullscreen toggled.
            window.MouseX = 300;
            window.MouseY = 200;
            window.Keys = HostKeys.P | HostKeys.Space;
            window.Wheel = 2;
            window.ToggleFullscreen = true;
            clock.Seconds += 0.050;
            Assert.Equal(3, loop.RunLive(in window, HostKeys.Space, buttons));
        }
        var replay = InputReplay.Load(path);
        Assert.Equal(4, replay.Frames.Count);
        var (first, second, third) = (replay.Frames[1], replay.Frames[2], replay.Frames[3]);
        Assert.Equal((300f, 200f, HostKeys.P | HostKeys.Space, 2f, true), (first.MouseX, first.MouseY, first.Keys, first.Wheel, first.ToggleFullscreen));
        Assert.Equal((300f, 200f, HostKeys.Space, 0f, false), (second.MouseX, second.MouseY, second.Keys, second.Wheel, second.ToggleFullscreen));
        Assert.Equal((300f, 200f, HostKeys.Space, 0f, false), (third.MouseX, third.MouseY, third.Keys, third.Wheel, third.ToggleFullscreen));
        Assert.Equal([true, false, false, true], replay.Drawn);
    }

    [Fact]
    public void Presses_and_releases_reach_the_game_frames_in_order_with_the_extra_presses_carried_to_the_next_frames()
    {
        // Two quick clicks and a third press, all before one drawn frame that owes one game frame:
        // the first click in it, the second in the next drawn frame's first game frame, the press after.
        var path = Path.Combine(tmp, "clicks.jsonl");
        var header = DesktopRig.NewHeader(13);
        using (var rig = new DesktopRig(header, null))
        using (var recorder = new InputRecorder(path, header))
        {
            var loop = rig.Loop(clock: null, recorder: recorder);
            var buttons = new ButtonQueue();
            var window = InputFrame.Start(header.Width, header.Height, false);
            foreach (var down in new[] { true, false, true, false, true }) buttons.Add(MouseButtons.Left, down);
            for (int i = 0; i < 4; i++) loop.RunLive(in window, HostKeys.None, buttons);
        }
        var replay = InputReplay.Load(path);
        string Events(int i)
        {
            var f = replay.Frames[i];
            var s = new System.Text.StringBuilder();
            for (int k = 0; k < f.ButtonEventCount; k++) s.Append(f.ButtonEventAt(k).Down ? 'P' : 'R');
            return s.ToString();
        }
        Assert.Equal(["PR", "PR", "P", ""], Enumerable.Range(0, 4).Select(Events));
        Assert.Equal(MouseButtons.Left, replay.Frames[3].Buttons);
    }
}
