/*
 * Mutable value that ParticleSystem keeps in an array and ages, moves and fades in place by ref.
 */
using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Lifetime { get; set; }
    public float Size { get; set; }
    public Color Color { get; set; }
}
