using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Tests;

/// <summary>
/// Rides on a ball and notes, at each touch of the floor, the sideways speed the physics left it
/// with, before the ball's own rules see it that frame.
/// </summary>
internal sealed class LandingProbe : Behaviour
{
    public List<float> SidewaysAtLanding { get; } = [];

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Name == "Ground" && GetComponent<Rigidbody2D>() is { } rb) SidewaysAtLanding.Add(rb.Velocity.X);
    }
}
