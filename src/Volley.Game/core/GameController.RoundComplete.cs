using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.Services;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Objects;
using Volley.Game.Presentation;
using Volley.Game.Progression;
using Volley.Game.Shell;

namespace Volley.Game.Core;

// Round complete: the cleared layout scores 5, 3 or 1 by the volleys it took, the pillars and
// the points pop-up celebrate, the zone dots move on (or a new zone begins), the camera turns
// to the side and the next layouts come in, ending in the front view and the next shot.
public sealed partial class GameController
{
    /// <summary>Frames the "+5" of a first-shot clear holds the sequence; the other clears hold it 10.</summary>
    public const int FirstShotPause = 80, OtherPause = 10;

    /// <summary>Frames from the clearing to the score display taking the new score, as the pop-up reaches it.</summary>
    public const int ScoreShowDelay = 81;

    /// <summary>Points for a layout cleared with the volley that left <paramref name="shotAtClear"/> as the next shot.</summary>
    public static int PointsFor(int shotAtClear) => shotAtClear switch
    {
        2 => 5,
        3 => 3,
        _ => 1,
    };

    private GameObject? scoreObject;

    private GameObject? ScoreObject => scoreObject ??= canvasContainer?.RequiredDescendant("Score");

    /// <summary>Both layouts are cleared: score the round and lead on to the next (or end a mission level).</summary>
    public void NextRound()
    {
        ChangeState(State.GettingReady);
        if (Data is { vibrate: true }) Runtime.Services.Haptics.Impact(HapticImpact.Heavy);
        if (CurrentChallenge > 0)
        {
            ChallengeCompleted();
            return;
        }

        HidePause();
        reviveShown = false;
        HideSidePieces();

        PointerComponent?.Set(0f, 0f);
        Pace.RunNormally(Time);
        if (fastForwardroutineStarted) StopFastForwardRoutine();
        PointerComponent?.MoveCannonOut();

        round++;
        score = Counts.Add(score, PointsFor(shot));
        var pillars = Required<Pillars>("Pillars");
        switch (shot)
        {
            case 2: pillars?.Show3(); break;
            case 3: pillars?.Show(); break;
            default: pillars?.Show2(); break;
        }

        if (ballsContainer is not null)
        {
            for (int i = 0; i < ballsContainer.ChildCount; i++)
                ballsContainer.GetChild(i).GetComponent<Ball>()?.FlashWin();
        }

        StartRoutine("RoundCompleteRoutine", RoundCompleteRoutine());
    }

    private IEnumerator<Wait> RoundCompleteRoutine()
    {
        int pause;
        string points;
        if (shot == 2)
        {
            firstShot?.GetComponent<Pulse>()?.PulseAlpha();
            canvasRightContainer?.GetComponent<Challenges>()?.CheckAnotherFirstShot();
            pause = FirstShotPause;
            points = "+5";
        }
        else
        {
            pause = OtherPause;
            points = shot == 3 ? "+3" : "+1";
        }

        if (Required("AddedScore") is { } addedScore)
        {
            if (addedScore.GetComponent<TextMesh>() is { } text) text.Text = points;
            addedScore.GetComponent<AddedScore>()?.Show();
        }

        StartRoutine("ShowAddedScoreDelayedRoutine", ShowAddedScoreDelayedRoutine());
        shot = 1;
        yield return Wait.Frames(pause + 1);

        if (round % 4 != 0) StartRoutine("ZoneProgressBarRoutine", ZoneProgressBarRoutine());
        else StartRoutine("NewZoneRoutine", NewZoneRoutine());
        RemoveAddBallsAndBombs();
        StartRoutine("SideViewRoutine", SideViewRoutine());
    }

    /// <summary>The score display takes the new score when the pop-up has had time to fly to it.</summary>
    private IEnumerator<Wait> ShowAddedScoreDelayedRoutine()
    {
        yield return Wait.Frames(ScoreShowDelay);
        if (ScoreObject is { } s)
        {
            if (s.GetComponent<UiText>() is { } text) text.Text = NumberText.Of(score);
            s.GetComponent<Pulse>()?.SinglePulse();
        }
    }

    /// <summary>The camera turns to the side, an interstitial may show, and the next layouts are placed.</summary>
    private IEnumerator<Wait> SideViewRoutine()
    {
        yield return Wait.Seconds(1f);
        if (cameraTransitions is not null)
        {
            if (cameraTransitions.isOrtho)
            {
                cameraTransitions.SwitchToPersp();
                cameraTransitions.RotateCameraToSide();
            }
            else
            {
                // Still in the half side view of the volley.
                cameraTransitions.SwitchFromSemiToFinalPersp();
                cameraTransitions.RotateCameraFromSemiToFinalSide();
            }
        }
        yield return Wait.Frames(30);
        if (Ads.theAds is { } ads && ads.IsTimeToShowInterstitial()) ads.ShowInterstitial();
        yield return Wait.Frames(30);
        StartRoutine("PlaceBlocksRoutine", PlaceBlocksRoutine());
    }
}
