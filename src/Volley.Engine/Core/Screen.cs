namespace Volley.Engine;

/// <summary>The window: its size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Aspect => Height == 0 ? 16f / 9f : (float)Width / Height;
}
