using System.Numerics;
using Volley.Desktop.Services;
using Volley.Engine.Rendering;
using Volley.Engine.Services;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Draws the advertisement card over the last frame of the game, in the game's flat style: the
/// game darkened under a veil, a rounded card, its title, and a round close button in the
/// corner. A break card shows a tip and the best score; a video card, a bar that fills in five
/// seconds and the seconds left.
/// </summary>
internal sealed class AdCardRenderer(TextPainter text)
{
    private static readonly Color Veil = new(0.05f, 0.06f, 0.08f, 0.88f);
    private static readonly Color CardFace = new(0.17f, 0.19f, 0.25f);
    private static readonly Color CardEdge = new(0.24f, 0.27f, 0.35f);
    private static readonly Color Gold = new(1f, 0.84f, 0.41f);
    private static readonly Color White = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Pale = new(0.82f, 0.84f, 0.93f, 0.9f);
    private static readonly Color Track = new(0.09f, 0.1f, 0.14f);
    private static readonly Color CloseFace = new(1f, 1f, 1f, 0.16f);

    /// <summary>Tips about the game, one per break.</summary>
    internal static readonly string[] Tips =
    [
        "Clear a layout with your first shot\nfor five points at once.",
        "Three rings caught fill the bar,\nand every full bar is one more ball.",
        "Bounce off the side platforms to reach\nthe blocks hidden behind the others.",
        "A bomb blasts the blocks around it:\naim for it when they crowd together.",
        "Pull back further for a stronger shot:\nthe dotted path shows where it goes.",
    ];

    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5"];

    private string bestText = "";
    private int bestShown = -1;

    public void Draw(DesktopAds ads, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(ads);
        if (ads.Card == AdCard.None) return;
        var layout = ads.Layout;
        float scale = layout.Scale;
        var sink = new CanvasShapeSink { Scale = scale, WindowHeight = windowHeight, Alpha = 1f };
        Gl.DepthTest(false);
        Gl.BackfaceCulling(false);

        Gl.BeginTriangles();
        Shapes.Quad(ref sink, Vector2.Zero, new Vector2(layout.CanvasWidth, AdCardLayout.ReferenceHeight), Veil);
        var half = layout.CardSize * 0.5f;
        Shapes.RoundedRect(ref sink, layout.CardCentre, half + new Vector2(6f, 6f), 46f, CardEdge);
        Shapes.RoundedRect(ref sink, layout.CardCentre, half, 42f, CardFace);
        var close = new Vector2(layout.CloseSide, layout.CloseSide);
        Shapes.Emit(ref sink, SpriteShape.Circle, layout.CloseCentre, close, CloseFace, 1f, scale);
        Icons.Emit(ref sink, "close", layout.CloseCentre, layout.CloseSide * 0.62f, White);
        if (ads.Card == AdCard.Rewarded)
        {
            Shapes.Emit(ref sink, SpriteShape.Circle, layout.IconCentre, new Vector2(150f, 150f), Gold, 1f, scale);
            Icons.Emit(ref sink, "video", layout.IconCentre, 150f * 0.62f, new Color(0.16f, 0.17f, 0.22f));
            var bar = AdCardLayout.BarSize;
            Shapes.RoundedRect(ref sink, layout.BarCentre, bar * 0.5f, bar.Y * 0.5f, Track);
            float fill = ads.Progress;
            if (fill > 0f)
            {
                // The filled part keeps round ends: a rounded bar as long as the progress, from the left.
                var filled = new Vector2(MathF.Max(bar.Y, bar.X * fill), bar.Y);
                var centre = new Vector2(layout.BarCentre.X - bar.X * 0.5f + filled.X * 0.5f, layout.BarCentre.Y);
                Shapes.RoundedRect(ref sink, centre, filled * 0.5f, bar.Y * 0.5f, Gold);
            }
        }
        Gl.End();

        if (ads.Card == AdCard.Interstitial)
        {
            Label("TAKE A BREAK", layout.TitleCentre, 84f, White, scale, windowHeight);
            Label(Tips[(ads.Breaks - 1 + Tips.Length) % Tips.Length], layout.BodyCentre, 44f, Pale, scale, windowHeight);
            if (bestShown != ads.Best)
            {
                bestShown = ads.Best;
                bestText = "BEST " + ads.Best.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Label(bestText, layout.FootCentre, 64f, Gold, scale, windowHeight);
        }
        else
        {
            Label("WATCH TO REVIVE", layout.TitleCentre, 84f, White, scale, windowHeight);
            Label(Seconds[Math.Clamp(ads.SecondsLeft, 0, Seconds.Length - 1)], layout.FootCentre, 64f, Gold, scale, windowHeight);
        }
        Gl.Flush();
        Gl.BackfaceCulling(true);
    }

    private void Label(string s, Vector2 centre, float size, Color color, float scale, int windowHeight)
    {
        // Lines are laid out about the anchor; several lines centre on it as one block.
        int lines = TextLayout.LineCount(s);
        var anchor = centre + new Vector2(0f, (lines - 1) * size * 0.5f);
        var sink = new CanvasGlyphSink { Anchor = anchor, Scale = scale, WindowHeight = windowHeight };
        Gl.BeginQuads(text.TextureId);
        Gl.Color(color, 1f);
        text.Layout.Layout(ref sink, s, size, TextAlign.Center);
        Gl.End();
    }
}
