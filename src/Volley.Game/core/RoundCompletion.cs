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

/// <summary>
/// Round complete: the cleared layout scores 5, 3 or 1 by the volleys it took, the pillars and
/// the points pop-up celebrate, the zone dots move on (or a new zone begins), the camera turns
/// to the side and the next layouts come in, ending in the front view and the next shot. The
/// routines run on the controller under their own names ("RoundCompleteRoutine",
/// "ShowAddedScoreDelayedRoutine", "SideViewRoutine").
/// </summary>
public sealed class RoundCompletion(GameController controller)
{
    /// <summary>Frames the "+5" of a first-shot clear holds the sequence; the other clears hold it 10.</summary>
    public const int FirstShotPause = 80, OtherPause = 10;

    /// <summary>Frames from the clearing to the score display taking the new score, as the pop-up reaches it.</summary>
    public const int ScoreShowDelay = 81;

    private GameObject? scoreObject;

    private GameObject? ScoreObject => scoreObject ??= controller.canvasContainer?.RequiredDescendant("Score");

    /// <summary>Points for a layout cleared with the volley that left <paramref name="shotAtClear"/> as the next shot.</summary>
    public static int PointsFor(int shotAtClear) => shotAtClear switch
    {
        2 => 5,
        3 => 3,
        _ => 1,
    };

    /// <summary>Both layouts are cleared: score the round and lead on to the next (or end a mission level).</summary>
    public void NextRound()
    {
        var c = controller;
        c.ChangeState(State.GettingReady);
        if (c.Data is { vibrate: true }) c.Runtime.Services.Haptics.Impact(HapticImpact.Heavy);
        if (c.CurrentChallenge > 0)
        {
            c.ChallengeCompleted();
            return;
        }

        c.HidePause();
        c.reviveShown = false;
        c.HideSidePieces();

        var pointer = c.pointer?.GetComponent<Pointer>();
        pointer?.Set(0f, 0f);
        Pace.RunNormally(c.Time);
        if (c.fastForwardroutineStarted) c.StopFastForwardRoutine();
        pointer?.MoveCannonOut();

        c.round++;
        c.score = Counts.Add(c.score, PointsFor(c.shot));
        var pillars = c.Required<Pillars>("Pillars");
        switch (c.shot)
        {
            case 2: pillars?.Show3(); break;
            case 3: pillars?.Show(); break;
            default: pillars?.Show2(); break;
        }

        if (c.ballsContainer is { } balls)
        {
            for (int i = 0; i < balls.ChildCount; i++)
                balls.GetChild(i).GetComponent<Ball>()?.FlashWin();
        }

        c.StartRoutine("RoundCompleteRoutine", RoundCompleteRoutine());
    }

    private IEnumerator<Wait> RoundCompleteRoutine()
    {
        var c = controller;
        int pause;
        string points;
        if (c.shot == 2)
        {
            c.firstShot?.GetComponent<Pulse>()?.PulseAlpha();
            c.canvasRightContainer?.GetComponent<Challenges>()?.CheckAnotherFirstShot();
            pause = FirstShotPause;
            points = "+5";
        }
        else
        {
            pause = OtherPause;
            points = c.shot == 3 ? "+3" : "+1";
        }

        if (c.Required("AddedScore") is { } addedScore)
        {
            if (addedScore.GetComponent<TextMesh>() is { } text) text.Text = points;
            addedScore.GetComponent<AddedScore>()?.Show();
        }

        c.StartRoutine("ShowAddedScoreDelayedRoutine", ShowAddedScoreDelayedRoutine());
        c.shot = 1;
        yield return Wait.Frames(pause + 1);

        c.AdvanceZone();
        c.RemoveAddBallsAndBombs();
        c.StartRoutine("SideViewRoutine", SideViewRoutine());
    }

    /// <summary>The score display takes the new score when the pop-up has had time to fly to it.</summary>
    private IEnumerator<Wait> ShowAddedScoreDelayedRoutine()
    {
        yield return Wait.Frames(ScoreShowDelay);
        if (ScoreObject is { } s)
        {
            if (s.GetComponent<UiText>() is { } text) text.Text = NumberText.Of(controller.score);
            s.GetComponent<Pulse>()?.SinglePulse();
        }
    }

    /// <summary>The camera turns to the side, an interstitial may show, and the next layouts are placed.</summary>
    private IEnumerator<Wait> SideViewRoutine()
    {
        yield return Wait.Seconds(1f);
        if (controller.CameraMoves is { } camera)
        {
            if (camera.isOrtho)
            {
                camera.SwitchToPersp();
                camera.RotateCameraToSide();
            }
            else
            {
                // Still in the half side view of the volley.
                camera.SwitchFromSemiToFinalPersp();
                camera.RotateCameraFromSemiToFinalSide();
            }
        }
        yield return Wait.Frames(30);
        if (Ads.theAds is { } ads && ads.IsTimeToShowInterstitial()) ads.ShowInterstitial();
        yield return Wait.Frames(30);
        controller.PlaceBlocks();
    }
}
