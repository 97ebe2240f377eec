using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Game;

namespace Volley.Testing;

/// <summary>
/// Put on a fired ball by the volley sweep: notes the longest stretch of game time the ball went
/// without hitting a block before it hit one again.
/// </summary>
public sealed class BlockHitWatch : Behaviour
{
    private double lastHit = double.NaN;

    /// <summary>Longest gap, in game seconds, that ended with a block hit.</summary>
    public double LongestGap { get; private set; }

    protected override void Start() => lastHit = Runtime.Clock.Time;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!Ball.IsBlockHit(collision)) return;
        double now = Runtime.Clock.Time;
        if (!double.IsNaN(lastHit)) LongestGap = Math.Max(LongestGap, now - lastHit);
        lastHit = now;
    }
}
