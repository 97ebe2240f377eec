namespace Volley.Game.Core;

/// <summary>Where a game stands. Aiming is accepted only in <see cref="PreShot"/>.</summary>
public enum State
{
    /// <summary>Layouts are being placed, or the game is between rounds.</summary>
    GettingReady = 0,

    /// <summary>Waiting for the player to aim and fire.</summary>
    PreShot = 1,

    /// <summary>The final volley has left the cannon; moving balls and blocks can still clear the layout.</summary>
    PostShot = 2,

    /// <summary>A volley is being fired.</summary>
    Shooting = 3,

    GameOver = 4,

    /// <summary>Never set: pausing raises <see cref="GameController.paused"/> and stops time instead.</summary>
    Paused = 5,
}
