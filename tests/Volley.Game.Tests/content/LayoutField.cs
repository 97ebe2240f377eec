using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The game's content, loaded once for every content test.</summary>
public sealed class GameContent
{
    public GameContent()
    {
        Directory = HeadlessHost.FindContentDirectory();
        Library = VolleyGame.LoadContent(Directory);
    }

    public string Directory { get; }
    public ContentLibrary Library { get; }
}

/// <summary>The content tests share one library (its template cache is not for concurrent use).</summary>
[CollectionDefinition("Content")]
public sealed class ContentGroup : ICollectionFixture<GameContent>;

/// <summary>Which template pairs play can put on the field.</summary>
internal static class LayoutPairs
{
    /// <summary>The upper templates normal play may put over lower template <paramref name="lower"/> (17 to 41).</summary>
    public static IReadOnlyList<int> UppersOver(int lower) => lower is >= 17 and <= 41
        ? LevelMatching.UppersOver(lower)
        : throw new ArgumentOutOfRangeException(nameof(lower), lower, "normal play uses lower templates 17 to 41");

    /// <summary>Mission level <paramref name="level"/> (1 to 48): lower and upper template.</summary>
    public static (int Lower, int Upper) Mission(int level) => (MissionLevels.Of(level).Lower, MissionLevels.Of(level).Upper);
}

/// <summary>How a placed layout came to rest.</summary>
internal sealed record Settled(string Case, List<string> Problems, float LeastMargin, string LeastMarginPiece,
    float MostDrift, string MostDriftPiece, float MostTurn, string MostTurnPiece, float FastestSpeed, float HighestTop, int Frames)
{
    public bool Passed => Problems.Count == 0;

    public override string ToString() => FormattableString.Invariant(
        $"{Case}: margin {LeastMargin:0.00} ({LeastMarginPiece}), drift {MostDrift:0.00} ({MostDriftPiece}), turn {MostTurn:0} ({MostTurnPiece}), speed {FastestSpeed:0.000}, top {HighestTop:0.00}, {Frames} frames");
}

/// <summary>
/// A bare field with the game's floor, layout platform and ceiling, where layouts glide in as
/// the round's approach brings them (from far above, each piece spread upwards by its height in
/// the layout, closing 8 % of the way each frame for 70 frames, the upper layout ending 4.05
/// higher) and are left to settle under the gravity the round gives them.
/// </summary>
internal sealed class LayoutField : IDisposable
{
    /// <summary>How far above its template's place the upper layout ends the approach.</summary>
    public const float UpperRaise = 4.05f;

    // Where the approach starts the two layouts, above the upper template's root.
    private const float UpperStart = 24.150002f, LowerStart = 8f;
    private const int ApproachFrames = 70;

    // Blocks must stay on the platform (top y = -3.6, x 1.6 to 8.8), well inside the field.
    public const float MinX = 1.5f, MaxX = 9.2f, MinY = -3.7f, TopLimit = 4.6f;
    public const float RestSpeed = 0.1f;

    /// <summary>Layouts land whole: no block but a round one ends turned further than this (degrees).</summary>
    public const float TurnLimit = 15f;
    public const int MaxFrames = 600;
    private const int SlowGravityFrames = 60;
    private const int QuietFrames = 30;

    private readonly GameContent content;
    private readonly List<(GameObject Piece, Vector2 Target, float Turn)> pieces = [];

    public LayoutField(GameContent content)
    {
        this.content = content;
        Runtime = new Runtime(new MemoryStore(), seed: 7) { ThrowOnBehaviourError = true };
        Runtime.Screen.Width = 1280;
        Runtime.Screen.Height = 720;
        // The field alone: the layouts' pieces play here without the round that runs them, its camera, its sounds or its bars.
        Runtime.MissingNames.LeaveOut("GameController", "Main Camera", "PickupSound", "BlastSound", "ExtraBallProgress");
        Scenes.SceneBuilders.SetUpLayers(Runtime.Physics);
        Runtime.RegisterScene(new SceneDefinition("Field", BuildField));
        Runtime.LoadSceneNow("Field");
    }

    public Runtime Runtime { get; }

    /// <summary>The floor, the layout platform and the ceiling, exactly as the game scene authors them.</summary>
    private void BuildField(Scene scene)
    {
        var field = content.Library.SceneObjects(VolleyGame.GameSceneName).Single(o => o.Name == "Field");
        foreach (var part in field.Children.Where(c => c.Name is "Ground" or "Platform" or "Top"))
            content.Library.BuildObject(part, scene.Create(part.Name));
    }

    /// <summary>
    /// A copy of level template <paramref name="index"/> where the approach starts it: the
    /// layouts' roots (both taken from <paramref name="upperRoot"/>, the upper template's) far
    /// above, and each piece raised three times its height in the layout.
    /// </summary>
    public GameObject PlaceLevel(int index, bool upper, int upperRoot)
    {
        var template = content.Library.GetTemplate("Level" + index);
        var rest = template.RootPlacement.Position;
        var root = content.Library.GetTemplate("Level" + upperRoot).RootPlacement.Position;
        var layout = Runtime.Instantiate(template);
        layout.Transform.Position = root + new Vector3(0, upper ? UpperStart : LowerStart, 0);
        float raise = upper ? UpperRaise : 0f;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            var local = child.Transform.LocalPosition;
            var target = new Vector2(rest.X + local.X, rest.Y + local.Y + raise);
            var p = child.Transform.Position;
            child.Transform.Position = p with { Y = p.Y + 3f * local.Y };
            pieces.Add((child, target, child.Transform.EulerAngles.Z));
        }
        return layout;
    }

    /// <summary>A hand-made layout: named copies of block templates at world places.</summary>
    public GameObject PlacePieces(params (string Name, string Template, float X, float Y)[] parts)
    {
        var layout = Runtime.CreateObject("Fixture");
        // Already in place: the approach leaves them where they are.
        foreach (var (name, template, x, y) in parts)
        {
            var child = Runtime.Instantiate(content.Library.GetTemplate(template), layout);
            child.Name = name;
            child.Transform.Position = new Vector3(x, y, 0f);
            pieces.Add((child, new Vector2(x, y), 0f));
        }
        return layout;
    }

    /// <summary>Keeps only the first bomb met (upper layout first), or none, as a placement may.</summary>
    public void KeepBombs(bool keepFirst)
    {
        bool kept = false;
        foreach (var (piece, _, _) in pieces)
        {
            if (piece.Name != "Bomb") continue;
            if (keepFirst && !kept) kept = true;
            else piece.Destroy();
        }
    }

    /// <summary>
    /// The approach without gravity, then gravity as the end of the approach brings it back,
    /// until everything has been still for a while or the frames run out; then the pick-ups are
    /// shown and fall in among the blocks.
    /// </summary>
    public Settled Settle(string name, bool floating = false)
    {
        if (floating)
        {
            foreach (var (piece, _, _) in pieces)
            {
                if (!IsBlock(piece) || piece.GetComponent<Rigidbody2D>() is not { } rb) continue;
                rb.LinearDrag = 0.5f;
                rb.AngularDrag = 0.5f;
            }
        }

        Runtime.Physics.Gravity = Vector2.Zero;
        for (int frame = 0; frame < ApproachFrames; frame++)
        {
            foreach (var (piece, target, _) in pieces)
            {
                if (piece.IsDestroying || piece.IsDestroyed) continue;
                var p = piece.Transform.Position;
                piece.Transform.Position = 0.92f * p + 0.08f * new Vector3(p.X, target.Y, 0f);
            }
            Runtime.Step(HeadlessHost.FrameTime);
        }
        pieces.RemoveAll(p => p.Piece.IsDestroyed);

        Runtime.Physics.Gravity = new Vector2(0, -1f);
        int frames = 0;
        for (; frames < SlowGravityFrames; frames++) Runtime.Step(HeadlessHost.FrameTime);
        Runtime.Physics.Gravity = floating ? new Vector2(0, -0.01f) : Field.Gravity;
        frames += StepUntilStill(MaxFrames - frames);

        foreach (var (piece, _, _) in pieces)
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
        foreach (var (piece, _, _) in pieces)
            if (!piece.IsDestroyed && piece.GetComponent<Rigidbody2D>() is { } rb)
                fastest = MathF.Max(fastest, rb.Velocity.Length());
        return fastest;
    }

    private Settled Measure(string name, int frames)
    {
        var problems = new List<string>();
        float leastMargin = float.MaxValue, mostDrift = 0f, mostTurn = 0f, fastest = 0f, highest = float.MinValue;
        string leastAt = "", driftAt = "", turnAt = "";
        foreach (var (piece, target, turn) in pieces)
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
            if (MathF.Abs(p.X) > Field.BlockHalfWidth || MathF.Abs(p.Y) > Field.BlockHalfHeight) problems.Add(F($"{label} left the field at ({p.X:0.00}, {p.Y:0.00})"));
            else if (p.X < MinX || p.X > MaxX || p.Y < MinY) problems.Add(F($"{label} fell off the platform to ({p.X:0.00}, {p.Y:0.00})"));
            if (speed > RestSpeed) problems.Add(F($"{label} still moves at {speed:0.000}"));

            // Room left to the nearer end of the platform (1.6 to 8.8).
            float margin = MathF.Min(p.X - 1.6f, 8.8f - p.X);
            if (margin < leastMargin) (leastMargin, leastAt) = (margin, label);
            // Sideways only: the upper layout is meant to drop onto the lower one.
            float drift = MathF.Abs(p.X - target.X);
            if (drift > mostDrift) (mostDrift, driftAt) = (drift, label);
            float turned = MathF.Abs(((piece.Transform.EulerAngles.Z - turn) % 360f + 540f) % 360f - 180f);
            bool round = piece.GetComponent<CircleCollider2D>() is not null;
            if (IsBlock(piece) && !round)
            {
                if (turned > mostTurn) (mostTurn, turnAt) = (turned, label);
                if (turned > TurnLimit) problems.Add(F($"{label} ended turned by {turned:0} degrees"));
            }
            fastest = MathF.Max(fastest, speed);
            if (IsBlock(piece))
            {
                float top = Top(piece);
                highest = MathF.Max(highest, top);
                if (top > TopLimit) problems.Add(F($"{label} stands up to y {top:0.00}"));
            }
        }
        return new Settled(name, problems, leastMargin, leastAt, mostDrift, driftAt, mostTurn, turnAt, fastest, highest, frames);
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
