/*
 * Settings of a benchmark run, with their defaults, and the command-line reader that fills them
 * in. Parse starts from the defaults and walks the arguments from left to right, putting a changed
 * copy of the record in place of the last at each option, so a later repeat of an option wins. The
 * first argument it cannot accept ends the parse: Fail prints the reason and the usage to standard
 * error and hands back null, which the caller has to test for. Wants then answers from the
 * resulting filter.
 */
using System.Globalization;

namespace Volley.Bench;

internal sealed record BenchOptions
{
    /// <summary>Back-to-back pairs of a volley and its floor; the median ratio is reported.</summary>
    public const int FloorRounds = 3;

    /// <summary>
    /// Parse checks --only against these names, case and all; Usage spells the same names out by
    /// hand, so a change here has to be made there too.
    /// </summary>
    public static readonly string[] ScenarioNames = ["volley", "scale", "physics_floor", "volley_length", "aim", "menus", "render", "collections", "startup", "startup_most_balls", "startup_published"];

    public string? Json { get; init; }
    /// <summary>
    /// Null means no filter, so Wants accepts every name; Parse never stores an empty set.
    /// </summary>
    public HashSet<string>? Only { get; init; }
    public Aim Aim { get; init; } = new(0.9f, 2.2f);
    public int FrameCap { get; init; } = 4000;
    public int RenderFrames { get; init; } = 4000;
    public int RenderWarmup { get; init; } = 300;

    public bool Wants(string scenario) => Only is null || Only.Contains(scenario);

    public const string Usage =
        "usage: Volley.Bench [--json FILE] [--only volley,scale,physics_floor,volley_length,aim,menus,render,collections,startup,startup_most_balls,startup_published] [--angle RAD] [--mag M] [--frame-cap N] [--render-frames N]";

    public static BenchOptions? Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument by moving the loop's own index, so each call consumes one;
            // null when the arguments have run out.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--json":
                    o = o with { Json = Value() };
                    if (o.Json is null) return Fail("--json: expected a file name");
                    break;
                case "--only":
                    var list = Value()?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // A value such as "," splits into no names at all and is refused like a
                    // missing one.
                    if (list is null || list.Length == 0 || list.Any(n => !ScenarioNames.Contains(n)))
                        return Fail("--only: expected a comma-separated list of " + string.Join(", ", ScenarioNames));
                    o = o with { Only = [.. list] };
                    break;
                case "--angle":
                    // TryParse returns false for null, so a missing value and a malformed number
                    // share one message.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var angle)) return Fail("--angle: expected radians");
                    o = o with { Aim = o.Aim with { Angle = angle } };
                    break;
                case "--mag":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mag)) return Fail("--mag: expected a strength");
                    o = o with { Aim = o.Aim with { Mag = mag } };
                    break;
                case "--frame-cap":
                    // NumberStyles.None admits digits only: "-5" and "+5" already fail to parse,
                    // and the test against 1 is left to refuse 0.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var cap) || cap < 1) return Fail("--frame-cap: expected a positive whole number");
                    o = o with { FrameCap = cap };
                    break;
                case "--render-frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var rf) || rf < 1) return Fail("--render-frames: expected a positive whole number");
                    o = o with { RenderFrames = rf };
                    break;
                default:
                    return Fail("unknown option " + a);
            }
        }
        return o;
    }

    private static BenchOptions? Fail(string message)
    {
        Console.Error.WriteLine("Volley.Bench: " + message);
        Console.Error.WriteLine(Usage);
        return null;
    }
}
