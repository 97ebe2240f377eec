using Volley.Engine;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;
using Volley.Game.Progression;

namespace Volley.Game.Core;

// The zone label, the four zone dots, the start of a new zone every fourth round, and the
// zone picker: before the first shot of a game the two buttons on the label step through the
// zones reached so far, in a ring.
public sealed partial class GameController
{
    /// <summary>Action of "NextZoneButton": the next zone reached, after the highest the first.</summary>
    public void ChangeToNextZone()
    {
        if (zone == maxZone) zone = 0;
        else zone++;
        ChangeToZone();
    }

    /// <summary>Action of "PreviousZoneButton": the zone before, before the first the highest reached.</summary>
    public void ChangeToPreviousZone()
    {
        if (zone == 0) zone = maxZone;
        else zone--;
        ChangeToZone();
    }

    /// <summary>
    /// Places the layouts of the zone now in <see cref="zone"/>, with the ball count stored for
    /// it and its colours. The dots, the score, the shot and the stored zones stay as they are.
    /// </summary>
    public void ChangeToZone()
    {
        StopRoutine("SetStartingBlocksRoutine");
        StopRoutine("PlaceBlocksRoutine");
        StopRoutine("ChangeToZoneRoutine");
        DestroyLevels();
        round = zone * 4;
        ballsCount = Math.Max(3, Store.GetInt(BallsCountKey(zone)));
        ShowBallsCount(ballsCount);
        SetZoneColor(zone + 1);
        if (zoneLabel?.GetComponent<UiText>() is { } label) label.Text = "LEVEL " + NumberText.Of(zone + 1);
        SetStartingBlocks(true);
        StartRoutine("ChangeToZoneRoutine", ChangeToZoneRoutine());
        if (otherPlatformShowing > 0) HideOtherPlatform(otherPlatformShowing);
        if (backboardShowing) HideBackboard();
    }

    /// <summary>The new layouts' pick-ups show and aiming opens 1.2 s after the last zone change.</summary>
    private IEnumerator<Wait> ChangeToZoneRoutine()
    {
        yield return Wait.Seconds(1.2f);
        ShowAddBallsAndBombs();
        ChangeState(State.PreShot);
    }

    /// <summary>A zone dot of a round not being played.</summary>
    public static readonly Color ZoneDotDim = new(0.14901961f, 0.17254902f, 0.1764706f, 0.27450982f);

    /// <summary>The zone dot of the round being played.</summary>
    public static readonly Color ZoneDotLit = new(0.14901961f, 0.17254902f, 0.1764706f, 0.6666667f);

    internal IEnumerator<Wait> FadeInZoneRoutine()
    {
        var panel = zoneLabel?.GetComponent<Panel>();
        for (int i = 0; i <= 20; i++)
        {
            if (panel is not null) panel.Alpha = i / 20f;
            yield return default;
        }
    }

    private IEnumerator<Wait> FadeOutZoneRoutine()
    {
        var panel = zoneLabel?.GetComponent<Panel>();
        for (int i = 0; i <= 20; i++)
        {
            if (panel is not null) panel.Alpha = (20 - i) / 20f;
            yield return default;
        }
    }

    /// <summary>The fourth round of a zone is cleared: the next zone begins, with its own colours.</summary>
    private IEnumerator<Wait> NewZoneRoutine()
    {
        yield return Wait.Seconds(2f);
        zone++;
        if (zone > maxZone)
        {
            maxZone = zone;
            Store.SetInt("MaxZone", zone);
        }
        canvasRightContainer?.GetComponent<Challenges>()?.CheckZone(zone);
        Required<MoveBackgroundObjects>("BackgroundObjects")?.NextColor();
        StartRoutine("FadeOutZoneRoutine", FadeOutZoneRoutine());
        // The label is out of sight for the last ten of these frames; the number changes then.
        for (int i = 0; i <= 30; i++) yield return default;
        if (zoneLabel?.GetComponent<UiText>() is { } label) label.Text = "LEVEL " + NumberText.Of(zone + 1);
        StartRoutine("FadeInZoneRoutine", FadeInZoneRoutine());
        Store.SetInt("Zone", zone);
        string key = BallsCountKey(zone);
        if (Store.GetInt(key) < ballsCount) Store.SetInt(key, ballsCount);
        SetZoneDot("ZoneProgress4", ZoneDotDim);
        SetZoneDot("ZoneProgress1", ZoneDotLit);
    }

    /// <summary>A round of the zone is cleared: the next dot lights up.</summary>
    private IEnumerator<Wait> ZoneProgressBarRoutine()
    {
        for (int i = 0; i <= 40; i++) yield return default;
        int k = round % 4;
        if (k is < 1 or > 3) yield break;
        SetZoneDot(ZoneDotNames[k - 1], ZoneDotDim);
        var lit = SetZoneDot(ZoneDotNames[k], ZoneDotLit);
        lit?.GetComponent<Pulse>()?.SinglePulse();
    }

    private static readonly string[] ZoneDotNames = ["ZoneProgress1", "ZoneProgress2", "ZoneProgress3", "ZoneProgress4"];

    private GameObject? SetZoneDot(string name, Color color)
    {
        var dot = Required(name);
        if (dot?.GetComponent<UiImage>() is { } image) image.Color = color;
        return dot;
    }
}
