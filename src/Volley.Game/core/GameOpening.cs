using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;
using Volley.Game.Progression;

namespace Volley.Game.Core;

/// <summary>
/// The ways into the first shot of a game and the first touch that ends its opening. The
/// opening places the layouts in the side view and turns the camera to the front
/// ("PlaceBlocksRoutine", then "FrontViewRoutine", which also ends every change of layouts
/// between rounds); a replay, a return from the menu, a resumed zone or a mission level go
/// straight to the front view ("QuickStartRoutine"). All run on the controller under those names.
/// </summary>
public sealed class GameOpening(GameController controller)
{
    /// <summary>Frames the extra-ball bar takes to fade in after the first touch: alpha i / 20 for i = 0 to 20.</summary>
    public const int BarFadeSteps = 20;

    private Pointer? Pointer => controller.pointer?.GetComponent<Pointer>();

    /// <summary>
    /// Sets the scene up for its way into the first shot and says whether it is the quick one:
    /// a first game (zone 0 the highest reached) opens with the side view and the camera move
    /// unless the scene is to start at once; a resumed zone takes its stored balls and colours;
    /// a mission level its label, its balls and the first zone's colours. The layouts start
    /// coming in at once, but for the opening, which places them itself.
    /// </summary>
    public bool ChooseWayIn()
    {
        var c = controller;
        int challenge = c.CurrentChallenge;
        if (challenge < 1 && c.round < 1)
        {
            if (c.Data?.menuInsant == true)
            {
                c.SetCameraOrthographic(true);
                c.SetStartingBlocks(true);
                return true;
            }
            c.SetCameraOrthographic(false);
            c.CameraMoves?.RotateCameraToSideInstant();
            return false;
        }
        c.SetCameraOrthographic(true);
        if (challenge < 1)
        {
            c.ballsCount = Math.Max(3, c.Store.GetInt(StoreKeys.BallsCount(c.zone)));
            c.ShowBallsCount(c.ballsCount);
            c.zoneDisplay?.SetZoneColor(c.zone + 1);
        }
        else
        {
            c.zoneDisplay?.ShowMissionLevel(challenge);
            c.round = 0;
            int balls = c.GetChallengeLevelBalls(challenge);
            if (c.Runtime.Log.IsEnabled(LogLevel.Information)) c.Runtime.Log.LogInformation("BALLS {Balls}", balls);
            c.ballsCount = balls;
            c.ShowBallsCount(c.ballsCount);
            c.zoneDisplay?.SetZoneColor(1);
        }
        c.SetStartingBlocks(true);
        return true;
    }

    /// <summary>Starts the way in <see cref="ChooseWayIn"/> chose.</summary>
    public void StartWayIn(bool quick)
    {
        if (quick) StartQuickStart();
        else StartPlaceBlocks();
    }

    /// <summary>Starts the opening with its camera move.</summary>
    public void StartPlaceBlocks() => controller.StartRoutine("PlaceBlocksRoutine", PlaceBlocksRoutine());

    /// <summary>Starts the quick way in.</summary>
    public void StartQuickStart() => controller.StartRoutine("QuickStartRoutine", QuickStartRoutine());

    /// <summary>The opening: the layouts approach in the side view, then the camera turns to the front.</summary>
    private IEnumerator<Wait> PlaceBlocksRoutine()
    {
        controller.SetStartingBlocks(true);
        yield return Wait.Seconds(1.3f);
        controller.StartRoutine("FrontViewRoutine", FrontViewRoutine());
    }

    /// <summary>Ends the opening of a game and every change of layouts between rounds.</summary>
    private IEnumerator<Wait> FrontViewRoutine()
    {
        var c = controller;
        c.CameraMoves?.SwitchToOrtho();
        c.CameraMoves?.RotateCameraToFront();
        yield return Wait.Seconds(1f);
        Pointer?.MoveCannonIn();
        yield return Wait.Seconds(0.3f);
        c.ShowBallsCount(c.ballsCount);
        c.ShowAddBallsAndBombs();
        if (c.score != 0)
        {
            c.ShowPause();
            c.ChangeState(State.PreShot);
            yield break;
        }
        c.StartRoutine("ShowMenuRoutine", c.ShowMenuRoutine());
        c.hand?.StartMoving();
        yield return Wait.Frames(26);
        c.ChangeState(State.PreShot);
    }

    /// <summary>Replay, return from the menu, a resumed zone or a mission level: straight to the front view.</summary>
    private IEnumerator<Wait> QuickStartRoutine()
    {
        var c = controller;
        if (c.CameraMoves is { } camera) camera.isOrtho = true;
        yield return Wait.Seconds(0.7f);
        Pointer?.MoveCannonIn();
        yield return Wait.Seconds(0.5f);
        c.ChangeState(State.PreShot);
        int n = c.CurrentChallenge;
        if (n < 1) c.zoneDisplay?.ShowZone(c.zone);
        c.StartRoutine("FadeInZoneRoutine", c.FadeInZoneRoutine());
        if (n < 1)
        {
            c.ShowAddBallsAndBombs();
            c.StartRoutine("ShowMenuRoutine", c.ShowMenuRoutine());
            c.hand?.StartMoving();
            yield break;
        }

        c.startedPlaying = true;
        c.currentCannon = c.Store.GetInt(StoreKeys.CurrentCannon);
        c.ShowPause();
        var rules = c.Rules;
        if (rules.StartPiecesDelay > 0f) yield return Wait.Seconds(rules.StartPiecesDelay);
        if (rules.StartSemiBackboard) c.ShowBackboard(true);
        if (rules.StartPlatform > 0) c.ShowOtherPlatform(rules.StartPlatform);
        if (rules.StartFullBackboard) c.ShowBackboard(false);
    }

    /// <summary>
    /// The touch that starts a drag: the shot label says which shot it is, the camera swings
    /// half-way back to the front, and the first touch of a game ends its opening (the menus go,
    /// the score and the extra-ball bar come in); before the first shot of a game the hand goes.
    /// </summary>
    public void StartedTouching()
    {
        var c = controller;
        if (c.shotCountText is { } shotText)
        {
            switch (c.shot)
            {
                case 1:
                    shotText.SetTopText("SHOT");
                    shotText.SetBottomText("1/3");
                    break;
                case 2:
                    shotText.SetTopText("SHOT");
                    shotText.SetBottomText("2/3");
                    break;
                default:
                    shotText.SetTopText("FINAL");
                    shotText.SetBottomText("SHOT");
                    break;
            }
            shotText.Flash();
        }

        if (c.CameraMoves is { changing: false, isOrtho: false } camera)
        {
            camera.SwitchToSemiOrtho();
            camera.RotateCameraToSemiFront();
        }

        if (!c.startedPlaying && c.state == State.PreShot) FirstTouch();

        if (c.shot == 1 && c.score == 0) c.hand?.Hide();
    }

    /// <summary>The first touch of a game: the menus go and the score comes in.</summary>
    private void FirstTouch()
    {
        var c = controller;
        c.startedPlaying = true;
        c.currentCannon = c.Store.GetInt(StoreKeys.CurrentCannon);
        c.StopRoutine("ShowMenuRoutine");
        c.HideSideMenu();
        c.HideTopMenu();
        c.StartRoutine("DelayedDestroyMenuRoutine", c.DelayedDestroyMenuRoutine());
        if (c.canvasContainer?.RequiredDescendant("Score") is { } scoreObject)
        {
            if (scoreObject.GetComponent<UiText>() is { } scoreText) scoreText.Text = "0";
            scoreObject.GetComponent<CanvasTransitions>()?.MoveInLeft();
        }
        c.StartRoutine("FadeInExtraBallsRoutine", FadeInExtraBallsRoutine());
        c.ShowPause();
        c.HideBestScore();
        c.zoneDisplay?.HideZoneButtons();
        c.Store.SetInt(StoreKeys.Zone, c.zone);
    }

    private IEnumerator<Wait> FadeInExtraBallsRoutine()
    {
        var panel = controller.progress?.GetComponent<Panel>();
        for (int i = 0; i <= BarFadeSteps; i++)
        {
            if (panel is not null) panel.Alpha = Fade.In(i, BarFadeSteps);
            yield return default;
        }
    }
}
