using Volley.Game;
namespace Volley.Testing;

/// <summary>
/// The length of a volley: game seconds from the first ball leaving the cannon until the last
/// ball is gone and the blocks are at rest. Look right after firing and then after every frame.
/// </summary>
public sealed class VolleyClock(GameController controller)
{
    private double startedAt = double.NaN;

    public bool Started => !double.IsNaN(startedAt);
    public bool Ended { get; private set; }

    /// <summary>The layouts were cleared during the volley: the balls flash away, no block is left to settle.</summary>
    public bool Cleared { get; private set; }

    /// <summary>Game seconds so far, or the whole volley's once it has ended.</summary>
    public double Seconds { get; private set; }

    public void Look()
    {
        if (Ended) return;
        var c = controller;
        double now = c.Runtime.Clock.Time;
        if (!Started)
        {
            if (c.NoBalls()) return;
            startedAt = now;
        }
        Seconds = now - startedAt;
        if (c.RoundCompleted()) Cleared = true;
        if (c.state == State.Shooting || !c.NoBalls()) return;
        // Once cleared the layouts hold no block; the next ones may already be coming in.
        if (Cleared || c.NoBlocksMoving()) Ended = true;
    }
}
