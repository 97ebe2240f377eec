using System.Buffers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Game;

namespace Volley.Desktop;

/// <summary>
/// One JSON object per game frame, one per line: "frame" first, then the game's own fields. A
/// trace the disk stops taking (full, gone) ends with one warning; the game plays on untraced.
/// While <see cref="HoldLines"/> is set (the window), the lines of the game frames run since
/// the last drawing wait until <see cref="Flush"/>, which the window calls once it has drawn
/// them: a line in the file is a frame that is on the screen.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    private static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("frame");
    private readonly FileStream stream;
    private readonly ArrayBufferWriter<byte> lines = new(1 << 16);
    private readonly Utf8JsonWriter writer;
    private readonly string path;
    private readonly ILogger log;
    private bool stopped;
    private long firstWaiting = -1;
    private long wholeLines;

    public TraceWriter(string path, ILogger log)
    {
        this.path = path;
        this.log = log;
        // No buffer of the stream's own: the lines wait here, and a write the disk refuses
        // shows at those lines, never later when the file closes.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writer = new Utf8JsonWriter(lines, new JsonWriterOptions { Indented = false, SkipValidation = false });
    }

    /// <summary>True once a write failed: nothing more is written.</summary>
    public bool Stopped => stopped;

    /// <summary>Lines wait for <see cref="Flush"/> instead of going out one by one.</summary>
    public bool HoldLines { get; set; }

    public void Write(long frame, Runtime runtime)
    {
        if (stopped) return;
        writer.WriteStartObject();
        writer.WriteNumber(FrameName, frame);
        VolleyGame.WriteTrace(writer, runtime);
        writer.WriteEndObject();
        writer.Flush();
        // Each line is a complete value; start the next one afresh after it.
        writer.Reset(lines);
        lines.GetSpan(1)[0] = (byte)'\n';
        lines.Advance(1);
        if (firstWaiting < 0) firstWaiting = frame;
        if (!HoldLines) Flush();
    }

    /// <summary>Writes out the lines waiting.</summary>
    public void Flush()
    {
        if (stopped || lines.WrittenCount == 0) return;
        try
        {
            stream.Write(lines.WrittenSpan);
            if (stream.CanSeek) wholeLines = stream.Position;
            lines.ResetWrittenCount();
            firstWaiting = -1;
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
        Logging.HostLog.TraceStopped(log, path, firstWaiting, e.Message);
    }

    public void Dispose()
    {
        try
        {
            Flush();
            writer.Dispose();
        }
        finally
        {
            stream.Dispose();
        }
    }
}
