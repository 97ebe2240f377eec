/*
 * Checks the life of pick-ups and bombs on copies of content templates, stepping a layout field's
 * runtime 1/60 s at a time. Tests call Drop first: it places a copy above the platform and runs
 * one frame, so the component's start-up work is done before anything is asserted. They then call
 * Show or Hide on the AddBall component, which the bomb carries too, and count frames until the
 * scale, colliders or destruction reach the expected state. The call itself applies the first
 * size, so a change of 21 sizes is complete after 20 further frames.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

/// <summary>How the pick-ups and the bomb come into view and go again.</summary>
[Collection("Content")]
public class PickupTests(GameContent content)
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Height of the surface a dropped object lands on; a resting circle has its centre one radius
    /// above it.
    /// </summary>
    private const float PlatformTop = -3.6f;

    /// <summary>
    /// The object's own collider is what rests on the platform, while the one on its "Trigger"
    /// child is what a ball sets off. They are read as a pair because hiding switches off only the
    /// second.
    /// </summary>
    private static (bool Solid, bool Trigger) Colliders(GameObject o) =>
        (o.GetComponent<Collider2D>()!.Enabled, o.FindChild("Trigger")!.GetComponent<Collider2D>()!.Enabled);

    /// <summary>A copy of the template over the middle of the layout platform, awake after one frame.</summary>
    private static GameObject Drop(LayoutField field, GameContent content, string name, float scale = 1f)
    {
        field.Runtime.Physics.Gravity = Field.Gravity;
        var o = field.Runtime.Instantiate(content.Library.GetTemplate(name));
        o.Transform.Position = new Vector3(5f, -2f, 0f);
        // The scale must be set before the first frame: the pick-up takes it as startingScale and
        // then shrinks itself to zero, so a copy set to 1.5 later grows back to 1.5.
        o.Transform.LocalScale = new Vector3(scale);
        field.Runtime.Step(Frame);
        return o;
    }

    [Theory]
    [InlineData("AddBall", 1f)]
    [InlineData("AddBallBig", 1f)]
    [InlineData("AddBall", 1.5f)]
    public void A_pickup_waits_unseen_and_afloat_then_grows_to_its_own_size_in_21_frames_and_falls(string name, float scale)
    {
        using var field = new LayoutField(content);
        var o = Drop(field, content, name, scale);
        var pickup = o.GetComponent<AddBall>()!;
        var body = o.GetComponent<Rigidbody2D>()!;
        var trail = o.GetComponent<TrailRenderer>()!;

        Assert.Equal(scale, pickup.startingScale);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.Equal((false, false), Colliders(o));
        Assert.Equal(0.2f, trail.Time);
        Assert.Equal(0f, trail.StartColor.A);
        // Gravity is on in the runtime, so an unchanged height after 30 frames shows that the
        // waiting pick-up is not pulled down.
        field.Runtime.Step(Frame, 30);
        Assert.Equal(-2f, o.Transform.Position.Y, 4);

        pickup.Show();
        Assert.Equal(0f, o.Transform.LocalScale.X);
        Assert.Equal((true, true), Colliders(o));
        Assert.Equal(1f, body.GravityScale);
        Assert.Equal(new Color(1f, 214f / 255f, 105f / 255f, 0.5f), trail.StartColor);
        // Show has already set size zero, so 19 frames lead to the last size before full and the
        // 20th gives exactly the starting scale.
        field.Runtime.Step(Frame, 19);
        Assert.NotEqual(scale, o.Transform.LocalScale.X);
        Assert.True(o.Transform.LocalScale.X > 0.5f * scale);
        field.Runtime.Step(Frame);
        Assert.Equal(new Vector3(scale), o.Transform.LocalScale);

        // It drops onto the platform and stays there.
        field.Runtime.Step(Frame, 90);
        // The collider's radius is in the object's own units, so it is multiplied by the scale to
        // get the resting height.
        float radius = o.GetComponent<CircleCollider2D>()!.Radius * scale;
        Assert.Equal(PlatformTop + radius, o.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData("AddBall")]
    [InlineData("Bomb")]
    public void Hiding_shrinks_away_in_11_frames_uncatchable_and_the_object_goes_on_the_next(string name)
    {
        using var field = new LayoutField(content);
        var o = Drop(field, content, name);
        var pickup = o.GetComponent<AddBall>()!;
        // A bomb is at full size from the start, but a pick-up must be shown and given its 20
        // growing frames before it can shrink from full size.
        if (name != "Bomb")
        {
            pickup.Show();
            field.Runtime.Step(Frame, 30);
        }
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        pickup.Hide();
        // Still resting on what holds it, but no ball can set it off any more.
        Assert.Equal((true, false), Colliders(o));
        Assert.Equal(1f, o.Transform.LocalScale.X);
        // Frames 1 to 9 give sizes between one and zero, frame 10 gives zero, and the object is
        // destroyed only on frame 11.
        field.Runtime.Step(Frame, 9);
        Assert.True(o.Transform.LocalScale.X is > 0f and < 1f);
        field.Runtime.Step(Frame);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.False(o.IsDestroyed);
        field.Runtime.Step(Frame);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_pickup_hidden_before_it_was_shown_stays_untouchable_until_it_goes()
    {
        using var field = new LayoutField(content);
        var o = Drop(field, content, "AddBallBig");
        o.GetComponent<AddBall>()!.Hide();
        Assert.Equal((false, false), Colliders(o));
        field.Runtime.Step(Frame, 10);
        Assert.Equal((false, false), Colliders(o));
        // It never received gravity, so it is still at its drop height one frame before it goes.
        Assert.Equal(-2f, o.Transform.Position.Y, 4);
        field.Runtime.Step(Frame);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    [InlineData("AddBall", -7.9f, false)]
    [InlineData("AddBall", -8.1f, true)]
    [InlineData("Bomb", -8.1f, true)]
    public void A_pickup_or_bomb_that_falls_below_8_goes(string name, float y, bool gone)
    {
        using var field = new LayoutField(content);
        var o = Drop(field, content, name);
        // Held where it is put, as if still on its way down.
        o.GetComponent<Rigidbody2D>()!.IsStatic = true;
        o.Transform.Position = new Vector3(-12f, y, 0f);
        field.Runtime.Step(Frame);
        Assert.Equal(gone, o.IsDestroyed);
    }

    [Fact]
    public void A_bomb_is_live_from_the_start_and_falls_with_the_blocks()
    {
        using var field = new LayoutField(content);
        var o = Drop(field, content, "Bomb");
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal((true, true), Colliders(o));
        Assert.Equal(1f, o.GetComponent<Rigidbody2D>()!.GravityScale);
        field.Runtime.Step(Frame, 60);
        Assert.Equal(PlatformTop + o.GetComponent<CircleCollider2D>()!.Radius, o.Transform.Position.Y, 1);
    }
}

internal static class RuntimeSteps
{
    /// <summary>
    /// Runs the given number of equal frames; a count of zero or less runs none.
    /// </summary>
    public static void Step(this Runtime runtime, float delta, int frames)
    {
        for (int i = 0; i < frames; i++) runtime.Step(delta);
    }
}
