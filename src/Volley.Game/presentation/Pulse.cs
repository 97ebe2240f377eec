using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Presentation;

/// <summary>
/// Makes one element throb: a single scale pulse along the curve (frames + 1 steps, ending at
/// the curve's last value), pulses without end, or one fade of its panel in and out. All count
/// frames, so they run on at any game speed and while the game is paused.
/// </summary>
public sealed class Pulse : Behaviour
{
    [Authored] public Curve? pulseCurve;

    /// <summary>Length of one pulse; at least 1, and at least 2 for the fade.</summary>
    [Authored] public int frames = 20;

    public void SinglePulse() => StartRoutine("SinglePulseRoutine", SinglePulseRoutine());

    public void StartPulsing() => StartRoutine("PulseRoutine", PulseRoutine());

    public void PulseAlpha() => StartRoutine("PulseAlphaRoutine", PulseAlphaRoutine());

    private IEnumerator<Wait> SinglePulseRoutine()
    {
        int n = Math.Max(1, frames);
        for (int i = 0; i <= n; i++)
        {
            SetScale(i / (float)n);
            yield return default;
        }
    }

    // Each pulse is followed at once by the next, on the frame after its last step, until the
    // scene ends. One routine that goes round again, rather than a new one per pulse, so that a
    // label pulsing for as long as the game-over screen stays up allocates nothing.
    private IEnumerator<Wait> PulseRoutine()
    {
        while (true)
        {
            int n = Math.Max(1, frames);
            for (int i = 0; i <= n; i++)
            {
                SetScale(i / (float)n);
                yield return default;
            }
        }
    }

    private IEnumerator<Wait> PulseAlphaRoutine()
    {
        var panel = GetComponent<Panel>();
        // Whole frames each way; an odd length loses its last frame.
        int half = Math.Max(1, frames / 2);
        for (int j = 0; j <= half; j++)
        {
            if (panel is not null) panel.Alpha = Fade.In(j, half);
            yield return default;
        }
        for (int i = 0; i <= half; i++)
        {
            if (panel is not null) panel.Alpha = Fade.Out(i, half);
            yield return default;
        }
    }

    private void SetScale(float t) => Transform.LocalScale = Vector3.One * (pulseCurve?.Evaluate(t) ?? 1f);
}
