namespace Volley.Engine.Services;

/// <summary>Plays audio sources.</summary>
public interface IAudioBackend
{
    void Play(Audio.AudioSource source);
    void Stop(Audio.AudioSource source);
    bool IsPlaying(Audio.AudioSource source);
}
