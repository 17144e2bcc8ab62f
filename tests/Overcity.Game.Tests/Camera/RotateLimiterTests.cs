using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Cameras;

namespace Overcity.Game.Tests.Cameras;

public sealed class RotateLimiterTests
{
    [Theory]
    [InlineData(0f, 20f, 20f, false)]   // within the limit: unchanged
    [InlineData(0f, 90f, 30f, true)]    // yaw pulled back to the limit
    [InlineData(60f, 0f, 30f, false)]   // pitch pulled back; the yaw never moved
    public void A_rotation_beyond_the_limit_is_pulled_back_to_it(float pitch, float yaw, float expectedAngle, bool clampedY)
    {
        var limiter = new RotateLimiter { YLimit = 30, MiddleRotation = Rotations.Euler(0, 10, 0) };
        var root = Rotations.Euler(0, -10, 0); // root times middle is the identity
        var result = limiter.ClampRotation(root, Rotations.Euler(pitch, yaw, 0), out bool isClampedY);
        Assert.Equal(expectedAngle, Rotations.Angle(Quaternion.Identity, result), 0.1f);
        Assert.Equal(clampedY, isClampedY);
    }
}
