namespace Volley.Engine;

/// <summary>
/// Frame time. The time scale (1 in play, 4 under fast forward, 0 while paused) scales
/// <see cref="DeltaTime"/>, <see cref="Time"/> and the physics; frame counts ignore it.
/// </summary>
public sealed class Clock
{
    /// <summary>One physics step: 1/60 s of scaled time.</summary>
    public const float FixedStep = 1f / 60f;

    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames completed before the current one (0 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    internal double PhysicsAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        PhysicsAccumulator += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
