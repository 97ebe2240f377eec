/*
 * Checks what happens when a ball meets a pick-up or a bomb in a running game on the catch
 * layouts. Ready brings a game to its first shot, Piece finds an object in the lower layout, and a
 * ball launched at it starts the effect. A caught pick-up flies to the progress bar and pays on
 * arrival, while a bomb pushes the blocks around it with a force that fades with distance. The
 * blast tests switch gravity off and bring bodies to rest first, so that the velocity after one
 * physics step is the push alone.
 */
using System.Globalization;
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>What a ball does to a pick-up and to a bomb, in the running game.</summary>
public sealed class PickupAndBombTests(ITestOutputHelper output)
{
    private const float Step = 1f / 60f;

    /// <summary>A fresh game on the catch layouts, at its first shot with the pick-ups grown in and resting.</summary>
    private static (HeadlessHost Host, GameController Controller) Ready(IPersistentStore? store = null, int? mission = null)
    {
        var host = CatchContent.Host(store, mission);
        var c = host.StepToPreShot();
        // The first shot can come before the pick-ups have finished growing in; the extra 40
        // frames let them reach full size and settle.
        host.Step(40);
        return (host, c);
    }

    /// <summary>
    /// Throws when the name is missing, so a changed layout fails with the name of the piece and
    /// not with a null further on.
    /// </summary>
    private static GameObject Piece(GameController c, string name) =>
        c.level1!.FindChild(name) ?? throw new InvalidOperationException($"no \"{name}\" in the lower layout");

    private static Vector2 ScreenOf(GameObject uiObject)
    {
        // The canvas centre times the canvas scale gives screen pixels, the unit that
        // WorldToScreenPoint returns, so the two can be compared directly.
        var (center, _) = uiObject.GetComponent<UiRect>()!.GetCanvasRect();
        return center * uiObject.GetComponentInParent<Canvas>()!.ScaleFactor;
    }

    private static Vector2 At(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    // ---- pick-ups ---------------------------------------------------------------------------

    [Theory]
    [InlineData("AddBall", 1, false)]
    [InlineData("AddBallBig", 2, false)]
    [InlineData("AddBall", 1, true)]
    public void A_caught_pickup_flies_31_frames_to_the_bar_then_pays_its_coins_and_steps_and_the_coins_are_kept(string name, int pay, bool sideView)
    {
        var dir = Directory.CreateTempSubdirectory("volley-catch-").FullName;
        var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        try
        {
            // The store sits in its own block so that it is closed before the folder is opened
            // again below. The host is declared inside, so it is disposed before the store.
            using (var store = PersistentStores.Open(dir, log))
            {
                var (host, c) = Ready(store);
                using var _ = host;
                var data = CrossSceneData.theCrossSceneData!;
                var bar = host.Require("ExtraBallProgress");
                int steps = c.progress!.addCount;
                var pickup = Piece(c, name);
                var trigger = pickup.GetComponentInChildren<AddBallTrigger>()!;
                Assert.Equal(name == "AddBallBig", trigger.doubleVal);
                if (sideView)
                {
                    // The perspective side look, held still: the bar's place on screen lies
                    // elsewhere in the world than in the front view.
                    var moves = c.CameraMoves!;
                    moves.RotateCameraToSideInstant();
                    moves.camera!.ResetProjectionMatrix();
                    moves.camera.Orthographic = false;
                    host.Step();
                }

                // The ball starts 0.6 above the pick-up and covers 4 / 60, about 0.067, a frame,
                // so ten frames bring it nearly 0.67 down and well into the catch area.
                c.Launch(At(pickup) + new Vector2(0, 0.6f), new Vector2(0, -4));
                Assert.True(host.StepUntil(() => trigger.hit, 10), "the ball never caught the pick-up");

                // Caught: frozen in place and untouchable, still showing its trail.
                Assert.True(pickup.GetComponent<Rigidbody2D>()!.IsStatic);
                Assert.False(pickup.GetComponent<Collider2D>()!.Enabled);
                Assert.False(trigger.GetComponent<Collider2D>()!.Enabled);
                Assert.Equal(0.2f, pickup.GetComponent<TrailRenderer>()!.Time);

                var camera = host.Runtime.MainCamera!;
                // The gap is measured on screen because the flight closes in on a bar that belongs
                // to the canvas. After the flight about 0.038 of it remains: 1000 pixels would
                // shrink to some 38.
                float startGap = Vector2.Distance(camera.WorldToScreenPoint(pickup.Transform.Position), ScreenOf(bar));
                float z = pickup.Transform.Position.Z;
                float lastGap = startGap;
                // During these thirty frames the pick-up must come nearer each time, keep its
                // depth and pay nothing; the coins belong to the arrival, one step after the loop.
                for (int frame = 1; frame <= 30; frame++)
                {
                    host.Step();
                    float gap = Vector2.Distance(camera.WorldToScreenPoint(pickup.Transform.Position), ScreenOf(bar));
                    Assert.True(gap < lastGap, $"frame {frame}: {gap} px from the bar, was {lastGap}");
                    Assert.Equal(z, pickup.Transform.Position.Z);
                    lastGap = gap;
                    Assert.Equal(0, data.coinsCount);
                    Assert.False(pickup.IsDestroying);
                }
                // A tenth of the way each of 31 frames leaves 0.9^31 of the gap on screen.
                Assert.Equal(startGap * MathF.Pow(0.9f, 31), lastGap, startGap * 0.01f);

                host.Step();
                Assert.Equal(pay, data.coinsCount);
                Assert.Equal(steps + pay, c.progress.addCount);
                Assert.True(pickup.IsDestroyed);
                // Twenty more frames show that the payment is not repeated.
                host.Step(20);
                Assert.Equal(pay, data.coinsCount);
            }

            // A second game on the same folder must start with the coins, both in the shared data
            // and under the key in the store. It is disposed at the end of the try block, before
            // the folder is deleted.
            using var next = new HeadlessHost(PersistentStores.Open(dir, log), contentDirectory: CatchContent.Directory);
            next.Step();
            Assert.Equal(pay, CrossSceneData.theCrossSceneData!.coinsCount);
            Assert.Equal(pay, next.Runtime.Store.GetInt("CoinsCount"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_pickup_caught_as_the_round_ends_still_arrives_and_pays_while_the_others_shrink_away()
    {
        var (host, c) = Ready();
        using var _ = host;
        var caught = Piece(c, "AddBall");
        var left = Piece(c, "AddBallBig");
        var bomb = Piece(c, "Bomb");
        c.Launch(At(caught) + new Vector2(0, 0.6f), new Vector2(0, -4));
        Assert.True(host.StepUntil(() => caught.GetComponentInChildren<AddBallTrigger>()!.hit, 10));
        // Five frames put the pick-up in mid-flight when the clearing starts.
        host.Step(5);

        c.RemoveAddBallsAndBombs();
        host.Step(12);
        Assert.True(left.IsDestroyed);
        Assert.True(bomb.IsDestroyed);
        Assert.False(caught.IsDestroyed);
        // The full scale shows that the clearing passed over the caught pick-up, while the one
        // left lying and the bomb have shrunk and gone.
        Assert.Equal(Vector3.One, caught.Transform.LocalScale);

        // With the 5 and 12 frames before, this makes 32 since the catch, one more than the flight
        // needs.
        host.Step(15);
        Assert.True(caught.IsDestroyed);
        Assert.Equal(1, CrossSceneData.theCrossSceneData!.coinsCount);
    }

    [Fact]
    public void In_a_mission_level_a_ball_passes_through_a_pickup_and_nothing_is_paid()
    {
        var (host, c) = Ready(mission: 17);
        using var _ = host;
        var pickup = Piece(c, "AddBall");
        // Never shown in a mission level; shown here so that its catch area is live.
        pickup.GetComponent<AddBall>()!.Show();
        host.Step(25);
        var trigger = pickup.GetComponentInChildren<AddBallTrigger>()!;
        // Shows that the catch area is switched on, so that the ball passing through is due to the
        // mission and not to a disabled collider.
        Assert.True(trigger.GetComponent<Collider2D>()!.Enabled);

        c.Launch(At(pickup) + new Vector2(0, 0.6f), new Vector2(0, -4));
        host.Step(40);

        Assert.False(trigger.hit);
        Assert.False(pickup.GetComponent<Rigidbody2D>()!.IsStatic);
        Assert.Equal(0, CrossSceneData.theCrossSceneData!.coinsCount);
    }

    // ---- bombs ------------------------------------------------------------------------------

    /// <summary>Where the blocks wait around the bomb: angle (degrees) and distance from it.</summary>
    private static readonly (float Angle, float Distance)[] Ring =
    [
        (0, 1.5f), (60, 2.8f), (120, 3.9f), (180, 4.4f), (210, 3f), (240, 4.55f), (330, 5.2f), (30, 6.5f),
    ];

    /// <summary>
    /// Lies in open air; the places in Ring are measured from here.
    /// </summary>
    private static readonly Vector2 BlastPoint = new(0, 1);

    /// <summary>
    /// Floats the blocks of both layouts around the bomb, each on its own line from it so that
    /// nothing pushed meets anything else, with gravity off and everything at rest.
    /// </summary>
    private static List<(Block Block, Vector2 Offset)> Surround(HeadlessHost host, GameController c, GameObject bomb)
    {
        host.Runtime.Physics.Gravity = Vector2.Zero;
        var blocks = c.Blocks();
        // Each block needs its own place in Ring, so a layout with another number of blocks must
        // stop the test here.
        Assert.Equal(Ring.Length, blocks.Count);
        var placed = new List<(Block, Vector2)>();
        for (int i = 0; i < blocks.Count; i++)
        {
            float a = Ring[i].Angle * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Ring[i].Distance;
            blocks[i].Transform.Position = new Vector3(BlastPoint + offset, 0);
            blocks[i].Transform.Rotation = Quaternion.Identity;
            placed.Add((blocks[i], offset));
        }
        bomb.Transform.Position = new Vector3(BlastPoint, 0);
        // The bodies may still carry speed from settling, which would add to the push that is
        // measured later.
        foreach (var body in host.Runtime.Physics.Bodies)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
        host.Step();
        return placed;
    }

    /// <summary>
    /// The reach of 4.47 is the square root of 20, where the force falls to zero. Five places in
    /// Ring lie inside it, the furthest at 4.4, and three outside, the nearest at 4.55. The same
    /// must hold in an ordinary game and in a mission level.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(17)]
    public void A_ball_sets_off_the_bomb_which_pushes_the_blocks_within_4_47_straight_away_as_a_force_and_none_further(int? mission)
    {
        var (host, c) = Ready(mission: mission);
        using var _ = host;
        var bomb = Piece(c, "Bomb");
        var placed = Surround(host, c, bomb);
        var pickup = Piece(c, "AddBall");
        // The pick-up lies 2 units below the bomb, well within reach and in a direction no block
        // uses, to show that the blast leaves it alone.
        pickup.Transform.Position = new Vector3(BlastPoint + new Vector2(0, -2f), 0);
        var camera = host.Require("Main Camera").GetComponent<CameraTransitions>()!;
        // Cleared so that the value read after the blast comes from the blast alone.
        camera.shakeAmount = 0;

        c.Launch(BlastPoint, Vector2.Zero);
        host.Step();
        Assert.True(bomb.IsDestroyed, "the bomb did not go off on the ball's first frame");
        // The force acts in the next physics step: nothing has moved yet.
        foreach (var (block, _) in placed) Assert.Equal(Vector2.Zero, block.GetComponent<Rigidbody2D>()!.Velocity);
        // A shake of 0.8 that has already faded by a tenth within the same frame, which leaves
        // 0.72.
        Assert.Equal(0.8f * 0.9f, camera.shakeAmount, 5);
        var explosions = host.Runtime.AllObjects().Where(o => o.Name == "Explosion").ToList();
        Assert.Single(explosions);
        Assert.Equal(new Vector3(BlastPoint, -5f), explosions[0].Transform.Position);

        host.Step();
        foreach (var (block, offset) in placed)
        {
            // The force is 3500 for each unit of 20 less the squared distance. At 1.5 that is 20 -
            // 2.25 = 17.75 units, at 4.4 just 0.64, and at 4.55 it is below zero, so no push is
            // expected.
            float s = 20f - offset.LengthSquared();
            // A force over one step: an impulse of F / 60, not F.
            var expected = s > 0 ? Vector2.Normalize(offset) * (s * 3500f / CatchContent.BlockMass * Step) : Vector2.Zero;
            var v = block.GetComponent<Rigidbody2D>()!.Velocity;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"distance {offset.Length():0.00}: velocity {v}, expected {expected}"));
            if (s > 0) Assert.True(Vector2.Distance(v, expected) < 0.01f * expected.Length(), $"distance {offset.Length()}: {v}, expected {expected}");
            else Assert.Equal(Vector2.Zero, v);
        }
        Assert.Equal(Vector2.Zero, pickup.GetComponent<Rigidbody2D>()!.Velocity);
    }

    [Fact]
    public void Over_every_distance_and_direction_the_push_is_the_falloff_force_and_nothing_from_4_47_on()
    {
        var (host, c) = Ready();
        using var _ = host;
        host.Runtime.Physics.Gravity = Vector2.Zero;
        // One block in the air over the field, the others apart from it and from each other; each
        // trial puts them all back at rest and blasts from a new point around the first.
        var blocks = c.Blocks();
        var block = blocks[0];
        var body = block.GetComponent<Rigidbody2D>()!;
        var at = new Vector2(4f, 0.5f);
        // Each blast also pushes the other blocks within its reach, so all of them are put back,
        // not just the one measured. They wait in a row at y 5, spaced 1.5 apart from x -7, clear
        // of the block at (4, 0.5).
        void Reset()
        {
            block.Transform.Position = new Vector3(at, 0);
            for (int i = 1; i < blocks.Count; i++) blocks[i].Transform.Position = new Vector3(-7f + 1.5f * (i - 1), 5f, 0);
            foreach (var b in blocks)
            {
                b.Transform.Rotation = Quaternion.Identity;
                b.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            }
        }
        // The fixed seed gives the same 400 trials on each run, so a failing case can be repeated.
        var random = new Random(5);
        float worst = 0;
        string worstCase = "none";
        for (int trial = 0; trial < 400; trial++)
        {
            // Distances from 0 to 6 units, the edge of the reach sampled closely too.
            float d = trial % 4 == 0 ? 4.4f + 0.15f * (float)random.NextDouble() : 6f * (float)random.NextDouble();
            float a = 2f * MathF.PI * (float)random.NextDouble();
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            // The first step lets the moved bodies react to their new places; the second reset
            // wipes out whatever that did, so the blast meets blocks in place and at rest.
            Reset();
            host.Step();
            Reset();
            host.Step();

            // The blast point is set back by the offset so that the block lies at that offset from
            // it. Its depth of -5 must not matter, as the expected push is worked out from x and y
            // alone.
            c.PhysicsExplode(new Vector3(at - offset, -5f));
            host.Step();
            var actual = body.Velocity;
            float s = 20f - offset.LengthSquared();
            var expected = s > 0 ? Vector2.Normalize(offset) * (s * 3500f / CatchContent.BlockMass * Step) : Vector2.Zero;
            float miss = Vector2.Distance(actual, expected);
            // Just the worst trial is kept, so the final check covers all of them and its message
            // names the one that strayed furthest.
            if (miss > worst)
            {
                worst = miss;
                worstCase = string.Create(CultureInfo.InvariantCulture, $"distance {d:0.000} at {a:0.00} rad: {actual}, expected {expected}");
            }
        }
        Assert.False(block.GameObject.IsDestroying);
        output.WriteLine($"worst miss {worst:0.0000} units/s ({worstCase})");
        // Within a hundredth of a unit a second of the exact push (up to 24 units a second here).
        Assert.True(worst < 0.01f, worstCase);
    }

    [Fact]
    public void A_block_right_on_the_blast_point_is_not_pushed_and_missing_layouts_are_no_fault()
    {
        var (host, c) = Ready();
        using var _ = host;
        host.Runtime.Physics.Gravity = Vector2.Zero;
        var block = c.Blocks()[0];
        var at = block.Transform.Position;
        foreach (var body in host.Runtime.Physics.Bodies) body.Velocity = Vector2.Zero;

        // The point differs from the block's place in depth alone, so in the plane the distance is
        // zero and there is no direction to push in.
        c.PhysicsExplode(at + new Vector3(0, 0, 7));
        host.Step();
        Assert.Equal(Vector2.Zero, block.GetComponent<Rigidbody2D>()!.Velocity);

        // With the upper layout missing, a blast half a unit to the right must still push the
        // remaining block left, so the gap neither throws nor ends the work early.
        c.level2 = null;
        c.PhysicsExplode(at + new Vector3(0.5f, 0, 0));
        host.Step();
        Assert.True(block.GetComponent<Rigidbody2D>()!.Velocity.X < 0);
    }

    [Fact]
    public void The_bomb_blinks_between_white_and_pale_red_every_half_second()
    {
        var (host, c) = Ready();
        using var _ = host;
        var ring = Piece(c, "Bomb").FindChild("Ring")!.GetComponent<SpriteRenderer>()!;
        var pale = new Color(1f, 0.8f, 0.8f, 1f);
        var changes = new List<int>();
        var last = ring.Color;
        for (int frame = 0; frame < 150; frame++)
        {
            host.Step();
            Assert.True(ring.Color == Color.White || ring.Color == pale, ring.Color.ToString());
            // Just the frames between changes are compared, because the first change depends on
            // how long the bomb has been blinking. At 30 frames a change, 150 frames hold about
            // five, and at least four are asked for.
            if (ring.Color != last) changes.Add(frame);
            last = ring.Color;
        }
        Assert.True(changes.Count >= 4, string.Join(",", changes));
        for (int i = 1; i < changes.Count; i++) Assert.Equal(30, changes[i] - changes[i - 1]);
    }

    // ---- two balls at once ------------------------------------------------------------------

    [Theory]
    [InlineData("AddBall")]
    [InlineData("Bomb")]
    public void Two_balls_entering_in_the_same_frame_set_it_off_once(string name)
    {
        var (host, c) = Ready();
        using var _ = host;
        host.Runtime.Physics.Gravity = Vector2.Zero;
        var target = Piece(c, name);
        var block = c.Blocks()[^1];
        foreach (var body in host.Runtime.Physics.Bodies) body.Velocity = Vector2.Zero;
        // A block two units to the right of the target, in the air, where the blast reaches.
        block.Transform.Position = target.Transform.Position + new Vector3(2, 1.5f, 0);
        host.Step();
        // The steps and sounds so far are noted, so that the checks below measure what the two
        // balls add.
        int steps = c.progress!.addCount;
        int sounds = host.Audio.Played.Count(p => p.Clip is "pickup" or "blast");

        // Both balls start inside the target, 0.1 to either side of its middle, so that they enter
        // in the same frame.
        c.Launch(At(target) + new Vector2(-0.1f, 0.1f), Vector2.Zero);
        c.Launch(At(target) + new Vector2(0.1f, 0.1f), Vector2.Zero);
        host.Step(2);

        Assert.Equal(sounds + 1, host.Audio.Played.Count(p => p.Clip is "pickup" or "blast"));
        if (name == "Bomb")
        {
            Assert.Single(host.Runtime.AllObjects(), o => o.Name == "Explosion");
            // The squared distance is 4 + 2.25 = 6.25, which leaves 13.75 of the 20. A bomb set
            // off twice would push the block twice as hard, far outside the one per cent allowed.
            var d = new Vector2(2, 1.5f);
            float push = (20f - d.LengthSquared()) * 3500f / CatchContent.BlockMass * Step;
            Assert.Equal(push, block.GetComponent<Rigidbody2D>()!.Velocity.Length(), push * 0.01f);
        }
        else
        {
            // Together with the two steps before, this outlasts the 31 frames of flight, so a
            // second payment would show as a second coin and step.
            host.Step(35);
            Assert.Equal(1, CrossSceneData.theCrossSceneData!.coinsCount);
            Assert.Equal(steps + 1, c.progress.addCount);
        }
    }
}
