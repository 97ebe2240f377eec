using Volley.Engine.Audio;

namespace Volley.Game.Shell;

/// <summary>
/// The game's sound effects, synthesized at start: a short bounce, a blast, a pick-up chime
/// and a click. Deterministic, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static Dictionary<string, AudioClip> MakeAll() => new(StringComparer.Ordinal)
    {
        ["bounce"] = Bounce(),
        ["blast"] = Blast(),
        ["pickup"] = Pickup(),
        ["click"] = Click(),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A soft wooden knock: a falling sine with a fast decay.</summary>
    public static AudioClip Bounce()
    {
        var s = Buffer(0.09f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 520f * MathF.Exp(-t * 18f) + 180f;
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Exp(-t * 55f) * MathF.Min(1f, t * 2000f);
            s[i] = (float)Math.Sin(phase) * env * 0.7f;
        }
        return new AudioClip("bounce", s, SampleRate);
    }

    /// <summary>A low thump under filtered noise.</summary>
    public static AudioClip Blast()
    {
        var s = Buffer(0.6f);
        var rng = new Random(7);
        float low = 0;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.08f;
            phase += 2 * Math.PI * (70f + 90f * MathF.Exp(-t * 12f)) / SampleRate;
            float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 800f);
            s[i] = (low * 1.6f + (float)Math.Sin(phase) * 0.6f) * env * 0.8f;
        }
        return new AudioClip("blast", s, SampleRate);
    }

    /// <summary>Two bright rising notes.</summary>
    public static AudioClip Pickup()
    {
        var s = Buffer(0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.08f ? 880f : 1320f;
            float local = t < 0.08f ? t : t - 0.08f;
            float env = MathF.Exp(-local * 22f) * MathF.Min(1f, local * 3000f);
            s[i] = (MathF.Sin(2 * MathF.PI * f * t) * 0.6f + MathF.Sin(4 * MathF.PI * f * t) * 0.15f) * env;
        }
        return new AudioClip("pickup", s, SampleRate);
    }

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click()
    {
        var s = Buffer(0.03f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 220f) * 0.5f;
        }
        return new AudioClip("click", s, SampleRate);
    }
}
