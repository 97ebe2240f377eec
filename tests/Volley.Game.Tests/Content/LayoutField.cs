using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Game.Hosting;

namespace Volley.Game.Tests.Content;

/// <summary>The game's content, loaded once for every content test.</summary>
public sealed class GameContent
{
    public GameContent()
    {
        Directory = HeadlessHost.FindContentDirectory();
        Library = ContentLibrary.Load(Directory);
    }

    public string Directory { get; }
    public ContentLibrary Library { get; }
}

/// <summary>The content tests share one library (its template cache is not for concurrent use).</summary>
[CollectionDefinition("Content")]
public sealed class ContentCollection : ICollectionFixture<GameContent>;

/// <summary>Which template pairs play can put on the field.</summary>
internal static class LayoutPairs
{
    private static readonly int[] ListA = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 15, 16];
    private static readonly int[] ListB = [0, 2, 3, 5, 7, 8, 9, 12, 14, 16];
    private static readonly int[] ListC = [0, 2, 3, 5, 6, 7, 8, 9, 12, 14, 16];
    private static readonly int[] ListD = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 15, 16];

    /// <summary>The upper templates normal play may put over lower template <paramref name="lower"/> (17 to 41).</summary>
    public static int[] UppersOver(int lower) => lower switch
    {
        17 => ListC,
        20 or 21 or 25 or 26 or 27 or 32 => ListB,
        23 => ListD,
        >= 18 and <= 41 => ListA,
        _ => throw new ArgumentOutOfRangeException(nameof(lower), lower, "normal play uses lower templates 17 to 41"),
    };

    /// <summary>Mission levels 1 to 48: lower and upper template.</summary>
    public static readonly (int Lower, int Upper)[] Missions =
    [
        (28, 6), (29, 5), (30, 4), (31, 15), (32, 5), (33, 10), (34, 6), (35, 4),
        (36, 10), (37, 5), (38, 15), (39, 4), (40, 6), (41, 10), (42, 4), (43, 5),
        (17, 16), (24, 9), (19, 14), (20, 3), (21, 12), (22, 11), (23, 10), (18, 15),
        (25, 8), (26, 7), (27, 12), (28, 5), (29, 4), (30, 3), (31, 2), (32, 0),
        (28, 6), (29, 3), (30, 4), (31, 10), (32, 16), (33, 3), (34, 6), (35, 4),
        (36, 10), (37, 3), (38, 15), (39, 4), (40, 6), (41, 10), (42, 3), (43, 14),
    ];
}

/// <summary>How a placed layout came to rest.</summary>
internal sealed record Settled(string Case, List<string> Problems, float LeastMargin, string LeastMarginPiece,
    float MostDrift, string MostDriftPiece, float FastestSpeed, float HighestTop, int Frames)
{
    public bool Passed => Problems.Count == 0;

    public override string ToString() => FormattableString.Invariant(
        $"{Case}: margin {LeastMargin:0.00} ({LeastMarginPiece}), drift {MostDrift:0.00} ({MostDriftPiece}), speed {FastestSpeed:0.000}, top {HighestTop:0.00}, {Frames} frames");
}

/// <summary>
/// A bare field with the game's floor and layout platform, where layouts are put at the place
/// the approach ends them and left to settle under the gravity the round gives them.
/// </summary>
internal sealed class LayoutField : IDisposable
{
    /// <summary>How far above its template's place the upper layout ends the approach.</summary>
    public const float UpperRaise = 4.05f;

    // Blocks must stay on the platform (top y = -3.6, x 1.6 to 8.8), well inside the field.
    public const float MinX = 1.5f, MaxX = 9.2f, MinY = -3.7f, TopLimit = 4.6f;
    public const float RestSpeed = 0.1f;
    public const int MaxFrames = 600;
    private const int SlowGravityFrames = 60;
    private const int QuietFrames = 30;

    private readonly GameContent content;
    private readonly List<(GameObject Piece, Vector2 Target)> pieces = [];

    public LayoutField(GameContent content)
    {
        this.content = content;
        Runtime = new Runtime(new MemoryStore(), seed: 7) { ThrowOnBehaviourError = true };
        Runtime.Physics.IgnoreLayerCollision(Scenes.SceneBuilders.BallLayer, Scenes.SceneBuilders.BallLayer);
        Runtime.RegisterScene(new SceneDefinition("Field", BuildField));
        Runtime.LoadSceneNow("Field");
    }

    public Runtime Runtime { get; }

    /// <summary>The floor and the layout platform, exactly as the game scene authors them.</summary>
    private void BuildField(Scene scene)
    {
        var root = JsonNode.ReadFile(content.Directory, "scenes/game.json");
        var field = root["objects"].Items().Select(ObjectSpec.Parse).Single(o => o.Name == "Field");
        foreach (var part in field.Children.Where(c => c.Name is "Ground" or "Platform"))
        {
            var o = scene.Create(part.Name);
            var ctx = new BuildContext(content.Library, o);
            part.BuildInto(o, ctx);
            ctx.Finish();
        }
    }

    /// <summary>A copy of level template <paramref name="index"/> where the approach ends it.</summary>
    public GameObject PlaceLevel(int index, bool upper)
    {
        var layout = Runtime.Instantiate(content.Library.GetTemplate("Level" + index));
        float raise = upper ? UpperRaise : 0f;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            var p = child.Transform.Position;
            child.Transform.Position = new Vector3(p.X, p.Y + raise, 0f);
            pieces.Add((child, new Vector2(p.X, p.Y + raise)));
        }
        return layout;
    }

    /// <summary>A hand-made layout: named copies of block templates at world places.</summary>
    public GameObject PlacePieces(params (string Name, string Template, float X, float Y)[] parts)
    {
        var layout = Runtime.CreateObject("Fixture");
        foreach (var (name, template, x, y) in parts)
        {
            var child = Runtime.Instantiate(content.Library.GetTemplate(template), layout);
            child.Name = name;
            child.Transform.Position = new Vector3(x, y, 0f);
            pieces.Add((child, new Vector2(x, y)));
        }
        return layout;
    }

    /// <summary>Keeps only the first bomb met (upper layout first), or none, as a placement may.</summary>
    public void KeepBombs(bool keepFirst)
    {
        bool kept = false;
        foreach (var (piece, _) in pieces)
        {
            if (piece.Name != "Bomb") continue;
            if (keepFirst && !kept) kept = true;
            else piece.Destroy();
        }
    }

    /// <summary>
    /// Gravity as the end of the approach brings it back, until everything has been still for
    /// a while or the frames run out; then the pick-ups are shown and fall in among the blocks.
    /// </summary>
    public Settled Settle(string name, bool floating = false)
    {
        // One frame without gravity: the pieces wake (pick-ups hide, fragments switch off) and a
        // bomb that is not kept leaves.
        Runtime.Physics.Gravity = Vector2.Zero;
        Runtime.Step(HeadlessHost.FrameTime);
        pieces.RemoveAll(p => p.Piece.IsDestroyed);
        if (floating)
        {
            foreach (var (piece, _) in pieces)
            {
                if (!IsBlock(piece) || piece.GetComponent<Rigidbody2D>() is not { } rb) continue;
                rb.LinearDrag = 0.5f;
                rb.AngularDrag = 0.5f;
            }
        }

        Runtime.Physics.Gravity = new Vector2(0, -1f);
        int frames = 0;
        for (; frames < SlowGravityFrames; frames++) Runtime.Step(HeadlessHost.FrameTime);
        Runtime.Physics.Gravity = floating ? new Vector2(0, -0.01f) : Scenes.SceneBuilders.Gravity;
        frames += StepUntilStill(MaxFrames - frames);

        foreach (var (piece, _) in pieces)
            if (piece.Name is "AddBall" or "AddBallBig") piece.GetComponent<AddBall>()!.Show();
        frames += StepUntilStill(MaxFrames);
        return Measure(name, frames);
    }

    private int StepUntilStill(int maxFrames)
    {
        int quiet = 0, frames = 0;
        while (frames < maxFrames && quiet < QuietFrames)
        {
            Runtime.Step(HeadlessHost.FrameTime);
            frames++;
            quiet = FastestSpeed() <= RestSpeed ? quiet + 1 : 0;
        }
        return frames;
    }

    private static bool IsBlock(GameObject o) => o.Name is not ("AddBall" or "AddBallBig" or "Bomb");

    private float FastestSpeed()
    {
        float fastest = 0f;
        foreach (var (piece, _) in pieces)
            if (!piece.IsDestroyed && piece.GetComponent<Rigidbody2D>() is { } rb)
                fastest = MathF.Max(fastest, rb.Velocity.Length());
        return fastest;
    }

    private Settled Measure(string name, int frames)
    {
        var problems = new List<string>();
        float leastMargin = float.MaxValue, mostDrift = 0f, fastest = 0f, highest = float.MinValue;
        string leastAt = "", driftAt = "";
        foreach (var (piece, target) in pieces)
        {
            string label = $"{piece.Parent?.Name}/{piece.Name}";
            if (piece.IsDestroyed)
            {
                problems.Add($"{label} is gone");
                continue;
            }
            var p = piece.Transform.Position;
            float speed = piece.GetComponent<Rigidbody2D>()?.Velocity.Length() ?? 0f;
            if (float.IsNaN(p.X) || float.IsNaN(p.Y)) problems.Add($"{label} has no position");
            if (MathF.Abs(p.X) > Block.FieldHalfWidth || MathF.Abs(p.Y) > Block.FieldHalfHeight) problems.Add(F($"{label} left the field at ({p.X:0.00}, {p.Y:0.00})"));
            else if (p.X < MinX || p.X > MaxX || p.Y < MinY) problems.Add(F($"{label} fell off the platform to ({p.X:0.00}, {p.Y:0.00})"));
            if (speed > RestSpeed) problems.Add(F($"{label} still moves at {speed:0.000}"));

            float margin = MathF.Min(MathF.Min(p.X - MinX, MaxX - p.X), p.Y - MinY);
            if (margin < leastMargin) (leastMargin, leastAt) = (margin, label);
            float drift = Vector2.Distance(new Vector2(p.X, p.Y), target);
            if (drift > mostDrift) (mostDrift, driftAt) = (drift, label);
            fastest = MathF.Max(fastest, speed);
            if (IsBlock(piece))
            {
                float top = Top(piece);
                highest = MathF.Max(highest, top);
                if (top > TopLimit) problems.Add(F($"{label} stands up to y {top:0.00}"));
            }
        }
        return new Settled(name, problems, leastMargin, leastAt, mostDrift, driftAt, fastest, highest, frames);
    }

    private static string F(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>The highest point of a block's visible body.</summary>
    private static float Top(GameObject block)
    {
        var mesh = block.FindChild("Mesh");
        if (mesh?.GetComponent<MeshFilter>()?.Mesh is not { } m) return block.Transform.Position.Y;
        var toWorld = mesh.Transform.LocalToWorld;
        float top = float.MinValue;
        foreach (var v in m.Vertices) top = MathF.Max(top, Vector3.Transform(v, toWorld).Y);
        return top;
    }

    public void Dispose() => Runtime.Dispose();
}
