using System.Numerics;

namespace Volley.Desktop.Input;

/// <summary>
/// The left button as the game hears it when the view leaves bars in the window: a press that
/// starts on a bar does nothing at all (the game hears no button until it is let go), while a
/// press that starts in the view goes on wherever the mouse is dragged, across a bar or out of
/// the window, until it is let go.
/// </summary>
internal sealed class ViewPointer
{
    private bool wasHeld;
    private bool heldFromBar;

    /// <summary>
    /// Whether the game hears the button held, for the button's real state and the mouse in
    /// pixels from the view's top left, in a view of this size.
    /// </summary>
    public bool Held(bool held, Vector2 inView, int viewWidth, int viewHeight)
    {
        if (held && !wasHeld) heldFromBar = !Inside(inView, viewWidth, viewHeight);
        wasHeld = held;
        if (!held) heldFromBar = false;
        return held && !heldFromBar;
    }

    // A point the mouse cannot be at (NaN, from a broken device) is no point in the view either.
    private static bool Inside(Vector2 p, int w, int h) => p.X >= 0f && p.X < w && p.Y >= 0f && p.Y < h;
}
