/*
 * Drives UI hit testing and button clicks through a headless engine, from pointer input in screen
 * pixels to the click counts on the buttons. Most tests build a scene in an EngineHarness, change
 * a component, send a press and a release through Drag or Tap, and read ClickCount. Input takes
 * effect only when the harness steps a frame, so the pointer is set before the step and results
 * are read after it. The rest check panel alpha multiplied down the tree, the scaling from canvas
 * units to window pixels, and which canvas wins where several overlap.
 */
using System.Numerics;
using Volley.Engine.UI;

namespace Volley.Engine.Tests;

public sealed class UiTests
{
    /// <summary>Canvas > Menu (panel) > Play (button 200 x 100 at the centre), and a full-screen Cover after the menu.</summary>
    private static EngineHarness Menu(int width = 1920, int height = 1080)
    {
        var h = new EngineHarness();
        h.Runtime.Screen.Width = width;
        h.Runtime.Screen.Height = height;
        h.AddScene("Menu", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var menu = s.Create("Menu", canvas);
            menu.AddComponent(new UiRect { Size = new Vector2(800, 600) });
            menu.AddComponent<Panel>();
            var play = s.Create("Play", menu);
            play.AddComponent(new UiRect { Size = new Vector2(200, 100) });
            play.AddComponent<UiImage>();
            play.AddComponent(new UiButton { ActionName = "Play" });
            s.Create("Label", play).AddComponent<UiText>();
            var cover = s.Create("Cover", canvas);
            // Larger than the 1920 x 1080 canvas on both axes, so once active it lies over the
            // button wherever that is tapped. It starts inactive to leave the other tests' taps
            // alone.
            cover.AddComponent(new UiRect { Size = new Vector2(4000, 2000) });
            cover.AddComponent(new UiImage { Color = Color.Clear });
            cover.SetActive(false);
        });
        h.Runtime.LoadSceneNow("Menu");
        return h;
    }

    private static void Tap(EngineHarness h, Vector2 pixel) => Drag(h, pixel, pixel);

    /// <summary>
    /// Press and release fall in separate frames, with the jump from one place to the other made in
    /// the same call as the release. No frame sees the pointer held at the end point.
    /// </summary>
    private static void Drag(EngineHarness h, Vector2 from, Vector2 to)
    {
        h.Runtime.Input.SetPointer(from, held: true);
        h.Step(1);
        h.Runtime.Input.SetPointer(to, held: false);
        h.Step(1);
    }

    private static UiButton Play(EngineHarness h) => h.Find("Play").GetComponent<UiButton>()!;

    /// <summary>
    /// The middle of a 1920 x 1080 window, in pixels. At that height one canvas unit is one pixel,
    /// so offsets added to it can be read as button units; another window size would break both.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void PressAndReleaseOnAButtonClicksIt()
    {
        using var h = Menu();
        int actions = 0;
        Play(h).OnClick = () => actions++;

        // Lands at (1055, 495), five pixels inside the right and bottom edges of a button that
        // spans x 860 to 1060 and y 490 to 590.
        Tap(h, Centre + new Vector2(95, -45));

        Assert.Equal(1, Play(h).ClickCount);
        Assert.Equal(1, actions);
    }

    /// <summary>
    /// An offset of 300 is well past the button's right edge at 100 but still inside the menu
    /// panel, which reaches 400.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 300f, 0f)] // pressed on, released off
    [InlineData(300f, 0f, 0f, 0f)] // pressed off, released on
    public void ATapThatDoesNotStartAndEndOnTheButtonDoesNotClick(float fromX, float fromY, float toX, float toY)
    {
        using var h = Menu();

        Drag(h, Centre + new Vector2(fromX, fromY), Centre + new Vector2(toX, toY));

        Assert.Equal(0, Play(h).ClickCount);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillClicks()
    {
        using var h = Menu();

        // All three pointer changes come before the single step. If only the last state were
        // looked at, the pointer would seem never to have been held and no click would come.
        h.Runtime.Input.SetPointer(Centre, held: true);
        h.Runtime.Input.SetPointer(Centre + new Vector2(5, 0), held: true);
        h.Runtime.Input.SetPointer(Centre, held: false);
        h.Step(1);

        Assert.Equal(1, Play(h).ClickCount);
    }

    /// <summary>
    /// None has no case in the switch below, so it is the control: the unchanged menu must click.
    /// </summary>
    public enum Blocker { None, ButtonDisabled, NotInteractable, MenuAlphaZero, MenuNoTouches, ButtonPanelAlphaZero, CanvasPanelNoTouches, MenuHalfVisible, CoverImage, CoverNotATarget, CoverHidden }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.ButtonDisabled, false)]
    [InlineData(Blocker.NotInteractable, false)]
    [InlineData(Blocker.MenuAlphaZero, false)]
    [InlineData(Blocker.MenuNoTouches, false)]
    [InlineData(Blocker.ButtonPanelAlphaZero, false)]
    [InlineData(Blocker.CanvasPanelNoTouches, false)]
    [InlineData(Blocker.MenuHalfVisible, true)]
    [InlineData(Blocker.CoverImage, false)]
    [InlineData(Blocker.CoverNotATarget, true)]
    [InlineData(Blocker.CoverHidden, true)]
    public void ATapReachesAButtonOnlyThroughVisiblePanelsThatTakeTouches(Blocker blocker, bool clicks)
    {
        using var h = Menu();
        var menu = h.Find("Menu").GetComponent<Panel>()!;
        var cover = h.Runtime.Find("Canvas")!.FindChild("Cover")!;
        switch (blocker)
        {
            case Blocker.ButtonDisabled: Play(h).Enabled = false; break;
            case Blocker.NotInteractable: Play(h).Interactable = false; break;
            case Blocker.MenuAlphaZero: menu.Alpha = 0; break;
            case Blocker.MenuNoTouches: menu.TakesTouches = false; break;
            // This panel sits on the button's own object and the next case's on the canvas two
            // levels up, so both ends of the parent chain are covered.
            case Blocker.ButtonPanelAlphaZero: h.Find("Play").AddComponent(new Panel { Alpha = 0 }); break;
            case Blocker.CanvasPanelNoTouches: h.Find("Canvas").AddComponent(new Panel { TakesTouches = false }); break;
            case Blocker.MenuHalfVisible: menu.Alpha = 0.5f; break;
            // The cover's image is fully transparent and still takes the tap: the colour's alpha
            // does not matter here, unlike a panel's.
            case Blocker.CoverImage: cover.SetActive(true); break;
            case Blocker.CoverNotATarget:
                cover.GetComponent<UiImage>()!.RaycastTarget = false;
                cover.SetActive(true);
                break;
            case Blocker.CoverHidden:
                cover.AddComponent<Panel>().Hide();
                cover.SetActive(true);
                break;
        }

        Tap(h, Centre);

        Assert.Equal(clicks ? 1 : 0, Play(h).ClickCount);
    }

    [Fact]
    public void PanelAlphaMultipliesIntoChildren()
    {
        using var h = Menu();
        h.Find("Menu").GetComponent<Panel>()!.Alpha = 0.5f;
        h.Find("Play").AddComponent(new Panel { Alpha = 0.4f });

        // Label has no panel of its own; 0.5 from Menu times 0.4 from Play gives 0.2. No frame is
        // stepped after the change, so the value must follow the panels at once.
        Assert.Equal(0.2f, UiSystem.EffectiveAlpha(h.Find("Label")), 1e-6f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(1440, 720)] // wider than the reference: the canvas grows wider, not taller
    [InlineData(1024, 768)]
    public void ScreenPixelsStartBottomLeftAndCanvasUnitsFollowTheWindowHeight(int width, int height)
    {
        using var h = new EngineHarness();
        h.Runtime.Screen.Width = width;
        h.Runtime.Screen.Height = height;
        h.AddScene("Corners", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            // 200 x 100 units, 50 units in from the bottom-left and the top-right corners.
            foreach (var (name, corner, offset) in new[]
            {
                ("BottomLeft", Vector2.Zero, new Vector2(50, 50)),
                ("TopRight", Vector2.One, new Vector2(-50, -50)),
            })
            {
                var b = s.Create(name, canvas);
                b.Transform.LocalPosition = new Vector3(offset, 0);
                // With anchor and pivot on the same corner, the position is the gap between that
                // corner of the canvas and the same corner of the button. BottomLeft therefore
                // spans 50 to 250 across and 50 to 150 up.
                b.AddComponent(new UiRect { Size = new Vector2(200, 100), Anchor = corner, Pivot = corner });
                b.AddComponent<UiButton>();
            }
        });
        h.Runtime.LoadSceneNow("Corners");
        float k = height / 1080f; // pixels per canvas unit
        var canvasComponent = h.Find("Canvas").GetComponent<Canvas>()!;
        Assert.Equal(k, canvasComponent.ScaleFactor, 1e-5f);
        // A 1440 x 720 window has k = 2/3 and a canvas 2160 units wide; 1024 x 768 gives 1440
        // units. Height stays at 1080 in both.
        Assert.Equal(width / k, canvasComponent.Width, 1e-2f);
        var size = new Vector2(width, height);

        Vector2 FromBottomLeft(float x, float y) => new Vector2(x, y) * k;
        Vector2 FromTopRight(float x, float y) => size - new Vector2(x, y) * k;

        var bottomLeft = h.Find("BottomLeft").GetComponent<UiButton>()!;
        var topRight = h.Find("TopRight").GetComponent<UiButton>()!;
        Tap(h, FromBottomLeft(55, 55));
        Tap(h, FromBottomLeft(245, 145));
        Tap(h, FromBottomLeft(255, 100)); // just right of it
        Tap(h, FromTopRight(55, 55)); // the top left in pixels is not the bottom left
        Assert.Equal(2, bottomLeft.ClickCount);
        Assert.Equal(1, topRight.ClickCount);
        Tap(h, FromTopRight(245, 145));
        Tap(h, FromTopRight(100, 155)); // just below it
        // Near the window's top left. If pixel y were counted from the top, this would hit
        // BottomLeft, so its count must stay at 2.
        Tap(h, new Vector2(55 * k, height - 55 * k));
        Assert.Equal(2, bottomLeft.ClickCount);
        Assert.Equal(2, topRight.ClickCount);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortOrderTakesTheTap()
    {
        using var h = new EngineHarness(s =>
        {
            // Back is made after Front but has the lower order, while Front and Overlay tie, so
            // both the sort order and the tie rule are put to the test.
            foreach (var (name, order) in new[] { ("Front", 5), ("Back", 0), ("Overlay", 5) })
            {
                var canvas = s.Create(name + "Canvas");
                canvas.AddComponent(new Canvas { SortOrder = order });
                var b = s.Create(name, canvas);
                b.AddComponent(new UiRect { Size = new Vector2(300, 300) });
                b.AddComponent<UiButton>();
            }
        });
        h.Runtime.Screen.Width = 1920;
        h.Runtime.Screen.Height = 1080;

        Tap(h, Centre);

        // Equal orders: the canvas made later lies on top.
        Assert.Equal(1, h.Find("Overlay").GetComponent<UiButton>()!.ClickCount);
        Assert.Equal(0, h.Find("Front").GetComponent<UiButton>()!.ClickCount);
        Assert.Equal(0, h.Find("Back").GetComponent<UiButton>()!.ClickCount);
    }
}
