using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>The combo badge: shown when one volley destroys its seventh block. It bursts, tilts, turns and fades.</summary>
public sealed class Combo : Behaviour
{
    public List<Color> colors = [];
    public Curve? scaleCurve;
    public int frames = 50;
    public ParticleSystem? particles;
    public Panel? cg;

    protected override void Start()
    {
        cg = GetComponent<Panel>();
        Transform.LocalScale = Vector3.Zero;
    }

    public void Show()
    {
        particles?.Play();
        StartRoutine("ShowRoutine", ShowRoutine());
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        if (cg is not null) cg.Alpha = 1f;
        if (colors.Count > 0)
        {
            if (GameObject.FindChild("TextTop")?.GetComponent<UiText>() is { } top) top.Color = colors[0];
            if (GameObject.FindChild("TextBottom")?.GetComponent<UiText>() is { } bottom) bottom.Color = colors[0];
        }
        float r = Random.Range(0, 2) == 0 ? 0.7f : -0.7f;
        Transform.LocalEulerAngles = new Vector3(0, 0, r * -17f);
        int n = Math.Max(1, frames);
        for (int i = 0; i <= n; i++)
        {
            float s = scaleCurve?.Evaluate(i / (float)n) ?? 1f;
            Transform.LocalScale = new Vector3(s);
            if (i < 0.2f * n) Transform.RotateLocal(new Vector3(0, 0, r));
            if (cg is not null) cg.Alpha = 1f - i / (float)n;
            yield return default;
        }
        Transform.LocalScale = Vector3.Zero;
    }
}
