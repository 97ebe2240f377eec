using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Volley.Desktop;
using Volley.Desktop.Rendering;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// The real window (1280 × 720, and again 1920 × 1080) drawing the volley frame by frame with the
/// desktop host's own renderers, against a floor that plays back the very same drawing calls
/// (recorded from the same frame) with no engine, no scene walk and no shading around them.
/// </summary>
internal static partial class RenderScenario
{

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial void GlFinish();

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// The CPU time this thread has run, in Stopwatch ticks: waiting for the rasteriser (its own
    /// threads) in glFinish does not count, so under a loaded machine it moves far less than
    /// the wall clock.
    /// </summary>
    private static long ThreadCpuTicks()
    {
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return (long)((t.Seconds * 1_000_000_000.0 + t.Nanoseconds) * Stopwatch.Frequency / 1_000_000_000.0);
    }

    public static RenderOutcome Run(Aim aim, int width, int height, int frameCap, int warmupFrames)
    {
        var log = NullLogger.Instance;
        var options = new DesktopOptions { Width = width, Height = height };
        if (!WindowHost.OpenWindow(options, log)) throw new BenchException("cannot open a window");
        try
        {
            // No frame pacing: every frame is drawn and presented as fast as it can be.
            Raylib.SetTargetFPS(0);
            using var text = TextPainter.Load(HeadlessHost.FindContentDirectory(), log);
            var world = new WorldRenderer(text);
            var ui = new UiRenderer(text, log);
            var recorder = new FrameRecording();

            // Warm-up: the same volley, drawn and played back untimed, so that neither side is
            // measured while it is still being compiled.
            Drive(aim, width, height, warmupFrames, world, ui, recorder, null, null, null);
            var real = new Samples(frameCap);
            var floor = new Samples(frameCap);
            var beyondFloor = new Samples(frameCap);
            var counts = Drive(aim, width, height, frameCap, world, ui, recorder, real, floor, beyondFloor);
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            return new RenderOutcome(real, floor, beyondFloor, counts.Triangles, counts.Glyphs, counts.Vertices, w, h, counts.Digest);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (double Triangles, double Glyphs, double Vertices, ulong Digest) Drive(Aim aim, int width, int height, int frameCap, WorldRenderer world, UiRenderer ui,
        FrameRecording recorder, Samples? real, Samples? floor, Samples? cpuBeyondFloor)
    {
        using var host = VolleyScenario.OpenAtFirstShot(out var gc, width, height);
        var runtime = host.Runtime;
        var balls = gc.ballsContainer!;
        VolleyScenario.Fire(gc, aim);
        long triangles = 0, glyphs = 0, vertices = 0;
        // Every frame's calls in their order: the same picture, frame for frame, gives the same.
        ulong digest = 0;
        int frames = 0;
        for (int frame = 0; frame < frameCap; frame++)
        {
            if (balls.ChildCount == 0 && gc.state != State.Shooting && VolleyScenario.Settled(gc)) break;
            runtime.Step(HeadlessHost.FrameTime);
            int h = Math.Max(1, Raylib.GetRenderHeight());

            // The game's frame as the window draws it, presented and finished.
            long c0 = ThreadCpuTicks();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            WindowHost.DrawScene(runtime, world, ui, h);
            Raylib.EndDrawing();
            GlFinish();
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadCpuTicks();
            real?.Add(t1 - t0, 0);

            // The same frame once more, recorded (untimed, never presented).
            recorder.Reset();
            Gl.Recorder = recorder;
            Raylib.BeginDrawing();
            WindowHost.DrawScene(runtime, world, ui, h);
            Gl.Recorder = null;
            Rlgl.DrawRenderBatchActive();
            GlFinish();

            // The floor: those calls and nothing else, presented and finished.
            long d0 = ThreadCpuTicks();
            long f0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            recorder.Replay();
            Raylib.EndDrawing();
            GlFinish();
            long f1 = Stopwatch.GetTimestamp();
            long d1 = ThreadCpuTicks();
            floor?.Add(f1 - f0, 0);
            cpuBeyondFloor?.Add(c1 - c0 - (d1 - d0), 0);

            triangles += recorder.Triangles;
            glyphs += recorder.Quads;
            vertices += recorder.Vertices;
            digest = (digest ^ recorder.Digest()) * 1099511628211UL;
            frames++;
        }
        frames = Math.Max(frames, 1);
        return (triangles / (double)frames, glyphs / (double)frames, vertices / (double)frames, digest);
    }
}
