using System.Text.Json;
using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game.Scenes;

/// <summary>
/// The trace's "panels" and "buttons": what <see cref="CanvasProbe"/> finds in sight and
/// pressable, written as the names of the panels back to front and each control as
/// {"name","x","y","w","h"} in whole window pixels from the top left.
/// </summary>
internal static class TraceScreen
{
    private static readonly JsonEncodedText NameName = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText XName = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText YName = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText WName = JsonEncodedText.Encode("w");
    private static readonly JsonEncodedText HName = JsonEncodedText.Encode("h");

    // The panels and controls of the line being written, kept from line to line (one list a thread).
    [ThreadStatic] private static List<GameObject>? tracePanels;
    [ThreadStatic] private static List<PressableControl>? traceControls;

    /// <summary>Writes the names of the panels in sight, back to front.</summary>
    public static void WritePanels(Utf8JsonWriter writer, JsonEncodedText property, Runtime runtime)
    {
        var panels = tracePanels ??= new List<GameObject>(32);
        CanvasProbe.CollectPanels(runtime, panels);
        writer.WriteStartArray(property);
        for (int i = 0; i < panels.Count; i++) writer.WriteStringValue(panels[i].Name);
        writer.WriteEndArray();
        // The lists hold no object of a scene between lines.
        panels.Clear();
    }

    /// <summary>Writes every control a player can press now, as {"name","x","y","w","h"} in window pixels.</summary>
    public static void WriteButtons(Utf8JsonWriter writer, JsonEncodedText property, Runtime runtime)
    {
        var controls = traceControls ??= new List<PressableControl>(32);
        CanvasProbe.CollectPressable(runtime, controls);
        writer.WriteStartArray(property);
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            writer.WriteStartObject();
            writer.WriteString(NameName, c.Name);
            writer.WriteNumber(XName, (int)MathF.Round(c.X));
            writer.WriteNumber(YName, (int)MathF.Round(c.Y));
            writer.WriteNumber(WName, (int)MathF.Round(c.W));
            writer.WriteNumber(HName, (int)MathF.Round(c.H));
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        controls.Clear();
    }
}
