using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Desktop.Audio;

/// <summary>
/// Plays the game's clips through Raylib. Each clip is turned into a sound once, with a few
/// aliases so that quick repeats (a volley of bounces) overlap instead of cutting each other off.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly List<ClipVoices> loaded = [];
    private readonly ConditionalWeakTable<AudioSource, SourceVoice> lastVoice = [];

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0) return;
        var voices = clip.BackendHandle as ClipVoices ?? Load(clip);
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, source.Pitch > 0 ? source.Pitch : 1f);
        Raylib.PlaySound(sound);
        var slot = lastVoice.GetOrCreateValue(source);
        slot.Sound = sound;
        slot.Valid = true;
    }

    public void Stop(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (lastVoice.TryGetValue(source, out var slot) && slot.Valid) Raylib.StopSound(slot.Sound);
    }

    public bool IsPlaying(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return lastVoice.TryGetValue(source, out var slot) && slot.Valid && Raylib.IsSoundPlaying(slot.Sound);
    }

    private ClipVoices Load(AudioClip clip)
    {
        // Raylib copies (and converts) the samples into its own buffer, so ours can go at once.
        int bytes = clip.Samples.Length * sizeof(float);
        var data = NativeMemory.Alloc((nuint)bytes);
        Sound main;
        try
        {
            fixed (float* src = clip.Samples) Buffer.MemoryCopy(src, data, bytes, bytes);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        var voices = new ClipVoices(main);
        for (int i = 1; i < VoicesPerClip; i++) voices.Add(Raylib.LoadSoundAlias(main));
        clip.BackendHandle = voices;
        loaded.Add(voices);
        return voices;
    }

    // The device's master volume: a sound already playing falls silent at once.
    public void SetMuted(bool muted) => Raylib.SetMasterVolume(muted ? 0f : 1f);

    /// <summary>Unloads every sound and closes the audio device.</summary>
    public void Dispose()
    {
        foreach (var v in loaded) v.Unload();
        loaded.Clear();
        lastVoice.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipVoices
    {
        private readonly Sound[] sounds = new Sound[VoicesPerClip];
        private int count;
        private int next;

        public ClipVoices(Sound main) => sounds[count++] = main;

        public void Add(Sound alias) => sounds[count++] = alias;

        /// <summary>The next voice in turn, preferring one that has finished.</summary>
        public Sound Next()
        {
            for (int k = 0; k < count; k++)
            {
                int i = (next + k) % count;
                if (!Raylib.IsSoundPlaying(sounds[i]))
                {
                    next = (i + 1) % count;
                    return sounds[i];
                }
            }
            var s = sounds[next];
            next = (next + 1) % count;
            return s;
        }

        public void Unload()
        {
            for (int i = 1; i < count; i++) Raylib.UnloadSoundAlias(sounds[i]);
            if (count > 0) Raylib.UnloadSound(sounds[0]);
            count = 0;
        }
    }

    private sealed class SourceVoice
    {
        public Sound Sound;
        public bool Valid;
    }
}
