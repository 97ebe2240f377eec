using System.Numerics;

namespace Volley.Desktop.Services;

/// <summary>
/// Where the parts of an advertisement card sit in a window: canvas units of a 1080-unit-tall
/// window, y up, like the game's own canvases, so the card scales with the window as they do.
/// </summary>
internal readonly record struct AdCardLayout(float Scale, float WindowHeight, float CanvasWidth, Vector2 CardCentre, Vector2 CardSize,
    Vector2 CloseCentre, float CloseSide)
{
    public const float ReferenceHeight = 1080f;
    public const float CloseButtonSide = 104f;
    public static readonly Vector2 BarSize = new(720f, 36f);

    public static AdCardLayout For(int windowWidth, int windowHeight)
    {
        float scale = Math.Max(1, windowHeight) / ReferenceHeight;
        float width = Math.Max(1, windowWidth) / scale;
        var size = new Vector2(MathF.Min(1100f, width - 120f), 660f);
        var centre = new Vector2(width * 0.5f, ReferenceHeight * 0.5f);
        // The close button sits inside the card's top right corner.
        var close = centre + size * 0.5f - new Vector2(86f, 86f);
        return new AdCardLayout(scale, Math.Max(1, windowHeight), width, centre, size, close, CloseButtonSide);
    }

    /// <summary>The card's title line.</summary>
    public Vector2 TitleCentre => CardCentre + new Vector2(0f, 210f);

    /// <summary>The tip, or the line under the video icon.</summary>
    public Vector2 BodyCentre => CardCentre + new Vector2(0f, 20f);

    /// <summary>The best score, or the seconds left of the video.</summary>
    public Vector2 FootCentre => CardCentre + new Vector2(0f, -170f);

    public Vector2 IconCentre => CardCentre + new Vector2(0f, 60f);

    public Vector2 BarCentre => CardCentre + new Vector2(0f, -100f);

    /// <summary>The close button in window pixels: left, top (from the window's top left), width, height.</summary>
    public (float X, float Y, float W, float H) ClosePixels()
    {
        float half = CloseSide * 0.5f;
        return ((CloseCentre.X - half) * Scale, WindowHeight - (CloseCentre.Y + half) * Scale, CloseSide * Scale, CloseSide * Scale);
    }

    /// <summary>Whether a window point (pixels from the top left) is on the close button.</summary>
    public bool OnClose(Vector2 pixelFromTopLeft)
    {
        var (x, y, w, h) = ClosePixels();
        return pixelFromTopLeft.X >= x && pixelFromTopLeft.X <= x + w && pixelFromTopLeft.Y >= y && pixelFromTopLeft.Y <= y + h;
    }
}
