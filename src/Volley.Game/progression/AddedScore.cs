using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;

namespace Volley.Game.Progression;

/// <summary>
/// The points of a cleared round ("+5", "+3", "+1"), a text in the world: it throbs in place
/// for 66 frames and then flies in 15 to the upper left, where the score is, further out on
/// wider screens. The controller sets its text before calling <see cref="Show"/>.
/// </summary>
public sealed class AddedScore : Behaviour
{
    public const int Frames = 80;

    /// <summary>The last step that stays in place; the flight takes the steps after it.</summary>
    public const int FlightStart = 65;

    public const int FlightFrames = 15;

    /// <summary>Width over height of the screen the flight target was placed for.</summary>
    public const float ReferenceAspect = 1.78f;

    public const float TargetXFactor = -7.5f;
    public const float TargetY = 3f;

    [Authored] public Curve? pulseCurve;
    public Vector3 startingPosition;
    public Vector3 endingPosition;

    protected override void Start()
    {
        startingPosition = Transform.Position;
        var screen = Runtime.Screen;
        float aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : ReferenceAspect;
        endingPosition = new Vector3(aspect / ReferenceAspect * TargetXFactor, TargetY, startingPosition.Z);
    }

    public void Show()
    {
        Transform.Position = startingPosition;
        StartRoutine("ShowRoutine", ShowRoutine());
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        for (int i = 0; i <= Frames; i++)
        {
            Transform.LocalScale = new Vector3(pulseCurve?.Evaluate(i / (float)Frames) ?? 1f);
            if (i > FlightStart)
                Transform.Position = startingPosition + (endingPosition - startingPosition) * ((i - FlightStart) / (float)FlightFrames);
            yield return default;
        }
        Transform.LocalScale = Vector3.Zero;
    }
}
