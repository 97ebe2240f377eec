using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

// Game over, the revive and the end of a mission level.
public sealed partial class GameController
{
    /// <summary>
    /// Stand-in until game over lands: play ends. The revive offer, the best score and the
    /// game-over panel come with that work.
    /// </summary>
    public void GameOver()
    {
        state = State.GameOver;
    }

    /// <summary>The layout of a mission level is cleared: the level is recorded and paid, and ends.</summary>
    public void ChallengeCompleted()
    {
        canvasRightContainer?.GetComponent<Challenges>()?.ChallengeCompleted(CurrentChallenge);
        challengeCompleted = true;
        ChallengeOver();
    }

    /// <summary>The common end of a mission level; the next scene returns to the normal game.</summary>
    public void ChallengeOver()
    {
        state = State.GameOver;
        if (Data is { } data)
        {
            data.currentChallenge = 0;
            data.menuInsant = true;
        }
        canvasRightContainer?.GetComponent<Challenges>()?.CheckAnotherGamePlayed();
        PointerComponent?.Set(0f, 0f);
        Time.TimeScale = 1f;
        HidePause();
        if (fastForwardroutineStarted) StopFastForwardRoutine();
        PointerComponent?.MoveCannonOut();
        StartRoutine("ChallengeOverRoutine", ChallengeOverRoutine());
    }

    private IEnumerator<Wait> ChallengeOverRoutine()
    {
        string banner = challengeCompleted ? "NewChallengeCompleted" : "NewChallengeFailed";
        canvasContainer?.FindDescendant(banner)?.GetComponent<CanvasTransitions>()?.MoveInTop();
        var gradient = CanvasPanel("Gradient");
        var replay = CanvasPanel("ReplayButton");
        for (int i = 0; i <= 10; i++)
        {
            if (gradient is not null) gradient.Alpha = i / 10f;
            if (replay is not null) replay.Alpha = i / 10f;
            yield return default;
        }
        if (replay is not null) replay.TakesTouches = true;
    }
}
