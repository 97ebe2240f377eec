namespace Volley.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, UnscaledSeconds, Frames }

/// <summary>
/// What a frame routine waits for before its next step: <c>yield return default</c> waits one
/// frame; <see cref="Seconds"/> waits scaled seconds (never resumes while the time scale is 0).
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;

    private Wait(WaitKind kind, float amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at which this much scaled time has passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume on the first frame at which this much real time has passed.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume this many frames later (1 is the same as <see cref="NextFrame"/>).</summary>
    public static Wait Frames(int frames) => new(WaitKind.Frames, frames);
}

/// <summary>One running frame routine.</summary>
public sealed class Routine
{
    // Waits compare against the clock with this slack so that n frames of 1/60 s add up to n/60.
    private const double Slack = 1e-6;

    internal readonly Behaviour Owner;
    internal readonly IEnumerator<Wait> Body;
    internal WaitKind WaitKind;
    internal double ResumeAt;
    internal int LastStepFrame = -1;

    internal Routine(Behaviour owner, string name, IEnumerator<Wait> body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public string Name { get; }
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Body.Dispose();
    }

    internal bool Ready(Clock clock) => WaitKind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Frames => clock.FrameCount + Slack >= ResumeAt,
        WaitKind.Seconds => clock.Time + Slack >= ResumeAt,
        WaitKind.UnscaledSeconds => clock.UnscaledTime + Slack >= ResumeAt,
        _ => true,
    };

    /// <summary>Runs the routine up to its next wait, as part of frame <paramref name="frame"/>.</summary>
    internal void Step(Clock clock, int frame)
    {
        if (IsDone) return;
        LastStepFrame = frame;
        bool more;
        try
        {
            more = Body.MoveNext();
        }
        catch
        {
            IsDone = true;
            throw;
        }
        if (!more)
        {
            IsDone = true;
            return;
        }
        var w = Body.Current;
        WaitKind = w.Kind;
        ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => clock.Time + w.Amount,
            WaitKind.UnscaledSeconds => clock.UnscaledTime + w.Amount,
            WaitKind.Frames => frame + Math.Max(1, (int)w.Amount),
            _ => 0,
        };
    }
}

/// <summary>A component with frame routines.</summary>
public abstract class Behaviour : Component
{
    private readonly List<Routine> routines = [];

    /// <summary>
    /// Starts a frame routine under a name; its first step runs at once, up to its first wait.
    /// </summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, name, body);
        if (!IsActiveAndEnabled)
        {
            // Like a routine on an inactive object: it never runs.
            r.Stop();
            return r;
        }
        routines.Add(r);
        Runtime.AddRoutine(r);
        r.Step(Runtime.Clock, Runtime.FrameStamp);
        return r;
    }

    /// <summary>Stops every running instance of the named routine on this behaviour.</summary>
    public void StopRoutine(string name)
    {
        // Indexed: a stopped routine's cleanup may start another.
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Name == name) routines[i].Stop();
    }

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
    }

    public bool IsRoutineRunning(string name)
    {
        foreach (var r in routines)
            if (r.Name == name && !r.IsDone) return true;
        return false;
    }

    internal void PruneRoutines() => routines.RemoveAll(r => r.IsDone);
}
