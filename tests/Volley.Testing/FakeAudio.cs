/*
 * Play logs clip and volume and marks the source as sounding; no clip ends by itself, so only Stop
 * or muting clears that mark.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

/// <summary>Records plays and stops; a sound "plays" until stopped.</summary>
public sealed class FakeAudio : IAudioBackend
{
    private readonly HashSet<AudioSource> playing = [];

    public List<(string Clip, float Volume)> Played { get; } = [];
    public int Stops { get; private set; }

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Played.Add((source.Clip?.Name ?? "", source.Volume));
        playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        // Counts the call even when the source was not playing.
        Stops++;
        playing.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    /// <summary>Whether the game has silenced all sound.</summary>
    public bool Muted { get; private set; }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        // Unmuting does not bring these sources back, and Stops stays unchanged.
        if (muted) playing.Clear();
    }
}
