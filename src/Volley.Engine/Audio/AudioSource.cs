namespace Volley.Engine.Audio;

/// <summary>Plays a clip through the runtime's audio backend.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>How many times <see cref="Play"/> reached the backend.</summary>
    public int PlayCount { get; private set; }

    // Nothing starts while the runtime's sound is off.

    public bool IsPlaying => Runtime.Services.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null || Runtime.AudioMuted) return;
        PlayCount++;
        Runtime.Services.Audio.Play(this);
    }

    public void Stop() => Runtime.Services.Audio.Stop(this);
}
