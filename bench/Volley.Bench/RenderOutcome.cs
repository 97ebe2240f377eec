/*
 * Carries one render run's samples and per-frame averages.
 */
namespace Volley.Bench;

/// <summary>
/// CpuBeyondFloor holds per-frame differences, so samples can be negative.
/// </summary>
internal sealed record RenderOutcome(Samples Frames, Samples Floor, Samples CpuBeyondFloor, double Triangles, double Glyphs, double Vertices, int Width, int Height, ulong PictureDigest);
