using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// The two-line shot label ("SHOT" over "1/3") that pops up as the player touches the screen:
/// it grows along its curve and fades out over its last 20 frames, 61 frames in all.
/// </summary>
public sealed class ShotCountText : Behaviour
{
    /// <summary>Steps of one flash: i runs from 0 to this.</summary>
    public const int FlashFrames = 60;

    /// <summary>The curve is read at i / 50, so it has reached its end when the fade begins.</summary>
    public const float CurveSpan = 50f;

    public const int FadeFrom = 40;

    [Authored] public Curve? scaleCurve;
    public Panel? cg;
    public UiText? textTop;
    public UiText? textBottom;

    /// <summary>The shot dots, authored alongside; the label itself leaves them alone.</summary>
    [Authored] public Panel? shotCount;

    protected override void Start()
    {
        cg = GetComponent<Panel>();
        textTop = GameObject.RequiredChild<UiText>("TextTop");
        textBottom = GameObject.RequiredChild<UiText>("TextBottom");
        Transform.LocalScale = Vector3.Zero;
    }

    public void SetTopText(string text)
    {
        if (textTop is not null) textTop.Text = text;
    }

    public void SetBottomText(string text)
    {
        if (textBottom is not null) textBottom.Text = text;
    }

    public void Flash()
    {
        if (cg is not null) cg.Alpha = 1f;
        Transform.LocalScale = Vector3.Zero;
        StartRoutine("FlashRoutine", FlashRoutine());
    }

    private IEnumerator<Wait> FlashRoutine()
    {
        for (int i = 0; i <= FlashFrames; i++)
        {
            Transform.LocalScale = new Vector3(scaleCurve?.Evaluate(i / CurveSpan) ?? 1f);
            if (i >= FadeFrom && cg is not null) cg.Alpha = Fade.Out(i - FadeFrom, FlashFrames - FadeFrom);
            yield return default;
        }
    }
}
