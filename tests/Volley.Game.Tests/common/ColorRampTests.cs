using Volley.Engine;

namespace Volley.Game.Tests;

public class ColorRampTests
{
    private static void AssertColor((float R, float G, float B) expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(1f, actual.A);
    }

    public static TheoryData<int, float[], float[]> BlockColours => new()
    {
        // count, top (hue 200 − 19c, S 0.5, V 0.68), bottom (hue 175 − 22c, S 0.4, V 0.55)
        { 1, [0.340f, 0.674f, 0.680f], [0.330f, 0.550f, 0.451f] },
        { 2, [0.340f, 0.680f, 0.578f], [0.330f, 0.550f, 0.370f] },
        { 5, [0.425f, 0.680f, 0.340f], [0.532f, 0.550f, 0.330f] },
        { 10, [0.680f, 0.397f, 0.340f], [0.550f, 0.330f, 0.495f] },
        { 20, [0.340f, 0.680f, 0.680f], [0.422f, 0.550f, 0.330f] },
        // Hues below zero wrap: 351 and 293.
        { 11, [0.680f, 0.340f, 0.391f], [0.524f, 0.330f, 0.550f] },
    };

    [Theory]
    [MemberData(nameof(BlockColours))]
    public void Blocks_are_coloured_by_their_number(int count, float[] top, float[] bottom)
    {
        AssertColor((top[0], top[1], top[2]), Block.GetTopColor(count));
        AssertColor((bottom[0], bottom[1], bottom[2]), Block.GetBottomColor(count));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)] // sector 0: red rising to yellow
    [InlineData(30f, 1f, 0.5f, 0f)]
    [InlineData(90f, 0.5f, 1f, 0f)] // 1
    [InlineData(150f, 0f, 1f, 0.5f)] // 2
    [InlineData(210f, 0f, 0.5f, 1f)] // 3
    [InlineData(270f, 0.5f, 0f, 1f)] // 4
    [InlineData(330f, 1f, 0f, 0.5f)] // 5
    [InlineData(360f, 1f, 0f, 0f)] // wraps to 0
    [InlineData(-30f, 1f, 0f, 0.5f)] // wraps to 330
    [InlineData(810f, 0.5f, 1f, 0f)] // wraps to 90
    public void Hsv_to_rgb_through_its_six_sectors(float h, float r, float g, float b)
    {
        var (R, G, B) = ColorRamps.HsvToRgb(h, 1f, 1f);
        Assert.Equal((r, g, b), (R, G, B));
    }

    [Theory]
    [InlineData(120f, 0.5f, 0f, 0f, 0f, 0f)] // no value: black
    [InlineData(120f, 0.5f, -1f, 0f, 0f, 0f)]
    [InlineData(120f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)] // no saturation: grey
    [InlineData(float.PositiveInfinity, 0.5f, 0.6f, 0.6f, 0.6f, 0.6f)] // no sector: the value
    [InlineData(float.NaN, 0.5f, 0.6f, 0.6f, 0.6f, 0.6f)]
    public void Hsv_to_rgb_edges(float h, float s, float v, float r, float g, float b) =>
        Assert.Equal((r, g, b), ColorRamps.HsvToRgb(h, s, v));

    [Fact]
    public void A_huge_hue_is_brought_into_range_at_once()
    {
        // At 1e20 a step of 360 is lost in the rounding: wrapping turn by turn would never end.
        var (r, g, b) = ColorRamps.HsvToRgb(1e20f, 1f, 1f);
        Assert.Equal(1f, MathF.Max(r, MathF.Max(g, b)));
        Assert.Equal(0f, MathF.Min(r, MathF.Min(g, b)));
    }
}
