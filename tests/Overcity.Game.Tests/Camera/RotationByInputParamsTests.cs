using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Cameras;

namespace Overcity.Game.Tests.Cameras;

public sealed class RotationByInputParamsTests
{
    private static readonly RotationByInputParams Params = new(Curve.Linear(0f, 0f, 1f, 2f), Curve.Linear(0f, 0f, 1f, 3f), 1.5f, 70f, -60f);

    /// <summary>
    /// Every look-driven mode's rotation comes from the turn, and the modes' tests were written against the Euler
    /// rotation of its angles: it must be that rotation to the bit, whichever way the turn builds it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0.3f, 1.2f, 0.5f, -0.25f, true)]
    [InlineData(-0.9f, -2.5f, -1f, 1f, true)]
    [InlineData(1.3f, 12.7f, 0.02f, 0f, false)] // past the pitch limit: clamped first
    [InlineData(-1.1f, -800f, 0f, 0.7f, false)] // many turns of yaw
    [InlineData(0.5f, 3.14159f, -0.001f, 0.001f, false)]
    [InlineData(-0.2f, -3.14159f, 1f, -1f, false)]
    public void The_turn_is_the_euler_rotation_of_its_angles_to_the_bit(float rotX, float rotY, float inputX, float inputY, bool raw)
    {
        float x = rotX, y = rotY;
        var turned = Params.Turn(ref x, ref y, new Vector2(inputX, inputY), raw, 0.02f);

        var euler = Rotations.Euler(x * Rotations.Rad2Deg, y * Rotations.Rad2Deg, 0f);
        Assert.Equal(euler.X, turned.X);
        Assert.Equal(euler.Y, turned.Y);
        Assert.Equal(euler.Z, turned.Z);
        Assert.Equal(euler.W, turned.W);
        Assert.True(x <= 70f * Rotations.Deg2Rad && x >= -60f * Rotations.Deg2Rad);
    }
}
