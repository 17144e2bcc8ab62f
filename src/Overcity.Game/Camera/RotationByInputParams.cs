using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Cameras;

/// <summary>
/// How a mode turns by look input: response curves from the size of an input (0..1) to a speed in radians per
/// second, pitch from the vertical input, yaw from the horizontal one, a multiplier of both, and the pitch limits
/// in degrees.
/// </summary>
public sealed record RotationByInputParams(Curve XSpeed, Curve YSpeed, float SpeedMult, float YLimitMax, float YLimitMin)
{
    /// <summary>
    /// The pitch and yaw, radians, that a rotation has: pitch beyond π counts as negative, so looking up is a negative pitch.
    /// </summary>
    public static void AnglesOf(Quaternion rotation, out float rotX, out float rotY)
    {
        var euler = Rotations.ToEuler(rotation) * Rotations.Deg2Rad;
        rotX = euler.X > MathF.PI ? euler.X - 2f * MathF.PI : euler.X;
        rotY = euler.Y;
    }

    /// <summary>
    /// Turns the angles by one frame of look input and answers the rotation (pitch, yaw, no roll). Raw input is an
    /// exact rate in radians per second that skips the curves. A positive horizontal input turns left; the pitch stops
    /// at the limits, the yaw never does. An angle that comes out not a number is 0, so bad input cannot leave the
    /// camera without a rotation.
    /// </summary>
    public Quaternion Turn(ref float rotX, ref float rotY, Vector2 input, bool useRawInput, float deltaTime) =>
        Turn(ref rotX, ref rotY, input, useRawInput, deltaTime, guardNotANumber: true);

    /// <summary>
    /// As <see cref="Turn(ref float, ref float, Vector2, bool, float)"/>; without <paramref name="guardNotANumber"/>
    /// an angle that comes out not a number stays so (the vehicle modes have always let it through).
    /// </summary>
    public Quaternion Turn(ref float rotX, ref float rotY, Vector2 input, bool useRawInput, float deltaTime, bool guardNotANumber)
    {
        float pitchRate = useRawInput ? input.Y : Sign(input.Y) * XSpeed.Evaluate(MathF.Abs(input.Y));
        rotX += pitchRate * deltaTime * SpeedMult;
        float yawRate = useRawInput ? input.X : Sign(input.X) * YSpeed.Evaluate(MathF.Abs(input.X));
        rotY -= yawRate * deltaTime * SpeedMult;
        rotX = Math.Clamp(rotX, YLimitMin * Rotations.Deg2Rad, YLimitMax * Rotations.Deg2Rad);

        float pitch = rotX * Rotations.Rad2Deg;
        float yaw = rotY * Rotations.Rad2Deg;
        if (guardNotANumber && float.IsNaN(pitch)) { rotX = 0f; pitch = 0f; }
        if (guardNotANumber && float.IsNaN(yaw)) { rotY = 0f; yaw = 0f; }
        return PitchYaw(pitch, yaw);
    }

    /// <summary>
    /// <see cref="Rotations.Euler(float, float, float)"/> with no roll, to the bit: the same half angles through the
    /// same vector sine and cosine, without the roll's lane and the products by its sine (0) and cosine (1). Every
    /// look-driven mode turns through here each frame, and the roll terms were a fifth of it.
    /// </summary>
    private static Quaternion PitchYaw(float pitch, float yaw)
    {
        var (sin, cos) = Vector2.SinCos(new Vector2(pitch, yaw) * Rotations.Deg2Rad * 0.5f);
        return new Quaternion(cos.Y * sin.X, sin.Y * cos.X, -(sin.Y * sin.X), cos.Y * cos.X);
    }

    /// <summary>+1 for zero and above, −1 below.</summary>
    private static float Sign(float v) => v >= 0f ? 1f : -1f;
}
