/*
 * Declares log messages whose bodies the logging source generator supplies from the attributes.
 * Callers pass the logger and the values; the level, event id and wording live here alone.
 * Placeholders are matched to parameters by name, so renaming one means renaming the other.
 */
using Microsoft.Extensions.Logging;

namespace Volley.Desktop.Logging;

/// <summary>The host's log lines that carry values, compiled once so that writing them costs nothing extra.</summary>
internal static partial class HostLog
{
    /// <summary>
    /// Event ids differ within this class; a new message needs a number not yet taken.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "window: closed after {Frames} frames")]
    public static partial void WindowClosed(ILogger log, long frames);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "screenshot: saved {Path}")]
    public static partial void ScreenshotSaved(ILogger log, string path);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "window: the display has no direct rendering, so GL draws in software; no multisampling")]
    public static partial void SoftwareRendering(ILogger log);

    /// <summary>
    /// The wording puts the reason before the frame while the parameters run the other way;
    /// matching by name makes that harmless.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "trace: cannot write {Path} ({Reason}); tracing stops at frame {Frame}, the game goes on")]
    public static partial void TraceStopped(ILogger log, string path, long frame, string reason);

    [LoggerMessage(EventId = 6, Level = LogLevel.Warning, Message = "replay: from frame {Frame} the game goes another way than when it was recorded (an advertisement card is up in one and not the other); this build or this data folder is not the recording's")]
    public static partial void ReplayDiverged(ILogger log, long frame);
}
