using System.Globalization;
using Volley.Testing;

// Plays the game headless, as fast as it runs, with a seeded random player:
//   Volley.Soak --rounds N [--seed S]
// Prints progress and managed memory every 10 000 frames, the first faults found, and last the
// line "soak: R rounds, G games, F frames, E errors, longest volley V s, memory A -> B bytes".
// Exits 1 when it found a fault or memory grew by 5 % or more after the first 10 000 frames.
const string Usage = "usage: Volley.Soak --rounds N [--seed S]";
int rounds = 0;
int seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--rounds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r > 0:
            rounds = r;
            i++;
            break;
        case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
            seed = s;
            i++;
            break;
        case "--help" or "-h":
            Console.Out.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"Volley.Soak: bad option {args[i]}{(value is null ? "" : " " + value)}");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (rounds == 0)
{
    Console.Error.WriteLine("Volley.Soak: --rounds N is required");
    Console.Error.WriteLine(Usage);
    return 2;
}

var started = System.Diagnostics.Stopwatch.StartNew();
using var bot = new SoakBot(seed, line => Console.Out.WriteLine(line));
var report = bot.Run(rounds);
Console.Out.WriteLine("soak: what the player did: " + string.Join(", ", report.Actions.Select(a => FormattableString.Invariant($"{a.Key} {a.Value}"))));
foreach (var e in report.FirstErrors) Console.Out.WriteLine("soak: error: " + e);
Console.Out.WriteLine(FormattableString.Invariant(
    $"soak: seed {seed}, {started.Elapsed.TotalSeconds:0} s of real time, memory growth after the first {SoakBot.MemoryEvery} frames {report.GrowthAfterWarmUp() * 100:0.00} %"));
Console.Out.WriteLine(report.Summary());
return report.Errors == 0 && report.GrowthAfterWarmUp() < 0.05 ? 0 : 1;
