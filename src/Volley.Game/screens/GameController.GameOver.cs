using Volley.Engine;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;
using Volley.Game.Progression;
using Volley.Game.Shell;

namespace Volley.Game.Core;

// Game over, the revive and the end of a mission level. A game ends when its last shot at a
// layout has played out with blocks left: the best score shows at the top, and once per layout
// a revive is offered for five seconds (a rewarded video buys one more shot at the same
// layout) before the game-over panel slides in; the gradient and the replay button fade in
// meanwhile, so replay can be pressed during the offer. A mission level ends with a banner
// that drops in from the top instead, and offers no revive.
public sealed partial class GameController
{
    /// <summary>Frames the gradient and the replay button take to fade in: alpha i / 10 for i = 0 to 10.</summary>
    public const int EndFadeSteps = 10;

    /// <summary>The revive offer counts down from this many seconds of game time, one a second.</summary>
    public const int ReviveSeconds = 5;

    private static readonly string[] CountdownTexts = ["1", "2", "3", "4", "5"];

    // The authored caption of "BestScoreTop", kept at the first game over of the scene.
    private string? bestTopCaption;

    private Challenges? Missions => canvasRightContainer?.GetComponent<Challenges>();

    /// <summary>The last shot has played out and blocks remain: the game (or the mission level) ends.</summary>
    public void GameOver()
    {
        if (CurrentChallenge > 0)
        {
            ChallengeFailed();
            return;
        }

        ChangeState(State.GameOver);
        Missions?.CheckAnotherGamePlayed();
        StopPlay();

        bool newBest = KeepBestScore(out int best);
        if (canvasContainer?.RequiredDescendant("BestScoreTop") is { } bestTop)
        {
            // A new best shows the label's own caption and pulses for as long as it shows. The
            // caption is kept from before the first game over of the scene, which may write the
            // best over it: a new best after a revive shows the caption again, not the old best.
            var text = bestTop.GetComponent<UiText>();
            if (text is not null) bestTopCaption ??= text.Text;
            if (newBest)
            {
                bestTop.GetComponent<Pulse>()?.StartPulsing();
                if (text is not null) text.Text = bestTopCaption!;
            }
            else if (text is not null) text.Text = "BEST " + NumberText.Of(best);
        }
        ShowBestScoreTop();
        if (canvasContainer?.RequiredDescendant("GameOver")?.RequiredDescendant<UiText>("GameOverScoreText") is { } cardScore)
            cardScore.Text = NumberText.Of(score);
        StartRoutine("ShowGameOverRoutine", ShowGameOverRoutine());
    }

    /// <summary>The aim goes, time runs at its own pace again, pause and fast forward end, the cannon slides out.</summary>
    private void StopPlay()
    {
        PointerComponent?.Set(0f, 0f);
        Pace.RunNormally(Time);
        HidePause();
        if (fastForwardroutineStarted) StopFastForwardRoutine();
        PointerComponent?.MoveCannonOut();
    }

    /// <summary>Stores the score as the best when it beats the stored one; the best as it now stands comes out.</summary>
    private bool KeepBestScore(out int best)
    {
        best = Store.GetInt("best");
        if (best >= score) return false;
        best = score;
        Store.SetInt("best", best);
        return true;
    }

    private void MoveInGameOverPanel() =>
        canvasContainer?.RequiredDescendant<CanvasTransitions>("GameOver")?.MoveInRight();

    private IEnumerator<Wait> ShowGameOverRoutine()
    {
        // The revive is offered once a layout, and only with a video ready to pay for it.
        if (reviveShown || Ads.theAds?.IsRewardedVideoReady() != true) MoveInGameOverPanel();
        else ReviveCountdown();
        return FadeInGradientAndReplay();
    }

    /// <summary>The end of a game or a mission level: the gradient and the replay button fade in, then replay takes touches.</summary>
    private IEnumerator<Wait> FadeInGradientAndReplay()
    {
        var gradient = CanvasPanel("Gradient");
        var replay = CanvasPanel("ReplayButton");
        for (int i = 0; i <= EndFadeSteps; i++)
        {
            if (gradient is not null) gradient.Alpha = i / (float)EndFadeSteps;
            if (replay is not null) replay.Alpha = i / (float)EndFadeSteps;
            yield return default;
        }
        if (replay is not null) replay.TakesTouches = true;
    }

    /// <summary>Offers the revive for five seconds.</summary>
    public void ReviveCountdown() => StartRoutine("ReviveCountdownRoutine", ReviveCountdownRoutine());

    private IEnumerator<Wait> ReviveCountdownRoutine()
    {
        reviveShown = true;
        var button = CanvasPanel("ReviveButton");
        button?.Show();
        var countdown = canvasContainer?.RequiredDescendant("ReviveButton")?.RequiredChild<UiText>("ReviveCountdownText");
        for (int left = ReviveSeconds; left >= 1; left--)
        {
            if (countdown is not null) countdown.Text = CountdownTexts[left - 1];
            yield return Wait.Seconds(1f);
        }
        // Taking the offer does not stop the count; only the video's outcome does.
        button?.Hide();
        MoveInGameOverPanel();
    }

    /// <summary>Action of the revive button: a rewarded video pays for the revive.</summary>
    public void WatchRewardedVideoToRevive() => Ads.theAds?.RewardedVideoForRevive();

    /// <summary>
    /// The revive video was watched to the end: one more shot at the same layout, with the
    /// score, the balls, the round and the shot count as they were. The end screen's fade is
    /// stopped with the countdown, so a revive taken within its first frames leaves no
    /// gradient or replay button over the play field.
    /// </summary>
    public void Revive()
    {
        ShowPause();
        StopRoutine("ReviveCountdownRoutine");
        StopRoutine("ShowGameOverRoutine");
        HideBestScore();
        HideBestScoreTop();
        PointerComponent?.MoveCannonIn();
        if (CanvasPanel("Gradient") is { } gradient) gradient.Alpha = 0f;
        CanvasPanel("ReplayButton")?.Hide();
        CanvasPanel("ReviveButton")?.Hide();
        ChangeState(State.PreShot);
        ShowBallsCount(ballsCount);
    }

    /// <summary>
    /// The revive video ended early or failed: the game ends as a declined offer ends it. The
    /// offer goes and the game-over panel, with the score and the home button, comes in beside
    /// the replay button. A panel already in (the offer had run out) is left where it is.
    /// </summary>
    public void ReviveUnfinished()
    {
        bool offerRunning = IsRoutineRunning("ReviveCountdownRoutine");
        StopRoutine("ReviveCountdownRoutine");
        CanvasPanel("ReviveButton")?.Hide();
        if (offerRunning && state == State.GameOver) MoveInGameOverPanel();
    }

    /// <summary>The layout of a mission level is cleared: the level is recorded and paid, and ends.</summary>
    public void ChallengeCompleted()
    {
        Missions?.ChallengeCompleted(CurrentChallenge);
        challengeCompleted = true;
        ChallengeOver();
    }

    /// <summary>The mission level's last shot played out with blocks left.</summary>
    public void ChallengeFailed()
    {
        challengeCompleted = false;
        ChallengeOver();
    }

    /// <summary>The common end of a mission level; the next scene returns to the normal game.</summary>
    public void ChallengeOver()
    {
        ChangeState(State.GameOver);
        if (Data is { } data)
        {
            data.currentChallenge = 0;
            data.menuInsant = true;
        }
        Missions?.CheckAnotherGamePlayed();
        StopPlay();
        StartRoutine("ChallengeOverRoutine", ChallengeOverRoutine());
    }

    private IEnumerator<Wait> ChallengeOverRoutine()
    {
        string banner = challengeCompleted ? "NewChallengeCompleted" : "NewChallengeFailed";
        canvasContainer?.RequiredDescendant<CanvasTransitions>(banner)?.MoveInTop();
        return FadeInGradientAndReplay();
    }

    /// <summary>Action of a home control: keeps a beaten best and reloads the game scene at once.</summary>
    public void Home()
    {
        KeepBestScore(out _);
        Required<MenuTransitions>("MenuTransitions")?.LoadMenu(true);
    }
}
