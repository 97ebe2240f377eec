/*
 * Loads a PNG through Raylib into an image held in native memory, so that a test can check its
 * size, read single pixels and measure how much of it differs from one colour.
 */
using Raylib_cs;

namespace Volley.Desktop.Tests;

/// <summary>A decoded PNG (Raylib's loader needs no window).</summary>
internal sealed class Picture : IDisposable
{
    private Image image;

    private Picture(Image image) => this.image = image;

    public int Width => image.Width;
    public int Height => image.Height;

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} does not decode");
        return new Picture(image);
    }

    public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>
    /// Gives a fraction from 0 to 1; alpha plays no part in the comparison.
    /// </summary>
    public double ShareOfPixelsUnlike(Raylib_cs.Color reference)
    {
        long unlike = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var c = At(x, y);
                if (Math.Abs(c.R - reference.R) + Math.Abs(c.G - reference.G) + Math.Abs(c.B - reference.B) > 24) unlike++;
            }
        // Rounding up matches the loops, which start at 0: a width of 5 samples columns 0, 2 and
        // 4, and (5 + 1) / 2 is 3.
        return unlike / (double)((Height + 1) / 2 * ((Width + 1) / 2));
    }

    public void Dispose()
    {
        Raylib.UnloadImage(image);
        image = default;
    }
}
