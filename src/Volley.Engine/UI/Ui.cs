using System.Numerics;

namespace Volley.Engine.UI;

/// <summary>
/// A screen-space canvas laid out in canvas units of a reference resolution. The canvas is
/// always <see cref="ReferenceHeight"/> units tall; its width follows the window's shape.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => Runtime.Screen.Height / ReferenceHeight;

    public float Width => Runtime.Screen.Width / ScaleFactor;
    public float Height => ReferenceHeight;

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}

/// <summary>
/// The rectangle of a UI element. Its centre sits at the parent's anchor point plus the
/// object's local position (canvas units, y up), scaled by the parents' scales.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Point of the parent rectangle the position is measured from: (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of this rectangle that sits at the position: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>This rectangle in canvas units (origin bottom left): centre and size.</summary>
    public (Vector2 Center, Vector2 Size) GetCanvasRect()
    {
        var t = Transform;
        var parentObj = GameObject.Parent;
        Vector2 parentMin, parentSize, parentScale;
        if (parentObj is null)
        {
            parentMin = Vector2.Zero;
            parentSize = Vector2.Zero;
            parentScale = Vector2.One;
        }
        else if (parentObj.GetComponent<Canvas>() is { } canvas)
        {
            parentMin = Vector2.Zero;
            parentSize = new Vector2(canvas.Width, canvas.Height);
            parentScale = Vector2.One;
        }
        else if (parentObj.GetComponent<UiRect>() is { } pr)
        {
            var (c, s) = pr.GetCanvasRect();
            parentMin = c - s * 0.5f;
            parentSize = s;
            var ls = parentObj.Transform.LossyScale;
            parentScale = new Vector2(ls.X, ls.Y);
        }
        else
        {
            // A plain object in between: use its own place within its UI parent.
            var (c, _) = UiMath.PointOf(parentObj);
            parentMin = c;
            parentSize = Vector2.Zero;
            var ls = parentObj.Transform.LossyScale;
            parentScale = new Vector2(ls.X, ls.Y);
        }
        var lp = t.LocalPosition;
        var ownScale = t.LossyScale;
        var size = Size * new Vector2(ownScale.X, ownScale.Y);
        var anchorPoint = parentMin + parentSize * Anchor;
        var pivotPoint = anchorPoint + new Vector2(lp.X, lp.Y) * parentScale;
        var center = pivotPoint + (new Vector2(0.5f, 0.5f) - Pivot) * size;
        return (center, size);
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (c, s) = GetCanvasRect();
        var d = canvasPoint - c;
        return MathF.Abs(d.X) <= MathF.Abs(s.X) * 0.5f && MathF.Abs(d.Y) <= MathF.Abs(s.Y) * 0.5f;
    }
}

internal static class UiMath
{
    public static (Vector2 Center, Vector2 Size) PointOf(GameObject o)
    {
        if (o.GetComponent<UiRect>() is { } r) return r.GetCanvasRect();
        if (o.GetComponent<Canvas>() is { } c) return (new Vector2(c.Width, c.Height) * 0.5f, new Vector2(c.Width, c.Height));
        if (o.Parent is null) return (Vector2.Zero, Vector2.Zero);
        var (pc, _) = PointOf(o.Parent);
        var lp = o.Transform.LocalPosition;
        return (pc + new Vector2(lp.X, lp.Y), Vector2.Zero);
    }
}

/// <summary>
/// A panel's opacity, multiplied into its children, and its switch for taking touches.
/// Showing means alpha 1 with touches; hiding, alpha 0 without.
/// </summary>
public sealed class Panel : Component
{
    public float Alpha { get; set; } = 1f;
    public bool TakesTouches { get; set; } = true;

    public void Show()
    {
        Alpha = 1f;
        TakesTouches = true;
    }

    public void Hide()
    {
        Alpha = 0f;
        TakesTouches = false;
    }
}

/// <summary>A coloured image; <see cref="FillAmount"/> below 1 draws only the left part.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Rendering.SpriteShape Shape { get; set; } = Rendering.SpriteShape.RoundedSquare;

    /// <summary>Name of an icon the host draws inside the shape, or null.</summary>
    public string? Icon { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the image stops taps from reaching what lies under it.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public Rendering.TextAlign Alignment { get; set; } = Rendering.TextAlign.Center;
    public bool RaycastTarget { get; set; }
}

/// <summary>A control whose action runs when a tap starts and ends on it.</summary>
public sealed class UiButton : Component
{
    /// <summary>The name of the operation the button runs, for logs and traces.</summary>
    public string ActionName { get; set; } = "";

    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;

    public int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick?.Invoke();
    }
}

/// <summary>Canvases, alpha and tap routing.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private UiButton? pressed;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Canvas> Canvases => canvases;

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
        if (input.PointerUp && pressed is not null)
        {
            var b = pressed;
            pressed = null;
            var hit = HitTest(input.PointerPosition);
            if (hit is not null && hit.GetComponentInParent<UiButton>() == b && b.Interactable && b.IsActiveAndEnabled && CanReceiveTouch(b.GameObject))
                b.Click();
        }
    }
}
