using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// A pop-up that plays once as soon as it appears and then removes its object, for effects
/// made from a template at run time. It grows along its curve (authored 100 units to the
/// world unit, hence the 0.01), stays opaque for 21 frames, fades to nothing by frame 60 and
/// is gone on the frame after. A copy from a <see cref="TemplatePool"/> is parked instead, and
/// plays from the start again each time it is switched back on: grown from nothing, at its own
/// alpha, with a fresh burst of its particles.
/// </summary>
public sealed class ShowFeedback : Behaviour, IPooledCopy
{
    public const int Frames = 60;

    /// <summary>The curve is read at i / 40: it has played out two thirds of the way through.</summary>
    public const float CurveSpan = 40f;

    public const int FadeFrom = 21;

    /// <summary>Steps of a fade out that ends on the last frame; the alpha only starts falling at <see cref="FadeFrom"/>, part-way down.</summary>
    public const int FadeSteps = 40;

    public const float ScaleFactor = 0.01f;

    public Panel? cg;
    [Authored] public Curve? expandCurve;

    // A pop-up in the world has no panel: its sprites and texts fade from their own alpha.
    private SpriteRenderer[] sprites = [];
    private Color[] spriteColors = [];
    private TextMesh[] texts = [];
    private Color[] textColors = [];

    private ParticleSystem[] bursts = [];
    private float panelAlpha = 1f;
    private bool started;

    // The frame being played (−1 when not playing) and the frame stamp of the last step, so that
    // the step made on starting is not made again by the same frame's update.
    private int step = -1;
    private int steppedAt = -1;

    private bool gathered;

    protected override void Start()
    {
        Gather();
        started = true;
        Begin();
    }

    void IPooledCopy.Gather() => Gather();

    /// <summary>
    /// Finds the panel, sprites, texts and bursts it plays, once per copy. A pool calls it as it
    /// makes its copies, so a copy shown for the first time in play builds nothing.
    /// </summary>
    internal void Gather()
    {
        if (gathered) return;
        gathered = true;
        cg = GetComponent<Panel>();
        if (cg is not null) panelAlpha = cg.Alpha;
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
        var foundBursts = new List<ParticleSystem>();
        GameObject.GetComponentsInChildren(foundBursts);
        bursts = [.. foundBursts];
    }

    protected override void OnEnable()
    {
        // Handed out again: everything back as it was first shown. (The first showing starts in Start.)
        if (!started) return;
        SetAlpha(1f);
        if (cg is not null) cg.Alpha = panelAlpha;
        for (int k = 0; k < bursts.Length; k++)
        {
            bursts[k].Clear();
            if (bursts[k].PlayOnStart) bursts[k].Play();
        }
        Transform.LocalScale = Vector3.Zero;
        step = 0;
        steppedAt = -2;
        // Switched on in the middle of a frame (a ball's contact) it shows its first frame at once,
        // as a new copy starting that frame would; between frames it starts with the next one.
        if (Runtime.FrameStamp == Time.FrameCount) Advance();
    }

    private void Begin()
    {
        Transform.LocalScale = Vector3.Zero;
        step = 0;
        Advance();
    }

    protected override void Update()
    {
        if (step >= 0 && steppedAt != Runtime.FrameStamp) Advance();
    }

    private void Advance()
    {
        steppedAt = Runtime.FrameStamp;
        int i = step;
        if (i > Frames)
        {
            step = -1;
            if (TemplatePool.IsPooled(GameObject)) TemplatePool.Park(GameObject);
            else GameObject.Destroy();
            return;
        }
        Transform.LocalScale = new Vector3((expandCurve?.Evaluate(i / CurveSpan) ?? 1f) * ScaleFactor);
        if (i >= FadeFrom) SetAlpha(Fade.Out(i - (Frames - FadeSteps), FadeSteps));
        step = i + 1;
    }

    private void SetAlpha(float alpha)
    {
        if (cg is not null) cg.Alpha = alpha;
        for (int k = 0; k < sprites.Length; k++) sprites[k].Color = spriteColors[k].WithAlpha(spriteColors[k].A * alpha);
        for (int k = 0; k < texts.Length; k++) texts[k].Color = textColors[k].WithAlpha(textColors[k].A * alpha);
    }
}
