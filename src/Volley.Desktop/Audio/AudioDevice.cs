using Raylib_cs;

namespace Volley.Desktop.Audio;

/// <summary>Raylib's audio device: the game plays silently when there is none.</summary>
internal static class AudioDevice
{
    /// <summary>Opens the device; the audio returned closes it again when disposed.</summary>
    public static RaylibAudio? Open(Microsoft.Extensions.Logging.ILogger log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(log, "audio: no sound device is ready; playing silently");
        return null;
    }
}
