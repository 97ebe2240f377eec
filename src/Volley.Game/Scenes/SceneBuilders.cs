using System.Numerics;
using Volley.Engine;

namespace Volley.Game.Scenes;

/// <summary>Registers the boot scene and the "Game" scene with a runtime.</summary>
public static class SceneBuilders
{
    /// <summary>Balls are on this physics layer; it ignores itself so balls pass through each other.</summary>
    public const int BallLayer = 8;

    /// <summary>Gravity of the play field, units per second squared.</summary>
    public static readonly Vector2 Gravity = new(0, -17f);

    public static void Register(Runtime runtime, ContentLibrary content, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Physics.Gravity = Gravity;
        runtime.Physics.IgnoreLayerCollision(BallLayer, BallLayer);
        runtime.RegisterScene(new SceneDefinition(VolleyGame.BootSceneName, scene => content.BuildScene(VolleyGame.BootSceneName, scene)));
        if (options.Mission is { } mission)
        {
            // A mission asked for on the command line: the first game scene opens on it.
            void OnLoaded(Scene s)
            {
                if (s.Name != VolleyGame.BootSceneName) return;
                runtime.SceneLoaded -= OnLoaded;
                if (CrossSceneData.theCrossSceneData is { } data) data.currentChallenge = mission;
            }
            runtime.SceneLoaded += OnLoaded;
        }
        runtime.RegisterScene(new SceneDefinition(VolleyGame.GameSceneName, scene => content.BuildScene(VolleyGame.GameSceneName, scene)));
    }
}
