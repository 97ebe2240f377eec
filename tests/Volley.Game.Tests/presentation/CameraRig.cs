using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

/// <summary>
/// A camera on its own: "CameraContainer" with "Main Camera" inside carrying the camera and
/// its transitions, in a runtime of frames of exactly 1/60 s. Nothing else moves the camera.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public CameraRig(Vector3 containerAt = default, int width = 1280, int height = 720)
    {
        Runtime = new Runtime(new MemoryStore(), seed: 1) { ThrowOnBehaviourError = true };
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        GameObject? container = null, cameraObject = null;
        Runtime.RegisterScene(new SceneDefinition("Rig", scene =>
        {
            container = scene.Create("CameraContainer");
            container.Transform.LocalPosition = containerAt;
            cameraObject = scene.Create("Main Camera", container);
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            cameraObject.AddComponent(new Camera { Orthographic = true });
            cameraObject.AddComponent<CameraTransitions>();
        }));
        Runtime.LoadSceneNow("Rig");
        Container = container!;
        CameraObject = cameraObject!;
        Camera = CameraObject.GetComponent<Camera>()!;
        Moves = CameraObject.GetComponent<CameraTransitions>()!;
        Step(); // first enable
    }

    public Runtime Runtime { get; }
    public GameObject Container { get; }
    public GameObject CameraObject { get; }
    public Camera Camera { get; }
    public CameraTransitions Moves { get; }

    public Matrix4x4 OwnOrtho => Camera.Ortho(Camera.OrthographicSize, Camera.Aspect, Camera.NearClip, Camera.FarClip);
    public Matrix4x4 OwnPersp => Camera.Perspective(Camera.FieldOfView, Camera.Aspect, Camera.NearClip, Camera.FarClip);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>The container's turn about the vertical axis, in degrees (positive turns its forward toward +x).</summary>
    public float Yaw
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Container.Transform.Rotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>Puts the container turned by <paramref name="degrees"/> about the world's vertical axis from <paramref name="from"/>.</summary>
    public void TurnContainerTo(Vector3 from, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Container.Transform.Position = Vector3.Transform(from, q);
        Container.Transform.Rotation = q;
    }

    public void Dispose() => Runtime.Dispose();

    public static void AssertMatrix(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-5f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c], a = actual[r, c];
                Assert.True(MathF.Abs(e - a) <= tolerance * MathF.Max(1f, MathF.Abs(e)),
                    $"element [{r + 1},{c + 1}]: expected {e}, got {a}");
            }
    }
}
