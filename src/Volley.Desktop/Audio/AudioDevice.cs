using Raylib_cs;

namespace Volley.Desktop.Audio;

/// <summary>Raylib's audio device: the game plays silently when there is none.</summary>
internal static class AudioDevice
{
    /// <summary>Opens the device; the audio returned closes it again when disposed.</summary>
    public static RaylibAudio? Open(Microsoft.Extensions.Logging.ILogger log)
    {
        // Without a sound card the sound libraries would fill the console with their own
        // complaints; the one line below says all a player needs.
        AlsaQuiet.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(log, "audio: no sound device is ready; playing silently");
        return null;
    }
}
