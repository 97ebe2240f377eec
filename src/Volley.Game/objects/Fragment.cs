using System.Numerics;
using Volley.Engine;

namespace Volley.Game.Objects;

/// <summary>
/// One pre-cut piece of a block. Hidden until the block explodes; then it drifts and spins
/// away, counted in frames so it keeps its pace whatever the time scale.
/// </summary>
public sealed class Fragment : Behaviour
{
    /// <summary>Spin in degrees per frame about the piece's own axes.</summary>
    public Vector3 rotation;

    /// <summary>Movement in world units per frame.</summary>
    public Vector3 velocity;

    public bool exploding;

    protected override void Start()
    {
        rotation = new Vector3(Random.Range(-2f, 2f), Random.Range(-2f, 2f), Random.Range(-2f, 2f));
        velocity = new Vector3(Random.Range(-0.07f, 0.07f), Random.Range(-0.07f, 0.07f), 0f);
        // Until its block explodes a piece's frame does nothing: the frame passes leave it out.
        Resting = !exploding;
    }

    public void Explode()
    {
        exploding = true;
        Resting = false;
    }

    protected override void Update()
    {
        if (!exploding) return;
        Transform.Position += velocity;
        Transform.RotateLocal(rotation);
        velocity.Y -= 0.002f;
    }
}
