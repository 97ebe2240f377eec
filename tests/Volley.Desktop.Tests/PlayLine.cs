using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Volley.Desktop.Tests;

/// <summary>A control a trace line lists as pressable, in window pixels from the top left.</summary>
internal readonly record struct TracedButton(string Name, int X, int Y, int W, int H)
{
    public int CentreX => X + W / 2;
    public int CentreY => Y + H / 2;
}

/// <summary>The fields of a trace line the window tests of whole games read.</summary>
internal sealed record PlayLine(int Frame, string State, int Shot, int Blocks, int Level1Index, int Level2Index,
    bool MouseDown, string[] Panels, TracedButton[] Buttons, string? Ad)
{
    public static PlayLine Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var panels = r.TryGetProperty("panels", out var p) ? p.EnumerateArray().Select(e => e.GetString() ?? "").ToArray() : [];
        var buttons = r.TryGetProperty("buttons", out var b)
            ? b.EnumerateArray().Select(e => new TracedButton(e.GetProperty("name").GetString() ?? "",
                e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32())).ToArray()
            : [];
        return new PlayLine(
            r.GetProperty("frame").GetInt32(),
            r.TryGetProperty("state", out var s) ? s.GetString() ?? "" : "",
            Int(r, "shot"), Int(r, "blocks"), Int(r, "level1Index"), Int(r, "level2Index"),
            r.TryGetProperty("mouseDown", out var m) && m.GetBoolean(),
            panels, buttons,
            r.TryGetProperty("ad", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null);
    }

    private static int Int(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    public bool Shows(string panel) => Array.IndexOf(Panels, panel) >= 0;

    public TracedButton? Button(string name)
    {
        foreach (var b in Buttons)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>The game's own fields, without the frame and the screen: what must stand still under a card.</summary>
    public (string, int, int, int, int) Play => (State, Shot, Blocks, Level1Index, Level2Index);

    /// <summary>The course of a run, one line per change, for failure messages.</summary>
    public static string Summary(IReadOnlyList<PlayLine> lines)
    {
        var sb = new StringBuilder();
        string? last = null;
        foreach (var l in lines)
        {
            var now = $"{l.State} shot {l.Shot} blocks {l.Blocks} ad {l.Ad ?? "-"} panels [{string.Join(",", l.Panels)}] buttons [{string.Join(",", l.Buttons.Select(x => x.Name))}]";
            if (now == last) continue;
            sb.Append(CultureInfo.InvariantCulture, $"\n  frame {l.Frame}: {now}");
            last = now;
        }
        return sb.ToString();
    }
}
