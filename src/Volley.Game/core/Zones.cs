using Volley.Engine;
using Volley.Game.Common;
using Volley.Game.Progression;
using Volley.Game.Screens;

namespace Volley.Game.Core;

/// <summary>
/// The zones, for the controller: every fourth round cleared begins a new zone, with its own
/// colours and the highest zone and the ball count held on entering it stored; before the first
/// shot of a game the zone picker steps through the zones reached so far, in a ring. The label,
/// the dots and the colours are the zone display's; the routines run on the controller under
/// their own names.
/// </summary>
public sealed class Zones(GameController c)
{
    private ZoneDisplay? Display => c.zoneDisplay;

    /// <summary>The next zone reached, after the highest the first.</summary>
    public void ChangeToNextZone()
    {
        if (c.zone == c.maxZone) c.zone = 0;
        else c.zone++;
        ChangeToZone();
    }

    /// <summary>The zone before, before the first the highest reached.</summary>
    public void ChangeToPreviousZone()
    {
        if (c.zone == 0) c.zone = c.maxZone;
        else c.zone--;
        ChangeToZone();
    }

    /// <summary>
    /// Places the layouts of the zone now in <see cref="GameController.zone"/>, with the ball
    /// count stored for it and its colours. The dots, the score, the shot and the stored zones
    /// stay as they are.
    /// </summary>
    public void ChangeToZone()
    {
        c.StopRoutine("SetStartingBlocksRoutine");
        c.StopRoutine("PlaceBlocksRoutine");
        c.StopRoutine("ChangeToZoneRoutine");
        c.DestroyLevels();
        c.round = c.zone * 4;
        c.ballsCount = Math.Max(3, c.Store.GetInt(StoreKeys.BallsCount(c.zone)));
        Display?.ShowBallsCount(c.ballsCount);
        Display?.SetZoneColor(c.zone + 1);
        Display?.ShowZone(c.zone);
        c.SetStartingBlocks(true);
        c.StartRoutine("ChangeToZoneRoutine", ChangeToZoneRoutine());
        if (c.otherPlatformShowing > 0) c.HideOtherPlatform(c.otherPlatformShowing);
        if (c.backboardShowing) c.HideBackboard();
    }

    /// <summary>The new layouts' pick-ups show and aiming opens 1.2 s after the last zone change.</summary>
    public IEnumerator<Wait> ChangeToZoneRoutine()
    {
        yield return Wait.Seconds(1.2f);
        c.ShowAddBallsAndBombs();
        c.ChangeState(State.PreShot);
    }

    /// <summary>The fourth round of a zone is cleared: the next zone begins, with its own colours.</summary>
    public IEnumerator<Wait> NewZoneRoutine()
    {
        yield return Wait.Seconds(2f);
        c.zone++;
        if (c.zone > c.maxZone)
        {
            c.maxZone = c.zone;
            c.Store.SetInt(StoreKeys.MaxZone, c.zone);
        }
        c.canvasRightContainer?.GetComponent<Challenges>()?.CheckZone(c.zone);
        Display?.NextColor();
        c.StartRoutine("FadeOutZoneRoutine", c.FadeOutZoneRoutine());
        // The label is out of sight for the last ten of these frames; the number changes then.
        for (int i = 0; i <= 30; i++) yield return default;
        Display?.ShowZone(c.zone);
        c.StartRoutine("FadeInZoneRoutine", c.FadeInZoneRoutine());
        c.Store.SetInt(StoreKeys.Zone, c.zone);
        string key = StoreKeys.BallsCount(c.zone);
        if (c.Store.GetInt(key) < c.ballsCount) c.Store.SetInt(key, c.ballsCount);
        Display?.RestartDots();
    }

    /// <summary>A round of the zone is cleared: the next dot lights up.</summary>
    public IEnumerator<Wait> ZoneProgressBarRoutine()
    {
        for (int i = 0; i <= 40; i++) yield return default;
        Display?.LightDot(c.round % 4);
    }
}
