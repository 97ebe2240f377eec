using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Game.Common;

namespace Volley.Game.Presentation;

/// <summary>
/// The main camera's two looks and the moves between them. The front look is orthographic and
/// square to the field; the side look is perspective with "CameraContainer" swung about the
/// world's vertical axis. Projection changes blend the 4×4 matrix element by element from
/// whatever is in force to the camera's own matrix of the new mode; swings turn the container
/// a little every frame. Block hits and explosions shake the camera in a figure of eight (not
/// shown with reduced motion).
/// </summary>
public sealed class CameraTransitions : Behaviour
{
    /// <summary>Width over height of the screen the camera's view was framed for (16:9).</summary>
    public const float ReferenceAspect = 1.78f;

    /// <summary>Below this the shake neither moves the camera nor decays.</summary>
    public const float ShakeThreshold = 0.01f;

    /// <summary>The last finished projection change ended orthographic (the front look).</summary>
    public bool isOrtho = true;

    /// <summary>A projection blend is running.</summary>
    public bool changing;

    /// <summary>Degrees of the full side swing.</summary>
    public float rotateAmount = 10f;

    /// <summary>Degrees of the half-way swing made while a volley is fired.</summary>
    public float rotateSemiAmount = 4f;

    public Camera? camera;

    /// <summary>The camera's resting local position, around which it shakes.</summary>
    public Vector3 startingLocalPos;

    /// <summary>Shake phase in radians, one step per shaking frame.</summary>
    public long shakeCounter;

    /// <summary>Current shake amplitude in world units.</summary>
    public float shakeAmount;

    /// <summary>The camera's container, which the swings turn about the world origin.</summary>
    public GameObject? cameraContainer;

    private enum Easing { Pow02, Square, SquareRoot }

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        cameraContainer = Required("CameraContainer");
        // The rig hangs the camera back from its container; the shake plays around that spot
        // (a shake around the container's own origin would pull the camera into the field).
        // Taken as the scene builds it, before any start moves the camera: a scene that opens
        // on the missions screen has it panned to that screen's side by then.
        startingLocalPos = Transform.LocalPosition;
        if (camera is null) Runtime.Log.LogWarning("CameraTransitions on \"{Name}\" has no camera", Name);
        if (cameraContainer is null) Runtime.Log.LogWarning("CameraTransitions found no \"CameraContainer\"");
        FitToScreen();
    }

    /// <summary>The screen's count of size changes the camera was last fitted for.</summary>
    private int fittedFor = -1;

    /// <summary>
    /// The field of view and orthographic size for the window's shape: narrower screens than
    /// 16:9 see more of the field; wider ones keep the framing. Done on creation and again
    /// whenever the window changes size; a matrix in force follows by itself (the camera makes
    /// it again for the new shape).
    /// </summary>
    private void FitToScreen()
    {
        if (camera is null) return;
        fittedFor = Runtime.Screen.Changes;
        float aspect = Runtime.Screen.Height > 0 ? Runtime.Screen.Width / (float)Runtime.Screen.Height : ReferenceAspect;
        camera.FieldOfView = FieldOfViewFor(aspect);
        camera.OrthographicSize = OrthographicSizeFor(aspect);
    }

    /// <summary>Vertical field of view in degrees for a screen of this width-to-height ratio.</summary>
    public static float FieldOfViewFor(float aspect) => MathF.Max(60f, 60f / (aspect / ReferenceAspect));

    /// <summary>Orthographic half height in world units for a screen of this width-to-height ratio.</summary>
    public static float OrthographicSizeFor(float aspect) => MathF.Max(5f, 5f / (aspect / ReferenceAspect));

    protected override void Update()
    {
        if (fittedFor != Runtime.Screen.Changes) FitToScreen();
        if (shakeAmount <= ShakeThreshold) return;
        double n = shakeCounter;
        // With reduced motion the shake runs its course unseen: the camera stays at rest.
        Transform.LocalPosition = CrossSceneData.MotionReduced ? startingLocalPos : new Vector3(
            startingLocalPos.X + shakeAmount * (float)Math.Cos(n),
            startingLocalPos.Y + shakeAmount * (float)Math.Sin(2 * n),
            startingLocalPos.Z);
        shakeAmount *= 0.9f;
        shakeCounter++;
    }

    // ---- projection blends --------------------------------------------------------------

    public void SwitchToOrtho() =>
        StartRoutine("SwitchToOrthoRoutine", BlendRoutine(true, 60, 60, Easing.Pow02, false));

    public void SwitchToPersp() =>
        StartRoutine("SwitchToPerspRoutine", BlendRoutine(false, 40, 40, Easing.Square, true));

    public void SwitchToSemiOrtho() =>
        StartRoutine("SwitchToSemiOrthoRoutine", BlendRoutine(true, 20, 20, Easing.SquareRoot, false));

    public void SwitchFromSemiToFinalPersp() =>
        StartRoutine("SwitchFromSemiToFinalPerspRoutine", BlendRoutine(false, 20, 20, Easing.Square, false));

    /// <summary>Only about a hundredth of the way to perspective: the look during a volley.</summary>
    public void SwitchToSemiPersp() =>
        StartRoutine("SwitchToSemiPerspRoutine", BlendRoutine(false, 10, 90, Easing.Square, false));

    /// <summary>
    /// Blends from the matrix in force to the camera's own matrix of the new mode, one step a
    /// frame for i = 0 … <paramref name="lastStep"/>, with t an easing of i / <paramref name="span"/>.
    /// The flags change one frame after the last step.
    /// </summary>
    private IEnumerator<Wait> BlendRoutine(bool toOrtho, int lastStep, int span, Easing easing, bool resetAtEnd)
    {
        changing = true;
        var cam = camera;
        if (cam is null)
        {
            isOrtho = toOrtho;
            changing = false;
            yield break;
        }
        var from = cam.ProjectionMatrix;
        cam.Orthographic = toOrtho;
        cam.ResetProjectionMatrix();
        var to = cam.ProjectionMatrix;
        var madeFor = cam.Shape;
        for (int i = 0; i <= lastStep; i++)
        {
            // The window changed shape during the blend: both ends are made again for it.
            if (fittedFor != Runtime.Screen.Changes) FitToScreen();
            if (cam.Shape != madeFor)
            {
                from = cam.Refit(from, madeFor);
                to = cam.OwnProjection(toOrtho);
                madeFor = cam.Shape;
            }
            float x = i / (float)span;
            float t = easing switch
            {
                Easing.Pow02 => MathF.Pow(x, 0.2f),
                Easing.SquareRoot => MathF.Sqrt(x),
                _ => x * x,
            };
            cam.ProjectionMatrix = MatrixLerp(from, to, t);
            yield return default;
        }
        if (resetAtEnd)
        {
            cam.Orthographic = toOrtho;
            cam.ResetProjectionMatrix();
        }
        isOrtho = toOrtho;
        changing = false;
    }

    /// <summary>Element-by-element blend of two matrices; t is held to 0 … 1.</summary>
    public static Matrix4x4 MatrixLerp(Matrix4x4 from, Matrix4x4 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Matrix4x4(
            from.M11 + (to.M11 - from.M11) * t, from.M12 + (to.M12 - from.M12) * t,
            from.M13 + (to.M13 - from.M13) * t, from.M14 + (to.M14 - from.M14) * t,
            from.M21 + (to.M21 - from.M21) * t, from.M22 + (to.M22 - from.M22) * t,
            from.M23 + (to.M23 - from.M23) * t, from.M24 + (to.M24 - from.M24) * t,
            from.M31 + (to.M31 - from.M31) * t, from.M32 + (to.M32 - from.M32) * t,
            from.M33 + (to.M33 - from.M33) * t, from.M34 + (to.M34 - from.M34) * t,
            from.M41 + (to.M41 - from.M41) * t, from.M42 + (to.M42 - from.M42) * t,
            from.M43 + (to.M43 - from.M43) * t, from.M44 + (to.M44 - from.M44) * t);
    }

    // ---- swings -------------------------------------------------------------------------

    public void RotateCameraToSide() =>
        StartRoutine("RotateCameraToSideRoutine", SwingRoutine(40, rotateAmount / 40f, false));

    public void RotateCameraToSemiSide() =>
        StartRoutine("RotateCameraToSemiSideRoutine", SwingRoutine(20, rotateSemiAmount / 20f, false));

    public void RotateCameraFromSemiToFinalSide() =>
        StartRoutine("RotateCameraFromSemiToFinalSideRoutine", SwingRoutine(20, (rotateAmount - rotateSemiAmount) / 20f, false));

    public void RotateCameraToFront() =>
        StartRoutine("RotateCameraToFrontRoutine", SwingRoutine(60, -rotateAmount / 60f, true));

    public void RotateCameraToSemiFront() =>
        StartRoutine("RotateCameraToSemiFrontRoutine", SwingRoutine(20, -rotateSemiAmount / 20f, true));

    public void RotateCameraToSideInstant() => TurnContainer(rotateAmount);

    public void RotateCameraToFrontInstant()
    {
        if (cameraContainer is not null) cameraContainer.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Turns the container by <paramref name="degreesPerStep"/> on each of <paramref name="steps"/>
    /// frames; a swing to the front then snaps to the exact front orientation one frame later.
    /// </summary>
    private IEnumerator<Wait> SwingRoutine(int steps, float degreesPerStep, bool snapToFront)
    {
        for (int i = 0; i < steps; i++)
        {
            TurnContainer(degreesPerStep);
            yield return default;
        }
        if (snapToFront) RotateCameraToFrontInstant();
    }

    /// <summary>Turns the container about the world's vertical axis through the origin: its position and orientation both turn.</summary>
    private void TurnContainer(float degrees)
    {
        if (cameraContainer is null) return;
        var t = cameraContainer.Transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        t.Position = Vector3.Transform(t.Position, turn);
        t.Rotation = Quaternion.Concatenate(t.Rotation, turn);
    }

    // ---- shakes -------------------------------------------------------------------------

    /// <summary>A ball hit a block.</summary>
    public void Shake() => shakeAmount = MathF.Min(0.07f, shakeAmount + 0.007f);

    /// <summary>A block exploded.</summary>
    public void MediumShake() => shakeAmount = MathF.Min(0.11f, shakeAmount + 0.011f);

    /// <summary>A bomb went off.</summary>
    public void BigShake() => shakeAmount = 0.8f;
}
