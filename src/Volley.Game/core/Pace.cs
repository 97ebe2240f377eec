using Volley.Engine;

namespace Volley.Game.Core;

/// <summary>
/// The speed the game runs at, and the one place that sets it: 1 in play, 4 under fast forward,
/// 0 while paused. Waits in seconds, the physics and the advertising timer follow it; waits
/// counted in frames do not, so the menus and the panels still move during a pause.
/// </summary>
public static class Pace
{
    public const float Play = 1f;
    public const float FastForward = 4f;
    public const float Paused = 0f;

    /// <summary>Normal speed: play, a resumed pause, and every scene load (a scene loaded at 0 would wait for ever).</summary>
    public static void RunNormally(Clock time) => Set(time, Play);

    /// <summary>The rest of a volley at four times speed.</summary>
    public static void RunFast(Clock time) => Set(time, FastForward);

    /// <summary>Time stands still: the pause menu.</summary>
    public static void Stop(Clock time) => Set(time, Paused);

    private static void Set(Clock time, float scale)
    {
        ArgumentNullException.ThrowIfNull(time);
        time.TimeScale = scale;
    }
}
