using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

public class PointerTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>A game waiting for the first shot, the tutorial hand and its aim put away so that only the test aims.</summary>
    private static AimRig Rig(int? mission = null)
    {
        var rig = new AimRig(mission);
        rig.Hand.Hide();
        rig.Pointer.Set(0f, 0f);
        return rig;
    }

    private static float BarrelDegrees(AimRig rig) => rig.Host.Require("CannonBack").Transform.LocalEulerAngles.Z;

    [Theory]
    [InlineData(MathF.PI / 2, 0.65f, true, MathF.PI / 2, 0.65f)] // the weakest aim counts
    [InlineData(MathF.PI / 2, 0.6499f, false, 0f, 0f)]
    [InlineData(1f, 10f, true, 1f, 3f)] // held to 3
    [InlineData(MathF.PI, 2f, false, 0f, 0f)] // the left-hand horizontal
    [InlineData(3.14f, 2f, true, 3.14f, 2f)] // just short of it
    [InlineData(-MathF.PI / 4, 2f, false, 0f, 0f)] // 45° under the right-hand horizontal
    [InlineData(-0.78f, 2f, true, -0.78f, 2f)] // just above it
    [InlineData(2 * MathF.PI, 2f, true, 0f, 2f)] // a whole turn comes back to 0
    [InlineData(4f, 2f, false, 0f, 0f)] // 4 - 2π ≈ -2.28: down and to the left
    [InlineData(-4f, 2f, true, 2.2831853f, 2f)] // -4 + 2π: up and to the left
    [InlineData(-MathF.PI, 2f, false, 0f, 0f)] // comes round to π
    [InlineData(float.NaN, float.NaN, false, 0f, 0f)] // a pointer at NaN: the drag's angle and strength are NaN
    [InlineData(float.NaN, 2f, false, 0f, 0f)]
    [InlineData(1f, float.NaN, false, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 2f, false, 0f, 0f)]
    [InlineData(1f, float.PositiveInfinity, true, 1f, 3f)] // an endless pull is the strongest shot
    public void An_offered_aim_is_brought_into_range_and_taken_or_refused(float angle, float mag, bool taken, float heldAngle, float heldMag)
    {
        using var rig = Rig();
        var p = rig.Pointer;
        p.Set(0.5f, 1.5f); // an aim to overwrite
        p.Set(angle, mag);

        Assert.Equal(heldAngle, p.angle, Tolerance);
        Assert.Equal(heldMag, p.mag, Tolerance);
        Assert.Equal(!taken, p.hidden);
        // The barrel turns to a taken aim and keeps the last one through a refusal.
        float barrel = taken ? heldAngle * 57.29578f : 0.5f * 57.29578f;
        Assert.Equal((barrel + 360f) % 360f, BarrelDegrees(rig), 0.01f);

        p.Fire();
        if (taken)
        {
            var ball = rig.Controller.ballsContainer!.GetChild(0).GetComponent<Engine.Physics.Rigidbody2D>()!;
            Assert.Equal(heldMag * VolleyFiring.LaunchSpeed, ball.Velocity.Length(), 0.01f);
            Assert.Equal(heldAngle, MathF.Atan2(ball.Velocity.Y, ball.Velocity.X), 1e-3f);
            Assert.Equal(State.Shooting, rig.Controller.state);
        }
        else
        {
            rig.Host.Step(5);
            Assert.Equal(0, rig.BallsInPlay);
            Assert.Equal(State.PreShot, rig.Controller.state);
        }
    }

    /// <summary>Dot alpha: fading with the distance along the path, a bright dot every ten whose band moves one dot out every ten frames.</summary>
    [Theory]
    [InlineData(0, 18, 0, 0.64f)] // capped at 0.8, bright
    [InlineData(1, 18, 0, 0.48f)]
    [InlineData(9, 18, 0, 0.3f)] // 1 - 9/18 = 0.5, ordinary
    [InlineData(10, 18, 0, 0.35555556f)] // 1 - 10/18, bright
    [InlineData(0, 18, 3, 0.48f)] // the band has moved on to dot 3 ...
    [InlineData(3, 18, 3, 0.64f)]
    [InlineData(13, 18, 3, 0.22222222f)] // ... and dot 13
    [InlineData(7, 18, 17, 0.48888889f)] // dot 7 is ten behind the band at 17
    [InlineData(17, 18, 100, 0.033333333f)] // the last dot, nearly clear
    public void Dots_fade_along_the_path_with_a_moving_bright_band(int i, int n, int band, float alpha) =>
        Assert.Equal(alpha, Pointer.DotAlpha(i, n, band), 1e-5f);

    [Fact]
    public void Shown_dots_lie_on_the_path_drift_outward_and_jump_back_a_gap()
    {
        using var rig = Rig();
        var p = rig.Pointer;
        p.gravity = 0f; // a straight path, so every dot's place is plain
        p.Set(MathF.PI / 6, 2f);
        var direction = new Vector3(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0f) * 2f;
        // speed 20: the dots move a twentieth of a gap a frame and wrap every 50 frames.
        int[] counters = [0, 1, 25, 49, 50, 75];
        float[] drifts = [0f, 0.02f, 0.5f, 0.98f, 0f, 0.5f];
        int k = 0;
        for (int frame = 0; frame <= 75; frame++)
        {
            Assert.Equal(frame, p.counter);
            rig.Host.Step();
            if (k < counters.Length && counters[k] == frame)
            {
                for (int i = 0; i < p.currentDots.Count; i++)
                {
                    var at = p.currentDots[i].Transform.LocalPosition;
                    Assert.Equal(direction * (i + drifts[k]), at, new Near(1e-3f));
                    var colour = p.currentDots[i].GetComponent<SpriteRenderer>()!.Color;
                    Assert.Equal(Pointer.DotAlpha(i, p.currentDots.Count, frame / 10), colour.A);
                    Assert.Equal((1f, 1f, 1f), (colour.R, colour.G, colour.B));
                }
                k++;
            }
        }
        Assert.Equal(counters.Length, k);
    }

    [Fact]
    public void The_counter_runs_0_to_1000_and_round_again_and_a_second_hide_leaves_it()
    {
        using var rig = Rig();
        var p = rig.Pointer;
        p.Set(1f, 2f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1001; i++)
        {
            seen.Add(p.counter);
            rig.Host.Step();
        }
        Assert.Equal(1001, seen.Count);
        Assert.Equal((0, 1000), (seen.Min(), seen.Max()));
        Assert.Equal(0, p.counter); // 1000 became 0

        rig.Host.Step(37);
        p.Hide();
        Assert.Equal(0, p.counter);
        Assert.All(p.currentDots, d => Assert.Equal(Color.Clear, d.GetComponent<SpriteRenderer>()!.Color));
        p.counter = 5;
        p.Hide(); // already hidden: nothing happens
        Assert.Equal(5, p.counter);
        rig.Host.Step(3);
        Assert.Equal(5, p.counter); // hidden dots do not animate
        p.Show();
        rig.Host.Step();
        Assert.Equal(6, p.counter);
    }

    [Fact]
    public void The_path_leads_where_the_first_ball_flies()
    {
        using var rig = Rig();
        var p = rig.Pointer;
        p.Set(1.1f, 2.2f);
        rig.Host.Step();
        var toWorld = p.Transform.LocalToWorld;
        var path = new List<Vector3>();
        for (float t = 0; t <= p.dotCount; t += 0.02f) path.Add(Vector3.Transform(p.CurvePoint(p.angle, p.mag, t), toWorld));

        p.Fire();
        var ball = rig.Controller.ballsContainer!.GetChild(0);
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.Step();
            var at = ball.Transform.Position;
            float nearest = path.Min(q => Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(at.X, at.Y)));
            Assert.True(nearest < 0.08f, $"frame {frame}: the ball at {at} is {nearest} from the dotted path");
        }
    }

    [Theory]
    [InlineData(null, -0.0675f)]
    [InlineData(1, 0f)]
    [InlineData(16, 0f)]
    [InlineData(17, -0.0675f)]
    [InlineData(48, -0.0675f)]
    public void The_first_sixteen_mission_levels_show_a_straight_path(int? mission, float gravity)
    {
        using var rig = Rig(mission);
        var p = rig.Pointer;
        Assert.Equal(gravity, p.gravity);
        p.Set(0.6f, 2.5f);
        rig.Host.Step();
        var last = p.currentDots[^1].Transform.LocalPosition;
        float offLine = last.Y - MathF.Tan(0.6f) * last.X;
        Assert.Equal(gravity == 0f, MathF.Abs(offLine) < 1e-3f);
    }

    [Fact]
    public void The_cannon_slides_in_and_out_in_31_frames()
    {
        using var rig = Rig();
        var p = rig.Pointer;
        var cannon = rig.Host.Require("Cannon").Transform;
        var slid = new List<float>();

        p.MoveCannonOut();
        slid.Add(cannon.Position.X);
        while (p.IsRoutineRunning("MoveCannonOutRoutine"))
        {
            rig.Host.Step();
            slid.Add(cannon.Position.X);
        }
        // 31 places, then one more frame to finish.
        Assert.Equal(32, slid.Count);
        Assert.Equal(-5.45f, slid[0], Tolerance);
        Assert.Equal(-14f, slid[30], Tolerance);
        Assert.Equal(slid[30], slid[31]);
        for (int i = 1; i < slid.Count; i++) Assert.True(slid[i] <= slid[i - 1], $"backwards at step {i}");

        slid.Clear();
        p.MoveCannonIn();
        slid.Add(cannon.Position.X);
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            slid.Add(cannon.Position.X);
        }
        Assert.Equal(-14f, slid[0], Tolerance);
        Assert.Equal(-5.45f, slid[30], Tolerance);
        Assert.Equal(-1.5f, cannon.Position.Y);
        for (int i = 1; i < slid.Count; i++) Assert.True(slid[i] >= slid[i - 1], $"backwards at step {i}");
        rig.Host.Step();
        Assert.False(p.IsRoutineRunning("MoveCannonInRoutine"));
    }

    [Fact]
    public void The_top_spins_and_the_path_keeps_plain_axes_whatever_carries_it()
    {
        using var rig = Rig();
        var p = rig.Pointer;
        var top = rig.Host.Require("CannonTop").Transform;
        float before = top.LocalEulerAngles.Z;
        rig.Host.Step(10);
        Assert.Equal((before + 2f) % 360f, top.LocalEulerAngles.Z, 0.01f);

        rig.Host.Require("Cannon").Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        p.Set(0.4f, 2f);
        rig.Host.Step();
        Assert.Equal(Quaternion.Identity, p.Transform.Rotation, new QuaternionNear());
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion x, Quaternion y) => MathF.Abs(Quaternion.Dot(x, y)) > 1f - 1e-5f;

        public int GetHashCode(Quaternion obj) => 0;
    }
}
