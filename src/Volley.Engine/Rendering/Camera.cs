using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>
/// A camera. Matrices use the column-vector convention of GL (M11..M44 are row 1..4,
/// column 1..4; clip = Projection · View · p). The view flips z so that the left-handed
/// world (camera looking toward +z) maps onto GL's right-handed eye space.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? customProjection;
    private ProjectionShape customShape;

    public bool IsMain { get; set; } = true;
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public float Aspect => Runtime.Screen.Aspect;

    /// <summary>
    /// The projection in force: a matrix set from code, else the one of the current mode. A
    /// matrix set from code was made for the shape of that moment; once the window takes
    /// another shape (or the field of view or size changes) it is made again for the new one
    /// (see <see cref="Refit"/>), so the world is never stretched.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (customProjection is not { } custom) return OwnProjection(Orthographic);
            var now = Shape;
            if (now != customShape)
            {
                custom = Refit(custom, customShape);
                customProjection = custom;
                customShape = now;
            }
            return custom;
        }
        set
        {
            customProjection = value;
            customShape = Shape;
        }
    }

    /// <summary>What the camera's own projections are made of at this moment.</summary>
    public ProjectionShape Shape => new(Aspect, FieldOfView, OrthographicSize, NearClip, FarClip);

    /// <summary>The camera's own projection of one mode, for the shape of this moment.</summary>
    public Matrix4x4 OwnProjection(bool orthographic) => orthographic
        ? Ortho(OrthographicSize, Aspect, NearClip, FarClip)
        : Perspective(FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// A projection made for <paramref name="madeFor"/>, made again for the shape of this
    /// moment. A blend between the orthographic and the perspective matrix of that shape (any
    /// element-by-element blend of the two, or of blends of them, is one: its share of
    /// perspective is 1 − M44) becomes the same share between the two matrices of the new
    /// shape. Any other matrix keeps its rows but has its horizontal scale put right for the
    /// new width-to-height ratio.
    /// </summary>
    public Matrix4x4 Refit(Matrix4x4 matrix, ProjectionShape madeFor)
    {
        var now = Shape;
        if (now == madeFor) return matrix;
        var oldOrtho = Ortho(madeFor.OrthographicSize, madeFor.Aspect, madeFor.Near, madeFor.Far);
        var oldPersp = Perspective(madeFor.FieldOfView, madeFor.Aspect, madeFor.Near, madeFor.Far);
        float share = 1f - matrix.M44;
        if (IsNear(matrix, Lerp(oldOrtho, oldPersp, share)))
            return Lerp(OwnProjection(true), OwnProjection(false), share);
        float x = now.Aspect > 0 ? madeFor.Aspect / now.Aspect : 1f;
        matrix.M11 *= x;
        matrix.M12 *= x;
        matrix.M13 *= x;
        matrix.M14 *= x;
        return matrix;
    }

    private static Matrix4x4 Lerp(in Matrix4x4 a, in Matrix4x4 b, float t) => a + (b - a) * t;

    private static bool IsNear(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        float most = MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(d.M11), MathF.Abs(d.M12)), MathF.Max(MathF.Abs(d.M13), MathF.Abs(d.M14))),
            MathF.Max(MathF.Max(MathF.Abs(d.M21), MathF.Abs(d.M22)), MathF.Max(MathF.Abs(d.M23), MathF.Abs(d.M24))));
        most = MathF.Max(most, MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(d.M31), MathF.Abs(d.M32)), MathF.Max(MathF.Abs(d.M33), MathF.Abs(d.M34))),
            MathF.Max(MathF.Max(MathF.Abs(d.M41), MathF.Abs(d.M42)), MathF.Max(MathF.Abs(d.M43), MathF.Abs(d.M44)))));
        return most <= 1e-4f * (1f + MathF.Abs(a.M33) + MathF.Abs(a.M34));
    }

    public bool HasCustomProjection => customProjection is not null;

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>World to eye space (column-vector convention, z flipped).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Transform.LocalToWorld, out var inv); // row-vector world-to-camera
            var col = Matrix4x4.Transpose(inv);
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            return flip * col;
        }
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
    }

    /// <summary>Projects a world point to normalised device coordinates (x, y in −1..1).</summary>
    public Vector3 WorldToNdc(Vector3 world)
    {
        var m = ProjectionMatrix * ViewMatrix;
        // Column-vector product m · (x, y, z, 1).
        float x = m.M11 * world.X + m.M12 * world.Y + m.M13 * world.Z + m.M14;
        float y = m.M21 * world.X + m.M22 * world.Y + m.M23 * world.Z + m.M24;
        float z = m.M31 * world.X + m.M32 * world.Y + m.M33 * world.Z + m.M34;
        float w = m.M41 * world.X + m.M42 * world.Y + m.M43 * world.Z + m.M44;
        return w == 0 ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Projects a world point to screen pixels, origin bottom left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var n = WorldToNdc(world);
        return new Vector2((n.X + 1) * 0.5f * Runtime.Screen.Width, (n.Y + 1) * 0.5f * Runtime.Screen.Height);
    }

    /// <summary>
    /// The world point on the plane z = <paramref name="worldZ"/> that shows at a screen point
    /// (pixels, origin bottom left), through the projection in force, whatever it is: the
    /// orthographic or perspective one, or a blend between them set from code.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ)
    {
        float ndcX = screen.X / Math.Max(1, Runtime.Screen.Width) * 2 - 1;
        float ndcY = screen.Y / Math.Max(1, Runtime.Screen.Height) * 2 - 1;
        if (!Matrix4x4.Invert(ProjectionMatrix * ViewMatrix, out var inverse)) return new Vector3(0, 0, worldZ);
        // The line of world points under that screen point, from the near plane to the far one.
        var near = Apply(inverse, new Vector3(ndcX, ndcY, -1));
        var far = Apply(inverse, new Vector3(ndcX, ndcY, 1));
        float dz = far.Z - near.Z;
        if (MathF.Abs(dz) < 1e-9f) return near with { Z = worldZ };
        return Vector3.Lerp(near, far, (worldZ - near.Z) / dz) with { Z = worldZ };
    }

    /// <summary>Column-vector product m · (p, 1) with the perspective divide.</summary>
    private static Vector3 Apply(in Matrix4x4 m, Vector3 p)
    {
        float x = m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14;
        float y = m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24;
        float z = m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34;
        float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        return w == 0 ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    protected internal override void OnEnable()
    {
        if (IsMain) Runtime.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }
}
