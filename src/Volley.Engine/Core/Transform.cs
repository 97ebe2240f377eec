using System.Numerics;
using System.Runtime.CompilerServices;

namespace Volley.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is
/// left-handed: x right, y up, larger z further from the camera. Rotations are quaternions;
/// Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The world placement, worked out when first asked for after a change here or above, and
    // kept until the next one: reading a position is then one matrix product at most, however
    // deep the object sits. Rule: when a transform is stale, so is everything below it. The
    // world rotation and scale have a flag of their own, since a move leaves them as they are
    // (a ball moved by its body each step keeps its rotation without a matrix being rebuilt).
    private Matrix4x4 world;
    private Matrix4x4 worldInverse;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    private bool stale = true;
    private bool turnStale = true;
    private bool inverseStale = true;
    private bool inverseValid;

    // Whether the world placement, and its inverse, are exactly the identity (a root nothing has
    // moved, turned or scaled, such as the balls' container): placing a point by either then
    // adds nothing to it, and the product is skipped (see PlaceInWorld).
    private bool worldPlain;
    private bool inversePlain;

    // The world position of an object with a parent, kept from when it was last worked out (read,
    // or moved to by the physics) until this transform or one above it changes: a ball's body,
    // its own update and its trail all read it every frame. Rule: it is known only while the
    // parent is not stale, so the change that makes the parent stale reaches it.
    private Vector3 worldPosition;
    private bool positionKnown;

    // When this transform itself last changed (a move, turn or scale, or a new parent), on its
    // runtime's count of transform changes; see WorldStamp.
    private long stamp;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        runtime = owner.Runtime;
    }

    // The runtime whose count of changes stamps this transform's.
    private readonly Runtime runtime;

    public GameObject GameObject { get; }
    // The parent's transform, kept as the object's parent changes: the frame's walks up the
    // parents (stamps, world placement) read it for every moving object, every step.
    private Transform? parent;

    public Transform? Parent => parent;

    /// <summary>The object was put under <paramref name="newParent"/> (null: a root).</summary>
    internal void ParentChanged(GameObject? newParent)
    {
        parent = newParent?.Transform;
        positionKnown = false;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale(turned: false);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkStale(turned: true);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale(turned: true);
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set
        {
            localRotation = FromEuler(value);
            MarkStale(turned: true);
        }
    }

    /// <summary>
    /// This transform and everything below it must work out their world placement again, and
    /// their world rotation and scale too when <paramref name="turned"/> (a turn, a new scale or
    /// a new parent rather than a move).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkStale(bool turned = true)
    {
        stamp = ++runtime.TransformChanges;
        positionKnown = false;
        if (stale && (!turned || turnStale)) return;
        MarkStaleBelow(turned);
    }

    private void MarkStaleBelow(bool turned)
    {
        stale = true;
        if (turned) turnStale = true;
        var o = GameObject;
        for (int i = 0; i < o.ChildCount; i++) o.GetChild(i).Transform.MarkStale(turned);
    }

    /// <summary>
    /// The stamp of this transform's own latest change. Right after a change it is the runtime's
    /// newest, so it is then the <see cref="WorldStamp"/> too, with no walk up the parents.
    /// </summary>
    internal long OwnStamp => stamp;

    /// <summary>
    /// The latest change to this transform or any above it: while it stays the same, the world
    /// placement reads as it did, to the bit. Checking it walks the parents but does no
    /// arithmetic.
    /// </summary>
    internal long WorldStamp
    {
        get
        {
            long latest = stamp;
            for (var p = parent; p is not null; p = p.parent)
                if (p.stamp > latest) latest = p.stamp;
            return latest;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (stale) Rebuild();
    }

    private void Rebuild()
    {
        RefreshTurn();
        var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                * Matrix4x4.CreateTranslation(localPosition);
        var p = Parent;
        if (p is null) world = m;
        else
        {
            p.Refresh();
            world = m * p.world;
        }
        worldPlain = IsIdentity(world);
        inverseStale = true;
        stale = false;
    }

    private void RefreshTurn()
    {
        if (!turnStale) return;
        var p = Parent;
        if (p is null)
        {
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            p.RefreshTurn();
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, p.worldRotation));
            worldScale = localScale * p.worldScale;
        }
        turnStale = false;
    }

    /// <summary>Works out world to local; false when the placement has no inverse (scaled to nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasInverse()
    {
        if (stale || inverseStale) WorkOutInverse();
        return inverseValid;
    }

    private void WorkOutInverse()
    {
        Refresh();
        if (!inverseStale) return;
        inverseValid = Matrix4x4.Invert(world, out worldInverse);
        inversePlain = inverseValid && IsIdentity(worldInverse);
        inverseStale = false;
    }

    // A point of this transform's space placed in the world, once the placement is worked out:
    // exactly what Vector3.Transform by it gives. By the identity every product but the point's
    // own coordinate times one is a zero and adding zeros leaves a coordinate as it is, but for
    // a zero, which comes out +0: adding +0 does the same. A coordinate that is not finite takes
    // the product, as its zeros would not be zeros.
    private Vector3 PlaceInWorld(Vector3 v) => worldPlain && IsFinite(v) ? v + Vector3.Zero : Vector3.Transform(v, world);

    // A world point placed in this transform's space, once HasInverse said there is an inverse.
    private Vector3 PlaceInLocal(Vector3 v) => inversePlain && IsFinite(v) ? v + Vector3.Zero : Vector3.Transform(v, worldInverse);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // The identity to the bit (a zero of the other sign is not).
    private static bool IsIdentity(Matrix4x4 m)
    {
        var identity = Matrix4x4.Identity;
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(ref m))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(ref identity)));
    }

    /// <summary>Local to world, for row vectors: p_world = p_local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = parent;
            if (p is null) return localPosition;
            if (!positionKnown)
            {
                p.Refresh();
                worldPosition = p.PlaceInWorld(localPosition);
                positionKnown = true;
            }
            return worldPosition;
        }
        set
        {
            var p = Parent;
            // A parent scaled to nothing (a platform about to grow) has no inverse: keep the
            // offset from its origin instead of filling the position with NaN.
            if (p is null) localPosition = value;
            else localPosition = p.HasInverse() ? p.PlaceInLocal(value) : value - p.Position;
            MarkStale(turned: false);
        }
    }

    /// <summary>
    /// Moves the object to world <paramref name="x"/>, <paramref name="y"/>, keeping its world
    /// depth, and returns the world position it now reads as: what reading the position, setting
    /// it and reading it again would give, with the parent looked up once.
    /// </summary>
    internal Vector3 MoveTo(float x, float y)
    {
        var p = Parent;
        if (p is null)
        {
            localPosition = new Vector3(x, y, localPosition.Z);
            MarkStale(turned: false);
            return localPosition;
        }
        p.Refresh();
        // The depth kept stays as it was placed: a kept world position reads what placing it gives.
        var value = new Vector3(x, y, positionKnown ? worldPosition.Z : p.PlaceInWorld(localPosition).Z);
        localPosition = p.HasInverse() ? p.PlaceInLocal(value) : value - p.Position;
        MarkStale(turned: false);
        // A change here leaves the parent as it was.
        worldPosition = p.PlaceInWorld(localPosition);
        positionKnown = true;
        return worldPosition;
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return localRotation;
            RefreshTurn();
            return worldRotation;
        }
        set
        {
            var p = Parent;
            localRotation = p is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation)));
            MarkStale(turned: true);
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the parent chain (ignores skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return localScale;
            RefreshTurn();
            return worldScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    // The turn RotateLocal last made from degrees: a cube or a piece turning by the same degrees
    // every frame works out its sines and cosines once.
    private Vector3 turnDegrees;
    private Quaternion turn;
    private bool turnKnown;

    /// <summary>Rotates about the object's own axes by the given degrees.</summary>
    public void RotateLocal(Vector3 degrees)
    {
        if (!turnKnown || !SameBits(degrees, turnDegrees))
        {
            turn = FromEuler(degrees);
            turnDegrees = degrees;
            turnKnown = true;
        }
        localRotation = Quaternion.Normalize(Quaternion.Concatenate(turn, localRotation));
        MarkStale(turned: true);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Degrees (z, then x, then y) to a rotation.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>A rotation to degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of yaw (y) · pitch (x) · roll (z) as built by CreateFromYawPitchRoll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * d), Wrap(yaw * d), Wrap(roll * d));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 359.9995f ? 0f : deg;
    }
}
