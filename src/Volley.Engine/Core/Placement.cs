using System.Numerics;

namespace Volley.Engine;

/// <summary>
/// Where an object stands relative to its parent: position, rotation (Euler degrees) and scale,
/// as authored.
/// </summary>
public readonly record struct Placement(Vector3 Position, Vector3 Rotation, Vector3 Scale)
{
    /// <summary>At the parent's origin, not turned, full size.</summary>
    public static Placement Identity => new(Vector3.Zero, Vector3.Zero, Vector3.One);

    /// <summary>Scale, then rotation, then translation: what the placement does to a point given in the object's own space.</summary>
    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(Rotation)) * Matrix4x4.CreateTranslation(Position);
}
