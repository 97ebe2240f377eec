namespace Volley.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, UnscaledSeconds, Frames }

/// <summary>
/// What a frame routine waits for before its next step: <c>yield return default</c> waits one
/// frame; <see cref="Seconds"/> waits scaled seconds (never resumes while the time scale is 0).
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;

    private Wait(WaitKind kind, float amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at which this much scaled time has passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume on the first frame at which this much real time has passed.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume this many frames later (1 is the same as <see cref="NextFrame"/>).</summary>
    public static Wait Frames(int frames) => new(WaitKind.Frames, frames);
}
