/*
 * Checks the weapon IK controller frame by frame: the rise and fall of the weapon layer after
 * shots, the hands during a reload or item use, the recoil, the aim limit and the failed set-up of
 * a weapon. A test builds an IKWorld, configures a weapon record, sets the IK weight as the aim
 * would, runs to a chosen time and reads the weights. Checks that span many frames collect values
 * in the AfterFrame hook, which runs after the controller's update. The expected times come from
 * one curve shape: up in 0.15 s, a hold set by the weapon, then a fall.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Walking;

namespace Overcity.Content.Tests.Player.Walking;

/// <summary>The weapon IK on the Complex presenter through the engine loop, 0.02 s a frame from game time 0.</summary>
public class WeaponIKTests
{
    private const string Rifle = "Weapon/Rifle/AssaultGun";
    /// <summary>A rifle that reloads at 0.5 a second: a reload of 2 s.</summary>
    private const string SlowReloadRifle = "Weapon/Rifle/TF9";

    [Theory]
    // Both shots within 0.15 s of the curve's origin (the run's start): the second restarts the rise from 0.
    [InlineData(0.04f, 0.14f, false)]
    // The first shot puts the layer at full weight at once; so is the second, 0.5 s later.
    [InlineData(1f, 1.5f, true)]
    public void A_second_shot_restarts_the_weapon_layer_only_while_it_is_still_rising(float first, float second, bool fullAtOnce)
    {
        using var world = new IKWorld();
        world.Configure(Rifle);
        world.RunTo(first);
        world.IK.PlayerShoot();
        world.RunTo(second);
        world.IK.PlayerShoot();
        // The shot shows in the layer's weight only after another update, hence one frame before
        // reading.
        world.Host.Step();
        // By now the first shot is 0.12 s old; without a restart the layer would stand near its
        // top and miss the 0.1 limit.
        if (fullAtOnce) Assert.Equal(1f, world.WeaponLayerWeight, 3);
        else Assert.InRange(world.WeaponLayerWeight, 0f, 0.1f);
    }

    [Theory]
    // A shot at the run's start (the curve read from the shot) and a later one (read from 0.15 s before it).
    [InlineData(0.06f, 0.15f)]
    [InlineData(2f, 0f)]
    public void After_a_shot_the_weapon_layer_holds_for_the_shot_interval_and_falls_over_a_fifth_of_a_second(float shotAt, float rise)
    {
        using var world = new IKWorld();
        var gun = world.Gun(Rifle);
        // FireRate is in shots a second, so a rate of 10 would give an interval of 0.1 s.
        float interval = 1f / gun.FireRate;
        world.IK.SetRangeWeaponConfig(gun);
        world.RunTo(shotAt);
        // The real time of the shot, as RunTo may stop up to half a frame from the time asked for.
        float shot = world.Now;
        world.IK.PlayerShoot();
        // On the curve's own clock: up to 0.15, held to 0.15 + T, down to 0 at 0.35 + T.
        float origin = shot + rise - DefaultPlayerActorIKController.CurveUpTime;
        // One frame before the end of the hold, so the layer must still be full.
        world.RunTo(origin + 0.15f + interval - 0.02f);
        Assert.Equal(1f, world.WeaponLayerWeight, 3);
        // Halfway down the 0.2 s fall. The wide range accepts any easing of the curve and still
        // rules out both ends.
        world.RunTo(origin + 0.25f + interval);
        Assert.InRange(world.WeaponLayerWeight, 0.2f, 0.8f);
        // The fall ends at 0.35 plus the interval; the extra 0.01 covers RunTo's half frame, so
        // the reading is never taken before the end.
        world.RunTo(origin + 0.36f + interval);
        Assert.Equal(0f, world.WeaponLayerWeight, 3);
        // The smooth time is the length of the whole curve: 0.15 up, the interval held, 0.2 down.
        Assert.Equal(0.35f + interval, world.IK.WeaponLayerWeightSmoothTime, 4);
    }

    [Fact]
    public void A_two_second_reload_lets_the_hands_go_in_the_first_015_s_and_takes_them_back_between_18_and_2_s()
    {
        using var world = new IKWorld();
        var gun = world.Gun(SlowReloadRifle);
        Assert.Equal(0.5f, gun.ReloadSpeed);
        world.IK.SetRangeWeaponConfig(gun);
        world.IK.SetIKWeight(1f);
        var reload = world.Runtime.Assets.Get<AnimationClip>(Overcity.Content.Characters.Clips.ClipLibrary.ClipAsset("ReloadRifle"));
        // The reload lasts 1 / 0.5 = 2 s, so the clip's speed is its own length over 2: a 3 s clip
        // would play at 1.5.
        Assert.Equal(reload.Length / 2f, world.Animator.GetFloat(DefaultPlayerActorIKController.WeaponReloadSpeedName), 4);
        // A second of aiming first, so both hands start from full weight and the drop can only
        // come from the reload.
        world.RunTo(1f);
        Assert.Equal(1f, world.IK.RightHandIKWeight, 3);
        Assert.Equal(1f, world.IK.LeftHandIKWeight, 3);

        float start = world.Now;
        world.IK.PlayerRecharge();
        var weights = new List<(float T, float Right, float Left)>();
        // Hooked after the recharge call, so every sample belongs to the reload, with its time
        // counted from the reload's start.
        world.AfterFrame = () => weights.Add((world.Now - start, world.IK.ReloadIKWeight, world.IK.ReloadIKWeight));
        world.RunTo(start + 2.1f);
        // One more frame past the end, so the hand weights read below come from an update after
        // the reload is over.
        world.Host.Step();
        foreach (var (t, right, _) in weights)
        {
            // The hand weight runs opposite to the reload curve: while the curve holds at 1, from
            // 0.15 to 1.8 s, the hands are fully off the weapon.
            if (t >= 0.15f && t <= 1.8f) Assert.Equal(0f, right, 3);
            // Strictly between 0 and 1, which shows the hands easing off rather than jumping. The
            // frames at either end of the 0.15 s are left out, as they may already read 1 or 0.
            if (t > 0.01f && t < 0.14f) Assert.InRange(right, 0.001f, 0.999f);
            if (t >= 2f) Assert.Equal(1f, right, 3);
        }
        Assert.Equal(1f, world.IK.RightHandIKWeight, 3);
        Assert.Equal(1f, world.IK.LeftHandIKWeight, 3);
    }

    [Fact]
    public void With_the_aim_let_go_every_hand_elbow_and_look_weight_is_0_also_in_a_reload()
    {
        using var world = new IKWorld();
        world.Configure(Rifle);
        world.IK.SetIKWeight(1f);
        world.RunTo(0.5f);
        Assert.Equal(1f, world.IK.LookAtIKWeight);
        // From here the aim weight is 0, and it caps the others: a reload started now may not
        // bring a hand back to the weapon.
        world.IK.SetIKWeight(0f);
        world.Host.Step();
        Assert.Equal((0f, 0f, 0f), (world.IK.LeftHandIKWeight, world.IK.RightHandIKWeight, world.IK.LookAtIKWeight));
        world.IK.PlayerRecharge();
        world.Host.Step(5);
        Assert.Equal((0f, 0f, 0f), (world.IK.LeftHandIKWeight, world.IK.RightHandIKWeight, world.IK.LookAtIKWeight));
        // Out of range, it is clamped at the pass: above 1 counts as 1.
        world.IK.SetIKWeight(3f);
        world.Host.Step();
        Assert.Equal(1f, world.IK.IKWeight);
    }

    [Fact]
    public void During_the_recoil_the_pivot_is_pulled_back_by_the_shift_times_the_scatter_curve()
    {
        using var world = new IKWorld();
        var gun = world.Gun(Rifle);
        world.IK.SetRangeWeaponConfig(gun);
        world.IK.SetIKWeight(1f);
        world.RunTo(1f);
        var settings = gun.WeaponIKSettings;
        Assert.Equal(0.1f, settings.IKRecoilShift);
        float shot = world.Now;
        world.IK.SetPlayerLookAtDirection(Vector3.UnitZ);
        // The target lies 30 m straight ahead of the pivot on the same axis as the look, so aiming
        // adds no turn and the distance measured below is the recoil alone.
        world.IK.SetHitPostion(world.IK.IKPoints!.WeaponPivot!.Position + new Vector3(0f, 0f, 30f));
        world.IK.PlayerShoot();
        var pulls = new List<(float Expected, float Measured)>();
        world.AfterFrame = () =>
        {
            float t = world.Now - shot;
            // Past the curve's length there is no recoil to compare, so those frames are not
            // collected.
            if (t >= settings.GetScatterIKWeightCurveLength()) return;
            var pivot = world.IK.IKPoints!.WeaponPivot!;
            // Expected is 0.1 m times the curve at that moment, so 0.08 m where the curve reads
            // 0.8. Measured is how far the pivot has moved from its parent.
            pulls.Add((settings.IKRecoilShift * settings.ScatterIKWeightCurve!.Evaluate(t), Vector3.Distance(pivot.Position, world.IK.WeaponIKPointsParent!.Position)));
        };
        world.RunTo(shot + 0.6f);
        // At 0.02 s a frame this means 0.3 to 0.42 s of recoil. It also keeps the loop below from
        // passing on an empty list.
        Assert.InRange(pulls.Count, 15, 21);
        Assert.True(pulls[0].Expected > 0.08f);
        foreach (var (expected, measured) in pulls) Assert.Equal(expected, measured, 3);
    }

    [Theory]
    [InlineData(120f, true)]
    [InlineData(-120f, true)]
    [InlineData(40f, false)]
    public void The_aim_is_kept_within_the_weapons_limit_of_the_bodys_facing(float yaw, bool clamped)
    {
        using var world = new IKWorld();
        world.Configure(Rifle);
        world.IK.SetIKWeight(1f);
        // A yaw of 0 looks along +Z, the way the presenter faces, so the yaw is also the angle
        // asked of the limiter.
        world.IK.SetPlayerLookAtDirection(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f)));
        world.RunTo(1f);
        float angle = Rotations.Angle(world.Presenter.Transform.Rotation, world.IK.IKPoints!.WeaponPivot!.Rotation);
        // The limiter's linear blend lands within a degree or so of the cone's edge.
        if (clamped) Assert.InRange(angle, WalkingContent.AimLimit - 5f, WalkingContent.AimLimit + 2f);
        else Assert.Equal(MathF.Abs(yaw), angle, 1);
        // The head looks 100 m along the look itself, whatever the weapon's limit.
        var look = world.IK.LookPosition - world.IK.IKPoints.WeaponPivot.Position;
        Assert.Equal(DefaultPlayerActorIKController.LookAtPointDistance, look.Length(), 2);
    }

    [Fact]
    public void No_item_use_weight_shows_in_a_runs_first_seconds_until_an_item_is_used()
    {
        using var world = new IKWorld();
        world.Configure(Rifle);
        world.IK.SetIKWeight(1f);
        // Both start at their ideal values, so a single bad frame anywhere in the five seconds
        // shows in the checks.
        float most = 0f, leastLeftHand = 1f;
        world.AfterFrame = () =>
        {
            most = MathF.Max(most, world.IK.DoActionWeight);
            // The first 0.1 s are skipped for the left hand, to let its weight settle.
            if (world.Now > 0.1f) leastLeftHand = MathF.Min(leastLeftHand, world.IK.LeftHandIKWeight);
        };
        world.RunTo(5f);
        Assert.Equal(0f, most);
        Assert.Equal(1f, leastLeftHand);
        // No shot yet: the weapon layer is down (it reads its curve from time 0, so it was up in the run's first 1.35 s).
        Assert.Equal(0f, world.WeaponLayerWeight);

        var use = world.Runtime.Assets.Get<AnimationClip>(Overcity.Content.Characters.Clips.ClipLibrary.ClipAsset("UseItem"));
        world.IK.PlayItemUsingAnimation(use);
        // The clip must have taken the item-use slot of the override controller; otherwise the
        // animator would play whatever was there before.
        Assert.Same(use, world.IK.AnimatorController![DefaultPlayerActorIKController.ItemUseAnimationName]);
        world.RunTo(world.Now + 0.5f);
        // Half a second in, the item use is at full weight: it raises the weapon layer and frees
        // the left hand, while the right keeps its hold.
        Assert.Equal(1f, world.IK.DoActionWeight, 3);
        Assert.Equal(1f, world.WeaponLayerWeight, 3);
        Assert.Equal(0f, world.IK.LeftHandIKWeight, 3);
        Assert.Equal(1f, world.IK.RightHandIKWeight, 3);
    }

    [Fact]
    public void UpdateCurve_moves_the_hold_and_the_end_later_and_earlier_without_crossing_and_keeps_the_rise()
    {
        var curve = DefaultPlayerActorIKController.CreateCurve();
        // The starting curve has a hold of 1 s: 0.15 + 1 = 1.15, and the fall adds 0.2 to reach
        // 1.35.
        Assert.Equal([(0f, 0f), (0.15f, 1f), (1.15f, 1f), (1.35f, 0f)], Keys(curve));
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(0f, curve.Evaluate(2f));

        DefaultPlayerActorIKController.UpdateCurve(3f, curve, out float end);
        // The new hold counts from the end of the rise, 0.15 + 3 = 3.15, and the end follows 0.2
        // later. The first two keys stay put.
        Assert.Equal([(0f, 0f), (0.15f, 1f), (3.15f, 1f), (3.35f, 0f)], Keys(curve));
        Assert.Equal(3.35f, end, 5);
        // Earlier again, past where key 3 was: key 2 goes first.
        DefaultPlayerActorIKController.UpdateCurve(0.5f, curve, out end, 0.3f, 0.4f);
        // Here the two offsets are given: 0.5 + 0.3 = 0.8 for the end of the hold, then 0.4 more
        // for the end, 1.2.
        Assert.Equal([(0f, 0f), (0.15f, 1f), (0.8f, 1f), (1.2f, 0f)], Keys(curve));
        Assert.Equal(1.2f, end, 5);
        // One time for both ends: the reload's form.
        DefaultPlayerActorIKController.UpdateCurve(1.6f, curve, 0.2f);
        // 1.6 + 0.2 = 1.8 and another 0.2 makes 2, the times of the two-second reload tested
        // above.
        Assert.Equal([(0f, 0f), (0.15f, 1f), (1.8f, 1f), (2f, 0f)], Keys(curve));
    }

    private static (float, float)[] Keys(Curve curve)
    {
        var keys = new (float, float)[curve.Length];
        // Times are sums of floats, so they are rounded to four places to match the literals
        // exactly.
        for (int i = 0; i < keys.Length; i++) keys[i] = (MathF.Round(curve.Keys[i].Time, 4), curve.Keys[i].Value);
        return keys;
    }

    /// <summary>
    /// The two ways a set-up can fail: a parent bone the model lacks, with good points, and a good
    /// bone with a points object that has no WeaponIKPoints.
    /// </summary>
    [Theory]
    [InlineData("Tail", true, "Tail not found")]
    [InlineData("Chest", false, "IKPoints object doesn't have WeaponIKPoints")]
    public void A_weapon_whose_IK_cannot_be_set_up_throws_and_leaves_no_weapon_IK_behind(string bone, bool withPoints, string message)
    {
        using var world = new IKWorld();
        // A working rifle goes first, so the failed change has an earlier set-up and lent points
        // to clear away.
        world.Configure(Rifle);
        world.Host.Step(3);
        var template = withPoints
            ? world.Runtime.Assets.Get<Template>(WalkingContent.IKPointsName(WalkingContent.WeaponKind.Rifle))
            : Template.Create("Test/NoPoints", root => root.AddChild("Pivot"));
        var broken = new RangeWeaponInfo
        {
            WeaponName = "Weapon/Test/Broken", FireRate = 2f, ReloadSpeed = 1f,
            WeaponIKSettings = new WeaponIKSettings { IKParent = bone, IKPointsPrefab = new AssetRef<Template>(template, template.Root.Name) },
        };

        var e = Assert.Throws<InvalidOperationException>(() => world.IK.SetRangeWeaponConfig(broken));
        Assert.Equal(message, e.Message);
        // The failure drops the previous rifle's state as well; keeping half of either weapon
        // would leave later frames working on points already returned.
        Assert.Null(world.IK.WeaponIKSettings);
        Assert.Null(world.IK.IKPoints);
        Assert.Null(world.IK.IKPointsTransform);
        // Every points object lent is back in its pool, none left standing in the scene.
        Assert.DoesNotContain(world.Runtime.Scenes.ActiveScene.RootObjects, o => o.ActiveSelf && (o.Name.StartsWith("Player/WeaponIK/") || o.Name.StartsWith("Test/NoPoints")));
        // Aiming with no weapon IK set up must pass quietly: no errors logged and the hand weight
        // held at 0.
        world.IK.SetIKWeight(1f);
        world.Host.Step(10);
        Assert.Empty(world.Host.Captured.Errors);
        Assert.Equal(0f, world.IK.RightHandIKWeight);

        // A sound weapon afterwards works again.
        world.Configure(Rifle);
        world.Host.Step();
        Assert.Equal(1f, world.IK.RightHandIKWeight);
    }

    [Fact]
    public void Every_ranged_record_names_its_clip_set_IK_points_chest_and_limit_and_a_copy_takes_a_limiter_of_its_own()
    {
        using var world = new IKWorld();
        var database = world.Runtime.Assets.Get<Overcity.Game.Data.Database.WeaponDatabase>(
            Overcity.Content.Data.GameData.AssetName(nameof(Overcity.Game.Data.Database.DatabaseManager.WeaponDatabase)));
        var guns = database.Entities.OfType<RangeWeaponInfo>().ToList();
        // Without this the loop below would pass on a database with no ranged weapons.
        Assert.NotEmpty(guns);
        foreach (var gun in guns)
        {
            var kind = WalkingContent.KindOf(gun.WeaponSlot);
            Assert.Same(world.Runtime.Assets.Get<OverrideController>(WalkingContent.ClipSetName(kind)), gun.AnimatorOverrideControllerForPlayer);
            var ik = gun.WeaponIKSettings;
            Assert.Equal("Chest", ik.IKParent);
            Assert.NotNull(ik.IKPointsPrefab.ValueOrNull?.Root.GetComponent<WeaponIKPoints>());
            Assert.Equal(WalkingContent.AimLimit, ik.RotationLimiter!.YLimit);
            Assert.Equal(0.1f, ik.IKRecoilShift);
        }
        var copy = guns[0].WeaponIKSettings.Copy();
        // The limiter is an object of its own in each copy, so changing the limit of one weapon's
        // settings cannot reach another's; the limit's value and the points prefab carry over.
        Assert.NotSame(guns[0].WeaponIKSettings.RotationLimiter, copy.RotationLimiter);
        Assert.Equal(guns[0].WeaponIKSettings.RotationLimiter!.YLimit, copy.RotationLimiter!.YLimit);
        Assert.Equal(guns[0].WeaponIKSettings.IKPointsPrefab.Name, copy.IKPointsPrefab.Name);
        Assert.Null(new RangeNPCWeaponInfo().AnimatorOverrideControllerForPlayer);
    }
}
