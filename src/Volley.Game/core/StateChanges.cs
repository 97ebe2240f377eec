namespace Volley.Game.Core;

/// <summary>
/// The ways the controller's <see cref="State"/> may move. Placing layouts and the next round
/// start from anywhere, and so does the end of a game or a mission level; aiming opens after a
/// placement, after a volley that leaves a shot and after a revive; only an open aim fires, and
/// only a volley leads to the wait after the final one. Staying where it is is always allowed.
/// </summary>
public static class StateChanges
{
    /// <summary>True when the state may go from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Allowed(State from, State to) => from == to || to switch
    {
        State.GettingReady => true,
        State.GameOver => true,
        State.PreShot => from is State.GettingReady or State.Shooting or State.GameOver,
        State.Shooting => from == State.PreShot,
        State.PostShot => from == State.Shooting,
        _ => false, // Paused is never set: pausing stops time instead
    };
}
