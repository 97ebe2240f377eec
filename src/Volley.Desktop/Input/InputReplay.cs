/*
 * Rebuilds a recorded run's input from its JSON lines and checks it on the way. Load opens the
 * file and hands Read a ReplayLines; Read takes the header first, then turns each line into a full
 * frame by applying its events to the frame before, until the end line confirms the count. Lines
 * must be handled in order, because a frame line holds only changes. Each parsed document rests on
 * the line buffer that ReplayLines reuses, so it must be done with before the next line is
 * fetched. The small readers at the end check a value's kind and range and throw
 * ReplayFileException with the line number.
 */
using System.Globalization;
using System.Text.Json;

namespace Volley.Desktop.Input;

/// <summary>
/// A recording read back whole before the window opens: its header and every frame's input in
/// full, read from the file as a stream of lines (<see cref="ReplayLines"/> bounds its size and
/// its lines). Anything the recorder would not have written (another format or build, a line cut
/// short or garbled, a field it has no use for, frames out of order, no end line) is refused
/// with the file and the line.
/// </summary>
internal sealed class InputReplay
{
    /// <summary>
    /// The largest width or height accepted, itself included: 16384 passes and 16385 is refused.
    /// </summary>
    private const int LargestSide = 16384;

    // The fields each kind of line holds: any other is refused, never skipped.
    private static readonly string[] HeaderFields =
        ["volley", "format", "version", "seed", "fixedStep", "mission", "noAds", "breakCards", "settings", "size", "fullscreen", "clock", "culture"];
    /// <summary>
    /// Only "f" must be present; a missing "drawn", "card" or "ev" has a meaning of its own in
    /// ReadFrame.
    /// </summary>
    private static readonly string[] FrameFields = ["f", "drawn", "card", "ev"];
    private static readonly string[] EndFields = ["end"];

    /// <summary>
    /// Private, so an instance comes only from Read, after the end line has matched. The three
    /// arrays have the same length, and one index means the same game frame in each.
    /// </summary>
    private InputReplay(ReplayHeader header, InputFrame[] frames, bool[] cardUp, bool[] drawn)
    {
        Header = header;
        Frames = frames;
        CardUp = cardUp;
        Drawn = drawn;
    }

    public ReplayHeader Header { get; }

    /// <summary>Each game frame's input as the window had it, in order.</summary>
    public IReadOnlyList<InputFrame> Frames { get; }

    /// <summary>Whether an advertisement card took each frame's input when it was recorded.</summary>
    public IReadOnlyList<bool> CardUp { get; }

    /// <summary>Whether the window drew after each game frame (false: it ran the next one first).</summary>
    public IReadOnlyList<bool> Drawn { get; }

    public static InputReplay Load(string path)
    {
        // Outside the try, so a null path surfaces as a caller's mistake and not as a bad
        // recording.
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            // A buffer size of 1 turns off the stream's own buffer, since ReplayLines already
            // reads in 64 KiB chunks.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return Read(path, new ReplayLines(path, stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException(path, 0, "cannot read it: " + e.Message.ReplaceLineEndings(" ").Trim());
        }
    }

    /// <summary>
    /// Returns only from the end line; running out of lines first is an error, even when all the
    /// frames so far were good.
    /// </summary>
    private static InputReplay Read(string path, ReplayLines lines)
    {
        if (!lines.Next(out var first)) throw new ReplayFileException(path, 0, "the file is empty");

        var header = ReadHeader(path, first);
        var frames = new List<InputFrame>();
        var cards = new List<bool>();
        var drawn = new List<bool>();
        // Must match the recorder's starting frame: the first line holds only what differs from
        // it.
        var state = InputFrame.Start(header.Width, header.Height, header.Fullscreen);
        while (lines.Next(out var text))
        {
            int lineNumber = lines.Number;
            using var doc = Parse(path, lineNumber, text);
            var root = doc.RootElement;
            // Tested before the line is read as a frame. A line with both "end" and "f" therefore
            // counts as an end line and is refused for its extra field.
            if (root.TryGetProperty("end", out var end))
            {
                OnlyKnown(path, lineNumber, root, EndFields, "the end line");
                // After frames 0, 1 and 2 the list holds three, so the end line must say 3; a lost
                // or added line shows up here.
                if (!end.TryGetInt64(out long count) || count != frames.Count)
                    throw new ReplayFileException(path, lineNumber, $"the end line counts {end.GetRawText()} frames, the file holds {frames.Count}");
                // This call reuses the buffer under the parsed document, so nothing may be read
                // from "end" after it.
                if (lines.Next(out _)) throw new ReplayFileException(path, lineNumber + 1, "a line after the end line");
                return new InputReplay(header, [.. frames], [.. cards], [.. drawn]);
            }
            // The result becomes the base for the next line, which is how a key pressed in frame
            // 10 is still held in frame 11 without a new event.
            state = ReadFrame(path, lineNumber, root, frames.Count, state, out bool cardUp, out bool drawnAfter);
            frames.Add(state);
            cards.Add(cardUp);
            drawn.Add(drawnAfter);
        }
        throw new ReplayFileException(path, lines.Number, "the recording stops here without its end line (cut short?)");
    }

    /// <summary>
    /// The caller owns the returned document and must dispose of it. An empty line is not JSON, so
    /// a blank line between frames is refused too.
    /// </summary>
    private static JsonDocument Parse(string path, int line, ReadOnlyMemory<byte> text)
    {
        try
        {
            var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never gets this document, so it is released here before the throw.
                doc.Dispose();
                throw new ReplayFileException(path, line, "expected one JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new ReplayFileException(path, line, "not JSON: " + e.Message.ReplaceLineEndings(" ").Trim());
        }
    }

    private static ReplayHeader ReadHeader(string path, ReadOnlyMemory<byte> text)
    {
        using var doc = Parse(path, 1, text);
        var root = doc.RootElement;
        // Checked before any other field, so that some other JSON file is told it is no recording,
        // not that one of its fields is unknown.
        if (!root.TryGetProperty("volley", out var magic) || magic.ValueKind != JsonValueKind.String || magic.GetString() != ReplayNames.Magic)
            throw new ReplayFileException(path, 1, "not a Volley recording (no \"volley\": \"replay\")");
        OnlyKnown(path, 1, root, HeaderFields, "the header");
        int format = Int(path, 1, root, "format");
        // Format and version must both match exactly; an older build's recording is refused as
        // firmly as a newer one's.
        if (format != ReplayHeader.CurrentFormat)
            throw new ReplayFileException(path, 1, $"written in recording format {format}; this build reads format {ReplayHeader.CurrentFormat}");
        string version = Text(path, 1, root, "version");
        if (version != ReplayHeader.GameVersion)
            throw new ReplayFileException(path, 1, $"written by version {version}; this is version {ReplayHeader.GameVersion}");
        // Null means the run was started without a mission. A missing field is not the same: it
        // falls through to Int, which reports it.
        int? mission = root.TryGetProperty("mission", out var m) && m.ValueKind == JsonValueKind.Null ? null : Int(path, 1, root, "mission");
        // A null mission matches neither bound and passes.
        if (mission is < DesktopOptions.FirstMission or > DesktopOptions.LastMission)
            throw new ReplayFileException(path, 1, $"\"mission\" must be from {DesktopOptions.FirstMission} to {DesktopOptions.LastMission}");
        var (width, height) = Size(path, 1, Property(path, 1, root, "size"));
        string clockText = Text(path, 1, root, "clock");
        // Takes the exact round-trip form the recorder writes. RoundtripKind keeps the kind the
        // text shows, so a time without an offset stays unspecified and is not shifted to a time
        // zone.
        if (!DateTime.TryParseExact(clockText, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var clock))
            throw new ReplayFileException(path, 1, $"\"clock\" is no date and time: \"{clockText}\"");
        string culture = Text(path, 1, root, "culture");
        try
        {
            // Called only for its exception: a bad culture name is reported now, against the file,
            // and the header keeps the name as text.
            _ = CultureInfo.GetCultureInfo(culture);
        }
        catch (CultureNotFoundException)
        {
            throw new ReplayFileException(path, 1, $"\"culture\" names no culture: \"{culture}\"");
        }
        // The remaining fields are read while the header is filled, and each of these readers
        // throws if its field is missing, so the init defaults of ReplayHeader never stand in for
        // one.
        return new ReplayHeader
        {
            Format = format,
            Version = version,
            Seed = Int(path, 1, root, "seed"),
            FixedStep = Bool(path, 1, root, "fixedStep"),
            Mission = mission,
            NoAds = Bool(path, 1, root, "noAds"),
            BreakCards = Bool(path, 1, root, "breakCards"),
            Settings = Bool(path, 1, root, "settings"),
            Width = width,
            Height = height,
            Fullscreen = Bool(path, 1, root, "fullscreen"),
            Clock = clock,
            Culture = culture,
        };
    }

    /// <summary>
    /// Builds the whole frame from the one before and this line's events. The index is the number
    /// of frames already read.
    /// </summary>
    private static InputFrame ReadFrame(string path, int line, JsonElement root, int index, InputFrame before, out bool cardUp, out bool drawn)
    {
        OnlyKnown(path, line, root, FrameFields, "a frame");
        var f = Property(path, line, root, "f");
        // The first line after the header must be frame 0 and the third frame line must say 2, so
        // a dropped, repeated or swapped line is caught where it happens.
        if (!f.TryGetInt64(out long number) || number != index)
            throw new ReplayFileException(path, line, $"expected frame {index}, found \"f\": {f.GetRawText()}");
        var frame = before.Continued();
        cardUp = root.TryGetProperty("card", out var card) && card.ValueKind == JsonValueKind.True;
        // The recorder writes "drawn" only when it is false, so a missing field means the window
        // drew.
        drawn = !root.TryGetProperty("drawn", out var drawnValue) || Bool(path, line, "drawn", drawnValue);
        // No list means nothing changed, and the frame stands as carried over.
        if (!root.TryGetProperty("ev", out var events)) return frame;
        if (events.ValueKind != JsonValueKind.Array) throw new ReplayFileException(path, line, "\"ev\" must be a list of events");
        // Events are applied in file order, which matters for presses and releases: both may come
        // for one button in a single frame.
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new ReplayFileException(path, line, "an event must be an object");
            using var props = e.EnumerateObject();
            if (!props.MoveNext()) throw new ReplayFileException(path, line, "an empty event");
            // Kept before the second MoveNext, which would move Current off this event's name and
            // value.
            var p = props.Current;
            // The step past the first name must find nothing, so {"keyDown":"F","keyUp":"P"} is
            // refused and has to be two events.
            if (props.MoveNext()) throw new ReplayFileException(path, line, "an event has one name, found more");
            switch (p.Name)
            {
                case "size":
                    (frame.Width, frame.Height) = Size(path, line, p.Value);
                    break;
                case "fullscreen": frame.Fullscreen = Bool(path, line, p); break;
                case "focus": frame.Focused = Bool(path, line, p); break;
                case "minimised": frame.Minimised = Bool(path, line, p); break;
                case "toggleFullscreen": frame.ToggleFullscreen = Bool(path, line, p); break;
                case "move":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw new ReplayFileException(path, line, "\"move\" must be [x, y]");
                    frame.MouseX = Number(path, line, p.Value[0], "move");
                    frame.MouseY = Number(path, line, p.Value[1], "move");
                    break;
                case "press":
                case "release":
                    // A false result means the frame has no room for another event. Stopping is
                    // better than dropping a press, after which the replay would no longer follow
                    // the recording.
                    if (!frame.AddButtonEvent(Button(path, line, p), p.Name == "press"))
                        throw new ReplayFileException(path, line, $"more than {InputFrame.MostButtonEvents} presses and releases in one frame");
                    break;
                case "wheel": frame.Wheel = Number(path, line, p.Value, "wheel"); break;
                // Sets or clears just the key named: with Space held, keyDown F leaves both held,
                // and keyUp Space then leaves F.
                case "keyDown": frame.Keys |= KeyOf(path, line, p); break;
                case "keyUp": frame.Keys &= ~KeyOf(path, line, p); break;
                case "pad": frame.PadConnected = Bool(path, line, p); break;
                case "stick":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw new ReplayFileException(path, line, "\"stick\" must be [x, y]");
                    frame.StickX = Number(path, line, p.Value[0], "stick");
                    frame.StickY = Number(path, line, p.Value[1], "stick");
                    break;
                case "padDown": frame.Pad |= PadButtonOf(path, line, p); break;
                case "padUp": frame.Pad &= ~PadButtonOf(path, line, p); break;
                case "download":
                    if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                        throw new ReplayFileException(path, line, "\"download\" must be a text or null");
                    // Set for a null text as well, since a download that failed is still an answer
                    // the game must get in this frame.
                    frame.DownloadArrived = true;
                    frame.Download = p.Value.GetString();
                    break;
                default:
                    // Skipping an event would let the replay drift from the recorded run without a
                    // word.
                    throw new ReplayFileException(path, line, $"unknown event \"{p.Name}\"");
            }
        }
        return frame;
    }

    /// <summary>Refuses a field the recorder never writes in this kind of line, and one written twice.</summary>
    private static void OnlyKnown(string path, int line, JsonElement root, string[] known, string what)
    {
        // One bit for each position in the list of known names, so a list can hold at most 32; the
        // longest here has 13. For {"f":3,"f":4} the first "f" sets bit 0 and the second finds it
        // set. Without this check TryGetProperty would quietly take the last one.
        int seen = 0;
        foreach (var p in root.EnumerateObject())
        {
            int at = Array.IndexOf(known, p.Name);
            if (at < 0) throw new ReplayFileException(path, line, $"{what} has no field \"{p.Name}\"");
            if ((seen & (1 << at)) != 0) throw new ReplayFileException(path, line, $"\"{p.Name}\" is given twice");
            seen |= 1 << at;
        }
    }

    /// <summary>
    /// For required fields: a missing one is an error here, while callers with optional fields use
    /// TryGetProperty themselves.
    /// </summary>
    private static JsonElement Property(string path, int line, JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value : throw new ReplayFileException(path, line, $"no \"{name}\"");

    private static int Int(string path, int line, JsonElement root, string name)
    {
        var v = Property(path, line, root, name);
        // The kind is tested first because TryGetInt32 throws on anything but a number. 1.5 and
        // 3000000000 are numbers but no int, and are refused.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new ReplayFileException(path, line, $"\"{name}\" must be a whole number");
    }

    private static string Text(string path, int line, JsonElement root, string name)
    {
        var v = Property(path, line, root, name);
        // An empty text passes; what it may hold is for the caller to check.
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ReplayFileException(path, line, $"\"{name}\" must be a text");
    }

    private static bool Bool(string path, int line, JsonElement root, string name) => Bool(path, line, name, Property(path, line, root, name));

    private static bool Bool(string path, int line, JsonProperty p) => Bool(path, line, p.Name, p.Value);

    /// <summary>
    /// The other two overloads end here. Only the JSON literals pass, so "true" in quotes and 1 are
    /// refused.
    /// </summary>
    private static bool Bool(string path, int line, string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ReplayFileException(path, line, $"\"{name}\" must be true or false"),
    };

    /// <summary>A number as the recorder writes it: a JSON number, or "NaN", "Infinity", "-Infinity".</summary>
    private static float Number(string path, int line, JsonElement v, string name)
    {
        // A number too large for a float, such as 1e999, can come out as infinity, so it is
        // refused here; infinity is accepted only under its name.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new ReplayFileException(path, line, $"\"{name}\" must be a number");
    }

    private static (int, int) Size(string path, int line, JsonElement v)
    {
        // The order of the tests matters: indexing needs an array, and TryGetInt32 needs a number.
        // A side of 0 is refused, as is a fraction.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[0].TryGetInt32(out int w) && w is >= 1 and <= LargestSide
            && v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out int h) && h is >= 1 and <= LargestSide)
            return (w, h);
        throw new ReplayFileException(path, line, $"\"size\" must be [width, height], each 1 to {LargestSide} pixels");
    }

    private static MouseButtons Button(string path, int line, JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            // Uses the tables the recorder writes from, paired by index, so both sides agree on
            // the names. ValueEquals compares without building a string and minds case: "Left" is
            // not "left".
            for (int i = 0; i < ReplayNames.Buttons.Length; i++)
                if (p.Value.ValueEquals(ReplayNames.ButtonNames[i].EncodedUtf8Bytes)) return ReplayNames.Buttons[i];
        }
        throw new ReplayFileException(path, line, $"\"{p.Name}\" must name \"left\", \"right\" or \"middle\"");
    }

    /// <summary>
    /// Gives back a single flag, so the caller can set or clear it without touching the other
    /// buttons.
    /// </summary>
    private static PadButtons PadButtonOf(string path, int line, JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            for (int i = 0; i < ReplayNames.PadButtonsInOrder.Length; i++)
                if (p.Value.ValueEquals(ReplayNames.PadButtonNames[i].EncodedUtf8Bytes)) return ReplayNames.PadButtonsInOrder[i];
        }
        throw new ReplayFileException(path, line, $"\"{p.Name}\" must name one of A, B, Start, Up, Down, Left, Right");
    }

    private static HostKeys KeyOf(string path, int line, JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            // A key added to the tables is read without a change here, but the message below lists
            // the names by hand.
            for (int i = 0; i < ReplayNames.Keys.Length; i++)
                if (p.Value.ValueEquals(ReplayNames.KeyNames[i].EncodedUtf8Bytes)) return ReplayNames.Keys[i];
        }
        throw new ReplayFileException(path, line, $"\"{p.Name}\" must name one of Escape, Space, Enter, F, P");
    }
}
