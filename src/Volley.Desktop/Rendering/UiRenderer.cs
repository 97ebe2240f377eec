using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the world, scaled to the window: canvas units times the canvas's
/// scale factor are pixels. Within a canvas, parents draw before their children, in hierarchy
/// order, each element faded by the panels above it. What lies under a <see cref="UiViewport"/>
/// is drawn only inside the viewport's rectangle (and inside every viewport above it).
/// </summary>
internal sealed class UiRenderer(TextPainter text, ILogger log)
{
    private readonly HashSet<string> unknownIcons = new(StringComparer.Ordinal);
    private readonly CanvasElements elements = new();
    private float windowHeight;

    public void Draw(Runtime runtime, int windowHeightPixels)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        windowHeight = windowHeightPixels;
        Gl.DepthTest(false);
        // Shapes are wound either way round; draw both faces.
        Gl.BackfaceCulling(false);
        elements.Update(runtime);
        foreach (ref readonly var e in elements.Elements)
        {
            if (e.ClipOnly)
            {
                e.Clip.Apply();
                continue;
            }
            if (e.Polygon is { } polygon) DrawPolygon(polygon, e.Center, e.Scale, e.Alpha, e.OwnScale, e.Turn);
            if (e.Image is { } image) DrawImage(image, e.Center, e.Size, e.Scale, e.Alpha, e.OwnScale, e.Turn);
            if (e.Label is { } label) DrawLabel(label, e.Center, e.Size, e.Scale, e.Alpha, e.OwnScale, e.Turn);
        }
        Gl.Flush();
        Gl.BackfaceCulling(true);
    }

    private void DrawImage(UiImage image, Vector2 center, Vector2 size, float scale, float alpha, float ownScale, CanvasTurn turn)
    {
        var sink = new CanvasShapeSink { Scale = scale, WindowHeight = windowHeight, Alpha = alpha, Turn = turn };
        Gl.BeginTriangles();
        Shapes.Emit(ref sink, image.Shape, center, size, image.Color, Math.Clamp(image.FillAmount, 0f, 1f), scale);
        if (image.OutlineWidth > 0f) Shapes.EmitEdge(ref sink, image.Shape, center, size, image.OutlineWidth * ownScale,
                image.Outline.WithAlpha(image.Outline.A * image.Color.A));
        if (image.Icon is { Length: > 0 } icon)
        {
            float side = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.62f;
            var ink = IconInk(image.Color);
            if (!Icons.Emit(ref sink, icon, center, side, ink) && unknownIcons.Add(icon))
                log.LogWarning("ui: no icon named \"{Icon}\" (known: {Known})", icon, string.Join(", ", Icons.Names));
        }
        Gl.End();
    }

    /// <summary>A fan from the outline's centre; each slice takes the shade at its middle's height.</summary>
    private void DrawPolygon(UiPolygon polygon, Vector2 center, float scale, float alpha, float ownScale, CanvasTurn turn)
    {
        var points = polygon.Points;
        if (points.Count < 3) return;
        float low = float.MaxValue, high = float.MinValue;
        var mid = Vector2.Zero;
        for (int i = 0; i < points.Count; i++)
        {
            low = MathF.Min(low, points[i].Y);
            high = MathF.Max(high, points[i].Y);
            mid += points[i];
        }
        mid /= points.Count;
        float span = MathF.Max(high - low, 1e-4f);
        var sink = new CanvasShapeSink { Scale = scale, WindowHeight = windowHeight, Alpha = alpha, Turn = turn };
        Gl.BeginTriangles();
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            float t = ((a.Y + b.Y + mid.Y) / 3f - low) / span;
            sink.Add(center + mid * ownScale, center + a * ownScale, center + b * ownScale, Color.Lerp(polygon.ColorLow, polygon.ColorHigh, t));
        }
        Gl.End();
    }

    /// <summary>An icon reads in white on a dark or saturated face, and in a deep ink on a pale one.</summary>
    internal static Color IconInk(Color face)
    {
        float lum = 0.2126f * face.R + 0.7152f * face.G + 0.0722f * face.B;
        return lum > 0.7f ? new Color(0.16f, 0.17f, 0.22f, face.A) : new Color(1f, 1f, 1f, face.A);
    }

    // Text grows and shrinks with its element (pulses, pop-ups): glyphs are drawn at the font
    // size times the element's own scale.
    private void DrawLabel(UiText label, Vector2 center, Vector2 size, float scale, float alpha, float ownScale, CanvasTurn turn)
    {
        float fontSize = label.FontSize * ownScale;
        if (label.Text.Length == 0 || fontSize <= 0f || label.Color.A * alpha <= 0f) return;
        float halfW = MathF.Abs(size.X) * 0.5f;
        var anchor = label.Alignment switch
        {
            TextAlign.Left => new Vector2(center.X - halfW, center.Y),
            TextAlign.Right => new Vector2(center.X + halfW, center.Y),
            _ => center,
        };
        var sink = new CanvasGlyphSink { Anchor = anchor, Scale = scale, WindowHeight = windowHeight, Turn = turn };
        Gl.BeginQuads(text.TextureId);
        Gl.Color(label.Color, alpha);
        text.Layout.Layout(ref sink, label.Text, fontSize, label.Alignment);
        Gl.End();
    }
}
