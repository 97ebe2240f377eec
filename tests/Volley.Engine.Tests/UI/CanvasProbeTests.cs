using System.Numerics;
using Volley.Engine.UI;

namespace Volley.Engine.Tests;

public sealed class CanvasProbeTests
{
    /// <summary>
    /// A 1920 x 1080 window: Canvas > Menu (panel 800 x 600 at the centre) > Play and Quit
    /// (buttons 200 x 100, Play at the centre, Quit 300 units to its right), then Shade (a panel
    /// 250 x 250 over Quit, drawn after the menu); the scene goes on to a hidden Faded panel.
    /// </summary>
    private static EngineHarness Menu(bool shadeTakesTouches)
    {
        var h = new EngineHarness();
        h.Runtime.Screen.Width = 1920;
        h.Runtime.Screen.Height = 1080;
        h.AddScene("Menu", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var menu = s.Create("Menu", canvas);
            menu.AddComponent(new UiRect { Size = new Vector2(800, 600) });
            menu.AddComponent<Panel>();
            foreach (var (name, x) in new[] { ("Play", 0f), ("Quit", 300f) })
            {
                var b = s.Create(name, menu);
                b.AddComponent(new UiRect { Size = new Vector2(200, 100) });
                b.Transform.LocalPosition = new Vector3(x, 0, 0);
                b.AddComponent<UiImage>();
                b.AddComponent(new UiButton { ActionName = name });
            }
            var shade = s.Create("Shade", canvas);
            shade.AddComponent(new UiRect { Size = new Vector2(250, 250) });
            shade.Transform.LocalPosition = new Vector3(300, 0, 0);
            shade.AddComponent<UiImage>();
            shade.AddComponent<Panel>().TakesTouches = shadeTakesTouches;
            var faded = s.Create("Faded", canvas);
            faded.AddComponent(new UiRect { Size = new Vector2(100, 100) });
            faded.AddComponent<Panel>().Alpha = 0f;
        });
        h.Runtime.LoadSceneNow("Menu");
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(true, new[] { "Play" })]
    [InlineData(false, new[] { "Play", "Quit" })]
    public void The_probe_finds_each_pressable_control_as_its_own_object_in_window_pixels(bool shadeTakesTouches, string[] pressable)
    {
        using var h = Menu(shadeTakesTouches);
        // Whatever the lists held before is replaced.
        var controls = new List<PressableControl> { new("Stale", null, 1, 2, 3, 4) };
        var panels = new List<GameObject> { h.Find("Faded") };

        CanvasProbe.CollectPressable(h.Runtime, controls);
        CanvasProbe.CollectPanels(h.Runtime, panels);

        Assert.Equal(pressable, controls.Select(c => c.Name).ToArray());
        foreach (var c in controls) Assert.Same(h.Find(c.Name), c.Control);
        // Play's centre is the window's; y counts down from the top.
        Assert.Equal(new PressableControl("Play", h.Find("Play"), 860, 490, 200, 100), controls[0]);
        if (controls.Count > 1) Assert.Equal((1160f, 490f), (controls[1].X, controls[1].Y));
        Assert.Equal([h.Find("Menu"), h.Find("Shade")], panels);
    }
}
