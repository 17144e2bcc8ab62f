using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering.Particles;

namespace Overcity.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private static ParticleSystem Make(HeadlessHost host, int capacity = 64, float lifetime = 1f)
    {
        var o = new SceneObject("Sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Capacity = capacity;
        ps.StartLifetime = lifetime;
        ps.EmissionRate = 0f;
        host.Step();
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_on_game_time_and_the_capacity_drops_the_oldest()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, capacity: 8, lifetime: 1f);
        ps.StartSpeedMultiplier = 2f;
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        host.Step(5);
        // Flying along the object's forward at the start speed.
        Assert.All(ps.Positions.ToArray(), p => Assert.Equal(1f, p.Z, 0.01f));

        ps.Emit(6);
        Assert.Equal(8, ps.ParticleCount);
        // Three of the five old ones gave way to the last three new ones.
        Assert.Equal(2, ps.Ages.ToArray().Count(a => a > 0.3f));
        host.Step(6);
        Assert.Equal(6, ps.ParticleCount);
        host.Step(5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Cone)]
    public void A_full_system_makes_room_from_those_nearest_their_deaths_each_once_and_keeps_the_rest_in_order(ParticleShape shape)
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, capacity: 8, lifetime: 1f);
        ps.Shape = shape;
        ps.StartSpeedMultiplier = 0f;
        // Two bursts in one frame: the second takes every slot, none twice, though all eight are as old as it.
        ps.Emit(8);
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        ps.Emit(8);
        Assert.All(ps.Positions.ToArray(), p => Assert.Equal(10f, p.X));
        // A burst larger than the capacity keeps as many as fit.
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
        // Bursts that overflow by less than the whole: the first-born go, through two bursts before a frame.
        ps.Clear();
        ps.Transform.Position = Vector3.Zero;
        ps.Emit(5);
        host.Step();
        ps.Transform.Position = new Vector3(20f, 0f, 0f);
        ps.Emit(6);
        ps.Transform.Position = new Vector3(30f, 0f, 0f);
        ps.Emit(3);
        host.Step();
        Assert.Equal([20f, 20f, 20f, 20f, 20f, 30f, 30f, 30f], ps.Positions.ToArray().Select(p => p.X));
        Assert.Equal(0.1f, ps.Ages[0], 1e-5f);

        // Lifetimes that differ: the least time left goes first, the first of equals first.
        ps.Capacity = 4;
        ps.Emit(2);
        host.Step();
        ps.StartLifetime = 0.5f;
        ps.Emit(2);
        ps.StartLifetime = 2f;
        ps.Emit(1);
        Assert.Equal([1f, 1f, 0.5f, 2f], ps.Lifetimes.ToArray());
        ps.StartLifetime = 3f;
        ps.Emit(2);
        Assert.Equal([2f, 1f, 3f, 3f], ps.Lifetimes.ToArray());
        // Deaths close up behind the survivors in their order.
        host.Step(10);
        Assert.Equal([2f, 3f, 3f], ps.Lifetimes.ToArray());

        // A system of one lifetime whose order runs round the arrays, given another lifetime: the oldest stays first.
        ps.Clear();
        ps.StartLifetime = 1f;
        ps.Emit(4);
        host.Step();
        ps.Emit(2);
        ps.StartLifetime = 0.5f;
        ps.Emit(1);
        Assert.Equal([0.1f, 0f, 0f, 0f], ps.Ages.ToArray().Select(a => MathF.Round(a, 3)));
        Assert.Equal([1f, 1f, 1f, 0.5f], ps.Lifetimes.ToArray());
    }

    [Fact]
    public void Playing_emits_at_its_rate_and_stopping_lets_the_live_particles_finish()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, lifetime: 0.5f);
        ps.EmissionRate = 20f;
        ps.Play();
        host.Step(3);
        Assert.True(ps.IsPlaying);
        Assert.Equal(6, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.Step();
        Assert.InRange(ps.ParticleCount, 1, 6);
        host.Step(5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_played_burst_shows_at_once_each_time_it_is_played_and_a_system_without_one_waits_for_its_rate()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var burst = Make(host, lifetime: 0.5f);
        burst.PlayBurst = 12;
        burst.Play();
        Assert.Equal(12, burst.ParticleCount);
        host.Step(2);
        Assert.Equal(12, burst.ParticleCount);
        // Played again (a pooled effect restarted), it bursts again.
        burst.Play();
        Assert.Equal(24, burst.ParticleCount);

        var plain = Make(host);
        plain.Play();
        Assert.Equal(0, plain.ParticleCount);
    }

    [Fact]
    public void Nothing_moves_or_ages_at_time_scale_zero_and_an_inactive_object_is_not_simulated()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host);
        ps.Emit(3);
        host.Runtime.Clock.TimeScale = 0f;
        host.Step(20);
        Assert.All(ps.Ages.ToArray(), a => Assert.Equal(0f, a));
        host.Runtime.Clock.TimeScale = 1f;
        ps.Object.SetActive(false);
        host.Step(20);
        Assert.DoesNotContain(ps, ParticleModule.Of(host.Runtime).Systems);
        ps.Object.SetActive(true);
        host.Step();
        Assert.All(ps.Ages.ToArray(), a => Assert.Equal(0.1f, a, 0.001f));
    }

    [Fact]
    public void Gravity_pulls_world_particles_and_local_ones_ride_with_their_object()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, lifetime: 10f);
        ps.StartSpeedMultiplier = 0f;
        ps.GravityFactor = 1f;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.Emit(1);
        host.Step(10);
        Assert.True(ps.Positions[0].Y < -4f);
        ps.Transform.Position = new Vector3(100, 0, 0);
        Assert.True(ps.WorldBounds.Center.X > 99f);
    }

    [Fact]
    public void A_cone_starts_on_its_disc_and_flies_within_its_angle_and_a_sphere_flies_outwards_from_inside_its_radius()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var origin = new Vector3(10f, 2f, -5f);
        // Turned, so the shape has to follow the object's axes: its forward is the world's +X.
        var turn = Rotations.Euler(0f, 90f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);

        var cone = Make(host, capacity: 2000);
        cone.Transform.Position = origin;
        cone.Transform.Rotation = turn;
        cone.Shape = ParticleShape.Cone;
        cone.ShapeRadius = 0.5f;
        cone.ShapeAngle = 30f;
        cone.StartSpeedMultiplier = 2f;
        cone.Emit(2000);
        var offsets = cone.Positions.ToArray().Select(p => p - origin).ToArray();
        var angles = cone.Velocities.ToArray().Select(v => MathF.Acos(Vector3.Dot(Vector3.Normalize(v), forward)) * 180f / MathF.PI).ToArray();
        Assert.All(offsets, o => Assert.Equal(0f, Vector3.Dot(o, forward), 1e-4f));
        Assert.All(offsets, o => Assert.InRange(o.Length(), 0f, 0.5f + 1e-5f));
        Assert.All(cone.Velocities.ToArray(), v => Assert.Equal(2f, v.Length(), 1e-4f));
        Assert.All(angles, a => Assert.InRange(a, 0f, 30f + 1e-3f));
        // Even over the disc: a quarter of them inside half the radius, and as many on each side of the centre.
        Assert.InRange(offsets.Count(o => o.Length() < 0.25f) / 2000f, 0.21f, 0.29f);
        Assert.InRange(offsets.Count(o => o.Z > 0f) / 2000f, 0.45f, 0.55f);
        Assert.InRange(offsets.Count(o => o.Y > 0f) / 2000f, 0.45f, 0.55f);
        // Even round it: an eighth in each eighth of the turn.
        var octants = offsets.GroupBy(o => (int)MathF.Floor((MathF.Atan2(o.Y, o.Z) + MathF.PI) / (MathF.PI / 4f)) & 7).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(Enumerable.Range(0, 8), k => Assert.InRange(octants.GetValueOrDefault(k) / 2000f, 0.1f, 0.15f));
        Assert.True(angles.Max() > 28f);
        // The bounds hold every start, and no more than they need.
        var bounds = cone.WorldBounds;
        var (low, high) = (bounds.Min - new Vector3(1e-4f), bounds.Max + new Vector3(1e-4f));
        Assert.All(cone.Positions.ToArray(), p => Assert.True(Vector3.Clamp(p, low, high) == p, $"{p} outside {bounds.Min}..{bounds.Max}"));
        Assert.Equal(0.5f, bounds.Max.Z - origin.Z, 0.01f);

        var sphere = Make(host, capacity: 2000);
        sphere.Transform.Position = origin;
        sphere.Shape = ParticleShape.Sphere;
        sphere.ShapeRadius = 2f;
        sphere.Emit(2000);
        var starts = sphere.Positions.ToArray().Select(p => p - origin).ToArray();
        var ways = sphere.Velocities.ToArray().Select(Vector3.Normalize).ToArray();
        Assert.All(starts, o => Assert.InRange(o.Length(), 0f, 2f + 1e-4f));
        for (int i = 0; i < starts.Length; i++) Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(starts[i]), ways[i]), 1e-3f);
        // Even over the sphere: every half of each axis holds about half of them, and an eighth start within half the radius.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.InRange(ways.Count(w => Vector3.Dot(w, axis) > 0f) / 2000f, 0.45f, 0.55f);
        Assert.InRange(ways.Count(w => MathF.Abs(w.Y) < 0.5f) / 2000f, 0.45f, 0.55f);
        Assert.InRange(starts.Count(o => o.Length() < 1f) / 2000f, 0.09f, 0.16f);
    }

    [Fact]
    public void A_follower_bursts_when_its_leader_emits_and_plays_and_stops_with_it()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var wave = Make(host);
        var fire = Make(host);
        fire.SubEmitBurst = 7;
        wave.SubEmitters = [fire];
        wave.Emit(1);
        Assert.Equal(1, wave.ParticleCount);
        Assert.Equal(7, fire.ParticleCount);
        wave.Play();
        Assert.True(fire.IsPlaying);
        wave.Stop();
        Assert.False(fire.IsPlaying);
    }
}

public sealed class ParticleSystemCopyTests
{
    [Fact]
    public void A_copy_s_followers_are_its_own_and_its_particles_start_empty()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var template = Overcity.Engine.Assets.Template.Create("Blast", root =>
        {
            var wave = root.AddComponent<ParticleSystem>();
            var fire = Overcity.Engine.Assets.TemplateBuilding.AddChild(root, "Fire").AddComponent<ParticleSystem>();
            wave.SubEmitters = [fire];
        });
        var copy = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        host.Step();
        var wave = copy.GetComponent<ParticleSystem>()!;
        var fire = copy.Transform.Children[0].Object.GetComponent<ParticleSystem>()!;
        Assert.Same(fire, wave.SubEmitters[0]);
        wave.Emit(1);
        Assert.Equal(fire.SubEmitBurst, fire.ParticleCount);
    }
}
