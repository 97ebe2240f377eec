using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Tests;

/// <summary>Rides on a ball and notes its first touch of a block: the frame, the contact's normal and the ball's velocity as it met it.</summary>
internal sealed class BlockContactProbe : Behaviour
{
    public bool Touched { get; private set; }
    public System.Numerics.Vector2 Normal { get; private set; }
    public System.Numerics.Vector2 VelocityBefore { get; private set; }

    /// <summary>The contact was with the block's top: the ball came down on it.</summary>
    public bool OnTop => Normal.Y > MathF.Abs(Normal.X);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (Touched || collision.GameObject.GetComponent<Block>() is null) return;
        Touched = true;
        Normal = collision.Normal;
        VelocityBefore = collision.Velocity;
    }
}
