namespace Volley.Bench;

/// <summary>
/// Warm code before anything is timed: the runtime first runs each method as quickly compiled
/// code (or, in a published build, as precompiled code) and compiles the busy ones again,
/// optimised, while the game plays. The benchmark plays the volley until two volleys in a row have
/// p50s within 5 % of each other, the later one with hardly a method compiled during it, letting
/// the runtime finish its compiling between volleys, so that no timed figure is taken while that
/// is still going on.
/// </summary>
internal static class Warmup
{
    /// <summary>Two successive volleys' p50s must agree this closely.</summary>
    public const double Agreement = 0.05;

    /// <summary>Methods the runtime may still compile during a volley that counts as warm.</summary>
    public const int StillCompiling = 10;

    /// <summary>Volleys played at most; a machine too busy to agree by then is noted.</summary>
    public const int MostVolleys = 40;

    private static bool done;

    /// <summary>Volleys played before the p50s agreed.</summary>
    public static int Volleys { get; private set; }

    public static bool Agreed { get; private set; }

    /// <summary>The p50 of each volley played, in order.</summary>
    public static List<double> P50s { get; } = [];

    /// <summary>Waits until the runtime has compiled nothing for a while (at most two seconds).</summary>
    internal static int Quiet()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long seen = System.Runtime.JitInfo.GetCompiledMethodCount();
        long still = clock.ElapsedMilliseconds;
        while (clock.ElapsedMilliseconds < 2000)
        {
            Thread.Sleep(25);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != seen)
            {
                seen = now;
                still = clock.ElapsedMilliseconds;
            }
            else if (clock.ElapsedMilliseconds - still >= 250) break;
        }
        return (int)clock.ElapsedMilliseconds;
    }

    public static void Ensure(Aim aim, int frameCap, Figures figures)
    {
        if (done) return;
        done = true;
        double last = double.NaN;
        for (int i = 1; i <= MostVolleys; i++)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            var v = VolleyScenario.Run(aim, 1f, frameCap, null, out _);
            double p50 = v.Frames.PercentileMs(50);
            long during = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
            int quiet = Quiet();
            Console.Error.WriteLine($"warm-up {i}: p50 {p50:0.###} ms, {during} methods compiled during, quiet after {quiet} ms");
            P50s.Add(p50);
            Volleys = i;
            // Agreeing is not enough while the runtime still recompiles busy code (precompiled
            // code runs steadily too, only slower): the later volley must also have been played
            // almost wholly on code it no longer replaces.
            if (!double.IsNaN(last) && Math.Abs(p50 - last) <= Agreement * last && during <= StillCompiling)
            {
                Agreed = true;
                break;
            }
            last = p50;
        }
        figures.Set("warmup.volleys", Volleys);
        string list = string.Join(" / ", P50s.Select(p => p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        figures.Note(Agreed
            ? $"warm-up: {Volleys} volleys until two in a row agreed within {Agreement:P0} with at most {StillCompiling} methods compiled during the later one (p50 ms: {list})"
            : $"warm-up: the p50s of two volleys in a row never agreed within {Agreement:P0} in {Volleys} volleys (p50 ms: {list}); figures may be taken on code still being compiled");
    }
}
