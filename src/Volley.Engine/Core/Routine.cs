namespace Volley.Engine;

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
