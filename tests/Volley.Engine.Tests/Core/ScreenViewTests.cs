using Xunit.Abstractions;

namespace Volley.Engine.Tests;

/// <summary>Where the view sits in a window of any size, for the shapes a game takes.</summary>
public class ScreenViewTests(ITestOutputHelper output)
{
    private const float Narrowest = 4f / 3f, Widest = 12f / 5f;

    [Theory]
    // window, the view expected in it (x, y from the top left, w, h)
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // 16:9: the whole window
    [InlineData(1024, 768, 0, 0, 1024, 768)]      // exactly 4:3
    [InlineData(3840, 1600, 0, 0, 3840, 1600)]    // exactly 12:5
    [InlineData(720, 1000, 0, 230, 720, 540)]     // tall: bars above and below
    [InlineData(1000, 1000, 0, 125, 1000, 750)]
    [InlineData(480, 1000, 0, 320, 480, 360)]
    [InlineData(3840, 1080, 624, 0, 2592, 1080)]  // 32:9: bars left and right
    [InlineData(1280, 480, 64, 0, 1152, 480)]
    [InlineData(320, 180, 0, 0, 320, 180)]
    [InlineData(1, 1000, 0, 499, 1, 1)]
    public void A_window_outside_the_shapes_shows_the_nearest_one_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal((x, y, vw, vh), Screen.ViewOf(w, h, Narrowest, Widest));
        var screen = new Screen();
        screen.LimitShape(Narrowest, Widest);
        int before = screen.Changes;
        screen.SetWindow(w, h);
        Assert.Equal((w, h, x, y, vw, vh), (screen.WindowWidth, screen.WindowHeight, screen.ViewX, screen.ViewY, screen.Width, screen.Height));
        // The game works its shape out again only when the view's size moves (it starts at 1280x720).
        Assert.Equal((vw, vh) != (1280, 720), screen.Changes != before);
        Assert.Equal((vw, vh) != (w, h), screen.HasBars);
    }

    /// <summary>
    /// Every window from 1 to 4000 pixels each way (in steps that cover every ratio region):
    /// the view lies inside the window, keeps one of its sides whole, is centred to the pixel,
    /// keeps to the shapes, and is the whole window whenever the window's own shape is one of them.
    /// </summary>
    [Fact]
    public void The_view_keeps_to_the_shapes_inside_every_window()
    {
        double worstOutside = double.NegativeInfinity;
        (int W, int H) worstAt = default;
        int windows = 0, barred = 0;
        for (int w = 1; w <= 4000; w += w < 200 ? 1 : 7)
            for (int h = 1; h <= 4000; h += h < 200 ? 1 : 11)
            {
                windows++;
                var (x, y, vw, vh) = Screen.ViewOf(w, h, Narrowest, Widest);
                string at = $"window {w}x{h}: view {x},{y} {vw}x{vh}";
                Assert.True(vw >= 1 && vh >= 1 && x >= 0 && y >= 0 && x + vw <= w && y + vh <= h, at);
                Assert.True(vw == w || vh == h, at + " keeps neither side");
                Assert.True(Math.Abs(x - (w - vw - x)) <= 1 && Math.Abs(y - (h - vh - y)) <= 1, at + " is off centre");
                float shape = (float)w / h, view = (float)vw / vh;
                if (shape >= Narrowest && shape <= Widest)
                {
                    Assert.True((x, y, vw, vh) == (0, 0, w, h), at + " leaves bars in a window of a shape it takes");
                    continue;
                }
                barred++;
                // Only a view a pixel or two across cannot keep to the shapes.
                if (vw <= 2 || vh <= 2) continue;
                Assert.True(view >= Narrowest && view <= Widest, at + $" has the shape {view}");
                // The largest such view: one pixel more on the cut side would leave the shapes.
                if (vh < h) Assert.True((float)vw / (vh + 1) < Narrowest, at + " could be taller");
                if (vw < w) Assert.True((float)(vw + 1) / vh > Widest, at + " could be wider");
                double outside = Math.Max(Narrowest - view, view - Widest);
                if (outside > worstOutside) (worstOutside, worstAt) = (outside, (w, h));
            }
        output.WriteLine($"{windows} windows, {barred} with bars; the view's shape nearest a limit lies {Math.Abs(worstOutside):0.######} inside it, at {worstAt.W}x{worstAt.H}");
    }

    [Fact]
    public void Without_limits_or_set_directly_the_view_is_the_whole_window()
    {
        var screen = new Screen();
        screen.SetWindow(720, 1000);
        Assert.Equal((0, 0, 720, 1000), (screen.ViewX, screen.ViewY, screen.Width, screen.Height));
        screen.LimitShape(Narrowest, Widest);
        screen.SetWindow(720, 1000);
        Assert.Equal((230, 540), (screen.ViewY, screen.Height));
        // A size set on its own is a view with no bars round it.
        screen.Width = 900;
        screen.Height = 700;
        Assert.Equal((900, 700, 0, 0, 900, 700), (screen.WindowWidth, screen.WindowHeight, screen.ViewX, screen.ViewY, screen.Width, screen.Height));
        Assert.False(screen.HasBars);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.LimitShape(2f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.LimitShape(0f, 1f));
    }
}
