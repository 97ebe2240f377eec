/*
 * Launches single objects in a bare LayoutField with gravity switched off, so that a straight
 * flight shows nothing was hit. Each test builds its own field, places objects through Launch,
 * advances them through Run and then reads position and velocity. Balls are moved to BallLayer
 * after Launch and before the next frames run, because the tests are about which layers meet.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Tests;

/// <summary>
/// What meets what on the field: the ceiling turns balls back but lets the layouts glide in
/// through it (and blown-up blocks out), and balls fly through pick-ups and bombs.
/// </summary>
[Collection("Content")]
public class FieldLayerTests(GameContent content)
{
    private const float Frame = 1f / 60f;

    private static GameObject Launch(LayoutField field, GameContent content, string template, Vector2 at, Vector2 velocity)
    {
        var o = field.Runtime.Instantiate(content.Library.GetTemplate(template));
        o.Transform.Position = new Vector3(at, 0f);
        o.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        return o;
    }

    private static void Run(LayoutField field, int frames)
    {
        for (int i = 0; i < frames; i++) field.Runtime.Step(Frame);
    }

    [Theory]
    [InlineData("Block1")]
    [InlineData("Block4")]
    [InlineData("Bomb")]
    public void Layout_pieces_pass_the_ceiling_untouched(string template)
    {
        using var field = new LayoutField(content);
        field.Runtime.Physics.Gravity = Vector2.Zero;
        // With no drag, 40 frames at 6 units a second cover 4 units, from y 5.5 to 9.5; the limit
        // of 8 below leaves room for drag.
        var o = Launch(field, content, template, new Vector2(4f, 5.5f), new Vector2(0, 6f));
        int steps = field.Runtime.Physics.StepCount;
        Run(field, 40);
        // StepCount is a running total, so the difference gives the physics steps really taken,
        // which the drag formula needs as its exponent.
        steps = field.Runtime.Physics.StepCount - steps;
        Assert.True(o.Transform.Position.Y > 8f, $"stopped at y {o.Transform.Position.Y}");
        // Slowed by its own drag alone.
        var body = o.GetComponent<Rigidbody2D>()!;
        float expected = 6f * MathF.Pow(1f - body.LinearDrag * Frame, steps);
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(expected, body.Velocity.Y, 3);
        Assert.Equal(0f, o.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void A_ball_bounces_off_the_ceiling()
    {
        using var field = new LayoutField(content);
        field.Runtime.Physics.Gravity = Vector2.Zero;
        var ball = Launch(field, content, "Ball", new Vector2(-2f, 5.5f), new Vector2(0, 6f));
        ball.Layer = Scenes.SceneBuilders.BallLayer;
        Run(field, 40);
        // Unhindered, the ball would have reached y 9.5 by now.
        Assert.True(ball.Transform.Position.Y < 6.625f);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Velocity.Y < 0f);
    }

    [Theory]
    [InlineData("Bomb")]
    [InlineData("AddBallBig")]
    public void A_ball_flies_through_a_pickup_or_bomb(string template)
    {
        using var field = new LayoutField(content);
        field.Runtime.Physics.Gravity = Vector2.Zero;
        var target = Launch(field, content, template, new Vector2(4f, 0f), Vector2.Zero);
        Run(field, 1);
        // Both templates must carry an AddBall, the bomb included, or this line throws.
        target.GetComponent<AddBall>()!.Show();
        var ball = Launch(field, content, "Ball", new Vector2(2.5f, 0f), new Vector2(8f, 0));
        ball.Layer = Scenes.SceneBuilders.BallLayer;
        // Half a second at 8 units a second takes the ball from x 2.5 to about 6.5, straight
        // across the target at 4.
        Run(field, 30);
        Assert.True(ball.Transform.Position.X > 5f);
        Assert.Equal(new Vector2(8f, 0), ball.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(new Vector3(4f, 0f, 0f), target.Transform.Position);
    }
}
