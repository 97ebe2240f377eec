using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Engine.UI;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// The screens a player moves through before and during play, headless with frames of exactly
/// 1/60 s, each frame with its trace line: the missions screen sliding in, its list scrolled by
/// the wheel, the slide back, the cannons screen in and out; then a volley paused for two
/// seconds and resumed. Run twice on fresh scenes; the second run is measured, from five
/// seconds after the title menu came up.
/// </summary>
internal static class MenuScenario
{
    public static Samples Run()
    {
        Once(null);
        var samples = new Samples();
        Once(samples);
        return samples;
    }

    private static void Once(Samples? samples)
    {
        using var host = VolleyScenario.Open(mission: null);
        host.Runtime.Services.Audio = NullServices.Instance;
        GameController? gc = null;
        Panel? side = null;
        bool ready = host.StepUntil(() =>
        {
            gc ??= host.Find("GameController")?.GetComponent<GameController>();
            side ??= host.Find("SideMenu")?.GetComponent<Panel>();
            return gc is { state: State.PreShot } && side is { TakesTouches: true };
        }, 3000);
        if (!ready || gc is null) throw new BenchException("the title menu did not come up within 3000 frames");
        var list = host.Find("ScrollViewChallenges") ?? throw new BenchException("no missions list");
        var listCentre = list.GetComponent<UiRect>()!.GetCanvasRect().Center * list.GetComponentInParent<Canvas>()!.ScaleFactor;

        var buffer = new ArrayBufferWriter<byte>(1 << 16);
        using var writer = new Utf8JsonWriter(buffer);
        var runtime = host.Runtime;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step(HeadlessHost.FrameTime);
                buffer.ResetWrittenCount();
                writer.Reset(buffer);
                writer.WriteStartObject();
                VolleyGame.WriteTrace(writer, runtime);
                writer.WriteEndObject();
                writer.Flush();
                long t1 = Stopwatch.GetTimestamp();
                samples?.Add(t1 - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
            }
        }

        // The title menu settles first: what its own routines make as they start is not the screens'.
        host.Step(300);
        gc.ShowChallenges();
        Frames(30);
        runtime.Input.SetPointer(listCentre, held: false);
        for (int i = 0; i < 12; i++)
        {
            runtime.Input.AddScroll(-1f);
            Frames(3);
        }
        gc.ChallengesBack();
        Frames(30);
        gc.ShowSkins();
        Frames(30);
        gc.SkinsBack();
        Frames(30);

        gc.Fire(1.0f, 2.2f);
        Frames(20);
        gc.ShowPause();
        gc.Pause();
        Frames(120);
        gc.UnPause();
        Frames(60);
    }
}
