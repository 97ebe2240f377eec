namespace Volley.Testing;

/// <summary>How one volley went.</summary>
/// <param name="Case">the volley played</param>
/// <param name="Ended">every ball gone and the blocks at rest within the time allowed</param>
/// <param name="Seconds">game seconds from the first ball leaving the cannon until then (or until the time ran out)</param>
/// <param name="Balls">balls fired</param>
/// <param name="Cleared">the volley cleared the layouts</param>
/// <param name="LongestHitGap">the longest a ball went without lowering a block's number before it lowered one again (from leaving the cannon, or from its last), in game seconds</param>
/// <param name="LeftIdle">balls that flashed away because they could lower no more numbers</param>
/// <param name="Remaining">what was still going on when the time ran out, or empty</param>
/// <param name="Hits">block numbers lowered by the volley's balls</param>
/// <param name="PickUps">extra-ball pick-ups the volley's balls caught</param>
/// <param name="HitsWithinBound">of <paramref name="Hits"/>, those within the first <see cref="VolleySweep.BoundSeconds"/> of the volley</param>
/// <param name="ClearedAt">game seconds into the volley at which the layouts were cleared, or NaN</param>
/// <param name="PickUpsWithinBound">of <paramref name="PickUps"/>, those caught within the first <see cref="VolleySweep.BoundSeconds"/> of the volley</param>
public sealed record VolleyRecord(VolleyCase Case, bool Ended, double Seconds, int Balls, bool Cleared,
    double LongestHitGap, int LeftIdle, string Remaining, int Hits, int PickUps, int HitsWithinBound,
    double ClearedAt, int PickUpsWithinBound)
{
    /// <summary>The layouts were cleared within the first <see cref="VolleySweep.BoundSeconds"/> of the volley.</summary>
    public bool ClearedWithinBound => Cleared && ClearedAt <= VolleySweep.BoundSeconds;

    /// <summary>
    /// Stopped at the bound, the volley would have come out otherwise: cleared only after it, or
    /// with pick-ups caught only after it.
    /// </summary>
    public bool OutcomeAfterBound => ClearedWithinBound != Cleared || PickUpsWithinBound != PickUps;
}
