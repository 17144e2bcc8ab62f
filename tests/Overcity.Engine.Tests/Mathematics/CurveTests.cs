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

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.15625f)] // 3(1/4)^2 - 2(1/4)^3: slow at the start
    [InlineData(4f, 0.5f)]
    [InlineData(6f, 0.84375f)]
    [InlineData(8f, 1f)]
    [InlineData(9f, 1f)]
    public void EaseInOut_IsASmoothStepWithFlatEnds(float t, float expected)
    {
        var c = Curve.EaseInOut(0, 0, 8, 1);
        Assert.Equal(expected, c.Evaluate(t), 5);
        Assert.Equal((0f, 0f), (c.FirstKey.OutTangent, c.LastKey.InTangent));
        Assert.Equal(8f, c.LastKey.Time);
    }

    [Fact]
    public void EmptyCurve_IsZero_AndHasNoKeys()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(3));
        Assert.Throws<InvalidOperationException>(() => c.FirstKey);
        Assert.Equal(7f, Curve.Constant(7).Evaluate(100));
    }
}

public class CurveMoveKeyTests
{
    private static Curve FourKeys() => new(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 1f), new Keyframe(3f, 0f));

    private static float[] Times(Curve c)
    {
        var times = new float[c.Length];
        for (int i = 0; i < times.Length; i++) times[i] = c.Keys[i].Time;
        return times;
    }

    [Theory]
    [InlineData(2, 2.5f, 2, new[] { 0f, 1f, 2.5f, 3f })] // within its neighbours: stays
    [InlineData(2, 5f, 3, new[] { 0f, 1f, 3f, 5f })] // past the last: slides to the end
    [InlineData(3, 0.5f, 1, new[] { 0f, 0.5f, 1f, 2f })] // before two others: slides back over both
    [InlineData(1, -1f, 0, new[] { -1f, 0f, 2f, 3f })]
    [InlineData(2, 1f, 2, new[] { 0f, 1f, 1f, 3f })] // a tie with its neighbour keeps its place
    public void MoveKey_KeepsTheKeysSorted_AndAnswersTheNewIndex(int index, float time, int expectedIndex, float[] expectedTimes)
    {
        var c = FourKeys();
        int moved = c.MoveKey(index, new Keyframe(time, 7f));
        Assert.Equal(expectedIndex, moved);
        Assert.Equal(7f, c.Keys[moved].Value);
        Assert.Equal(expectedTimes, Times(c));
    }

    [Fact]
    public void MoveKey_RefusesAMissingIndexAndATimeThatIsNoNumber_AndChangesNothing()
    {
        var c = FourKeys();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MoveKey(4, new Keyframe(1f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MoveKey(-1, new Keyframe(1f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.MoveKey(0, new Keyframe(float.NaN, 1f)));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, Times(c));
    }
}
