namespace Volley.Engine.Audio;

/// <summary>A sound: mono samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Opaque slot for the audio backend (its loaded sound).</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Plays a clip through the runtime's audio backend.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>How many times <see cref="Play"/> reached the backend.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Runtime.Services.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null) return;
        PlayCount++;
        Runtime.Services.Audio.Play(this);
    }

    public void Stop() => Runtime.Services.Audio.Stop(this);
}
