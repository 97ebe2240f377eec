namespace Volley.Game.Common;

/// <summary>The game's two scenes, by the names every folder loads them by.</summary>
public static class SceneNames
{
    /// <summary>The boot scene: it starts the services and loads the game.</summary>
    public const string Boot = "Boot";

    /// <summary>The scene of play, loaded again for each new game.</summary>
    public const string Game = "Game";
}
