namespace Volley.Bench;

/// <summary>What the engine would know about a body of the bare world, each replay its own.</summary>
internal sealed class FloorBody(bool bullet, float continuousSpeed, float gravityScale)
{
    public bool Bullet { get; } = bullet;
    public float ContinuousSpeed { get; set; } = continuousSpeed;
    public float GravityScale { get; } = gravityScale;
}
