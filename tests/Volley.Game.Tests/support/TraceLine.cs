using System.Buffers;
using System.Text.Json;
using Volley.Engine;

namespace Volley.Game.Tests;

/// <summary>The game's trace line for the frame as it stands, as the window writes it.</summary>
internal static class TraceLine
{
    /// <summary>Writes one line and reads it back.</summary>
    public static JsonElement Read(Runtime runtime)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            VolleyGame.WriteTrace(writer, runtime);
            writer.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }
}

/// <summary>
/// Writes a trace line every frame into one reused buffer, as the window does, so that a test
/// measuring what a frame allocates counts the trace too and not its own buffers.
/// </summary>
internal sealed class TraceLineWriter : IDisposable
{
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter writer;

    public TraceLineWriter() => writer = new Utf8JsonWriter(buffer);

    public void Write(Runtime runtime)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        VolleyGame.WriteTrace(writer, runtime);
        writer.WriteEndObject();
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}
