using System.Numerics;

namespace Volley.Engine.UI;

/// <summary>Canvases, alpha and tap routing.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<UiScrollView> scrollViews = [];
    private UiButton? pressed;
    private UiScrollView? held;
    private Vector2 heldFrom;
    private float heldScroll;
    private bool dragging;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// Pixels a touch must travel from where it went down before it counts as a drag (a scroll
    /// of a list) rather than a tap.
    /// </summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    public const float DefaultDragThreshold = 10f;

    /// <summary>
    /// Moves a keyboard focus between the controls, if the game has one: it hears the frame's
    /// keys after the pointer has reached the canvases and before any behaviour's update.
    /// </summary>
    public IKeyNavigation? Navigation { get; set; }

    /// <summary>True when the press of this frame landed on a control or another tap target.</summary>
    public bool PressOverUi { get; private set; }


    internal void Register(Canvas c)
    {
        // Kept in sort order; among equal orders the canvas enabled later lies on top.
        int i = canvases.Count;
        while (i > 0 && canvases[i - 1].SortOrder > c.SortOrder) i--;
        canvases.Insert(i, c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(UiScrollView view) => scrollViews.Add(view);

    internal void Unregister(UiScrollView view)
    {
        scrollViews.Remove(view);
        if (held == view) held = null;
    }

    /// <summary>Alpha of an element: the product of its own and every panel's alpha above it.</summary>
    public static float EffectiveAlpha(GameObject o)
    {
        float a = 1f;
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Panel>() is { } panel) a *= panel.Alpha;
        return a;
    }

    /// <summary>Whether a tap can reach this object: every panel above it is visible and takes touches.</summary>
    public static bool CanReceiveTouch(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Panel>() is { } panel && (!panel.TakesTouches || panel.Alpha <= 0f)) return false;
        return o.ActiveInHierarchy;
    }

    /// <summary>The topmost tap target under a screen point (pixels, origin bottom left).</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var p = screen / c.ScaleFactor;
            var hit = HitTestChildren(c.GameObject, p);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? HitTestChildren(GameObject o, Vector2 p)
    {
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var ch = o.GetChild(i);
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            if (ch.GetComponent<Panel>() is { } panel && (!panel.TakesTouches || panel.Alpha <= 0f)) continue;
            // What a list's window hides cannot be tapped either.
            if (ch.GetComponent<UiViewport>() is not null && ch.GetComponent<UiRect>() is { } window && !window.Contains(p)) continue;
            var deeper = HitTestChildren(ch, p);
            if (deeper is not null) return deeper;
            if (ch.GetComponent<UiRect>() is { } r && IsTarget(ch) && r.Contains(p)) return ch;
        }
        return null;
    }

    private static bool IsTarget(GameObject o) =>
        o.GetComponent<UiButton>() is not null
        || o.GetComponent<UiImage>() is { RaycastTarget: true }
        || o.GetComponent<UiText>() is { RaycastTarget: true };

    /// <summary>
    /// A key that stands for a control presses it just as a tap at its centre would: only
    /// while the control is in sight, takes touches and lies on top there. True when pressed.
    /// </summary>
    public bool PressAsTapped(GameObject? control)
    {
        if (control?.GetComponent<UiButton>() is not { } button || control.GetComponent<UiRect>() is not { } rect) return false;
        if (!button.Interactable || !button.IsActiveAndEnabled || !CanReceiveTouch(control)) return false;
        var canvas = control.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        var (centre, _) = rect.GetCanvasRect();
        if (HitTest(centre * canvas.ScaleFactor)?.GetComponentInParent<UiButton>() != button) return false;
        button.Click();
        return true;
    }

    internal void DispatchPointer()
    {
        var input = runtime.Input;
        PressOverUi = false;
        if (input.PointerDown)
        {
            var hit = HitTest(input.PointerPosition);
            PressOverUi = hit is not null;
            pressed = hit?.GetComponentInParent<UiButton>();
            if (pressed is not null && (!pressed.Interactable || !pressed.IsActiveAndEnabled || !CanReceiveTouch(pressed.GameObject))) pressed = null;
        }
        ScrollLists(input);
        if (input.PointerUp && pressed is not null)
        {
            var b = pressed;
            pressed = null;
            var hit = HitTest(input.PointerPosition);
            if (hit is not null && hit.GetComponentInParent<UiButton>() == b && b.Interactable && b.IsActiveAndEnabled && CanReceiveTouch(b.GameObject))
                b.Click();
        }
        Navigation?.Navigate();
    }

    /// <summary>
    /// The wheel scrolls the list under the pointer; a press on a list that travels further than
    /// <see cref="DragThreshold"/> drags it along with the pointer and lets go of the button pressed.
    /// </summary>
    private void ScrollLists(Input input)
    {
        if (input.ScrollDelta != 0f && ListAt(input.PointerPosition) is { } wheeled)
            wheeled.Scroll -= input.ScrollDelta * wheeled.WheelStep;

        if (input.PointerDown)
        {
            held = ListAt(input.PointerPosition);
            heldFrom = input.PointerPosition;
            heldScroll = held?.Scroll ?? 0f;
            dragging = false;
        }
        if (held is null) return;
        if (!input.PointerHeld && !input.PointerUp)
        {
            held = null;
            return;
        }
        var moved = input.PointerPosition - heldFrom;
        if (!dragging && moved.Length() > DragThreshold)
        {
            dragging = true;
            pressed = null;
        }
        if (dragging && held.GameObject.GetComponentInParent<Canvas>() is { } canvas)
            held.Scroll = heldScroll + moved.Y / canvas.ScaleFactor;
        if (input.PointerUp) held = null;
    }

    /// <summary>The list whose window holds a screen point and can be touched there, topmost first.</summary>
    /// <summary>The list on top that takes touches and whose window's middle lies on its canvas, or null: the one keys scroll.</summary>
    public UiScrollView? ListInSight()
    {
        for (int i = scrollViews.Count - 1; i >= 0; i--)
        {
            var view = scrollViews[i];
            if (!view.IsActiveAndEnabled || !CanReceiveTouch(view.GameObject) || EffectiveAlpha(view.GameObject) <= 0f) continue;
            if (view.GameObject.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true } canvas) continue;
            if (view.GetComponent<UiRect>() is not { } rect) continue;
            var (centre, _) = rect.GetCanvasRect();
            if (centre.X >= 0f && centre.X <= canvas.Width && centre.Y >= 0f && centre.Y <= canvas.Height) return view;
        }
        return null;
    }

    private UiScrollView? ListAt(Vector2 screen)
    {
        for (int i = scrollViews.Count - 1; i >= 0; i--)
        {
            var view = scrollViews[i];
            if (!view.IsActiveAndEnabled || !CanReceiveTouch(view.GameObject)) continue;
            if (view.GameObject.GetComponentInParent<Canvas>() is not { } canvas) continue;
            if (view.Contains(screen / canvas.ScaleFactor)) return view;
        }
        return null;
    }
}
