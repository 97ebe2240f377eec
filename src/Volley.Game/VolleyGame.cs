using System.Text.Json;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Game.Common;
using Volley.Game.Core;
using Volley.Game.Presentation;
using Volley.Game.Shell;

namespace Volley.Game;

/// <summary>
/// The game as a host sees it: install its scenes into a runtime, open the boot scene, and
/// describe a frame for the trace.
/// </summary>
public static class VolleyGame
{
    /// <summary>The boot scene's name, for the hosts.</summary>
    public const string BootSceneName = SceneNames.Boot;

    /// <summary>The game scene's name, for the hosts.</summary>
    public const string GameSceneName = SceneNames.Game;

    /// <summary>
    /// Loads the content and registers the boot and "Game" scenes. Throws
    /// <see cref="ContentException"/> naming the file when content is missing or malformed.
    /// </summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        Install(runtime, options, LoadAndCheck(options));
    }

    /// <summary>
    /// Loads the content as <see cref="Install(Runtime, GameOptions)"/> does, and builds every
    /// scene and template once when <see cref="GameOptions.CheckEveryBuild"/> asks; it needs no
    /// runtime, so a host may do it on another thread while it starts the rest.
    /// </summary>
    public static ContentLibrary LoadAndCheck(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var content = LoadContent(options.ContentDirectory);
        if (options.CheckEveryBuild) content.CheckBuilds([BootSceneName, GameSceneName]);
        return content;
    }

    /// <summary>Registers the boot and "Game" scenes of content made by <see cref="LoadAndCheck"/>.</summary>
    public static void Install(Runtime runtime, GameOptions options, ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(content);
        runtime.LimitStoredNumbers(StoredRanges.For);
        runtime.Screen.LimitShape(ViewShape.Narrowest, ViewShape.Widest);
        Scenes.SceneBuilders.Register(runtime, content, options);
        KeyFocus.Install(runtime);
    }

    /// <summary>
    /// Loads and checks the game's content: the boot scene, the "Game" scene (its main file and
    /// the folder beside it), the game's behaviours and the synthesized sounds, and that no layout
    /// holds more blocks than a round can number.
    /// </summary>
    public static ContentLibrary LoadContent(string directory)
    {
        var library = ContentLibrary.Load(directory, new ContentOptions
        {
            Scenes = [new SceneSource(BootSceneName, "scenes/boot.json"), new SceneSource(GameSceneName, "scenes/game.json", "scenes/game")],
            BehaviourAssemblies = [typeof(VolleyGame).Assembly],
            Clips = SoundSynth.MakeAll(),
        });
        LayoutSizes.Check(library);
        return library;
    }

    /// <summary>Opens the boot scene, which starts the services and loads "Game".</summary>
    public static void Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.LoadSceneNow(BootSceneName);
    }

    /// <summary>Writes the game's fields of one trace line (after "frame").</summary>
    public static void WriteTrace(Utf8JsonWriter writer, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(runtime);
        writer.WriteString("scene", runtime.ActiveScene?.Name ?? "");
        Scenes.Trace.Write(writer, runtime);
    }
}
