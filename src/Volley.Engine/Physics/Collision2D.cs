using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>What a contact callback receives: the other side of the contact.</summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal, Vector2 velocity, Vector2 otherVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        Velocity = velocity;
        OtherVelocity = otherVelocity;
    }

    /// <summary>This object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The object that was hit.</summary>
    public GameObject GameObject => OtherCollider.GameObject;

    public Rigidbody2D? Rigidbody => OtherCollider.AttachedBody;
    public Vector2 Point { get; }

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>Velocity of the other object relative to this one as the contact began.</summary>
    public Vector2 RelativeVelocity => OtherVelocity - Velocity;

    /// <summary>This object's velocity as the contact began, before the physics resolved it.</summary>
    public Vector2 Velocity { get; }

    /// <summary>The other object's velocity as the contact began, before the physics resolved it.</summary>
    public Vector2 OtherVelocity { get; }
}
