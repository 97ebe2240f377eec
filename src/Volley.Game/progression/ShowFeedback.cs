using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>
/// A pop-up that plays once as soon as it appears and then removes its object, for effects
/// made from a template at run time. It grows along its curve (authored 100 units to the
/// world unit, hence the 0.01), stays opaque for 21 frames, fades to nothing by frame 60 and
/// is gone on the frame after.
/// </summary>
public sealed class ShowFeedback : Behaviour
{
    public const int Frames = 60;

    /// <summary>The curve is read at i / 40: it has played out two thirds of the way through.</summary>
    public const float CurveSpan = 40f;

    public const int FadeFrom = 21;

    /// <summary>Frames over which the alpha would fall from 1 to 0; the fade starts part-way down.</summary>
    public const float FadeSpan = 40f;

    public const float ScaleFactor = 0.01f;

    public Panel? cg;
    public Curve? expandCurve;

    // A pop-up in the world has no panel: its sprites and texts fade from their own alpha.
    private SpriteRenderer[] sprites = [];
    private Color[] spriteColors = [];
    private TextMesh[] texts = [];
    private Color[] textColors = [];

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        cg = GetComponent<Panel>();
        var foundSprites = new List<SpriteRenderer>();
        GameObject.GetComponentsInChildren(foundSprites);
        sprites = [.. foundSprites];
        spriteColors = new Color[sprites.Length];
        for (int k = 0; k < sprites.Length; k++) spriteColors[k] = sprites[k].Color;
        var foundTexts = new List<TextMesh>();
        GameObject.GetComponentsInChildren(foundTexts);
        texts = [.. foundTexts];
        textColors = new Color[texts.Length];
        for (int k = 0; k < texts.Length; k++) textColors[k] = texts[k].Color;
        StartRoutine("ShowRoutine", ShowRoutine());
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        for (int i = 0; i <= Frames; i++)
        {
            Transform.LocalScale = new Vector3((expandCurve?.Evaluate(i / CurveSpan) ?? 1f) * ScaleFactor);
            if (i >= FadeFrom) SetAlpha((Frames - i) / FadeSpan);
            yield return default;
        }
        GameObject.Destroy();
    }

    private void SetAlpha(float alpha)
    {
        if (cg is not null) cg.Alpha = alpha;
        for (int k = 0; k < sprites.Length; k++) sprites[k].Color = spriteColors[k].WithAlpha(spriteColors[k].A * alpha);
        for (int k = 0; k < texts.Length; k++) texts[k].Color = textColors[k].WithAlpha(textColors[k].A * alpha);
    }
}
