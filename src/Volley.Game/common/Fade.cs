namespace Volley.Game.Common;

/// <summary>
/// The alpha of a fade. Stepped fades take one step a frame: step 0 to <c>steps</c> of a fade in
/// goes from 0 to 1, of a fade out from 1 to 0 (a fade may stop short of its last step). Timed
/// fades read the share of their time gone by.
/// </summary>
public static class Fade
{
    /// <summary>Step <paramref name="step"/> of a fade in over <paramref name="steps"/> steps.</summary>
    public static float In(int step, int steps) => step / (float)steps;

    /// <summary>Step <paramref name="step"/> of a fade out over <paramref name="steps"/> steps.</summary>
    public static float Out(int step, int steps) => (steps - step) / (float)steps;

    /// <summary>
    /// A fade in <paramref name="seconds"/> into one that takes <paramref name="span"/> seconds,
    /// not held to 0..1 (so a fade out reads the time it has left); one that takes no time is done at once.
    /// </summary>
    public static float Over(float seconds, float span) => span > 0f ? seconds / span : 1f;
}
