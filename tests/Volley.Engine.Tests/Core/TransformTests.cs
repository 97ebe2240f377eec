using System.Numerics;
using Xunit.Abstractions;

namespace Volley.Engine.Tests;

public sealed class TransformTests(ITestOutputHelper output)
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static (EngineHarness Harness, GameObject Parent, GameObject Child) Rig()
    {
        var h = new EngineHarness(s => s.Create("Rig"));
        var parent = h.Find("Rig");
        parent.Transform.Position = new Vector3(3, -2, 1);
        parent.Transform.EulerAngles = new Vector3(0, 0, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = h.Runtime.CreateObject("Child", parent);
        return (h, parent, child);
    }

    [Fact]
    public void WorldPositionUnderARotatedScaledParentRoundTrips()
    {
        var (h, _, child) = Rig();
        using var _h = h;

        child.Transform.Position = new Vector3(1, 2, 3);

        Near(new Vector3(1, 2, 3), child.Transform.Position);
        // By hand: (world - parent position), turned back 30 degrees about z, halved.
        var d = new Vector3(1 - 3, 2 + 2, 3 - 1);
        float c = MathF.Cos(MathF.PI / 6), s = MathF.Sin(MathF.PI / 6);
        Near(new Vector3(d.X * c + d.Y * s, -d.X * s + d.Y * c, d.Z) / 2, child.Transform.LocalPosition);

        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(3 + 2 * c, -2 + 2 * s, 1), child.Transform.Position);
    }

    [Fact]
    public void WorldRotationUnderARotatedParentRoundTrips()
    {
        var (h, parent, child) = Rig();
        using var _h = h;
        parent.Transform.EulerAngles = new Vector3(10, 20, 30);
        var target = Transform.FromEuler(new Vector3(-40, 75, 5));

        child.Transform.Rotation = target;

        SameTurn(target, child.Transform.Rotation);
        // World = parent's turn after the child's own.
        SameTurn(Quaternion.Concatenate(child.Transform.LocalRotation, parent.Transform.Rotation), target);
        var grandchild = h.Runtime.CreateObject("Grandchild", child);
        grandchild.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Its own x axis is the child's y axis.
        Near(Vector3.Transform(Vector3.UnitY, target), grandchild.Transform.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 90)]
    [InlineData(45, 200, 300)]
    [InlineData(-30, 0, 0)]
    [InlineData(80, 10, 350)]
    [InlineData(0, 270, 0)]
    public void EulerDegreesRoundTrip(float x, float y, float z)
    {
        using var h = new EngineHarness(s => s.Create("Box"));
        var t = h.Find("Box").Transform;

        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;

        static float Wrap(float a) => ((a % 360) + 360) % 360;
        Assert.Equal(Wrap(x), back.X, 1e-2f);
        Assert.Equal(Wrap(y), back.Y, 1e-2f);
        Assert.Equal(Wrap(z), back.Z, 1e-2f);
        // Applied z first, then x, then y.
        const float k = MathF.PI / 180;
        var byAxes = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * k),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * k)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * k));
        SameTurn(byAxes, t.Rotation);
    }

    [Fact]
    public void AQuarterTurnAboutZTurnsRightIntoUp()
    {
        using var h = new EngineHarness(s => s.Create("Arrow"));
        var t = h.Find("Arrow").Transform;

        t.EulerAngles = new Vector3(0, 0, 90);

        Near(Vector3.UnitY, t.Right);
        Near(-Vector3.UnitX, t.Up);
    }

    [Fact]
    public void PlacingAChildOfAParentScaledToNothingStaysFinite()
    {
        var (h, parent, child) = Rig();
        using var _h = h;
        parent.Transform.LocalScale = Vector3.Zero;

        child.Transform.Position = new Vector3(4, 4, 0);

        // Everything under the parent sits at its origin; the child keeps its offset from there.
        Near(new Vector3(1, 6, -1), child.Transform.LocalPosition);
        Near(new Vector3(3, -2, 1), child.Transform.Position);
    }

    [Fact]
    public void ReparentingCanKeepTheWorldPlace()
    {
        var (h, parent, child) = Rig();
        using var _h = h;
        var loose = h.Runtime.CreateObject("Loose");
        loose.Transform.Position = new Vector3(5, 5, 0);
        loose.Transform.EulerAngles = new Vector3(0, 0, 45);

        loose.SetParent(parent, worldPositionStays: true);

        Near(new Vector3(5, 5, 0), loose.Transform.Position);
        Assert.Equal(45f, loose.Transform.EulerAngles.Z, 1e-2f);
        Assert.Same(parent, loose.Parent);
        Assert.DoesNotContain(loose, h.Runtime.ActiveScene!.Roots);
        Assert.NotNull(child.Parent);
    }

    /// <summary>The world placement worked out from the local values, walking up the chain each time.</summary>
    private static Matrix4x4 WorldByHand(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * WorldByHand(t.Parent);
    }

    public static TheoryData<string> ChangesAbove => ["move", "turn", "scale", "move the middle", "turn the middle", "reparent", "unparent"];

    /// <summary>
    /// A grandchild's world placement, once read, must follow any later change above it: the
    /// placement is kept between reads, and a kept one that missed a change would be stale.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void WorldPlacementFollowsEveryChangeAbove(string change)
    {
        var (h, parent, child) = Rig();
        using var _h = h;
        var leaf = h.Runtime.CreateObject("Leaf", child);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        leaf.Transform.LocalPosition = new Vector3(0, 2, 0);
        var other = h.Runtime.CreateObject("Other");
        other.Transform.Position = new Vector3(-4, 1, 0);
        other.Transform.LocalScale = new Vector3(3, 3, 3);
        var before = leaf.Transform.Position;
        _ = leaf.Transform.Rotation;
        _ = leaf.Transform.LossyScale;

        switch (change)
        {
            case "move": parent.Transform.Position += new Vector3(0, 5, 0); break;
            case "turn": parent.Transform.EulerAngles = new Vector3(0, 0, 120); break;
            case "scale": parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f); break;
            case "move the middle": child.Transform.LocalPosition = new Vector3(-2, 0, 0); break;
            case "turn the middle": child.Transform.LocalEulerAngles = new Vector3(0, 0, 95); break;
            case "reparent": child.SetParent(other); break;
            case "unparent": child.SetParent(null); break;
        }

        var expected = WorldByHand(leaf.Transform);
        Assert.NotEqual(before, leaf.Transform.Position);
        Near(expected.Translation, leaf.Transform.Position);
        Near(expected.Translation, leaf.Transform.LocalToWorld.Translation);
        Matrix4x4.Decompose(expected, out var scale, out var turn, out _);
        SameTurn(turn, leaf.Transform.Rotation);
        Near(scale, leaf.Transform.LossyScale);
    }

    /// <summary>
    /// The world position of an object with a parent is kept between reads (and from a move by
    /// the physics) until something changes here or above, and under a parent placed exactly as
    /// the identity (a root nothing has moved) no product is worked out at all. Under any run of
    /// moves, turns, scales, new parents and roots put back as they were, with reads in between
    /// and coordinates of every kind (zeros of both signs, tiny, huge, not finite), a position must
    /// read to the bit as the local position placed by the parent's world placement, and a
    /// position set must give the local position the inverse of that placement gives, worked out
    /// afresh.
    /// </summary>
    [Fact]
    public void A_kept_world_position_reads_as_one_worked_out_afresh_whatever_changed_since()
    {
        int plainReads = 0, plainSets = 0;
        float[] odd = [0f, -0f, float.Epsilon, -float.Epsilon, 1e-30f, -3e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        for (int seed = 1; seed <= 60; seed++)
        {
            var rng = new Random(seed);
            using var h = new EngineHarness(s => s.Create("Root"));
            var all = new List<GameObject> { h.Find("Root"), h.Runtime.CreateObject("Untouched") };
            float R(float range) => rng.Next(5) == 0 ? odd[rng.Next(odd.Length)] : (float)(rng.NextDouble() * 2 - 1) * range;
            for (int i = 0; i < 12; i++) all.Add(h.Runtime.CreateObject("O" + i, all[rng.Next(all.Count)]));
            for (int op = 0; op < 400; op++)
            {
                var t = all[rng.Next(all.Count)].Transform;
                Vector3? set = null;
                switch (rng.Next(10))
                {
                    case 0: t.LocalPosition = new Vector3(R(5), R(5), R(1)); break;
                    case 1:
                        set = new Vector3(R(5), R(5), R(1));
                        t.Position = set.Value;
                        break;
                    case 2: t.MoveTo(R(5), R(5)); break;
                    case 3: t.LocalEulerAngles = new Vector3(R(180), R(180), R(180)); break;
                    case 4: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(3)); break;
                    case 5: t.LocalScale = new Vector3(0.5f + R(0.4f) + 1, 0.5f + R(0.4f) + 1, 1); break;
                    case 6:
                        var to = rng.Next(4) == 0 ? null : all[rng.Next(all.Count)];
                        try { t.GameObject.SetParent(to, worldPositionStays: rng.Next(2) == 0); }
                        catch (InvalidOperationException) { } // would become its own descendant
                        break;
                    case 7:
                        // Put back as if nothing had touched it.
                        t.LocalPosition = Vector3.Zero;
                        t.LocalRotation = Quaternion.Identity;
                        t.LocalScale = Vector3.One;
                        break;
                    default:
                        // Reads, which keep what they work out.
                        for (int k = 0; k < 4; k++) _ = all[rng.Next(all.Count)].Transform.Position;
                        break;
                }
                if (set is { } value && t.Parent is { } placedBy && Matrix4x4.Invert(placedBy.LocalToWorld, out var inverse))
                {
                    var afresh = Vector3.Transform(value, inverse);
                    Assert.True(Bits(afresh) == Bits(t.LocalPosition), $"seed {seed}, step {op}: set to {value}, \"{t.GameObject.Name}\" holds {t.LocalPosition}, worked out afresh {afresh}");
                    if (placedBy.LocalToWorld == Matrix4x4.Identity) plainSets++;
                }
                foreach (var o in all)
                {
                    var x = o.Transform;
                    if (x.Parent is null) continue;
                    var afresh = Vector3.Transform(x.LocalPosition, x.Parent.LocalToWorld);
                    var read = x.Position;
                    Assert.True(Bits(afresh) == Bits(read), $"seed {seed}, step {op}: \"{o.Name}\" reads {read}, worked out afresh {afresh}");
                    if (x.Parent.LocalToWorld == Matrix4x4.Identity) plainReads++;
                }
            }
        }
        output.WriteLine($"{plainReads} reads and {plainSets} positions set under a parent placed as the identity; every one as worked out afresh");
        Assert.True(plainReads > 0 && plainSets > 0, "no parent was ever placed as the identity");
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// Turning by degrees works out the turn once for as long as the degrees stay the same. Under
    /// any run of turns (the same degrees again, new ones, the same with a zero of the other
    /// sign, turns set outright in between) the rotation must come out to the bit as turning by
    /// the degrees worked out afresh each time.
    /// </summary>
    [Fact]
    public void Turning_by_the_same_degrees_again_turns_as_turning_by_degrees_worked_out_afresh()
    {
        using var h = new EngineHarness(s => s.Create("Cube"));
        var t = h.Find("Cube").Transform;
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Random(seed);
            float R() => (float)(rng.NextDouble() * 2 - 1) * 3f;
            var degrees = new Vector3(R(), R(), R());
            var expected = t.LocalRotation;
            for (int step = 0; step < 300; step++)
            {
                switch (rng.Next(8))
                {
                    case 0: degrees = new Vector3(R(), R(), R()); break;
                    case 1: degrees = new Vector3(0f, 0f, rng.Next(2) == 0 ? 0f : -0f); break;
                    case 2: degrees = degrees with { X = -degrees.X }; break;
                    case 3:
                        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R());
                        expected = t.LocalRotation;
                        break;
                    default: break; // the same degrees again
                }
                t.RotateLocal(degrees);
                expected = Quaternion.Normalize(Quaternion.Concatenate(Transform.FromEuler(degrees), expected));
                var got = t.LocalRotation;
                Assert.True(Bits(got) == Bits(expected), $"seed {seed}, step {step}: turned to {got}, afresh {expected}");
            }
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
