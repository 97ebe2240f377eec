using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// The tutorial hand over the field before a game's first shot: it presses, pulls down and to
/// the left while the pointer shows the path it would fire, lets go, glides back and goes
/// again, with a hint fading in beside it. While a screen covers the field (the missions or the
/// cannons) the hand, its hint and the path it shows are out of sight, and the demonstration
/// starts again when the field is back.
/// </summary>
public sealed class Hand : Behaviour
{
    /// <summary>The demonstrated aim: the direction of (2.5, 0.6), about 13.5° above the right-hand horizontal.</summary>
    public const float DemoAngle = 0.235545f;

    /// <summary>Strength the demonstration reaches when the press curve reaches 1.</summary>
    public const float DemoMag = 2f;

    /// <summary>How far the hand pulls from where it rests.</summary>
    public static readonly Vector3 Pull = new(-2.5f, -0.37f, 0f);

    /// <summary>Steps of the pull after the first (61 frames), of the glide back (41 frames), of the hint's fade (21 frames).</summary>
    public const int PullSteps = 60;

    public const int GlideSteps = 40;
    public const int TextSteps = 20;

    /// <summary>The hint's fade is one of this many steps stopped at <see cref="TextSteps"/>: it never reaches full strength.</summary>
    public const int TextFadeSteps = 28;

    /// <summary>Seconds the hand holds at each end of its travel.</summary>
    public const float Hold = 0.2f;

    [Authored] public GameObject? hand;
    [Authored] public GameObject? handPressing;
    [Authored] public Panel? handText;
    [Authored] public Curve? pressCurve;
    [Authored] public Pointer? pointer;
    public Vector3 startingPoint;
    public Vector3 endingPoint;
    public float angle;

    // Every picture of the hand with its own authored colour; the hand's colour tints them all.
    private SpriteRenderer[] parts = [];
    private Color[] partColors = [];
    private Color tint = Color.White;

    /// <summary>The hand's colour: opaque white while shown, clear while hidden.</summary>
    public Color Tint => tint;

    /// <summary>True while a screen covers the field.</summary>
    public bool Covered { get; private set; }

    // Whether the demonstration is wanted: shown, or to be shown once the field is uncovered.
    private bool wanted;
    private bool started;

    protected override void Start()
    {
        var found = new List<SpriteRenderer>();
        GameObject.GetComponentsInChildren(found);
        parts = [.. found];
        partColors = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++) partColors[i] = parts[i].Color;

        ShowPicture(pressing: false);
        startingPoint = Transform.LocalPosition;
        endingPoint = startingPoint + Pull;
        angle = DemoAngle;
        started = true;
        // The barrel turns to the demonstrated angle and keeps it; the dots stay hidden.
        pointer?.Set(DemoAngle, 1f);
        pointer?.Set(0f, 0f);
        Hide();
    }

    public void StartMoving() => Show();

    public void Show()
    {
        wanted = true;
        if (Covered) return;
        StartRoutine("PressRoutine", PressRoutine());
        SetTint(Color.White);
        ShowHandText();
    }

    public void Hide()
    {
        wanted = false;
        StopRoutine("PressRoutine");
        SetTint(Color.Clear);
        HideHandText();
    }

    /// <summary>
    /// A screen comes over the field (true) or leaves it (false). Covered, the demonstration
    /// stops out of sight, its path cleared; uncovered, it starts again from its rest if it
    /// was showing, or was asked to show meanwhile.
    /// </summary>
    public void Cover(bool covered)
    {
        if (covered == Covered) return;
        if (covered)
        {
            bool showing = wanted;
            Hide();
            wanted = showing;
            Covered = true;
            if (started)
            {
                ShowPicture(pressing: false);
                Transform.LocalPosition = startingPoint;
                pointer?.Set(0f, 0f);
            }
            return;
        }
        Covered = false;
        if (wanted) Show();
    }

    public void ShowHandText() => StartRoutine("ShowHandTextRoutine", ShowHandTextRoutine());

    public void HideHandText()
    {
        StopRoutine("ShowHandTextRoutine");
        if (handText is not null) handText.Alpha = 0f;
    }

    /// <summary>
    /// Takes the hand out of the game for good, and its hint with it. The object goes at the end
    /// of the frame, so the demonstration is stopped first: one more step of it would set the
    /// aim again after it was cleared.
    /// </summary>
    public void Remove()
    {
        StopRoutine("PressRoutine");
        HideHandText();
        pointer?.Set(0f, 0f);
        GameObject.Destroy();
    }

    /// <summary>
    /// One press, pull, release and glide back, over and over. Each round begins in the same
    /// frame the last one ends, exactly as if the routine were started afresh.
    /// </summary>
    private IEnumerator<Wait> PressRoutine()
    {
        while (true)
        {
            ShowPicture(pressing: true);
            for (int i = 0; i <= PullSteps; i++)
            {
                float t = pressCurve?.Evaluate(i / (float)PullSteps) ?? i / (float)PullSteps;
                Transform.LocalPosition = startingPoint + (endingPoint - startingPoint) * t;
                pointer?.Set(angle, DemoMag * t);
                yield return default;
            }
            yield return Wait.Seconds(Hold);

            ShowPicture(pressing: false);
            pointer?.Set(0f, 0f);
            for (int i = 0; i <= GlideSteps; i++)
            {
                Transform.LocalPosition = endingPoint + (startingPoint - endingPoint) * (i / (float)GlideSteps);
                yield return default;
            }
            yield return Wait.Seconds(Hold);
        }
    }

    private IEnumerator<Wait> ShowHandTextRoutine()
    {
        for (int i = 0; i <= TextSteps; i++)
        {
            if (handText is not null) handText.Alpha = Fade.In(i, TextFadeSteps);
            yield return default;
        }
    }

    private void ShowPicture(bool pressing)
    {
        hand?.SetActive(!pressing);
        handPressing?.SetActive(pressing);
    }

    private void SetTint(Color c)
    {
        tint = c;
        for (int i = 0; i < parts.Length; i++)
        {
            var a = partColors[i];
            parts[i].Color = new Color(a.R * c.R, a.G * c.G, a.B * c.B, a.A * c.A);
        }
    }
}
