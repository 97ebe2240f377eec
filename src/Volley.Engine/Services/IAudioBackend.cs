namespace Volley.Engine.Services;

/// <summary>Plays audio sources.</summary>
public interface IAudioBackend
{
    void Play(Audio.AudioSource source);
    void Stop(Audio.AudioSource source);
    bool IsPlaying(Audio.AudioSource source);

    /// <summary>Silences every sound, those already playing too, or gives them their voice back.</summary>
    void SetMuted(bool muted);
}
