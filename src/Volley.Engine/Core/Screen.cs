namespace Volley.Engine;

/// <summary>The window: its size in pixels, and whether it fills the monitor.</summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 720;

    public int Width
    {
        get => width;
        set
        {
            if (value == width) return;
            width = value;
            Changes++;
        }
    }

    public int Height
    {
        get => height;
        set
        {
            if (value == height) return;
            height = value;
            Changes++;
        }
    }

    /// <summary>The window fills the monitor (set by the host that owns the window).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// Counts the changes of size so far. Whatever is worked out from the screen's shape keeps
    /// the count it was worked out for and works itself out again when the count moves on.
    /// </summary>
    public int Changes { get; private set; }

    public float Aspect => Height == 0 ? 16f / 9f : (float)Width / Height;
}
