using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Core;
using Volley.Game.Shell;

namespace Volley.Game.Progression;

/// <summary>
/// The player's drag. A press inside the allowed part of the screen anchors it (a faint dot
/// marks the spot); pulling away from that spot aims the cannon the other way, harder the
/// further the pull; letting go fires. Screen positions are pixels, origin bottom left.
/// </summary>
public sealed class Touches : Behaviour, IKeyAim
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

    /// <summary>Keyboard aiming: Left and Right turn the aim across its whole range in this many frames (two seconds).</summary>
    public const int KeyTurnFrames = 120;

    /// <summary>Keyboard aiming: Up and Down take the strength across its range in this many frames (one second).</summary>
    public const int KeyStrengthFrames = 60;

    /// <summary>
    /// The keyboard's aim keeps this far inside the cannon's angles (radians) and above its
    /// weakest strength, so that its offset, in sixteenths of a pixel and averaged over three
    /// frames as a drag's is, always gives an aim the cannon takes.
    /// </summary>
    public const float KeyAngleMargin = 0.002f;

    public const float KeyWeakest = 0.655f;

    /// <summary>The keyboard's strongest aim, a hair under the cannon's cap so that its offset never pulls beyond it.</summary>
    public const float KeyStrongest = 2.999f;

    /// <summary>The keyboard's first aim: up and to the right, at middling strength.</summary>
    public const float KeyFirstAngle = 0.7853982f;

    public const float KeyFirstMag = 1.7f;

    /// <summary>The keyboard's offsets are whole sixteenths of a pixel, which a drag can give exactly.</summary>
    private const float KeyGrid = 16f;

    /// <summary>A game pad's stick: travel from its middle (0 to 1) within which it asks for no aim, as a worn stick never rests quite at 0.</summary>
    public const float StickDeadZone = 0.25f;

    [Authored] public GameController? gameController;
    [Authored] public Pointer? pointer;
    [Authored] public GameObject? startingPointDot;
    public bool mouseDown;
    public Vector2 startingPoint;
    public Vector3 lastPoint;
    public Vector3 lastPoint2;
    public Vector3 lastPoint3;

    /// <summary>The drag under way is the keyboard's: its pointer is the press point plus the offset of the aim below.</summary>
    public bool keyDrag;

    /// <summary>The keyboard's aim, kept from shot to shot.</summary>
    public float keyAngle = KeyFirstAngle;

    public float keyMag = KeyFirstMag;

    /// <summary>The keyboard's drag under way follows the pad's stick: its offset is the stick's, none while the stick rests.</summary>
    public bool stickDrag;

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
        // The pad's stick pushed past its dead zone aims, and takes the focus ring away.
        bool stickOut = StickAim(input.Stick, out float stickAngle, out float stickMag);
        if (stickOut) KeyFocus.Of(Runtime)?.Hide();
        // With the focus ring up the arrows and Enter move and press it instead.
        bool keys = KeyFocus.Of(Runtime) is not { RingShown: true };

        // 2. Aim from the press point; from the fourth frame on, the mean of the last three positions.
        // The keyboard's drag turns and stretches its offset first, by the arrows held.
        // The stick's drag takes its offset from the stick instead (the arrows take over from a
        // stick at rest, and the stick from the arrows).
        if (mouseDown)
        {
            if (keyDrag && stickOut) stickDrag = true;
            else if (keyDrag && stickDrag && keys && ArrowPressed(input)) stickDrag = false;
            if (keyDrag && keys && !stickDrag) TurnKeyAim(input);
            var offset = !stickDrag ? KeyOffset(keyAngle, keyMag) : stickOut ? KeyOffset(stickAngle, stickMag) : Vector2.Zero;
            var p = keyDrag ? new Vector3(startingPoint + offset, 0f) : new Vector3(input.PointerPosition, 0f);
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
                keyDrag = false;
                stickDrag = false;
                c.StartedTouching();
                startingPoint = at;
                PlaceStartingPointDot(at);
                ShowStartingPointDot();
            }
        }

        // The first arrow key presses as the mouse would, at the middle of the view (anywhere, as
        // no spot of the screen is meant), unless the mouse holds a drag of its own.
        // The stick pushed out presses the same way, its drag following the stick.
        else if (keys && !input.PointerHeld && !keyDrag && (ArrowPressed(input) || (stickOut && !mouseDown)))
        {
            mouseDown = true;
            keyDrag = true;
            stickDrag = stickOut;
            c.StartedTouching();
            startingPoint = new Vector2(w * 0.5f, h * 0.5f);
            PlaceStartingPointDot(startingPoint);
            ShowStartingPointDot();
        }

        // 4. A release left of the right-hand fifth fires; every release forgets the history.
        // Enter, or the pad's A, lets go of the keyboard's or the stick's drag the same way.
        bool keyRelease = keyDrag && mouseDown && keys && !input.PointerUp && (input.TakeKeyDown(Key.Enter) | input.TakeKeyDown(Key.PadA));
        if (input.PointerUp || keyRelease)
        {
            if ((keyRelease || input.PointerPosition.X < RightLimit * w) && mouseDown)
            {
                mouseDown = false;
                keyDrag = false;
                stickDrag = false;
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

    private static bool ArrowPressed(Engine.Input input) =>
        input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down);

    /// <summary>One frame of the arrows held: Left turns the aim up and over to the left, Right down to the right; Up strengthens it, Down weakens it.</summary>
    private void TurnKeyAim(Engine.Input input)
    {
        const float turn = (MathF.PI - Pointer.LowestAngle) / KeyTurnFrames;
        const float stretch = (Pointer.StrongestMag - Pointer.WeakestMag) / KeyStrengthFrames;
        float a = keyAngle, m = keyMag;
        if (input.GetKey(Key.Left)) a += turn;
        if (input.GetKey(Key.Right)) a -= turn;
        if (input.GetKey(Key.Up)) m += stretch;
        if (input.GetKey(Key.Down)) m -= stretch;
        (keyAngle, keyMag) = ClampKeyAim(a, m);
    }

    /// <summary>
    /// The aim the pad's stick asks for at <paramref name="stick"/> (each axis -1 to 1, right and
    /// up above 0): the stick's direction, and its travel past the dead zone as the strength,
    /// from the keyboard's weakest to its strongest. False in the dead zone, and for what a broken
    /// device reports (no number). A direction the cannon does not take (below the lowest angle)
    /// is asked for all the same: its drag offset shows no aim, as a drag's would.
    /// </summary>
    public static bool StickAim(Vector2 stick, out float angle, out float mag)
    {
        angle = 0f;
        mag = 0f;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return false;
        float x = Math.Clamp(stick.X, -1f, 1f), y = Math.Clamp(stick.Y, -1f, 1f);
        float travel = MathF.Sqrt(x * x + y * y);
        if (!(travel > StickDeadZone)) return false;
        float t = MathF.Min(1f, (travel - StickDeadZone) / (1f - StickDeadZone));
        angle = MathF.Atan2(y, x);
        mag = KeyWeakest + t * (KeyStrongest - KeyWeakest);
        return true;
    }

    /// <summary>Whether the keyboard's or the stick's drag is under way, for Enter or the pad's A to let go.</summary>
    bool IKeyAim.KeyDragUnderWay => mouseDown && keyDrag;

    /// <summary>The keyboard's aim held inside the range it keeps (a NaN comes back as its first aim).</summary>
    public static (float Angle, float Mag) ClampKeyAim(float angle, float mag)
    {
        if (!float.IsFinite(angle)) angle = KeyFirstAngle;
        if (!float.IsFinite(mag)) mag = KeyFirstMag;
        return (Math.Clamp(angle, Pointer.LowestAngle + KeyAngleMargin, MathF.PI - KeyAngleMargin), Math.Clamp(mag, KeyWeakest, KeyStrongest));
    }

    /// <summary>
    /// The drag offset, from the press point in pixels, that aims at <paramref name="angle"/> with
    /// strength <paramref name="mag"/>: the pull goes the other way from the shot. Whole sixteenths
    /// of a pixel, so that a mouse dragged by the same offset gives the very same aim.
    /// </summary>
    public static Vector2 KeyOffset(float angle, float mag)
    {
        float r = mag / MagPerPixel;
        return new Vector2(MathF.Round(-MathF.Cos(angle) * r * KeyGrid) / KeyGrid, MathF.Round(-MathF.Sin(angle) * r * KeyGrid) / KeyGrid);
    }

    /// <summary>
    /// The window lost the mouse: a drag under way ends without firing (its release may never
    /// come, or come somewhere the player did not mean).
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || !mouseDown) return;
        mouseDown = false;
        keyDrag = false;
        stickDrag = false;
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
