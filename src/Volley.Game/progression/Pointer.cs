using System.Numerics;
using Volley.Engine;

namespace Volley.Game;

/// <summary>
/// The aim pointer and the cannon it rides on. For now it slides the cannon in and out of the
/// play field; the aim itself (the angle and strength, the dotted path, firing) comes with the
/// aiming work.
/// </summary>
public sealed class Pointer : Behaviour
{
    /// <summary>Off-screen x of the cannon; it slides 8.55 to the right, to −5.45.</summary>
    public const float CannonOutX = -14f;

    public const float CannonTravel = 8.55f;
    public const float CannonY = -1.5f;

    public GameObject? cannon;
    public GameObject? cannonTop;
    public GameObject? cannonBack;
    public GameController? gameController;
    public Template? availableDot;
    public List<GameObject> currentDots = [];
    public Color color = Color.White;
    public int dotCount;
    public float speed;
    public float size = 1f;
    public float gravity;
    public Curve? moveCannonCurve;
    public int counter;
    public bool hidden;
    public float mag;
    public float angle;

    public void MoveCannonIn() => StartRoutine("MoveCannonInRoutine", MoveCannonRoutine(true));

    public void MoveCannonOut() => StartRoutine("MoveCannonOutRoutine", MoveCannonRoutine(false));

    private IEnumerator<Wait> MoveCannonRoutine(bool moveIn)
    {
        for (int step = 0; step <= 30; step++)
        {
            int i = moveIn ? step : 30 - step;
            float t = i / 30f;
            float e = moveCannonCurve?.Evaluate(t) ?? t;
            if (cannon is not null) cannon.Transform.Position = new Vector3(e * CannonTravel + CannonOutX, CannonY, 0);
            yield return default;
        }
    }
}
