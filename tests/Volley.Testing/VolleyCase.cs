using System.Globalization;

namespace Volley.Testing;

/// <summary>
/// One volley to play headless: a normal round (<see cref="Mission"/> 0) or a mission level (1 to
/// 48) with its own layouts, the game's random seed, and the aim the volley is fired with.
/// </summary>
public readonly record struct VolleyCase(int Round, int Mission, int Seed, float Angle, float Mag)
{
    /// <summary>Lowest aim angle the pointer accepts (the limit itself is not).</summary>
    public const float LowestAngle = -MathF.PI / 4f;

    /// <summary>Highest aim angle the pointer accepts (the limit itself is not).</summary>
    public const float HighestAngle = MathF.PI;

    public const float WeakestMag = 0.65f;
    public const float StrongestMag = 3f;

    /// <summary>Balls a player would have by normal round <paramref name="round"/>: three, and one more every second round.</summary>
    public static int BallsAtRound(int round) => 3 + Math.Max(0, round) / 2;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(Mission > 0 ? $"mission level {Mission}" : $"round {Round}")}, seed {Seed}, aim ({Angle}, {Mag})");
}
