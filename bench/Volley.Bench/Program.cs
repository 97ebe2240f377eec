/*
 * Runs the scenarios the command line asks for, one after another, and reports their figures as a
 * table and, on request, as JSON. Each scenario is a lambda handed to the local Scenario function,
 * which runs it on the spot, so the order of the calls is the order of the work. The lambdas share
 * the options, the figures, the failure count and one physics recording, which the volley scenario
 * makes and physics_floor replays. A scenario that cannot be measured becomes a note and a failure
 * while the later ones still run, and the exit code is decided last.
 */
using System.Globalization;
using System.Runtime;
using Volley.Bench;
using Volley.Testing;

// The frame-time, allocation and start-up benchmark. Every scenario is deterministic (fixed seed,
// frames of exactly 1/60 s, a scripted aim), so two runs measure the same work.
// The game's own process for the collections scenario (see CollectionsScenario).
if (args.Length == 2 && args[0] == CollectionsScenario.ChildOption) return CollectionsScenario.Child(args[1]);
// Looked for before parsing, so a help flag anywhere on the line prints the usage and ends with 0
// even beside options the parser would refuse.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Out.WriteLine(BenchOptions.Usage);
    return 0;
}
var options = BenchOptions.Parse(args);
// Exit code 2 means the options were refused and nothing was measured; code 1 is kept for a run
// that went through with failures.
if (options is null) return 2;

var figures = new Figures();
// The header line at the end prints the cores, the runtime and its settings; the gc entry is only
// handed on to the JSON writer.
var about = new Dictionary<string, string>(StringComparer.Ordinal)
{
    ["cores"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
    ["runtime"] = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
    ["gc"] = GCSettings.IsServerGC ? "server" : "workstation",
    ["runtime_settings"] = RuntimeSettings.Describe(),
};
// An empty DISPLAY counts as none. The scenarios that open a window test this first and leave a
// note instead of figures; such a skip is not a failure.
bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
// Raised by a runtime setting that differs, a scenario that throws BenchException, and a floor
// whose steps did not match the game. Anything above 0 turns the exit code into 1.
int failures = 0;
// A difference does not stop the run: the figures are still taken, but the note goes with them and
// the exit code says they were measured under other settings.
foreach (var d in RuntimeSettings.Differences())
{
    figures.Note("runtime: " + d);
    failures++;
}

// Only BenchException is caught here; any other exception ends the whole program before the table
// is printed. Figures a body set before it threw stay in the table, next to the note that it was
// not measured.
void Scenario(string name, Action body)
{
    if (!options.Wants(name)) return;
    // Progress goes to the error stream, which keeps standard output to the report alone when it
    // is piped to a file.
    Console.Error.WriteLine($"bench: {name} ...");
    try
    {
        body();
    }
    catch (BenchException e)
    {
        failures++;
        figures.Note($"{name}: not measured: {e.Message}");
    }
}

// Filled by the volley scenario and reused by physics_floor, which must therefore come later; it
// is still null there when the volley was not asked for.
PhysicsScript? script = null;

// The bodies and shapes of each step of the recorded volley, the game's side of the floor's check.
string PerStep(IReadOnlyList<(int Bodies, int Shapes)> counts, out double bodies, out double shapes)
{
    // Average and Max throw on an empty list, hence the test for no steps: the averages become NaN
    // and the peak 0. With steps of (10, 12) and (14, 20) the text reads 12.0 bodies and 16.0
    // shapes, peak 14 bodies.
    bodies = counts.Count == 0 ? double.NaN : counts.Average(c => c.Bodies);
    shapes = counts.Count == 0 ? double.NaN : counts.Average(c => c.Shapes);
    int peak = counts.Count == 0 ? 0 : counts.Max(c => c.Bodies);
    return FormattableString.Invariant($"{bodies:0.0} bodies and {shapes:0.0} shapes a step on average (peak {peak} bodies)");
}

Scenario("volley", () =>
{
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    // The same volley once more, untimed, recording the physics world for the floor and counting
    // the physics library's own share, which the timed volley does not count, as play does not.
    var recorded = VolleyScenario.Run(options.Aim, 1f, options.FrameCap, rt => new PhysicsScript(rt), out script, measureLibrary: true);
    // No recorder is attached and the library is not measured in this run, so the frame times
    // below hold none of that overhead. The frame, ball and block figures come from here, the
    // library's share from the recorded run.
    var run = VolleyScenario.Run(options.Aim, 1f, options.FrameCap, null, out _);
    var f = run.Frames;
    figures.Set("volley.frames", f.Count);
    figures.Set("volley.frames_after_last_ball", run.FramesAfterLastBall);
    figures.Set("volley.balls", run.BallsFired);
    figures.Set("volley.blocks_hit_down", run.BlocksAtStart - run.BlocksAtEnd);
    figures.Set("volley.p50_ms", f.PercentileMs(50));
    figures.Set("volley.p99_ms", f.PercentileMs(99));
    figures.Set("volley.max_ms", f.MaxMs());
    figures.Set("volley.alloc_bytes_per_frame", f.MeanBytes());
    figures.Set("volley.alloc_frames", f.FramesAllocating());
    // Bytes of the recorded run spread over the frames of the timed one, which is only meaningful
    // when both runs had the same frames; the comparison further down notes when they had not. Max
    // keeps a run without frames from dividing by zero.
    figures.Set("volley.physics_library_bytes_per_frame", recorded.LibraryBytes / (double)Math.Max(1, f.Count));
    // What is left after the library's share: 15,000 library bytes over 300 frames are 50 a frame,
    // so a mean of 80 bytes leaves 30 to the game.
    figures.Set("volley.game_bytes_per_frame", f.MeanBytes() - recorded.LibraryBytes / (double)Math.Max(1, f.Count));
    figures.Set("volley.mean_ms", f.MeanMs());
    // Stopwatch ticks to milliseconds, then per frame. At a frequency of 10,000,000 ticks a
    // second, 3,000,000 ticks are 300 ms, or 1 ms a frame over 300 frames.
    figures.Set("volley.physics_library_mean_ms", recorded.LibraryTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, f.Count));
    // The step counts belong to the recorded run; the note below sets them beside the frames and
    // steps of the timed run, relying on the two being the same volley.
    string perStep = PerStep(script!.Counts, out double bodies, out _);
    figures.Set("volley.bodies_per_step", bodies);
    figures.Note($"volley: mission level {VolleyScenario.Mission}, {run.BallsFired} balls, {f.Count} frames timed ({run.FramesAfterLastBall} of them after the last ball, until {run.EndState}), " +
                 $"{run.PhysicsSteps} physics steps, {perStep}, on a {run.Store}");
    if (run.EndedByCap) figures.Note($"volley: stopped at the frame cap ({options.FrameCap}) before the game was ready for the next shot");
    // A difference is only noted and does not count as a failure, but the library and game shares
    // above then mix two unlike runs.
    if (recorded.Frames.Count != f.Count || recorded.BallsFired != run.BallsFired || recorded.BlocksAtEnd != run.BlocksAtEnd)
        figures.Note($"volley: the recorded and the measured run differ ({recorded.Frames.Count} / {f.Count} frames, " +
                     $"{recorded.BlocksAtEnd} / {run.BlocksAtEnd} blocks left): the game is not deterministic here");
    if (run.BlocksAtStart == run.BlocksAtEnd) figures.Note("volley: no block was destroyed; the aim misses the layouts");

    // The first pass at time scale 4 is thrown away, so that code reached only at this scale has
    // already run once when the second pass is timed.
    VolleyScenario.Run(options.Aim, 4f, options.FrameCap, null, out _);
    var fast = VolleyScenario.Run(options.Aim, 4f, options.FrameCap, null, out _);
    figures.Set("volley4.frames", fast.Frames.Count);
    figures.Set("volley4.p50_ms", fast.Frames.PercentileMs(50));
    figures.Set("volley4.p99_ms", fast.Frames.PercentileMs(99));
    figures.Set("volley4.alloc_bytes_per_frame", fast.Frames.MeanBytes());
    figures.Note($"volley4: the same volley at time scale 4, {fast.Frames.Count} frames, {fast.PhysicsSteps} physics steps");
});

Scenario("scale", () =>
{
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    // Kept by ball count for the ratios after the loop, which look up 150, 1200 and 4800. Those
    // three must stay in ScaleScenario.Counts: a missing key throws KeyNotFoundException, which
    // Scenario does not catch.
    var p50 = new Dictionary<int, double>();
    var inFlight = new Dictionary<int, double>();
    foreach (int n in ScaleScenario.Counts)
    {
        // Untimed first, counting the physics library's own bytes; the same balls once more, timed.
        ScaleScenario.Run(options.Aim, n, options.FrameCap, out long library, measureLibrary: true);
        Warmup.Quiet();
        var s = ScaleScenario.Run(options.Aim, n, options.FrameCap, out _, out double bodies, out double shapes, out double flying);
        p50[n] = s.PercentileMs(50);
        inFlight[n] = flying;
        figures.Set($"scale.{n}.frames", s.Count);
        figures.Set($"scale.{n}.p50_ms", p50[n]);
        figures.Set($"scale.{n}.p99_ms", s.PercentileMs(99));
        figures.Set($"scale.{n}.alloc_bytes_per_frame", s.MeanBytes());
        // The bytes come from the untimed pass and the frame count from the timed one, so the
        // share a frame relies on both passes timing the same frames.
        figures.Set($"scale.{n}.physics_library_bytes_per_frame", library / (double)s.Count);
        figures.Set($"scale.{n}.bodies_per_step", bodies);
        figures.Set($"scale.{n}.balls_in_flight", flying);
        figures.Note(FormattableString.Invariant($"scale.{n}: {s.Count} frames timed with at least {n / 2} balls in flight ({flying:0.0} on average), {bodies:0.0} bodies and {shapes:0.0} shapes a step on average"));
    }
    figures.Set("scale.ratio_1200_150", p50[1200] / p50[150]);
    figures.Set("scale.ratio_4800_150", p50[4800] / p50[150]);
    // The balls still in flight over the timed frames are not the same share of n at every count
    // (more of a small volley has come home by then), so the frame ratio above also holds that
    // share: per ball in flight, a cost that grows only with the balls gives 1.
    figures.Set("scale.ratio_in_flight_1200_150", inFlight[1200] / inFlight[150]);
    figures.Set("scale.ratio_in_flight_4800_150", inFlight[4800] / inFlight[150]);
    // Median frame time for one ball in flight, large count over small. If 150 balls gave 0.2 ms
    // with 100 in flight and 1200 gave 1.8 ms with 900 in flight, the plain ratio is 9 though the
    // count grew 8 times, while this one is 0.002 / 0.002 = 1.
    figures.Set("scale.per_ball_ratio_1200_150", p50[1200] / inFlight[1200] / (p50[150] / inFlight[150]));
    figures.Set("scale.per_ball_ratio_4800_150", p50[4800] / inFlight[4800] / (p50[150] / inFlight[150]));
});

Scenario("physics_floor", () =>
{
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    // Reuses the volley scenario's recording when there is one, so the game is played again for
    // recording only when this scenario runs without it.
    script ??= RecordOnly();
    // The floor warmed the same way as the game: replays until two in a row agree.
    double last = double.NaN;
    int warm = 0;
    for (; warm < Warmup.MostVolleys; warm++)
    {
        double p = script.Replay(1f / 60f, out _, out _).PercentileMs(50);
        Warmup.Quiet();
        // The first replay has nothing to compare with, so at least two are made. The tolerance is
        // a share of the previous median: with an Agreement of 0.05, 2.00 ms followed by 2.08 ms
        // ends the loop, since 0.08 is within 0.10.
        if (!double.IsNaN(last) && Math.Abs(p - last) <= Warmup.Agreement * last) break;
        last = p;
    }
    figures.Set("floor.warmup_replays", warm + 1);
    // Each volley against its floor measured back to back, three times: the median ratio does
    // not drift with whatever else the machine is doing between the two.
    var rounds = new List<(double Ratio, Samples Floor, int Peak, int Mismatched)>();
    for (int round = 0; round < BenchOptions.FloorRounds; round++)
    {
        // Game first, then its floor, in every round. Keep the pair adjacent: the ratio is taken
        // from these two alone, so a slow spell of the machine tends to weigh on both sides of it.
        var volley = VolleyScenario.Run(options.Aim, 1f, options.FrameCap, null, out _);
        var replay = script.Replay(1f / 60f, out int bodies, out int mismatched);
        rounds.Add((volley.Frames.PercentileMs(50) / replay.PercentileMs(50), replay, bodies, mismatched));
    }
    rounds.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
    // The middle round is taken whole. The floor times, the peak and the mismatched steps reported
    // below are those of the round that gave the median ratio, not a blend of the rounds.
    var (ratio, floor, peak, mismatchedSteps) = rounds[rounds.Count / 2];
    string perStep = PerStep(script.Counts, out double gameBodies, out double gameShapes);
    figures.Set("floor.steps", floor.Count);
    figures.Set("floor.bodies_initial", script.InitialBodies);
    figures.Set("floor.bodies_peak", peak);
    figures.Set("floor.bodies_per_step", gameBodies);
    figures.Set("floor.shapes_per_step", gameShapes);
    figures.Set("floor.bodies_readded", script.BodiesReadded);
    figures.Set("floor.steps_unlike_game", mismatchedSteps);
    figures.Set("floor.p50_ms", floor.PercentileMs(50));
    figures.Set("floor.p99_ms", floor.PercentileMs(99));
    figures.Set("floor.mean_ms", floor.MeanMs());
    figures.Set("floor.alloc_bytes_per_step", floor.MeanBytes());
    figures.Set("volley_over_floor", ratio);
    // The rounds are sorted by ratio, so the ends of the list are the extremes; a wide gap between
    // them shows how unsteady the machine was.
    figures.Set("volley_over_floor.lowest", rounds[0].Ratio);
    figures.Set("volley_over_floor.highest", rounds[^1].Ratio);
    figures.Note($"physics_floor: {floor.Count} steps of a bare world with the game's broad phase, {perStep} as in the game; " +
                 $"{script.BodiesReadded} bodies put back into the world (pooled balls fired again); " +
                 (mismatchedSteps == 0 ? "every step had the game's bodies and shapes" : $"{mismatchedSteps} steps did NOT have the game's bodies and shapes"));
    // A step with other bodies or shapes than the game's did different work, so the ratio no
    // longer compares like with like. However many steps differ, this adds one failure.
    if (mismatchedSteps > 0) failures++;
});

// Plays one volley just for its recording and drops the timings, without counting the library's
// share as the volley scenario does.
PhysicsScript RecordOnly()
{
    VolleyScenario.Run(options.Aim, 1f, options.FrameCap, rt => new PhysicsScript(rt), out var recorded);
    return recorded!;
}

Scenario("volley_length", () =>
{
    var comparison = VolleyLengthScenario.Run();
    // Longest first, so index 0 is the longest volley and the middle index the median. With an
    // even number the shorter of the middle two is taken: 9, 7, 5, 3 gives 5.
    var records = comparison.Pairs.Select(p => p.With).OrderByDescending(r => r.Seconds).ToList();
    var longest = records[0];
    figures.Set("volley.longest_s", longest.Seconds);
    figures.Set("volley.longest_round", longest.Case.Round);
    figures.Set("volley.longest_angle", longest.Case.Angle);
    figures.Set("volley.longest_mag", longest.Case.Mag);
    figures.Set("volley.median_s", records[records.Count / 2].Seconds);
    figures.Note($"volley.longest_s: {longest.Case}, {longest.Balls} balls, over {records.Count} volleys");
    int unfinished = records.Count(r => !r.Ended);
    if (unfinished > 0) figures.Note($"volley_length: {unfinished} volleys had not ended after {2 * VolleySweep.BoundSeconds} game seconds");
    figures.Set("volley.hits_lost_pct", comparison.HitsLostPercent);
    figures.Note($"volley.hits_lost_pct: the same volleys without the balls' ending rule lowered {comparison.HitsWithout} block numbers, with it {comparison.HitsWith}; "
        + $"{comparison.HitsLost} lost in {comparison.FewerHits} volleys; {comparison.Changed.Count} outcomes changed (cleared, pick-ups); "
        + $"{comparison.NeverEndedWithout} never end without the rule (compared at {EndingRuleComparison.WithoutCapSeconds} s); "
        + $"stopped at {VolleySweep.BoundSeconds} s the volleys without the rule lose {comparison.HitsAfterBoundWithout} ({comparison.AfterBoundPercent:0.00} %) and change {comparison.ChangedByBound.Count} outcomes, the least any rule within the bound loses");
});

Scenario("aim", () =>
{
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    // The samples of this pass are dropped; the figures come only from the second pass, with
    // release off.
    AimScenario.Run(release: true);
    var aim = AimScenario.Run(release: false);
    figures.Set("aim.frames", aim.Count);
    figures.Set("aim.p50_ms", aim.PercentileMs(50));
    figures.Set("aim.p99_ms", aim.PercentileMs(99));
    figures.Set("aim.alloc_bytes_per_frame", aim.MeanBytes());
});

Scenario("menus", () =>
{
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    var f = MenuScenario.Run();
    figures.Set("menus.frames", f.Count);
    figures.Set("menus.p99_ms", f.PercentileMs(99));
    figures.Set("menus.alloc_bytes_per_frame", f.MeanBytes());
    figures.Set("menus.alloc_frames", f.FramesAllocating());
});

Scenario("render", () =>
{
    if (!display)
    {
        figures.Note("render: skipped, no display (DISPLAY is not set; run the benchmark under xvfb-run)");
        return;
    }
    Warmup.Ensure(options.Aim, options.FrameCap, figures);
    // A client of the display from the first window to the last: a virtual server left with
    // none, as one window closes before the next opens, starts over, and the next window may
    // then fail to open.
    using var client = Volley.Desktop.X11Display.OpenProbe();
    foreach (var (prefix, width, height) in new[] { ("render", 1280, 720), ("render_1080", 1920, 1080) })
    {
        var r = RenderScenario.Run(options.Aim, width, height, options.RenderFrames, options.RenderWarmup);
        figures.Set($"{prefix}.frames", r.Frames.Count);
        figures.Set($"{prefix}.p50_ms", r.Frames.PercentileMs(50));
        figures.Set($"{prefix}.p99_ms", r.Frames.PercentileMs(99));
        figures.Set($"{prefix}.triangles_per_frame", r.Triangles);
        figures.Set($"{prefix}.glyphs_per_frame", r.Glyphs);
        // The two sizes name their floor figures differently: render_floor.p50_ms and
        // render_over_floor for the first, render_1080.floor.p50_ms and render_1080.over_floor for
        // the second. Anything that reads the figures by name depends on this.
        string floorName = prefix == "render" ? "render_floor" : "render_1080.floor";
        figures.Set($"{floorName}.p50_ms", r.Floor.PercentileMs(50));
        figures.Set($"{floorName}.p99_ms", r.Floor.PercentileMs(99));
        figures.Set(prefix == "render" ? "render_over_floor" : "render_1080.over_floor", r.Frames.PercentileMs(50) / r.Floor.PercentileMs(50));
        // The game's own share on the drawing thread, frame by frame: its CPU time over the floor's.
        figures.Set($"{prefix}.cpu_beyond_floor_ms", r.CpuBeyondFloor.PercentileMs(50));
        figures.Note($"{prefix}: a window of {r.Width}x{r.Height} pixels, {r.Frames.Count} frames of the volley drawn and presented, picture digest {r.PictureDigest:x16} (the same drawing calls give the same digest)");
        // The frames were then drawn at another size than the figure names suggest. The figures
        // are kept and the difference is only noted.
        if (r.Width != width || r.Height != height)
            figures.Note($"{prefix}: the window came up at {r.Width}x{r.Height}, not {width}x{height} (is the X screen big enough? see the README)");
    }
});

Scenario("collections", () =>
{
    if (!display)
    {
        figures.Note("collections: skipped, no display (DISPLAY is not set; run the benchmark under xvfb-run)");
        return;
    }
    // No warm-up here, unlike the other frame scenarios: the game plays in a process of its own,
    // started with the child option tested at the top, so warming this process would not help it.
    // The figures still carry the volley prefix.
    var c = CollectionsScenario.Run();
    figures.Set("volley.blocking_collections", c.Blocking);
    figures.Set("volley.window_frames", c.Frames);
    figures.Set("volley.window_shots", c.Shots);
    figures.Set("volley.window_gen0_collections", c.Gen0);
    figures.Set("volley.window_gen1_collections", c.Gen1);
    figures.Set("volley.window_gen2_collections", c.Gen2);
    figures.Set("volley.window_longest_pause_ms", c.LongestPauseMs);
    figures.Set("volley.window_p50_ms", c.P50FrameMs);
    figures.Set("volley.window_worst_frame_ms", c.WorstFrameMs);
    figures.Set("volley.load_collection_ms", c.LoadCollectionMs);
    figures.Set("volley.window_alloc_bytes_per_frame", c.BytesPerFrame);
    figures.Set("volley.window_collections_before_first_shot", c.CollectionsBefore);
    figures.Note(FormattableString.Invariant(
        $"collections: the game in its own process, the real window at {CollectionsScenario.Width}x{CollectionsScenario.Height}, 60 frames a second, a fresh SQLite save; mission level {VolleyScenario.Mission}, {c.Shots} shots each fired as soon as the game took it, {c.Frames} frames from the first shot; ") +
        FormattableString.Invariant($"{c.HeapAfterLoadMb:0.0} MB managed heap at the first shot ({c.AllocatedBeforeMb:0.0} MB allocated by then, {c.CollectionsBefore} collections), the collection after the scene was built took {c.LoadCollectionMs:0.0} ms"));
});

Scenario("startup", () =>
{
    if (!display)
    {
        figures.Note("startup: skipped, no display (DISPLAY is not set; run the benchmark under xvfb-run)");
        return;
    }
    var times = StartupScenario.Run(StartupScenario.Runs);
    // Sorted in place, which the lines below need: the middle entry is the median and the two ends
    // are the fastest and the slowest start.
    times.Sort();
    figures.Set("startup_ms", times[times.Count / 2]);
    figures.Set("startup.min_ms", times[0]);
    figures.Set("startup.max_ms", times[^1]);
});

Scenario("startup_most_balls", () =>
{
    if (!display)
    {
        figures.Note("startup_most_balls: skipped, no display (DISPLAY is not set; run the benchmark under xvfb-run)");
        return;
    }
    // A save resumed at the highest zone a save holds, with the most balls the game can give by
    // then: the largest count a start can meet.
    const int zone = Volley.Game.Common.StoredRanges.MostZonesOrBalls;
    int balls = Volley.Game.Common.StoredRanges.MostBallsEntering(zone);
    var zoneText = zone.ToString(CultureInfo.InvariantCulture);
    // The save entries the starts resume from. The ball count's key ends in the zone number, which
    // is why that number is formatted with the invariant culture.
    var times = StartupScenario.Run(StartupScenario.Runs, [("MaxZone", zone), ("ballsCount" + zoneText, balls)]);
    // Plain first starts are measured again here, not taken from the startup scenario, which may
    // not have been asked for and ran at another time.
    var first = StartupScenario.Run(StartupScenario.Runs);
    times.Sort();
    first.Sort();
    figures.Set("startup_most_balls_ms", times[times.Count / 2]);
    // The difference of two medians: 640 ms against 600 ms gives 40. Noise can make it negative
    // when the balls add next to nothing.
    figures.Set("startup_most_balls.over_first_start_ms", times[times.Count / 2] - first[first.Count / 2]);
    figures.Note(FormattableString.Invariant($"startup_most_balls: {StartupScenario.Runs} starts at zone {zone} with {balls} balls, against {StartupScenario.Runs} first starts (median {first[first.Count / 2]:0} ms)"));
});

Scenario("startup_published", () =>
{
    if (!display)
    {
        figures.Note("startup_published: skipped, no display (DISPLAY is not set; run the benchmark under xvfb-run)");
        return;
    }
    var folder = Directory.CreateTempSubdirectory("volley-published-");
    try
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Throws BenchException when the publish fails, has no executable or takes more than ten
        // minutes. Scenario then notes the reason, and the finally block below still removes the
        // folder.
        var exe = PublishedGame.Publish(folder.FullName);
        figures.Set("startup_published.publish_s", clock.Elapsed.TotalSeconds);
        // The first start of the game and of its floor come back apart from the lists, so the
        // slower start on an empty cache does not enter the medians.
        var (first, floorFirst, times, floor) = StartupScenario.RunPublished(exe, StartupScenario.Runs);
        times.Sort();
        floor.Sort();
        figures.Set("startup_published_ms", times[times.Count / 2]);
        figures.Set("startup_published.min_ms", times[0]);
        figures.Set("startup_published.max_ms", times[^1]);
        figures.Set("startup_published.first_start_ms", first);
        figures.Set("startup_published.floor_ms", floor[floor.Count / 2]);
        figures.Set("startup_published.floor_first_start_ms", floorFirst);
        figures.Set("startup_published_over_floor", times[times.Count / 2] / floor[floor.Count / 2]);
        figures.Note(FormattableString.Invariant(
            $"startup_published: the published executable, {StartupScenario.Runs} starts to its first game frame, each followed by its floor (the same executable and options with --bare-window: the window opened as the game opens it and one cleared frame, nothing of the game loaded); ") +
            FormattableString.Invariant($"untimed in the medians, the first start of the fresh copy (an empty cache folder: the content checked in full) took {first:0} ms and the floor's first {floorFirst:0} ms; every start on a fresh save folder"));
    }
    finally
    {
        // An IOException while deleting is ignored: a file still held open may leave the folder
        // behind, but must not cost the figures already set.
        try { folder.Delete(recursive: true); }
        catch (IOException) { }
    }
});

BenchSave.Clean();
about["cores"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
Console.Out.Write($"Volley benchmark ({about["cores"]} cores, {about["runtime"]}; {about["runtime_settings"]})\n");
Console.Out.Write(figures.Table());
if (options.Json is { } jsonPath) figures.WriteJson(jsonPath, about);
// Decided after the report is written, so a run with failures still leaves its table and JSON
// behind.
return failures > 0 ? 1 : 0;
