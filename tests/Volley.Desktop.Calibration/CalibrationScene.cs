/*
 * Builds a fixed picture from engine objects for checking what the window draws. Install registers
 * Build under the scene name and has to run before Start, which loads the scene by that name.
 * Build places the camera, then the world objects, then the canvas, mostly through small helpers
 * that create an object and give it its components. After that two behaviours keep the picture
 * moving: CameraSwing goes by the frame count and Orbit by the clock.
 */
using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Desktop.Calibration;

/// <summary>
/// The window's calibration scene, for the window test (it never ships): one of everything the
/// window draws, and three marker dots whose screen positions pin down the camera convention.
/// For its first 60 frames the camera is the plain front view; over the next 60 its projection
/// blends element by element into perspective while its container swings 10 degrees; after
/// that it holds the side view.
/// </summary>
internal static class CalibrationScene
{
    public const string SceneName = "Calibration";

    /// <summary>Marker dots: world (0,0,0) red, (4,0,0) green, (0,2,0) blue.</summary>
    public static readonly Vector3 OriginMarker = Vector3.Zero;
    /// <summary>
    /// The two offsets differ in both axis and length (4 against 2), so a mirrored, swapped or
    /// wrongly scaled axis shows in where the dots land.
    /// </summary>
    public static readonly Vector3 RightMarker = new(4, 0, 0);
    public static readonly Vector3 UpMarker = new(0, 2, 0);
    public const float MarkerSize = 0.5f;

    public static void Install(Runtime runtime) => runtime.RegisterScene(new SceneDefinition(SceneName, Build));

    public static void Start(Runtime runtime) => runtime.LoadSceneNow(SceneName);

    private static void Build(Scene scene)
    {
        var container = scene.Create("CameraContainer");
        var camObj = scene.Create("Main Camera", container);
        // The camera hangs 10 units from a container that stays at the origin, so turning the
        // container carries the camera round the origin marker instead of turning it on the spot.
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#1B2440");
        container.AddComponent<CameraSwing>();

        Backdrop(scene);
        Marker(scene, "OriginMarker", OriginMarker, new Color(1, 0, 0));
        Marker(scene, "RightMarker", RightMarker, new Color(0, 1, 0));
        Marker(scene, "UpMarker", UpMarker, new Color(0, 0, 1));

        Block(scene, "Block1", new Vector3(-6.5f, -2.5f, 0), Square, "12", Color.FromHex("#F2545B"), Color.FromHex("#FFB25B"));
        Block(scene, "Block2", new Vector3(-5.3f, -2.5f, 0), Square, "7", Color.FromHex("#3FA7D6"), Color.FromHex("#7EE0C3"));
        // Halfway between the x of the first two blocks and 1.2 above them, the same spacing as
        // theirs (-6.5 to -5.3).
        Block(scene, "Block3", new Vector3(-5.9f, -1.3f, 0), Triangle, "3", Color.FromHex("#8D6CD9"), Color.FromHex("#E38FD8"));
        Block(scene, "Block4", new Vector3(6.2f, -2.5f, 0), Square, "125", Color.FromHex("#F29E4C"), Color.FromHex("#F7E26B"));

        var ground = scene.Create("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -3.25f, 0);
        ground.Transform.LocalScale = new Vector3(17f, 0.5f, 1f);
        ground.AddComponent<MeshFilter>().Mesh = Square(1f);
        var groundMat = new Material(MeshShading.GradientShader);
        groundMat.SetColor(MeshShading.LowColor, Color.FromHex("#2A3560"));
        groundMat.SetColor(MeshShading.HighColor, Color.FromHex("#4A5A9A"));
        ground.AddComponent<MeshRenderer>().Materials = [groundMat];

        float x = -7.5f;
        // Goes through the enum itself, so a shape added there gets its sprite here too. Sprites
        // are 0.9 wide and 1.15 apart, which leaves gaps of 0.25.
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            var s = scene.Create(shape.ToString());
            s.Transform.LocalPosition = new Vector3(x, 2.95f, 0);
            var sr = s.AddComponent<SpriteRenderer>();
            sr.Shape = shape;
            sr.Size = new Vector2(0.9f);
            sr.Color = shape == SpriteShape.Bomb ? Color.FromHex("#2B2B35") : shape == SpriteShape.Coin ? Color.FromHex("#FFC83D") : Color.FromHex("#F4F1DE");
            x += 1.15f;
        }

        for (int i = 0; i < 3; i++)
        {
            var ball = scene.Create("Ball");
            ball.Transform.LocalPosition = new Vector3(-2.5f + i * 0.9f, -1.6f + i * 0.5f, 0);
            var sr = ball.AddComponent<SpriteRenderer>();
            sr.Shape = SpriteShape.Circle;
            sr.Size = new Vector2(0.3f);
            sr.SortingOrder = 2;
            var trail = ball.AddComponent<TrailRenderer>();
            trail.Time = 0.35f;
            trail.StartWidth = 0.28f;
            trail.StartColor = new Color(1, 1, 1, 0.7f);
            trail.EndColor = new Color(1, 1, 1, 0);
            // 2.1 radians is about a third of a turn, so the three balls run their loops evenly
            // out of step.
            ball.AddComponent<Orbit>().Phase = i * 2.1f;
        }

        var fire = scene.Create("Sparks");
        fire.Transform.LocalPosition = new Vector3(2.6f, -2.7f, 0);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.PlayOnStart = true;
        ps.Loop = true;
        ps.RatePerSecond = 90;
        ps.Direction = Vector3.UnitY;
        ps.ConeAngle = 25;
        ps.SpeedMin = 1.5f;
        ps.SpeedMax = 3f;
        ps.SizeStart = 0.22f;
        ps.SizeEnd = 0.02f;
        ps.ColorStart = Color.FromHex("#FFD166");
        ps.ColorEnd = Color.FromHex("#EF476F00");
        ps.Gravity = new Vector3(0, -2, 0);

        BuildCanvas(scene);
    }

    private static Mesh Square(float size) => MeshShapes.Prism(MeshShapes.Rectangle(size, size), size);

    /// <summary>
    /// An upright triangle filling a box of the given size round its origin: size 1 gives corners
    /// (-0.5, -0.5), (0.5, -0.5) and (0, 0.5).
    /// </summary>
    private static Mesh Triangle(float size)
    {
        float h = size * 0.5f;
        return MeshShapes.Prism([new(-h, -h), new(h, -h), new(0, h)], size);
    }

    private static void Backdrop(Scene scene)
    {
        // The depths run 5, 6, 7, 5, 6 behind the markers' plane, so the cubes shift and shrink
        // against it once perspective comes in, while the plain front view shows no such
        // difference.
        for (int i = 0; i < 5; i++)
        {
            var cube = scene.Create("BackCube");
            cube.Transform.LocalPosition = new Vector3(-7 + i * 3.5f, 1.2f - (i % 2) * 1.5f, 5f + i % 3);
            cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            cube.Transform.LocalEulerAngles = new Vector3(0, 0, 12 * i);
            cube.AddComponent<MeshFilter>().Mesh = Square(1f);
            cube.AddComponent<MeshRenderer>().Materials = [new Material("Unlit") { Color = Color.FromHex("#24305A") }];
        }
    }

    private static void Marker(Scene scene, string name, Vector3 at, Color color)
    {
        var m = scene.Create(name);
        m.Transform.LocalPosition = at;
        var sr = m.AddComponent<SpriteRenderer>();
        sr.Shape = SpriteShape.Circle;
        sr.Size = new Vector2(MarkerSize);
        sr.Color = color;
        // Above the balls' order of 2, because the third ball's loop passes about 0.28 from the
        // origin, close enough to overlap the red dot.
        sr.SortingOrder = 5;
    }

    /// <summary>
    /// The shape is also compared with Triangle to place the label. Delegates are equal by method,
    /// so pass the method itself: a lambda that calls Triangle would get the label position of a
    /// square.
    /// </summary>
    private static void Block(Scene scene, string name, Vector3 at, Func<float, Mesh> shape, string number, Color low, Color high)
    {
        var b = scene.Create(name);
        b.Transform.LocalPosition = at;
        b.AddComponent<MeshFilter>().Mesh = shape(1f);
        var mat = new Material(MeshShading.GradientShader);
        mat.SetColor(MeshShading.LowColor, low);
        mat.SetColor(MeshShading.HighColor, high);
        b.AddComponent<MeshRenderer>().Materials = [mat];
        var label = scene.Create("Count", b);
        // A triangle's middle of area lies below its origin, at (-0.5 - 0.5 + 0.5) / 3 = -0.17, so
        // its number drops by 0.18. The z of -0.5 brings the number half a block towards the
        // camera.
        label.Transform.LocalPosition = new Vector3(0, shape == Triangle ? -0.18f : 0f, -0.5f);
        var tm = label.AddComponent<TextMesh>();
        tm.Text = number;
        // Three digits or more get smaller type to fit the block: "125" takes 0.34, "12" takes
        // 0.45.
        tm.CharacterSize = number.Length > 2 ? 0.34f : 0.45f;
        tm.Color = Color.White;
    }

    private static void BuildCanvas(Scene scene)
    {
        var canvasObj = scene.Create("Canvas");
        canvasObj.AddComponent<Canvas>();

        var bar = Element(scene, canvasObj, "ExtraBallBar", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(576, 36));
        bar.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.18f);
        var fill = Element(scene, bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(576, 36));
        var fillImage = fill.AddComponent<UiImage>();
        fillImage.Color = Color.FromHex("#7EE0C3");
        // The fill has the bar's full size and is cut by this fraction: 0.62 of 576 shows about
        // 357 units.
        fillImage.FillAmount = 0.62f;

        var level = Element(scene, canvasObj, "Zone", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(600, 90));
        var t = level.AddComponent<UiText>();
        t.Text = "LEVEL 12";
        t.FontSize = 75;

        var panel = Element(scene, canvasObj, "Panel", new Vector2(1f, 0f), new Vector2(-260, 120), new Vector2(420, 150));
        panel.AddComponent<Panel>().Alpha = 0.85f;
        panel.AddComponent<UiImage>().Color = Color.FromHex("#EF476F");
        var pt = Element(scene, panel, "Label", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(300, 150));
        var ptText = pt.AddComponent<UiText>();
        // The line break and the left alignment try text layout that the one-line title above does
        // not.
        ptText.Text = "Best 4521\nballs 37";
        ptText.FontSize = 44;
        ptText.Alignment = TextAlign.Left;

        string[] icons = ["pause", "replay", "home", "forward", "sound-on", "sound-off", "vibrate-on", "gear", "video", "close", "check", "lock"];
        // Colour repeats every 3 buttons and shape every 4, so the twelve show each colour with
        // each shape; button 3, for one, is a yellow circle.
        for (int i = 0; i < icons.Length; i++)
        {
            var btn = Element(scene, canvasObj, "Button", new Vector2(0f, 0f), new Vector2(70 + i * 105, 330), new Vector2(90, 90));
            var img = btn.AddComponent<UiImage>();
            img.Color = i % 3 == 0 ? Color.FromHex("#FFD166") : Color.FromHex("#3FA7D6");
            img.Shape = i % 4 == 3 ? SpriteShape.Circle : SpriteShape.RoundedSquare;
            img.Icon = icons[i];
        }
    }

    /// <summary>
    /// The position is an offset from the anchor, which is a fraction of the parent: anchor (0.5,
    /// 1) with (0, -70) lies 70 units below the middle of the top edge.
    /// </summary>
    private static GameObject Element(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var r = o.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Size = size;
        return o;
    }

    /// <summary>Swings the camera from the front view to the side view, blending the projection.</summary>
    private sealed class CameraSwing : Behaviour
    {
        protected override void LateUpdate()
        {
            var cam = Runtime.MainCamera;
            if (cam is null) return;
            long f = Time.FrameCount;
            // Frame 60 gives 0, frame 90 gives 0.5 and frame 120 gives 1; the clamp holds the
            // front view before and the side view after.
            float t = Math.Clamp((f - 60) / 60f, 0f, 1f);
            var ortho = Camera.Ortho(cam.OrthographicSize, cam.Aspect, cam.NearClip, cam.FarClip);
            var persp = Camera.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
            // Both matrices are rebuilt each frame from the camera's current aspect. Squaring t
            // makes the projection lag behind the swing: at frame 90 the angle is half done, the
            // blend only a quarter.
            cam.ProjectionMatrix = Lerp(ortho, persp, t * t);
            // This is the container's transform. At the full 10 degrees the camera has moved about
            // 1.74 units sideways and is still 10 from the origin.
            Transform.LocalEulerAngles = new Vector3(0, 10f * t, 0);
        }

        private static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t) => a + (b - a) * t;
    }

    /// <summary>Moves a ball round a small loop so that its trail shows.</summary>
    private sealed class Orbit : Behaviour
    {
        public float Phase;
        private Vector3 centre;

        /// <summary>
        /// The loop is laid round the place the ball has at start; Update overwrites the position
        /// each frame, so moving the ball later has no lasting effect.
        /// </summary>
        protected override void Start() => centre = Transform.Position;

        protected override void Update()
        {
            // At 3 radians a second a loop takes about 2.1 seconds, so the 0.35 second trail
            // covers roughly a sixth of it.
            float a = Phase + (float)Time.Time * 3f;
            Transform.Position = centre + new Vector3(MathF.Cos(a) * 0.8f, MathF.Sin(a) * 0.5f, 0);
        }
    }
}
