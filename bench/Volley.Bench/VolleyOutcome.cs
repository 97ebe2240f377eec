using Volley.Game;
using Volley.Game.Core;

namespace Volley.Bench;

/// <summary>What one volley did, besides its frame samples.</summary>
internal sealed record VolleyOutcome(Samples Frames, int BallsFired, int PhysicsSteps, bool EndedByCap, long LibraryBytes, long LibraryTicks, int BlocksAtStart, int BlocksAtEnd)
{
    /// <summary>Frames timed after the last ball was gone: blocks settling, layouts moving, the round's end.</summary>
    public int FramesAfterLastBall { get; init; }

    /// <summary>Where the game stood when timing stopped (ready for the next shot, or over).</summary>
    public State EndState { get; init; }

    /// <summary>What the game saved to.</summary>
    public string Store { get; init; } = "";
}
