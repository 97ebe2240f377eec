using System.Numerics;
using Volley.Engine.Services;

namespace Volley.Engine.UI;

/// <summary>
/// What a player sees of the canvases and what they can press: the panels in sight and every
/// control a click would reach now, with its rectangle in window pixels (the canvases and an
/// advertisement card lie in the view, which may sit inside bars). The canvases are walked in
/// drawing order (back to front), as the window draws them.
/// <para>
/// Seen means: active, with an alpha above 0 after every panel above it, and with a
/// rectangle that overlaps the view and, inside a scrolled list, the list's viewport.
/// Pressable means: a seen, interactable button whose panels all take touches, that no panel
/// drawn over it and taking touches covers at its centre, and that a tap at its centre reaches.
/// While an advertisement card is up, only the card's controls can be pressed.
/// </para>
/// </summary>
public static class CanvasProbe
{
    /// <summary>A rectangle in canvas units, origin bottom left.</summary>
    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Overlaps(in Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;
        public Box Intersect(in Box o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

        public static Box Of(UiRect rect)
        {
            var (c, s) = rect.GetCanvasRect();
            var half = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) * 0.5f;
            return new Box(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the objects of the panels in sight, back to front.</summary>
    public static void CollectPanels(Runtime runtime, ICollection<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var canvases = runtime.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var window = WindowBox(canvas);
            var root = canvas.GameObject;
            for (int k = 0; k < root.ChildCount; k++) CollectPanelsUnder(into, root.GetChild(k), 1f, window);
        }
    }

    private static void CollectPanelsUnder(ICollection<GameObject> into, GameObject o, float alpha, Box clip)
    {
        if (!Enter(o, ref alpha, ref clip, out var box)) return;
        if (o.GetComponent<Panel>() is not null && box is { } b && b.Overlaps(clip)) into.Add(o);
        for (int k = 0; k < o.ChildCount; k++) CollectPanelsUnder(into, o.GetChild(k), alpha, clip);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every control a player can press now, in drawing
    /// order (back to front), with its rectangle in window pixels from the top left.
    /// </summary>
    public static void CollectPressable(Runtime runtime, ICollection<PressableControl> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (runtime.Services.Ads is IAdvertisingCards { Card: not AdCard.None } cards)
        {
            // The card fills the view and takes every touch: only its own controls work.
            for (int i = 0; i < cards.CardButtonCount; i++)
            {
                cards.GetCardButton(i, out var name, out float x, out float y, out float w, out float h);
                into.Add(new PressableControl(name, null, runtime.Screen.ViewX + x, runtime.Screen.ViewY + y, w, h));
            }
            return;
        }
        var canvases = runtime.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var window = WindowBox(canvas);
            var root = canvas.GameObject;
            for (int k = 0; k < root.ChildCount; k++)
                CollectPressableUnder(into, runtime, i, root.GetChild(k), 1f, window);
        }
    }

    private static void CollectPressableUnder(ICollection<PressableControl> into, Runtime runtime, int canvasIndex, GameObject o, float alpha, Box clip)
    {
        if (!Enter(o, ref alpha, ref clip, out var box)) return;
        if (box is { } b && b.Overlaps(clip) && o.GetComponent<UiButton>() is { Interactable: true, Enabled: true } button
            && UiSystem.CanReceiveTouch(o) && IsReachable(runtime, canvasIndex, button, b))
        {
            float scale = runtime.Ui.Canvases[canvasIndex].ScaleFactor;
            var screen = runtime.Screen;
            into.Add(new PressableControl(o.Name, o, screen.ViewX + b.MinX * scale, screen.ViewY + screen.Height - b.MaxY * scale,
                (b.MaxX - b.MinX) * scale, (b.MaxY - b.MinY) * scale));
        }
        for (int k = 0; k < o.ChildCount; k++) CollectPressableUnder(into, runtime, canvasIndex, o.GetChild(k), alpha, clip);
    }
    /// <summary>
    /// Steps into an object on the walk: false when it and everything under it are out of sight
    /// (inactive, or faded out by a panel). Its alpha and the clip of a viewport carry down.
    /// </summary>
    private static bool Enter(GameObject o, ref float alpha, ref Box clip, out Box? box)
    {
        box = null;
        if (!o.ActiveSelf || o.IsDestroyed) return false;
        // A canvas inside a canvas is drawn in its own turn, by its own sort order.
        if (o.GetComponent<Canvas>() is not null) return false;
        if (o.GetComponent<Panel>() is { } panel) alpha *= panel.Alpha;
        if (alpha <= 0f) return false;
        if (o.GetComponent<UiRect>() is { } rect)
        {
            var b = Box.Of(rect);
            box = b;
            if (o.GetComponent<UiViewport>() is not null) clip = clip.Intersect(b);
        }
        return true;
    }

    /// <summary>
    /// Whether a tap at the button's centre presses it: no panel that takes touches and is drawn
    /// over the button covers that point, and the canvases' own hit test lands on the button.
    /// </summary>
    private static bool IsReachable(Runtime runtime, int canvasIndex, UiButton button, Box box)
    {
        var canvases = runtime.Ui.Canvases;
        float scale = canvases[canvasIndex].ScaleFactor;
        var centre = new Vector2((box.MinX + box.MaxX) * 0.5f, (box.MinY + box.MaxY) * 0.5f);
        var hit = runtime.Ui.HitTest(centre * scale);
        if (hit is null || hit.GetComponentInParent<UiButton>() != button) return false;
        for (int i = canvasIndex; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // The button's centre in this canvas's units.
            var p = centre * (scale / c.ScaleFactor);
            if (CoversUnder(c.GameObject, button.GameObject, i > canvasIndex, p)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a panel under <paramref name="parent"/> that takes touches and is drawn after the
    /// button covers the point. <paramref name="after"/>: all of it is drawn after the button;
    /// otherwise only what follows the branch that holds the button.
    /// </summary>
    private static bool CoversUnder(GameObject parent, GameObject button, bool after, Vector2 p)
    {
        for (int k = 0; k < parent.ChildCount; k++)
        {
            var o = parent.GetChild(k);
            if (!after)
            {
                // Drawn before the button, or its own branch (its parents come first, its
                // children are part of it): only what follows in that branch can cover it.
                if (!IsUnder(button, o)) continue;
                if (o != button && IsOpen(o) && CoversUnder(o, button, false, p)) return true;
                after = true;
                continue;
            }
            if (!IsOpen(o)) continue;
            if (o.GetComponent<Panel>() is not null && o.GetComponent<UiRect>() is { } rect && Box.Of(rect).Contains(p)) return true;
            if (CoversUnder(o, button, true, p)) return true;
        }
        return false;
    }

    /// <summary>Whether touches can stop at or under this object: active, on this canvas, not behind a panel out of sight or deaf to touches.</summary>
    private static bool IsOpen(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<Canvas>() is not null) return false;
        return o.GetComponent<Panel>() is not { } panel || (panel.Alpha > 0f && panel.TakesTouches);
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static Box WindowBox(Canvas canvas) => new(0f, 0f, canvas.Width, canvas.Height);
}
