namespace Volley.Game;

// Game over, the revive and the end of a mission level.
public sealed partial class GameController
{
    /// <summary>
    /// Stand-in until game over lands: play ends. The revive offer, the best score and the
    /// game-over panel come with that work.
    /// </summary>
    public void GameOver()
    {
        state = State.GameOver;
    }
}
