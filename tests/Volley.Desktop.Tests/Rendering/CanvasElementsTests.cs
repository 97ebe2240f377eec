/*
 * Steps a headless game frame by frame and, after each step, checks the incrementally kept element
 * list against a reference list rebuilt from nothing. The test method drives the game and hands
 * each frame to Compare, which refreshes the kept list, has Walk refill the expected one canvas by
 * canvas, and matches the two index by index. Order therefore counts as much as content. One
 * CanvasElements instance lives through the whole run, so stale entries carried over from earlier
 * frames show up as mismatches.
 */
using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.UI;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>
/// The canvases' elements are kept between frames and their trees walked again only when the
/// hierarchy's shape changes. Through the title, a volley and its end, what is drawn must be,
/// frame by frame, what a walk of every canvas finds with the UI's own answers: each element
/// with its rectangle, its fade (<see cref="UiSystem.EffectiveAlpha"/>), its scale and its
/// clip, in the same order.
/// </summary>
public sealed class CanvasElementsTests
{
    /// <summary>
    /// When ClipOnly is true the step only changes the clip: Center, Size and Alpha are left at
    /// zero, and Object serves only to name the step in failure messages.
    /// </summary>
    private readonly record struct Expected(GameObject Object, Vector2 Center, Vector2 Size, float Alpha, PixelClip Clip, bool ClipOnly);

    /// <summary>The walk made every frame, asking each object for its components.</summary>
    private static void Walk(GameObject o, float scale, PixelClip clip, List<Expected> into)
    {
        // A nested canvas ends the descent here, because Compare takes every active canvas as a
        // root of its own; going on would list its elements twice.
        if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<Canvas>() is not null) return;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null)
        {
            float alpha = UiSystem.EffectiveAlpha(o);
            bool shows = o.GetComponent<UiImage>() is { Enabled: true } || o.GetComponent<UiText>() is { Enabled: true } || o.GetComponent<UiPolygon>() is { Enabled: true };
            if (alpha > 0f && shows)
            {
                var (c, s) = rect.GetCanvasRect();
                into.Add(new Expected(o, c, s, alpha, clip, false));
            }
            // Children of a viewport are bracketed by two clip steps. With one visible image
            // inside, the steps are inner clip, image, outer clip. The viewport's own graphic was
            // added above, still under the outer clip.
            if (o.GetComponent<UiViewport>() is not null && o.ChildCount > 0)
            {
                var (c, s) = rect.GetCanvasRect();
                var inner = clip.Intersect(PixelClip.Of(c, s, scale));
                into.Add(new Expected(o, default, default, 0f, inner, true));
                for (int k = 0; k < o.ChildCount; k++) Walk(o.GetChild(k), scale, inner, into);
                into.Add(new Expected(o, default, default, 0f, clip, true));
                return;
            }
        }
        for (int k = 0; k < o.ChildCount; k++) Walk(o.GetChild(k), scale, clip, into);
    }

    private static void Compare(Runtime runtime, CanvasElements kept, List<Expected> expected, string when)
    {
        kept.Update(runtime);
        expected.Clear();
        // Walking starts at the root's children, since Walk returns at once on an object that
        // carries a Canvas.
        foreach (var canvas in runtime.Ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var root = canvas.GameObject;
            for (int k = 0; k < root.ChildCount; k++) Walk(root.GetChild(k), canvas.ScaleFactor, PixelClip.None, expected);
        }
        var drawn = kept.Elements;
        // Equal counts are asserted first, which keeps expected[i] below within range.
        Assert.True(expected.Count == drawn.Length, $"{when}: {drawn.Length} steps drawn, a full walk finds {expected.Count}");
        for (int i = 0; i < drawn.Length; i++)
        {
            var e = expected[i];
            var d = drawn[i];
            Assert.True(e.ClipOnly == d.ClipOnly && e.Clip == d.Clip, $"{when}, step {i} ({e.Object.Name}): clip {d.Clip} drawn where a full walk finds {e.Clip}");
            if (e.ClipOnly) continue;
            var owner = (d.Image ?? d.Label ?? (Component?)d.Polygon)?.GameObject;
            Assert.True(ReferenceEquals(e.Object, owner), $"{when}, step {i}: {owner?.Name} drawn where a full walk finds {e.Object.Name}");
            // Equality is exact, without tolerance, so both sides must arrive at identical floats.
            Assert.True(e.Center == d.Center && e.Size == d.Size && e.Alpha == d.Alpha,
                $"{when}, {e.Object.Name}: at {d.Center} {d.Size} alpha {d.Alpha}, a full walk finds {e.Center} {e.Size} alpha {e.Alpha}");
            Assert.Equal(MathF.Abs(e.Object.Transform.LossyScale.Y), d.OwnScale);
        }
    }

    [Fact]
    public void Through_the_title_a_volley_and_its_end_the_kept_elements_are_those_a_full_walk_finds()
    {
        using var host = new HeadlessHost(seed: 1, mission: 48, throwOnError: false);
        var kept = new CanvasElements();
        var expected = new List<Expected>();
        GameController? gc = null;
        int frames = 0;
        // A controller not found yet also fails the pattern, so stepping goes on until it exists
        // and waits in PreShot, or 3000 frames pass.
        for (; frames < 3000 && (gc ??= host.Find("GameController")?.GetComponent<GameController>()) is not { state: State.PreShot }; frames++)
        {
            host.Step();
            Compare(host.Runtime, kept, expected, $"before the shot, frame {frames}");
        }
        Assert.NotNull(gc);
        gc.Fire(0.9f, 2.2f);
        for (int f = 0; f < 4000; f++, frames++)
        {
            host.Step();
            Compare(host.Runtime, kept, expected, $"volley frame {f}");
            // Checked after Compare, so the settled last frame is compared too.
            if (gc.ballsContainer!.ChildCount == 0 && gc.state is State.PreShot or State.GameOver && gc.NoBlocksMoving() && !gc.IsRoutineRunning("SetStartingBlocksRoutine")) break;
        }
        // Guards the caching itself: over 1000 frames, at most 499 walks pass.
        Assert.True(kept.Walks < frames / 2, $"the canvases were walked {kept.Walks} times in {frames} frames");
    }
}
