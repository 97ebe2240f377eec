using System.Numerics;

namespace Volley.Engine.UI;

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
    public (Vector2 Center, Vector2 Size) GetCanvasRect() => GetCanvasRect(GetParentFrame());

    /// <summary>
    /// This rectangle in canvas units within a parent frame worked out beforehand by
    /// <see cref="GetParentFrame"/>: siblings with the same anchor share one, so a column of them
    /// walks up its parents once rather than once for each.
    /// </summary>
    public (Vector2 Center, Vector2 Size) GetCanvasRect((Vector2 Origin, Vector2 Scale) parentFrame)
    {
        var (origin, parentScale) = parentFrame;
        var lp = Transform.LocalPosition;
        var ownScale = Transform.LossyScale;
        var size = Size * new Vector2(ownScale.X, ownScale.Y);
        var pivotPoint = origin + new Vector2(lp.X, lp.Y) * parentScale;
        var center = pivotPoint + (new Vector2(0.5f, 0.5f) - Pivot) * size;
        return (center, size);
    }

    /// <summary>
    /// Where the local position is measured from: the canvas point of the parent's anchor that a
    /// local position of zero puts this rectangle's pivot on, and the canvas units one local unit
    /// covers on each axis. A pivot's canvas point is <c>Origin + local position × Scale</c>.
    /// </summary>
    public (Vector2 Origin, Vector2 Scale) GetParentFrame()
    {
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
        return (parentMin + parentSize * Anchor, parentScale);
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
