using System.Numerics;

namespace Volley.Desktop.Rendering;

/// <summary>A window rectangle in whole pixels from the bottom left that drawing is kept inside, or none.</summary>
internal readonly record struct PixelClip(bool On, int X, int Y, int Width, int Height)
{
    public static PixelClip None => default;

    /// <summary>The pixels a canvas rectangle covers, rounded outwards.</summary>
    public static PixelClip Of(Vector2 center, Vector2 size, float scale)
    {
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        int x0 = (int)MathF.Floor((center.X - half.X) * scale), y0 = (int)MathF.Floor((center.Y - half.Y) * scale);
        int x1 = (int)MathF.Ceiling((center.X + half.X) * scale), y1 = (int)MathF.Ceiling((center.Y + half.Y) * scale);
        return new PixelClip(true, x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What lies inside both; an empty clip still clips (everything away).</summary>
    public PixelClip Intersect(PixelClip other)
    {
        if (!On) return other;
        if (!other.On) return this;
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new PixelClip(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Apply() => Gl.Scissor(On, X, Y, Width, Height);
}
