using System.Numerics;
using Volley.Engine.UI;

namespace Volley.Engine.Tests;

public sealed class ScrollViewTests
{
    /// <summary>
    /// A 1920 x 1080 window; a list window 600 x 400 at the centre (y 340 to 740) holding a
    /// content 600 x 1000 anchored at its top, with a row button 600 x 100 every 100 units:
    /// Row0 at the top, Row9 at the bottom (four rows in sight at a time).
    /// </summary>
    private static EngineHarness List(float scale = 1f)
    {
        var h = new EngineHarness();
        h.Runtime.Screen.Width = (int)(1920 * scale);
        h.Runtime.Screen.Height = (int)(1080 * scale);
        h.AddScene("List", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var list = s.Create("List", canvas);
            list.AddComponent(new UiRect { Size = new Vector2(600, 400) });
            list.AddComponent<UiViewport>();
            list.AddComponent<UiScrollView>();
            list.AddComponent<Panel>();
            var content = s.Create("Content", list);
            content.AddComponent(new UiRect { Size = new Vector2(600, 1000), Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1) });
            for (int i = 0; i < 10; i++)
            {
                var row = s.Create("Row" + i, content);
                row.AddComponent(new UiRect { Size = new Vector2(600, 100), Anchor = new Vector2(0.5f, 1) });
                row.Transform.LocalPosition = new Vector3(0, -50 - 100 * i, 0);
                row.AddComponent<UiImage>();
                row.AddComponent<UiButton>();
            }
        });
        h.Runtime.LoadSceneNow("List");
        h.Step(1);
        return h;
    }

    private static UiScrollView View(EngineHarness h) => h.Find("List").GetComponent<UiScrollView>()!;

    private static int Clicks(EngineHarness h, int row) => h.Find("Row" + row).GetComponent<UiButton>()!.ClickCount;

    private static void Wheel(EngineHarness h, Vector2 at, float notches)
    {
        h.Runtime.Input.SetPointer(at, held: false);
        h.Runtime.Input.AddScroll(notches);
        h.Step(1);
    }

    private static void Drag(EngineHarness h, Vector2 from, Vector2 to, int frames = 6)
    {
        h.Runtime.Input.SetPointer(from, held: true);
        h.Step(1);
        for (int i = 1; i <= frames; i++)
        {
            h.Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), held: true);
            h.Step(1);
        }
        h.Runtime.Input.SetPointer(to, held: false);
        h.Step(1);
    }

    [Theory]
    // notches turned toward the player, one after the other; the scroll after each (120 a notch, 0 to 600)
    [InlineData(new[] { -1f, -2f }, new[] { 120f, 360f })]
    [InlineData(new[] { -3f, -3f, 1f }, new[] { 360f, 600f, 480f })]
    [InlineData(new[] { 2f }, new[] { 0f })]
    [InlineData(new[] { -9f, 20f }, new[] { 600f, 0f })]
    public void The_wheel_over_the_list_scrolls_it_a_step_a_notch_within_its_ends(float[] notches, float[] scrolls)
    {
        using var h = List();
        for (int i = 0; i < notches.Length; i++)
        {
            Wheel(h, new Vector2(960, 540), notches[i]);
            Assert.Equal(scrolls[i], View(h).Scroll, 3);
        }
    }

    [Fact]
    public void The_wheel_away_from_the_list_scrolls_nothing()
    {
        using var h = List();
        Wheel(h, new Vector2(300, 540), -2f);
        Assert.Equal(0f, View(h).Scroll);
        h.Find("List").GetComponent<Panel>()!.TakesTouches = false;
        Wheel(h, new Vector2(960, 540), -2f);
        Assert.Equal(0f, View(h).Scroll);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // a window half the size: the drag is in pixels, the scroll in canvas units
    public void A_drag_carries_the_list_with_the_pointer_and_presses_no_row(float scale)
    {
        using var h = List(scale);
        Drag(h, new Vector2(960, 400) * scale, new Vector2(960, 650) * scale);
        Assert.Equal(250f, View(h).Scroll, 2);
        for (int i = 0; i < 10; i++) Assert.Equal(0, Clicks(h, i));
        // Pulled far past the end, it stops at the end.
        Drag(h, new Vector2(960, 350) * scale, new Vector2(960, 1070) * scale);
        Assert.Equal(600f, View(h).Scroll, 2);
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_a_tap_on_the_row_under_it()
    {
        using var h = List();
        // Row1 fills y 540 to 640 at scroll 0.
        Drag(h, new Vector2(960, 590), new Vector2(966, 595));
        Assert.Equal(1, Clicks(h, 1));
        Assert.Equal(0f, View(h).Scroll);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_window_cannot_be_tapped_where_it_lies_hidden()
    {
        using var h = List();
        // Row4 lies at y 240 to 340, just under the window's bottom edge.
        var row4 = new Vector2(960, 290);
        Assert.Null(h.Runtime.Ui.HitTest(row4));
        Drag(h, row4, row4);
        Assert.Equal(0, Clicks(h, 4));
        // Scrolled up by 200, it sits inside the window at y 440 to 540 and takes the tap.
        View(h).Scroll = 200f;
        Drag(h, new Vector2(960, 490), new Vector2(960, 490));
        Assert.Equal(1, Clicks(h, 4));
    }
}
