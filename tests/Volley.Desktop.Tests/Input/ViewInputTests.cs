using Volley.Desktop.Input;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Windows of shapes the game is not made for, headless through the window's own input path:
/// the game lives in the view between the bars, a press on a bar does nothing, and a drag
/// begun in the view goes on across a bar.
/// </summary>
public sealed class ViewInputTests
{
    /// <summary>A fresh game in a window of this size, fed idle frames until it waits for the first shot and the title's controls take clicks.</summary>
    private static DesktopRig AtTitle(int width, int height, out InputFrame idle, bool breakCards = false)
    {
        var header = breakCards ? DesktopRig.NewHeader(seed: 3) with { BreakCards = true } : DesktopRig.NewHeader(seed: 3, noAds: true);
        var rig = new DesktopRig(header, tracePath: null, store: new MemoryStore());
        idle = InputFrame.Start(width, height, fullscreen: false);
        idle.MouseX = width / 2f;
        idle.MouseY = height / 2f;
        bool Ready() => rig.Controller is { state: State.PreShot } && TraceButtons.Find(rig, "SkinsButton", out _, out _);
        for (int i = 0; i < 1200 && !Ready(); i++) rig.Feed(in idle);
        Assert.True(Ready(), "the title never waited for the first shot with its cannons button taking clicks");
        return rig;
    }

    private static void Feed(DesktopRig rig, InputFrame frame, float x, float y, bool held, int frames = 1)
    {
        frame.MouseX = x;
        frame.MouseY = y;
        frame.Buttons = held ? MouseButtons.Left : MouseButtons.None;
        for (int i = 0; i < frames; i++) rig.Feed(in frame);
    }

    private static void Click(DesktopRig rig, InputFrame frame, float x, float y)
    {
        Feed(rig, frame, x, y, held: false);
        Feed(rig, frame, x, y, held: true, frames: 2);
        Feed(rig, frame, x, y, held: false, frames: 2);
    }

    public static TheoryData<int, int, float, float, float, float> BarPresses => new()
    {
        // window; a click on a bar beside the cannons button (pixels from it: above it on tall
        // windows, left of it on wide ones); a drag's start on a bar in line with the field,
        // as shares of the view (where the field would take a press: below its left half, left of its middle)
        { 720, 1000, 0, -60, 0.3f, 1.2f },
        { 480, 1000, 0, -200, 0.2f, 1.5f },
        { 3840, 1080, -500, 0, -0.1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(BarPresses))]
    public void A_click_or_a_drag_that_starts_on_a_bar_does_nothing_and_the_controls_lie_in_the_view(
        int width, int height, float dx, float dy, float dragX, float dragY)
    {
        using var rig = AtTitle(width, height, out var idle);
        var screen = rig.Runtime.Screen;
        Assert.True(screen.HasBars);
        var buttons = new List<(string Name, float X, float Y)>();
        TraceButtons.Read(rig, buttons);
        foreach (var b in buttons)
            Assert.True(b.X > screen.ViewX && b.X < screen.ViewX + screen.Width && b.Y > screen.ViewY && b.Y < screen.ViewY + screen.Height,
                $"{b.Name} at {b.X},{b.Y} lies outside the view {screen.ViewX},{screen.ViewY} {screen.Width}x{screen.Height}");
        Assert.True(TraceButtons.Find(rig, "SkinsButton", out float sx, out float sy));
        var (bx, by) = (sx + dx, sy + dy);
        Assert.True(OnBar(screen, bx, by), $"{bx},{by} is not on a bar");

        var touches = rig.Runtime.Find("Touches")!.GetComponent<Touches>()!;
        var c = rig.Controller!;
        Click(rig, idle, bx, by);
        // A press on the bar dragged onto the cannons button and let go there: still nothing.
        Feed(rig, idle, bx, by, held: true, frames: 2);
        for (int i = 1; i <= 10; i++) Feed(rig, idle, bx + (sx - bx) * i / 10f, by + (sy - by) * i / 10f, held: true);
        Feed(rig, idle, sx, sy, held: false, frames: 30);
        Assert.Equal((false, false, false, State.PreShot), (c.showingRightMenu, c.startedPlaying, touches.mouseDown, c.state));

        // A drag from a bar into the field, pulled as an aim is and let go in the field: no aim, no volley.
        float x0 = screen.ViewX + dragX * screen.Width, y0 = screen.ViewY + dragY * screen.Height;
        Assert.True(OnBar(screen, x0, y0), $"{x0},{y0} is not on a bar");
        float x1 = screen.ViewX + 0.25f * screen.Width, y1 = screen.ViewY + 0.7f * screen.Height;
        Feed(rig, idle, x0, y0, held: false);
        Feed(rig, idle, x0, y0, held: true, frames: 2);
        for (int i = 1; i <= 12; i++) Feed(rig, idle, x0 + (x1 - x0) * i / 12f, y0 + (y1 - y0) * i / 12f, held: true);
        Feed(rig, idle, x1, y1, held: false, frames: 30);
        Assert.Equal((false, false, State.PreShot, 1), (c.startedPlaying, touches.mouseDown, c.state, c.shot));

        // The same click in the view opens the screen.
        Click(rig, idle, sx, sy);
        Assert.True(c.showingRightMenu);
    }

    private static bool OnBar(Volley.Engine.Screen screen, float x, float y) =>
        x >= 0 && y >= 0 && x < screen.WindowWidth && y < screen.WindowHeight
        && (x < screen.ViewX || x >= screen.ViewX + screen.Width || y < screen.ViewY || y >= screen.ViewY + screen.Height);

    [Theory]
    [InlineData(720, 1000)]
    [InlineData(3840, 1080)]
    public void A_drag_begun_in_the_view_goes_on_across_a_bar_and_fires_where_it_is_let_go(int width, int height)
    {
        using var rig = AtTitle(width, height, out var idle);
        var screen = rig.Runtime.Screen;
        var c = rig.Controller!;
        // Pressed left of the middle, half way up the view; pulled down and left until well over
        // the bar below the view (tall) or left of it (wide), and let go there.
        float x0 = screen.ViewX + 0.3f * screen.Width, y0 = screen.ViewY + 0.5f * screen.Height;
        float x1 = screen.ViewY > 0 ? x0 - 60f : screen.ViewX - 80f;
        float y1 = screen.ViewY > 0 ? screen.ViewY + screen.Height + 80f : y0 + 160f;
        Feed(rig, idle, x0, y0, held: false);
        Feed(rig, idle, x0, y0, held: true, frames: 2);
        for (int i = 1; i <= 12; i++) Feed(rig, idle, x0 + (x1 - x0) * i / 12f, y0 + (y1 - y0) * i / 12f, held: true);
        Feed(rig, idle, x1, y1, held: true, frames: 3);
        var aim = c.pointer!.GetComponent<Pointer>()!;
        Assert.True(aim.mag > 1f, $"the drag over the bar aims at {aim.angle} with strength {aim.mag}");
        Feed(rig, idle, x1, y1, held: false, frames: 10);
        Assert.Equal((State.Shooting, 2), (c.state, c.shot));
    }

    /// <summary>A break card lies over the game in the view: its close button is traced there, and a click there closes it.</summary>
    [Theory]
    [InlineData(720, 1000)]
    [InlineData(3840, 1080)]
    public void A_card_lies_in_the_view_and_its_close_button_takes_the_click_where_it_is_traced(int width, int height)
    {
        using var rig = AtTitle(width, height, out var idle, breakCards: true);
        var screen = rig.Runtime.Screen;
        rig.Ads.PreloadInterstitial();
        rig.Ads.ShowInterstitial();
        Feed(rig, idle, 0, 0, held: false, frames: 3);
        Assert.Equal(Volley.Engine.Services.AdCard.Interstitial, rig.Ads.Card);
        var buttons = new List<(string Name, float X, float Y)>();
        TraceButtons.Read(rig, buttons);
        var close = Assert.Single(buttons);
        Assert.Equal(Volley.Desktop.Services.DesktopAds.CloseButtonName, close.Name);
        Assert.True(close.X > screen.ViewX && close.X < screen.ViewX + screen.Width && close.Y > screen.ViewY && close.Y < screen.ViewY + screen.Height,
            $"the card's close button at {close.X},{close.Y} lies outside the view {screen.ViewX},{screen.ViewY} {screen.Width}x{screen.Height}");
        Click(rig, idle, close.X, close.Y);
        Assert.Equal(Volley.Engine.Services.AdCard.None, rig.Ads.Card);
    }
}
