namespace Overcity.Engine.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 50f)]
    [InlineData(10f, 100f)]
    [InlineData(20f, 100f)]
    public void LinearCurve_InterpolatesAndClamps(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 10, 100).Evaluate(t), 3);

    [Fact]
    public void EmptyCurve_IsZero_AndHasNoKeys()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(3));
        Assert.Throws<InvalidOperationException>(() => c.FirstKey);
        Assert.Equal(7f, Curve.Constant(7).Evaluate(100));
    }
}
