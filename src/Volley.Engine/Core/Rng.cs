namespace Volley.Engine;

/// <summary>
/// The uniform random source. Float ranges include both ends; integer ranges exclude the
/// upper end, so Range(0, n) picks one of n entries.
/// </summary>
public sealed class Rng
{
    private readonly Random random;

    public Rng(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();
}
