/*
 * Holds one particle's state, which ParticleSystem keeps in an array and updates in place.
 */
using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
