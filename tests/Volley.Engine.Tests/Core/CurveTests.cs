namespace Volley.Engine.Tests;

public sealed class CurveTests
{
    private static Curve Keys(params float[] flat)
    {
        var keys = new List<CurveKey>();
        for (int i = 0; i < flat.Length; i += 4) keys.Add(new CurveKey(flat[i], flat[i + 1], flat[i + 2], flat[i + 3]));
        return new Curve(keys);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.9f)]
    public void FlatTangentsGiveSmoothstep(float t)
    {
        var curve = Keys(0, 0, 0, 0, 1, 1, 0, 0);

        Assert.Equal(3 * t * t - 2 * t * t * t, curve.Evaluate(t), 1e-6f);
        Assert.Equal(curve.Evaluate(t), Curve.EaseInOut().Evaluate(t), 1e-6f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void UnitTangentsGiveAStraightLine(float t)
    {
        Assert.Equal(t, Keys(0, 0, 1, 1, 1, 1, 1, 1).Evaluate(t), 1e-6f);
        Assert.Equal(t, Curve.Linear().Evaluate(t), 1e-6f);
    }

    public static TheoryData<float[], float, float> HandComputed => new()
    {
        // Keys 2 s apart: tangents are per second, so they scale with the span.
        { [0, 0, 0, 2, 2, 1, 0, 0], 1f, 1f },
        { [0, 0, 0, 2, 2, 1, 0, 0], 0.5f, 0.71875f },
        // The end key's in-tangent shapes the approach; its out-tangent does not.
        { [0, 0, 0, 0, 1, 1, 3, -50], 0.5f, 0.125f },
        // Three keys: each span is its own spline.
        { [0, 0, 0, 0, 1, 1, 0, 0, 2, 0, 0, 0], 1.25f, 0.84375f },
        { [0, 0, 0, 0, 1, 1, 0, 0, 2, 0, 0, 0], 1f, 1f },
        // Outside the keys the curve holds the first and last values.
        { [0, 0.2f, 5, 5, 1, 0.7f, 5, 5], -3f, 0.2f },
        { [0, 0.2f, 5, 5, 1, 0.7f, 5, 5], 4f, 0.7f },
        // A single key is a constant.
        { [0.5f, 3, 1, 1], 0.9f, 3f },
    };

    [Theory]
    [MemberData(nameof(HandComputed))]
    public void EvaluatesAsACubicHermiteSpline(float[] keys, float t, float expected)
    {
        Assert.Equal(expected, Keys(keys).Evaluate(t), 1e-5f);
    }

    [Fact]
    public void KeysAreUsedInTimeOrder()
    {
        var curve = new Curve([new CurveKey(1, 1), new CurveKey(0, 0)]);

        Assert.Equal(0.5f, curve.Evaluate(0.5f), 1e-6f);
        Assert.Equal(0f, curve.Keys[0].Time);
    }

    [Fact]
    public void ACurveNeedsAKey()
    {
        Assert.Throws<ArgumentException>(() => new Curve([]));
    }
}
