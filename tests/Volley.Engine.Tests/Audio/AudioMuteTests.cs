/*
 * Checks that muting the runtime holds a source's plays back from the audio backend, and that
 * unmuting lets them through again. A counting backend replaces the runtime's own, and the test
 * plays the source before, during and after the mute.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Engine.Tests;

public class AudioMuteTests
{
    /// <summary>Counts what reaches the backend, and what it was last told about muting.</summary>
    private sealed class Backend : IAudioBackend
    {
        public int Plays;
        public List<bool> MuteCalls { get; } = [];
        public void Play(AudioSource source) => Plays++;
        public void Stop(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
        public void SetMuted(bool muted) => MuteCalls.Add(muted);
    }

    [Fact]
    public void While_the_runtime_is_muted_no_source_starts_and_the_backend_is_told_each_change()
    {
        var backend = new Backend();
        AudioSource? source = null;
        using var h = new EngineHarness(s =>
        {
            var o = s.Create("Speaker");
            source = o.AddComponent(new AudioSource { Clip = new AudioClip("beep", new float[64], 8000) });
        });
        // Must come before the first play, or the count would miss it.
        h.Runtime.Services.Audio = backend;

        source!.Play();
        Assert.Equal(1, backend.Plays);

        h.Runtime.AudioMuted = true;
        source.Play();
        source.Play();
        Assert.Equal(1, backend.Plays);
        // A play refused while muted is not counted by the source either.
        Assert.Equal(1, source.PlayCount);

        h.Runtime.AudioMuted = false;
        source.Play();
        Assert.Equal(2, backend.Plays);
        // One call for each change, in order; the two plays between them add none.
        Assert.Equal([true, false], backend.MuteCalls);
    }
}
