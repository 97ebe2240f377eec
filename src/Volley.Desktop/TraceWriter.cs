using System.Text.Json;
using Volley.Engine;
using Volley.Game;

namespace Volley.Desktop;

/// <summary>One JSON object per frame, one per line: "frame" first, then the game's own fields.</summary>
internal sealed class TraceWriter : IDisposable
{
    private static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("frame");
    private readonly FileStream stream;
    private readonly Utf8JsonWriter writer;

    public TraceWriter(string path)
    {
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    public void Write(long frame, Runtime runtime)
    {
        writer.WriteStartObject();
        writer.WriteNumber(FrameName, frame);
        VolleyGame.WriteTrace(writer, runtime);
        writer.WriteEndObject();
        writer.Flush();
        // Each line is a complete value; start the next one afresh on the same stream.
        writer.Reset(stream);
        stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }
}
