/*
 * Checks that a turn built from a pivot and an angle in radians rotates points about that pivot,
 * and that the default value moves nothing.
 */
using System.Numerics;
using Volley.Desktop.Rendering;

namespace Volley.Desktop.Tests;

public class CanvasTurnTests
{
    [Theory]
    // a point one unit right of the pivot, turned by the angle (degrees, counter-clockwise)
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void Points_turn_about_the_pivot(float degrees, float x, float y)
    {
        // The pivot lies away from the origin, so turning about the origin would fail: at 90
        // degrees (301, 200) must land on (300, 201).
        var pivot = new Vector2(300, 200);
        var turn = new CanvasTurn(pivot, degrees * MathF.PI / 180f);
        var p = turn.Apply(pivot + Vector2.UnitX);
        Assert.Equal(pivot.X + x, p.X, 4);
        Assert.Equal(pivot.Y + y, p.Y, 4);
        Assert.Equal(pivot, turn.Apply(pivot));
    }

    [Fact]
    public void The_default_turn_leaves_points_where_they_are()
    {
        CanvasTurn none = default;
        Assert.False(none.IsTurned);
        Assert.Equal(new Vector2(12, -7), none.Apply(new Vector2(12, -7)));
    }
}
