/*
 * Checks the backboard (piece 2) and the side platforms (3 to 8) by stepping a headless game scene
 * frame by frame. PlatformScene boots the scene and routes Show and Hide by number to the
 * controller's methods. PlatformRoutineTests covers the scaling, the routine names and the
 * controller's record of what is showing, while PlatformPlacementTests covers where grown pieces
 * stand and how balls meet them. A show or hide applies its first scale during the call and
 * reaches its last 15 frames later; a hide needs one more frame to remove the piece.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game scene on a mission level that brings no extra pieces of its own (17 to 32), so
/// only the test shows and hides them; it acts right after the scene has started.
/// </summary>
internal sealed class PlatformScene : IDisposable
{
    public PlatformScene()
    {
        Host = new HeadlessHost(mission: 20);
        Host.Step(2); // the boot frame, then the game scene's first frame, where it starts
        Controller = Host.Require("GameController").GetComponent<GameController>()!;
    }

    public HeadlessHost Host { get; }
    public GameController Controller { get; }

    public Transform Piece(int number) => Host.Require("Platform" + number).Transform;

    /// <summary>
    /// The tests expect this collider to switch on and off in the call that shows or hides the
    /// backboard, not when the scaling ends.
    /// </summary>
    public BoxCollider2D BackboardBox => Host.Require("Platform2").GetComponent<BoxCollider2D>()!;

    /// <summary>
    /// The semi flag counts only for piece 2 and is ignored for the others. The number is passed on
    /// unchecked.
    /// </summary>
    public void Show(int number, bool semi = false)
    {
        if (number == 2) Controller.ShowBackboard(semi);
        else Controller.ShowOtherPlatform(number);
    }

    public void Hide(int number)
    {
        if (number == 2) Controller.HideBackboard();
        else Controller.HideOtherPlatform(number);
    }

    /// <summary>World bounds of a piece's mesh, in x and y.</summary>
    public (Vector2 Min, Vector2 Max) Bounds(int number)
    {
        var t = Piece(number);
        var mesh = t.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var m = t.LocalToWorld;
        // The extremes are swapped so that the first vertex replaces both. A mesh without vertices
        // would return these start values.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            // Each vertex is transformed, not just the corners of the mesh's own box, so the
            // bounds stay tight when a piece is rotated.
            var w = Vector3.Transform(v, m);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
        return (min, max);
    }

    public void Dispose() => Host.Dispose();
}

public class PlatformRoutineTests
{
    /// <summary>
    /// Where side platforms wait while hidden. The backboard has no such place: it stays where it
    /// stood and is hidden by its zero scale alone.
    /// </summary>
    private static readonly Vector3 Parked = new(0, -5, 0);

    /// <summary>
    /// Side platforms start with no width or height, while the backboard starts 8 wide and grows
    /// mostly upwards. The z scale changes only for pieces 6 and 7, from 1 to 2.
    /// </summary>
    public static TheoryData<int, bool, float[]?, float[], float[]> Shows => new()
    {
        // piece, semi backboard, place set on the first step (null: unchanged), scale start, scale end
        { 2, false, null, [8, 0, 5], [10, 18, 5] },
        { 2, true, [9, 7.63f, 0], [8, 0, 5], [10, 7.2f, 5] },
        { 3, false, [-5.1f, 5.2f, 0], [0, 0, 200], [100, 100, 200] },
        { 4, false, [-5.27f, 7.92f, 0], [0, 0, 1], [1, 1, 1] },
        { 5, false, [-4.5f, 8, 0], [0, 0, 1], [1, 1, 1] },
        { 6, false, [-4.9f, 7.9f, 0], [0, 0, 1], [3, 3, 2] },
        { 7, false, [-6.7f, 7.9f, 0], [0, 0, 1], [3, 3, 2] },
        { 8, false, [0, 12.7f, 0], [0, 0, 5], [8, 3, 5] },
    };

    /// <summary>
    /// Each flat scale equals the one the same piece's show starts from, so a hide ends where a
    /// show begins.
    /// </summary>
    public static TheoryData<int, float[]> Hides => new()
    {
        // piece, the flat scale it shrinks to before vanishing
        { 2, [8, 0, 5] },
        { 3, [0, 0, 200] },
        { 4, [0, 0, 1] },
        { 5, [0, 0, 1] },
        { 6, [0, 0, 1] },
        { 7, [0, 0, 1] },
        { 8, [0, 0, 5] },
    };

    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>
    /// The tolerance grows with the expected length, because float rounding does too: 0.0001 up to
    /// length 1, but about 0.02 for piece 3, whose z scale is 200.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * MathF.Max(1, expected.Length()), $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Every_piece_waits_hidden_at_scene_start()
    {
        using var s = new PlatformScene();
        Assert.False(s.Controller.backboardShowing);
        Assert.Equal(0, s.Controller.otherPlatformShowing);
        Assert.False(s.BackboardBox.Enabled);
        var sharedPlatform = s.Host.Require("Platform").GetComponent<MeshRenderer>()!.Material;
        for (int n = 2; n <= 8; n++)
        {
            Assert.Equal(Vector3.Zero, s.Piece(n).LocalScale);
            if (n > 2) Assert.Equal(Parked, s.Piece(n).LocalPosition);
            // The zone theme recolours the platforms through this one material.
            Assert.Same(sharedPlatform, s.Piece(n).GameObject.GetComponent<MeshRenderer>()!.Material);
        }
    }

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_places_the_piece_and_grows_it_in_16_frames(int piece, bool semi, float[]? place, float[] from, float[] to)
    {
        using var s = new PlatformScene();
        var t = s.Piece(piece);
        // Taken before the show, because the full backboard's row gives no place and the piece
        // must stay exactly here.
        var before = t.LocalPosition;

        s.Show(piece, semi);
        // Checked before a frame is stepped: the record, the collider and the place must change
        // within the call itself.
        if (piece == 2) Assert.True(s.Controller.backboardShowing);
        else Assert.Equal(piece, s.Controller.otherPlatformShowing);
        if (piece == 2) Assert.True(s.BackboardBox.Enabled);
        Assert.Equal(place is null ? before : V(place), t.LocalPosition);

        // Step 0 is compared without stepping, since the call has applied it already. For piece 4,
        // step 3 is 3/15 of the way, which gives a scale of (0.2, 0.2, 1).
        for (int i = 0; i <= 15; i++)
        {
            if (i > 0) s.Host.Step();
            AssertNear(Vector3.Lerp(V(from), V(to), i / 15f), t.LocalScale, $"scale at step {i}");
        }
        // Exact this time: the last step has to land on the target itself, and the ten frames
        // after it must not move it.
        Assert.Equal(V(to), t.LocalScale);
        s.Host.Step(10);
        Assert.Equal(V(to), t.LocalScale);
        if (piece == 2) Assert.True(s.BackboardBox.Enabled);
        Assert.Equal(place is null ? before : V(place), t.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(Hides))]
    public void A_hide_shrinks_the_piece_from_where_it_stands_for_16_frames_then_removes_it(int piece, float[] flat)
    {
        using var s = new PlatformScene();
        var t = s.Piece(piece);
        s.Show(piece);
        // Lets the show finish, so that it no longer writes the scale when the test sets its own
        // below.
        s.Host.Step(16);
        var shownAt = t.LocalPosition;
        // Not the scale a show ends on: the hide starts from whatever scale is there.
        var start = new Vector3(2, 3, 4);
        t.LocalScale = start;

        s.Hide(piece);
        if (piece == 2)
        {
            Assert.False(s.Controller.backboardShowing);
            Assert.False(s.BackboardBox.Enabled);
        }
        else Assert.Equal(0, s.Controller.otherPlatformShowing);

        // For piece 4, step 5 is a third of the way from (2, 3, 4) to (0, 0, 1), about (1.33, 2,
        // 3). The place is compared at each step because a piece must not jump to its parking
        // place while it can still be seen.
        for (int i = 0; i <= 15; i++)
        {
            if (i > 0) s.Host.Step();
            AssertNear(Vector3.Lerp(start, V(flat), i / 15f), t.LocalScale, $"scale at step {i}");
            Assert.Equal(shownAt, t.LocalPosition);
        }
        Assert.Equal(V(flat), t.LocalScale);

        // The flat scale still has a depth, and for the backboard a width. Only this further frame
        // brings the scale to zero and parks a side platform.
        s.Host.Step();
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(piece == 2 ? shownAt : Parked, t.LocalPosition);
    }

    public static TheoryData<int, bool, string, string> RoutineNames => new()
    {
        // piece, semi backboard, the show's routine, the hide's routine
        { 2, false, "ShowBackboardRoutine", "HideBackboardRoutine" },
        { 2, true, "ShowBackboardSemiRoutine", "HideBackboardRoutine" },
        { 3, false, "ShowPlatform3Routine", "HidePlatform3Routine" },
        { 4, false, "ShowPlatform4Routine", "HidePlatform4Routine" },
        { 5, false, "ShowPlatform5Routine", "HidePlatform5Routine" },
        { 6, false, "ShowPlatform6Routine", "HidePlatform6Routine" },
        { 7, false, "ShowPlatform7Routine", "HidePlatform7Routine" },
        { 8, false, "ShowPlatform8Routine", "HidePlatform8Routine" },
    };

    /// <summary>
    /// The names AssertOnlyRunning looks through. A routine missing from this list could run beside
    /// the expected one without failing the test.
    /// </summary>
    private static readonly string[] AllRoutineNames =
    [
        "ShowBackboardRoutine", "ShowBackboardSemiRoutine", "HideBackboardRoutine",
        "ShowPlatform3Routine", "ShowPlatform4Routine", "ShowPlatform5Routine", "ShowPlatform6Routine", "ShowPlatform7Routine", "ShowPlatform8Routine",
        "HidePlatform3Routine", "HidePlatform4Routine", "HidePlatform5Routine", "HidePlatform6Routine", "HidePlatform7Routine", "HidePlatform8Routine",
    ];

    [Theory]
    [MemberData(nameof(RoutineNames))]
    public void Each_move_runs_under_its_own_name_and_stops_by_it(int piece, bool semi, string show, string hide)
    {
        using var s = new PlatformScene();
        var t = s.Piece(piece);
        // Compares each name's running state with whether it is the expected one, so a routine
        // that did not start fails as surely as an extra one that did.
        void AssertOnlyRunning(string name)
        {
            foreach (var other in AllRoutineNames)
                Assert.True(s.Controller.IsRoutineRunning(other) == (other == name), $"{other} running: {s.Controller.IsRoutineRunning(other)}");
        }

        s.Show(piece, semi);
        AssertOnlyRunning(show);
        s.Host.Step(3);
        // Stopped 3 steps into 15, so the scale must freeze part of the way. It would go on
        // growing if the show ran under another name.
        s.Controller.StopRoutine(show);
        var held = t.LocalScale;
        s.Host.Step(5);
        Assert.Equal(held, t.LocalScale);

        s.Hide(piece);
        AssertOnlyRunning(hide);
        s.Host.Step(3);
        s.Controller.StopRoutine(hide);
        held = t.LocalScale;
        // Longer than the 16 frames a whole hide takes. A hide that went on would have reached
        // zero scale by now, which the last assertion also rules out.
        s.Host.Step(20);
        Assert.Equal(held, t.LocalScale);
        Assert.NotEqual(Vector3.Zero, held);
    }

    [Fact]
    public void A_hide_started_while_the_show_still_runs_leaves_the_piece_hidden()
    {
        using var s = new PlatformScene();
        s.Controller.ShowOtherPlatform(6);
        s.Controller.ShowBackboard(false);
        // The shows still have ten steps to go here. If one kept writing the scale after its hide
        // had begun, the piece could end up visible again.
        s.Host.Step(5);
        s.Controller.HideOtherPlatform(6);
        s.Controller.HideBackboard();
        s.Host.Step(20);
        Assert.Equal(Vector3.Zero, s.Piece(6).LocalScale);
        Assert.Equal(Parked, s.Piece(6).LocalPosition);
        Assert.Equal(Vector3.Zero, s.Piece(2).LocalScale);
        Assert.False(s.BackboardBox.Enabled);
    }

    /// <summary>
    /// 0 is the record's value for no platform, 2 is the backboard, which has methods of its own,
    /// and 9 lies just past the last platform.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(9)]
    public void A_number_that_names_no_side_platform_changes_nothing(int number)
    {
        using var s = new PlatformScene();
        s.Controller.ShowOtherPlatform(5);
        s.Host.Step(16);

        s.Controller.ShowOtherPlatform(number);
        s.Controller.HideOtherPlatform(number);
        s.Host.Step(20);
        // Platform 5 is still on show and still on record, so the end of the layout takes it away.
        Assert.Equal(5, s.Controller.otherPlatformShowing);
        Assert.Equal(Vector3.One, s.Piece(5).LocalScale);
        Assert.Equal(Vector3.Zero, s.Piece(2).LocalScale);
    }
}

public class PlatformPlacementTests
{
    // Where the layouts' blocks may stand, and the field's walls.
    private const float BlocksLeft = 1.9f, BlocksRight = 8.4f, BlocksBottom = -3.6f, BlocksTop = 4.6f;
    private const float FieldTop = 6.625f, FrontViewHalfWidth = 8.9f;

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_grown_side_platform_stands_in_the_field_clear_of_the_layouts(int piece)
    {
        using var s = new PlatformScene();
        s.Controller.ShowOtherPlatform(piece);
        s.Host.Step(16);
        var (min, max) = s.Bounds(piece);

        // Being clear on one side is enough: the right edge left of 1.75, or the bottom edge above
        // 4.6. A high piece may therefore reach out over the blocks.
        bool besideTheLayouts = max.X < BlocksLeft - 0.15f;
        bool aboveTheLayouts = min.Y > BlocksTop;
        Assert.True(besideTheLayouts || aboveTheLayouts, $"Platform{piece} spans {min} .. {max}");
        Assert.True(min.X > -4.5f, $"Platform{piece} reaches back over the cannon: {min}");
        Assert.True(max.Y < FieldTop - 1f && min.Y > BlocksBottom - 1f, $"Platform{piece} spans y {min.Y} .. {max.Y}");
        // Seen in the front view, and no mere sliver.
        Assert.True(min.Y < 5f, $"Platform{piece} is above the front view");
        Assert.InRange(max.X - min.X, 0.5f, 7f);
    }

    [Fact]
    public void The_full_backboard_rises_from_the_platform_to_the_top_of_the_field_and_the_semi_one_stays_low()
    {
        using var s = new PlatformScene();
        s.Controller.ShowBackboard(false);
        s.Host.Step(16);
        var (min, max) = s.Bounds(2);
        // The left edge has to fall between 8.5 and 8.8 and the right one between 8.8 and 8.9, so
        // the board stands just behind the blocks and still inside the front view.
        Assert.InRange(min.X, BlocksRight + 0.1f, 8.8f);
        Assert.InRange(max.X, 8.8f, FrontViewHalfWidth);
        Assert.InRange(min.Y, -4.7f, BlocksBottom);
        Assert.Equal(FieldTop, max.Y, 2);

        s.Controller.HideBackboard();
        // The piece is gone after 16 frames; one spare frame follows before the semi show begins.
        s.Host.Step(17);
        s.Controller.ShowBackboard(true);
        s.Host.Step(16);
        var (semiMin, semiMax) = s.Bounds(2);
        // The semi backboard has a y scale of 7.2 against 18 and is given its own place. Equal
        // left and bottom edges show that both stand on the same foot.
        Assert.Equal(min.X, semiMin.X, 4);
        Assert.Equal(min.Y, semiMin.Y, 4);
        Assert.InRange(semiMax.Y, -2f, 1f);
    }

    /// <summary>
    /// A ball of the field's size thrown from a point; where is it after some frames? The
    /// throws do not lean on gravity, which the layouts' arrival switches off for a while.
    /// </summary>
    private static Vector3 Throw(PlatformScene s, Vector2 from, Vector2 velocity, int frames)
    {
        // Each throw adds a new ball, which stays in the scene until the scene is disposed.
        var ball = s.Host.Runtime.CreateObject("TestBall");
        ball.Layer = Scenes.SceneBuilders.BallLayer;
        ball.Transform.Position = new Vector3(from, 0);
        // A bullet body asks for continuous collision checks, which keep a fast ball from skipping
        // through a thin piece between two frames.
        var body = ball.AddComponent(new Rigidbody2D { IsBullet = true });
        ball.AddComponent(new CircleCollider2D { Radius = 0.13f, Bounciness = 0.6f });
        // The ball spends one frame at rest before it is thrown; the caller's frame count starts
        // after that.
        s.Host.Step();
        body.Velocity = velocity;
        s.Host.Step(frames);
        return ball.Transform.Position;
    }

    [Fact]
    public void Balls_bounce_off_a_shown_backboard_and_fly_past_a_hidden_one()
    {
        using var s = new PlatformScene();
        // Thrown above the layouts' blocks, towards the right edge of the field.
        var past = Throw(s, new Vector2(7.8f, 5.5f), new Vector2(9, 0), 12);
        // Twelve frames are 0.2 seconds, so a free ball at speed 9 travels 1.8, from 7.8 to about
        // 9.6.
        Assert.True(past.X > 9.2f, $"ball at {past}");

        s.Controller.ShowBackboard(false);
        s.Host.Step(16);
        var caught = Throw(s, new Vector2(7.8f, 5.5f), new Vector2(9, 0), 12);
        // The same throw would end near 9.6 if nothing stood in its way, so a ball left of 8.4 has
        // been turned back.
        Assert.True(caught.X < 8.4f, $"ball at {caught}");
    }

    [Fact]
    public void A_ball_lands_on_a_shown_ledge_but_falls_through_where_a_hidden_one_would_stand()
    {
        using var s = new PlatformScene();
        var through = Throw(s, new Vector2(-2.1f, 2.5f), new Vector2(0, -8), 40);
        // Forty frames at speed 8 cover about 5.3, enough to carry the ball from 2.5 to well below
        // -1 even without gravity.
        Assert.True(through.Y < -1f, $"ball at {through}");

        s.Controller.ShowOtherPlatform(7);
        s.Host.Step(16);
        var landed = Throw(s, new Vector2(-2.1f, 2.5f), new Vector2(0, -8), 40);
        // With the ledge in place the same throw has to end above 0.1, so the ball was held up on
        // its way.
        Assert.True(landed.Y > 0.1f, $"ball at {landed}");
    }
}
