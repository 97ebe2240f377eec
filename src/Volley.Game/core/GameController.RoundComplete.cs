namespace Volley.Game;

// Round complete: scoring, the celebration and the way to the next layouts.
public sealed partial class GameController
{
    /// <summary>
    /// Stand-in until the round-complete sequence lands: the cleared layout stops play. Scoring,
    /// the celebration and the next placement come with that sequence.
    /// </summary>
    public void NextRound()
    {
        state = State.GettingReady;
    }
}
