using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>The two-line shot label ("SHOT" over "1/3") that pops up as the player touches the screen.</summary>
public sealed class ShotCountText : Behaviour
{
    public Curve? scaleCurve;
    public Panel? cg;
    public UiText? textTop;
    public UiText? textBottom;

    protected override void Start()
    {
        cg = GetComponent<Panel>();
        textTop = GameObject.FindChild("TextTop")?.GetComponent<UiText>();
        textBottom = GameObject.FindChild("TextBottom")?.GetComponent<UiText>();
        Transform.LocalScale = System.Numerics.Vector3.Zero;
    }

    public void SetTopText(string text)
    {
        if (textTop is not null) textTop.Text = text;
    }

    public void SetBottomText(string text)
    {
        if (textBottom is not null) textBottom.Text = text;
    }

    /// <summary>Pops the label up along its curve and fades it over its last 20 frames.</summary>
    public void Flash()
    {
        if (cg is not null) cg.Alpha = 1f;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        StartRoutine("FlashRoutine", FlashRoutine());
    }

    private IEnumerator<Wait> FlashRoutine()
    {
        for (int i = 0; i <= 60; i++)
        {
            float s = scaleCurve?.Evaluate(i / 50f) ?? 1f;
            Transform.LocalScale = new System.Numerics.Vector3(s);
            if (i >= 40 && cg is not null) cg.Alpha = (60 - i) / 20f;
            yield return default;
        }
    }
}
