using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// The combo badge, shown when one volley destroys its seventh block: a burst of particles,
/// then the badge grows along its curve tilted one way, turns back the other way during the
/// first fifth of its frames and fades out, and is gone one frame after the last step.
/// </summary>
public sealed class Combo : Behaviour
{
    /// <summary>Degrees the badge turns each frame while it turns; the tilt is this times -17.</summary>
    public const float Turn = 0.7f;

    public const float TiltFactor = -17f;

    /// <summary>Share of the frames during which the badge turns.</summary>
    public const float TurningShare = 0.2f;

    /// <summary>Entry 0 colours the two texts.</summary>
    [Authored] public List<Color> colors = [];

    [Authored] public Curve? scaleCurve;
    [Authored] public int frames = 50;
    [Authored] public ParticleSystem? particles;
    public Panel? cg;

    private UiText? textTop;
    private UiText? textBottom;

    protected override void Start()
    {
        cg = GetComponent<Panel>();
        textTop = GameObject.RequiredChild<UiText>("TextTop");
        textBottom = GameObject.RequiredChild<UiText>("TextBottom");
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
            if (textTop is not null) textTop.Color = colors[0];
            if (textBottom is not null) textBottom.Color = colors[0];
        }
        float r = -Turn;
        if (Random.Range(0, 2) == 0) r = Turn;
        Transform.LocalEulerAngles = new Vector3(0, 0, r * TiltFactor);
        // A badge authored with no frames still shows for one step rather than dividing by zero.
        int n = Math.Max(1, frames);
        for (int i = 0; i <= n; i++)
        {
            Transform.LocalScale = new Vector3(scaleCurve?.Evaluate(i / (float)n) ?? 1f);
            if (i < TurningShare * n) Transform.RotateLocal(new Vector3(0, 0, r));
            if (cg is not null) cg.Alpha = Fade.Out(i, n);
            yield return default;
        }
        Transform.LocalScale = Vector3.Zero;
    }
}
