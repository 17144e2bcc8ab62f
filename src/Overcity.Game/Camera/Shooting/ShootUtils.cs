using System.Numerics;
using System.Runtime.Intrinsics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Cameras.Shooting;

/// <summary>
/// The ranged-weapon arithmetic every shooter shares: time between shots and of a reload, the scatter as it recovers
/// after a shot and its random offset, one bullet's damage by body part and range, the clamp that keeps a vehicle
/// gun inside its field of fire, and whether a shot at a vehicle reaches a seated passenger. Stateless; the scatter
/// offset draws from the runtime's shared random generator.
/// </summary>
public static class ShootUtils
{
    public const float HeadshotDamageMultipler = 2f;
    /// <summary>How far below its value the scatter falls, past the shot, over <see cref="IRangeWeapon.ScatterRecoveryTime"/>.</summary>
    public const float ScatterRecoveryBase = 0.1f;
    // Below it a vector has no direction to speak of.
    private const float MinLengthSquared = 1e-20f;

    /// <summary>Seconds between two shots.</summary>
    public static float GetAttackDelay(IRangeWeapon w) => 1f / w.FireRate;

    /// <summary>Seconds of a reload.</summary>
    public static float GetRechargeTime(IRangeWeapon w) => 1f / w.ReloadSpeed;

    /// <summary>
    /// The scatter of a shot fired <paramref name="timeSinceLastShot"/> seconds after the previous one: right after a
    /// shot 2 x start scatter + 1 / stability, the extra part falling tenfold over the recovery time, and exactly the
    /// start scatter once that time has passed.
    /// </summary>
    public static float GetScatterValue(IRangeWeapon w, float timeSinceLastShot)
    {
        float recovery = w.ScatterRecoveryTime;
        float factor = recovery < timeSinceLastShot ? 0f : MathF.Pow(ScatterRecoveryBase, timeSinceLastShot / recovery);
        return w.StartScatter + (1f / w.Stability + w.StartScatter) * factor;
    }

    /// <summary>
    /// A random offset for a unit shot direction, each axis up to <paramref name="scatterValue"/> (a tangent, not an
    /// angle): first along d x right, then along d x up, drawn in that order. A direction along world right or up
    /// gets no offset on the axis whose cross product vanishes.
    /// </summary>
    public static Vector3 GetScatterVector(float scatterValue, Vector3 shootDirection) =>
        GetScatterVector(Runtime.Current.Random, scatterValue, shootDirection);

    /// <summary>The same, drawn from <paramref name="random"/>: a shooter passes its own runtime's shared generator.</summary>
    public static Vector3 GetScatterVector(Random random, float scatterValue, Vector3 shootDirection)
    {
        float a = ((float)random.NextDouble() * 2f - 1f) * scatterValue;
        float b = ((float)random.NextDouble() * 2f - 1f) * scatterValue;
        // d x right is (0, dz, -dy) and d x up (-dz, 0, dx): both lengths under one square root and both inverses
        // in one division, then each component times its inverse as SafeNormalize works it out, so the offset is
        // the same to the bit.
        var d = shootDirection;
        var squares = Vector128.Create(d.Z * d.Z + d.Y * d.Y, d.Z * d.Z + d.X * d.X, 1f, 1f);
        var inverses = Vector128<float>.One / Vector128.Sqrt(squares);
        var units = Vector128.Create(d.Z, -d.Y, -d.Z, d.X) * Vector128.Shuffle(inverses, Vector128.Create(0, 0, 1, 1));
        // A vanished cross product gives no offset on its axis.
        var kept = Vector128.GreaterThanOrEqual(Vector128.Shuffle(squares, Vector128.Create(0, 0, 1, 1)), Vector128.Create(MinLengthSquared));
        units = Vector128.ConditionalSelect(kept, units, Vector128<float>.Zero);
        return new Vector3(b * units.GetElement(2), a * units.GetElement(0), a * units.GetElement(1) + b * units.GetElement(3));
    }

    public static float GetBodyPartDamageMultipler(BodyPartType bodyPartType) => bodyPartType switch
    {
        BodyPartType.Body => 1f,
        BodyPartType.Head => HeadshotDamageMultipler,
        _ => throw new ArgumentOutOfRangeException(nameof(bodyPartType), bodyPartType, "not a body part a shot can hit"),
    };

    /// <summary>1 short of the weapon's range; from it on, the modifier to the power of range / maximum range.</summary>
    public static float GetRangeDamageMultipler(float currentRange, float weaponMaxRange, float rangeModifier) =>
        currentRange < weaponMaxRange ? 1f : MathF.Pow(rangeModifier, currentRange / weaponMaxRange);

    /// <summary>One bullet's damage: the weapon's share per pellet, times the body part's factor (1 without a hittable) and the range fall-off.</summary>
    public static float CalculateDamage(IRangeWeapon w, Hittable? hittedObj, float shootRange)
    {
        float part = hittedObj is null ? 1f : GetBodyPartDamageMultipler(hittedObj.GetBodyPartType());
        return w.Damage / w.BulletsCount * part * GetRangeDamageMultipler(shootRange, w.MaxRange, w.RangeModifier);
    }

    /// <summary>
    /// Keeps a shot direction inside a gun's field of fire around <paramref name="muzzle"/>'s forward axis (angles in
    /// radians): sideways by the cosine of the horizontal angle, up and down by the sine of the vertical one, forward
    /// at least the cosine of the larger. Not renormalised, as the helicopter's field of fire is authored by it.
    /// </summary>
    public static Vector3 GetClampDirection(Transform muzzle, Vector3 dirVector, float xMaxAngle, float yMaxAngle)
    {
        var l = muzzle.InverseTransformDirection(dirVector);
        // Past a right angle (a half turn for y) the bounds would cross and the clamp throw: they stay at 0 there,
        // which is where they arrive, so limits below it clamp as before.
        float xBound = MathF.Max(MathF.Cos(xMaxAngle), 0f), yBound = MathF.Max(MathF.Sin(yMaxAngle), 0f);
        float x = Math.Clamp(l.X, -xBound, xBound);
        float y = Math.Clamp(l.Y, -yBound, yBound);
        float z = Math.Clamp(l.Z, MathF.Cos(MathF.Max(xMaxAngle, yMaxAngle)), 1f);
        return muzzle.TransformDirection(new Vector3(x, y, z));
    }

    /// <summary>
    /// Whether a shot that struck a vehicle at <paramref name="hitPoint"/>, going along <paramref name="hitDirection"/>,
    /// passes through the upright cylinder on <paramref name="seat"/> (along the seat's own up axis; no end faces).
    /// <paramref name="hitPos"/> is where the line enters the cylinder's side, set whenever the line meets it (also
    /// when the answer is false because it meets it above or below), else zero.
    /// </summary>
    public static bool CheckBodyAtPositionHitted(Vector3 hitPoint, Vector3 hitDirection, Transform seat, float cylinderRadius, float cylinderHeight, out Vector3 hitPos)
    {
        hitPos = Vector3.Zero;
        var dir = SafeNormalize(hitDirection);
        if (Vector3.Dot(dir, SafeNormalize(hitPoint - seat.Position)) > 0f) return false;
        var o = seat.InverseTransformPoint(hitPoint);
        var d = seat.InverseTransformDirection(dir);
        float a = d.X * d.X + d.Z * d.Z;
        // A line along the axis never crosses the side, and it would divide by zero below.
        if (a < 1e-12f) return false;
        float b = 2f * (o.X * d.X + o.Z * d.Z);
        float c = o.X * o.X + o.Z * o.Z - cylinderRadius * cylinderRadius;
        float discriminant = b * b - 4f * a * c;
        if (discriminant < 0f) return false;
        float root = MathF.Sqrt(discriminant);
        float tNear = (-b - root) / (2f * a);
        float tFar = (-b + root) / (2f * a);
        hitPos = seat.TransformPoint(o + tNear * d);
        return Within(o.Y + tFar * d.Y, cylinderHeight) || Within(o.Y + tNear * d.Y, cylinderHeight);
    }

    private static bool Within(float height, float cylinderHeight) => height >= 0f && height <= cylinderHeight;

    /// <summary>The unit vector, or zero for a vector of no length (where <see cref="Vector3.Normalize"/> gives not-a-number).</summary>
    public static Vector3 SafeNormalize(Vector3 v) => SafeNormalize(v, out _);

    /// <summary>The same, with the vector's length (<see cref="Vector3.Length"/> to the bit) for callers that need both.</summary>
    public static Vector3 SafeNormalize(Vector3 v, out float length)
    {
        float lengthSquared = Vectors.LengthSquared(v);
        length = MathF.Sqrt(lengthSquared);
        return lengthSquared < MinLengthSquared ? Vector3.Zero : Vectors.Over(v, length);
    }
}
