/*
 * Adds named numbers to the JSON object that must already be open on the writer;
 * VolleyGame.WriteTrace calls it right after writing "scene".
 */
using System.Text.Json;
using Volley.Engine;

namespace Volley.Game.Scenes;

/// <summary>The game's fields of a trace line, after "frame" and "scene".</summary>
public static class Trace
{
    public static void Write(Utf8JsonWriter writer, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(runtime);
        writer.WriteNumber("timeScale", runtime.Clock.TimeScale);
        // While no cross-scene data exists, both fields are omitted, not written as zero.
        if (CrossSceneData.theCrossSceneData is { } data)
        {
            writer.WriteNumber("coins", data.coinsCount);
            writer.WriteNumber("challenge", data.currentChallenge);
        }
    }
}
