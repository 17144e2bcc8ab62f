using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Cameras;

namespace Overcity.Game.Tests.Cameras;

public sealed class RotateLimiterTests
{
    [Theory]
    [InlineData(0f, 20f, false)]   // within the limit: unchanged
    [InlineData(0f, 90f, true)]    // yaw pulled back inside the limit, still more than 15 degrees off
    [InlineData(60f, 0f, false)]   // pitch pulled back; the yaw never moved
    public void A_rotation_beyond_the_limit_is_blended_back_to_just_inside_the_cone(float pitch, float yaw, bool clampedY)
    {
        var limiter = new RotateLimiter { YLimit = 30, MiddleRotation = Rotations.Euler(0, 10, 0) };
        var root = Rotations.Euler(0, -10, 0); // root times middle is the identity
        var asked = Rotations.Euler(pitch, yaw, 0);
        var result = limiter.ClampRotation(root, asked, out bool isClampedY);
        float angle = Rotations.Angle(Quaternion.Identity, asked);
        if (angle <= 30f) Assert.Equal(asked, result);
        else
        {
            // The linear blend at 30 / angle lands short of the edge: 29.3 degrees for 90 off.
            Assert.Equal(Quaternion.Lerp(Quaternion.Identity, asked, 30f / angle), result);
            Assert.InRange(Rotations.Angle(Quaternion.Identity, result), 28f, 30.001f);
            if (angle > 80f) Assert.True(Rotations.Angle(Quaternion.Identity, result) < 29.5f);
        }
        Assert.Equal(clampedY, isClampedY);
    }

    [Fact]
    public void The_yaw_flag_compares_across_north_and_a_clone_is_a_limiter_of_its_own()
    {
        // A reference yawed to 359 and a rotation 80 degrees round from it: the blended yaw is near 22 degrees, 23 off
        // across north (flagged), not 337 off.
        var limiter = new RotateLimiter { YLimit = 30 };
        limiter.ClampRotation(Rotations.Euler(0, 359, 0), Rotations.Euler(0, 79, 0), out bool far);
        Assert.True(far);
        // 359 against 1: 2 degrees apart, within the limit and not flagged.
        limiter.ClampRotation(Rotations.Euler(0, 359, 0), Rotations.Euler(0, 1, 0), out bool near);
        Assert.False(near);
        // Pitched 40 degrees off a reference at 359: pulled back, and the yaws (359 and 359) agree across north.
        limiter.ClampRotation(Rotations.Euler(0, 359, 0), Rotations.Euler(40, 359, 0), out bool pitched);
        Assert.False(pitched);

        var copy = limiter.Clone();
        Assert.NotSame(limiter, copy);
        Assert.Equal((limiter.MiddleRotation, limiter.YLimit), (copy.MiddleRotation, copy.YLimit));
        copy.YLimit = 10;
        Assert.Equal(30, limiter.YLimit);
    }
}
