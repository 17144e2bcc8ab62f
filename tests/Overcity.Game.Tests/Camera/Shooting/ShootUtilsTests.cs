/*
 * Checks the static ShootUtils functions against values worked out by hand from one small test
 * weapon. The timing, scatter and fall-off tests are pure arithmetic, while those that need scene
 * objects or the shared random generator first open a HeadlessHost and keep it until the test
 * ends. Random results are checked by replaying the same seed in the same draw order. The gun
 * clamp and the passenger test are posed in the local frame of a rotated transform, converted to
 * world space for the call, and converted back where a vector or point is compared.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Tests.Cameras.Shooting;

/// <summary>The shared ranged-weapon arithmetic: timing, scatter, damage, the gun clamp and the passenger test.</summary>
public sealed class ShootUtilsTests
{
    /// <summary>
    /// The expected numbers in the tests rest on these values: changing the fire rate, reload
    /// speed, stability, scatter or damage here means working them out again. Only pellets, range
    /// and modifier vary by argument.
    /// </summary>
    private static RangeWeaponInfo Weapon(int bullets = 1, float maxRange = 30f, float rangeModifier = 0.5f) => new()
    {
        WeaponName = "Weapon/Test", FireRate = 4f, ReloadSpeed = 0.5f, Stability = 4f, StartScatter = 0.02f, ScatterRecoveryTime = 0.4f,
        Damage = 40f, BulletsCount = bullets, MaxRange = maxRange, RangeModifier = rangeModifier,
    };

    [Fact]
    public void Attack_delay_and_reload_are_the_inverse_of_their_rates()
    {
        // One over the rate: 1 / 4 shots a second is 0.25 s, and 1 / 0.5 is a 2 s reload.
        Assert.Equal(0.25f, ShootUtils.GetAttackDelay(Weapon()));
        Assert.Equal(2f, ShootUtils.GetRechargeTime(Weapon()));
    }

    /// <summary>
    /// With S = 0.02 and 1/B = 1/4, the extra part over the start scatter is 0.27 right after a
    /// shot, 0.29 in all. At 0.4 s a tenth is left, 0.02 + 0.027 = 0.047, and just past that the
    /// value jumps to 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 2 * 0.02f + 0.25f)]               // right after a shot: 2S + 1/B
    [InlineData(0.4f, 0.02f + 0.1f * (0.25f + 0.02f))] // at the recovery time: a tenth of the extra part is left
    [InlineData(0.4001f, 0.02f)]                       // a moment later: exactly the start scatter
    [InlineData(5f, 0.02f)]
    public void Scatter_recovers_tenfold_over_the_recovery_time_then_drops_to_the_start_scatter(float t, float expected) =>
        Assert.Equal(expected, ShootUtils.GetScatterValue(Weapon(), t), 5);

    /// <summary>
    /// The maximum range itself already counts as beyond: 29.99 m keeps full damage and 30 m halves
    /// it. Twice the range applies the modifier twice, 0.5 × 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(29.99f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 0.25f)]
    public void Range_fall_off_steps_to_the_modifier_at_the_maximum_range_and_keeps_falling(float range, float expected) =>
        Assert.Equal(expected, ShootUtils.GetRangeDamageMultipler(range, 30f, 0.5f), 5);

    [Fact]
    public void Damage_is_split_among_pellets_doubled_on_the_head_and_a_bad_body_part_names_itself()
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body").AddComponent<Hittable>();
        var head = new SceneObject("Head").AddComponent<Hittable>();
        head.bodyPartType = BodyPartType.Head;
        // No Hittable at all counts like a plain body hit, with a factor of 1.
        Assert.Equal(40f, ShootUtils.CalculateDamage(Weapon(), null, 10f));
        Assert.Equal(40f, ShootUtils.CalculateDamage(Weapon(), body, 10f));
        Assert.Equal(80f, ShootUtils.CalculateDamage(Weapon(), head, 10f));
        // The result is the damage of one pellet, 40 / 8, not of the whole shot.
        Assert.Equal(5f, ShootUtils.CalculateDamage(Weapon(bullets: 8), body, 10f));
        // At exactly the maximum range the modifier comes in: 40 × 0.5.
        Assert.Equal(20f, ShootUtils.CalculateDamage(Weapon(), body, 30f));

        // A value outside the enum must throw, not fall back to body damage, and the exception has
        // to carry both the name and the value.
        head.bodyPartType = (BodyPartType)7;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ShootUtils.CalculateDamage(Weapon(), head, 10f));
        Assert.Equal("bodyPartType", error.ParamName);
        Assert.Equal((BodyPartType)7, error.ActualValue);
    }

    [Fact]
    public void The_scatter_offset_draws_a_then_b_from_the_shared_generator_and_an_axis_along_right_or_up_gets_none()
    {
        using var host = new HeadlessHost();
        // Replays the host's seed. It matches only while nothing else has drawn from the shared
        // generator since the host was created.
        var replay = new Random(new RuntimeOptions().RandomSeed);
        // Maps a draw from 0..1 to -0.3..0.3. The first draw belongs to the axis across right and
        // the second to the axis across up, so swapping these two lines would break the match.
        float a = ((float)replay.NextDouble() * 2f - 1f) * 0.3f;
        float b = ((float)replay.NextDouble() * 2f - 1f) * 0.3f;
        // Forward: d x right is vertical, d x up horizontal.
        var offset = ShootUtils.GetScatterVector(0.3f, Vector3.UnitZ);
        // For +z the first product is +y and the second is -x, so the offset is (-b, a, 0).
        var expected = a * Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, Vector3.UnitX)) + b * Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(expected, offset);
        Assert.Equal(MathF.Abs(a), MathF.Abs(offset.Y), 6);

        // Here d x right is the zero vector, and normalising that plainly would divide by zero and
        // give NaN.
        var alongRight = ShootUtils.GetScatterVector(0.3f, Vector3.UnitX);
        // A NaN in one component makes the sum NaN, so one test covers all three.
        Assert.False(float.IsNaN(alongRight.X + alongRight.Y + alongRight.Z));
        Assert.Equal(0f, alongRight.Y, 6); // only d x up (along z) is left
        Assert.Equal(0f, alongRight.X, 6);

        // Any direction: the two normalised cross products, scaled and summed, to the bit.
        var directions = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var d = ShootUtils.SafeNormalize(new Vector3(directions.NextSingle() - 0.5f, directions.NextSingle() - 0.5f, directions.NextSingle() - 0.5f));
            // A second generator with the same seed as the one passed to the call below, so both
            // see the same two draws.
            var draws = new Random(i);
            float da = ((float)draws.NextDouble() * 2f - 1f) * 0.05f, db = ((float)draws.NextDouble() * 2f - 1f) * 0.05f;
            // The comparison is exact, so the order of operations matters here: another grouping
            // could round differently in the last bit.
            var formula = da * ShootUtils.SafeNormalize(Vector3.Cross(d, Vector3.UnitX)) + db * ShootUtils.SafeNormalize(Vector3.Cross(d, Vector3.UnitY));
            Assert.Equal(formula, ShootUtils.GetScatterVector(new Random(i), 0.05f, d));
        }
    }

    [Theory]
    [InlineData(60f, 45f)]
    [InlineData(45f, 45f)]
    public void The_gun_clamp_bounds_x_by_the_cosine_y_by_the_sine_and_z_from_below_without_renormalising(float xDegrees, float yDegrees)
    {
        using var host = new HeadlessHost();
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Rotation = Rotations.Euler(0f, 90f, 0f); // facing +X: the clamp works in the muzzle's frame
        float x = xDegrees * MathF.PI / 180f, y = yDegrees * MathF.PI / 180f;
        // About (0.6, 0.8, 0.01) in the muzzle's frame: far to the side and hardly forward, so the
        // limits on y and z take hold in both rows.
        var sideways = muzzle.TransformDirection(Vector3.Normalize(new Vector3(3f, 4f, 0.05f)));
        var local = muzzle.InverseTransformDirection(ShootUtils.GetClampDirection(muzzle, sideways, x, y));
        // With 60 degrees the bound is cos 60 = 0.5 and cuts the 0.6 asked; with 45 it is 0.707
        // and x passes unchanged.
        Assert.Equal(MathF.Min(MathF.Cos(x), Vector3.Normalize(new Vector3(3f, 4f, 0.05f)).X), local.X, 4);
        Assert.Equal(MathF.Sin(y), local.Y, 4); // 0.8 asked
        // The forward part is raised from 0.01 to the cosine of the larger limit. In the 45 degree
        // row the result is (0.6, 0.707, 0.707), about 1.17 long, which shows that it is not
        // scaled back to unit length.
        Assert.Equal(MathF.Cos(MathF.Max(x, y)), local.Z, 4);
        // A direction already inside the limits must come back unchanged, compared exactly.
        var ahead = muzzle.TransformDirection(Vector3.UnitZ);
        Assert.Equal(ahead, ShootUtils.GetClampDirection(muzzle, ahead, x, y));
    }

    /// <summary>
    /// The limits are in units of pi, so 0.5 is a right angle. From there on the cosine is no
    /// longer positive, and past 1 neither is the sine; a side bound then stays at zero.
    /// </summary>
    [Theory]
    [InlineData(0.4999f, 0.25f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.6f, 0.25f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 1.5f)]
    public void A_limit_of_a_right_angle_or_more_holds_the_side_at_none_and_does_not_throw(float xTurns, float yTurns)
    {
        using var host = new HeadlessHost();
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Rotation = Rotations.Euler(0f, 90f, 0f);
        float x = xTurns * MathF.PI, y = yTurns * MathF.PI;
        // About (0.597, 0.796, -0.0995), pointing slightly backwards so that the lower bound on z
        // can be seen to let a negative value through.
        var asked = Vector3.Normalize(new Vector3(3f, 4f, -0.5f));
        var local = muzzle.InverseTransformDirection(ShootUtils.GetClampDirection(muzzle, muzzle.TransformDirection(asked), x, y));
        Assert.Equal(MathF.Min(MathF.Max(MathF.Cos(x), 0f), asked.X), local.X, 4);
        Assert.Equal(MathF.Min(MathF.Max(MathF.Sin(y), 0f), asked.Y), local.Y, 4);
        // Unlike the sides, this bound may go negative. At 0.6 it is cos 108 = -0.31, so the asked
        // -0.0995 stays; at 0.5 it is about 0 and lifts z to 0.
        Assert.Equal(MathF.Max(MathF.Cos(MathF.Max(x, y)), asked.Z), local.Z, 4);
    }

    [Theory]
    // A shot from 5 m in front of the seat (radius 1, height 1), at shot height 0.5 unless the row says otherwise.
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 0f, true)]
    [InlineData(0f, 0f, 0f, 1.5f, 0.5f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0.4f, 0f, true)]   // the seat 0.4 m below the shot line
    [InlineData(0f, 0f, 0f, 0f, 1.4f, 0f, false)]  // 1.4 m below: over the cylinder's top
    [InlineData(180f, 180f, 180f, 0.5f, 0.5f, 0f, true)]
    [InlineData(180f, 180f, 180f, 1.5f, 0.5f, 0f, false)]
    [InlineData(90f, 0f, 0f, 0.5f, 0.5f, 0f, true)]
    [InlineData(90f, 0f, 0f, 1.5f, 0.5f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 1f, true)]   // aimed at the point 1 m beside the seat
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 2f, false)]  // aimed 2 m beside it
    public void The_passenger_test_follows_the_seats_own_axes(float pitch, float yaw, float roll, float side, float height, float aimBeside, bool expected)
    {
        using var host = new HeadlessHost();
        var seat = new SceneObject("Seat").Transform;
        seat.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Rotations.Euler(pitch, yaw, roll));
        // Written in the seat's frame: the shot line stands `side` beside the axis at `height`.
        var localFrom = new Vector3(side, height, 5f);
        // The direction is left unnormalised. Aimed 1 m beside the seat from 5 m away, the line
        // passes 5 / sqrt(26) = 0.98 m from the axis and hits; aimed 2 m beside, it passes 1.86 m
        // away and misses.
        var localDir = new Vector3(aimBeside, height, 0f) - localFrom;
        // Straight ahead, not at the axis: otherwise a shot from 1.5 m to the side would slant
        // inwards and hit.
        if (aimBeside == 0f) localDir = -Vector3.UnitZ;
        bool hit = ShootUtils.CheckBodyAtPositionHitted(seat.TransformPoint(localFrom), seat.TransformDirection(localDir), seat, 1f, 1f, out var hitPos);
        Assert.Equal(expected, hit);
        // This includes the row that passes over the top: it is no hit, yet the entry point on the
        // endless cylinder is still filled in.
        if (side < 1f && aimBeside == 0f)
        {
            // Where the line enters the side: sqrt(1 - side^2) in front of the axis.
            var local = seat.InverseTransformPoint(hitPos);
            // For a side of 0.5 that is sqrt(0.75) = 0.866 m in front of the axis.
            Assert.Equal(MathF.Sqrt(1f - side * side), local.Z, 3);
        }
    }

    [Fact]
    public void A_shot_moving_away_from_the_seat_is_no_passenger_hit_and_leaves_a_zero_point()
    {
        using var host = new HeadlessHost();
        var seat = new SceneObject("Seat").Transform;
        // The line does cross the cylinder, but behind the point where the shot starts, so the
        // crossing must not count.
        bool hit = ShootUtils.CheckBodyAtPositionHitted(new Vector3(0f, 0.5f, 5f), Vector3.UnitZ, seat, 1f, 1f, out var hitPos);
        Assert.False(hit);
        Assert.Equal(Vector3.Zero, hitPos);

        // Met above the cylinder: false, but the entry point is still given.
        Assert.False(ShootUtils.CheckBodyAtPositionHitted(new Vector3(0f, 2f, 5f), -Vector3.UnitZ, seat, 1f, 1f, out hitPos));
        // The point lies on the side at radius 1 but at height 2, above the cylinder's height of
        // 1.
        Assert.Equal(new Vector3(0f, 2f, 1f), hitPos);
    }
}
