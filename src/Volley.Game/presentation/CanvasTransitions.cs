using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>
/// Slides one UI panel onto the screen and off again, from the left, the right or the top, over
/// 21 frames along an authored curve. The panel's authored place is its home; it waits off-screen
/// from the scene start until its first move. Positions are the panel's local position in canvas
/// units; a screen is the canvas's width or height.
/// </summary>
public sealed class CanvasTransitions : Behaviour
{
    public Curve? moveCurve;
    public bool moveVertical;
    public float startingLeftX;
    public float startingRightX;
    public float startingTopY;

    private enum Side { Left, Right, Top }

    private Canvas? canvas;

    private float ScreenWidth => canvas?.Width ?? Runtime.Screen.Width;
    private float ScreenHeight => canvas?.Height ?? Runtime.Screen.Height;

    protected override void Start()
    {
        canvas = GameObject.GetComponentInParent<Canvas>();
        var p = Transform.LocalPosition;
        startingLeftX = p.X - ScreenWidth;
        startingRightX = p.X + ScreenWidth;
        startingTopY = p.Y + ScreenHeight;
        // Parked one screen away until the first move.
        Transform.LocalPosition = moveVertical ? p with { Y = p.Y + ScreenWidth } : p with { X = startingLeftX };
    }

    public void MoveInLeft() => StartRoutine("MoveInLeftRoutine", MoveRoutine(Side.Left, moveIn: true));
    public void MoveOutLeft() => StartRoutine("MoveOutLeftRoutine", MoveRoutine(Side.Left, moveIn: false));
    public void MoveInRight() => StartRoutine("MoveInRightRoutine", MoveRoutine(Side.Right, moveIn: true));
    public void MoveOutRight() => StartRoutine("MoveOutRightRoutine", MoveRoutine(Side.Right, moveIn: false));
    public void MoveInTop() => StartRoutine("MoveInTopRoutine", MoveRoutine(Side.Top, moveIn: true));
    public void MoveOutTop() => StartRoutine("MoveOutTopRoutine", MoveRoutine(Side.Top, moveIn: false));
    public void FlashLeft() => StartRoutine("FlashLeftRoutine", FlashRoutine(Side.Left, 70));
    public void FlashTop() => StartRoutine("FlashTopRoutine", FlashRoutine(Side.Top, 90));

    /// <summary>Straight to the home height, keeping the current x.</summary>
    public void MoveInTopInstant()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, startingTopY - ScreenHeight, 0);
    }

    private IEnumerator<Wait> MoveRoutine(Side side, bool moveIn)
    {
        var start = Transform.LocalPosition;
        for (int step = 0; step <= 20; step++)
        {
            int i = moveIn ? step : 20 - step;
            float e = moveCurve?.Evaluate(i / 20f) ?? i / 20f;
            Transform.LocalPosition = side switch
            {
                Side.Left => new Vector3(startingLeftX + e * ScreenWidth, start.Y, 0),
                Side.Right => new Vector3(startingRightX - e * ScreenWidth, start.Y, 0),
                _ => new Vector3(start.X, startingTopY - e * ScreenHeight, 0),
            };
            yield return default;
        }
    }

    private IEnumerator<Wait> FlashRoutine(Side side, int holdFrames)
    {
        if (side == Side.Top) MoveInTop();
        else MoveInLeft();
        for (int frame = 1; frame < holdFrames; frame++) yield return default;
        yield return default;
        if (side == Side.Top) MoveOutTop();
        else MoveOutLeft();
    }
}
