using System.Numerics;

namespace Volley.Engine.Physics;

/// <summary>
/// Loose 3-D bodies for debris: gravity, drag, forces, spin and explosion forces; they do not
/// collide. They share the fixed steps of the 2-D world.
/// </summary>
public sealed class PhysicsWorld3D
{
    private readonly List<Rigidbody3D> bodies = [];

    internal PhysicsWorld3D(Runtime runtime) => _ = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Rigidbody3D> Bodies => bodies;

    internal void Register(Rigidbody3D b) => bodies.Add(b);
    internal void Unregister(Rigidbody3D b) => bodies.Remove(b);

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(Gravity, dt);
    }
}
