using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game.Presentation;

/// <summary>
/// Slides one UI panel onto the screen and off again, from the left, the right or the top,
/// over 21 frames along an authored curve. The panel's authored place is its home; the three
/// starting places one screen away are worked out from it when the panel first wakes, and the
/// panel waits off-screen until its first move. Positions are the panel's local position in
/// canvas units, and a screen is the canvas's current width or height, read at every use, so
/// a move always covers exactly one window width or height whatever the window's size. A
/// sideways panel wider than the room beside it (a wide banner in a narrow window) travels
/// further, as far as it takes for its last pixel to leave the window, so it never shows a
/// strip while out of sight.
/// </summary>
public sealed class CanvasTransitions : Behaviour
{
    /// <summary>Frames a move takes after its first: t runs 0, 0.05, … 1 over 21 frames.</summary>
    public const int MoveSteps = 20;

    /// <summary>Frames from a flash's start to the start of its move out.</summary>
    public const int FlashLeftFrames = 70, FlashTopFrames = 90;

    /// <summary>Share of the travel covered at t; a curve from 0 to 1 ends exactly at home.</summary>
    [Authored] public Curve? moveCurve;

    /// <summary>True for a panel that comes in from the top; decides only where it waits at first.</summary>
    [Authored] public bool moveVertical;

    public float startingLeftX;
    public float startingRightX;
    public float startingTopY;

    private enum Axis { Left, Right, Top }

    /// <summary>
    /// Where the panel rests between moves, as far as the window's width decides it: waiting
    /// before its first move (a width left of the window's edge, or a width above home), one
    /// width off home on a side after a move out, or somewhere no width decides (home, a move
    /// under way, a height above home after a move out at the top).
    /// </summary>
    private enum Rest { Still, WaitingLeft, WaitingAbove, OffLeft, OffRight }

    private Rest rest;
    private int restFittedFor = -1;

    // Local units each sideways move covers: a screen width, or more for a panel too wide to
    // leave the window in one.
    private float leftTravel, rightTravel;

    private Canvas? canvas;
    private UiRect? rect;
    private Vector3 home;

    private Canvas? OwnCanvas => canvas ??= GameObject.GetComponentInParent<Canvas>();

    private float ScreenWidth => OwnCanvas?.Width ?? Runtime.Screen.Width;

    private float ScreenHeight => OwnCanvas?.Height ?? Runtime.Screen.Height;

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        home = Transform.LocalPosition;
        WorkOutStartingPlaces();
        // Out of sight until the first move, which starts from the places above whatever this
        // is. A sideways panel waits with its own point a screen to the left of the window's
        // left edge, however it is anchored; a dropping one a screen *width* above home, which
        // clears the top on any landscape window.
        if (moveVertical)
        {
            Transform.LocalPosition = home with { Y = home.Y + ScreenWidth };
            rest = Rest.WaitingAbove;
        }
        else
        {
            Transform.LocalPosition = home with { X = WaitingLeftX() };
            rest = Rest.WaitingLeft;
        }
    }

    /// <summary>
    /// A panel waiting off-screen stays one screen away when the window changes size (a wider
    /// window would otherwise show its edge); one at home stays there by itself, and a move
    /// under way works out each step from the window as it is. Done after every update, once
    /// the containers around the panel have taken the window's new shape, and on the first
    /// frame, when they first take it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (restFittedFor == Runtime.Screen.Changes) return;
        restFittedFor = Runtime.Screen.Changes;
        if (rest == Rest.Still) return;
        WorkOutStartingPlaces();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = rest switch
        {
            Rest.WaitingLeft => p with { X = WaitingLeftX() },
            Rest.WaitingAbove => p with { Y = home.Y + ScreenWidth },
            Rest.OffLeft => p with { X = startingLeftX },
            Rest.OffRight => p with { X = startingRightX },
            _ => p,
        };
    }

    public void MoveInLeft() => StartRoutine("MoveInLeftRoutine", MoveRoutine(Axis.Left, moveIn: true));

    public void MoveOutLeft() => StartRoutine("MoveOutLeftRoutine", MoveRoutine(Axis.Left, moveIn: false));

    public void MoveInRight() => StartRoutine("MoveInRightRoutine", MoveRoutine(Axis.Right, moveIn: true));

    public void MoveOutRight() => StartRoutine("MoveOutRightRoutine", MoveRoutine(Axis.Right, moveIn: false));

    public void MoveInTop() => StartRoutine("MoveInTopRoutine", MoveRoutine(Axis.Top, moveIn: true));

    public void MoveOutTop() => StartRoutine("MoveOutTopRoutine", MoveRoutine(Axis.Top, moveIn: false));

    /// <summary>In from the left, a rest at home, and out to the left again.</summary>
    public void FlashLeft() => StartRoutine("FlashLeftRoutine", FlashRoutine(Axis.Left, FlashLeftFrames));

    /// <summary>Down from the top, a rest at home, and back up again.</summary>
    public void FlashTop() => StartRoutine("FlashTopRoutine", FlashRoutine(Axis.Top, FlashTopFrames));

    /// <summary>Straight to the home height, keeping the current x.</summary>
    public void MoveInTopInstant()
    {
        WorkOutStartingPlaces();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, startingTopY - ScreenHeight, 0);
        rest = Rest.Still;
    }

    // Every move has one shape: the other coordinate is read on the first step and held, and
    // each step puts the panel at the curve's share of one screen from its starting place. A
    // move out plays the move in backwards, from home to one screen off on its own side.
    private IEnumerator<Wait> MoveRoutine(Axis axis, bool moveIn)
    {
        WorkOutStartingPlaces();
        var held = Transform.LocalPosition;
        rest = Rest.Still;
        for (int step = 0; step <= MoveSteps; step++)
        {
            int i = moveIn ? step : MoveSteps - step;
            float covered = moveCurve?.Evaluate(i / (float)MoveSteps) ?? i / (float)MoveSteps;
            Transform.LocalPosition = axis switch
            {
                Axis.Left => new Vector3(startingLeftX + covered * leftTravel, held.Y, 0),
                Axis.Right => new Vector3(startingRightX - covered * rightTravel, held.Y, 0),
                _ => new Vector3(held.X, startingTopY - covered * ScreenHeight, 0),
            };
            yield return default;
        }
        rest = moveIn ? Rest.Still : axis switch { Axis.Left => Rest.OffLeft, Axis.Right => Rest.OffRight, _ => Rest.Still };
    }

    /// <summary>
    /// One screen from home on each side. Worked out when the panel wakes and again as each move
    /// starts: the window can be resized to another shape between the two, and a move must still
    /// cover one screen of the window as it is and end at home. Sideways, the screen is measured
    /// in the window: a panel whose rectangle, or anything on it, would still reach into the
    /// window one screen off home goes as far as it takes to clear the window's edge.
    /// </summary>
    private void WorkOutStartingPlaces()
    {
        float width = ScreenWidth;
        leftTravel = width;
        rightTravel = width;
        if (rect is not null)
        {
            var (origin, scale) = rect.GetParentFrame();
            if (scale.X > 0f)
            {
                var (left, right) = ReachAroundPivot(origin.X + Transform.LocalPosition.X * scale.X);
                float homeAt = origin.X + home.X * scale.X;
                leftTravel = MathF.Max(width, homeAt + right) / scale.X;
                rightTravel = MathF.Max(width, width - (homeAt + left)) / scale.X;
            }
        }
        startingLeftX = home.X - leftTravel;
        startingRightX = home.X + rightTravel;
        startingTopY = home.Y + ScreenHeight;
    }

    /// <summary>
    /// The local x at which the panel's own point sits a screen width left of the window's left
    /// edge, an absolute place whatever the anchor (further left for a panel reaching more than
    /// a screen to the right of its point).
    /// </summary>
    private float WaitingLeftX()
    {
        float width = ScreenWidth;
        if (rect is null) return -width;
        var (origin, scale) = rect.GetParentFrame();
        if (scale.X <= 0f) return -width;
        var (_, right) = ReachAroundPivot(origin.X + Transform.LocalPosition.X * scale.X);
        return (MathF.Min(-width, -right) - origin.X) / scale.X;
    }

    /// <summary>How far the panel and everything on it reach to each side of its own point, in canvas units.</summary>
    private (float Left, float Right) ReachAroundPivot(float pivotX)
    {
        float min = pivotX, max = pivotX;
        Reach(GameObject, ref min, ref max);
        return (min - pivotX, max - pivotX);
    }

    private static void Reach(GameObject o, ref float min, ref float max)
    {
        if (o.GetComponent<UiRect>() is { } r)
        {
            var (c, s) = r.GetCanvasRect();
            float half = MathF.Abs(s.X) * 0.5f;
            min = MathF.Min(min, c.X - half);
            max = MathF.Max(max, c.X + half);
        }
        for (int i = 0; i < o.ChildCount; i++) Reach(o.GetChild(i), ref min, ref max);
    }

    private IEnumerator<Wait> FlashRoutine(Axis axis, int framesToMoveOut)
    {
        if (axis == Axis.Top) MoveInTop();
        else MoveInLeft();
        yield return Wait.Frames(framesToMoveOut);
        if (axis == Axis.Top) MoveOutTop();
        else MoveOutLeft();
    }
}
