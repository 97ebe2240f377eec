/*
 * Moves a body that is registered with the 3-D world while enabled. Pushes add up in shared force
 * and torque fields until the world's step calls Integrate, which spends them, clears them and
 * writes the transform.
 */
using System.Numerics;

namespace Volley.Engine.Physics;

public sealed class Rigidbody3D : Component
{
    private Vector3 force;
    private Vector3 torque;

    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 f, ForceMode2D mode = ForceMode2D.Force)
    {
        // An impulse skips the accumulator, so Velocity changes at once and without dt.
        if (mode == ForceMode2D.Impulse) Velocity += f / Mass;
        else force += f;
    }

    /// <summary>
    /// A push away from <paramref name="center"/> that falls off linearly to nothing at
    /// <paramref name="radius"/>, acting over one step, with a little spin.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius)
    {
        var d = Transform.Position - center;
        float dist = d.Length();
        if (dist > radius) return;
        var dir = dist < 1e-5f ? Vector3.UnitY : d / dist;
        // At distance 2 of radius 8 the push keeps 0.75 of its strength; radius 0 gets here only
        // at distance 0, where dividing would give NaN.
        float falloff = radius <= 0 ? 1f : 1f - dist / radius;
        force += dir * strength * falloff;
        torque += Vector3.Cross(dir, Vector3.UnitZ + new Vector3(0.3f, 0.2f, 0)) * strength * falloff * 0.1f;
    }

    protected internal override void OnEnable() => Runtime.Physics3D.Register(this);
    protected internal override void OnDisable() => Runtime.Physics3D.Unregister(this);

    internal void Integrate(Vector3 gravity, float dt)
    {
        var a = force / Mass + (UseGravity ? gravity : Vector3.Zero);
        // Dividing by 1 + dt * Drag cannot reverse the velocity for non-negative drag: dt 0.02
        // with Drag 50 halves it.
        Velocity = (Velocity + a * dt) * (1f / (1f + dt * Drag));
        AngularVelocity = (AngularVelocity + torque / Mass * dt) * (1f / (1f + dt * AngularDrag));
        force = Vector3.Zero;
        torque = Vector3.Zero;
        var t = Transform;
        t.Position += Velocity * dt;
        float w = AngularVelocity.Length();
        // The spin is concatenated after the current rotation, so it turns about world axes; the
        // threshold avoids dividing by a zero length.
        if (w > 1e-6f)
            t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt)));
    }
}
