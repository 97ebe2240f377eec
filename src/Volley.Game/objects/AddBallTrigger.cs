using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Core;
using Volley.Game.Shell;

namespace Volley.Game.Objects;

/// <summary>
/// The catch area of an extra-ball pick-up, on its child "Trigger". The first ball through it
/// freezes the pick-up, which then flies for 31 frames to the extra-ball bar on the screen and
/// pays on arrival: a coin and a step of the bar, or two of each for a double pick-up
/// ("AddBallBig"). Pick-ups take no part in mission levels.
/// </summary>
public sealed class AddBallTrigger : Behaviour
{
    /// <summary>The flight covers a tenth of the remaining way each frame, for 31 frames.</summary>
    public const int FlightSteps = 30;

    private const float FlightShare = 0.1f;

    public GameController? gameController;

    /// <summary>The pick-up pays double (the "AddBallBig" pick-ups).</summary>
    [Authored] public bool doubleVal;

    /// <summary>The pick-up has been caught.</summary>
    public bool hit;

    private GameObject? bar;

    protected override void Start() => gameController = Required<GameController>("GameController");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // 1. Two balls in the same step both report; only the first counts.
        if (hit || other.GameObject.Name != "Ball") return;
        if ((CrossSceneData.theCrossSceneData?.currentChallenge ?? 0) != 0) return;

        // 2. Caught: nothing touches or moves it any more.
        hit = true;
        if (GetComponent<Collider2D>() is { } area) area.Enabled = false;
        var pickup = GameObject.Parent;
        if (pickup is not null)
        {
            if (pickup.GetComponent<Collider2D>() is { } shape) shape.Enabled = false;
            if (pickup.GetComponent<TrailRenderer>() is { } trail) trail.Time = 0.2f;
            if (pickup.GetComponent<Rigidbody2D>() is { } body) body.IsStatic = true;
        }
        Required<Sound>("PickupSound")?.Play();

        // 3.
        StartRoutine("MoveToExtraBallRoutine", MoveToExtraBallRoutine());
    }

    private IEnumerator<Wait> MoveToExtraBallRoutine()
    {
        bar = Required("ExtraBallProgress");
        var pickup = GameObject.Parent ?? GameObject;
        for (int i = 0; i <= FlightSteps; i++)
        {
            var p = pickup.Transform.Position;
            pickup.Transform.Position = (1f - FlightShare) * p + FlightShare * BarWorldPosition(p);
            yield return default;
        }

        var data = CrossSceneData.theCrossSceneData;
        if (doubleVal)
        {
            data?.AddCoins(2);
            gameController?.AddToExtraBall();
        }
        else data?.AddCoins(1);
        gameController?.AddToExtraBall();
        pickup.Destroy();
    }

    /// <summary>
    /// The point of the world that lies under the bar's place on the screen, at the pick-up's
    /// depth, as the camera shows it now (it may be turning or shaking). Without a bar or a
    /// camera the pick-up stays where it is.
    /// </summary>
    private Vector3 BarWorldPosition(Vector3 from)
    {
        if (bar?.GetComponent<UiRect>() is not { } rect || bar.GetComponentInParent<Canvas>() is not { } canvas) return from;
        if (Runtime.MainCamera is not { } camera) return from;
        var (center, _) = rect.GetCanvasRect();
        return camera.ScreenToWorldPoint(center * canvas.ScaleFactor, from.Z);
    }
}
