/*
 * Fixes the words a JSON recording is spelled with: its property names, its event names, and the
 * names of mouse buttons, pad buttons and keys. Each word is escaped and turned to UTF-8 once,
 * when the class is initialised, so a JSON writer given one has no escaping left to do. Buttons
 * and keys are held as pairs of arrays, values in one and names in the other, matched by index.
 * The strings are the format itself: changing one changes what a recording says, while renaming a
 * field here does not.
 */
using System.Text.Json;

namespace Volley.Desktop.Input;

/// <summary>The property names of a recording, encoded once.</summary>
internal static class ReplayNames
{
    /// <summary>
    /// A plain constant, unlike the encoded names below, so it can stand in constant patterns and
    /// be compared with an ordinary string.
    /// </summary>
    public const string Magic = "replay";

    public static readonly JsonEncodedText Volley = JsonEncodedText.Encode("volley");
    public static readonly JsonEncodedText Format = JsonEncodedText.Encode("format");
    public static readonly JsonEncodedText Version = JsonEncodedText.Encode("version");
    public static readonly JsonEncodedText Seed = JsonEncodedText.Encode("seed");
    public static readonly JsonEncodedText FixedStep = JsonEncodedText.Encode("fixedStep");
    public static readonly JsonEncodedText Mission = JsonEncodedText.Encode("mission");
    public static readonly JsonEncodedText NoAds = JsonEncodedText.Encode("noAds");
    public static readonly JsonEncodedText BreakCards = JsonEncodedText.Encode("breakCards");
    public static readonly JsonEncodedText Settings = JsonEncodedText.Encode("settings");
    public static readonly JsonEncodedText Clock = JsonEncodedText.Encode("clock");
    public static readonly JsonEncodedText Culture = JsonEncodedText.Encode("culture");

    /// <summary>
    /// The text can differ from the field's name: this one is "f", Events is "ev" and PadConnected
    /// is "pad".
    /// </summary>
    public static readonly JsonEncodedText Frame = JsonEncodedText.Encode("f");
    public static readonly JsonEncodedText Drawn = JsonEncodedText.Encode("drawn");
    public static readonly JsonEncodedText Card = JsonEncodedText.Encode("card");
    public static readonly JsonEncodedText Events = JsonEncodedText.Encode("ev");
    public static readonly JsonEncodedText End = JsonEncodedText.Encode("end");

    // Events, one object each with one of these names.
    public static readonly JsonEncodedText Size = JsonEncodedText.Encode("size");
    public static readonly JsonEncodedText Fullscreen = JsonEncodedText.Encode("fullscreen");
    public static readonly JsonEncodedText Focus = JsonEncodedText.Encode("focus");
    public static readonly JsonEncodedText Minimised = JsonEncodedText.Encode("minimised");
    public static readonly JsonEncodedText ToggleFullscreen = JsonEncodedText.Encode("toggleFullscreen");
    public static readonly JsonEncodedText Move = JsonEncodedText.Encode("move");
    public static readonly JsonEncodedText Press = JsonEncodedText.Encode("press");
    public static readonly JsonEncodedText Release = JsonEncodedText.Encode("release");
    public static readonly JsonEncodedText Wheel = JsonEncodedText.Encode("wheel");
    public static readonly JsonEncodedText KeyDown = JsonEncodedText.Encode("keyDown");
    public static readonly JsonEncodedText KeyUp = JsonEncodedText.Encode("keyUp");
    public static readonly JsonEncodedText Download = JsonEncodedText.Encode("download");
    public static readonly JsonEncodedText PadConnected = JsonEncodedText.Encode("pad");
    public static readonly JsonEncodedText Stick = JsonEncodedText.Encode("stick");
    public static readonly JsonEncodedText PadDown = JsonEncodedText.Encode("padDown");
    public static readonly JsonEncodedText PadUp = JsonEncodedText.Encode("padUp");

    /// <summary>
    /// The order must agree with ButtonNames and with the numbers in ButtonIndex: Right gives 1,
    /// and index 1 here and in ButtonNames is the right button.
    /// </summary>
    public static readonly MouseButtons[] Buttons = [MouseButtons.Left, MouseButtons.Right, MouseButtons.Middle];
    /// <summary>
    /// Spelled out by hand in lower case, so these do not follow the enum's member names as the pad
    /// and key names do.
    /// </summary>
    public static readonly JsonEncodedText[] ButtonNames = [JsonEncodedText.Encode("left"), JsonEncodedText.Encode("right"), JsonEncodedText.Encode("middle")];

    /// <summary>Where <paramref name="button"/> stands in <see cref="Buttons"/> and <see cref="ButtonNames"/>.</summary>
    public static int ButtonIndex(MouseButtons button) => button switch
    {
        MouseButtons.Left => 0,
        MouseButtons.Right => 1,
        MouseButtons.Middle => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(button)),
    };
    /// <summary>
    /// Must stay above PadButtonNames: static fields are initialised in the order written, and
    /// ConvertAll throws on an array that is still null.
    /// </summary>
    public static readonly PadButtons[] PadButtonsInOrder =
        [PadButtons.A, PadButtons.B, PadButtons.Start, PadButtons.Up, PadButtons.Down, PadButtons.Left, PadButtons.Right];
    /// <summary>
    /// Taken from the enum's member names with their case kept, so index 2 gives "Start"; renaming
    /// a member changes the recorded word.
    /// </summary>
    public static readonly JsonEncodedText[] PadButtonNames = [.. Array.ConvertAll(PadButtonsInOrder, b => JsonEncodedText.Encode(b.ToString()))];

    /// <summary>
    /// KeyNames is built from this array, so a key added here gets its name at the same index, and
    /// this must come first.
    /// </summary>
    public static readonly HostKeys[] Keys = [HostKeys.Escape, HostKeys.Space, HostKeys.Enter, HostKeys.F, HostKeys.P,
        HostKeys.Left, HostKeys.Right, HostKeys.Up, HostKeys.Down, HostKeys.Tab, HostKeys.Shift];
    /// <summary>
    /// Index 3 is HostKeys.F and so "F"; as with the pad, the enum's spelling is the format's.
    /// </summary>
    public static readonly JsonEncodedText[] KeyNames = [.. Array.ConvertAll(Keys, k => JsonEncodedText.Encode(k.ToString()))];

    /// <summary>How a number that is no number (a broken device's NaN or infinity) is written: JSON has no word for it.</summary>
    public static readonly JsonEncodedText NotANumber = JsonEncodedText.Encode("NaN");
    /// <summary>
    /// Infinity keeps its sign by having two words, this and the one below, spelled as .NET's
    /// invariant culture writes them.
    /// </summary>
    public static readonly JsonEncodedText PlusInfinity = JsonEncodedText.Encode("Infinity");
    public static readonly JsonEncodedText MinusInfinity = JsonEncodedText.Encode("-Infinity");
}
