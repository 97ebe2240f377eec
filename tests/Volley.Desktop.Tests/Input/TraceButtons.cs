using System.Buffers;
using System.Text.Json;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>The controls a click reaches now and the panels in sight, read from the game's own trace line.</summary>
internal static class TraceButtons
{
    /// <summary>Fills <paramref name="buttons"/> with each control's name and centre (pixels from the top left); returns the panels in sight as one text.</summary>
    public static string Read(DesktopRig rig, List<(string Name, float X, float Y)> buttons)
    {
        buttons.Clear();
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            VolleyGame.WriteTrace(writer, rig.Runtime);
            writer.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        if (doc.RootElement.TryGetProperty("buttons", out var list))
        {
            foreach (var b in list.EnumerateArray())
                buttons.Add((b.GetProperty("name").GetString() ?? "",
                    b.GetProperty("x").GetSingle() + b.GetProperty("w").GetSingle() / 2,
                    b.GetProperty("y").GetSingle() + b.GetProperty("h").GetSingle() / 2));
        }
        return doc.RootElement.TryGetProperty("panels", out var panels) ? panels.GetRawText() : "";
    }

    public static bool Find(DesktopRig rig, string name, out float x, out float y)
    {
        var buttons = new List<(string Name, float X, float Y)>();
        Read(rig, buttons);
        foreach (var b in buttons)
        {
            if (b.Name != name) continue;
            (x, y) = (b.X, b.Y);
            return true;
        }
        (x, y) = (0, 0);
        return false;
    }
}
