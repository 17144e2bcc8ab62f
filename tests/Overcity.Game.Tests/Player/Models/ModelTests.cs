/*
 * Covers the model helpers: copying a pose between models, filling a model from its hierarchy, the
 * contact speed that decides a knock-down, and the min-max pair. PresenterWorld supplies the
 * runtime and ready-made models, and its host moves time forward where the age of a cache matters.
 * The random draws use the runtime that is current, so the test that swaps in another host has to
 * give that role back.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Models;
using Overcity.Game.Tests.Player.Presenters;

namespace Overcity.Game.Tests.Player.Models;

public sealed class ModelTests : IDisposable
{
    private readonly PresenterWorld world = new();

    /// <summary>
    /// A cache 0.04 old is still used and one 0.2 old is not, so the age limit lies between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0.04, true)]
    [InlineData(0.2, false)]
    public void A_pose_copy_takes_a_fresh_cache_else_the_live_bones(double age, bool fromCache)
    {
        var source = world.Model("Source");
        var target = world.Model("Target");
        target.Transform.Position = new Vector3(-10, 0, 0);
        var sourceHead = source.GetBoneTransform(HumanoidBone.Head)!;
        sourceHead.LocalPosition = new Vector3(0, 0.5f, 0.1f);
        source.SaveBonesCache();
        // Moved after the cache was saved, so the cached and the live position differ and the
        // copied head shows which one was read.
        sourceHead.LocalPosition = new Vector3(0, 0.7f, 0.3f);
        world.Host.RunFor(age);

        Assert.Equal(fromCache, source.IsHaveActialCache());
        ModelUtils.CopyModelTransforms(source, target);
        Assert.Equal(source.Transform.Position, target.Transform.Position);
        Assert.Equal(fromCache ? new Vector3(0, 0.5f, 0.1f) : new Vector3(0, 0.7f, 0.3f), target.GetBoneTransform(HumanoidBone.Head)!.LocalPosition);
    }

    [Fact]
    public void A_bone_not_cached_reads_as_zeros_and_the_model_is_filled_from_its_hierarchy()
    {
        var model = world.Model();
        model.SaveBonesCache();
        // The bone type is levelled on the copy, so the comparison covers the remaining fields,
        // which must all be zero.
        Assert.Equal(default, model.GetCacheBoneInfo(HumanoidBone.LeftFoot) with { BoneType = default });
        Assert.Equal(new[] { HumanoidBone.Hips, HumanoidBone.Head, HumanoidBone.RightHand }, model.BodyBones.Select(b => b.BoneType));
        Assert.Equal(2, model.Colliders.Length);
        Assert.Equal(new[] { BodyPartType.Body, BodyPartType.Head }, model.Hittables.Select(h => h.GetBodyPartType()));
        Assert.Equal("Weapon Placeholder", model.WeaponPlaceholder!.Object.Name);

        // Filling without an avatar logs an error and leaves the three bones found earlier in
        // place.
        model.FillFromHierarchy(null);
        Assert.Equal(3, model.BodyBones.Count);
        Assert.Contains(world.Host.Captured.Entries, e => e.Level == LogLevel.Error && e.Message == ModelHelper.NoAvatarError);
    }

    /// <summary>The body faces +z; the relative velocity is the other side's against it, the contact normal along it.</summary>
    [Theory]
    [InlineData("6 from behind", 0, 0, 6, 0f, 12f, true)]
    [InlineData("6 from the front", 0, 0, -6, 0f, 6f, false)]
    [InlineData("4 from the front against 1000 kg at 2.5", 0, 0, -4, 2.5f, 12f, true)]
    [InlineData("4 from the front against 1000 kg at 1.5", 0, 0, -4, 1.5f, 4f, false)]
    public void The_knock_down_test(string name, float x, float y, float z, float heavySpeed, float counted, bool down)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        RigidBody? heavy = null;
        if (heavySpeed > 0)
        {
            var truck = new SceneObject("Truck");
            heavy = truck.AddComponent<RigidBody>();
            heavy.Mass = 1000;
            heavy.UseGravity = false;
            // Moves towards -z, against the way the body faces, as in a head-on hit.
            heavy.Velocity = new Vector3(0, 0, -heavySpeed);
        }
        var rv = new Vector3(x, y, z);
        var parameters = new ForceCheckParametrs(ModelUtils.MassForceMultipler, ModelUtils.MinBigMassObjectMagnitude);
        float speed = ModelUtils.CountedContactSpeed(rv, Vector3.Normalize(rv), Vector3.UnitZ, heavy, parameters);
        Assert.Equal(counted, speed, 3);
        Assert.Equal(down, speed > ModelUtils.MinCollisionForceForRagdoll);
    }

    [Fact]
    public void A_min_max_pair_clamps_and_draws_inside_its_range()
    {
        var pair = new MinMaxPair(1, 3);
        Assert.Equal(new[] { 1f, 2f, 3f }, new[] { pair.Clamp(0), pair.Clamp(2), pair.Clamp(9) });
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(pair.RandomValue, 1, 3));
    }

    [Fact]
    public void A_min_max_pair_draws_from_the_runtimes_generator_so_a_seed_repeats_its_values()
    {
        var pair = new MinMaxPair(1, 3);
        float[] Draws(int seed)
        {
            // The pair takes no generator: it draws from the current runtime, which is now the one
            // of this seeded host.
            using var host = new Overcity.Engine.Hosting.HeadlessHost(options: new Overcity.Engine.RuntimeOptions { RandomSeed = seed });
            // The collection expression draws all five values at once; a lazy sequence would draw
            // later, after the current runtime has changed back.
            float[] draws = [.. Enumerable.Range(0, 5).Select(_ => pair.RandomValue)];
            // Makes the fixture's runtime current again before the seeded host is disposed at the
            // end of the method.
            world.Runtime.MakeCurrent();
            return draws;
        }
        var first = Draws(7);
        Assert.Equal(first, Draws(7));
        var generator = new Random(7);
        // Each value takes one NextDouble and is min + (max - min) * u, so u = 0.25 would give
        // 1.5. Exact equality also requires that nothing else draws from the generator before or
        // between the values.
        Assert.Equal([.. Enumerable.Range(0, 5).Select(_ => (float)(1 + 2 * generator.NextDouble()))], first);
    }

    public void Dispose() => world.Dispose();
}
