using System.Numerics;

namespace Volley.Engine.UI;

/// <summary>
/// A list that scrolls up and down inside its viewport: the first child with a rectangle is
/// the content, moved by its local y from 0 (its top at the viewport's top) down to where its
/// bottom meets the viewport's bottom. The mouse wheel over it and a drag started on it move
/// it; a drag longer than the UI's drag threshold is a scroll and presses no button.
/// </summary>
public sealed class UiScrollView : Component
{
    /// <summary>Canvas units moved by one notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>The scrolled content, or null when the list has none.</summary>
    public GameObject? Content
    {
        get
        {
            for (int i = 0; i < GameObject.ChildCount; i++)
            {
                var child = GameObject.GetChild(i);
                if (child.GetComponent<UiRect>() is not null) return child;
            }
            return null;
        }
    }

    /// <summary>How far the content can go up: its height less the viewport's, never below 0.</summary>
    public float MaxScroll
    {
        get
        {
            var own = GetComponent<UiRect>();
            var content = Content?.GetComponent<UiRect>();
            if (own is null || content is null) return 0f;
            return MathF.Max(0f, MathF.Abs(content.Size.Y) - MathF.Abs(own.Size.Y));
        }
    }

    /// <summary>The content's local y, between 0 and <see cref="MaxScroll"/>.</summary>
    public float Scroll
    {
        get => Content?.Transform.LocalPosition.Y ?? 0f;
        set
        {
            if (Content is not { } content) return;
            var p = content.Transform.LocalPosition;
            float y = Math.Clamp(value, 0f, MaxScroll);
            if (p.Y != y) content.Transform.LocalPosition = p with { Y = y };
        }
    }

    /// <summary>Whether a screen point in canvas units lies inside the list's window.</summary>
    internal bool Contains(Vector2 canvasPoint) => GetComponent<UiRect>() is { } rect && rect.Contains(canvasPoint);

    protected internal override void OnEnable() => Runtime.Ui.Register(this);

    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
