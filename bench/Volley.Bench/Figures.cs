/*
 * Collects the named numbers of a run, holds them against fixed upper limits, and writes them out
 * as a text table or as JSON. Set and Note gather the results; AllBudgetsMet, Table and WriteJson
 * then read the same two lists. A figure and its budget are joined only by exact name: a figure
 * without a budget gets no verdict, and a budget whose figure was never set counts neither for nor
 * against the run.
 */
using System.Globalization;
using System.Text.Json;

namespace Volley.Bench;

/// <summary>The figures of a run, in the order measured, with their budgets where they have one.</summary>
internal sealed class Figures
{
    private readonly List<(string Name, double Value)> values = [];
    private readonly List<string> notes = [];

    /// <summary>
    /// Limit is what the verdict compares with, inclusive; Text is only what the table shows.
    /// Change the two together, and keep each key equal to the name given to Set.
    /// </summary>
    private static readonly Dictionary<string, (double Limit, string Text)> Budgets = new(StringComparer.Ordinal)
    {
        ["volley.p99_ms"] = (2, "<= 2"),
        ["volley_over_floor"] = (1.2, "<= 1.2"),
        ["volley.alloc_bytes_per_frame"] = (512, "<= 512"),
        ["volley.game_bytes_per_frame"] = (16, "<= 16"),
        ["volley.longest_s"] = (Volley.Testing.VolleySweep.BoundSeconds, "<= " + Volley.Testing.VolleySweep.BoundSeconds.ToString(CultureInfo.InvariantCulture)),
        ["volley.hits_lost_pct"] = (1, "<= 1"),
        ["aim.alloc_bytes_per_frame"] = (0, "0"),
        ["scale.600.p99_ms"] = (4, "<= 4"),
        ["scale.ratio_1200_150"] = (8.5, "<= 8.5"),
        ["scale.ratio_4800_150"] = (40, "<= 40"),
        ["render.p99_ms"] = (8.3, "<= 8.3"),
        ["render_over_floor"] = (1.3, "<= 1.3"),
        ["render_1080.over_floor"] = (1.15, "<= 1.15"),
        ["volley.blocking_collections"] = (0, "0"),
        ["startup_ms"] = (1500, "<= 1500"),
        ["startup_most_balls.over_first_start_ms"] = (1000, "<= 1000"),
        ["startup_published_ms"] = (400, "<= 400"),
        ["startup_published_over_floor"] = (2, "<= 2"),
    };

    public void Set(string name, double value)
    {
        // Setting a name again replaces its value in place, so the figure keeps its first position
        // in the output.
        int i = values.FindIndex(v => v.Name == name);
        if (i >= 0) values[i] = (name, value);
        else values.Add((name, value));
    }

    public void Note(string text) => notes.Add(text);

    public IReadOnlyList<string> Notes => notes;

    /// <summary>
    /// Null means the figure was never set, which differs from NaN, a figure that was set without a
    /// usable number.
    /// </summary>
    public double? Get(string name)
    {
        foreach (var (n, v) in values)
            if (n == name) return v;
        return null;
    }

    public bool AllBudgetsMet()
    {
        // Written as a negated "<=" because every comparison with NaN is false: NaN counts as a
        // miss here, where "value > Limit" would let it through.
        foreach (var (name, value) in values)
            if (Budgets.TryGetValue(name, out var b) && !(value <= b.Limit)) return false;
        return true;
    }

    public string Table()
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        // Six is the length of the heading "figure"; the test for an empty list is needed because
        // Max throws on an empty sequence.
        int nameWidth = Math.Max(6, values.Count == 0 ? 0 : values.Max(v => v.Name.Length));
        w.WriteLine($"{"figure".PadRight(nameWidth)}  {"value",12}  {"budget",8}  verdict");
        w.WriteLine(new string('-', nameWidth + 34));
        foreach (var (name, value) in values)
        {
            string budget = "", verdict = "";
            if (Budgets.TryGetValue(name, out var b))
            {
                budget = b.Text;
                verdict = value <= b.Limit ? "met" : "MISSED";
            }
            w.WriteLine($"{name.PadRight(nameWidth)}  {Format(value),12}  {budget,8}  {verdict}");
        }
        foreach (var n in notes) w.WriteLine("note: " + n);
        return w.ToString();
    }

    /// <summary>
    /// From 1000 up the decimals go, below that at most three stay: 1234.56 prints as 1235 and
    /// 0.12345 as 0.123.
    /// </summary>
    private static string Format(double v) =>
        double.IsNaN(v) ? "n/a" : Math.Abs(v) >= 1000 ? v.ToString("F0", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The entries of about and the figures become properties of one and the same object, so their
    /// names should not collide. The writer is disposed before the stream, which flushes its last
    /// bytes into the file.
    /// </summary>
    public void WriteJson(string path, IReadOnlyDictionary<string, string> about)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach (var (k, v) in about) json.WriteString(k, v);
        foreach (var (name, value) in values)
        {
            // JSON has no NaN or infinity and WriteNumber throws on them, so such a figure is kept
            // as null.
            if (double.IsNaN(value) || double.IsInfinity(value)) json.WriteNull(name);
            else json.WriteNumber(name, Math.Round(value, 4));
        }
        json.WriteStartArray("notes");
        foreach (var n in notes) json.WriteStringValue(n);
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
