using Volley.Engine;
using Volley.Game.Common;
using Volley.Game.Progression;
using Volley.Game.Screens;
using Volley.Game.Shell;

namespace Volley.Game.Core;

/// <summary>
/// Game over, the revive and the end of a mission level, for the controller. A game ends when
/// its last shot at a layout has played out with blocks left: the best score shows at the top,
/// and once per layout a revive is offered for five seconds (a rewarded video buys one more shot
/// at the same layout) before the game-over panel slides in; the gradient and the replay button
/// fade in meanwhile, so replay can be pressed during the offer. A mission level ends with a
/// banner that drops in from the top instead, and offers no revive. The panels are the end
/// screens' and the menus'; the routines run on the controller under their own names.
/// </summary>
public sealed class GameEnd(GameController c)
{
    /// <summary>The revive offer counts down from this many seconds of game time, one a second.</summary>
    public const int ReviveSeconds = 5;

    private EndScreens? Panels => c.endScreens;

    private MenuScreens? Menus => c.menuScreens;

    private Challenges? Missions => c.canvasRightContainer?.GetComponent<Challenges>();

    private Pointer? Aim => c.pointer?.GetComponent<Pointer>();

    /// <summary>The last shot has played out and blocks remain: the game (or the mission level) ends.</summary>
    public void GameOver()
    {
        if (c.CurrentChallenge > 0)
        {
            ChallengeFailed();
            return;
        }

        c.ChangeState(State.GameOver);
        Missions?.CheckAnotherGamePlayed();
        StopPlay();
        bool newBest = KeepBestScore(out int best);
        Panels?.WriteBestScoreTop(newBest, best);
        Menus?.ShowBestScoreTop();
        Panels?.WriteFinalScore(c.score);
        c.StartRoutine("ShowGameOverRoutine", ShowGameOverRoutine());
    }

    /// <summary>The aim goes, time runs at its own pace again, pause and fast forward end, the cannon slides out.</summary>
    private void StopPlay()
    {
        Aim?.Set(0f, 0f);
        Pace.RunNormally(c.Time);
        Menus?.HidePause();
        if (c.fastForwardroutineStarted) c.StopFastForwardRoutine();
        Aim?.MoveCannonOut();
    }

    /// <summary>Stores the score as the best when it beats the stored one; the best as it now stands comes out.</summary>
    private bool KeepBestScore(out int best)
    {
        best = c.Store.GetInt(StoreKeys.Best);
        if (best >= c.score) return false;
        best = c.score;
        c.Store.SetInt(StoreKeys.Best, best);
        return true;
    }

    /// <summary>
    /// The revive is offered once a layout, and only with a video ready to pay for it; otherwise
    /// the game-over panel comes in at once. Either way the gradient and the replay button fade in.
    /// </summary>
    public IEnumerator<Wait> ShowGameOverRoutine()
    {
        if (c.reviveShown || Ads.theAds?.IsRewardedVideoReady() != true) Panels?.MoveInGameOverPanel();
        else ReviveCountdown();
        return Panels?.FadeInGradientAndReplay() ?? Ended();
    }

    /// <summary>Offers the revive for five seconds.</summary>
    public void ReviveCountdown() => c.StartRoutine("ReviveCountdownRoutine", ReviveCountdownRoutine());

    public IEnumerator<Wait> ReviveCountdownRoutine()
    {
        c.reviveShown = true;
        Panels?.ShowReviveOffer();
        for (int left = ReviveSeconds; left >= 1; left--)
        {
            Panels?.ShowCountdown(left);
            yield return Wait.Seconds(1f);
        }
        // Taking the offer does not stop the count; only the video's outcome does.
        Panels?.HideReviveOffer();
        Panels?.MoveInGameOverPanel();
    }

    /// <summary>A rewarded video pays for the revive.</summary>
    public static void WatchRewardedVideoToRevive() => Ads.theAds?.RewardedVideoForRevive();

    /// <summary>
    /// The revive video was watched to the end: one more shot at the same layout, with the
    /// score, the balls, the round and the shot count as they were. The end screen's fade is
    /// stopped with the countdown, so a revive taken within its first frames leaves no
    /// gradient or replay button over the play field.
    /// </summary>
    public void Revive()
    {
        Menus?.ShowPause();
        c.StopRoutine("ReviveCountdownRoutine");
        c.StopRoutine("ShowGameOverRoutine");
        Menus?.HideBestScore();
        Menus?.HideBestScoreTop();
        Aim?.MoveCannonIn();
        Panels?.ClearForRevive();
        c.ChangeState(State.PreShot);
        c.zoneDisplay?.ShowBallsCount(c.ballsCount);
    }

    /// <summary>
    /// The revive video ended early or failed: the game ends as a declined offer ends it. The
    /// offer goes and the game-over panel, with the score and the home button, comes in beside
    /// the replay button. A panel already in (the offer had run out) is left where it is.
    /// </summary>
    public void ReviveUnfinished()
    {
        bool offerRunning = c.IsRoutineRunning("ReviveCountdownRoutine");
        c.StopRoutine("ReviveCountdownRoutine");
        Panels?.HideReviveOffer();
        if (offerRunning && c.state == State.GameOver) Panels?.MoveInGameOverPanel();
    }

    /// <summary>The layout of a mission level is cleared: the level is recorded and paid, and ends.</summary>
    public void ChallengeCompleted()
    {
        Missions?.ChallengeCompleted(c.CurrentChallenge);
        c.challengeCompleted = true;
        ChallengeOver();
    }

    /// <summary>The mission level's last shot played out with blocks left.</summary>
    public void ChallengeFailed()
    {
        c.challengeCompleted = false;
        ChallengeOver();
    }

    /// <summary>The common end of a mission level; the next scene returns to the normal game.</summary>
    public void ChallengeOver()
    {
        c.ChangeState(State.GameOver);
        if (CrossSceneData.theCrossSceneData is { } data)
        {
            data.currentChallenge = 0;
            data.menuInsant = true;
        }
        Missions?.CheckAnotherGamePlayed();
        StopPlay();
        c.StartRoutine("ChallengeOverRoutine", ChallengeOverRoutine());
    }

    /// <summary>The completed or failed banner drops in from the top; the gradient and the replay button fade in.</summary>
    public IEnumerator<Wait> ChallengeOverRoutine()
    {
        Panels?.DropChallengeBanner(c.challengeCompleted);
        return Panels?.FadeInGradientAndReplay() ?? Ended();
    }

    /// <summary>Keeps a beaten best and reloads the game scene at once.</summary>
    public void Home()
    {
        KeepBestScore(out _);
        Panels?.LoadMenu();
    }

    private static IEnumerator<Wait> Ended()
    {
        yield break;
    }
}
