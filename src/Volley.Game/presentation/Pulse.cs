using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>Makes one element throb: a single scale pulse, endless pulses, or one fade in and out.</summary>
public sealed class Pulse : Behaviour
{
    public Curve? pulseCurve;
    public int frames = 20;

    public void SinglePulse() => StartRoutine("SinglePulseRoutine", ScaleRoutine(again: false));

    public void StartPulsing() => StartRoutine("PulseRoutine", ScaleRoutine(again: true));

    public void PulseAlpha() => StartRoutine("PulseAlphaRoutine", PulseAlphaRoutine());

    private IEnumerator<Wait> ScaleRoutine(bool again)
    {
        int n = Math.Max(1, frames);
        for (int i = 0; i <= n; i++)
        {
            Transform.LocalScale = Vector3.One * (pulseCurve?.Evaluate(i / (float)n) ?? 1f);
            yield return default;
        }
        if (again) StartPulsing();
    }

    private IEnumerator<Wait> PulseAlphaRoutine()
    {
        var panel = GetComponent<Panel>();
        int half = Math.Max(1, frames / 2);
        for (int j = 0; j <= half; j++)
        {
            if (panel is not null) panel.Alpha = j / (float)half;
            yield return default;
        }
        for (int i = 0; i <= half; i++)
        {
            if (panel is not null) panel.Alpha = (half - i) / (float)half;
            yield return default;
        }
    }
}
