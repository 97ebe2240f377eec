using System.Numerics;
using Volley.Engine.Physics;

namespace Volley.Engine.Tests;

/// <summary>
/// Bodies and shapes read their transform again only when it, or an object above it, changed
/// since the last step: every kind of change, at any depth, must still reach the physics.
/// </summary>
public sealed class TransformSyncTests
{
    public enum Change { None, OwnMove, OwnTurn, ParentMove, GrandparentMove, GrandparentTurn, GrandparentScale, NewParent, MovedTwiceInOneFrame }

    // Grandparent → Parent → Thing, each a plain object; the thing is a body (or a shape with no body).
    private static (EngineHarness H, GameObject Thing) Build(bool body)
    {
        var h = new EngineHarness(s =>
        {
            var grand = s.Create("Grand");
            grand.Transform.Position = new Vector3(1, 1, 0);
            var parent = s.Create("Parent", grand);
            parent.Transform.LocalPosition = new Vector3(1, 0, 0);
            s.Create("Elsewhere").Transform.Position = new Vector3(-4, 6, 0);
            var thing = s.Create("Thing", parent);
            thing.Transform.LocalPosition = new Vector3(1, 0, 0);
            if (body) thing.AddComponent<Rigidbody2D>().GravityScale = 0;
            thing.AddComponent(new BoxCollider2D { Size = new Vector2(1, 0.5f) });
        });
        return (h, h.Find("Thing"));
    }

    private static void Apply(EngineHarness h, GameObject thing, Change change)
    {
        var grand = h.Find("Grand");
        switch (change)
        {
            case Change.OwnMove: thing.Transform.LocalPosition += new Vector3(0.5f, 2, 0); break;
            case Change.OwnTurn: thing.Transform.LocalEulerAngles = new Vector3(0, 0, 90); break;
            case Change.ParentMove: h.Find("Parent").Transform.LocalPosition = new Vector3(1, 3, 0); break;
            case Change.GrandparentMove: grand.Transform.Position = new Vector3(-2, 5, 0); break;
            case Change.GrandparentTurn: grand.Transform.EulerAngles = new Vector3(0, 0, 90); break;
            case Change.GrandparentScale: grand.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case Change.NewParent: thing.SetParent(h.Find("Elsewhere")); break;
            case Change.MovedTwiceInOneFrame:
                grand.Transform.Position = new Vector3(7, 7, 0);
                h.Find("Parent").Transform.LocalPosition = new Vector3(0, -1, 0);
                break;
            default: break;
        }
    }

    public static TheoryData<bool, Change> Cases()
    {
        var cases = new TheoryData<bool, Change>();
        foreach (bool body in new[] { true, false })
            foreach (var change in Enum.GetValues<Change>()) cases.Add(body, change);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Any_change_to_the_transform_or_above_it_reaches_the_body_or_shape_in_the_next_step(bool body, Change change)
    {
        var (h, thing) = Build(body);
        using var harness = h;
        h.Step(3);
        // The parent's placement worked out and then left alone for a while: the next change
        // lands on transforms whose answers are kept.
        Assert.Equal(3f, thing.Transform.Position.X, 1e-4f);
        Apply(h, thing, change);
        var expected = thing.Transform.Position;
        float turn = thing.Transform.EulerAngles.Z;
        h.Step(2);

        var at = new Vector2(expected.X, expected.Y);
        var shape = thing.GetComponent<BoxCollider2D>()!;
        Assert.True(shape.OverlapPoint(at), $"{change}: the shape is not at {at}");
        // The box is long along its own x: a point off its end along the world's axis tells the turn.
        bool turned = MathF.Abs(MathF.Sin(turn * MathF.PI / 180f)) > 0.5f;
        var scale = thing.Transform.LossyScale.X;
        var alongX = at + new Vector2(0.4f * scale, 0);
        Assert.True(shape.OverlapPoint(alongX) != turned, $"{change}: the shape is turned wrongly");
        if (body)
        {
            var rb = thing.GetComponent<Rigidbody2D>()!;
            Assert.Equal(at.X, rb.Position.X, 1e-4f);
            Assert.Equal(at.Y, rb.Position.Y, 1e-4f);
            Assert.Equal(expected.X, thing.Transform.Position.X, 1e-4f);
            Assert.Equal(expected.Y, thing.Transform.Position.Y, 1e-4f);
        }
    }
}
