using System.Numerics;
using Raylib_cs;
using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Game;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// Labels laid out in the game's own font, glyph by glyph as the window draws them (each with
/// its soft margin), against the shapes round them: the ball count on its plate and the
/// player level's caption beside its badge. A canvas is 1080 units tall, so the smallest
/// window (180 pixels tall) draws a unit a sixth of a pixel: a gap must stay whole there.
/// </summary>
public sealed unsafe class LabelFitTests(ITestOutputHelper output)
{
    /// <summary>The least gap, in pixels of the smallest window, between a label's glyphs and the shape's edge.</summary>
    private const float GapPixels = 2f;
    private const float SmallestScale = 180f / 1080f;

    private readonly TextLayout font = LoadFont();


    /// <summary>The game's font as the window loads it, without its picture: the glyphs' sizes, offsets and advances.</summary>
    private static TextLayout LoadFont()
    {
        var bytes = File.ReadAllBytes(TextPainter.FontPath(HeadlessHost.FindContentDirectory()));
        var codepoints = new int[127 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, TextPainter.LoadSize, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs is not null, "the game's font does not load");
        var metrics = new GlyphMetric[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            metrics[i] = new GlyphMetric(0, 0, g.Image.Width, g.Image.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        // The window's atlas keeps 4 pixels round each glyph, and draws them too.
        return new TextLayout(metrics, codepoints, TextPainter.LoadSize, padding: 4f, atlasWidth: 1024, atlasHeight: 1024);
    }

    private struct Extent : IGlyphSink
    {
        public float MinX, MaxX;

        public void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
        {
            MinX = MathF.Min(MinX, min.X);
            MaxX = MathF.Max(MaxX, max.X);
        }
    }

    /// <summary>Where a label's glyphs reach left and right, in canvas units, as drawn in its rectangle.</summary>
    private (float Left, float Right) Glyphs(UiText label)
    {
        var (centre, size) = label.GetComponent<UiRect>()!.GetCanvasRect();
        float anchor = label.Alignment switch
        {
            TextAlign.Left => centre.X - size.X / 2,
            TextAlign.Right => centre.X + size.X / 2,
            _ => centre.X,
        };
        var e = new Extent { MinX = float.MaxValue, MaxX = float.MinValue };
        font.Layout(ref e, label.Text, label.FontSize, label.Alignment);
        return (anchor + e.MinX, anchor + e.MaxX);
    }

    private static HeadlessHost AtFirstShot(int width, int height)
    {
        var host = new HeadlessHost(new MemoryStore(), width: width, height: height);
        bool Ready() => host.Find("GameController")?.GetComponent<GameController>() is { state: State.PreShot };
        for (int i = 0; i < 900 && !Ready(); i++) host.Step();
        Assert.True(Ready(), "the game never waited for its first shot");
        return host;
    }

    private static (float Left, float Right) Span(GameObject o)
    {
        var (c, s) = o.GetComponent<UiRect>()!.GetCanvasRect();
        return (c.X - s.X / 2, c.X + s.X / 2);
    }

    [Fact]
    public void A_digit_of_the_font_is_no_wider_than_the_count_plate_allows_for_it()
    {
        using var host = AtFirstShot(1920, 1080);
        var grows = host.Require("BallsCount").GetComponent<CountPlate>()!;
        for (char d = '0'; d <= '9'; d++)
        {
            float w = font.LineWidth(d.ToString(), 100f) / 100f;
            Assert.True(w <= grows.digitWidth, $"'{d}' advances {w:0.000} of the font size; the plate allows {grows.digitWidth}");
        }
    }

    [Theory]
    [InlineData(1440, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2592, 1080)]
    public void Every_count_to_six_digits_sits_inside_its_plate_clear_of_the_edges(int width, int height)
    {
        using var host = AtFirstShot(width, height);
        var label = host.Require("BallCountText").GetComponent<UiText>()!;
        var plate = host.Require("BallCountPlate");
        float worst = float.MaxValue;
        string at = "";
        foreach (int n in new[] { 0, 1, 7, 10, 48, 99, 100, 114, 150, 444, 888, 999, 1000, 4444, 9999, 99999, 888888 })
        {
            label.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Step();
            var (left, right) = Glyphs(label);
            var (plateLeft, plateRight) = Span(plate);
            var icon = Span(host.Require("BallsIcon"));
            float gap = MathF.Min(plateRight - right, left - icon.Right);
            if (gap < worst) (worst, at) = (gap, $"\"{label.Text}\": glyphs {left:0.0}..{right:0.0}, icon ..{icon.Right:0.0}, plate {plateLeft:0.0}..{plateRight:0.0}");
            Assert.True(gap * SmallestScale >= GapPixels, $"{width}x{height}: {at}");
        }
        output.WriteLine($"{width}x{height}: narrowest gap {worst:0.0} units ({worst * SmallestScale:0.0} px at 180 tall), {at}");
    }

    [Fact]
    public void The_player_level_caption_stands_clear_of_its_badge_and_the_level_inside_it()
    {
        using var host = AtFirstShot(1920, 1080);
        var caption = host.Require("PlayerLevelCaption").GetComponent<UiText>()!;
        var badge = Span(host.Require("PlayerLevelBadge"));
        var pill = Span(host.Require("PlayerLevel"));
        var (left, right) = Glyphs(caption);
        float gap = badge.Left - right;
        output.WriteLine($"\"{caption.Text}\" glyphs {left:0.0}..{right:0.0}, badge {badge.Left:0.0}..{badge.Right:0.0}, pill {pill.Left:0.0}..{pill.Right:0.0}: " +
            $"{gap:0.0} units to the badge, {gap * SmallestScale:0.0} px at 180 tall");
        Assert.True(gap * SmallestScale >= GapPixels, $"the caption's glyphs end {gap:0.0} units before the badge");
        Assert.True(left > pill.Left, "the caption runs out of its pill");
        // The level, up to the highest there is, inside the badge's circle.
        var level = host.Require("CurrentLevelText").GetComponent<UiText>()!;
        foreach (var n in new[] { "1", "8", "44", "46" })
        {
            level.Text = n;
            var (l, r) = Glyphs(level);
            Assert.True(l >= badge.Left + 4f && r <= badge.Right - 4f, $"level {n}: glyphs {l:0.0}..{r:0.0} in a badge {badge.Left:0.0}..{badge.Right:0.0}");
        }
    }
}
