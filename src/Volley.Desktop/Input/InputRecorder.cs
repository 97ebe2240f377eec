/*
 * Turns a run's input into lines of JSON that InputReplay can read back. The constructor opens the
 * file and writes the header, each Write compares its frame with the one before and writes the
 * differences, and Dispose adds the end line with the frame count. The private helpers share one
 * JSON writer, so what one step opens must be closed before the line ends. Comparison begins from
 * InputFrame.Start with the header's size and fullscreen state, the same start the reader uses, so
 * differences alone are enough to rebuild the input.
 */
using System.Globalization;
using System.Text.Json;
using N = Volley.Desktop.Input.ReplayNames;

namespace Volley.Desktop.Input;

/// <summary>
/// Writes a recording: the header, then one line a game frame with the input events that
/// changed since the frame before, then an end line when the run closes. Frames go through a
/// buffer and reach the disk once a second, so a frame costs one line of text and no garbage.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    /// <summary>
    /// The flush falls after 60, 120, 180 frames and so on; a run that dies in between can lose the
    /// lines still buffered.
    /// </summary>
    private const int FramesBetweenFlushes = 60;

    private readonly FileStream stream;
    private readonly Utf8JsonWriter writer;
    private InputFrame previous;
    /// <summary>
    /// Both the count of frames written and the number the next one gets, so numbering starts at 0.
    /// </summary>
    private long frames;
    private bool ended;

    public InputRecorder(string path, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        // Create empties a file already at this path, and FileShare.Read lets others read the
        // recording while it grows.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        previous = InputFrame.Start(header.Width, header.Height, header.Fullscreen);
        WriteHeader(header);
    }

    /// <summary>Frames written so far.</summary>
    public long Frames => frames;

    private void WriteHeader(ReplayHeader header)
    {
        writer.WriteStartObject();
        writer.WriteString(N.Volley, N.Magic);
        writer.WriteNumber(N.Format, header.Format);
        writer.WriteString(N.Version, header.Version);
        writer.WriteNumber(N.Seed, header.Seed);
        writer.WriteBoolean(N.FixedStep, header.FixedStep);
        // No mission is written as null, not left out: the reader refuses a header without the
        // field.
        if (header.Mission is { } mission) writer.WriteNumber(N.Mission, mission);
        else writer.WriteNull(N.Mission);
        writer.WriteBoolean(N.NoAds, header.NoAds);
        writer.WriteBoolean(N.BreakCards, header.BreakCards);
        writer.WriteBoolean(N.Settings, header.Settings);
        writer.WriteStartArray(N.Size);
        writer.WriteNumberValue(header.Width);
        writer.WriteNumberValue(header.Height);
        writer.WriteEndArray();
        writer.WriteBoolean(N.Fullscreen, header.Fullscreen);
        writer.WriteString(N.Clock, header.Clock.ToString("o", CultureInfo.InvariantCulture));
        writer.WriteString(N.Culture, header.Culture);
        writer.WriteEndObject();
        EndLine();
        // Puts the header on its way to disk now, without waiting for the 60th frame.
        stream.Flush();
    }

    /// <summary>
    /// Writes one game frame; <paramref name="cardUp"/> says an advertisement card takes its
    /// input, and <paramref name="drawn"/> false that the window ran the next game frame before
    /// drawing again.
    /// </summary>
    public void Write(in InputFrame frame, bool cardUp, bool drawn = true)
    {
        writer.WriteStartObject();
        writer.WriteNumber(N.Frame, frames);
        // Both flags are left out in their usual state, as the reader takes a missing "drawn" as
        // true and a missing "card" as false. A quiet frame 7 is just {"f":7}.
        if (!drawn) writer.WriteBoolean(N.Drawn, false);
        if (cardUp) writer.WriteBoolean(N.Card, true);
        bool any = false;
        if (frame.Width != previous.Width || frame.Height != previous.Height)
        {
            Open(ref any);
            writer.WriteStartArray(N.Size);
            writer.WriteNumberValue(frame.Width);
            writer.WriteNumberValue(frame.Height);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        if (frame.Fullscreen != previous.Fullscreen) Flag(ref any, N.Fullscreen, frame.Fullscreen);
        if (frame.Focused != previous.Focused) Flag(ref any, N.Focus, frame.Focused);
        if (frame.Minimised != previous.Minimised) Flag(ref any, N.Minimised, frame.Minimised);
        // Not compared with the previous frame: a toggle in each of two frames running must give
        // two events.
        if (frame.ToggleFullscreen) Flag(ref any, N.ToggleFullscreen, true);
        if (!SameNumber(frame.MouseX, previous.MouseX) || !SameNumber(frame.MouseY, previous.MouseY))
        {
            Open(ref any);
            writer.WriteStartArray(N.Move);
            Number(frame.MouseX);
            Number(frame.MouseY);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        // The presses and releases in their order, then any change of the buttons held they do not tell.
        var buttons = previous.Buttons;
        // Follows the held buttons through the events. With nothing held before, a left press and
        // release in one frame write two events and leave nothing held, though comparing the
        // frames' ends would show no click at all.
        for (int i = 0; i < frame.ButtonEventCount; i++)
        {
            var e = frame.ButtonEventAt(i);
            Button(ref any, e.Button, e.Down);
            buttons = e.Down ? buttons | e.Button : buttons & ~e.Button;
        }
        // If the last event left Left held but the frame says it is up, this adds the missing
        // release.
        for (int i = 0; i < N.Buttons.Length; i++)
        {
            bool now = (frame.Buttons & N.Buttons[i]) != 0, before = (buttons & N.Buttons[i]) != 0;
            if (now != before) Button(ref any, N.Buttons[i], now);
        }
        // Compared with zero, not with the previous frame, so two frames that each turn the wheel
        // by 1 write two events.
        if (frame.Wheel != 0f)
        {
            Open(ref any);
            writer.WritePropertyName(N.Wheel);
            Number(frame.Wheel);
            writer.WriteEndObject();
        }
        for (int i = 0; i < N.Keys.Length; i++)
        {
            bool now = (frame.Keys & N.Keys[i]) != 0, before = (previous.Keys & N.Keys[i]) != 0;
            if (now == before) continue;
            Open(ref any);
            writer.WriteString(now ? N.KeyDown : N.KeyUp, N.KeyNames[i]);
            writer.WriteEndObject();
        }
        if (frame.PadConnected != previous.PadConnected) Flag(ref any, N.PadConnected, frame.PadConnected);
        if (!SameNumber(frame.StickX, previous.StickX) || !SameNumber(frame.StickY, previous.StickY))
        {
            Open(ref any);
            writer.WriteStartArray(N.Stick);
            Number(frame.StickX);
            Number(frame.StickY);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        for (int i = 0; i < N.PadButtonsInOrder.Length; i++)
        {
            bool now = (frame.Pad & N.PadButtonsInOrder[i]) != 0, before = (previous.Pad & N.PadButtonsInOrder[i]) != 0;
            if (now == before) continue;
            Open(ref any);
            writer.WriteString(now ? N.PadDown : N.PadUp, N.PadButtonNames[i]);
            writer.WriteEndObject();
        }
        // A failed download arrives as null, so the arrival flag, not the text, tells an answer
        // from no answer.
        if (frame.DownloadArrived)
        {
            Open(ref any);
            if (frame.Download is null) writer.WriteNull(N.Download);
            else writer.WriteString(N.Download, frame.Download);
            writer.WriteEndObject();
        }
        // The list exists only if some step called Open, so a frame without changes has none to
        // close.
        if (any) writer.WriteEndArray();
        writer.WriteEndObject();
        EndLine();
        // Must stay after the comparisons above, which need the old frame.
        previous = frame;
        frames++;
        if (frames % FramesBetweenFlushes == 0) stream.Flush();
    }

    /// <summary>
    /// Starts one event object, and the list around it on the frame's first event. The caller
    /// closes the object; Write closes the list.
    /// </summary>
    private void Open(ref bool any)
    {
        if (!any)
        {
            writer.WriteStartArray(N.Events);
            any = true;
        }
        writer.WriteStartObject();
    }

    private void Button(ref bool any, MouseButtons button, bool down)
    {
        Open(ref any);
        writer.WriteString(down ? N.Press : N.Release, N.ButtonNames[N.ButtonIndex(button)]);
        writer.WriteEndObject();
    }

    private void Flag(ref bool any, JsonEncodedText name, bool value)
    {
        Open(ref any);
        writer.WriteBoolean(name, value);
        writer.WriteEndObject();
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they go out as strings that
    /// the reader's Number turns back.
    /// </summary>
    private void Number(float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(float.IsNaN(value) ? N.NotANumber : value > 0 ? N.PlusInfinity : N.MinusInfinity);
    }

    /// <summary>
    /// With == a NaN coordinate would differ from itself and write an event each frame.
    /// </summary>
    private static bool SameNumber(float a, float b) => a.Equals(b); // NaN equals NaN here

    private void EndLine()
    {
        // The writer holds text of its own, so it must be emptied into the stream before the line
        // end goes there directly.
        writer.Flush();
        // Each line is a complete value; start the next one afresh on the same stream.
        writer.Reset(stream);
        stream.WriteByte((byte)'\n');
    }

    /// <summary>Closes the recording with its end line: a file without one was cut short.</summary>
    public void Dispose()
    {
        // Keeps a second Dispose from writing a second end line.
        if (!ended)
        {
            ended = true;
            writer.WriteStartObject();
            writer.WriteNumber(N.End, frames);
            writer.WriteEndObject();
            EndLine();
        }
        writer.Dispose();
        stream.Dispose();
    }
}
