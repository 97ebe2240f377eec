namespace Volley.Bench;

internal sealed record RenderOutcome(Samples Frames, Samples Floor, double Triangles, double Glyphs, double Vertices, int Width, int Height, ulong PictureDigest);
