using System.Text.Json;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Game;

namespace Volley.Desktop;

/// <summary>
/// One JSON object per frame, one per line: "frame" first, then the game's own fields. A trace
/// the disk stops taking (full, gone) ends with one warning; the game plays on untraced.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    private static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("frame");
    private readonly FileStream stream;
    private readonly Utf8JsonWriter writer;
    private readonly string path;
    private readonly ILogger log;
    private bool stopped;
    private long nextFrame;
    private long wholeLines;

    public TraceWriter(string path, ILogger log)
    {
        this.path = path;
        this.log = log;
        // No buffer of the stream's own: the writer holds one line, and a write the disk refuses
        // shows at that line, never later when the file closes.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    /// <summary>True once a write failed: nothing more is written.</summary>
    public bool Stopped => stopped;

    public void Write(long frame, Runtime runtime)
    {
        if (stopped) return;
        try
        {
            writer.WriteStartObject();
            writer.WriteNumber(FrameName, frame);
            VolleyGame.WriteTrace(writer, runtime);
            writer.WriteEndObject();
            writer.Flush();
            // Each line is a complete value; start the next one afresh on the same stream.
            writer.Reset(stream);
            stream.WriteByte((byte)'\n');
            nextFrame = frame + 1;
            if (stream.CanSeek) wholeLines = stream.Position;
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Stop(IOException e)
    {
        stopped = true;
        try
        {
            // The trace ends at its last whole line rather than in the middle of one (a pipe or
            // a device has no length to set: there the line stays cut).
            if (stream.CanSeek) stream.SetLength(wholeLines);
        }
        catch (IOException)
        {
            // The disk refused that too; the line stays cut.
        }
        Logging.HostLog.TraceStopped(log, path, nextFrame, e.Message);
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException e)
        {
            // What was still buffered could not be written either.
            if (!stopped) Stop(e);
        }
        finally
        {
            stream.Dispose();
        }
    }
}
