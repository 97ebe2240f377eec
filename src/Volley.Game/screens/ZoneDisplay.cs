using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;

namespace Volley.Game.Screens;

/// <summary>
/// The zone label with its picker buttons, the four zone dots, the colours of the zone behind
/// the field and the ball-count label. It shows what it is told: the zones themselves (the
/// picker's ring, a new zone every fourth round) are the controller's.
/// </summary>
public sealed class ZoneDisplay : Behaviour
{
    /// <summary>A zone dot of a round not being played.</summary>
    public static readonly Color ZoneDotDim = new(0.14901961f, 0.17254902f, 0.1764706f, 0.27450982f);

    /// <summary>The zone dot of the round being played.</summary>
    public static readonly Color ZoneDotLit = new(0.14901961f, 0.17254902f, 0.1764706f, 0.6666667f);

    /// <summary>The size the fourth zone dot, the one that closes a zone, takes at scene start.</summary>
    public static readonly Vector2 LastDotSize = new(58, 58);

    /// <summary>Frames of the label's fade, in or out: alpha i / 20 for i = 0 to 20.</summary>
    public const int LabelFadeSteps = 20;

    [Authored] public MoveBackgroundObjects? background;
    /// <summary>The zone label: its text and its alpha.</summary>
    [Authored] public UiText? zoneLabel;
    [Authored] public Panel? zonePanel;
    [Authored] public Panel? nextZoneButton;
    [Authored] public Panel? previousZoneButton;
    /// <summary>The row of dots, and the dots of the four rounds of a zone.</summary>
    [Authored] public Panel? zoneProgress;
    [Authored] public UiImage[] zoneDots = [];
    [Authored] public UiText? ballsCountText;

    /// <summary>The fourth dot, the one that closes a zone, has its own picture and size.</summary>
    public void ShapeLastDot(SpriteShape sprite)
    {
        if (zoneDots.Length < 4) return;
        var dot4 = zoneDots[3];
        dot4.Shape = sprite;
        if (dot4.GetComponent<UiRect>() is { } rect) rect.Size = LastDotSize;
    }

    /// <summary>Longer zone numbers get a smaller label.</summary>
    public void FitLabel(int zone)
    {
        if (zoneLabel is null) return;
        if (zone >= 100) zoneLabel.FontSize = 65;
        else if (zone + 1 >= 10) zoneLabel.FontSize = 75;
    }

    /// <summary>A mission level: its number on the label, a little lower, no dots and no picker.</summary>
    public void ShowMissionLevel(int challenge)
    {
        if (zoneLabel is not null) zoneLabel.Text = "CHALLENGE " + NumberText.Of(challenge);
        if (zoneProgress is not null) zoneProgress.Alpha = 0f;
        HideZoneButtons();
        if (zoneLabel is not null) zoneLabel.GameObject.Transform.LocalPosition += new Vector3(0, -32, 0);
    }

    public void HideZoneButtons()
    {
        nextZoneButton?.Hide();
        previousZoneButton?.Hide();
    }

    /// <summary>"LEVEL " and zone <paramref name="zone"/>, counted from 1.</summary>
    public void ShowZone(int zone)
    {
        if (zoneLabel is not null) zoneLabel.Text = "LEVEL " + NumberText.Of(zone + 1);
    }

    public void ShowBallsCount(int count)
    {
        if (ballsCountText is not null) ballsCountText.Text = NumberText.Of(count);
    }

    /// <summary>The colours of zone <paramref name="shownZone"/> (counted from 1) behind the field.</summary>
    public void SetZoneColor(int shownZone) => background?.SetZoneColor(shownZone);

    /// <summary>The next colour theme behind the field, as a new zone begins.</summary>
    public void NextColor() => background?.NextColor();

    public IEnumerator<Wait> FadeInZoneRoutine()
    {
        for (int i = 0; i <= LabelFadeSteps; i++)
        {
            if (zonePanel is not null) zonePanel.Alpha = Fade.In(i, LabelFadeSteps);
            yield return default;
        }
    }

    public IEnumerator<Wait> FadeOutZoneRoutine()
    {
        for (int i = 0; i <= LabelFadeSteps; i++)
        {
            if (zonePanel is not null) zonePanel.Alpha = Fade.Out(i, LabelFadeSteps);
            yield return default;
        }
    }

    /// <summary>A new zone: its first dot lit, the last one dim again.</summary>
    public void RestartDots()
    {
        SetZoneDot(3, ZoneDotDim);
        SetZoneDot(0, ZoneDotLit);
    }

    /// <summary>Round <paramref name="k"/> (1 to 3) of the zone is next: its dot lights up with a pulse, the one before goes dim.</summary>
    public void LightDot(int k)
    {
        if (k is < 1 or > 3) return;
        SetZoneDot(k - 1, ZoneDotDim);
        SetZoneDot(k, ZoneDotLit)?.GetComponent<Pulse>()?.SinglePulse();
    }

    private UiImage? SetZoneDot(int index, Color color)
    {
        if (index >= zoneDots.Length) return null;
        var dot = zoneDots[index];
        dot.Color = color;
        return dot;
    }
}
