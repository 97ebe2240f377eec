using Volley.Engine;
using Volley.Engine.Content;
using Volley.Game.Common;
using Volley.Game.Objects;

namespace Volley.Game.Scenes;

/// <summary>Registers the boot scene and the "Game" scene with a runtime.</summary>
public static class SceneBuilders
{
    /// <summary>Balls are on this physics layer; it ignores itself so balls pass through each other.</summary>
    public const int BallLayer = 8;

    /// <summary>
    /// The ceiling over the field ("Top") is on this layer: it turns balls back and nothing else,
    /// so the layouts pass it on their way in and blocks blown upwards leave the field.
    /// </summary>
    public const int BallWallLayer = 9;

    /// <summary>Pick-ups and bombs: they rest on the blocks, and balls fly through them into their triggers.</summary>
    public const int PickupLayer = 10;

    /// <summary>Which physics layers meet: see <see cref="BallLayer"/>, <see cref="BallWallLayer"/>, <see cref="PickupLayer"/>.</summary>
    public static void SetUpLayers(Engine.Physics.PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        physics.IgnoreLayerCollision(BallLayer, BallLayer);
        for (int layer = 0; layer < 32; layer++)
            if (layer != BallLayer) physics.IgnoreLayerCollision(BallWallLayer, layer);
        physics.IgnoreLayerCollision(PickupLayer, BallLayer);
    }

    public static void Register(Runtime runtime, ContentLibrary content, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Physics.Gravity = Field.Gravity;
        runtime.SetSingleton(options);
        SetUpLayers(runtime.Physics);
        runtime.RegisterScene(new SceneDefinition(SceneNames.Boot, scene => content.BuildScene(SceneNames.Boot, scene)));
        if (options.Mission is { } mission)
        {
            // A mission asked for on the command line: the first game scene opens on it.
            void OnLoaded(Scene s)
            {
                if (s.Name != SceneNames.Boot) return;
                runtime.SceneLoaded -= OnLoaded;
                if (CrossSceneData.theCrossSceneData is { } data) data.currentChallenge = mission;
            }
            runtime.SceneLoaded += OnLoaded;
        }
        runtime.RegisterScene(new SceneDefinition(SceneNames.Game, scene => content.BuildScene(SceneNames.Game, scene)));
    }
}
