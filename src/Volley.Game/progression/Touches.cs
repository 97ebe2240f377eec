using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>
/// The player's drag. A press inside the allowed part of the screen anchors it (a faint dot
/// marks the spot); pulling away from that spot aims the cannon the other way, harder the
/// further the pull; letting go fires. Screen positions are pixels, origin bottom left.
/// </summary>
public sealed class Touches : Behaviour
{
    /// <summary>Aim strength per pixel of drag.</summary>
    public const float MagPerPixel = 0.017f;

    /// <summary>Presses and releases count only left of this share of the screen's width.</summary>
    public const float RightLimit = 0.8f;

    /// <summary>Before play starts: the main band for presses, as shares of the height.</summary>
    public const float BandBottom = 0.27f;

    public const float BandTop = 0.8f;

    /// <summary>Before play starts: presses under the band count only left of this share of the width.</summary>
    public const float LowLeftLimit = 0.5f;

    private static readonly Color DotShown = new(1f, 1f, 1f, 0.2f);

    [Authored] public GameController? gameController;
    [Authored] public Pointer? pointer;
    [Authored] public GameObject? startingPointDot;
    public bool mouseDown;
    public Vector2 startingPoint;
    public Vector3 lastPoint;
    public Vector3 lastPoint2;
    public Vector3 lastPoint3;

    private UiImage? dotImage;
    private UiRect? dotRect;
    private Canvas? dotCanvas;

    protected override void Start()
    {
        dotImage = startingPointDot?.GetComponent<UiImage>();
        dotRect = startingPointDot?.GetComponent<UiRect>();
        dotCanvas = startingPointDot?.GetComponentInParent<Canvas>();
    }

    protected override void Update()
    {
        var c = gameController;
        if (c is null) return;

        // 1. Nothing is taken outside the aiming state, while paused, or over the right-hand menu;
        // a drag under way stays under way.
        if (c.state != State.PreShot || c.paused || c.showingRightMenu)
        {
            HideStartingPointDot();
            return;
        }

        var input = Input;

        // 2. Aim from the press point; from the fourth frame on, the mean of the last three positions.
        if (mouseDown)
        {
            var p = new Vector3(input.PointerPosition, 0f);
            var q = lastPoint != Vector3.Zero && lastPoint2 != Vector3.Zero && lastPoint3 != Vector3.Zero
                ? (p + lastPoint + lastPoint2) / 3f
                : p;
            float dx = q.X - startingPoint.X;
            float dy = q.Y - startingPoint.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d == 0f) pointer?.Set(0f, 0f);
            else pointer?.Set(MathF.Atan2(dy, dx) + MathF.PI, d * MagPerPixel);
            lastPoint3 = lastPoint2;
            lastPoint2 = lastPoint;
            lastPoint = p;
        }

        int w = Runtime.Screen.Width;
        int h = Runtime.Screen.Height;

        // 3. A press starts a drag, or moves the anchor of one still under way.
        if (input.PointerDown)
        {
            var at = input.PointerPosition;
            if (Accepts(at, w, h, c.startedPlaying)) mouseDown = true;
            if (mouseDown)
            {
                c.StartedTouching();
                startingPoint = at;
                PlaceStartingPointDot(at);
                ShowStartingPointDot();
            }
        }

        // 4. A release left of the right-hand fifth fires; every release forgets the history.
        if (input.PointerUp)
        {
            if (input.PointerPosition.X < RightLimit * w && mouseDown)
            {
                mouseDown = false;
                HideStartingPointDot();
                pointer?.Fire();
                pointer?.Set(0f, 0f);
                c.StoppedTouching();
            }
            lastPoint = Vector3.Zero;
            lastPoint2 = Vector3.Zero;
            lastPoint3 = Vector3.Zero;
        }
    }

    /// <summary>
    /// The window lost the mouse: a drag under way ends without firing (its release may never
    /// come, or come somewhere the player did not mean).
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || !mouseDown) return;
        mouseDown = false;
        HideStartingPointDot();
        pointer?.Set(0f, 0f);
        gameController?.StoppedTouching();
        lastPoint = Vector3.Zero;
        lastPoint2 = Vector3.Zero;
        lastPoint3 = Vector3.Zero;
    }

    /// <summary>
    /// Whether a press at <paramref name="at"/> may start a drag on a screen of
    /// <paramref name="w"/> × <paramref name="h"/> pixels. Once play has started, anywhere left of
    /// the right-hand fifth; before, the title's top fifth and the lower right are kept clear.
    /// </summary>
    public static bool Accepts(Vector2 at, int w, int h, bool startedPlaying)
    {
        if (at.X >= RightLimit * w) return false;
        if (startedPlaying) return true;
        if (at.Y > BandBottom * h && at.Y < BandTop * h) return true;
        return at.Y < BandBottom * h && at.X < LowLeftLimit * w;
    }

    public void ShowStartingPointDot()
    {
        if (dotImage is not null) dotImage.Color = DotShown;
    }

    public void HideStartingPointDot()
    {
        if (dotImage is not null) dotImage.Color = Color.Clear;
    }

    // The press is in pixels; the dot sits on its canvas in canvas units, measured from its
    // anchor in the rectangle it belongs to.
    private void PlaceStartingPointDot(Vector2 screen)
    {
        if (startingPointDot is null) return;
        var canvasPoint = screen / (dotCanvas?.ScaleFactor ?? 1f);
        var origin = Vector2.Zero;
        if (dotRect is not null && startingPointDot.Parent?.GetComponent<UiRect>() is { } parent)
        {
            var (center, size) = parent.GetCanvasRect();
            origin = center - size * 0.5f + size * dotRect.Anchor;
        }
        startingPointDot.Transform.LocalPosition = new Vector3(canvasPoint - origin, 0f);
    }
}
