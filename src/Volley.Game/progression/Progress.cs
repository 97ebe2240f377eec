using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Core;
using Volley.Game.Presentation;

namespace Volley.Game.Progression;

/// <summary>
/// The extra-ball bar. Every pick-up raises its target by a third of the bar (a big pick-up
/// counts twice); the filling runs after the target 20 units a frame, and each time it passes
/// a full bar the player gets one more ball (the controller's ball count) and the bar pulses
/// and shows full for 21 frames before it starts again from what was left over.
/// </summary>
public sealed class Progress : Behaviour
{
    /// <summary>Length of the whole bar; three pick-ups fill it.</summary>
    public const float BarLength = 576f;

    /// <summary>What one pick-up adds.</summary>
    public const float StepLength = 192f;

    /// <summary>How far the filling runs each frame.</summary>
    public const float FillPerFrame = 20f;

    /// <summary>Width of the filling when the bar is empty (its rounded ends).</summary>
    public const float EmptyWidth = 31f;

    public const float Height = 117f;

    /// <summary>Frames the bar holds full after giving a ball.</summary>
    public const int HoldFrames = 21;

    [Authored] public UiRect? extraBallsBarInner;
    public GameController? gameController;

    /// <summary>The filling so far; keeps growing over a game (the bar shows it modulo its length).</summary>
    public float currentWidth;

    public float totalWidth;
    public float nextAddWidth = BarLength;
    public int addCount;
    public bool paused;

    private Pulse? pulse;

    protected override void Start()
    {
        gameController = Required<GameController>("GameController");
        pulse = GetComponent<Pulse>();
        SetWidth(EmptyWidth);
    }

    public void Add()
    {
        addCount++;
        totalWidth = addCount * StepLength;
    }

    protected override void Update()
    {
        if (paused || currentWidth >= totalWidth) return;
        currentWidth += FillPerFrame;
        if (currentWidth >= nextAddWidth)
        {
            SetWidth(BarLength + EmptyWidth);
            gameController?.AddBall();
            pulse?.SinglePulse();
            nextAddWidth += BarLength;
            StartRoutine("PauseRoutine", PauseRoutine());
        }
        else
        {
            SetWidth(LeftOver());
        }
    }

    private IEnumerator<Wait> PauseRoutine()
    {
        paused = true;
        for (int i = 0; i < HoldFrames; i++) yield return default;
        paused = false;
        SetWidth(LeftOver());
    }

    private float LeftOver() => currentWidth % BarLength + EmptyWidth;

    private void SetWidth(float width)
    {
        if (extraBallsBarInner is not null) extraBallsBarInner.Size = new Vector2(width, Height);
    }
}
