namespace Volley.Engine;

/// <summary>
/// The window and the view the game is drawn in. <see cref="Width"/> and <see cref="Height"/>
/// are the view's size in pixels: everything the game works out from "the screen" (the
/// camera's framing, the canvases, where a press counts) uses them. The view fills the window
/// unless the window is narrower or wider than the shapes the game is made for
/// (<see cref="LimitShape"/>); then it is the nearest of those shapes, centred, and the rest of
/// the window shows plain bars.
/// </summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 720;

    /// <summary>The view's width in pixels.</summary>
    public int Width
    {
        get => width;
        set
        {
            // A view set on its own is a window with no bars.
            WindowWidth = value;
            ViewX = 0;
            SetViewWidth(value);
        }
    }

    /// <summary>The view's height in pixels.</summary>
    public int Height
    {
        get => height;
        set
        {
            WindowHeight = value;
            ViewY = 0;
            SetViewHeight(value);
        }
    }

    /// <summary>The window's drawing size in pixels.</summary>
    public int WindowWidth { get; private set; } = 1280;

    /// <inheritdoc cref="WindowWidth"/>
    public int WindowHeight { get; private set; } = 720;

    /// <summary>The view's left edge, in pixels from the window's left.</summary>
    public int ViewX { get; private set; }

    /// <summary>The view's top edge, in pixels from the window's top.</summary>
    public int ViewY { get; private set; }

    /// <summary>The narrowest width over height the view takes (0: no limit).</summary>
    public float NarrowestAspect { get; private set; }

    /// <summary>The widest width over height the view takes (infinity: no limit).</summary>
    public float WidestAspect { get; private set; } = float.PositiveInfinity;

    /// <summary>The colour of the bars beside or above and below the view.</summary>
    public Color BarColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>The window fills the monitor (set by the host that owns the window).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// Counts the changes of the view's size so far. Whatever is worked out from the screen's
    /// shape keeps the count it was worked out for and works itself out again when the count
    /// moves on.
    /// </summary>
    public int Changes { get; private set; }

    public float Aspect => Height == 0 ? 16f / 9f : (float)Width / Height;

    /// <summary>Whether the view leaves bars in the window.</summary>
    public bool HasBars => Width != WindowWidth || Height != WindowHeight;

    /// <summary>
    /// The shapes the view keeps to, from the next <see cref="SetWindow"/> on: width over height
    /// from <paramref name="narrowest"/> to <paramref name="widest"/>.
    /// </summary>
    public void LimitShape(float narrowest, float widest)
    {
        if (!(narrowest > 0f) || !(widest >= narrowest) || float.IsInfinity(narrowest))
            throw new ArgumentOutOfRangeException(nameof(narrowest), $"shapes from {narrowest} to {widest}");
        NarrowestAspect = narrowest;
        WidestAspect = widest;
    }

    /// <summary>The window is now this size: the view is placed in it.</summary>
    public void SetWindow(int windowWidth, int windowHeight)
    {
        var view = ViewOf(windowWidth, windowHeight, NarrowestAspect, WidestAspect);
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        ViewX = view.X;
        ViewY = view.Y;
        SetViewWidth(view.W);
        SetViewHeight(view.H);
    }

    /// <summary>
    /// The view in a window of this size, in pixels from the window's top left: the whole
    /// window when its shape lies between the limits, otherwise the largest rectangle of the
    /// nearest limit's shape that fits, centred (whole pixels, never outside the limits).
    /// </summary>
    public static (int X, int Y, int W, int H) ViewOf(int windowWidth, int windowHeight, float narrowest, float widest)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w = ww, h = wh;
        if (narrowest > 0f && (float)ww / wh < narrowest)
        {
            // Too tall: the view keeps the width, and its height is the most the shape allows.
            h = Math.Clamp((int)MathF.Floor(ww / narrowest + 1e-3f), 1, wh);
            while (h > 1 && (float)ww / h < narrowest) h--;
        }
        else if (widest < float.PositiveInfinity && (float)ww / wh > widest)
        {
            // Too wide: the view keeps the height.
            w = Math.Clamp((int)MathF.Floor(wh * widest + 1e-3f), 1, ww);
            while (w > 1 && (float)w / wh > widest) w--;
        }
        return ((ww - w) / 2, (wh - h) / 2, w, h);
    }

    private void SetViewWidth(int value)
    {
        if (value == width) return;
        width = value;
        Changes++;
    }

    private void SetViewHeight(int value)
    {
        if (value == height) return;
        height = value;
        Changes++;
    }
}
