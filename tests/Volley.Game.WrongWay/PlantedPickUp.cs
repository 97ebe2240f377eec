using Volley.Engine;
using Volley.Game.Core;

namespace Volley.Game.Objects;

/// <summary>
/// A pick-up that calls the controller through the pick-ups' door
/// (<see cref="GameController.AddToExtraBall"/>), and past it, to read the score.
/// </summary>
public sealed class PlantedPickUp : Behaviour
{
    public GameController? controller;

    public void Caught() => controller?.AddToExtraBall();

    public int ScoreSeen() => controller?.score ?? 0;
}
