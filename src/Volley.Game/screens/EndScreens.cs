using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;
using Volley.Game.Shell;

namespace Volley.Game.Screens;

/// <summary>
/// The panels of the end of a game and of a mission level: the best score at the top, the
/// revive offer with its countdown, the game-over panel with the score, the gradient and the
/// replay button, and the banners of a completed or failed mission level. It shows what it is
/// told; when a game ends, and whether a revive is offered, is the controller's.
/// </summary>
public sealed class EndScreens : Behaviour
{
    /// <summary>Frames the gradient and the replay button take to fade in: alpha i / 10 for i = 0 to 10.</summary>
    public const int EndFadeSteps = 10;

    private static readonly string[] CountdownTexts = ["1", "2", "3", "4", "5"];

    [Authored] public Panel? gradient;
    [Authored] public Panel? replayButton;
    [Authored] public Panel? reviveButton;
    [Authored] public UiText? reviveCountdown;
    /// <summary>The best score at the top: its text and its pulse.</summary>
    [Authored] public UiText? bestScoreTop;
    [Authored] public Pulse? bestScoreTopPulse;
    [Authored] public CanvasTransitions? gameOverPanel;
    [Authored] public UiText? gameOverScore;
    [Authored] public CanvasTransitions? challengeCompletedBanner;
    [Authored] public CanvasTransitions? challengeFailedBanner;
    [Authored] public MenuTransitions? menuTransitions;

    // The authored caption of the best score at the top, kept at the first game over of the scene.
    private string? bestTopCaption;

    /// <summary>
    /// The best score at the top says <paramref name="best"/>, or, for a new best, shows the
    /// label's own caption and pulses for as long as it shows. The caption is kept from before
    /// the first game over of the scene, which may write the best over it: a new best after a
    /// revive shows the caption again, not the old best.
    /// </summary>
    public void WriteBestScoreTop(bool newBest, int best)
    {
        bestTopCaption ??= bestScoreTop?.Text;
        if (newBest)
        {
            bestScoreTopPulse?.StartPulsing();
            if (bestScoreTop is not null && bestTopCaption is not null) bestScoreTop.Text = bestTopCaption;
        }
        else if (bestScoreTop is not null) bestScoreTop.Text = "BEST " + NumberText.Of(best);
    }

    /// <summary>The game's score on the game-over panel.</summary>
    public void WriteFinalScore(int score)
    {
        if (gameOverScore is not null) gameOverScore.Text = NumberText.Of(score);
    }

    public void MoveInGameOverPanel() => gameOverPanel?.MoveInRight();

    /// <summary>The end of a game or a mission level: the gradient and the replay button fade in, then replay takes touches.</summary>
    public IEnumerator<Wait> FadeInGradientAndReplay()
    {
        for (int i = 0; i <= EndFadeSteps; i++)
        {
            if (gradient is not null) gradient.Alpha = Fade.In(i, EndFadeSteps);
            if (replayButton is not null) replayButton.Alpha = Fade.In(i, EndFadeSteps);
            yield return default;
        }
        if (replayButton is not null) replayButton.TakesTouches = true;
    }

    public void ShowReviveOffer() => reviveButton?.Show();

    public void HideReviveOffer() => reviveButton?.Hide();

    /// <summary>The revive offer's countdown reads <paramref name="secondsLeft"/> (1 to 5).</summary>
    public void ShowCountdown(int secondsLeft)
    {
        if (reviveCountdown is not null) reviveCountdown.Text = CountdownTexts[secondsLeft - 1];
    }

    /// <summary>A revive: the gradient, the replay button and the offer leave the play field.</summary>
    public void ClearForRevive()
    {
        if (gradient is not null) gradient.Alpha = 0f;
        replayButton?.Hide();
        reviveButton?.Hide();
    }

    /// <summary>Home: the game scene loads again at once, leaving any mission level.</summary>
    public void LoadMenu() => menuTransitions?.LoadMenu(true);

    /// <summary>The completed or the failed banner of a mission level drops in from the top.</summary>
    public void DropChallengeBanner(bool completed) =>
        (completed ? challengeCompletedBanner : challengeFailedBanner)?.MoveInTop();
}
